/*
 * Opens each screen of a table and audits its layout at a series of window sizes, reporting every
 * fault found. A table entry names the scene, the progress to store before launch and the steps
 * that bring the screen up once the scene runs. Both theories take an entry by name, launch it
 * through MenuRun, run its steps and pass a check to AtEverySize, which resizes the same running
 * game and calls the check at each size. The second theory keeps to the menu scenes and has the
 * top banner up. ScreenAudit does the actual measuring.
 */
using HaulPark.Content.Scenes;
using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Input;
using HaulPark.Game.Ads;
using HaulPark.Engine.Ui;
using HaulPark.Game.Level;
using HaulPark.Game.Objectives;
using HaulPark.Game.Presentation;
using HaulPark.Game.State;

namespace HaulPark.Content.Tests.Menus;

/// <summary>
/// Every screen of the game laid out at the window sizes players have, from 800×600 to 3840×2160,
/// at 4:3, 16:9, 16:10 and 21:9: no words or buttons off the window, cut, on top of each other or
/// hidden under another picture. The level screens are shown with every passing effect of the
/// drive up at once (go, a knock, the pickups, the parking bar), since a player can meet them
/// together.
/// </summary>
[Collection(LaunchCollection.Name)]
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// The sizes are applied one after another to a single launch, so a screen must also lay itself
    /// out again when the window changes, not only when it opens.
    /// </summary>
    public static readonly (int W, int H)[] Sizes = [(800, 600), (1024, 768), (1280, 720), (1920, 1200), (2560, 1080), (3840, 2160)];

    /// <summary>
    /// Progress is written before the scene starts, while Open runs after it, so anything a scene
    /// reads on opening belongs in Progress.
    /// </summary>
    private sealed record Screen(string Scene, (string Key, int Value)[] Progress, Action<MenuRun> Open);

    /// <summary>
    /// The name is both the test case and the heading of its failure report. Names must be unique:
    /// a repeated one would silently replace the earlier entry, and that screen would no longer be
    /// checked.
    /// </summary>
    private static readonly Dictionary<string, Screen> Screens = new()
    {
        ["splash"] = new("Splash", [], r => r.Seconds(2)),
        ["loading"] = new("Loading", [], r => r.Seconds(2)),
        ["main menu"] = new(SceneNames.MainMenu, [], _ => { }),
        ["game modes, offroad locked"] = new(SceneNames.MainMenu, [], r => r.Click("ModesButton")),
        ["game modes, offroad open"] = new(SceneNames.MainMenu, [(Keys.UnlockedLevels, 6)], r => r.Click("ModesButton")),
        ["loading before a group"] = new(SceneNames.MainMenu, [], r => { r.Click("ModesButton"); r.Click("TransportCard"); r.Seconds(1); }),
        ["transport group"] = new(SceneNames.MainMenu, [], r => { r.Click("ModesButton"); r.Click("TransportCard"); r.Seconds(3.5f); }),
        ["offroad group"] = new(SceneNames.MainMenu, [(Keys.UnlockedLevels, 6)], r => { r.Click("ModesButton"); r.Click("OffroadCard"); r.Seconds(3.5f); }),
        ["settings"] = new(SceneNames.MainMenu, [], r => r.Click("SettingsButton")),
        ["controls"] = new(SceneNames.MainMenu, [], r => { r.Click("SettingsButton"); r.Click("ControlsButton"); }),
        ["controls, a key refused"] = new(SceneNames.MainMenu, [], r =>
        {
            r.Click("SettingsButton");
            r.Click("ControlsButton");
            // The click starts the binding and the key tap answers it; H is refused, which leaves
            // the message on screen for the audit.
            r.Click("BindSteerRightPad");
            r.Tap(Key.H);
        }),
        ["quit dialog"] = new(SceneNames.MainMenu, [], r => r.Tap(Key.Escape)),
        ["mode selection"] = new(SceneNames.CarSelection_KLO, [], r => r.Seconds(3)),
        ["mode selection, bike parking next"] = new(SceneNames.CarSelection_KLO, [(Keys.UnlockedLevelsBike, 20), (Keys.UnlockedLevelsParking, 50)], r => r.Seconds(3)),
        ["mode selection, coming soon"] = new(SceneNames.CarSelection_KLO, [], r => { r.Seconds(3); r.Click("mode6"); }),
        ["car transport levels"] = new(SceneNames.CarSelection_KLO, [(Keys.UnlockedLevels, 4)], r => r.Click("mode1")),
        ["bike transport levels"] = new(SceneNames.CarSelection_KLO, [], r => r.Click("mode2")),
        ["car parking levels"] = new(SceneNames.CarSelection_KLO, [(Keys.UnlockedLevelsBike, 20), (Keys.UnlockedLevelsParking, 12)], r => r.Click("mode3")),
        ["car parking levels, one that cannot be played"] = new(SceneNames.CarSelection_KLO, [(Keys.UnlockedLevelsBike, 20), (Keys.UnlockedLevelsParking, 3)], r =>
        {
            r.Click("mode3");
            // The refused state is put up by hand, as no level needs to be broken for it. Level2
            // and the refusal's index 1 are the same card, one counted from 1 and the other from
            // 0.
            r.Object(SelectionScene.GridName(3)).Transform.Find("Viewport/Content/Level2/Refused")!.GameObject.SetActive(true);
            r.Object("MenuManager").GetComponent<Game.Menus.RefusedLevelNotice>()!.Show(new LevelRefusals.Refusal(Modes.CarParking, 1,
                "Levels/parking/level-02.json:118: obstacles[12].length: must be 0..200, and a little more so the reason runs long enough to wrap"));
        }),
        ["bike parking levels"] = new(SceneNames.CarSelection_KLO, [(Keys.UnlockedLevelsParking, 50)], r => r.Click("mode4")),
        ["offroad worlds"] = new(SceneNames.CarSelection_KLO, [(Keys.UnlockedLevelsBikeParking, 50)], r => r.Click("mode5")),
        ["offroad levels"] = new(SceneNames.CarSelection_KLO, [(Keys.UnlockedLevelsBikeParking, 50)], r => { r.Click("mode5"); r.Click("SNOW"); }),
        ["garage, first visit"] = new("Showroom", [], r => r.Seconds(1)),
        ["garage, wheels chosen"] = new("Showroom", [(Keys.FirstTimePlay, 1)], r => { r.Click("WheelButton"); r.Click("NextCar"); }),
        ["car parking, first level's card"] = new(SceneNames.GPParking_KLO, [], r => r.Seconds(1)),
        ["car parking, driving"] = new(SceneNames.GPParking_KLO, [(Keys.SelectedLevelIndexParking, 3)], Driving),
        ["car parking, paused"] = new(SceneNames.GPParking_KLO, [(Keys.SelectedLevelIndexParking, 3)], r => { r.Seconds(1); r.Tap(Key.Escape); }),
        ["car parking, won"] = new(SceneNames.GPParking_KLO, [(Keys.SelectedLevelIndexParking, 3)], r => { r.Seconds(1); Hud(r).SuccessPannel(); }),
        ["car parking, ad break before the next level"] = new(SceneNames.GPParking_KLO, [(Keys.SelectedLevelIndexParking, 3)], r => AdBreak(r, "NextAdBreak")),
        ["bike parking, ad break before a restart"] = new(SceneNames.GPBikeParking_KLO, [(Keys.SelectedLevelIndexBikeParking, 3)], r => AdBreak(r, "RestartAdBreak")),
        ["car parking, won with a rating"] = new(SceneNames.GPParking_KLO, [(Keys.SelectedLevelIndexParking, 3)], Rated),
        ["car parking, first level's lines"] = new(SceneNames.GPParking_KLO, [], r => { r.Seconds(1); r.Click("OkButton"); Driving(r); }),
        ["car parking, time up"] = new(SceneNames.GPParking_KLO, [(Keys.SelectedLevelIndexParking, 3)], TimeUp),
        ["car parking, crashed"] = new(SceneNames.GPParking_KLO, [(Keys.SelectedLevelIndexParking, 3)], r => { r.Seconds(1); r.Object("FailEffect").SetActive(true); }),
        ["bike parking, driving"] = new(SceneNames.GPBikeParking_KLO, [(Keys.SelectedLevelIndexBikeParking, 3)], Driving),
        ["bike parking, failed"] = new(SceneNames.GPBikeParking_KLO, [(Keys.SelectedLevelIndexBikeParking, 3)], r => { r.Seconds(1); Hud(r).OnFail(); }),
        ["offroad, driving"] = new(SceneNames.Offroad_GP_KLO, [(Keys.SelectedLevelIndex_Offroad, 3)], Driving),
        ["car transport"] = new(SceneNames.GPCarTransport_KLO, [], r => r.Seconds(1)),
        ["bike transport"] = new(SceneNames.GPBikeTransport_KLO, [], r => r.Seconds(1)),
        ["offroad, time up"] = new(SceneNames.Offroad_GP_KLO, [(Keys.SelectedLevelIndex_Offroad, 3)], TimeUp),
    };

    /// <summary>
    /// Only names go to the test runner; the entries themselves hold delegates and are looked up
    /// again inside the test.
    /// </summary>
    public static TheoryData<string> ScreenNames => [.. Screens.Keys];

    /// <summary>
    /// Searches active objects only and throws when none carries a LevelHud, so it can be called
    /// only in a level scene that has already loaded.
    /// </summary>
    private static LevelHud Hud(MenuRun r)
        => r.Rt.Scenes.AllObjects(includeInactive: false).Select(g => g.GetComponent<LevelHud>()).First(h => h is not null)!;

    /// <summary>At the wheel with every passing effect of a drive up at once.</summary>
    private static void Driving(MenuRun r)
    {
        // The level runs for a while first, then each effect is switched on by name whether or not
        // the drive would have caused it.
        r.Seconds(3.5f);
        foreach (var name in new[] { "StartEffect", "HitEffect", "HitFlash", "CoinPopup", "HealthPopup", "GiftPopup", "ParkingImage", "MessageStrip" })
            r.Object(name).SetActive(true);
        // The longest line the strip is given.
        var longest = new[] { TutorialLines.SteerLine, TutorialLines.ReverseLine, TutorialLines.NearLine, TutorialLines.KnockLine, TutorialLines.BumpLine,
            TutorialLines.HintLine }.MaxBy(l => l.Length)!;
        // Longest is judged by number of characters among the lines listed above, so a new
        // tutorial line has to be added there to be covered.
        r.Object("MessageText").GetComponent<Text>()!.Value = longest;
        r.Object("HitFlash").GetComponent<HitFlash>()!.Flash();
    }

    /// <summary>The ad break screen over the complete panel, its bar part filled.</summary>
    private static void AdBreak(MenuRun r, string screen)
    {
        // The order is that of play: the level starts, the complete panel comes up and gets half a
        // second, and only then does the break screen go over it. No ad is requested; the screen
        // is simply switched on.
        r.Seconds(1);
        Hud(r).SuccessPannel();
        r.Seconds(0.5f);
        r.Object(screen).SetActive(true);
    }

    /// <summary>Won with the parking read-out filled in: the car is judged where it stands.</summary>
    private static void Rated(MenuRun r)
    {
        r.Seconds(1);
        // The bay has to measure the car before the panel is opened, so that there is a reading to
        // show. The car has not moved, so the rating is for its starting place.
        r.Object("ParkingSpot").GetComponent<ParkingBay>()!.Measure(r.Object("PlayerCar").Transform);
        Hud(r).SuccessPannel();
    }

    private static void TimeUp(MenuRun r)
    {
        r.Seconds(1);
        // The banner and the panel that follows are put up together, so they are audited as one
        // screen.
        r.Object("TimesUpBanner").SetActive(true);
        Hud(r).OnTimesUp();
    }

    /// <summary>The screens of the menus, where the small banner stays up at the top while the player is online.</summary>
    public static TheoryData<string> MenuScreenNames => [.. Screens.Where(s => MenuScenes.Contains(s.Value.Scene)).Select(s => s.Key)];

    /// <summary>
    /// Decides which table entries the banner theory gets, by comparing scene names. The splash,
    /// loading and level screens are left out; a menu screen in a further scene needs that scene
    /// added here.
    /// </summary>
    private static readonly string[] MenuScenes = [SceneNames.MainMenu, SceneNames.CarSelection_KLO, SceneNames.Showroom];

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void Every_screen_lays_out_cleanly_at_every_window_size(string name)
    {
        var screen = Screens[name];
        using var run = new MenuRun(screen.Scene, screen.Progress);
        // Two frames let the scene start before the entry's steps look for its buttons.
        run.Frames(2);
        screen.Open(run);
        AtEverySize(name, run, () => ScreenAudit.Faults(run.Rt));
    }

    [Theory]
    [MemberData(nameof(MenuScreenNames))]
    public void Online_no_words_of_a_menu_lie_under_the_top_banner_and_the_screen_still_lays_out_cleanly(string name)
    {
        var screen = Screens[name];
        // This launch has already run its first frames and does not return until the banner is up,
        // so the entry's steps can follow directly.
        using var run = MenuRun.WithTopBanner(screen.Scene, screen.Progress);
        screen.Open(run);
        AtEverySize(name, run, () =>
        {
            // The banner is looked up again at each size, since the steps may have put it away and
            // its rectangle can change with the window.
            var banner = AdmobAdsManager.Instance?.banner;
            // The launch brought the banner up; a screen that puts it away (the quit dialog) has nothing under it.
            if (banner is not { IsOnScreen: true }) return [];
            // Words under the banner are reported with its rectangle, followed by the ordinary
            // layout faults, so a screen must pass both checks.
            return [.. ScreenAudit.WordsUnder(run.Rt, banner.ScreenRect, banner.View).Select(w => $"{w} lies under the banner at {banner.ScreenRect}"),
                .. ScreenAudit.Faults(run.Rt)];
        });
    }

    /// <summary>Lets the screen come to rest, then lays it out at every window size and lists what <paramref name="faults"/> finds there.</summary>
    private static void AtEverySize(string name, MenuRun run, Func<List<string>> faults)
    {
        run.Seconds(1.2f); // pop-ins and slides come to rest
        // Faults are gathered over all sizes before the assertion, so one failing run lists each
        // of them with its size instead of stopping at the first.
        var found = new List<string>();
        foreach (var (w, h) in Sizes)
        {
            run.Rt.Screen.Width = w;
            run.Rt.Screen.Height = h;
            // The new size takes effect as frames run; auditing at once could measure the layout
            // of the previous size.
            run.Frames(3);
            found.AddRange(faults().Select(f => $"{w}x{h}: {f}"));
        }
        Assert.True(found.Count == 0, $"{name}:\n" + string.Join('\n', found));
    }
}
