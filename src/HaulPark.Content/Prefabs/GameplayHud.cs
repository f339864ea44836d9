/*
 * Builds a level's whole screen in code and hands back references to its parts. Build creates one
 * canvas and adds group after group to it; since later children draw over earlier ones, the order
 * of its calls is also the layering. The small builders below it make one widget group each, most
 * of them switched off so that the level's scripts can show them when needed, and Build gathers
 * the results into a HudParts. BindTo comes second: it takes those finished parts and a level
 * display and connects the buttons to the display's methods. Panels, buttons and some texts are
 * found again by name or child position, so renaming or reordering children can break the wiring.
 */
using HaulPark.Content.Art;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Ui;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.Presentation;
using HaulPark.Game.State;
using static HaulPark.Content.Prefabs.MenuWidgets;

namespace HaulPark.Content.Prefabs;

/// <summary>
/// Everything on the screen of a level: the parts the level's scripts switch or fill in
/// (<see cref="LevelScreen"/>) and the ones only the screen's own widgets and the scene's builder use.
/// </summary>
public sealed class HudParts : LevelScreen
{
    /// <summary>
    /// The root that the other parts hang from. Burst also adds its effects here after Build has
    /// finished.
    /// </summary>
    public required GameObject Canvas { get; init; }
    /// <summary>
    /// Null when the style asks for no reset button, so code that uses it has to check first, as
    /// BindTo does.
    /// </summary>
    public Button? ResetButton { get; init; }
    /// <summary>
    /// The same button whose object goes into Pause: Pause is there to switch it on and off, this
    /// reference to bind its click.
    /// </summary>
    public required Button PauseButton { get; init; }
    /// <summary>
    /// Left to right, three of them, or an empty list when the style has no star row; never null
    /// after Build.
    /// </summary>
    public required List<GameObject> Stars { get; init; }
    /// <summary>
    /// The full-screen knock word. Build puts it in one ShowsAlone group with the start and fail
    /// words.
    /// </summary>
    public required GameObject HitEffect { get; init; }
    public required GameObject FailEffect { get; init; }
    /// <summary>
    /// The three popups sit at different heights on the right edge, so they can be on screen
    /// together.
    /// </summary>
    public required GameObject CoinPopup { get; init; }
    public required GameObject HealthPopup { get; init; }
    public required GameObject GiftPopup { get; init; }

    /// <summary>The player's cash in the top bar; what a level earned is counted from it.</summary>
    public required CashLabel Cash { get; init; }
    /// <summary>The knocks counter, shown in the modes that count knocks.</summary>
    public required KnockCounter Knocks { get; init; }
    /// <summary>
    /// A child of the driving controls, so it is hidden as long as they are switched off.
    /// </summary>
    public required Speedometer Speedometer { get; init; }
    /// <summary>The hint button beside the pedals (the hint key, H unless the player bound another).</summary>
    public required Button HintButton { get; init; }
    /// <summary>
    /// Takes its amounts from the Cash label in the top bar, which is handed to it when the row is
    /// built.
    /// </summary>
    public required CashCountUp CashCountUp { get; init; }
    /// <summary>The red flash round the screen's edges on a knock.</summary>
    public required GameObject HitFlash { get; init; }
    /// <summary>The complete panel's read-out of how centred and straight the vehicle parked.</summary>
    public required Game.Presentation.ParkingAccuracyReadout Accuracy { get; init; }
    /// <summary>The first level's lines and the hint's, typed into the message strip above the speedometer.</summary>
    public required Game.Presentation.TutorialLines Tutorial { get; init; }

    /// <summary>Every button of the pause, complete and fail panels, by name and panel.</summary>
    public required List<(string Panel, Button Button)> PanelButtons { get; init; }
}

/// <summary>
/// The screen of a level, laid out on the 1920×1080 canvas in the menus' look: the level badge top
/// left, the countdown top centre, pause (and the reset button) top right, the parking banner and
/// time-up strip across the middle, the driving controls along the bottom, and the first level's
/// instructions, the pause, complete and fail panels over a dark veil.
/// </summary>
public static class GameplayHud
{
    /// <summary>
    /// Background of the instruction, result and ad break cards. At 0.94 alpha a trace of the veil
    /// behind still shows through.
    /// </summary>
    public static readonly Color Card = new(0.06f, 0.1f, 0.18f, 0.94f);

