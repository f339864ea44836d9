/*
 * Assembles the main menu as a stack of panels on one canvas, with a single manager object that
 * the buttons call. Build creates that object inactive, builds each panel through its own helper,
 * then wires the links between panels and the order for going back, and only at the end activates
 * it. The helpers bind what they can by themselves and return through out parameters the buttons
 * whose targets do not exist yet. MakeArt prepares sounds and pictures ahead, so that building the
 * panels mostly finds them ready.
 */
using HaulPark.Content.Art;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Ui;
using HaulPark.Game.Ads;
using HaulPark.Game.Analytics;
using HaulPark.Game.Menus;
using HaulPark.Game.State;
using static HaulPark.Content.Prefabs.MenuScreens;
using static HaulPark.Content.Prefabs.MenuWidgets;

namespace HaulPark.Content.Scenes;

/// <summary>
/// The main menu ("MainMenu" after the loading screen, "MainMenu_KLO" from the menus' back
/// buttons): play, the game groups (transport and parking, offroad behind its lock), the garage,
/// settings, privacy options and the quit dialog, over the harbour at dusk.
/// </summary>
public static class MainMenuScene
{
    public const string ShowroomScene = SceneNames.Showroom;

    public static void Build(Scene scene)
    {
        // The menu's sounds and big pictures are made once a run; beside the loop when it is built
        // ahead (behind the loading screen), so no frame of the loading bar stands still for them.
        SceneBuild.Offload(MakeArt);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = MenuPalette.Ink;
        cam.AddComponent<AudioListener>();

        var managerGo = new GameObject("MenuManager");
        managerGo.SetActive(false); // filled in first, woken once the screen is built
        var menu = managerGo.AddComponent<MainMenuManager_23>();
        var back = managerGo.AddComponent<MenuBackNavigation>();
        var route = managerGo.AddComponent<MenuRoute>();
        // Handed to the offroad panel, whose world cards are built around this component.
        var worlds = managerGo.AddComponent<modeoffroads>();
        managerGo.AddComponent<MenuPreferencesLoader>();
        managerGo.AddComponent<AnalyticsCalls>().InMainMenu = true;

        menu.Main_Sound = Sound("Main_Sound", MenuSounds.Pad, loop: true, volume: 0.5f, playOnAwake: true);
        menu.buttonsound = Sound("ButtonSound", MenuSounds.Click);
        menu.buttonsound1 = Sound("ButtonSound1", MenuSounds.Click, volume: 0.7f);
        menu.buttonsound_Selection = Sound("ButtonSoundSelection", MenuSounds.Select);
        menu.buttonsound_Selection.SetActive(false);

        var canvas = Canvas("Canvas").Transform;
        Picture(Fill("Backdrop", canvas), MenuBackdrops.MainMenu).RaycastTarget = false;
        CashBadge(canvas);
        // The checkpoints between screens are where the build can be cut into slices. Work between
        // two of them runs in one piece, so slow painting belongs in MakeArt, and a new screen
        // needs a checkpoint of its own.
        SceneBuild.Checkpoint();

        var main = BuildMainPanel(canvas, menu, route, out var play, out var quit, out var modesButton, out var settingsButton);
        SceneBuild.Checkpoint();
        var modes = BuildModesPanel(canvas, menu, out var modesBack, out var transportCard);
        SceneBuild.Checkpoint();
        // Needs the main panel, and the controls panel after it needs this one, so the three have
        // to be built in this order.
        var settings = MenuSettingsScreen.Build(canvas, menu, main, out var settingsBack, out var settingsFirst, out var controlsButton);
        SceneBuild.Checkpoint();
        var controls = MenuSettingsScreen.BuildControls(canvas, menu, settings, out var controlsBack, out var controlsFirst);
        SceneBuild.Checkpoint();
        var transport = BuildTransportPanel(canvas, menu, route, out var transportBack, out var firstTile);
        SceneBuild.Checkpoint();
        var offroad = BuildOffroadPanel(canvas, menu, route, worlds, out var offroadBack, out var firstWorld);
        SceneBuild.Checkpoint();
        var exit = BuildExitPanel(canvas, menu, out var no);
        menu.loadingScreenAdd = LoadingScreen(canvas, "LoadingAdd", "LOADING", "Vehicles, ramps and carriers are being made ready…", 3f, false);
        menu.loadingScreen = LoadingScreen(canvas, "Loading", "LOADING", "Tip: Tab and the arrow keys move between buttons, {Confirm.cap} chooses.", 1f, true);
        SceneBuild.Checkpoint();

        // These links wait until here because each joins two panels: the main panel's buttons, for
        // instance, are made before the modes and settings panels they open.
        modesButton.OnClick.Bind(menu, nameof(MainMenuManager_23.EnableMenu), modes);
        settingsButton.OnClick.Bind(menu, nameof(MainMenuManager_23.EnableMenu), settings);
        controlsButton.OnClick.Bind(menu, nameof(MainMenuManager_23.EnableMenu), controls);
        modesBack.OnClick.Bind(menu, nameof(MainMenuManager_23.EnableMenu), main);

        // The exit, transport and offroad panels are not in this list; the manager gets each of
        // them through a field of its own.
        menu.Menus = [main, modes, settings, controls];
        menu.mainmenu_panel = main;
        menu.exitpanel = exit;
        menu.transportModeSelectionPanel = transport;
        menu.OffroadModeSelectionPanel = offroad;

        // Listed from what can lie on top down to the main panel. The exit dialog opens over the
        // main panel, so it has to come before it, and a new overlay belongs ahead of whatever it
        // covers. The two loading screens name no buttons, as there is nothing to press on them.
        back.Steps =
        [
            new() { panel = exit, back = no, first = no },
            new() { panel = menu.loadingScreen },
            new() { panel = menu.loadingScreenAdd },
            new() { panel = transport, back = transportBack, first = firstTile },
            new() { panel = offroad, back = offroadBack, first = firstWorld },
            new() { panel = controls, back = controlsBack, first = controlsFirst },
            new() { panel = settings, back = settingsBack, first = settingsFirst },
            new() { panel = modes, back = modesBack, first = transportCard },
            new() { panel = main, back = quit, first = play },
        ];
        // Has to stay last: the components wake with their fields, panels and steps filled in.
        managerGo.SetActive(true);
    }

