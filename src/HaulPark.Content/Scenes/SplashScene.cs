using HaulPark.Content.Art;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Ui;
using HaulPark.Game.Audio;
using HaulPark.Game.Quality;
using HaulPark.Game.State;

namespace HaulPark.Content.Scenes;

/// <summary>
/// Build index 0, where the game opens: the studio mark, then the title art, faded in and out on
/// one full-screen picture, and the run-wide objects that live from here on (sound service, quality
/// monitor, services).
/// </summary>
/// <remarks>
/// The privacy notice is shown when the player presses the small "PRIVACY" button in the corner
/// during the pictures: the pictures hold behind the notice until the player agrees, and the splash
/// then carries on from the studio mark's fade. Nobody is made to wait on a first launch: a player
/// who never opens the notice sees the splash run its 11 s.
/// </remarks>
public static class SplashScene
{
    /// <summary>The studio's privacy-policy page, opened by the notice's privacy button.</summary>
    public const string PrivacyPolicyUrl = "https://kerbside-games.example/haul-and-park/privacy";

    /// <summary>How long each fade of the splash picture takes.</summary>
    public const float FadeSeconds = 1f;

    /// <summary>
    /// Makes what the splash opens with, side by side: the studio mark and the two menu loops.
    /// The game starts this on a worker as it starts up, so they are ready, or nearly, by the time
    /// its window is open and the splash is built; the splash waits only for those.
    /// </summary>
    public static void MakeArt()
    {
        Parallel.Invoke(() => _ = GameArt.StudioMark, () => _ = GameSounds.MenuLoops);
    }

    /// <summary>Makes what the splash shows and plays later, side by side: the title art and the driving loops.</summary>
    public static void MakeLaterArt() => Parallel.Invoke(() => _ = GameArt.TitleArt, () => _ = GameSounds.GameplayLoops);

    /// <summary>The art being made on workers, each part started once a run.</summary>
    private static readonly Lazy<Task> Making = new(() => Task.Run(MakeArt));
    private static readonly Lazy<Task> MakingLater = new(() => Task.Run(MakeLaterArt));

    /// <summary>Starts making what the splash opens with on a worker, if it is not being made already.</summary>
    public static void StartArt() => _ = Making.Value;

    /// <summary>
    /// Starts making the rest on a worker, if it is not being made already: once the splash's first
    /// frame is up, so that the work does not take the cores that frame is waiting for.
    /// </summary>
    public static void StartLaterArt() => _ = MakingLater.Value;

    public static void Build(Scene scene)
    {
        // Each picture and loop is made once, by whichever thread asks first; the others wait.
        // The splash shows the studio mark and plays a menu loop from its first frame: it is
        // built while they are made, takes them last, and is handed the rest as it is ready.
        StartArt();
        ScreenKit.Camera(Color.Black);
        var canvas = ScreenKit.Canvas();

        var picture = ScreenKit.Picture(canvas, "StartImage", null!);
        picture.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        picture.GameObject.AddComponent<Animator>().Controller = FadeController();

        var noticeButton = ScreenKit.Button(canvas, "PrivacyNoticeButton", "PRIVACY", new Color(1f, 1f, 1f, 0.16f),
            new Vector2(1, 0), new Vector2(220, 64), new Vector2(-40, 40), captionColor: new Color(1f, 1f, 1f, 0.85f), fontSize: 28);
        var panel = BuildPrivacyPanel(canvas);

        var controllerGo = new GameObject("StartImageController");
        var splash = controllerGo.AddComponent<StartImagecontroller>();
        splash.startimage = picture.GameObject;
        splash.PrivacyObj = panel.Panel;
        splash.privacyPolicyUrl = PrivacyPolicyUrl;
        var opener = controllerGo.AddComponent<PrivacyNoticeOpener>();
        opener.splash = splash;
        noticeButton.OnClick.Bind(opener, nameof(PrivacyNoticeOpener.ShowNotice));
        panel.Agree.OnClick.Bind(splash, nameof(StartImagecontroller.On_AgreeButton));
        panel.Policy.OnClick.Bind(splash, nameof(StartImagecontroller.On_PrivacyButton));

        // Coming back to the splash later in a run goes straight on to the loading screen; the
        // run-wide objects below exist already and must not be made twice.
        if (StartImagecontroller.firstcount != 0)
        {
            (picture.Sprite, splash.GameImg) = (GameArt.StudioMark, GameArt.TitleArt);
            return;
        }

        var sounds = BuildSoundService();
        var follows = controllerGo.AddComponent<SplashArtFollows>();
        (follows.splash, follows.sounds) = (splash, sounds);

        // The quality monitor outlives the splash so that a slow machine, which needs longer than
        // the splash for its 256 frames of measuring, still finishes the measurement.
        var quality = new GameObject("SetQuality");
        quality.AddComponent<SetQuality>().checkFPS = true;
        quality.AddComponent<KeepAcrossScenes>();
        // The frame-time overlay waits behind F3 (off until the player asks for it).
        FrameTimeOverlay.AddTo(quality);

        // The ad manager with consent and its online gate, and analytics: all survive from here on.
        ServicesPrefab.Create();

        picture.Sprite = GameArt.StudioMark;
        sounds.MainMenuBGs = [.. GameSounds.MenuLoops];
    }

