using HaulPark.Content.Art;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Ui;
using HaulPark.Game.Presentation;
using static HaulPark.Content.Prefabs.MenuWidgets;

namespace HaulPark.Content.Prefabs;

/// <summary>What the transport screens add to a level's screen.</summary>
public sealed class TransportHud
{
    /// <summary>The "delivered" seal on the complete panel (the park detectors test that it exists).</summary>
    public required GameObject SuccessImage { get; init; }

    /// <summary>The tutorial overlay: how a chain of vehicles is loaded.</summary>
    public required GameObject Tutorial { get; init; }
    public required Button TutorialClose { get; init; }

    /// <summary>The button beside the pause button that opens the tutorial.</summary>
    public required Button TutorialButton { get; init; }

    /// <summary>The siren display of the police levels.</summary>
    public required GameObject PoliceSiren { get; init; }

    /// <summary>The warning strip of bike transport.</summary>
    public required GameObject Warning { get; init; }

    /// <summary>The checkpoint pop-up.</summary>
    public required GameObject MarkerPopup { get; init; }

    /// <summary>The "NEXT VEHICLE" line of the parking banner.</summary>
    public required Text BannerLine { get; init; }

    /// <summary>
    /// Adds the transport pieces to a level's screen: the complete panel's seal and its line, the
    /// parking banner's "vehicle loaded" wording, the tutorial, the police siren lamps and the
    /// warning strip.
    /// </summary>
    public static TransportHud Build(HudParts hud, bool bike)
    {
        var t = hud.Canvas.Transform;
        // The parking modes' "GO!" belongs to their start; a transport level starts with its first vehicle.
        hud.StartEffect.SetActive(false);
        var card = hud.CompletePanel.Transform.GetChild(1);
        if (card.Find("Line")?.GameObject.GetComponent<Text>() is { } line) line.Value = "Every vehicle delivered — the haul is done!";
        var seal = Node("SuccessImage", card, TopRight, new Vector2(180, 180), new Vector2(40, 40), new Vector2(1, 1));
        Picture(seal, MenuIcons.Get(MenuIcon.Truck), 0, MenuPalette.Gold).PreserveAspect = true;
        seal.AddComponent<Animator>().Controller = new AnimatorController()
            .State(new AnimationClip("Show", 0.5f, Scale: (new Vector3(2.2f, 2.2f, 1), Vector3.One), Alpha: (0f, 1f), Ease: AnimationEase.EaseOutBack, Unscaled: true));
        seal.AddComponent<PlayOnShow>();

        var label = hud.ParkingImage.Transform.Find("Label")?.GameObject.GetComponent<Text>();
        label?.Value = "VEHICLE LOADED!";
        var next = Label(hud.ParkingImage.Transform, "BannerLine", "Next vehicle coming up...", 36, Bottom, new Vector2(900, 60),
            new Vector2(0, -52), MenuPalette.Text, TextAnchor.MiddleCenter, true);
        next.Outline = true;

        var (tutorial, close) = TutorialPanel(t, bike);
        // "How to load" beside the pause (and, for cars, the reset) button.
        var help = IconButton(t, "TutorialButton", MenuIcon.Truck, MenuButtonStyle.Blue, TopRight, 120, new Vector2(hud.ResetButton is null ? -180 : -320, -30),
            new Vector2(1, 1));
        var siren = Siren(t);
        var warning = Node("Warning", t, Top, new Vector2(760, 80), new Vector2(0, -150), new Vector2(0.5f, 1));
        Panel(warning, new Color(0.75f, 0.1f, 0.08f, 0.85f), 40);
        Caption(warning.Transform, "CAREFUL — RIDE ONTO THE RAMP STRAIGHT", 34).Outline = true;
        warning.SetActive(false);
        var marker = GameplayHud.Popup(t, "CheckpointPopup", "CHECKPOINT", MenuIcon.Flag, MenuPalette.Green, -120);
        // The driving read-outs sit under the panels: behind the pause and result veils, not over them.
        // Hung under the countdown, they step down with it while the top banner pushes it down.
        var countdown = hud.Timer.GetComponent<Game.Presentation.ClearOfTopBanner>();
        foreach (var go in new[] { siren, warning }) go.AddComponent<Game.Presentation.ClearOfTopBanner>().under = countdown;
        var under = hud.Timer.Transform.GetSiblingIndex() + 1;
        foreach (var go in new[] { siren, warning, marker, help.GameObject }) go.Transform.SetSiblingIndex(under++);
        return new TransportHud
        {
            SuccessImage = seal,
            Tutorial = tutorial,
            TutorialClose = close,
            TutorialButton = help,
            PoliceSiren = siren,
            Warning = warning,
            MarkerPopup = marker,
            BannerLine = next,
        };
    }

