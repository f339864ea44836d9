/*
 * Builds the two pages of the settings menu as trees of UI nodes and wires their buttons to
 * methods by name. Build makes the settings page and BuildControls the controls page. Both start
 * from Page, which leaves the panel inactive, then add the panel's component and hand it the
 * sliders, texts, toggles and buttons it works on. No setting is read here, so slider values are
 * not set and the value and key texts start empty. BuildControls needs the settings panel as the
 * target of its back button, so Build has to run first.
 */
using HaulPark.Content.Art;
using HaulPark.Engine.Input;
using HaulPark.Engine.Ui;
using HaulPark.Game.Menus;
using HaulPark.Game.State;
using static HaulPark.Content.Prefabs.MenuWidgets;

namespace HaulPark.Content.Prefabs;

/// <summary>
/// The settings panel: two volumes, picture quality, fullscreen and keyboard steering speed, and
/// the CONTROLS button to its second page: every action's keys and pad button, and the driving aids.
/// </summary>
internal static class MenuSettingsScreen
{
    /// <summary>
    /// Distance from one settings row to the next. Five rows take 590 units and start 50 below the
    /// top of a 700-high box, which leaves 60 free, so a sixth row needs a taller box as well as a
    /// larger row count in Build.
    /// </summary>
    private const float RowHeight = 118f;
    /// <summary>
    /// Height of one action's row on the controls page. The message line is placed from this value
    /// but the driving aids hang from the bottom of the box, so raising it by more than about 5
    /// makes the two overlap.
    /// </summary>
    private const float BindRowHeight = 80f;

