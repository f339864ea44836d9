/*
 * Checks that ad answers and ad events raised on other threads take effect only on the game loop.
 * Both tests boot an AdsRig, let threads of their own call into the scripted network, join them,
 * assert that nothing has changed yet, and then run one frame and assert that it all arrived. The
 * test drives the frames itself, so none runs between the joins and the first checks. Statuses are
 * read from static members of MediationHandler, and xUnit does not run classes of one collection
 * in parallel with each other.
 */
using HaulPark.Game.Ads;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Ads;

[Collection(ClassWideCollection.Name)]
public sealed class CallbackThreadTests
{
    /// <summary>
    /// A real ad SDK answers on its own threads. Every answer must wait for the game loop before it
    /// writes a status, the "LoadedInter" counter (the settings store is the loop's alone) or a log
    /// line, however many threads answer at once.
    /// </summary>
    [Fact]
    public void Answers_fired_from_several_threads_at_once_take_effect_on_the_game_loop_at_the_next_frame()
    {
        using var rig = new AdsRig();
        // Must be set before the boot: the requests made there then stay in Pending until the test
        // answers them from threads of its choice.
        rig.Net.AutoComplete = false;
        rig.BootAndSettle();
        var loop = Environment.CurrentManagedThreadId;
        var writers = new List<int>();
        rig.Store.Written += (_, _) => writers.Add(Environment.CurrentManagedThreadId);
        var pending = rig.Net.Pending;
        // Two app-open requests are outstanding, which is why the app-open loaded line is expected
        // twice after the frame.
        Assert.Equal(["appopen", "appopen", "banner", "banner", "interstitial"], pending.Select(p => p.Kind).Order());
        var lines = rig.LogLines.Count;

        // The barrier counts one participant per pending request, and each thread signals once, so
        // no answer is given until all five threads are running.
        using (var start = new Barrier(pending.Count))
        {
            var threads = pending.Select(p => new Thread(() =>
            {
                start.SignalAndWait();
                if (p.Kind == "interstitial") p.Fill();
                else if (p.AdUnitId == "test/medium") p.Fail("network down");
                else p.Fill();
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
        }

        // Nothing has happened yet: the answers wait in the loop's queue.
        Assert.Equal(AdLoadingStatus.Loading, MediationHandler.iAdStatus);
        Assert.Equal(AdLoadingStatus.Loading, MediationHandler.smallBannerStatus);
        Assert.Null(rig.Ads.interstitialAd);
        Assert.Equal(lines, rig.LogLines.Count);
        Assert.Equal(0, rig.Setting("LoadedInter"));

        rig.Frames(1);

        Assert.Equal(AdLoadingStatus.Loaded, MediationHandler.iAdStatus);
        Assert.Equal(AdLoadingStatus.Loaded, MediationHandler.smallBannerStatus);
        Assert.Equal(AdLoadingStatus.NoInventory, MediationHandler.mediumBannerStatus);
        Assert.True(rig.Ads.IsInterstitialAdReady());
        Assert.True(rig.Ads.IsAppOpenAdAvailable);
        Assert.Equal(1, rig.Setting("LoadedInter"));
        Assert.Equal(1, rig.Count("VQ >> Admob:Interstitial Ad loaded."));
        Assert.Equal(1, rig.Count("VQ >> Admob:smallBanner:Loaded."));
        Assert.Equal(1, rig.Count("VQ >> Admob:mediumBanner:NoInventory :: network down"));
        Assert.Equal(2, rig.Count("VQ >> Admob: AppOpen Ad : loaded. Please background the app and return."));
        // Assert.All also passes on an empty list; the counter check above, which went from 0 to
        // 1, is what shows that a settings write took place.
        Assert.All(writers, id => Assert.Equal(loop, id));
    }

    [Fact]
    public void Ad_events_raised_from_many_threads_are_each_handled_once_on_the_loop()
    {
        using var rig = new AdsRig().BootAndSettle();
        rig.Ads.ShowSmallBanner(BannerPosition.Top);
        rig.Frames(2);
        var banner = rig.Ads.banner!;

        // 8 threads with 25 clicks each make 200 clicks, and a click logs three lines: click,
        // opening and closed. A lost or doubled event would therefore move one of the counts away
        // from 200.
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 25; i++) banner.Click();
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(0, rig.Count("VQ >> Admob:smallBanner : Click."));

        rig.Frames(1);
        Assert.Equal(200, rig.Count("VQ >> Admob:smallBanner : Click."));
        Assert.Equal(200, rig.Count("VQ >> Admob:smallBanner : Opening."));
        Assert.Equal(200, rig.Count("VQ >> Admob:smallBanner : Closed."));
    }
}