    /// <summary>
    /// The style decides the reset button, the star row, the kind of driving controls, the goal
    /// under GO! and the instruction card; the rest is the same for all levels. A new group belongs
    /// at the point in this method where it should lie in the drawing order. The result is not yet
    /// wired up: BindTo must follow before the pause and panel buttons do anything.
    /// </summary>
    public static HudParts Build(HudStyle style)
    {
        var canvas = Canvas("HudCanvas", 10);
        // While the player drives, the arrows and Enter belong to the vehicle: the display's
        // buttons take the keys only inside an open panel.
        canvas.GetComponent<Canvas>()!.KeyboardOnlyInPanels = true;
        var t = canvas.Transform;
        // First on the canvas, so it is drawn under every word and button of the screen.
        var flash = KnockFlash(t);

        // One click sound for the whole screen, passed on through the returned parts.
        var click = MenuScreens.Sound("ButtonClick", MenuSounds.Click, volume: 0.8f);

        // The number text is kept because the captions of the three result panels take it as their
        // source further down; the badge object itself needs no later access.
        var (badge, number) = LevelBadge(t);
        _ = badge;
        var (timer, clock) = Countdown(t);
        // The level badge starts at 40 and is 300 wide, so it ends at 340; starting at 370 leaves
        // a gap of 30.
        var cash = MenuScreens.CashBadge(t, TopLeft, new Vector2(370, -32));
        var knocks = KnockBadge(t);
        var pause = IconButton(t, "PauseButton", MenuIcon.Play, MenuButtonStyle.Orange, TopRight, 120, new Vector2(-40, -30), new Vector2(1, 1));
        // The play triangle is the pause button's own picture turned into two bars.
        PauseBars(pause);
        // Must stay ahead of the switch-off only in reading order: the cap is a child of the
        // button, so it hides and shows along with it.
        KeyCap(pause.Transform, "{Pause.cap}", 28);
        pause.GameObject.SetActive(false);
        Button? reset = null;
        // The pause button takes 40 to 160 from the right edge, so an offset of 180 puts this one
        // 20 to its left.
        if (style.Reset)
            reset = IconButton(t, "ResetButton", MenuIcon.Car, MenuButtonStyle.Slate, TopRight, 120, new Vector2(-180, -30), new Vector2(1, 1));

        // Created even when the style has no stars, so code that walks the list needs no null
        // check.
        var stars = new List<GameObject>();
        if (style.Stars)
        {
            var row = Node("StarRow", t, TopLeft, new Vector2(300, 90), new Vector2(40, -150), new Vector2(0, 1));
            Panel(row, new Color(0.05f, 0.08f, 0.14f, 0.7f), 40);
            for (var i = 0; i < 3; i++)
            {
                // The stars start at 22, 114 and 206. The last ends at 284, inside the 300 wide
                // row; a fourth would stick out.
                var star = Node($"Star{i + 1}", row.Transform, Left, new Vector2(78, 78), new Vector2(22 + i * 92, 0), new Vector2(0, 0.5f));
                Picture(star, MenuIcons.Get(MenuIcon.Star), 0, MenuPalette.Gold).PreserveAspect = true;
                stars.Add(star);
            }
        }

        // Built ahead of its switch, the screen may stop for a frame between its groups.
        SceneBuild.Checkpoint();
        // This is the inner picture that fills up, not the holder around it. Its holder stays
        // active and manages the track.
        var banner = ParkingBanner(t);
        var start = StartEffect(t, style);
        var hit = HitEffect(t);
        var failFx = FailEffect(t);
        // All three words receive the same list, so each one's Others also contains the word
        // itself.
        foreach (var word in new[] { start, hit, failFx }) word.AddComponent<ShowsAlone>().Others.AddRange([start, hit, failFx]);
        // Stacked one above the other: two pickups taken close together both show.
        var coin = Popup(t, "CoinPopup", "+100", MenuIcon.Star, MenuPalette.Gold, 240);
        // The popups are 110 high and their heights are 240, 120 and 0, which leaves 10 between
        // neighbours.
        var health = Popup(t, "HealthPopup", "HEALTH", MenuIcon.Check, MenuPalette.Green, 120);
        var gift = Popup(t, "GiftPopup", "GIFT!", MenuIcon.Trophy, MenuPalette.Purple, 0);

        SceneBuild.Checkpoint();
        // Built before the speedometer and the hint button because both are placed inside it, and
        // so appear and vanish together with the pedals.
        var controls = DrivingControlsFor(t, style.Controls);
        var speedometer = SpeedDial(controls.Transform);
        var hintButton = HintButton(controls.Transform);
        // Shared by the three ResultPanel calls, which each append their buttons with the panel's
        // name. BindTo later walks it, and NextButton is looked up in it below, so it has to be
        // filled before the parts are returned.
        var buttons = new List<(string Panel, Button Button)>();
        SceneBuild.Checkpoint();
        var instructions = Instructions(t, style, out var close);
        // The last two numbers before the buttons are the card's height and the height of the line
        // of text from its middle. Pause and fail use 700 and 20; the complete panel needs 880 and
        // -10 to make room for its cash and accuracy rows.
        var pausePanel = ResultPanel(t, "PausePanel", "PAUSED", MenuPalette.Text, "Take a breath, then finish the job.", buttons, 700f, 20f,
            ("HomeButton", "HOME", MenuIcon.Home, MenuButtonStyle.Slate), ("RestartButton", "RESTART", MenuIcon.Back, MenuButtonStyle.Blue),
            ("ResumeButton", "RESUME", MenuIcon.Play, MenuButtonStyle.Green));
        SceneBuild.Checkpoint();
        var complete = ResultPanel(t, "CompletePanel", "LEVEL COMPLETE!", MenuPalette.Gold, "Parked to perfection.", buttons, 880f, -10f,
            ("HomeButton", "HOME", MenuIcon.Home, MenuButtonStyle.Slate), ("RestartButton", "REPLAY", MenuIcon.Back, MenuButtonStyle.Blue),
            ("NextButton", "NEXT", MenuIcon.ArrowRight, MenuButtonStyle.Green));
        // Child 1 is the card, child 0 the glow behind it. Putting the extras inside the card
        // makes them grow in with it. From the card's middle the line sits at -10, the cash at -90
        // and the accuracy at -180; the buttons, 120 high and 70 above the bottom edge at -440,
        // reach up to -250, so a further row would not fit between them.
        var starFx = StarBurst(complete.Transform.GetChild(1));
        var countUp = CashRow(complete.Transform.GetChild(1), cash);
        var accuracy = AccuracyRow(complete.Transform.GetChild(1));
        // The script goes on the canvas and the strip is a child of it, so both are passed in.
        var tutorial = MessageStrip(canvas, t);
        SceneBuild.Checkpoint();
        // The line given here is a first text for an unknown reason. The same Text is returned as
        // FailReason so that the real reason can replace it.
        var fail = ResultPanel(t, "FailPanel", "LEVEL FAILED", MenuPalette.Red, LevelFailReasons.Line(LevelFailReason.Unknown), buttons, 700f, 20f,
            ("HomeButton", "HOME", MenuIcon.Home, MenuButtonStyle.Slate), ("RestartButton", "RETRY", MenuIcon.Back, MenuButtonStyle.Orange));
        // Over the fail panel, below its card: the reason the level was lost.
        var (timesUp, timesUpText) = TimesUp(t);
        // Over every panel: the break covers the screen while the ad gets ready.
        SceneBuild.Checkpoint();
        // The two breaks differ in their line of text and in the screen component that
        // bottomBanner selects.
        var nextBreak = AdBreak(t, "NextAdBreak", "Your next level is on its way", bottomBanner: false);
        var restartBreak = AdBreak(t, "RestartAdBreak", "The level starts again after a short break", bottomBanner: true);
        foreach (var p in new[] { pausePanel, complete, fail })
        {
            // Starts empty and goes into the card, so it pops in with it. All three captions get
            // the badge's number text as their source, which leaves one place where the level
            // number is written.
            var caption = Label(p.Transform.GetChild(1), "LevelCaption", "", 44, Top, new Vector2(600, 70), new Vector2(0, -115), MenuPalette.Gold,
                TextAnchor.MiddleCenter, true);
            caption.GameObject.AddComponent<LevelCaption>().Source = number;
        }

        // Some entries are lookups by name. NextButton needs both the panel and the button name,
        // and First throws if no such pair was added. FailReason needs a child called "Line" in
        // the fail card. Changing either name in ResultPanel or its calls makes the build fail
        // here.
        return new HudParts
        {
            Canvas = canvas, LevelNumber = number, Timer = timer, Clock = clock, Pause = pause.GameObject, PauseButton = pause,
            ResetButton = reset, ParkingImage = banner, Stars = stars, Instructions = instructions, CloseInstructions = close,
            NextButton = buttons.First(x => x.Panel == "CompletePanel" && x.Button.Name == "NextButton").Button,
            TimesUpBanner = timesUp, TimesUpText = timesUpText, PausePanel = pausePanel, CompletePanel = complete, FailPanel = fail,
            StarEffect = starFx, StartEffect = start, HitEffect = hit, FailEffect = failFx, CoinPopup = coin, HealthPopup = health,
            GiftPopup = gift, Controls = controls, Click = click, PanelButtons = buttons, Cash = cash, Knocks = knocks,
            Speedometer = speedometer, HintButton = hintButton, FailReason = fail.Transform.GetChild(1).Find("Line")!.GameObject.GetComponent<Text>()!,
            CashCountUp = countUp, HitFlash = flash, Accuracy = accuracy,
            Tutorial = tutorial, NextAdBreak = nextBreak, RestartAdBreak = restartBreak,
        };
    }

