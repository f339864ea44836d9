using System.Globalization;
using HaulPark.Content.Art;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Game.Analytics;
using HaulPark.Game.Level;
using HaulPark.Game.Menus;
using HaulPark.Game.State;
using static HaulPark.Content.Prefabs.MenuScreens;
using static HaulPark.Content.Prefabs.MenuWidgets;

namespace HaulPark.Content.Scenes;

/// <summary>
/// The selection hub ("CarSelection_KLO"): the seven mode buttons with their highlights, the
/// offroad world choice, and one level grid per mode (20, 20, 50, 50 and 20 cards). A mode button
/// stores its mode and opens its own grid; a card pick loads the level five seconds later.
/// </summary>
public static class SelectionScene
{
    /// <summary>Mode number passed by each of the seven mode buttons; the last two are modes still to come.</summary>
    public static readonly int[] ButtonModes = [1, 2, 3, 4, 5, 6, 6];

    private static readonly string[] ComingSoonNames = ["TRUCK CARGO", "CITY DRIVE"];

    /// <summary>The level-pick operation of each mode's grid.</summary>
    public static string PickOperation(int mode) => (Modes.ByNumber(mode) ?? Modes.Offroad).PickOperation;

    private static string Blurb(int mode) => (Modes.ByNumber(mode) ?? Modes.Offroad).CardLine;

    public static string GridName(int mode) => "Grid" + DisplayName(mode);

    private static GameObject? GameObjectOf(Transform parent, string child) => parent.Find(child)?.GameObject;

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = MenuPalette.Ink;
        cam.AddComponent<AudioListener>();

        var managerGo = new GameObject("MenuManager");
        managerGo.SetActive(false);
        var menu = managerGo.AddComponent<MainMenuManager_23>();
        var back = managerGo.AddComponent<MenuBackNavigation>();
        var route = managerGo.AddComponent<MenuRoute>();
        var worlds = managerGo.AddComponent<modeoffroads>();
        var calls = managerGo.AddComponent<AnalyticsCalls>();
        calls.InCarSelection = true;
        calls.ModeSelection = true;
        menu.buttonsound = Sound("ButtonSound", MenuSounds.Click);
        menu.buttonsound1 = Sound("ButtonSound1", MenuSounds.Click, volume: 0.7f);
        menu.buttonsound_Selection = Sound("ButtonSoundSelection", MenuSounds.Select);
        menu.buttonsound_Selection.SetActive(false);

        // The screen's big pictures are painted once a run; beside the loop when it is built ahead.
        SceneBuild.Offload(() =>
        {
            _ = MenuBackdrops.Selection;
            foreach (var mode in ButtonModes) _ = MenuCardArt.Mode(Modes.ByNumber(mode) is not null ? mode : 0);
        });
        var canvas = Canvas("Canvas").Transform;
        Picture(Fill("Backdrop", canvas), MenuBackdrops.Selection).RaycastTarget = false;
        CashBadge(canvas);
        SceneBuild.Checkpoint();

        var modes = BuildModeSelection(canvas, menu, out var home, out var modeButtons, out var toast);
        SceneBuild.Checkpoint();
        var grids = new List<GameObject>();
        var gridBacks = new List<Button>();
        for (var m = 1; m <= 5; m++)
        {
            grids.Add(BuildGrid(canvas, menu, m, modes, out var gridBack));
            gridBacks.Add(gridBack);
            SceneBuild.Checkpoint();
        }
        PaintOpeningPlans();
        var offroadWorlds = BuildOffroadWorlds(canvas, menu, worlds, grids[4], modes, out var worldsBack, out var firstWorld);
        SceneBuild.Checkpoint();

        // Each mode button stores its mode and name, animates, then opens what its mode leads to.
        for (var i = 0; i < 7; i++)
        {
            var b = modeButtons[i];
            var mode = ButtonModes[i];
            // A mode played in a chosen world opens the world cards first, the others their grid.
            if (Modes.ByNumber(mode) is { Skies: SkyChoice.World }) b.OnClick.Bind(menu, nameof(MainMenuManager_23.EnableMenu), offroadWorlds);
            else if (Modes.ByNumber(mode) is not null) b.OnClick.Bind(menu, nameof(MainMenuManager_23.EnableMenu), grids[mode - 1]);
            else b.OnClick.Bind(toast, nameof(MenuToast.Show));
        }

