/*
 * Writes one damaged ads.json per case into the run's own data folder, launches the game headless
 * and judges it by its exit code and its traced log. The cases go from wrong types and
 * out-of-range numbers to cut-off JSON, stray bytes and an empty file.
 */
using HaulPark.EndToEnd.Tests.Host;

namespace HaulPark.EndToEnd.Tests.Ads;

/// <summary>A damaged ads.json in the data folder never stops a launch: the ad layer warns and takes its defaults.</summary>
public class AdsFileTests
{
    [Theory]
    [InlineData("""{"adaptersNotReady":[null]}""")]
    [InlineData("""{"adaptersNotReady":["", "  ", null, "Vungle"]}""")]
    [InlineData("""{"adaptersNotReady":null,"thirdNetworkWord":null,"thirdNetworkName":null}""")]
    [InlineData("""{"fillRate":"lots"}""")]
    [InlineData("""{"fillRate":1e400}""")]
    [InlineData("""{"latencySeconds":-5,"errorRate":7}""")]
    [InlineData("""{"adaptersNotReady":[[1]]}""")]
    [InlineData("""[1,2,3]""")]
    [InlineData("""null""")]
    [InlineData("""{"fillRate":""")]
    [InlineData("\u0000\u00ff\u0001garbage")]
    [InlineData("")]
    public void A_damaged_ads_file_leaves_the_launch_running(string content)
    {
        using var run = new HostRun();
        // Must be on disk before Run, or the launch would find no file to stumble over.
        File.WriteAllText(Path.Combine(run.DataDir, "ads.json"), content);
        var code = run.Run("--headless", "--seconds", "4", "--trace", run.TracePath);
        Assert.Equal(0, code);
        var log = run.Trace().Where(e => e.GetProperty("kind").GetString() == "log").Select(e => e.GetProperty("text").GetString()!).ToList();
        // Exit 0 alone would also cover a fault that was logged and survived, so no line may
        // report one, and the line below proves the ad layer still initialised.
        Assert.DoesNotContain(log, l => l.Contains(" failed: ", StringComparison.Ordinal));
        Assert.Contains("VQ >> Admob:Initialized", log);
    }
}