    /// <summary>Binds the panel buttons and the pause and reset buttons to the level display's operations.</summary>
    public static void BindTo(HudParts hud, Game.Level.LevelHud display)
    {
        // Bindings go by method name; nameof makes a renamed display method a compile error here
        // instead of a dead button.
        hud.PauseButton.OnClick.Bind(display, nameof(Game.Level.LevelHud.PauseButton));
        // Skipped when the style left the reset button out.
        hud.ResetButton?.OnClick.Bind(display, nameof(Game.Level.LevelHud.ResetPosition));
        foreach (var (_, b) in hud.PanelButtons)
        {
            // The button's name alone picks the operation, so HOME and RESTART act the same in all
            // the panels, and the captions REPLAY and RETRY make no difference. What matches no
            // name falls to the next-level operation: today that is NextButton, but a new button
            // without its own case would land there too.
            var op = b.Name switch
            {
                "ResumeButton" => nameof(Game.Level.LevelHud.ResumeButton),
                "RestartButton" => nameof(Game.Level.LevelHud.RestartButton),
                "HomeButton" => nameof(Game.Level.LevelHud.HomeButton),
                _ => nameof(Game.Level.LevelHud.NextLevelButton),
            };
            b.OnClick.Bind(display, op);
        }
        // Set here and not in Build because the display is not known while the screen is being
        // made.
        hud.Tutorial.hud = display;
    }

    // ---- the top bar -----------------------------------------------------------------------------

    private static (GameObject, Text) LevelBadge(Transform t)
    {
        // Returns the badge with its number text. The "1" is a first value until the level's own
        // number is written into it.
        var badge = Node("LevelBadge", t, TopLeft, new Vector2(300, 104), new Vector2(40, -30), new Vector2(0, 1));
        Picture(badge, MenuArt.Button(MenuButtonStyle.Blue), MenuArt.ButtonBorder).RaycastTarget = false;
        Label(badge.Transform, "Caption", "LEVEL", 34, Left, new Vector2(150, 80), new Vector2(26, 2), MenuPalette.TextDim, TextAnchor.MiddleLeft, true,
            new Vector2(0, 0.5f));
        var number = Label(badge.Transform, "LevelNumber", "1", 64, Right, new Vector2(130, 96), new Vector2(-24, 2), MenuPalette.Text,
            TextAnchor.MiddleRight, true, new Vector2(1, 0.5f));
        number.Outline = true;
        return (badge, number);
    }

    /// <summary>
    /// Returns the object to switch and the text to write. The display starts hidden, so the
    /// "00:00" is not seen until the timer is shown.
    /// </summary>
    private static (GameObject, Text) Countdown(Transform t)
    {
        var timer = Node("TimerDisplay", t, Top, new Vector2(340, 104), new Vector2(0, -30), new Vector2(0.5f, 1));
        Panel(timer, new Color(0.05f, 0.08f, 0.14f, 0.82f), 52).OutlineWidth = 4;
        // A stopwatch face drawn from the play icon's circle of colour.
        var dial = Node("Dial", timer.Transform, Left, new Vector2(64, 64), new Vector2(24, 0), new Vector2(0, 0.5f));
        // A 64 by 64 square with a corner radius of 32, half its side, comes out as a circle
        // without needing a picture.
        var face = dial.AddComponent<Image>();
        face.Color = MenuPalette.Orange;
        face.CornerRadius = 32;
        face.RaycastTarget = false;
        // The hand is 26 long with its middle 9 above the centre, so it runs from 4 below the
        // centre to 22 above it, staying 10 short of the rim.
        var hand = Node("Hand", dial.Transform, Center, new Vector2(8, 26), new Vector2(0, 9));
        Panel(hand, Color.White, 4);
        var clock = Label(timer.Transform, "Clock", "00:00", 60, Right, new Vector2(220, 96), new Vector2(-26, 2), MenuPalette.Text,
            TextAnchor.MiddleCenter, true, new Vector2(1, 0.5f));
        clock.Outline = true;
        timer.AddComponent<Game.Presentation.ClearOfTopBanner>();
        timer.SetActive(false);
        return (timer, clock);
    }

