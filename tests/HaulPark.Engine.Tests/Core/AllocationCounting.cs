namespace HaulPark.Engine.Tests.Core;

/// <summary>
/// Tests that count the bytes their own thread allocates take turns with every other test: a
/// world running beside them on another thread shares what is process-wide (the runtime's shared
/// array pools, class-wide caches), so now and then a frame of theirs made what another test had
/// taken, and the count failed a run that the next run passed.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCounting
{
    public const string Name = "Counting allocations";
}
