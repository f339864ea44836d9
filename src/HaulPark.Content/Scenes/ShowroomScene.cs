/*
 * Builds the garage screen in code: the scenery first, then the camera rig with its controller,
 * then the canvas. Build makes one MainMenu_233 and hands it the vehicles, the palette and,
 * through BuildUi and BuildStatCards, the labels, frames and hint it works on; buttons call back
 * into it by method name. The rig that holds it stays inactive until all of that is assigned, so
 * waking it has to remain the last step. Vehicles and stats cards are both made in the order of
 * ShowroomVehicles.Shapes, and one index is meant to fit both lists.
 */
using System.Globalization;
using HaulPark.Content.Art;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Ui;
using HaulPark.Game.Menus;
using HaulPark.Game.State;
using static HaulPark.Content.Prefabs.MenuWidgets;
using HaulPark.Engine.Geometry;

namespace HaulPark.Content.Scenes;

/// <summary>
/// The garage: five vehicles on a turntable in a lit hall, the camera circling them, the palette in
/// the lower-left corner, paint for body or wheels, doors, lights, a stats card per
/// vehicle, a hint on the first visit, and play on to the mode and level choice.
/// </summary>
public static class ShowroomScene
{
    /// <summary>Reference units per palette pixel: the palette fills the corner left of the paint buttons.</summary>
    public const float PaletteUnitsPerPixel = 1.35f;