    /// <summary>Knocks taken out of those forgiven; switched on by the modes that count knocks.</summary>
    private static KnockCounter KnockBadge(Transform t)
    {
        // Lies under the cash badge, at the same 370 from the left, and beside the star row, which
        // ends at 340, so a level can show stars and knocks together.
        var badge = Node("KnockBadge", t, TopLeft, new Vector2(300, 90), new Vector2(370, -150), new Vector2(0, 1));
        Panel(badge, new Color(0.05f, 0.08f, 0.14f, 0.7f), 45);
        Label(badge.Transform, "Caption", "KNOCKS", 28, Left, new Vector2(150, 60), new Vector2(28, 0), MenuPalette.TextDim, TextAnchor.MiddleLeft, true,
            new Vector2(0, 0.5f));
        var count = Label(badge.Transform, "Count", "0 / 3", 44, Right, new Vector2(130, 80), new Vector2(-24, 0), MenuPalette.Text, TextAnchor.MiddleRight, true,
            new Vector2(1, 0.5f));
        count.Outline = true;
        var counter = badge.AddComponent<KnockCounter>();
        // The counter writes into this text; "0 / 3" is what stands there before it does.
        counter.countText = count;
        badge.SetActive(false);
        return counter;
    }

    /// <summary>
    /// Works on a finished icon button: it hides the child named "Icon" and draws over it. If there
    /// is no such child the bars are added all the same.
    /// </summary>
    private static void PauseBars(Button pause)
    {
        var icon = pause.Transform.Find("Icon");
        icon?.GameObject.SetActive(false);
        // Each bar is 20 wide around its offset, so they cover -27 to -7 and 7 to 27, with a gap
        // of 14 between them.
        foreach (var dx in new[] { -17f, 17f })
        {
            var bar = Node("Bar", pause.Transform, Center, new Vector2(20, 58), new Vector2(dx, 3));
            Panel(bar, Color.White, 6);
        }
    }

    // ---- banners and effects -------------------------------------------------------------------------

    private static GameObject ParkingBanner(Transform t)
    {
        // Two nested objects: the holder, which is left active and carries the dark track, and the
        // green banner inside, which is switched on and off. Switching the holder instead would
        // also stop the BannerTrack that sits on it.
        var holder = Node("ParkingBannerHolder", t, Center, new Vector2(900, 130), new Vector2(0, 250));
        var track = Panel(holder, new Color(0.04f, 0.07f, 0.12f, 0.8f), 60);
        track.OutlineWidth = 4;
        // The holder is active from the start, so its picture has to be disabled or an empty track
        // would be on screen before any parking.
        track.Enabled = false;
        var banner = Node("ParkingImage", holder.Transform, Center, new Vector2(900, 130));
        holder.AddComponent<BannerTrack>().Banner = banner;
        var fill = Picture(banner, MenuArt.Button(MenuButtonStyle.Green), MenuArt.ButtonBorder);
        // Filled from the side: at 0 nothing of the green is drawn, at 0.5 the half, at 1 the
        // whole banner. The caption is a separate child and is not cut off by the fill.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        var label = Caption(banner.Transform, "PARKING...", 56);
        label.Outline = true;
        banner.SetActive(false);
        // The inner banner goes back to the caller, so switching it leaves the holder running.
        return banner;
    }

    /// <summary>
    /// Returns the strip to switch and its text, which is empty until a reason is written into it.
    /// </summary>
    private static (GameObject, Text) TimesUp(Transform t)
    {
        // As wide as the canvas. Centred 440 below the middle and 130 high, it covers -505 to
        // -375; the fail card, 700 high, ends at -350, so the two do not overlap and the strip
        // stays 35 above the screen's lower edge.
        var strip = Node("TimesUpBanner", t, Center, new Vector2(1920, 130), new Vector2(0, -440));
        Picture(strip, MenuArt.Fade, 0, new Color(0.7f, 0.05f, 0.08f, 0.9f)).RaycastTarget = false;
        var text = Label(strip.Transform, "TimesUpText", "", 66, Center, new Vector2(1600, 140), Vector2.Zero, MenuPalette.Text, TextAnchor.MiddleCenter, true);
        text.Outline = true;
        strip.SetActive(false);
        return (strip, text);
    }

    /// <summary>
    /// A controller with the single state "Show", which fades in while the size goes from the given
    /// factor to 1, slightly overshooting at the end. A factor below 1 makes the object grow, one
    /// above 1 makes it shrink into place. It runs on unscaled time so that panels still open while
    /// the game's clock is stopped.
    /// </summary>
    private static AnimatorController Pop(float from = 0.6f, float seconds = 0.35f) => new AnimatorController()
        .State(new AnimationClip("Show", seconds, Alpha: (0f, 1f), Scale: (new Vector3(from, from, 1), Vector3.One), Unscaled: true,
            Ease: AnimationEase.EaseOutBack));

    /// <summary>
    /// Adds the animator together with the component that starts it when the object is shown. The
    /// clip is called "Show" and PlayOnShow's State is left as it is; a clip with another name
    /// needs State set, as Burst does.
    /// </summary>
    public static void PopsIn(GameObject go, float from = 0.6f, float seconds = 0.35f)
    {
        go.AddComponent<Animator>().Controller = Pop(from, seconds);
        go.AddComponent<PlayOnShow>();
    }

    /// <summary>
    /// Left switched on, unlike the hit and fail words. A factor of 2.2 makes the word drop in from
    /// more than twice its size.
    /// </summary>
    private static GameObject StartEffect(Transform t, HudStyle style)
    {
        var fx = Node("StartEffect", t, Center, new Vector2(1100, 260), new Vector2(0, 120));
        var text = Caption(fx.Transform, "GO!", 150);
        text.Color = MenuPalette.Gold;
        text.Outline = true;
        // The first how-to line doubles as the goal, so a style must have at least one line; an
        // empty array throws here.
        var sub = Label(fx.Transform, "Goal", style.HowTo[0], 44, Bottom, new Vector2(1100, 70), new Vector2(0, -40), MenuPalette.Text, TextAnchor.MiddleCenter, true);
        sub.Outline = true;
        PopsIn(fx, 2.2f, 0.5f);
        return fx;
    }