    /// <summary>
    /// Returns the closed panel. The out buttons give the caller the way back, the minus button of
    /// the top row as the first one, and the button for the controls page.
    /// </summary>
    public static GameObject Build(Transform canvas, MainMenuManager_23 menu, GameObject mainPanel, out Button back, out Button first,
        out Button controlsButton)
    {
        var (panel, box) = Page(canvas, "SettingsPanel", "SETTINGS", new Vector2(1260, 700), new Vector2(0, -40));
        var s = panel.AddComponent<MenuSettingsPanel>();

        // The pivot is at the top middle, so the rows are laid downwards from this node's top edge
        // by their index.
        var rows = Node("Rows", box.Transform, Top, new Vector2(1180, 5 * RowHeight), new Vector2(0, -50), new Vector2(0.5f, 1));
        (s.soundsSlider, s.soundsValue, first) = SliderRow(rows.Transform, 0, "SOUND EFFECTS", MenuIcon.Speaker, 0f, 1f, s,
            nameof(MenuSettingsPanel.SoundsDown), nameof(MenuSettingsPanel.SoundsUp));
        (s.musicSlider, s.musicValue, _) = SliderRow(rows.Transform, 1, "MUSIC", MenuIcon.Music, 0f, 1f, s,
            nameof(MenuSettingsPanel.MusicDown), nameof(MenuSettingsPanel.MusicUp));

        var quality = Row(rows.Transform, 2, "PICTURE QUALITY", MenuIcon.Monitor);
        string[] levels = ["LOW", "MEDIUM", "HIGH"];
        for (var i = 0; i < levels.Length; i++)
        {
            // The step of 204 is the button's width of 184 plus a gap of 20, giving offsets 540,
            // 744 and 948.
            var b = ChoiceButton(quality.Transform, "Quality" + levels[i], levels[i], new Vector2(540 + i * 204, 0));
            b.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio));
            // The index is the argument SetQuality receives, and the button lands at the same
            // index in qualityButtons. Reordering the captions therefore changes which number each
            // one stands for.
            b.OnClick.Bind(s, nameof(MenuSettingsPanel.SetQuality), i);
            s.qualityButtons.Add(b);
        }

        var full = Row(rows.Transform, 3, "FULLSCREEN", MenuIcon.Fullscreen);
        // No handler is bound here; the panel component gets the toggle itself and has to listen
        // to it.
        s.fullscreenToggle = Switch(full.Transform, "FullscreenToggle", new Vector2(540, 0));

        (s.steeringSlider, s.steeringValue, _) = SliderRow(rows.Transform, 4, "KEYBOARD STEERING", MenuIcon.Steering,
            Keys.MinSteeringSpeed, Keys.MaxSteeringSpeed, s,
            nameof(MenuSettingsPanel.SteeringDown), nameof(MenuSettingsPanel.SteeringUp));

        controlsButton = Button(panel.Transform, "ControlsButton", "CONTROLS & CAMERA", MenuButtonStyle.Blue, MenuIcon.Steering, Bottom,
            new Vector2(640, 100), new Vector2(0, 28), 40, new Vector2(0.5f, 0));
        // Opening the controls page is not bound here, because that page is built with this panel
        // as an argument and so cannot exist yet. The button goes out to the caller instead.
        controlsButton.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio));

        back = MenuScreens.BackButton(panel.Transform);
        back.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio));
        // The back button passes mainPanel to EnableMenu, so the page to return to is fixed when
        // the screen is built.
        back.OnClick.Bind(menu, nameof(MainMenuManager_23.EnableMenu), mainPanel);
        return panel;
    }

    /// <summary>
    /// The controls page: the actions in two columns, each with its key, second key and pad button
    /// (buttons named "Bind" + action + slot: "BindGasKey", "BindGasAltKey", "BindGasPad"), the
    /// page's message line, the driving aids and RESET.
    /// </summary>
    public static GameObject BuildControls(Transform canvas, MainMenuManager_23 menu, GameObject settingsPanel, out Button back, out Button first)
    {
        var (panel, box) = Page(canvas, "ControlsPanel", "CONTROLS", new Vector2(1800, 830), new Vector2(0, -55));
        var c = panel.AddComponent<MenuControlsPanel>();

        // Rows in one column. With two columns there is room for 12 actions; a thirteenth would
        // get column index 2 and a left edge of 1800, which is the full width of the box.
        const int perColumn = 6;
        // An out parameter must be assigned on every path, and the real value is only set inside
        // the loop below. It stays null if the action table is empty.
        first = null!;
        for (var column = 0; column < 2; column++)
        {
            var left = 40f + column * 880f;
            // These x offsets repeat the ones used for the slot buttons below; change both
            // together or the headings leave their columns.
            foreach (var (caption, x) in new[] { ("KEY", 300f), ("2ND KEY", 480f), ("PAD", 660f) })
                Label(box.Transform, "Heading", caption, 26, TopLeft, new Vector2(170, 40), new Vector2(left + x, -18), MenuPalette.TextDim,
                    TextAnchor.MiddleCenter, true, new Vector2(0, 1));
        }
        for (var i = 0; i < InputActions.Table.Count; i++)
        {
            var info = InputActions.Table[i];
            // Integer division picks the column and the remainder picks the row. Action 7 gives
            // column 1 and row 1, so left is 920 and y is -176.
            var left = 40f + i / perColumn * 880f;
            var y = -96f - i % perColumn * BindRowHeight;
            var row = Node("Row" + info.Action, box.Transform, TopLeft, new Vector2(840, BindRowHeight), new Vector2(left, y), new Vector2(0, 1));
            // Even rows get a faint band. As a column holds an even number of rows, the second
            // column starts with a band too and the stripes line up across the page.
            if (i % 2 == 0) Panel(Fill("Band", row.Transform, 4), new Color(1, 1, 1, 0.04f), 14);
            Label(row.Transform, "Caption", info.Caption, 30, Left, new Vector2(280, 60), new Vector2(16, 0), align: TextAnchor.MiddleLeft,
                bold: true, pivot: new Vector2(0, 0.5f));
            // Each slot brings its own text list. One label is added per action in table order, so
            // index i in a list belongs to InputActions.Table[i].
            foreach (var (slot, x, texts) in new[]
                     {
                         (BindingSlot.Key, 300f, c.keyTexts), (BindingSlot.AltKey, 480f, c.altKeyTexts), (BindingSlot.Pad, 660f, c.padTexts),
                     })
            {
                var b = Button(row.Transform, info.SettingKey(slot), "", MenuButtonStyle.Slate, null, Left, new Vector2(170, 64),
                    new Vector2(x, 0), 28, new Vector2(0, 0.5f));
                // Button creates no label for an empty caption, so one is added here and kept,
                // letting the panel write the bound key into it later.
                var label = Caption(b.Transform, "", 26);
                label.Color = MenuPalette.Text;
                texts.Add(label);
                b.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio));
                // Packs the action and slot into the single number a click can carry: action 4
                // gives 12 plus the slot's value. The slot values must stay within 0 to 2, or two
                // buttons would send the same number.
                b.OnClick.Bind(c, nameof(MenuControlsPanel.Rebind), i * 3 + (int)slot);
                if (i == 0 && slot == BindingSlot.Key) first = b;
            }
        }
        // The offset works out at -96 - 480 - 20 = -596, which is 20 below the end of the sixth
        // row.
        c.message = Label(box.Transform, "Message", MenuControlsPanel.IdleMessage, 32, Top, new Vector2(1640, 50), new Vector2(0, -96 - perColumn * BindRowHeight - 20),
            MenuPalette.Gold, TextAnchor.MiddleCenter, true, new Vector2(0.5f, 1));

        var aids = Node("Aids", box.Transform, Bottom, new Vector2(1700, 110), new Vector2(0, 40), new Vector2(0.5f, 0));
        Panel(Fill("Band", aids.Transform, 4), new Color(1, 1, 1, 0.05f), 18);
        Label(aids.Transform, "RearCaption", "REAR VIEW", 30, Left, new Vector2(200, 60), new Vector2(24, 0), align: TextAnchor.MiddleLeft, bold: true,
            pivot: new Vector2(0, 0.5f));
        c.rearViewToggle = Switch(aids.Transform, "RearViewToggle", new Vector2(224, 0));
        Label(aids.Transform, "NorthCaption", "MAP NORTH UP", 30, Left, new Vector2(240, 60), new Vector2(420, 0), align: TextAnchor.MiddleLeft, bold: true,
            pivot: new Vector2(0, 0.5f));
        c.northUpToggle = Switch(aids.Transform, "NorthUpToggle", new Vector2(660, 0));
        Label(aids.Transform, "CameraCaption", "CAMERA", 30, Left, new Vector2(140, 60), new Vector2(860, 0), align: TextAnchor.MiddleLeft, bold: true,
            pivot: new Vector2(0, 0.5f));
        var camera = Button(aids.Transform, "CameraViewButton", "", MenuButtonStyle.Slate, null, Left, new Vector2(230, 76), new Vector2(1000, 0), 30,
            new Vector2(0, 0.5f));
        // As with the key buttons, the caption is added separately so that the panel can replace
        // its text when the view changes.
        c.cameraViewText = Caption(camera.Transform, "", 30);
        camera.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio));
        camera.OnClick.Bind(c, nameof(MenuControlsPanel.NextCameraView));
        var reset = Button(aids.Transform, "ResetControlsButton", "RESET KEYS", MenuButtonStyle.Orange, MenuIcon.Back, Right, new Vector2(330, 84),
            new Vector2(-24, 0), 32, new Vector2(1, 0.5f));
        reset.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio));
        reset.OnClick.Bind(c, nameof(MenuControlsPanel.ResetDefaults));

        back = MenuScreens.BackButton(panel.Transform);
        back.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio));
        back.OnClick.Bind(menu, nameof(MainMenuManager_23.EnableMenu), settingsPanel);
        return panel;
    }

    /// <summary>A settings page, closed: a veil over the menu, its title and the framed box its rows sit in.</summary>
    private static (GameObject Panel, GameObject Box) Page(Transform canvas, string name, string title, Vector2 size, Vector2 offset)
    {
        var panel = Fill(name, canvas);
        // Closed before anything is added, so the page stays hidden while the builders are still
        // filling in its component's fields.
        panel.SetActive(false);
        // The veil only darkens here: with its raycast target off it takes no clicks itself,
        // unlike a veil used as Veil returns it.
        Veil(panel.Transform, "Veil", 0.6f).GetComponent<Image>()!.RaycastTarget = false;
        Title(panel.Transform, title);
        var box = Node("Box", panel.Transform, Center, size, offset);
        Picture(box, MenuArt.CardFrame, MenuArt.CardBorder).RaycastTarget = false;
        return (panel, box);
    }

    /// <summary>
    /// Makes the shared part of a settings row: band, icon and caption. The control is added by the
    /// caller from x 540 onwards. Index 3, for example, sits 354 below the top of the rows node.
    /// </summary>
    private static GameObject Row(Transform rows, int index, string caption, MenuIcon icon)
    {
        var row = Node("Row" + index, rows, Top, new Vector2(1180, RowHeight), new Vector2(0, -index * RowHeight), new Vector2(0.5f, 1));
        if (index % 2 == 0) Panel(Fill("Band", row.Transform, 6), new Color(1, 1, 1, 0.04f), 18);
        Icon(row.Transform, icon, Left, 62, new Vector2(50, 0), MenuPalette.Gold);
        Label(row.Transform, "Caption", caption, 36, Left, new Vector2(400, 60), new Vector2(136, 0), align: TextAnchor.MiddleLeft,
            bold: true, pivot: new Vector2(0, 0.5f));
        return row;
    }

    /// <summary>A row with − and + buttons round a slider, and the value on the right.</summary>
    private static (Slider, Text, Button) SliderRow(Transform rows, int index, string caption, MenuIcon icon, float min, float max,
        MenuSettingsPanel s, string down, string up)
    {
        var row = Row(rows, index, caption, icon);
        var minus = IconButton(row.Transform, "Less", MenuIcon.Minus, MenuButtonStyle.Slate, Left, 84, new Vector2(540, 0));
        // The handler names are plain strings by now, so they must be methods of
        // MenuSettingsPanel; callers pass them with nameof to keep a rename from breaking the
        // link.
        minus.OnClick.Bind(s, down);
        var track = Node("Slider", row.Transform, Left, new Vector2(280, 22), new Vector2(652, 0));
        Panel(track, new Color(1, 1, 1, 0.16f), 11);
        var fill = Fill("Fill", track.Transform);
        Panel(fill, MenuPalette.Orange, 11);
        var fillRt = fill.GetComponent<RectTransform>()!;
        // The fill's right edge is anchored to the end of the track, so it covers the whole track
        // until the slider sets it.
        fillRt.AnchorMax = new Vector2(1, 1);
        var knob = Node("Handle", track.Transform, new Vector2(1, 0.5f), new Vector2(46, 46));
        Panel(knob, MenuPalette.Text, 23);
        var slider = track.AddComponent<Slider>();
        // Only the range is set. The current value is left to the panel, which receives the slider
        // from Build.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.FillRect = fillRt;
        slider.HandleRect = knob.GetComponent<RectTransform>();
        var plus = IconButton(row.Transform, "More", MenuIcon.Plus, MenuButtonStyle.Slate, Left, 84, new Vector2(956, 0));
        plus.OnClick.Bind(s, up);
        var value = Label(row.Transform, "Value", "", 36, Right, new Vector2(110, 60), new Vector2(-20, 0), MenuPalette.Gold,
            TextAnchor.MiddleRight, true, new Vector2(1, 0.5f));
        // The minus button is returned so that Build can offer the top row's as the first button;
        // the other rows discard it.
        return (slider, value, minus);
    }

    /// <summary>A choice button whose child 0 is the mark shown while its choice is in force.</summary>
    private static Button ChoiceButton(Transform row, string name, string caption, Vector2 offset)
    {
        var go = Node(name, row, Left, new Vector2(184, 84), offset);
        var face = Picture(go, MenuArt.Button(MenuButtonStyle.Slate), MenuArt.ButtonBorder);
        // This has to be the first child created, since the mark is looked up as child 0. Picture
        // above adds a component to the button itself, not a child, and the caption comes after.
        var mark = Fill("InForce", go.Transform);
        Picture(mark, MenuArt.Button(MenuButtonStyle.Orange), MenuArt.ButtonBorder).RaycastTarget = false;
        mark.SetActive(false);
        Caption(go.Transform, caption, 34);
        var b = go.AddComponent<Button>();
        b.TargetGraphic = face;
        return b;
    }

    /// <summary>An on/off switch: a track with a knob that shows when on.</summary>
    private static Toggle Switch(Transform row, string name, Vector2 offset)
    {
        var go = Node(name, row, Left, new Vector2(150, 76), offset);
        var track = Panel(go, new Color(1, 1, 1, 0.16f), 38);
        // Panel switches raycasts off, so they are turned on again here; otherwise the track would
        // not catch the pointer.
        track.RaycastTarget = true;
        Panel(Node("Off", go.Transform, Left, new Vector2(56, 56), new Vector2(40, 0)), new Color(1, 1, 1, 0.35f), 28);
        var knob = Node("On", go.Transform, Right, new Vector2(64, 64), new Vector2(-40, 0));
        var knobImage = Panel(knob, MenuPalette.Green, 32);
        var t = go.AddComponent<Toggle>();
        t.TargetGraphic = track;
        t.Checkmark = knobImage;
        // Starts in the off look. Only the "On" knob is the toggle's checkmark; the dimmer "Off"
        // knob is not tied to the state.
        knobImage.Enabled = false;
        return t;
    }
}