    /// <summary>
    /// The menu's synthesised sounds, its backdrop, the mode and world cards' pictures, and the
    /// button faces and icons its screens are made of, side by side: they are independent, and
    /// each is made once a run into a shared cache. Painted in the build's slices instead, the
    /// faces and icons held its first screen's slice at two to four times its budget.
    /// </summary>
    private static void MakeArt() => Parallel.Invoke(
        () => _ = (MenuSounds.Pad, MenuSounds.Click, MenuSounds.Select),
        () => _ = MenuBackdrops.MainMenu,
        () => { for (var m = 1; m <= 5; m++) _ = MenuCardArt.Mode(m); },
        () => { for (var w = 1; w <= 3; w++) _ = MenuCardArt.World(w); },
        () =>
        {
            // Reading each entry is what makes it, so the results are thrown away. Styles and
            // icons are taken from their enums and new ones are picked up by themselves, while the
            // five mode and three world pictures are counted by hand above.
            foreach (var style in Enum.GetValues<MenuButtonStyle>()) _ = MenuArt.Button(style);
            _ = MenuArt.CardFrame;
        },
        () => { foreach (var icon in Enum.GetValues<MenuIcon>()) _ = MenuIcons.Get(icon); });

    /// <summary>
    /// Builds the one panel that is left active, so it is what the player sees first. The play and
    /// quit buttons go out for the back steps, and the modes and settings buttons for the links
    /// that Build adds later.
    /// </summary>
    private static GameObject BuildMainPanel(Transform canvas, MainMenuManager_23 menu, MenuRoute route, out Button play, out Button quit,
        out Button modesButton, out Button settings)
    {
        var panel = Fill("MainPanel", canvas);

        var logo = Node("Logo", panel.Transform, TopLeft, new Vector2(1300, 260), new Vector2(110, -50), new Vector2(0, 1));
        ClearOfTopBanner(logo);
        Icon(logo.Transform, MenuIcon.Truck, TopLeft, 130, new Vector2(70, -78), MenuPalette.Orange);
        var title = Label(logo.Transform, "Title", "HAUL & PARK", 130, TopLeft, new Vector2(1100, 170), new Vector2(170, 0),
            align: TextAnchor.MiddleLeft, bold: true, pivot: new Vector2(0, 1));
        title.Outline = true;
        Label(logo.Transform, "Subtitle", "TRANSPORT  ·  PARKING  ·  OFFROAD", 38, TopLeft, new Vector2(1000, 50), new Vector2(180, -168),
            MenuPalette.Gold, TextAnchor.MiddleLeft, true, new Vector2(0, 1));

        var column = Node("Buttons", panel.Transform, Left, new Vector2(560, 640), new Vector2(110, -90), new Vector2(0, 0.5f));
        // Offsets in this column run down from its top. Play is 160 high, the next button starts
        // at -186, and the rest follow every 134, which is 116 of height and 18 of gap. Settings
        // ends at 454 + 116 = 570 of the column's 640, so one more button would need a taller
        // column.
        play = Button(column.Transform, "PlayButton", "PLAY", MenuButtonStyle.Orange, MenuIcon.Play, Top, new Vector2(560, 160), new Vector2(0, 0), 72, new Vector2(0.5f, 1));
        // One click carries three handlers: the selection sound, PlayafteradsLoading, and the step
        // that moves on. The transport tiles and the world cards bind the same three stages in the
        // same order, so a change to one should be made to all.
        play.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio_Selection));
        play.OnClick.Bind(menu, nameof(MainMenuManager_23.PlayafteradsLoading));
        play.OnClick.Bind(menu, nameof(MainMenuManager_23.PlayBTN));

        modesButton = Button(column.Transform, "ModesButton", "GAME MODES", MenuButtonStyle.Blue, MenuIcon.Modes, Top, new Vector2(560, 116), new Vector2(0, -186), 46, new Vector2(0.5f, 1));
        var garage = Button(column.Transform, "GarageButton", "GARAGE", MenuButtonStyle.Purple, MenuIcon.Garage, Top, new Vector2(560, 116), new Vector2(0, -320), 46, new Vector2(0.5f, 1));
        settings = Button(column.Transform, "SettingsButton", "SETTINGS", MenuButtonStyle.Slate, MenuIcon.Gear, Top, new Vector2(560, 116), new Vector2(0, -454), 46, new Vector2(0.5f, 1));
        // Modes and settings get only their sound here, because the panels they open are not built
        // yet; the garage needs no panel and is bound to its scene below.
        foreach (var b in new[] { modesButton, garage, settings }) b.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio));
        garage.OnClick.Bind(route, nameof(MenuRoute.LoadScene), ShowroomScene);

        var privacy = IconButton(panel.Transform, "PrivacyButton", MenuIcon.Shield, MenuButtonStyle.Glass, BottomRight, 110, new Vector2(-170, 50), new Vector2(1, 0));
        var privacyPanel = panel.AddComponent<privacypanel>();
        privacyPanel._privacyButton = privacy;
        privacy.OnClick.Bind(privacyPanel, nameof(privacypanel.ShowPrivacyOptionsForm));

        quit = IconButton(panel.Transform, "QuitButton", MenuIcon.Power, MenuButtonStyle.Red, BottomRight, 110, new Vector2(-40, 50), new Vector2(1, 0));
        quit.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio2));
        quit.OnClick.Bind(menu, nameof(MainMenuManager_23.QuitPannel));

        BoundKeys(Label(panel.Transform, "Hint", "Tab / arrows: move    {Confirm}: choose    {Back}: back", 28, Bottom, new Vector2(1000, 40), new Vector2(0, 30), MenuPalette.TextDim));
        return panel;
    }

    /// <summary>
    /// Builds the choice between the two game groups, hidden until it is opened. The Back button
    /// gets only its sound here, since this method is not given the main panel it returns to; Build
    /// adds that link.
    /// </summary>
    private static GameObject BuildModesPanel(Transform canvas, MainMenuManager_23 menu, out Button back, out Button transportCard)
    {
        var panel = Fill("ModesPanel", canvas);
        panel.SetActive(false);
        Veil(panel.Transform, "Veil", 0.55f).GetComponent<Image>()!.RaycastTarget = false;
        Title(panel.Transform, "CHOOSE YOUR GAME");

        // Two cards 600 wide at x = -330 and 330 leave a gap of 60 between them.
        transportCard = PictureCard(panel.Transform, "TransportCard", MenuCardArt.Mode(1), "TRANSPORT & PARKING",
            "Drive cars and bikes onto ships and trucks, then squeeze them into tight spots", new Vector2(-330, -40), new Vector2(600, 700));
        transportCard.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio));
        transportCard.OnClick.Bind(menu, nameof(MainMenuManager_23.TransportModeSelect));

        var offroadCard = PictureCard(panel.Transform, "OffroadCard", MenuCardArt.Mode(5), "OFFROAD",
            "Take the quad over snow, forest and desert tracks", new Vector2(330, -40), new Vector2(600, 700));
        offroadCard.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio));
        offroadCard.OnClick.Bind(menu, nameof(MainMenuManager_23.OffroadModeSelect));

        // The lock over the offroad card: it shows until six car transport levels are won, and while it shows the card cannot be used.
        var lockGo = Fill("OffroadLock", offroadCard.Transform, 8);
        Panel(lockGo, new Color(0.02f, 0.03f, 0.07f, 0.72f), 30);
        // Lock and reason sit over the picture; the card's title and line below stay readable.
        Icon(lockGo.Transform, MenuIcon.Lock, Top, 130, new Vector2(0, -110), MenuPalette.Gold);
        // The six is plain text, so it has to be edited by hand if the number of wins needed
        // changes.
        Label(lockGo.Transform, "Why", "WIN 6 CAR TRANSPORT LEVELS\nTO OPEN OFFROAD", 34, Top, new Vector2(540, 100), new Vector2(0, -260), bold: true);
        // The gate is given the card itself because the overlay is only a picture on top of it;
        // the button underneath has to be blocked separately.
        lockGo.AddComponent<MenuLockGate>().locks = offroadCard;
        // Starts hidden. The manager receives the object on the next line and so can show it.
        lockGo.SetActive(false);
        menu.OffradLevelLock = lockGo;

        back = BackButton(panel.Transform);
        back.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio));
        return panel;
    }

    private static GameObject BuildTransportPanel(Transform canvas, MainMenuManager_23 menu, MenuRoute route, out Button back, out Button first)
    {
        var panel = Fill("TransportPanel", canvas);
        panel.SetActive(false);
        Veil(panel.Transform, "Veil", 0.93f);
        Title(panel.Transform, "TRANSPORT & PARKING");
        // Satisfies the compiler, which cannot tell that the loop sets it. The loop always runs
        // with m = 1, so the caller gets the first tile and not null.
        first = null!;
        // The hub's mode buttons 1..4 are these modes; a mode still closed there is shown locked here too.
        int[] unlockRule = [0, 0, 3, 4];
        for (var m = 1; m <= 4; m++)
        {
            // Subtracting 2.5 centres four tiles on the screen: x = -645, -215, 215 and 645. At
            // 400 wide they stand 30 apart. A fifth mode would need a new centre as well as a new
            // loop bound.
            var tile = PictureCard(panel.Transform, "Mode" + m, MenuCardArt.Mode(m), Title(m), "", new Vector2((m - 2.5f) * 430, -40), new Vector2(400, 560));
            // The rule list counts from 0 and modes from 1, hence m - 1: modes 1 and 2 pass 0,
            // mode 3 passes 3 and mode 4 passes 4. A mode added to the loop needs an entry there
            // too, or the index runs out of range.
            Progress(tile, m, 40, unlockRule[m - 1]);
            tile.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio_Selection));
            tile.OnClick.Bind(menu, nameof(MainMenuManager_23.PlayafteradsLoading));
            // m is passed as a value when the button is bound, so each tile keeps its own mode
            // although the loop variable moves on.
            tile.OnClick.Bind(route, nameof(MenuRoute.OpenModeInHub), m);
            if (m == 1) first = tile;
        }
        back = BackButton(panel.Transform);
        back.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio));
        back.OnClick.Bind(menu, nameof(MainMenuManager_23.EnableMenu), panel);
        return panel;
    }

    private static GameObject BuildOffroadPanel(Transform canvas, MainMenuManager_23 menu, MenuRoute route, modeoffroads worlds, out Button back, out Button first)
    {
        var panel = Fill("OffroadPanel", canvas);
        panel.SetActive(false);
        Veil(panel.Transform, "Veil", 0.93f);
        Title(panel.Transform, "OFFROAD  ·  PICK YOUR WORLD");
        // The callback adds the shared click handlers to a card. OpenOffroadGrid is bound without
        // an argument, unlike the tiles' OpenModeInHub, so the chosen world is not passed on here;
        // it is WorldCards that is given the worlds component.
        var cards = WorldCards(panel.Transform, worlds, card =>
        {
            card.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio_Selection));
            card.OnClick.Bind(menu, nameof(MainMenuManager_23.PlayafteradsLoading));
            card.OnClick.Bind(route, nameof(MenuRoute.OpenOffroadGrid));
        });
        // Relies on WorldCards returning at least one card; an empty list would throw here.
        first = cards[0];
        back = BackButton(panel.Transform);
        back.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio));
        back.OnClick.Bind(menu, nameof(MainMenuManager_23.EnableMenu), panel);
        return panel;
    }

    /// <summary>
    /// The dialog over the main menu. Here the veil is the panel itself, so showing or hiding it
    /// takes the dialog along. Its pointer handling is left as Veil sets it, whereas the modes
    /// panel switches it off for its own veil.
    /// </summary>
    private static GameObject BuildExitPanel(Transform canvas, MainMenuManager_23 menu, out Button no)
    {
        var panel = Veil(canvas, "ExitPanel", 0.7f);
        panel.SetActive(false);
        var box = Node("Dialog", panel.Transform, Center, new Vector2(960, 540));
        Picture(box, MenuArt.CardFrame, MenuArt.CardBorder);
        Icon(box.Transform, MenuIcon.Power, Top, 100, new Vector2(0, -80), MenuPalette.Red);
        Label(box.Transform, "Question", "LEAVE THE GAME?", 64, Top, new Vector2(900, 90), new Vector2(0, -190), bold: true);
        Label(box.Transform, "Reassure", "Your progress is saved.", 34, Top, new Vector2(900, 50), new Vector2(0, -262), MenuPalette.TextDim);
        var yes = Button(box.Transform, "YesButton", "YES", MenuButtonStyle.Red, MenuIcon.Check, Bottom, new Vector2(340, 120), new Vector2(-200, 56), 50, new Vector2(0.5f, 0));
        yes.OnClick.Bind(menu, nameof(MainMenuManager_23.QuitGame));
        // Goes out to Build, which uses it as both the back button and the first button of this
        // dialog's step, so backing out means staying in the game. With widths of 340 at x = -200
        // and 200, the two answers stand 60 apart.
        no = Button(box.Transform, "NoButton", "NO", MenuButtonStyle.Green, MenuIcon.Back, Bottom, new Vector2(340, 120), new Vector2(200, 56), 50, new Vector2(0.5f, 0));
        no.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio));
        no.OnClick.Bind(menu, nameof(MainMenuManager_23.No));
        return panel;
    }
}
