/*
 * Checks how AdNetworkSettings.Load combines a JSON file in a data folder with optional
 * command-line values. xUnit builds the class anew for each test case and disposes it afterwards,
 * so every case starts with an empty temp folder and no settings file left by another.
 */
using HaulPark.Engine.Core;
using HaulPark.Engine.Sdk.Ads;

namespace HaulPark.Game.Tests.Ads;

public sealed class AdNetworkSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("haulpark-adsjson-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string File_ => Path.Combine(_dir, AdNetworkSettings.FileName);

    [Fact]
    public void A_first_run_writes_the_defaults_where_they_can_be_edited_and_the_defaults_fill()
    {
        var s = AdNetworkSettings.Load(_dir);

        Assert.True(File.Exists(File_));
        Assert.Equal(1.0, s.FillRate);
        Assert.Equal(0.0, s.ErrorRate);
        var again = AdNetworkSettings.Load(_dir);
        Assert.Equal(s.LatencySeconds, again.LatencySeconds);
        Assert.Equal("Meridian", again.ThirdNetworkWord);
    }

    /// <summary>
    /// A null fill or latency means the command line gave no value, so the file's value or the
    /// default stands. Fill 7 is clamped to 1.0 and latency -3 to 0.0, while a hand-written comment
    /// and a trailing comma are accepted without a warning.
    /// </summary>
    [Theory]
    [InlineData("{ \"fillRate\": 0.25, \"latencySeconds\": 2, \"adaptersNotReady\": [\"Vungle\"] }", null, null, 0.25, 2.0)]
    [InlineData("{ \"fillRate\": 0.25, \"latencySeconds\": 2 }", 0.9, 0.1, 0.9, 0.1)]
    [InlineData("{ // edited by hand\n \"fillRate\": 0.5, }", null, null, 0.5, 0.8)]
    [InlineData("{ \"fillRate\": 7, \"latencySeconds\": -3 }", null, null, 1.0, 0.0)]
    [InlineData("{ \"fillRate\": ", null, null, 1.0, 0.8)]
    [InlineData("[1, 2]", 0.3, null, 0.3, 0.8)]
    public void The_file_sets_the_network_and_the_command_line_wins_over_it(string json, double? fill, double? latency,
        double expectedFill, double expectedLatency)
    {
        File.WriteAllText(File_, json);
        var warnings = new List<string>();
        using var sink = Log.AddSink((level, text) => { if (level == LogLevel.Warning) warnings.Add(text); });

        var s = AdNetworkSettings.Load(_dir, fill, latency);

        Assert.Equal(expectedFill, s.FillRate, 6);
        Assert.Equal(expectedLatency, s.LatencySeconds, 6);
        // Works out from the row itself whether a warning is due: only the out-of-range row
        // contains a 7, and only the cut-off object and the array do not end in '}'.
        var damagedOrOutOfRange = json.Contains('7', StringComparison.Ordinal) || !json.TrimEnd().EndsWith('}');
        Assert.Equal(damagedOrOutOfRange, warnings.Any(w => w.StartsWith(File_, StringComparison.Ordinal)));
    }
}
