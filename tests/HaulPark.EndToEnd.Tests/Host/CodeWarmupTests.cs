namespace HaulPark.EndToEnd.Tests.Host;

public class CodeWarmupTests
{
    /// <summary>
    /// The physics rehearsal swallows its faults so the game never stops for it; a rehearsal that
    /// breaks part way (a bad ramp, a lookup that throws) would quietly leave the level's first
    /// frame to compile the rest. It runs on a thread of its own, as in the game.
    /// </summary>
    [Fact]
    public void The_physics_rehearsal_runs_its_small_world_to_the_end_without_a_fault()
    {
        var thread = new Thread(CodeWarmup.RehearsePhysics);
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromMinutes(2)));
        Assert.Null(CodeWarmup.RehearsalFault);
    }
}