    /// <summary>The police levels' siren display: red and blue lamps under the countdown, flashing in turn.</summary>
    private static GameObject Siren(Transform t)
    {
        var siren = Node("PoliceSiren", t, Top, new Vector2(300, 70), new Vector2(0, -150), new Vector2(0.5f, 1));
        Panel(siren, new Color(0.05f, 0.08f, 0.14f, 0.75f), 35);
        foreach (var (name, x, c, phase) in new[] { ("Red", -70f, new Color(1f, 0.15f, 0.1f), 0f), ("Blue", 70f, new Color(0.2f, 0.4f, 1f), 0.5f) })
        {
            var lamp = Node(name, siren.Transform, Center, new Vector2(110, 46), new Vector2(x, 0));
            var img = Panel(lamp, c, 23);
            img.RaycastTarget = false;
            lamp.AddComponent<Animator>().Controller = new AnimatorController()
                .State(new AnimationClip("Flash", 0.4f, Alpha: phase == 0f ? (1f, 0.15f) : (0.15f, 1f), Loop: true, PingPong: true, Unscaled: true));
            lamp.AddComponent<PlayOnShow>().State = "Flash";
        }
        Caption(siren.Transform, "POLICE", 30).Outline = true;
        siren.SetActive(false);
        return siren;
    }

    /// <summary>The tutorial overlay: the three steps of a load, with a button to carry on.</summary>
    private static (GameObject, Button) TutorialPanel(Transform t, bool bike)
    {
        var panel = Veil(t, "TutorialPanel", 0.55f);
        var card = Node("Card", panel.Transform, Center, new Vector2(1200, 720));
        Picture(card, MenuArt.CardFrame, 48, GameplayHud.Card).RaycastTarget = true;
        Label(card.Transform, "Title", "HOW TO LOAD", 60, Top, new Vector2(1000, 90), new Vector2(0, -70), MenuPalette.Gold, TextAnchor.MiddleCenter, true).Outline = true;
        string[] steps = bike
            ? ["Ride to the carrier's ramp and line up with it.", "Ride up slowly and stop on the glowing spot.", "The next vehicle is yours as soon as one is parked."]
            : ["Drive to the glowing spot at the foot of the ramp.", "Hands off: the ramp comes down and the car climbs.", "Doors, gates and the ship's ramp open as you come."];
        MenuIcon[] icons = [bike ? MenuIcon.Bike : MenuIcon.Car, MenuIcon.Truck, MenuIcon.Check];
        for (var i = 0; i < steps.Length; i++)
        {
            var y = -200f - i * 120f;
            Icon(card.Transform, icons[i], TopLeft, 86, new Vector2(110, y), MenuPalette.Orange, new Vector2(0, 0.5f));
            Label(card.Transform, $"Step{i + 1}", steps[i], 40, TopLeft, new Vector2(900, 80), new Vector2(230, y), MenuPalette.Text, TextAnchor.MiddleLeft, false,
                new Vector2(0, 0.5f));
        }
        var close = Button(card.Transform, "TutorialOk", "GOT IT", MenuButtonStyle.Green, MenuIcon.Check, Bottom, new Vector2(380, 110), new Vector2(0, 50), 46,
            new Vector2(0.5f, 0));
        close.OnClick.AddListener(() => panel.SetActive(false));
        // The display keeps the keys for its panels: open, this one takes them, on its button.
        panel.AddComponent<FocusPanel>().Default = close;
        GameplayHud.PopsIn(card);
        panel.SetActive(false);
        return (panel, close);
    }
}