        menu.loadingScreen = LoadingScreen(canvas, "Loading", "GET READY", "Reverse with {Brake}, brake hard with {Handbrake}.", 5f, true);
        toast.Transform.SetParent(canvas, false); // above everything else
        RefusedNotice(canvas, managerGo, menu, grids);

        menu.Menus = [modes, offroadWorlds, .. grids];
        route.menu = menu;
        route.modeButtons = modeButtons;
        route.offroadGrid = grids[4];

        var steps = new List<MenuBackNavigation.Step> { new() { panel = menu.loadingScreen } };
        for (var m = 0; m < 5; m++) steps.Add(new() { panel = grids[m], back = gridBacks[m] });
        steps.Add(new() { panel = offroadWorlds, back = worldsBack, first = firstWorld });
        steps.Add(new() { panel = modes, back = home, first = modeButtons[0] });
        back.Steps = steps;
        managerGo.SetActive(true);
    }

    private static GameObject BuildModeSelection(Transform canvas, MainMenuManager_23 menu, out Button home, out List<Button> buttons, out MenuToast toast)
    {
        var panel = Fill("ModeSelection", canvas);
        var screen = panel.AddComponent<modeselction>();
        var animator = panel.AddComponent<modeanimator>();

        var strip = Node("ModeStrip", panel.Transform, Center, new Vector2(1860, 660), new Vector2(0, -40));
        var intro = new AnimatorController()
            .State(new AnimationClip("SlideIn", 1.2f, Alpha: (0f, 1f), Slide: (new Vector2(1500, 0), Vector2.Zero)))
            .State(new AnimationClip("NudgeOut", 0.6f, Slide: (Vector2.Zero, new Vector2(-50, 0))))
            .State(new AnimationClip("NudgeBack", 0.6f, Slide: (new Vector2(-50, 0), Vector2.Zero)));
        intro.Then("SlideIn", "NudgeOut");
        intro.Then("NudgeOut", "NudgeBack");
        strip.AddComponent<CanvasGroup>();
        strip.AddComponent<Animator>().Controller = intro;
        screen.scrollanim = strip;

        buttons = [];
        var flares = new GameObject[7];
        for (var i = 0; i < 7; i++)
        {
            var mode = ButtonModes[i];
            var x = (i - 3) * 262f;
            // The highlight sits behind its card: a warm glow and a "PLAY NEXT" tag.
            var flare = Node("flare" + (i + 1), strip.Transform, Center, new Vector2(520, 900), new Vector2(x, 0));
            Picture(Node("Glow", flare.Transform, Center, new Vector2(520, 900)), MenuArt.Glow).RaycastTarget = false;
            var tag = Node("Tag", flare.Transform, Top, new Vector2(210, 56), new Vector2(0, -100), new Vector2(0.5f, 1));
            Picture(tag, MenuArt.Tag(MenuPalette.Gold), 0).RaycastTarget = false;
            Caption(tag.Transform, "PLAY NEXT", 28, color: MenuPalette.Ink);
            flare.AddComponent<Animator>().Controller = Pulse(0.06f, 0.7f);
            flare.SetActive(i == 0);
            flares[i] = flare;
        }
        // Cards after every highlight, so no glow lies over a neighbouring card.
        for (var i = 0; i < 7; i++)
        {
            var mode = ButtonModes[i];
            var x = (i - 3) * 262f;
            var playable = Modes.ByNumber(mode) is not null;
            var title = playable ? Title(mode) : ComingSoonNames[i - 5];
            var card = PictureCard(strip.Transform, "mode" + (i + 1), MenuCardArt.Mode(playable ? mode : 0), title.Replace(' ', '\n'),
                playable ? Blurb(mode) : "COMING SOON", new Vector2(x, 0), new Vector2(246, 560));
            if (playable) Progress(card, mode, 34);
            // Modes 3, 4, 5 and the last one open only with progress in the modes before them.
            card.Interactable = i is not (2 or 3 or 4 or 6);
            if (i < 4)
            {
                var pulse = card.GameObject.AddComponent<Animator>();
                pulse.Controller = Pulse(0.05f, 0.5f);
                pulse.Enabled = false;
            }
            card.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio));
            card.OnClick.Bind(screen, nameof(modeselction.mode_select), mode);
            card.OnClick.Bind(screen, nameof(modeselction.AnalyticsString), playable ? DisplayName(mode) : title.Replace(' ', '_'));
            card.OnClick.Bind(animator, nameof(modeanimator.mode_select), i + 1);
            buttons.Add(card);
        }
        (screen.flare1, screen.falre2, screen.flare3, screen.flare4, screen.flare5, screen.flare6, screen.flare7) =
            (flares[0], flares[1], flares[2], flares[3], flares[4], flares[5], flares[6]);
        (screen.mode1, screen.mode2, screen.mode3, screen.mode4, screen.mode5, screen.mode6, screen.mode7) =
            (buttons[0].GameObject, buttons[1].GameObject, buttons[2].GameObject, buttons[3].GameObject,
             buttons[4].GameObject, buttons[5].GameObject, buttons[6].GameObject);
        (animator.mode1, animator.mode2, animator.mode3, animator.mode4) =
            (buttons[0].GameObject, buttons[1].GameObject, buttons[2].GameObject, buttons[3].GameObject);

        // The title is drawn after the cards: stepped down below the banner, it lies over the top of a highlight's glow, not under it.
        Title(panel.Transform, "SELECT MODE");
        Label(panel.Transform, "Hint", "Win levels to open the next mode", 30, Bottom, new Vector2(1200, 50), new Vector2(0, 40), MenuPalette.TextDim);

        home = BackButton(panel.Transform, "HOME", MenuIcon.Home);
        home.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio));
        home.OnClick.Bind(menu, nameof(MainMenuManager_23.BackBTN));

        // The pop-up takes the footer's place while it shows, below the cards.
        var hint = GameObjectOf(panel.Transform, "Hint");
        var toastGo = Node("ComingSoon", panel.Transform, Bottom, new Vector2(760, 150), new Vector2(0, 18), new Vector2(0.5f, 0));
        Picture(toastGo, MenuArt.CardFrame, MenuArt.CardBorder).RaycastTarget = false;
        Label(toastGo.Transform, "Line", "COMING SOON", 48, Center, new Vector2(700, 60), new Vector2(0, 24), MenuPalette.Gold, bold: true);
        Label(toastGo.Transform, "More", "New vehicles are on their way to the harbour.", 28, Center, new Vector2(700, 44), new Vector2(0, -30), MenuPalette.TextDim);
        toast = toastGo.AddComponent<MenuToast>();
        toast.covers = hint;
        toastGo.SetActive(false);
        return panel;
    }

    /// <summary>The word on a level that cannot be played: title and reason over the grid, for a few seconds.</summary>
    private static void RefusedNotice(Transform canvas, GameObject managerGo, MainMenuManager_23 menu, List<GameObject> grids)
    {
        // Low on the screen, clear of the cards' "PLAY" tag at every aspect, above the level count.
        var go = Node("LevelRefused", canvas, Bottom, new Vector2(1240, 180), new Vector2(0, 78));
        Picture(go, MenuArt.CardFrame, MenuArt.CardBorder).RaycastTarget = false;
        var notice = managerGo.AddComponent<RefusedLevelNotice>();
        notice.menu = menu;
        notice.grids = grids;
        notice.panel = go;
        notice.title = Label(go.Transform, "Title", "", 42, Center, new Vector2(1160, 56), new Vector2(0, 40), MenuPalette.Gold, bold: true);
        notice.reason = Label(go.Transform, "Reason", "", 26, Center, new Vector2(1160, 80), new Vector2(0, -30), MenuPalette.TextDim);
        go.SetActive(false);
    }

    private static GameObject BuildOffroadWorlds(Transform canvas, MainMenuManager_23 menu, modeoffroads worlds, GameObject offroadGrid,
        GameObject modes, out Button back, out Button first)
    {
        var panel = Fill("OffroadWorlds", canvas);
        panel.SetActive(false);
        Title(panel.Transform, "QUAD OFFROAD  ·  PICK YOUR WORLD");
        first = WorldCards(panel.Transform, worlds, card =>
        {
            card.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio));
            card.OnClick.Bind(menu, nameof(MainMenuManager_23.EnableMenu), offroadGrid);
        })[0];
        back = BackButton(panel.Transform);
        back.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio));
        back.OnClick.Bind(menu, nameof(MainMenuManager_23.EnableMenu), modes);
        return panel;
    }

    /// <summary>Cards either side of the one a grid opens on whose plans are painted ahead: the strip shows five and parts of two more.</summary>
    private const int PlansAround = 3;

    /// <summary>
    /// In a window, the plans on the cards each grid opens on (round the level to play next) are
    /// painted beside the loop now, so opening a grid only shows them: painting them as the cards
    /// came on screen, the first with the level file's first read, held up that frame by 50–80 ms.
    /// </summary>
    private static void PaintOpeningPlans()
    {
        if (!SceneBuild.Warms) return;
        var plans = new List<(int Mode, int Level, string? World)>();
        for (var mode = 1; mode <= 5; mode++)
        {
            var m = Mode(mode);
            var opensOn = Math.Clamp(Game.State.Progress.ForGrid(m), 0, m.LevelCount - 1);
            var world = m.Skies == SkyChoice.World ? LevelScene.World(Settings.GetInt(Keys.modeselect)) : null;
            for (var level = Math.Max(0, opensOn - PlansAround); level <= Math.Min(m.LevelCount - 1, opensOn + PlansAround); level++)
                plans.Add((mode, level, world));
        }
        SceneBuild.Warm(() =>
        {
            foreach (var (mode, level, world) in plans) _ = MenuLevelMaps.TryDraw(mode, level, world);
        });
    }

    /// <summary>One mode's level strip: a card per level with its number, picture, lock and the marker of the next level.</summary>
    private static GameObject BuildGrid(Transform canvas, MainMenuManager_23 menu, int mode, GameObject modes, out Button back)
    {
        var m = Mode(mode);
        var panel = Fill(GridName(mode), canvas);
        panel.SetActive(false);
        UnderTitle(Title(panel.Transform, Title(mode)),
            Label(panel.Transform, "Subtitle", "SELECT LEVEL", 36, Top, new Vector2(600, 50), new Vector2(0, -140), MenuPalette.Gold, bold: true));
        var grid = panel.AddComponent<LevelGrid>();
        grid.PageStep = 5;

        // The strip scrolls inside a clipped window between the previous and next arrows.
        var viewport = Node("Viewport", panel.Transform, Center, new Vector2(1580, 600), new Vector2(0, -40));
        viewport.AddComponent<RectMask2D>();
        var content = Node("Content", viewport.Transform, Left, new Vector2(0, 380), Vector2.Zero, new Vector2(0, 0.5f));
        var layout = content.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(260, 340);
        layout.Spacing = new Vector2(44, 0);
        layout.PaddingLeft = 20;
        layout.PaddingRight = 20;
        var strip = viewport.AddComponent<ScrollRect>();
        strip.Content = content.GetComponent<RectTransform>();
        strip.Snap = ScrollSnap.Children;
        strip.SideScale = 0.82f;
        grid.Strip = strip;
        var style = MenuCardArt.StyleOf(mode);
        for (var level = 0; level < m.LevelCount; level++)
        {
            SceneBuild.Checkpoint();
            var card = Node("Level" + (level + 1), content.Transform, Center, new Vector2(260, 340));
            var frame = Picture(card, MenuArt.CardFrame, MenuArt.CardBorder);
            var b = card.AddComponent<Button>();
            b.TargetGraphic = frame;

            // Child 0: the marker of the level to play next, hidden as authored.
            var current = Fill("Current", card.Transform, -14);
            Picture(current, MenuArt.CurrentFrame, MenuArt.CardBorder).RaycastTarget = false;
            var tag = Node("Tag", current.Transform, Bottom, new Vector2(150, 54), new Vector2(0, -6));
            Picture(tag, MenuArt.Tag(MenuPalette.Gold)).RaycastTarget = false;
            Caption(tag.Transform, "PLAY", 32, color: MenuPalette.Ink);
            current.AddComponent<Animator>().Controller = Pulse(0.03f, 0.6f);
            current.SetActive(false);

            // The mode's typical plan at first; the level's own plan is drawn once the card is seen.
            var pic = Picture(Node("Picture", card.Transform, Top, new Vector2(220, 165), new Vector2(0, -20), new Vector2(0.5f, 1)),
                MenuCardArt.Generic(mode));
            pic.RaycastTarget = false;
            // A level whose file cannot be played says so on its card, which stays shut.
            var refused = Fill("Refused", card.Transform, 10);
            Panel(refused, new Color(0.3f, 0.04f, 0.04f, 0.82f), 26);
            Label(refused.Transform, "Why", "CANNOT BE\nPLAYED", 34, Center, new Vector2(220, 100), new Vector2(0, 40), MenuPalette.Text, bold: true);
            refused.SetActive(false);
            MenuLockGate gate = null!;
            var (m0, l0) = (mode, level);
            if (Game.Levels.LevelLibrary.Exists(m, level))
            {
                var lazy = pic.GameObject.AddComponent<MenuLazyPicture>();
                lazy.image = pic;
                // A mode played in a chosen world has one strip for all its worlds: its plans wear the colours of the one chosen.
                var inWorlds = m.Skies == SkyChoice.World;
                string? World() => inWorlds ? LevelScene.World(Settings.GetInt(Keys.modeselect)) : null;
                if (inWorlds) lazy.variant = () => Settings.GetInt(Keys.modeselect);
                lazy.make = () =>
                {
                    if (LevelRefusals.Problem(m, l0) is not null)
                    {
                        refused.SetActive(true);
                        gate.Refuse();
                        return null;
                    }
                    return MenuLevelMaps.HasPlan(m0, l0) ? Sprite(MenuCardArt.Level(m0, l0, World())) : null;
                };
            }
            var band = Node("Band", card.Transform, Bottom, new Vector2(220, 120), new Vector2(0, 24), new Vector2(0.5f, 0));
            Picture(band, MenuArt.Button(style), MenuArt.ButtonBorder).RaycastTarget = false;
            Label(band.Transform, "Word", "LEVEL", 24, Top, new Vector2(200, 30), new Vector2(0, -8), MenuPalette.Text, pivot: new Vector2(0.5f, 1));
            Label(band.Transform, "Number", (level + 1).ToString(CultureInfo.InvariantCulture), 64, Center, new Vector2(200, 80), new Vector2(0, -14), bold: true)
                .Outline = true;

            // The lock: shown while the level is closed, and the card cannot be picked meanwhile.
            var lockGo = Fill("Lock", card.Transform, 10);
            Panel(lockGo, new Color(0.02f, 0.03f, 0.07f, 0.7f), 26);
            Icon(lockGo.Transform, MenuIcon.Lock, Center, 96, new Vector2(0, 30), MenuPalette.TextDim);
            gate = lockGo.AddComponent<MenuLockGate>();
            gate.locks = b;

            b.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio_Selection));
            b.OnClick.Bind(menu, PickOperation(mode), level);
            b.OnClick.Bind(menu, nameof(MainMenuManager_23.PlayafteradsLoading));
            grid.Slides.Add(card);
            grid.Slide_Locks.Add(lockGo);
        }

        var prev = IconButton(panel.Transform, "PreviousButton", MenuIcon.ArrowLeft, MenuButtonStyle.Slate, Left, 130, new Vector2(28, -40), new Vector2(0, 0.5f));
        prev.OnClick.Bind(grid, nameof(LevelGrid.Previous));
        var next = IconButton(panel.Transform, "NextButton", MenuIcon.ArrowRight, MenuButtonStyle.Slate, Right, 130, new Vector2(-28, -40), new Vector2(1, 0.5f));
        next.OnClick.Bind(grid, nameof(LevelGrid.Next));
        strip.PreviousButton = prev;
        strip.NextButton = next;
        Label(panel.Transform, "Count", m.LevelCount + " LEVELS", 30, Bottom, new Vector2(600, 50), new Vector2(0, 40), MenuPalette.TextDim);

        back = BackButton(panel.Transform);
        back.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio));
        back.OnClick.Bind(menu, nameof(MainMenuManager_23.EnableMenu), modes);
        return panel;
    }
}
