using HaulPark.Content.Art;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Ui;
using HaulPark.Game.Menus;
using HaulPark.Game.State;
using static HaulPark.Content.Prefabs.MenuWidgets;

namespace HaulPark.Content.Prefabs;

/// <summary>Screens and cards the main menu and the selection hub share.</summary>
internal static class MenuScreens
{
    /// <summary>The display names stored under "Mode_", which every level event carries.</summary>
    public static string DisplayName(int mode) => Modes.ByNumber(mode)?.StoredName ?? "";

    /// <summary>What the player reads on a mode's card.</summary>
    public static string Title(int mode) => Modes.ByNumber(mode)?.CardTitle ?? "COMING SOON";

    public static string WorldName(int world) => world switch { 1 => "SNOW", 2 => "FOREST", _ => "DESERT" };

    /// <summary>A full-screen loading screen with a bar that fills over <paramref name="seconds"/>.</summary>
    public static GameObject LoadingScreen(Transform canvas, string name, string caption, string tip, float seconds, bool opaque)
    {
        var go = Veil(canvas, name, opaque ? 0.94f : 0.8f);
        go.SetActive(false);
        if (opaque) Picture(Fill("Backdrop", go.Transform), MenuBackdrops.MainMenu, 0, new Color(0.35f, 0.38f, 0.45f));
        Icon(go.Transform, MenuIcon.Truck, Center, 150, new Vector2(0, 150), MenuPalette.Orange);
        Label(go.Transform, "Caption", caption, 72, Center, new Vector2(1200, 100), new Vector2(0, 30), bold: true).Outline = true;
        var track = Node("Bar", go.Transform, Center, new Vector2(900, 34), new Vector2(0, -70));
        Panel(track, new Color(1, 1, 1, 0.14f), 17);
        var fillGo = Fill("Fill", track.Transform, 4);
        var fill = Panel(fillGo, MenuPalette.Orange, 13);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var bar = go.AddComponent<MenuLoadingBar>();
        bar.fill = fill;
        bar.seconds = seconds;
        bar.percent = Label(go.Transform, "Percent", "0%", 36, Center, new Vector2(300, 50), new Vector2(0, -125), MenuPalette.TextDim);
        BoundKeys(Label(go.Transform, "Tip", tip, 34, Bottom, new Vector2(1500, 60), new Vector2(0, 110), MenuPalette.TextDim));
        return go;
    }

    /// <summary>A big picture card that is itself the button: frame, art, title, a line of text.</summary>
    public static Button PictureCard(Transform parent, string name, Texture art, string title, string line, Vector2 offset, Vector2 size,
        Vector2? anchor = null)
    {
        var go = Node(name, parent, anchor ?? Center, size, offset);
        var frame = Picture(go, MenuArt.CardFrame, MenuArt.CardBorder);
        var b = go.AddComponent<Button>();
        b.TargetGraphic = frame;
        // The picture fills the card's width, but leaves the lower part of a tall card for its words.
        var artHeight = MathF.Min((size.X - 36) * art.Height / art.Width, size.Y * 0.56f);
        var pic = Picture(Node("Art", go.Transform, Top, new Vector2(artHeight * art.Width / art.Height, artHeight), new Vector2(0, -18), new Vector2(0.5f, 1f)), art);
        pic.RaycastTarget = false;
        var textTop = -(artHeight + 30);
        var lines = title.Count(c => c == '\n') + 1;
        var big = size.X > 400;
        var titleSize = big ? 52 : 32;
        Label(go.Transform, "Title", title, titleSize, Top, new Vector2(size.X - 24, lines * titleSize * 1.25f), new Vector2(0, textTop), bold: true,
            pivot: new Vector2(0.5f, 1f));
        if (line.Length > 0)
            Label(go.Transform, "Line", line, big ? 28 : 24, Top, new Vector2(size.X - 40, 100), new Vector2(0, textTop - lines * titleSize * 1.25f - 8),
                MenuPalette.TextDim, pivot: new Vector2(0.5f, 1f));
        return b;
    }

