/*
 * Runs the splash from launch to the Loading scene and checks its timing, its privacy notice and
 * the services it leaves behind. Each test starts its own StartupRun, advances it by frames at 60
 * a second and presses buttons by name between frames. Watch turns the picture's triggers and
 * sprite changes into a timeline that can be compared as a list. The launches share class-wide
 * state such as SoundsManager.Instance, so the class belongs to the launch collection and does not
 * run beside the others in it.
 */
using HaulPark.Content.Art;
using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Game.Audio;
using HaulPark.Game.Quality;
using HaulPark.Game.State;

namespace HaulPark.Content.Tests.Startup;

[Collection(LaunchCollection.Name)]
public sealed class SplashTests
{
    private static Animator PictureAnimator() => StartupRun.Find<Animator>("StartImage");

    /// <summary>Frame by frame, what the splash picture does: each new trigger and each change of picture, by frame.</summary>
    private static List<(long Frame, string What)> Watch(StartupRun run, int frames)
    {
        var animator = PictureAnimator();
        var image = animator.GetComponent<Image>()!;
        var seen = animator.TriggerHistory.Count;
        var sprite = image.Sprite;
        var log = new List<(long, string)>();
        for (var i = 0; i < frames && run.ActiveScene == "Splash"; i++)
        {
            run.Frames(1);
            for (; seen < animator.TriggerHistory.Count; seen++) log.Add((run.FrameCount, animator.TriggerHistory[seen]));
            // The assignment inside the name lookup moves the baseline to the new sprite, so one
            // change is logged once.
            if (!ReferenceEquals(sprite, image.Sprite)) log.Add((run.FrameCount, "picture " + (sprite = image.Sprite)!.Name));
        }
        return log;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the consent form and ads start during the splash without holding it up
    public void Left_alone_the_splash_shows_both_pictures_and_loads_index_1_exactly_11_s_after_creation(bool online)
    {
        using var run = new StartupRun(online);
        Assert.Equal(["fadeout"], PictureAnimator().TriggerHistory);
        Assert.Same(GameArt.StudioMark, PictureAnimator().GetComponent<Image>()!.Sprite);
        Assert.False(GameObject.Find("PrivacyPanel"));

        // 700 frames is more than the 660 the splash needs, so the scene change ends the watch and
        // not the count.
        var timeline = Watch(run, 700);

        // In seconds: the first picture fades at 4, the title replaces it at 7 and fades at 11, in
        // the same frame that loads the next scene.
        Assert.Equal([(240, "fadein"), (420, "fadeout"), (420, "picture TitleArt"), (660, "fadein")], timeline);
        Assert.Equal(("Loading", 1, 660L), run.LastLoad);
        Assert.Equal(2, run.Loads.Count);
    }

    [Fact]
    public void Entering_the_splash_again_in_the_same_run_goes_straight_to_the_loading_screen()
    {
        using var run = new StartupRun();
        run.FramesUntil(() => run.ActiveScene == "MainMenu");
        var sounds = SoundsManager.Instance;

        run.Rt.Scenes.LoadScene(0);
        run.Frames(1);
        Assert.Equal("Splash", run.ActiveScene);
        // No trigger on the second visit means the picture sequence was not started; one frame
        // later the loading screen is already there.
        Assert.Empty(PictureAnimator().TriggerHistory);
        run.Frames(1);

        Assert.Equal(("Loading", 1, run.FrameCount), run.LastLoad);
        // The splash scene has now been built twice, so these three checks catch a second sound
        // service or quality meter left beside the first.
        Assert.Same(sounds, SoundsManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<SoundsManager>());
        Assert.Single(EngineObject.FindObjectsOfType<SetQuality>());
    }

    [Fact]
    public void Opening_the_notice_holds_the_pictures_and_agreeing_carries_on_3_s_later()
    {
        using var run = new StartupRun();
        run.Frames(120);
        StartupRun.Press("PrivacyNoticeButton");
        Assert.True(GameObject.Find("PrivacyPanel"));
        Assert.False(GameObject.Find("StartImage"));

        run.Frames(1200); // well past the 11 s the splash would have taken
        Assert.Equal("Splash", run.ActiveScene);
        // Holding the notice open must not count as consent: nothing is stored until the button is
        // pressed.
        Assert.False(run.Store.HasKey(Keys.GDPRConsentAd));

        StartupRun.Press("AgreeButton");
        var pressed = run.FrameCount;
        // No frame has run since the press, so the consent must be stored and the panel closed
        // within the press itself.
        Assert.Equal(1, Settings.GetInt(Keys.GDPRConsentAd));
        Assert.False(GameObject.Find("PrivacyPanel"));
        Assert.Equal("fadeout", PictureAnimator().TriggerHistory[^1]);

        var timeline = Watch(run, 700);
        // After agreeing, the first picture gets 180 frames instead of the 240 of a fresh launch.
        // The later gaps are unchanged at 180 and 240, so the load comes 10 s after the press.
        Assert.Equal([(pressed + 180, "fadein"), (pressed + 360, "fadeout"), (pressed + 360, "picture TitleArt"), (pressed + 600, "fadein")],
            timeline);
        Assert.Equal(("Loading", 1, pressed + 600), run.LastLoad);
    }

    [Fact]
    public void The_privacy_button_opens_the_policy_page_and_refuses_anything_but_https()
    {
        using var run = new StartupRun();
        StartupRun.Press("PrivacyNoticeButton");
        StartupRun.Press("PrivacyPolicyButton");
        Assert.Equal([new Uri(Scenes.SplashScene.PrivacyPolicyUrl)], run.Browser.Opened);

        var splash = EngineObject.FindObjectOfType<StartImagecontroller>()!;
        splash.privacyPolicyUrl = "file:///etc/passwd";
        // No frame runs between this press and the one that opened the page, so the pause between
        // openings could also keep the count at one. The log line is what shows that the address
        // itself was refused.
        StartupRun.Press("PrivacyPolicyButton");
        Assert.Single(run.Browser.Opened);
        Assert.Contains("Web page not opened: 'file:///etc/passwd' is not an https address", run.Logs);
    }

    [Fact]
    public void A_hammered_privacy_button_opens_the_page_once_every_few_seconds()
    {
        using var run = new StartupRun();
        StartupRun.Press("PrivacyNoticeButton");
        for (var i = 0; i < 50; i++) StartupRun.Press("PrivacyPolicyButton");
        Assert.Single(run.Browser.Opened);

        // Unscaled game time: the splash holds its pictures at a time scale that stops nothing here.
        run.Frames((int)(WebBrowser.SecondsBetweenOpens * 60) - 6);
        StartupRun.Press("PrivacyPolicyButton");
        Assert.Single(run.Browser.Opened);

        // These six frames complete the pause. The first press opens the page and starts a new
        // pause that swallows the second, so the total is 2 and not 3.
        run.Frames(6);
        StartupRun.Press("PrivacyPolicyButton");
        StartupRun.Press("PrivacyPolicyButton");
        Assert.Equal(2, run.Browser.Opened.Count);
    }

    /// <summary>
    /// The splash opens on the studio mark and a menu loop and takes the title picture and the
    /// driving loops as they are made: however it ends (left alone, skipped at once, held behind the
    /// notice and agreed to), the title has shown when due and the sound service holds both driving
    /// loops once it has gone.
    /// </summary>
    [Theory]
    [InlineData("alone")]
    [InlineData("skipped")]
    [InlineData("agreed")]
    public void The_art_the_splash_does_not_open_with_is_there_when_it_is_used(string how)
    {
        using var run = new StartupRun();
        run.Frames(1);
        // The service and the image are fetched while the splash is up, because the checks below
        // use them after it has gone.
        var sounds = SoundsManager.Instance!;
        var image = PictureAnimator().GetComponent<Image>()!;
        Assert.Same(GameArt.StudioMark, image.Sprite);
        switch (how)
        {
            case "skipped":
                run.Tap(Engine.Input.Key.Space);
                break;
            case "agreed":
                StartupRun.Press("PrivacyNoticeButton");
                run.Frames(30);
                StartupRun.Press("AgreeButton");
                break;
        }
        var titleShown = false;
        // The 2000-frame cap is a guard against a splash that never ends; left alone it takes 660
        // frames, and the agreed case about 630.
        while (run.ActiveScene == "Splash" && run.FrameCount < 2000)
        {
            run.Frames(1);
            // The scene is asked again because the frame just run may have ended the splash.
            if (run.ActiveScene == "Splash" && ReferenceEquals(image.Sprite, GameArt.TitleArt)) titleShown = true;
        }
        // A skipped splash must leave without having shown the title, so that case expects false.
        Assert.Equal(how != "skipped", titleShown);
        Assert.Equal(GameSounds.GameplayLoops, sounds.InGameBGs);
        Assert.Equal(GameSounds.MenuLoops, sounds.MainMenuBGs);
    }

    [Fact]
    public void The_splash_starts_the_menu_music_and_the_quality_measurement_that_outlive_it()
    {
        using var run = new StartupRun();
        run.Frames(2);
        var sounds = SoundsManager.Instance!;
        Assert.True(sounds.SourceAudio_music.IsPlaying);
        Assert.Contains(sounds.SourceAudio_music.Clip, GameSounds.MenuLoops);
        Assert.Equal(1f, sounds.SourceAudio_music.Volume);

        run.FramesUntil(() => run.ActiveScene == "MainMenu");
        // The local keeps its reference whatever became of the service, so a null check would
        // prove nothing; the object's own conversion to bool is asked instead.
        Assert.True(sounds);
        Assert.True(sounds.SourceAudio_music.IsPlaying);
        // The host steps 60 frames per second of game time, so the stored average must come out at
        // 60 whatever the speed of the machine.
        Assert.Equal(60f, Settings.GetFloat(Keys.AvgFPS), 2);
        Assert.Equal(2, QualitySettings.Of(run.Rt).Level);
    }
}