    /// <summary>
    /// Covers the whole screen with a faint red glow but takes no pointer input, so the controls
    /// beneath it can still be pressed during a knock.
    /// </summary>
    private static GameObject HitEffect(Transform t)
    {
        var fx = Fill("HitEffect", t);
        Picture(fx, MenuArt.Glow, 0, new Color(1f, 0.1f, 0.05f, 0.35f)).RaycastTarget = false;
        var word = Label(fx.Transform, "HitWord", "OUCH!", 110, Center, new Vector2(800, 180), new Vector2(0, 160), new Color(1f, 0.35f, 0.25f),
            TextAnchor.MiddleCenter, true);
        word.Outline = true;
        PopsIn(fx, 1.4f, 0.25f);
        fx.SetActive(false);
        return fx;
    }

    /// <summary>
    /// The picture starts at alpha 0, so switching the object on shows nothing until its alpha is
    /// raised.
    /// </summary>
    private static GameObject KnockFlash(Transform t)
    {
        var fx = Fill("HitFlash", t);
        Picture(fx, MenuArt.Vignette, 0, new Color(1f, 0.08f, 0.04f, 0f)).RaycastTarget = false;
        fx.AddComponent<Game.Presentation.HitFlash>();
        fx.SetActive(false);
        return fx;
    }

    /// <summary>
    /// Same pattern as HitEffect with an even red veil in place of the glow. The veil is no pointer
    /// target either.
    /// </summary>
    private static GameObject FailEffect(Transform t)
    {
        var fx = Fill("FailEffect", t);
        var veil = fx.AddComponent<Image>();
        veil.Color = new Color(0.35f, 0.02f, 0.02f, 0.45f);
        veil.RaycastTarget = false;
        var word = Label(fx.Transform, "CrashWord", "CRASHED!", 150, Center, new Vector2(1400, 220), new Vector2(0, 80), MenuPalette.Red,
            TextAnchor.MiddleCenter, true);
        word.Outline = true;
        PopsIn(fx, 1.6f, 0.4f);
        fx.SetActive(false);
        return fx;
    }

