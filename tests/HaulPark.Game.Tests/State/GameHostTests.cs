/*
 * Checks that creating a GameHost behaves like launching the game: class-wide state starts afresh,
 * the device is offline by default, and web pages are recorded instead of opened. Tests set state
 * or options, create a host and read back its log, browser, device or data folder. Hosts are
 * disposed through using.
 */
using HaulPark.Engine.Sdk;
using HaulPark.Engine.Sdk.Consent;
using HaulPark.Game.Ads;
using HaulPark.Game.State;
using HaulPark.Testing;

namespace HaulPark.Game.Tests.State;

/// <summary>A launch in the test host is a launch: a new run, the machine as the test says, nothing opened for real.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class GameHostTests
{
    [Fact]
    public void Each_launch_starts_a_new_run_of_the_games_class_wide_state()
    {
        using (var first = new GameHost())
        {
            StaticVariable.count = 3;
            Constantss.isGamePaused = true;
            MediationHandler.adsStatus = AdType.Ads;
        }
        // Read after the first host is disposed but before the second exists, so the comparison
        // below shows that the new launch itself brings in a new run.
        var before = GameRun.Current;

        using var second = new GameHost();

        Assert.NotSame(before, GameRun.Current);
        Assert.Equal(0, StaticVariable.count);
        Assert.False(Constantss.isGamePaused);
        Assert.Equal(AdType.NoAds, MediationHandler.adsStatus);
    }

    [Fact]
    public void A_launch_is_offline_unless_asked_and_records_pages_instead_of_opening_them()
    {
        using var host = new GameHost();
        Assert.False(host.Online);
        Assert.True(WebBrowser.Of(host.Rt).OpenHttps("https://example.org/privacy"));
        Assert.Equal([new Uri("https://example.org/privacy")], host.Browser.Opened);
        // Changing Online after launch is reflected by the device straight away, with no new host.
        host.Online = true;
        Assert.Equal(Engine.Device.NetworkReachability.ReachableViaLocalAreaNetwork, host.Device.InternetReachability);
    }

    [Fact]
    public void The_services_read_what_an_earlier_launch_left_in_the_data_folder()
    {
        using var host = new GameHost(new GameHostOptions
        {
            Device = new Engine.Device.DeviceOptions { Online = true },
            Sdks = new SdkOptions(),
            DataFiles = [(ConsentService.FileName, "not json")],
        });
        Assert.Contains(host.LogLines, l => l.Text.Contains(ConsentService.FileName, StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(host.DataDir, ConsentService.FileName)));
    }
}