    /// <summary>"fadeout" brings the picture up out of black, "fadein" takes it back down.</summary>
    private static AnimatorController FadeController() => new AnimatorController()
        .State(new AnimationClip("Hidden", 0f, Alpha: (0f, 0f)))
        .State(new AnimationClip("fadeout", FadeSeconds, Alpha: (0f, 1f)))
        .State(new AnimationClip("fadein", FadeSeconds, Alpha: (1f, 0f)))
        .On(null, "fadeout", trigger: "fadeout")
        .On(null, "fadein", trigger: "fadein");

    private static (GameObject Panel, Button Agree, Button Policy) BuildPrivacyPanel(Transform canvas)
    {
        var backdrop = ScreenKit.Panel(canvas, "PrivacyPanel", new Color(0.03f, 0.03f, 0.05f, 0.92f));
        var panel = backdrop.GameObject;
        var (cardGo, cardRect) = ScreenKit.Element(panel.Transform, "Card");
        cardRect.Place(new Vector2(0.5f, 0.5f), new Vector2(1180, 640), Vector2.Zero);
        var card = cardGo.AddComponent<Image>();
        card.Color = new Color(0.97f, 0.96f, 0.93f);
        card.CornerRadius = 32;

        var dark = new Color(0.12f, 0.12f, 0.14f);
        ScreenKit.Label(cardGo.Transform, "Title", "Your privacy", 64, new Vector2(0.5f, 1f), new Vector2(1000, 100), new Vector2(0, -90),
            color: dark, bold: true);
        ScreenKit.Label(cardGo.Transform, "Body",
            "Haul & Park keeps your progress and settings on this computer.\n"
            + "Ads and anonymous play statistics help keep the game free.\n"
            + "The privacy policy explains what is collected and why.",
            34, new Vector2(0.5f, 0.5f), new Vector2(1060, 220), new Vector2(0, 30), color: new Color(0.25f, 0.25f, 0.28f));
        var agree = ScreenKit.Button(cardGo.Transform, "AgreeButton", "AGREE", ScreenKit.Amber,
            new Vector2(0.5f, 0f), new Vector2(380, 96), new Vector2(210, 110));
        var policy = ScreenKit.Button(cardGo.Transform, "PrivacyPolicyButton", "PRIVACY POLICY", new Color(0.85f, 0.85f, 0.83f),
            new Vector2(0.5f, 0f), new Vector2(380, 96), new Vector2(-210, 110), fontSize: 34);
        panel.SetActive(false);
        return (panel, agree, policy);
    }

    /// <summary>The sound service with its two sources and the synthesised clips; the menu music starts with the splash.</summary>
    private static SoundsManager BuildSoundService()
    {
        var go = new GameObject("SoundsManager");
        var sounds = go.AddComponent<SoundsManager>();
        sounds.SourceAudio_sounds = go.AddComponent<AudioSource>();
        sounds.SourceAudio_music = go.AddComponent<AudioSource>();
        sounds.SourceAudio_music.Loop = true;
        sounds.ButtonClip = GameSounds.Click;
        sounds.NITRO = GameSounds.Nitro;
        // The menu loops are handed over as the splash's build ends, the driving loops by
        // SplashArtFollows once rendered.
        go.AddComponent<StartsMusic>().sounds = sounds;
        go.AddComponent<audiosouce>();
        return sounds;
    }
}

/// <summary>
/// Starts making the art the splash does not open with once its first frame is up, and hands it
/// over as soon as each is made: the title picture to the splash, the driving loops to the sound
/// service. Nothing uses them before
/// the title shows (6 s into the splash at the earliest, after the consent notice's agree) or a
/// level starts: a machine slow enough not to have them by then waits for the title half a second
/// before it is due, and for the loops as the splash goes.
/// </summary>
internal sealed class SplashArtFollows : Component
{
    /// <summary>Seconds into the splash by which the title picture is taken, made or not.</summary>
    public const float TitleDue = 5.5f;

    public StartImagecontroller splash = null!;
    public SoundsManager sounds = null!;

    private double _start;

    protected override void Awake() => _start = Runtime.Current.Time.ScaledTime;

    protected override void Update()
    {
        if (Runtime.Current.Time.FrameCount > 1) SplashScene.StartLaterArt();
        if (splash.GameImg is null && (GameArt.TitleArtReady || Runtime.Current.Time.ScaledTime - _start >= TitleDue))
            splash.GameImg = GameArt.TitleArt;
        if (GameSounds.GameplayLoopsReady) TakeLoops();
        if (splash.GameImg is not null && sounds.InGameBGs.Length > 0) Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (splash.GameImg is null) splash.GameImg = GameArt.TitleArt;
        TakeLoops();
    }

    private void TakeLoops()
    {
        if (sounds && sounds.InGameBGs.Length == 0) sounds.InGameBGs = [.. GameSounds.GameplayLoops];
    }
}

/// <summary>Starts the sound service's menu music when the splash starts.</summary>
internal sealed class StartsMusic : Component
{
    public SoundsManager sounds = null!;

    protected override void Start() => sounds.Init();
}

/// <summary>Moves its object to the scene that survives loads as soon as it is created.</summary>
internal sealed class KeepAcrossScenes : Component
{
    protected override void Awake() => DontDestroyOnLoad(GameObject);
}