    /// <summary>
    /// A pill on the right edge, hidden until shown; y is measured from the middle of the screen.
    /// Whoever adds another should keep 120 between neighbours, as the height is 110.
    /// </summary>
    public static GameObject Popup(Transform t, string name, string caption, MenuIcon icon, Color color, float y)
    {
        var go = Node(name, t, Right, new Vector2(360, 110), new Vector2(-40, y), new Vector2(1, 0.5f));
        Panel(go, new Color(0.05f, 0.08f, 0.14f, 0.85f), 55);
        Icon(go.Transform, icon, Left, 72, new Vector2(24, 0), color, new Vector2(0, 0.5f));
        Label(go.Transform, "Caption", caption, 50, Right, new Vector2(240, 100), new Vector2(-24, 0), color, TextAnchor.MiddleCenter, true, new Vector2(1, 0.5f))
            .Outline = true;
        PopsIn(go, 0.5f, 0.3f);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Built inside the complete card. The whole group is hidden at first, and its stars play their
    /// own animations when it is switched on.
    /// </summary>
    private static GameObject StarBurst(Transform card)
    {
        var fx = Node("StarParticles", card, Top, new Vector2(900, 200), new Vector2(0, -165));
        for (var i = 0; i < 3; i++)
        {
            // The middle star is 170 wide and raised by 24, the outer ones are 130. At -190, 0 and
            // 190 the inner edges lie at 125 and 85 from the centre, a gap of 40 on both sides.
            var big = i == 1;
            var size = big ? 170f : 130f;
            var star = Node($"Star{i + 1}", fx.Transform, Center, new Vector2(size, size), new Vector2((i - 1) * 190, big ? 24 : 0));
            Picture(star, MenuIcons.Get(MenuIcon.Star), 0, MenuPalette.Gold).PreserveAspect = true;
            // The clips last 0.45, 0.6 and 0.75 seconds. They start together, so the stars settle
            // one after another from left to right.
            star.AddComponent<Animator>().Controller = new AnimatorController()
                .State(new AnimationClip("Show", 0.45f + i * 0.15f, Scale: (Vector3.Zero, Vector3.One), Ease: AnimationEase.EaseOutBack, Unscaled: true));
            star.AddComponent<PlayOnShow>();
        }
        // Sparkles round the stars.
        for (var i = 0; i < 10; i++)
        {
            // Ten steps of 36 degrees round an ellipse 380 wide and 90 high to each side: sparkle
            // 0 sits at (380, 0), sparkle 5 at (-380, 0).
            var a = MathF.Tau * i / 10f;
            var dot = Node($"Sparkle{i}", fx.Transform, Center, new Vector2(26, 26), new Vector2(MathF.Cos(a) * 380, MathF.Sin(a) * 90));
            Picture(dot, MenuArt.Glow, 0, new Color(1f, 0.92f, 0.5f, 0.9f)).RaycastTarget = false;
            // Durations of 0.5, 0.7 and 0.9 seconds take turns, so neighbouring sparkles drift out
            // of step. The clip loops back and forth and needs no PlayOnShow to restart it.
            dot.AddComponent<Animator>().Controller = new AnimatorController()
                .State(new AnimationClip("Twinkle", 0.5f + (i % 3) * 0.2f, Scale: (new Vector3(0.4f, 0.4f, 1), new Vector3(1.5f, 1.5f, 1)), Loop: true,
                    PingPong: true, Unscaled: true));
        }
        fx.SetActive(false);
        return fx;
    }

    /// <summary>A burst of sparkles round the middle of the screen that hides itself again: a pickup's effect.</summary>
    public static GameObject Burst(HudParts hud, string name, Color color)
    {
        // Needs a finished screen, and is added at the end of its canvas, so it draws over
        // everything Build made, panels included. It is returned hidden; showing it plays the
        // burst.
        var fx = Node(name, hud.Canvas.Transform, Center, new Vector2(600, 600), new Vector2(0, -60));
        for (var i = 0; i < 12; i++)
        {
            var a = MathF.Tau * i / 12f;
            // All sparks start in the middle, one on top of the other; the slide below spreads
            // them out.
            var dot = Node($"Spark{i}", fx.Transform, Center, new Vector2(34, 34), Vector2.Zero);
            Picture(dot, MenuArt.Glow, 0, color).RaycastTarget = false;
            // Each spark slides 260 outwards in steps of 30 degrees while fading to nothing: spark
            // 0 ends at (260, 0), spark 3 at (0, 260). Unlike the pops, this clip does not ask for
            // unscaled time.
            dot.AddComponent<Animator>().Controller = new AnimatorController().State(new AnimationClip("Fly", 0.8f,
                Slide: (Vector2.Zero, new Vector2(MathF.Cos(a) * 260, MathF.Sin(a) * 260)), Alpha: (1f, 0f), Ease: AnimationEase.EaseOut));
            // The clip is not called "Show", so its name has to be given here.
            dot.AddComponent<PlayOnShow>().State = "Fly";
        }
        // Longer than the 0.8 second flight, so the sparks have faded out before the object is
        // switched off and ready to be shown again.
        fx.AddComponent<AutoHide>().Seconds = 1.2f;
        fx.SetActive(false);
        return fx;
    }

    // ---- controls ------------------------------------------------------------------------------------

    public static GameObject DrivingControlsFor(Transform t, DrivingControlsKind kind)
    {
        // The object's name follows the kind: anything other than a bike is called CarController.
        var go = Fill(kind == DrivingControlsKind.Bike ? "BikeController" : "CarController", t);
        var controls = go.AddComponent<DrivingControls>();
        // The order matters: the kind is set before the buttons are built, and the buttons must
        // exist before Dress can change them. Dress passes over a button that is null, so a kind
        // without, say, a handbrake needs no case of its own.
        controls.Kind = kind;
        controls.BuildOnScreenButtons(go.Transform);
        // The package's plain pads, dressed as the game's glossy buttons with pictograms.
        Dress(controls.LeftButton, MenuButtonStyle.Slate, MenuIcon.ArrowLeft, null);
        Dress(controls.RightButton, MenuButtonStyle.Slate, MenuIcon.ArrowRight, null);
        Dress(controls.BrakeButton, MenuButtonStyle.Red, null, "BRAKE");
        Dress(controls.GasButton, MenuButtonStyle.Green, null, "GAS");
        Dress(controls.HandbrakeButton, MenuButtonStyle.Slate, null, "HAND");
        go.SetActive(false);
        return go;
    }

    /// <summary>The speed read-out between the steering arrows and the pedals: km/h and the gear, D or R.</summary>
    private static Speedometer SpeedDial(Transform controls)
    {
        // Inside its 380 width the speed takes 20 to 190, the unit 196 to 266 and the gear box 290
        // to 360. A longer number has to fit the 170 of its label or it runs towards the unit.
        var dial = Node("Speedometer", controls, Bottom, new Vector2(380, 150), new Vector2(0, 40), new Vector2(0.5f, 0));
        Panel(dial, new Color(0.05f, 0.08f, 0.14f, 0.78f), 40).OutlineWidth = 4;
        var speed = Label(dial.Transform, "Speed", "0", 84, Left, new Vector2(170, 120), new Vector2(20, 6), MenuPalette.Text, TextAnchor.MiddleRight, true,
            new Vector2(0, 0.5f));
        speed.Outline = true;
        Label(dial.Transform, "Unit", "km/h", 28, Left, new Vector2(70, 40), new Vector2(196, -22), MenuPalette.TextDim, TextAnchor.MiddleLeft, true,
            new Vector2(0, 0.5f));
        var box = Node("GearBox", dial.Transform, Right, new Vector2(70, 90), new Vector2(-20, 0), new Vector2(1, 0.5f));
        Panel(box, MenuPalette.Orange, 16);
        // Starts with the drive letter from Speedometer itself, so the first text matches the one
        // the component defines.
        var gear = Caption(box.Transform, Speedometer.Drive, 60);
        gear.Color = MenuPalette.Ink;
        gear.Shadow = false;
        var meter = dial.AddComponent<Speedometer>();
        meter.speedText = speed;
        meter.gearText = gear;
        return meter;
    }

    /// <summary>The hint button beside the brake pedal: the same plan as the H key, painted on the ground.</summary>
    private static Button HintButton(Transform controls)
    {
        // Reaches from 490 to 690 left of the screen's right edge.
        var b = Button(controls, "HintButton", "HINT", MenuButtonStyle.Purple, MenuIcon.Bulb, BottomRight, new Vector2(200, 120), new Vector2(-490, 40), 38,
            new Vector2(1, 0));
        // Bound at once to a HintCaller on the button's own object, so this button works without
        // BindTo and is not in the panel button list.
        b.OnClick.Bind(b.GameObject.AddComponent<HintCaller>(), nameof(HintCaller.ShowHint));
        KeyCap(b.Transform, "{Hint.cap}", 28, below: false);
        return b;
    }

    /// <summary>The complete panel's cash: the total counting up, and what the level earned.</summary>
    private static CashCountUp CashRow(Transform card, CashLabel source)
    {
        // The row shows no money of its own: the count takes the top bar's label as source, and
        // "0" and "+0" stand there until it runs.
        var row = Node("CashRow", card, Center, new Vector2(580, 80), new Vector2(0, -90));
        Icon(row.Transform, MenuIcon.Star, Left, 64, new Vector2(40, 0), MenuPalette.Gold, new Vector2(0, 0.5f));
        Label(row.Transform, "Caption", "CASH", 34, Left, new Vector2(120, 60), new Vector2(120, 0), MenuPalette.TextDim, TextAnchor.MiddleLeft, true,
            new Vector2(0, 0.5f));
        var total = Label(row.Transform, "Total", "0", 56, Center, new Vector2(240, 76), new Vector2(40, 0), MenuPalette.Gold, TextAnchor.MiddleCenter, true);
        total.Outline = true;
        var earned = Label(row.Transform, "Earned", "+0", 36, Right, new Vector2(160, 60), new Vector2(-30, 0), MenuPalette.Green, TextAnchor.MiddleRight, true,
            new Vector2(1, 0.5f));
        var count = row.AddComponent<CashCountUp>();
        count.source = source;
        count.total = total;
        count.earned = earned;
        return count;
    }

    /// <summary>
    /// An ad break screen: a dark veil with a card, a bar and its percentage that fill while the
    /// interstitial gets ready. The one before a restart keeps the bottom of the screen for a banner
    /// of its own, so its medium banner goes top left; the other shows it bottom left, where the
    /// result panels had it.
    /// </summary>
    private static GameObject AdBreak(Transform t, string name, string line, bool bottomBanner)
    {
        // Built hidden, with the bar empty and the percentage at 0; the screen component added
        // below receives both to fill.
        var panel = Veil(t, name, 0.9f);
        var card = Node("Card", panel.Transform, Center, new Vector2(1000, 460));
        Picture(card, MenuArt.CardFrame, 48, Card).RaycastTarget = true;
        var title = Label(card.Transform, "Title", "AD BREAK", 64, Top, new Vector2(900, 90), new Vector2(0, -70), MenuPalette.Gold, TextAnchor.MiddleCenter, true);
        title.Outline = true;
        Label(card.Transform, "Line", line, 38, Top, new Vector2(900, 70), new Vector2(0, -160), MenuPalette.TextDim, TextAnchor.MiddleCenter);
        var track = Node("BarTrack", card.Transform, Bottom, new Vector2(760, 56), new Vector2(0, 150), new Vector2(0.5f, 0));
        Panel(track, new Color(0.03f, 0.05f, 0.1f, 0.95f), 28).OutlineWidth = 3;
        // The track is 760 by 56 and the bar 748 by 44, which leaves a rim of 6 all round.
        var barGo = Node("Bar", track.Transform, Center, new Vector2(748, 44));
        var bar = Picture(barGo, MenuArt.Button(MenuButtonStyle.Green), MenuArt.ButtonBorder);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        var percent = Label(card.Transform, "Percent", "0", 40, Bottom, new Vector2(400, 80), new Vector2(0, 50), MenuPalette.Text, TextAnchor.MiddleCenter, true,
            new Vector2(0.5f, 0));
        percent.Outline = true;
        // The two cases are different components with a common base, so the settings that follow
        // are written once for both.
        Game.Ads.AdPauseScreen screen = bottomBanner ? panel.AddComponent<Game.Ads.LoadingDelayBottomBannar>() : panel.AddComponent<Game.Ads.LoadingDelay>();
        screen.SliderBar = bar;
        screen.loadingText = percent;
        screen.IsMediumRactangle = true;
        screen.IsMediumOnPanel = false;
        screen.IsInterStitial = true;
        screen.IsRewardVideo = false;
        // The break holds the keys: the result panel's buttons below it lose the focus.
        panel.AddComponent<FocusPanel>();
        // Animates the card alone; the veil is there at once, so the level behind is covered from
        // the first moment.
        PopsIn(card, 0.8f, 0.3f);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The message strip above the speedometer, clear of the steering arrows, the pedals and the
    /// time-up strip: one short line at a time types into it and it closes itself a few seconds later.
    /// </summary>
    private static Game.Presentation.TutorialLines MessageStrip(GameObject canvas, Transform t)
    {
        // Starts 215 above the bottom and ends at 305. The speedometer below it ends at 190, and
        // the time-up strip covers 35 to 165, so neither touches it.
        var strip = Node("MessageStrip", t, Bottom, new Vector2(860, 90), new Vector2(0, 215), new Vector2(0.5f, 0));
        Panel(strip, new Color(0.05f, 0.08f, 0.14f, 0.86f), 45).OutlineWidth = 4;
        Icon(strip.Transform, MenuIcon.Bulb, Left, 60, new Vector2(24, 0), MenuPalette.Gold, new Vector2(0, 0.5f));
        // The bulb ends at 84 and the text starts at 96. With a width of 750 it ends at 846, just
        // inside the 860 strip, which limits how long a message can be.
        var label = Label(strip.Transform, "MessageText", "", 38, Left, new Vector2(750, 80), new Vector2(96, 0), MenuPalette.Text, TextAnchor.MiddleLeft, true,
            new Vector2(0, 0.5f));
        label.Outline = true;
        var typer = label.GameObject.AddComponent<Game.Presentation.Typing>();
        // A typewriter pace a player can follow; the line then stays four seconds.
        typer.typingDelay = 0.035f;
        strip.SetActive(false);
        // Sits on the canvas and not on the strip, because the strip is off between messages. Its
        // hud field is still unset here and is filled in by BindTo.
        var lines = canvas.AddComponent<Game.Presentation.TutorialLines>();
        lines.typer = typer;
        lines.panel = strip;
        return lines;
    }

    /// <summary>The complete panel's parking read-out, between the cash and the buttons: three stars, centred and straight.</summary>
    private static Game.Presentation.ParkingAccuracyReadout AccuracyRow(Transform card)
    {
        // The stars take 30 to 210, the centred text 240 to 540 and the straight text 550 to 870
        // of the 900 wide row, so there is little room for longer captions.
        var row = Node("AccuracyRow", card, Center, new Vector2(900, 64), new Vector2(0, -180));
        var readout = row.AddComponent<Game.Presentation.ParkingAccuracyReadout>();
        for (var i = 0; i < 3; i++)
        {
            var star = Icon(row.Transform, MenuIcon.Star, Left, 56, new Vector2(30 + i * 62, 0), MenuPalette.Gold, new Vector2(0, 0.5f));
            star.GameObject.Name = $"AccuracyStar{i + 1}";
            // Added from left to right, which makes index 0 the leftmost star.
            readout.stars.Add(star);
        }
        readout.centredText = Label(row.Transform, "Centred", "CENTRED 0%", 34, Left, new Vector2(300, 60), new Vector2(240, 0), MenuPalette.Text,
            TextAnchor.MiddleLeft, true, new Vector2(0, 0.5f));
        readout.straightText = Label(row.Transform, "Straight", "STRAIGHT 0%", 34, Right, new Vector2(320, 60), new Vector2(-30, 0), MenuPalette.Text,
            TextAnchor.MiddleRight, true, new Vector2(1, 0.5f));
        return readout;
    }

    /// <summary>
    /// Changes an existing button's look and leaves its behaviour alone. Callers give either a
    /// pictogram or a caption; a missing picture or label is passed over.
    /// </summary>
    private static void Dress(HoldButton? button, MenuButtonStyle style, MenuIcon? icon, string? caption)
    {
        if (button is null) return;
        var img = button.GetComponent<Image>();
        if (img is not null)
        {
            // The glossy sprite brings its own colours and rounded corners, so the tint goes back
            // to white, slightly see-through, and the corner radius to 0.
            img.Sprite = Sprite(MenuArt.Button(style), MenuArt.ButtonBorder);
            img.Type = ImageType.Sliced;
            img.Color = new Color(1, 1, 1, 0.88f);
            img.CornerRadius = 0;
        }
        var label = button.Transform.Find("Label")?.GameObject.GetComponent<Text>();
        if (label is not null)
        {
            // Without a caption the label is emptied, not removed, so no old word shows under the
            // pictogram.
            label.Value = caption ?? "";
            label.Shadow = true;
            label.FontSize = 40;
        }
        if (icon is { } i) Icon(button.Transform, i, Center, 110, Vector2.Zero);
    }

    // ---- panels --------------------------------------------------------------------------------------

    private static GameObject Instructions(Transform t, HudStyle style, out Button close)
    {
        // Returns the hidden panel and, through close, its button, so the caller can connect it.
        // The click is not bound here or in BindTo.
        var panel = Veil(t, "InstructionPanel", 0.6f);
        var card = Node("Card", panel.Transform, Center, new Vector2(1180, 820));
        Picture(card, MenuArt.CardFrame, 48, Card).RaycastTarget = true;
        // The style names its icon as text. It must match a MenuIcon name exactly, capitals
        // included; anything else throws while the screen is being built.
        Icon(card.Transform, Enum.Parse<MenuIcon>(style.Icon), Top, 110, new Vector2(0, -85), MenuPalette.Orange);
        Label(card.Transform, "Title", style.ModeTitle, 64, Top, new Vector2(1000, 90), new Vector2(0, -185), MenuPalette.Text, TextAnchor.MiddleCenter, true)
            .Outline = true;
        for (var i = 0; i < style.HowTo.Length; i++)
        {
            // Lines follow at 300, 376, 452 and so on below the card's top edge. The button begins
            // at 820 - 50 - 120 = 650, and a line reaches 32 below its middle, so five lines fit
            // (the fifth ends at 636) and a sixth would run into the button.
            var y = -300f - i * 76f;
            Icon(card.Transform, MenuIcon.Check, TopLeft, 48, new Vector2(130, y), MenuPalette.Green, new Vector2(0, 0.5f));
            BoundKeys(Label(card.Transform, $"Line{i + 1}", style.HowTo[i], 38, TopLeft, new Vector2(900, 64), new Vector2(200, y), MenuPalette.Text,
                TextAnchor.MiddleLeft, false, new Vector2(0, 0.5f)));
        }
        close = Button(card.Transform, "OkButton", "LET'S GO", MenuButtonStyle.Green, MenuIcon.Play, Bottom, new Vector2(420, 120),
            new Vector2(0, 50), 48, new Vector2(0.5f, 0));
        // The one button of the card is its default, so a player can close the panel from the
        // keyboard.
        panel.AddComponent<FocusPanel>().Default = close;
        PopsIn(card);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A veiled panel with its title, a line under it and a row of buttons; the card is child 1.</summary>
    private static GameObject ResultPanel(Transform t, string name, string title, Color titleColor, string line,
        List<(string, Button)> buttons, float height, float lineY, params (string Name, string Caption, MenuIcon Icon, MenuButtonStyle Style)[] row)
    {
        // The name does more than label the object: it picks the ribbon's colour and is stored
        // with each button, where Build searches for it.
        var panel = Veil(t, name, 0.55f);
        // Has to be created before the card. It lies behind it, and it is what makes the card
        // child 1, the position Build relies on.
        var glow = Node("Glow", panel.Transform, Center, new Vector2(1500, 1000));
        Picture(glow, MenuArt.Glow, 0, titleColor with { A = 0.25f }).RaycastTarget = false;
        var card = Node("Card", panel.Transform, Center, new Vector2(1100, height));
        Picture(card, MenuArt.CardFrame, 48, Card).RaycastTarget = true;
        var ribbon = Node("Ribbon", card.Transform, Top, new Vector2(860, 130), new Vector2(0, 30), new Vector2(0.5f, 0.5f));
        // Red for the fail panel, blue for the pause panel and orange for any other name.
        Picture(ribbon, MenuArt.Button(name == "FailPanel" ? MenuButtonStyle.Red : name == "PausePanel" ? MenuButtonStyle.Blue : MenuButtonStyle.Orange),
            MenuArt.ButtonBorder).RaycastTarget = false;
        var titleText = Caption(ribbon.Transform, title, 64);
        titleText.Outline = true;
        _ = titleColor;
        Label(card.Transform, "Line", line, 40, Center, new Vector2(960, 80), new Vector2(0, lineY), MenuPalette.TextDim, TextAnchor.MiddleCenter);
        var width = 300f;
        var gap = 30f;
        // Centres the row. Three buttons take 3 × 300 + 2 × 30 = 960 and stand at -330, 0 and 330;
        // two take 630 and stand at -165 and 165. The card is 1100 wide, so a fourth button,
        // needing 1290, would not fit.
        var total = row.Length * width + (row.Length - 1) * gap;
        for (var i = 0; i < row.Length; i++)
        {
            var (bn, cap, icon, st) = row[i];
            var x = -total / 2 + width / 2 + i * (width + gap);
            var b = Button(card.Transform, bn, cap, st, icon, Bottom, new Vector2(width, 120), new Vector2(x, 70), 44, new Vector2(0.5f, 0));
            // The panel's name is kept beside the button because names such as RestartButton occur
            // in more than one panel.
            buttons.Add((name, b));
            // The right-most button carries on (resume, next, retry): Enter presses it.
            if (i == row.Length - 1) panel.AddComponent<FocusPanel>().Default = b;
        }
        // Glow and veil appear at once; the card with its ribbon, text and buttons is what grows
        // in.
        PopsIn(card, 0.7f, 0.35f);
        panel.SetActive(false);
        return panel;
    }
}
