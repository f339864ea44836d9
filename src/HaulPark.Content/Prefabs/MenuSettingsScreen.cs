using HaulPark.Content.Art;
using HaulPark.Engine.Ui;
using HaulPark.Game.Menus;
using HaulPark.Game.State;
using static HaulPark.Content.Prefabs.MenuWidgets;

namespace HaulPark.Content.Prefabs;

/// <summary>The settings panel: two volumes, picture quality, fullscreen and keyboard steering speed.</summary>
internal static class MenuSettingsScreen
{
    private const float RowHeight = 118f;

    public static GameObject Build(Transform canvas, MainMenuManager_23 menu, GameObject mainPanel, out Button back, out Button first)
    {
        var panel = Fill("SettingsPanel", canvas);
        panel.SetActive(false);
        Veil(panel.Transform, "Veil", 0.6f).GetComponent<Image>()!.RaycastTarget = false;
        Title(panel.Transform, "SETTINGS");
        var box = Node("Box", panel.Transform, Center, new Vector2(1260, 700), new Vector2(0, -40));
        Picture(box, MenuArt.CardFrame, MenuArt.CardBorder).RaycastTarget = false;
        var s = panel.AddComponent<MenuSettingsPanel>();

        var rows = Node("Rows", box.Transform, Top, new Vector2(1180, 5 * RowHeight), new Vector2(0, -50), new Vector2(0.5f, 1));
        (s.soundsSlider, s.soundsValue, first) = SliderRow(rows.Transform, 0, "SOUND EFFECTS", MenuIcon.Speaker, 0f, 1f, s,
            nameof(MenuSettingsPanel.SoundsDown), nameof(MenuSettingsPanel.SoundsUp));
        (s.musicSlider, s.musicValue, _) = SliderRow(rows.Transform, 1, "MUSIC", MenuIcon.Music, 0f, 1f, s,
            nameof(MenuSettingsPanel.MusicDown), nameof(MenuSettingsPanel.MusicUp));

        var quality = Row(rows.Transform, 2, "PICTURE QUALITY", MenuIcon.Monitor);
        string[] levels = ["LOW", "MEDIUM", "HIGH"];
        for (var i = 0; i < levels.Length; i++)
        {
            var b = ChoiceButton(quality.Transform, "Quality" + levels[i], levels[i], new Vector2(540 + i * 204, 0));
            b.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio));
            b.OnClick.Bind(s, nameof(MenuSettingsPanel.SetQuality), i);
            s.qualityButtons.Add(b);
        }

        var full = Row(rows.Transform, 3, "FULLSCREEN", MenuIcon.Fullscreen);
        s.fullscreenToggle = Switch(full.Transform, new Vector2(540, 0));

        (s.steeringSlider, s.steeringValue, _) = SliderRow(rows.Transform, 4, "KEYBOARD STEERING", MenuIcon.Steering,
            Keys.MinSteeringSpeed, Keys.MaxSteeringSpeed, s,
            nameof(MenuSettingsPanel.SteeringDown), nameof(MenuSettingsPanel.SteeringUp));

        back = MenuScreens.BackButton(panel.Transform);
        back.OnClick.Bind(menu, nameof(MainMenuManager_23.buttonaudio));
        back.OnClick.Bind(menu, nameof(MainMenuManager_23.EnableMenu), mainPanel);
        return panel;
    }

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
        minus.OnClick.Bind(s, down);
        var track = Node("Slider", row.Transform, Left, new Vector2(280, 22), new Vector2(652, 0));
        Panel(track, new Color(1, 1, 1, 0.16f), 11);
        var fill = Fill("Fill", track.Transform);
        Panel(fill, MenuPalette.Orange, 11);
        var fillRt = fill.GetComponent<RectTransform>()!;
        fillRt.AnchorMax = new Vector2(1, 1);
        var knob = Node("Handle", track.Transform, new Vector2(1, 0.5f), new Vector2(46, 46));
        Panel(knob, MenuPalette.Text, 23);
        var slider = track.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.FillRect = fillRt;
        slider.HandleRect = knob.GetComponent<RectTransform>();
        var plus = IconButton(row.Transform, "More", MenuIcon.Plus, MenuButtonStyle.Slate, Left, 84, new Vector2(956, 0));
        plus.OnClick.Bind(s, up);
        var value = Label(row.Transform, "Value", "", 36, Right, new Vector2(110, 60), new Vector2(-20, 0), MenuPalette.Gold,
            TextAnchor.MiddleRight, true, new Vector2(1, 0.5f));
        return (slider, value, minus);
    }

    /// <summary>A choice button whose child 0 is the mark shown while its choice is in force.</summary>
    private static Button ChoiceButton(Transform row, string name, string caption, Vector2 offset)
    {
        var go = Node(name, row, Left, new Vector2(184, 84), offset);
        var face = Picture(go, MenuArt.Button(MenuButtonStyle.Slate), MenuArt.ButtonBorder);
        var mark = Fill("InForce", go.Transform);
        Picture(mark, MenuArt.Button(MenuButtonStyle.Orange), MenuArt.ButtonBorder).RaycastTarget = false;
        mark.SetActive(false);
        Caption(go.Transform, caption, 34);
        var b = go.AddComponent<Button>();
        b.TargetGraphic = face;
        return b;
    }

    /// <summary>An on/off switch: a track with a knob that shows when on.</summary>
    private static Toggle Switch(Transform row, Vector2 offset)
    {
        var go = Node("FullscreenToggle", row, Left, new Vector2(150, 76), offset);
        var track = Panel(go, new Color(1, 1, 1, 0.16f), 38);
        track.RaycastTarget = true;
        Panel(Node("Off", go.Transform, Left, new Vector2(56, 56), new Vector2(40, 0)), new Color(1, 1, 1, 0.35f), 28);
        var knob = Node("On", go.Transform, Right, new Vector2(64, 64), new Vector2(-40, 0));
        var knobImage = Panel(knob, MenuPalette.Green, 32);
        var t = go.AddComponent<Toggle>();
        t.TargetGraphic = track;
        t.Checkmark = knobImage;
        knobImage.Enabled = false;
        return t;
    }
}
