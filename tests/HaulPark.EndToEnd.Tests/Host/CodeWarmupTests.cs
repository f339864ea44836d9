namespace HaulPark.EndToEnd.Tests.Host;

public class CodeWarmupTests
{
    /// <summary>
    /// A rehearsal swallows its faults so the game never stops for it; one that breaks part way
    /// (a bad ramp, a lookup that throws) would quietly leave the level's first frames to compile
    /// the rest. The vehicle rehearsal also checks that it did what it is there for — its car and
    /// bike drove under the held gas, its prop turned, its key text was filled — and says what did
    /// not, so a prefab or control change that left it driving nothing shows here. Each runs on a
    /// thread of its own, as in the game.
    /// </summary>
    [Theory]
    [InlineData("physics")]
    [InlineData("vehicles")]
    public void A_rehearsal_runs_its_small_world_to_the_end_without_a_fault(string rehearsal)
    {
        var thread = new Thread(rehearsal == "physics" ? CodeWarmup.RehearsePhysics : CodeWarmup.RehearseVehicles);
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromMinutes(2)));
        Assert.Null(CodeWarmup.RehearsalFault);
    }

    /// <summary>
    /// The matrix and sine helpers a hot method's recompile calls are found by name inside the
    /// framework; a runtime that renamed them would leave their compiling to a level's frames
    /// again without a word, so the names are checked here.
    /// </summary>
    [Fact]
    public void The_framework_helpers_that_recompiled_code_calls_are_found_and_compiled()
    {
        var (matrices, sines) = CodeWarmup.PrepareTierUpCallees();
        Assert.True(matrices >= 3, $"{matrices} matrix helpers compiled");
        Assert.Equal(2, sines);
    }
}
