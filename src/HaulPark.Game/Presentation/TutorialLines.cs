using HaulPark.Engine.Core;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.State;
using HaulPark.Engine.Ui;

namespace HaulPark.Game.Presentation;

/// <summary>
/// The first level of each mode teaches as it goes: a short line types into the message strip the
/// first time the player steers, backs up, comes near the bay and takes a knock. Each line is said
/// once in a run of the game (a restart does not say it again), one at a time, and never while a
/// panel covers the level; a line asked for behind a panel waits for the drive to go on. The hint
/// (H, or the hint button) says where to look in every level.
/// </summary>
public sealed class TutorialLines : Component
{
    public const string SteerLine = "Small steering goes a long way";
    public const string ReverseLine = "Backing up: check behind you as you go";
    public const string NearLine = "Nearly there: slow down and roll in straight";
    public const string KnockLine = "Knock! Three are forgiven, the fourth ends it";
    public const string BumpLine = "Bump! Steer round the obstacles";
    public const string HintLine = "Follow the green arrows into the bay";

    /// <summary>The typing label inside the message strip.</summary>
    public Typing? typer;

    /// <summary>The message strip; the typing closes it when a line has been up long enough.</summary>
    public GameObject? panel;

    public LevelHud? hud;

    /// <summary>The player's vehicle; left empty, the one the driving camera follows now (a transport chain's).</summary>
    public WheeledVehicle? vehicle;

    /// <summary>The bay the near-the-target line is about; left empty, wherever the objective arrow points.</summary>
    public Transform? target;

    /// <summary>Whether the level's knocks are counted, which decides what the first knock's line says.</summary>
    public bool countsKnocks;

    public float startDelay = 0.15f;

    /// <summary>Metres from the target at which the near line is said.</summary>
    public float nearDistance = 11f;

    /// <summary>Lines said so far in this run, by scene: each is said once.</summary>
    // Kept on the run, so every launch starts from these values.
    private sealed class RunState
    {
        public HashSet<string> _said = [];
    }

    private static RunState ThisRun => GameRun.State<RunState>();

    private static HashSet<string> _said { get => ThisRun._said; set => ThisRun._said = value; }

    private readonly Queue<string> _waiting = new(8);
    private readonly HashSet<string> _asked = [];
    private List<KnockFeedback> _feel = [];
    private List<CameraViews> _cameras = [];
    private LookatTarget? _arrow;
    private bool _knocked;
    private bool _teaching;

    /// <summary>The line on the strip now, if one is up.</summary>
    public string? Showing { get; private set; }

    /// <summary>Every line put on the strip in this level, in order.</summary>
    public List<string> Said { get; } = [];

    protected override void Start()
    {
        _teaching = hud is not null && hud && hud.Level == 0;
        // Every vehicle of the level: a transport chain hands over one after another.
        _feel = vehicle is not null && vehicle && vehicle.GetComponent<KnockFeedback>() is { } own ? [own] : FindObjectsOfType<KnockFeedback>(includeInactive: true);
        foreach (var f in _feel) f.Knocked += OnKnock;
        _cameras = FindObjectsOfType<CameraViews>(includeInactive: true);
        _arrow = FindObjectOfType<LookatTarget>(includeInactive: true);
        panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        foreach (var f in _feel) f.Knocked -= OnKnock;
    }

    /// <summary>The vehicle the player drives now.</summary>
    private WheeledVehicle? Driven()
    {
        if (vehicle is not null && vehicle) return vehicle;
        foreach (var views in _cameras)
        {
            if (!views || !views.GameObject.ActiveInHierarchy) continue;
            if (views.GetComponent<VehicleCamera>() is { Enabled: true, Target: { } car } && car && car.ActiveInHierarchy)
                return car.GetComponent<WheeledVehicle>();
            if (views.GetComponent<BikeCamera>() is { Enabled: true, Target: { } bike } && bike && bike.GameObject.ActiveInHierarchy)
                return bike.GetComponentInParent<WheeledVehicle>();
        }
        return null;
    }

    private Transform? Target => target is not null && target ? target : _arrow is not null && _arrow ? _arrow.Target : null;

    /// <summary>A panel holds the keys (pause, results, a first-level card, the ad break): the level is not being driven.</summary>
    private bool Driving => hud is not null && hud && hud.IsDriving && Runtime.Current.EventSystem.OpenPanel is null;

    private void OnKnock() => _knocked = true;

    /// <summary>The hint was asked for: say where the painted way leads, unless a panel is up.</summary>
    public void ShowHintLine()
    {
        if (!Driving) return;
        Offer(HintLine, once: false);
    }

    protected override void Update()
    {
        if (hud is null || !hud) return;
        if (!Driving)
        {
            // A panel came up: the strip goes with the drive and comes back with it.
            if (panel is not null && panel.ActiveSelf) panel.SetActive(false);
            Showing = null;
            _knocked = false;
            return;
        }
        if (_teaching && Driven() is { } v && v) Watch(v);
        if (panel is not null && panel.ActiveSelf) return;
        Showing = null;
        if (_waiting.Count > 0) Say(_waiting.Dequeue());
    }

    private void Watch(WheeledVehicle v)
    {
        if (MathF.Abs(v.SteerInput) > 0.3f) Offer(SteerLine);
        if (v.Reversing && v.ForwardSpeed < -1f) Offer(ReverseLine);
        if (Target is { } goal && (goal.Position - v.Transform.Position).Length() < nearDistance) Offer(NearLine);
        if (_knocked) Offer(countsKnocks ? KnockLine : BumpLine);
        _knocked = false;
    }

    private void Offer(string line, bool once = true)
    {
        // Asked every frame while the moment lasts: settled here once, without building the run-wide key again.
        if (once && (!_asked.Add(line) || !_said.Add(GameObject.Scene.Name + "/" + line))) return;
        if (Showing == line || _waiting.Contains(line)) return;
        _waiting.Enqueue(line);
    }

    private void Say(string line)
    {
        if (typer is null || !typer || panel is null) return;
        Showing = line;
        Said.Add(line);
        panel.SetActive(true);
        typer.Typer(line, startDelay);
    }
}