    /// <summary>A progress line and bar on a mode card.</summary>
    public static ModeProgressLabel Progress(Button card, int mode, float y, int unlockedBy = 0)
    {
        var p = card.GameObject.AddComponent<ModeProgressLabel>();
        p.mode = mode;
        p.unlockedBy = unlockedBy;
        p.modeButton = card;
        var width = card.GetComponent<RectTransform>()!.SizeDelta.X - 60;
        p.label = Label(card.Transform, "Progress", "", 28, Bottom, new Vector2(width, 40), new Vector2(0, y + 30), MenuPalette.Gold, bold: true);
        var track = Node("ProgressBar", card.Transform, Bottom, new Vector2(width, 12), new Vector2(0, y));
        Panel(track, new Color(1, 1, 1, 0.15f), 6);
        var bar = Panel(Fill("Fill", track.Transform), MenuPalette.Gold, 6);
        bar.Type = ImageType.Filled;
        p.bar = bar;
        var badge = Node("Locked", card.Transform, Center, card.GetComponent<RectTransform>()!.SizeDelta - new Vector2(12, 12));
        Panel(badge, new Color(0.02f, 0.03f, 0.07f, 0.62f), 30);
        Icon(badge.Transform, MenuIcon.Lock, Top, 100, new Vector2(0, -130), MenuPalette.Text);
        badge.SetActive(false);
        p.lockBadge = badge;
        return p;
    }

    /// <summary>The three offroad worlds; each card stores its world and then does what <paramref name="bindThen"/> binds.</summary>
    public static List<Button> WorldCards(Transform panel, modeoffroads worlds, Action<Button> bindThen)
    {
        var list = new List<Button>();
        for (var w = 1; w <= 3; w++)
        {
            var line = w switch { 1 => "Ice, drifts and frozen lakes", 2 => "Mud, roots and pine hills", _ => "Dunes, rocks and hot sand" };
            var card = PictureCard(panel, WorldName(w), MenuCardArt.World(w), WorldName(w), line, new Vector2((w - 2) * 520, -30), new Vector2(460, 600));
            Icon(card.Transform, w switch { 1 => MenuIcon.Snow, 2 => MenuIcon.Tree, _ => MenuIcon.Sun }, TopRight, 70, new Vector2(-60, -60));
            card.OnClick.Bind(worlds, nameof(modeoffroads.modeselect), w);
            bindThen(card);
            list.Add(card);
        }
        return list;
    }

    /// <summary>The player's cash, by default in the top-right corner of a menu screen; the level's top bar shows the same badge.</summary>
    public static Game.Level.CashLabel CashBadge(Transform parent, Vector2? anchor = null, Vector2? offset = null)
    {
        var at = anchor ?? TopRight;
        var badge = Node("CashBadge", parent, at, new Vector2(320, 100), offset ?? new Vector2(-40, -40), at);
        // Dark like the level's countdown, so it reads over a bright sky as well as the menus' night.
        Panel(badge, new Color(0.05f, 0.08f, 0.14f, 0.82f), 50).OutlineWidth = 4;
        Icon(badge.Transform, MenuIcon.Star, Left, 60, new Vector2(24, 2), MenuPalette.Gold, new Vector2(0, 0.5f));
        Label(badge.Transform, "Caption", "CASH", 26, TopLeft, new Vector2(160, 34), new Vector2(98, -10), MenuPalette.TextDim, TextAnchor.MiddleLeft, true,
            new Vector2(0, 1));
        var amount = Label(badge.Transform, "Amount", "0", 44, BottomLeft, new Vector2(200, 56), new Vector2(98, 8), MenuPalette.Gold, TextAnchor.MiddleLeft, true,
            new Vector2(0, 0));
        amount.Outline = true;
        var label = badge.AddComponent<Game.Level.CashLabel>();
        label.amount = amount;
        return label;
    }

    /// <summary>The back button in the top-left corner of a screen.</summary>
    public static Button BackButton(Transform panel, string caption = "BACK", MenuIcon icon = MenuIcon.Back)
        => Button(panel, caption == "HOME" ? "HomeButton" : "BackButton", caption, MenuButtonStyle.Slate, icon, TopLeft,
            new Vector2(280, 100), new Vector2(40, -40), 40, new Vector2(0, 1));

    /// <summary>A sound object as the menus use them: an audio source with its clip, not playing.</summary>
    public static GameObject Sound(string name, AudioClip clip, bool loop = false, float volume = 1f, bool playOnAwake = false)
    {
        var go = new GameObject(name);
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Loop = loop;
        src.Volume = volume;
        src.PlayOnAwake = playOnAwake;
        return go;
    }

    /// <summary>A two-state pulse (grow, shrink, again) for highlights and the animated mode button.</summary>
    public static AnimatorController Pulse(float amount, float seconds)
    {
        var c = new AnimatorController()
            .State(new AnimationClip("Grow", seconds, Scale: (Vector3.One, new Vector3(1 + amount, 1 + amount, 1))))
            .State(new AnimationClip("Shrink", seconds, Scale: (new Vector3(1 + amount, 1 + amount, 1), Vector3.One)));
        c.Then("Grow", "Shrink");
        c.Then("Shrink", "Grow");
        return c;
    }

    public static GameMode Mode(int number) => Modes.ByNumber(number)!;
}