    public static void Build(Scene scene)
    {
        scene.Environment.AmbientColor = new Vector4(0.55f, 0.57f, 0.64f, 1f);
        scene.Environment.Fog = false;

        BuildHall();
        // The stand is the parent of both the turntable and the vehicles, and the showroom later
        // receives it as vehicleRoot, so whatever turns that root turns the disc and the vehicles
        // together.
        var stand = new GameObject("Stand");
        // The disc is centred at 0.06 with a height of 0.12, so its top lies at 0.12. The orange
        // ring is wider, 3.75 against 3.6, and only 0.04 high, so it shows as a thin rim round the
        // foot.
        var turntable = new MeshBuilder()
            .WithColor(new Color(0.16f, 0.17f, 0.2f)).Cylinder(new Vector3(0, 0.06f, 0), 3.6f, 0.12f, 40, alongY: true)
            .WithColor(new Color(0.95f, 0.55f, 0.1f)).Cylinder(new Vector3(0, 0.02f, 0), 3.75f, 0.04f, 40, alongY: true)
            .Build("Turntable");
        VehicleParts.Model(stand.Transform, "Turntable", turntable, new Material(Shaders.Standard, "Turntable"));
        var cars = new GameObject("Vehicles", stand.Transform);
        // Lifts the vehicles by the turntable's height of 0.12, so that they rest on its top.
        // Change the two together, or the wheels sink in or float.
        cars.Transform.LocalPosition = new Vector3(0, 0.12f, 0);

        var rig = new GameObject("CameraRig");
        rig.SetActive(false); // wired first, woken when the screen is complete
        var camGo = new GameObject("Main Camera", rig.Transform) { Tag = "MainCamera" };
        camGo.Transform.LocalPosition = new Vector3(-4.3f, 2.0f, -5.0f);
        camGo.Transform.LookAt(new Vector3(0, 0.9f, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = new Color(0.05f, 0.06f, 0.09f);
        camGo.AddComponent<AudioListener>();
        var showroom = rig.AddComponent<MainMenu_233>();
        showroom.vehicleRoot = stand.Transform;
        // A vehicle's place in vehicleSetting is its index in Shapes. BuildStatCards fills its
        // list by the same index, so reordering or skipping entries here would put the wrong
        // figures beside a vehicle.
        for (var i = 0; i < ShowroomVehicles.Shapes.Length; i++) showroom.vehicleSetting.Add(ShowroomVehicles.Build(cars.Transform, i));

        var paletteGo = new GameObject("Palette");
        var palette = paletteGo.AddComponent<ColorPicker>();
        palette.colorPicker = MenuArt.Palette();
        palette.showPicker = true;
        showroom.colorPicker = palette;

        var canvas = Canvas("Canvas").Transform;
        // The palette keeps its corner beside the paint buttons at any window size.
        palette.sizedBy = canvas.GameObject.GetComponent<Canvas>();
        palette.unitsPerPixel = PaletteUnitsPerPixel;
        // The palette is assigned before this call, and the route and back components are added
        // while the rig is still inactive, so they too are wired before they wake.
        BuildUi(canvas, showroom, rig.AddComponent<MenuRoute>(), rig.AddComponent<MenuBackNavigation>());
        var click = MenuScreens.Sound("ButtonSound", MenuSounds.Click);
        // Runs after BuildUi, because only buttons that exist by now get the click sound; one
        // added to the canvas later would be silent. Inactive objects are included since the hint,
        // with its close button, is already hidden at this point.
        foreach (var b in canvas.GameObject.GetComponentsInChildren<Button>(includeInactive: true))
            b.OnClick.AddListener(() => click.GetComponent<AudioSource>()!.Play());
        rig.SetActive(true);
    }

    /// <summary>A dark hall: polished floor, back walls with light strips, ceiling lamps over the stand.</summary>
    private static void BuildHall()
    {
        var sun = new GameObject("Key Light");
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        var key = sun.AddComponent<Light>();
        key.Intensity = 1.15f;
        key.Color = new Color(1f, 0.96f, 0.9f);

        var hall = new GameObject("Hall");
        // The walls stand at 16 and are 0.5 thick, so their inner faces are at 15.75. The skirting
        // is centred at 15.6 and 0.3 thick, which brings its back exactly to that face. Moving a
        // wall means moving its skirting and light strips as well.
        var shell = new MeshBuilder()
            .WithColor(new Color(0.2f, 0.21f, 0.25f)).Plane(Vector3.Zero, 60, 60)
            .WithColor(new Color(0.3f, 0.33f, 0.42f))
            .Box(new Vector3(0, 6, -16), new Vector3(40, 12, 0.5f))
            .Box(new Vector3(-16, 6, 0), new Vector3(0.5f, 12, 40))
            .Box(new Vector3(16, 6, 0), new Vector3(0.5f, 12, 40))
            .Box(new Vector3(0, 6, 16), new Vector3(40, 12, 0.5f))
            .WithColor(new Color(0.3f, 0.32f, 0.38f))
            .Box(new Vector3(0, 0.3f, -15.6f), new Vector3(40, 0.6f, 0.3f))
            .Box(new Vector3(-15.6f, 0.3f, 0), new Vector3(0.3f, 0.6f, 40))
            .Box(new Vector3(15.6f, 0.3f, 0), new Vector3(0.3f, 0.6f, 40))
            .Box(new Vector3(0, 0.3f, 15.6f), new Vector3(40, 0.6f, 0.3f))
            .Build("Hall");
        VehicleParts.Model(hall.Transform, "Shell", shell, new Material(Shaders.Standard, "Hall"));
        // One builder collects the strips of all four walls, so they become a single mesh with one
        // material. That material is unlit, which keeps the strips at full colour however little
        // light reaches the walls.
        var strips = new MeshBuilder().WithColor(new Color(1f, 0.62f, 0.2f));
        // Seven strips per wall, centred from -15 to 15 in steps of 5. Each is 2.8 long, leaving
        // gaps of 2.2, and sits at 15.7, just in front of the wall face at 15.75, so the wall does
        // not hide it.
        for (var k = -3; k <= 3; k++)
        {
            strips.Box(new Vector3(k * 5f, 4.5f, -15.7f), new Vector3(2.8f, 0.12f, 0.05f));
            strips.Box(new Vector3(-15.7f, 4.5f, k * 5f), new Vector3(0.05f, 0.12f, 2.8f));
            strips.Box(new Vector3(15.7f, 4.5f, k * 5f), new Vector3(0.05f, 0.12f, 2.8f));
            strips.Box(new Vector3(k * 5f, 4.5f, 15.7f), new Vector3(2.8f, 0.12f, 0.05f));
        }
        VehicleParts.Model(hall.Transform, "LightStrips", strips.Build("Strips"), new Material(Shaders.Unlit, "Strips"));
        // Four lamps form a square 6 units wide round the stand, with a fifth over its middle.
        // They cast no shadows, which leaves any shadow under a vehicle to the key light.
        foreach (var (x, z) in new[] { (-3f, -3f), (3f, -3f), (-3f, 3f), (3f, 3f), (0f, 0f) })
        {
            var lamp = new GameObject("CeilingLamp", hall.Transform);
            lamp.Transform.LocalPosition = new Vector3(x, 6f, z);
            var l = lamp.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Intensity = 1.8f;
            l.Range = 16f;
            l.Shadows = false;
        }
    }

    private static void BuildUi(Transform canvas, MainMenu_233 showroom, MenuRoute route, MenuBackNavigation back)
    {
        var home = MenuScreens.BackButton(canvas, "HOME", MenuIcon.Home);
        home.OnClick.Bind(route, nameof(MenuRoute.LoadScene), SceneNames.MainMenu_KLO);
        // The back step covers the whole canvas and uses the HOME button as its way out. Its first
        // button is filled in further down, once PLAY exists.
        back.Steps = [new() { panel = canvas.GameObject, back = home }];

        // The showroom keeps the label that UnderTitle returns, and the outline is set through
        // that same reference, so this assignment has to come first.
        showroom.carNameUI = MenuWidgets.UnderTitle(MenuWidgets.Title(canvas, "GARAGE"),
            Label(canvas, "CarName", "CAR 1", 56, Top, new Vector2(500, 70), new Vector2(0, -150), MenuPalette.Gold, bold: true));
        showroom.carNameUI.Outline = true;

        var previous = IconButton(canvas, "PreviousCar", MenuIcon.ArrowLeft, MenuButtonStyle.Slate, Left, 130, new Vector2(50, -150), new Vector2(0, 0.5f));
        previous.OnClick.Bind(showroom, nameof(MainMenu_233.PreviousVehicle));
        var next = IconButton(canvas, "NextCar", MenuIcon.ArrowRight, MenuButtonStyle.Slate, Right, 130, new Vector2(-50, -150), new Vector2(1, 0.5f));
        next.OnClick.Bind(showroom, nameof(MainMenu_233.NextVehicle));

        // The paint and fittings bar along the bottom, right of the palette in the corner.
        var bar = Node("Fittings", canvas, BottomLeft, new Vector2(1060, 130), new Vector2(400, 40), new Vector2(0, 0));
        // Spreads the x it is given by 265/250, so a button 250 wide gets a gap of 15 after it.
        // The inputs 0, 250, 520 and 770 become 0, 265, 551.2 and 816.2: the paint pair and the
        // doors and lights pair each sit close, with about 36 units between the pairs.
        Button Fitting(string name, string caption, MenuIcon icon, MenuButtonStyle style, float x)
            => Button(bar.Transform, name, caption, style, icon, Left, new Vector2(250, 110), new Vector2(x * 265f / 250f, 0), 32, new Vector2(0, 0.5f));
        var bodyButton = Fitting("BodyButton", "BODY", MenuIcon.Paint, MenuButtonStyle.Blue, 0);
        var wheelButton = Fitting("WheelButton", "WHEELS", MenuIcon.Wheel, MenuButtonStyle.Blue, 250);
        showroom.bodyActiveUI = Selected(bodyButton);
        showroom.wheelActiveUI = Selected(wheelButton);
        // Each paint button passes its own frame as the argument, the same image the showroom
        // holds in its field, so the handler is told which frame belongs to the press.
        bodyButton.OnClick.Bind(showroom, nameof(MainMenu_233.ActiveBodyColor), showroom.bodyActiveUI);
        wheelButton.OnClick.Bind(showroom, nameof(MainMenu_233.ActiveWheelColor), showroom.wheelActiveUI);
        Fitting("DoorsButton", "DOORS", MenuIcon.Door, MenuButtonStyle.Slate, 520).OnClick.Bind(showroom, nameof(MainMenu_233.CarDoors));
        Fitting("LightsButton", "LIGHTS", MenuIcon.Bulb, MenuButtonStyle.Slate, 770).OnClick.Bind(showroom, nameof(MainMenu_233.CarLights));
        Label(canvas, "PaletteCaption", "PAINT", 30, BottomLeft, new Vector2(260, 40), new Vector2(30, 250), MenuPalette.TextDim,
            TextAnchor.MiddleLeft, true, new Vector2(0, 0));

        var play = Button(canvas, "PlayButton", "PLAY", MenuButtonStyle.Orange, MenuIcon.Play, BottomRight, new Vector2(380, 130), new Vector2(-40, 40), 60, new Vector2(1, 0));
        play.OnClick.Bind(showroom, nameof(MainMenu_233.playbutn));
        // Needs the Steps array assigned above; moving this line before that assignment would
        // leave no step to write to.
        back.Steps[0].first = play;

        BuildStatCards(canvas, showroom);
        // The player's cash under the stats card, above the arrow to the next vehicle.
        MenuScreens.CashBadge(canvas, TopRight, new Vector2(-40, -496));

        // The first visit's hint, until a car transport level has been opened: under HOME, left of
        // the vehicle's name.
        var hint = Node("FirstTime", canvas, TopLeft, new Vector2(640, 270), new Vector2(40, -170), new Vector2(0, 1));
        Picture(hint, MenuArt.CardFrame, MenuArt.CardBorder).RaycastTarget = false;
        Label(hint.Transform, "Welcome", "WELCOME TO THE GARAGE", 36, TopLeft, new Vector2(500, 56), new Vector2(30, -24), MenuPalette.Gold,
            TextAnchor.MiddleLeft, true, new Vector2(0, 1));
        Label(hint.Transform, "How", "Drag to turn the car round. Pick BODY\nor WHEELS, then a colour from the\npalette. Try the doors and lights,\nthen PLAY.", 27,
            Top, new Vector2(590, 170), new Vector2(0, -90), MenuPalette.Text, pivot: new Vector2(0.5f, 1));
        var close = IconButton(hint.Transform, "HintClose", MenuIcon.Check, MenuButtonStyle.Green, TopRight, 64, new Vector2(-16, -16), new Vector2(1, 1));
        var toast = hint.AddComponent<MenuToast>();
        close.OnClick.Bind(toast, nameof(MenuToast.Hide));
        // Hidden only after its contents are built and wired. The showroom gets the reference and
        // decides whether to show it; the close button goes to the toast on the hint itself.
        hint.SetActive(false);
        showroom.firstTime = hint;
    }

    /// <summary>The gold frame a paint button shows while its part is the one being painted.</summary>
    private static Image Selected(Button b)
    {
        var frame = Fill("Selected", b.Transform, -8);
        var img = Picture(frame, MenuArt.CurrentFrame, MenuArt.CardBorder);
        // The frame lies over the button it marks, so it is kept out of pointer hits and presses
        // are left to the button.
        img.RaycastTarget = false;
        frame.SetActive(false);
        return img;
    }

    /// <summary>
    /// One stats card per vehicle in the top-right corner, its figures worked out from the vehicle's
    /// handling values; the card follows the vehicle on the stand, and its arrows step the stand too.
    /// </summary>
    private static void BuildStatCards(Transform canvas, MainMenu_233 showroom)
    {
        // The box ends 40 + 440 = 480 units below the top of the canvas, and the cash badge is
        // placed at 496, 16 lower. Making the box taller means moving the badge too.
        var box = Node("Stats", canvas, TopRight, new Vector2(500, 440), new Vector2(-40, -40), new Vector2(1, 1));
        Picture(box, MenuArt.CardFrame, MenuArt.CardBorder).RaycastTarget = false;
        var cards = box.AddComponent<PlayerCarsSpecUI>();
        // The follower holds both the showroom and the card list, which is how the visible card
        // can be matched to the vehicle on the stand.
        var follow = box.AddComponent<ShowroomStatsFollow>();
        follow.showroom = showroom;
        follow.cards = cards;
        for (var v = 0; v < ShowroomVehicles.Shapes.Length; v++)
        {
            var shape = ShowroomVehicles.Shapes[v];
            // Every card fills the same box, so they lie on top of one another and no more than
            // one should be active at a time.
            var panel = Fill("Stats" + (v + 1), box.Transform);
            Label(panel.Transform, "Name", shape.Name, 44, Top, new Vector2(440, 60), new Vector2(0, -22), bold: true, pivot: new Vector2(0.5f, 1));
            var rows = VehicleFigures.Of(shape.Tuning).Rows;
            for (var k = 0; k < rows.Length; k++)
            {
                var (caption, figure, bar) = rows[k];
                // Rows are 62 apart: the first at -96, the second at -158. A row's bar starts 38
                // below its text and is 12 high, so the fourth row ends at -332. A fifth would end
                // at -394, running into the arrows, whose tops are at -360.
                var y = -96 - k * 62f;
                Label(panel.Transform, "Stat", caption, 25, TopLeft, new Vector2(230, 34), new Vector2(32, y), MenuPalette.TextDim,
                    TextAnchor.MiddleLeft, true, new Vector2(0, 1));
                Label(panel.Transform, "Figure", figure, 25, TopRight, new Vector2(190, 34), new Vector2(-32, y), MenuPalette.Text,
                    TextAnchor.MiddleRight, true, new Vector2(1, 1));
                // The track is 436 wide, the box's 500 less the margin of 32 on both sides, so it
                // lines up with the caption on the left and the figure on the right.
                var track = Node("Bar", panel.Transform, TopLeft, new Vector2(436, 12), new Vector2(32, y - 38), new Vector2(0, 1));
                Panel(track, new Color(1, 1, 1, 0.14f), 7);
                var fill = Panel(Fill("Fill", track.Transform), MenuPalette.Orange, 7);
                // The fill spans the whole track and is cropped to the row's share, so the image
                // type must be Filled for FillAmount to have an effect. A share of 0.5 colours
                // half the track.
                fill.Type = ImageType.Filled;
                fill.FillAmount = bar;
            }
            Label(panel.Transform, "Page", (v + 1).ToString(CultureInfo.InvariantCulture) + " / " + ShowroomVehicles.Shapes.Length,
                26, Bottom, new Vector2(200, 40), new Vector2(0, 28), MenuPalette.TextDim);
            // Cards are added to the list hidden, so none shows until something picks one.
            panel.SetActive(false);
            cards.List.Add(panel);
        }
        // These arrows belong to the box and not to a card, so they stay when cards change. They
        // step the showroom rather than the card list; stepping the cards alone would show figures
        // for a vehicle that is not on the stand.
        IconButton(box.Transform, "StatsPrevious", MenuIcon.ArrowLeft, MenuButtonStyle.Glass, BottomLeft, 64, new Vector2(24, 16), new Vector2(0, 0))
            .OnClick.Bind(showroom, nameof(MainMenu_233.PreviousVehicle));
        IconButton(box.Transform, "StatsNext", MenuIcon.ArrowRight, MenuButtonStyle.Glass, BottomRight, 64, new Vector2(-24, 16), new Vector2(1, 0))
            .OnClick.Bind(showroom, nameof(MainMenu_233.NextVehicle));
    }
}
