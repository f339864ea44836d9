using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;
using HaulPark.Game.Autopilot;
using HaulPark.Engine.Vehicles;

namespace HaulPark.Game.Presentation;

/// <summary>Plays its animator's first state from the start every time its object is shown: panels pop in each time.</summary>
public sealed class PlayOnShow : Component
{
    public string State { get; set; } = "Show";

    protected override void OnEnable() => GetComponent<Animator>()?.Play(State);
}

/// <summary>
/// Turns the orbit camera slowly round the parked vehicle while the parking banner fills. It keeps
/// turning in real time, so the view still moves when a result panel slows the game down.
/// </summary>
public sealed class OrbitSpin : Component
{
    /// <summary>Degrees per second.</summary>
    public float Speed { get; set; } = 24f;

    public float Pitch { get; set; } = 12f;

    protected override void OnEnable()
    {
        var cam = GetComponent<VehicleCamera>();
        if (cam is null) return;
        // Start from behind the vehicle's own heading so the cut from the chase view is gentle.
        var start = cam.Target is { } t && t ? CameraRig.YawOf(CameraRig.FlatForward(t.Transform)) : 0f;
        cam.SetOrbitValues(start, Pitch);
        cam.Snap();
    }

    protected override void LateUpdate()
    {
        var cam = GetComponent<VehicleCamera>();
        if (cam is null) return;
        cam.SetOrbitValues(cam.OrbitX + Speed * Time.UnscaledDeltaTime, cam.OrbitY);
    }
}

/// <summary>A one-shot effect: shown by a pickup, it hides itself again after <see cref="Seconds"/>.</summary>
public sealed class AutoHide : Component
{
    public float Seconds { get; set; } = 1.5f;

    protected override void OnEnable() => Invoke(nameof(Hide), Seconds);

    public void Hide() => GameObject.SetActive(false);
}

/// <summary>The dark track behind the parking banner: shown exactly while the banner is.</summary>
public sealed class BannerTrack : Component
{
    public GameObject? Banner { get; set; }

    protected override void LateUpdate()
    {
        var img = GetComponent<Image>();
        if (img is not null) img.Enabled = Banner is not null && Banner && Banner.ActiveSelf;
    }
}

/// <summary>Shows "LEVEL n" on a result panel, copied from the level badge each time the panel opens.</summary>
public sealed class LevelCaption : Component
{
    public Text? Source { get; set; }

    protected override void OnEnable()
    {
        var text = GetComponent<Text>();
        if (text is not null && Source is not null) text.Value = "LEVEL " + Source.Value;
    }
}

/// <summary>
/// One of the big words in the middle of the screen ("GO!", "OUCH!", "CRASHED!"): shown, it takes
/// the others away, so two never print over each other; the newest news is the one that counts.
/// </summary>
public sealed class ShowsAlone : Component
{
    public List<GameObject> Others { get; } = [];

    protected override void OnEnable()
    {
        foreach (var other in Others)
            if (other && !ReferenceEquals(other, GameObject)) other.SetActive(false);
    }
}

/// <summary>The hint button's call: the running level's autopilot plans the way and paints it, as H does.</summary>
public sealed class HintCaller : Component
{
    public void ShowHint()
    {
        if (AutopilotDriver.Current is { } pilot && pilot) pilot.ShowHint();
    }
}
