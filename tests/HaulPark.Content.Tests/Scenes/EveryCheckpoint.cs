using HaulPark.Engine.Core;

namespace HaulPark.Content.Tests;

/// <summary>A slice of a scene built ahead ends at every checkpoint: the most a builder can be cut up.</summary>
internal sealed class EveryCheckpoint : IBuildPacer
{
    public int Slices;
    public void BeginSlice() => Slices++;
    public bool SliceSpent => true;
}
