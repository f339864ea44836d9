using System.Numerics;
using HaulPark.Engine.Core;
using Color = HaulPark.Engine.Core.Color;
using HaulPark.Game.Levels;
using HaulPark.Engine.Input;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Vehicles;
using HaulPark.Engine.Geometry;
using HaulPark.Game.Level;
using HaulPark.Game.State;
using HaulPark.Engine.Ui;

namespace HaulPark.Game.Autopilot;

/// <summary>
/// The level's autopilot and hint. Switched on, it plans a way from where the vehicle stands into
/// the bay and drives it there with the same pedals and steering the player has (it presses them
/// after the player's controls each frame); it waits at a moving gate until the bar has slid away.
/// The hint (H, or the hint button) plans the same way and paints the path on the ground for a
/// few seconds: green where to drive forward, orange where to back up. While it is on, it plays the
/// level through as a player would: it closes the first level's instruction card, and once the
/// complete panel has shown for a moment it takes the next level, which it drives too.
/// </summary>
public sealed class AutopilotDriver : Component
{
    public const float HintSeconds = 6f;

    /// <summary>The autopilot of the running level, if it has one.</summary>
    public static AutopilotDriver? Current { get => GameRun.One<AutopilotDriver>(); private set => GameRun.SetOne(value); }

    /// <summary>The level it plans on: the session's level file unless set (a transport chain hands it each stop's view).</summary>
    public LevelData? Level { get => _level ?? (Chain is null ? Session?.Data : null); set => _level = value; }

    /// <summary>The vehicle it drives: the session's vehicle in play unless set.</summary>
    public WheeledVehicle? Vehicle { get => _vehicle ?? (Chain is null ? SessionVehicle : null); set => _vehicle = value; }

    /// <summary>The level's driving controls: while they are off (paused, parked, failed) the autopilot keeps its feet off too. The screen's unless set.</summary>
    public GameObject? Controls { get => _controls ?? (Chain is null ? Session?.Screen?.Controls : null); set => _controls = value; }

    public Material? HintMaterial;

    /// <summary>
    /// The transport autopilot this driver drives for: it hands over the vehicle, its controls and
    /// the level as each stop sees it, stage by stage, so none of them comes from the session, and
    /// the panels are the ones it presses on through.
    /// </summary>
    internal TransportAutopilot? Chain { get; set; }

    private LevelData? _level;
    private WheeledVehicle? _vehicle;
    private GameObject? _controls, _instructions, _completePanel;
    private Engine.Ui.Button? _closeInstructions, _nextButton;

    private LevelSession.Lookup _session;
    private LevelSession? Session => _session.For(this);

    // The session's vehicle as a driven vehicle, looked up again only when the session hands over another.
    private GameObject? _sessionVehicleObject;
    private WheeledVehicle? _sessionVehicle;

    private WheeledVehicle? SessionVehicle
    {
        get
        {
            var go = Session?.Vehicle;
            if (!ReferenceEquals(go, _sessionVehicleObject))
            {
                _sessionVehicleObject = go;
                _sessionVehicle = go is not null && go ? go.GetComponent<WheeledVehicle>() : null;
            }
            return _sessionVehicle;
        }
    }

    /// <summary>The vehicle's measures when the level's mode does not say (the transport chains mix cars and bikes).</summary>
    public VehicleShape? Shape;

    /// <summary>Where to go when it is not the level's own target (a transport chain's next stop).</summary>
    public PlanGoal? Goal;

    // The mode's shape is looked up once: the driving asks for it every frame.
    private VehicleShape CurrentShape => Shape ?? (_modeShape ??= VehicleShape.For(Level!));
    private VehicleShape? _modeShape;

    /// <summary>The first level's instruction card and its button: the screen's unless set.</summary>
    public GameObject? Instructions { get => _instructions ?? (Chain is { } c ? c.Instructions : Session?.Screen?.Instructions); set => _instructions = value; }
    public Engine.Ui.Button? CloseInstructions { get => _closeInstructions ?? (Chain is { } c ? c.CloseInstructions : Session?.Screen?.CloseInstructions); set => _closeInstructions = value; }

    /// <summary>The complete panel and its button to the next level: the screen's unless set.</summary>
    public GameObject? CompletePanel { get => _completePanel ?? (Chain is { } c ? c.CompletePanel : Session?.Screen?.CompletePanel); set => _completePanel = value; }
    public Engine.Ui.Button? NextButton { get => _nextButton ?? (Chain is { } c ? c.NextButton : Session?.Screen?.NextButton); set => _nextButton = value; }

    /// <summary>Real seconds the complete panel stays up before the autopilot goes on to the next level.</summary>
    public const float NextLevelAfter = 1.5f;

    private double _completeSince = double.NaN;

    private PlannedPath? _path;
    // The path as the driving reads it every frame, worked out once per plan: the points, the
    // distance along the path to each, and where the leg each point is on ends.
    private PathPoint[] _pts = [];
    private float[] _along = [];
    private int[] _legEnds = [];
    private int _index;
    private GameObject? _hint;
    private readonly List<(Transform Bar, float BarHalf, int Crossing, bool Committed, float LastGap)> _gates = [];

    public bool Engaged { get; private set; }
    public PlannedPath? Path => _path;

    /// <summary>
    /// Turns the autopilot on or off for the rest of the run: the running level's driver takes the
    /// wheel at once, and every level opened later starts driving by itself until it is turned off.
    /// </summary>
    public static void Switch(bool on)
    {
        Runtime.Current.Module<AutopilotHub>().Wanted = on;
        if (Current is { } d && d) d.SetEngaged(on);
        else if (on) Log.Info("autopilot: waiting for a level to drive");
    }

    protected override void Awake() => Current = this;

    private bool _checkedWanted;

    // The level's map of what is in the way, made once: both the autopilot and every hint plan on it.
    private LevelMap? _map;
    private Task<LevelMap>? _mapMaking;
    // A plan being made on a worker, and whether the hint waits for it.
    private Task<PlannedPath?>? _planning;
    private bool _hintWaiting;
    private bool _planAgain;

    /// <summary>
    /// While a window shows the game, maps and plans are made on a worker: a big offroad level
    /// takes a few hundred milliseconds to plan, many frames' worth. Headless they are made in the
    /// loop itself, so that a scripted run drives off on the same frame every time.
    /// </summary>
    private static bool PlanOnWorker => Runtime.Current.Renderer is not null;

    /// <summary>A plan is being made on a worker and not yet taken over.</summary>
    public bool Planning => _planning is not null;

    /// <summary>The worker has finished the plan; the next frame takes it over.</summary>
    public bool PlanReady => _planning is { IsCompleted: true };

    protected override void Start()
    {
        // The map is ready before anyone asks for a plan.
        if (PlanOnWorker && Level is { } level)
        {
            var shape = CurrentShape;
            _mapMaking = Task.Run(() => MakeMap(level, shape));
        }
    }

    private static LevelMap MakeMap(LevelData level, VehicleShape shape) => new(level, LevelMap.StepFor(shape));

    /// <summary>The map of <paramref name="level"/>: made once, and again when the level's view changes (the next stop of a chain).</summary>
    private LevelMap Map(LevelData level)
    {
        if (_map is not null && ReferenceEquals(_map.Level, level)) return _map;
        _map = _mapMaking is { IsCompletedSuccessfully: true } made && ReferenceEquals(made.Result.Level, level) ? made.Result : MakeMap(level, CurrentShape);
        _mapMaking = null;
        return _map;
    }

    public void SetEngaged(bool on)
    {
        if (Engaged == on) return;
        Engaged = on;
        Log.Info(on ? "autopilot on" : "autopilot off");
        if (on) BeginPlan(hint: false);
        else Release();
    }

    /// <summary>Plans from where the vehicle is now, in this frame; false when no way is found.</summary>
    public bool Replan()
    {
        if (Level is null || Vehicle is null) return false;
        var (start, heading) = Pose();
        var shape = CurrentShape;
        Apply(Plan(Level, Map(Level), start, heading, shape, Goal ?? PlanGoal.For(Level, shape)));
        return _path is not null;
    }

    /// <summary>Plans again from where the vehicle is now, for its current goal: at once headless, on a worker while a window shows the game.</summary>
    public void PlanAgain() => BeginPlan(hint: false);

    /// <summary>Plans from where the vehicle is now: at once headless, on a worker while a window shows the game.</summary>
    private void BeginPlan(bool hint)
    {
        if (Level is null || Vehicle is null) return;
        if (!PlanOnWorker)
        {
            if (Replan() && hint) PaintHint();
            return;
        }
        _hintWaiting |= hint;
        if (_planning is not null)
        {
            // The plan in the making may be for an older goal (a chain's last stop): one more follows it.
            _planAgain |= !hint;
            return;
        }
        var level = Level;
        var (start, heading) = Pose();
        var shape = CurrentShape;
        var goal = Goal ?? PlanGoal.For(level, shape);
        var map = _map is not null && ReferenceEquals(_map.Level, level) ? _map : null;
        var making = _mapMaking;
        _planning = Task.Run(() =>
        {
            var m = map ?? (making is not null && ReferenceEquals(making.Result.Level, level) ? making.Result : MakeMap(level, shape));
            return Plan(level, m, start, heading, shape, goal);
        });
    }

    private (Vector2 Start, float Heading) Pose()
    {
        var t = Vehicle!.Transform;
        var f = t.Forward;
        return (new Vector2(t.Position.X, t.Position.Z), Geometry.HeadingOf(new Vector2(f.X, f.Z)));
    }

    private static PlannedPath? Plan(LevelData level, LevelMap map, Vector2 start, float heading, VehicleShape shape, PlanGoal goal)
        => new PathPlanner(map, shape, goal).Plan(start, heading);

    private void Apply(PlannedPath? path)
    {
        // A new plan may be for another level of a chain: its shape is looked up again.
        _modeShape = null;
        _path = path;
        _index = 0;
        Prepare(_path);
        FindGates();
        if (_path is null) Log.Warning($"autopilot: no way into the bay of level {Level!.Number}");
    }

    /// <summary>Takes over a plan the worker has finished.</summary>
    private void CollectPlan()
    {
        if (_planning is not { IsCompleted: true } done) return;
        _planning = null;
        if (_mapMaking is { IsCompletedSuccessfully: true } made) Map(Level!);
        if (!done.IsCompletedSuccessfully)
        {
            Log.Warning($"autopilot: planning level {Level!.Number} failed: {done.Exception?.GetBaseException().Message}");
            _hintWaiting = false;
            return;
        }
        Apply(done.Result);
        var hint = _hintWaiting;
        _hintWaiting = false;
        if (hint && _path is not null) PaintHint();
        if (_planAgain)
        {
            _planAgain = false;
            BeginPlan(hint: false);
        }
    }

    protected override void Update()
    {
        CollectPlan();
        // The first frame after every start step: the level is set up and the vehicle stands at its start.
        if (!_checkedWanted)
        {
            _checkedWanted = true;
            if (Runtime.Current.Module<AutopilotHub>().Wanted) SetEngaged(true);
        }
        if (Runtime.Current.Actions.Pressed(InputAction.Hint)) ShowHint();
        if (Engaged) CarryOn();
    }

    /// <summary>Presses on through the level's panels as the player would: the instruction card's
    /// button at once, the complete panel's next button after a moment (real time: the panel may
    /// stand still in time).</summary>
    private void CarryOn()
    {
        // A full-screen ad between levels is closed as soon as it offers its close button.
        if (Engine.Sdk.Overlay.SdkOverlay.Current.HasModal && Runtime.Current.EventSystem.FindButton("AdCloseButton") is { } close && close.Press())
            Log.Info("autopilot: ad closed");
        if (Shown(Instructions) && CloseInstructions is { IsUsable: true } ok)
        {
            Log.Info("autopilot: instructions closed");
            ok.Press();
        }
        if (!Shown(CompletePanel))
        {
            _completeSince = double.NaN;
            return;
        }
        var now = Runtime.Current.Time.UnscaledTime;
        if (double.IsNaN(_completeSince)) _completeSince = now;
        if (now - _completeSince >= NextLevelAfter && NextButton is { IsUsable: true } next)
        {
            _completeSince = double.PositiveInfinity;
            Log.Info("autopilot: on to the next level");
            next.Press();
        }
    }

    private static bool Shown(GameObject? o) => o is not null && o && o.ActiveInHierarchy;

    /// <summary>Raised each time the player asks for the hint.</summary>
    public event Action? HintAsked;

    /// <summary>Plans from where the vehicle stands and paints the path on the ground for a few seconds.</summary>
    public void ShowHint()
    {
        BeginPlan(hint: true);
        HintAsked?.Invoke();
    }

    private void PaintHint()
    {
        if (_path is null) return;
        if (_hint is not null) Destroy(_hint);
        var b = new MeshBuilder();
        var pts = _path.Points;
        // Chevrons every metre and a half along the way, pointing the way to go.
        var since = 0f;
        for (var i = 1; i < pts.Count; i++)
        {
            since += Vector2.Distance(pts[i - 1].Position, pts[i].Position);
            if (since < 1.5f) continue;
            since = 0f;
            var p = pts[i];
            var dir = Geometry.Forward(p.Heading) * (p.Reverse ? -1f : 1f);
            var side = new Vector2(-dir.Y, dir.X);
            b.WithColor(p.Reverse ? new Color(1f, 0.55f, 0.1f) : new Color(0.25f, 1f, 0.4f));
            const float y = 0.08f;
            Vector3 At(Vector2 q) => new(p.X + q.X, y, p.Z + q.Y);
            var tip = dir * 0.55f;
            var back = -dir * 0.35f;
            // Two strokes of an arrow head, laid facing up either way round.
            foreach (var s in new[] { -1f, 1f })
            {
                var outer = back + side * (0.6f * s);
                var inner = back + side * (0.6f * s) + dir * 0.35f;
                var tipIn = tip - dir * 0.35f;
                b.Quad(At(tip), At(outer), At(inner), At(tipIn));
                b.Quad(At(tipIn), At(inner), At(outer), At(tip));
            }
        }
        _hint = new GameObject("HintPath");
        var r = _hint.AddComponent<MeshRenderer>();
        r.Mesh = b.Build("HintPath");
        r.Material = HintMaterial ?? new Material(Shaders.Unlit, "Hint") { Color = Color.White };
        r.CastShadows = false;
        CancelInvoke(nameof(HideHint));
        Invoke(nameof(HideHint), HintSeconds);
    }

    public void HideHint()
    {
        if (_hint is not null) Destroy(_hint);
        _hint = null;
    }

    private void Prepare(PlannedPath? path)
    {
        var n = path?.Points.Count ?? 0;
        _pts = new PathPoint[n];
        _along = new float[n];
        _legEnds = new int[n];
        for (var i = 0; i < n; i++)
        {
            _pts[i] = path!.Points[i];
            _along[i] = i == 0 ? 0f : _along[i - 1] + Vector2.Distance(_pts[i - 1].Position, _pts[i].Position);
        }
        for (var i = n - 1; i >= 0; i--)
            _legEnds[i] = i + 1 < n && _pts[i + 1].Reverse == _pts[i].Reverse ? _legEnds[i + 1] : i;
    }

    private void FindGates()
    {
        _gates.Clear();
        if (_path is null) return;
        foreach (var anim in FindObjectsOfType<Engine.Ui.Animator>())
        {
            if (!anim.GameObject.CompareTag("barrier")) continue;
            var bar = anim.Transform;
            var p = new Vector2(bar.Position.X, bar.Position.Z);
            var best = -1;
            var bestD = float.MaxValue;
            for (var i = 0; i < _path.Points.Count; i++)
            {
                var d = Vector2.Distance(_path.Points[i].Position, p);
                if (d < bestD) { bestD = d; best = i; }
            }
            var barHalf = bar.GameObject.GetComponent<Engine.Physics.BoxCollider>()?.Size.X / 2 ?? 2f;
            if (best >= 0 && bestD < 6f) _gates.Add((bar, barHalf, best, false, bestD));
        }
    }

    private void Release()
    {
        if (Vehicle is null) return;
        Vehicle.GasInput = 0;
        Vehicle.BrakeInput = 0;
        Vehicle.SteerInput = 0;
        Vehicle.HandbrakeInput = 0;
    }

    /// <summary>After the player's controls have written the pedals: the autopilot's say counts.</summary>
    protected override void LateUpdate()
    {
        if (!Engaged || Vehicle is null || !Vehicle || _path is null) return;
        if (Controls is not null && !Controls.ActiveInHierarchy) return;
        Drive();
    }

    private void Drive()
    {
        var pts = _pts;
        var along = _along;
        var v = Vehicle!;
        var t = v.Transform;
        var shape = CurrentShape;
        var f3 = t.Forward;
        var fwd = Vector2.Normalize(new Vector2(f3.X, f3.Z));
        var right = new Vector2(-fwd.Y, fwd.X);
        var centre = new Vector2(t.Position.X, t.Position.Z);
        var rear = centre - fwd * shape.RearAxle;
        var speed = v.ForwardSpeed / 3.6f;

        // The leg being driven: from _index to the next change of direction.
        var reverse = pts[_index].Reverse;
        var legEnd = _legEnds[_index];
        // Progress along the leg: the nearest point ahead of the last one reached.
        var best = _index;
        var bestD = float.MaxValue;
        for (var i = _index; i <= Math.Min(legEnd, _index + 40); i++)
        {
            var d = Vector2.DistanceSquared(pts[i].Position, centre);
            if (d < bestD) { bestD = d; best = i; }
        }
        _index = best;
        var toLegEnd = along[legEnd] - along[_index];
        var lastLeg = legEnd == pts.Length - 1;
        var ahead = Vector2.Dot(pts[legEnd].Position - centre, reverse ? -fwd : fwd);

        // Arrived, or already a little past the end (the far end of a long leg may lie anywhere).
        if (toLegEnd < 0.25f || (toLegEnd < 3f && ahead < 0.05f))
        {
            if (lastLeg)
            {
                Hold(v, speed);
                return;
            }
            if (MathF.Abs(speed) < 0.25f)
            {
                _index = legEnd + 1;
                reverse = pts[_index].Reverse;
            }
            else
            {
                Hold(v, speed);
                return;
            }
        }

        // Pure pursuit on the rear axle, looking further ahead the faster it goes.
        var look = Math.Clamp(1.4f + MathF.Abs(speed) * 0.35f, 1.4f, 5f);
        if (shape.Length < 2.5f) look = Math.Clamp(0.8f + MathF.Abs(speed) * 0.3f, 0.8f, 3f);
        var aim = pts[legEnd].Position;
        var acc = toLegEnd;
        for (var i = _index; i < legEnd; i++)
        {
            if (along[i + 1] - along[_index] < look) continue;
            acc = along[i + 1] - along[_index];
            aim = pts[i + 1].Position;
            break;
        }
        // Past the end of a leg the line carries straight on along the last heading.
        if (acc < look)
        {
            var endH = Geometry.Forward(pts[legEnd].Heading);
            aim = pts[legEnd].Position + endH * ((look - acc) * (reverse ? -1 : 1));
        }
        var aimRear = aim - Geometry.Forward(pts[Math.Min(legEnd, _index)].Heading) * shape.RearAxle;
        var local = aimRear - rear;
        var x = Vector2.Dot(local, right);
        var z = Vector2.Dot(local, fwd);
        if (reverse) z = -z;
        var ld2 = Math.Max(x * x + z * z, 0.25f);
        var curvature = 2f * x / ld2;
        var steerDeg = MathF.Atan(curvature * shape.Wheelbase) * 180f / MathF.PI;
        var h = VehicleSettings.Of(Runtime.Current).Handling;
        var kmh = MathF.Abs(speed) * 3.6f;
        var k = Math.Clamp(kmh / 120f, 0f, 1f);
        var low = v.SteerAngle * h.SteerAngleScale;
        var high = Math.Min(low, v.HighSpeedSteerAngle * h.HighSpeedSteerScale);
        var lockAngle = Math.Max(1f, low + (high - low) * k);
        var steer = Math.Clamp(steerDeg / lockAngle, -1f, 1f);

        // Speed: brisk on straight runs, careful in turns, creeping near a change of direction or the bay.
        var big = shape.Rough;
        var top = reverse ? 2.0f : big ? 8f : shape.Length > 3 ? 5f : 3.6f;
        var want = top * (1f - 0.55f * MathF.Abs(steer));
        // Slow down before a bend, not in it: how far the heading turns over the next few metres.
        var turn = 0f;
        var run = 0f;
        var h0 = pts[_index].Heading;
        for (var i = _index; i < legEnd && run < (big ? 8f : 4f); i++)
        {
            run = along[i + 1] - along[_index];
            turn = Math.Max(turn, MathF.Abs(Geometry.DeltaDegrees(pts[i + 1].Heading, h0)));
        }
        want = Math.Min(want, top * Math.Clamp(1f - turn / (shape.Length > 3 ? 70f : 55f), 0.35f, 1f));
        want = Math.Min(want, 0.9f + toLegEnd * (lastLeg ? 0.5f : 0.55f));
        if (GateClosed()) want = 0f;
        v.SteerInput = steer;
        v.HandbrakeInput = 0f;
        Pedals(v, speed, reverse ? -want : want);
    }

    /// <summary>True while a moving gate ahead blocks the path or is sliding back into it.</summary>
    private bool GateClosed()
    {
        if (_path is null) return false;
        var closed = false;
        for (var g = 0; g < _gates.Count; g++)
        {
            var (bar, barHalf, crossing, committed, last) = _gates[g];
            if (!bar) continue;
            var p = new Vector2(bar.Position.X, bar.Position.Z);
            var gap = Vector2.Distance(p, _pts[crossing].Position);
            var opening = gap > last + 1e-4f;
            _gates[g] = (bar, barHalf, crossing, committed, gap);
            var ahead = _index < crossing ? _along[crossing] - _along[_index] : 0f;
            if (committed || _index >= crossing || ahead > 8f) continue;
            var clearance = gap - barHalf;
            // Go as the bar draws back past the vehicle's side: it then has the rest of its way out
            // and all the way back to give. Once going, go through.
            var half = CurrentShape.Width / 2;
            if (clearance > half + 0.6f && opening)
            {
                if (ahead < 6f) _gates[g] = (bar, barHalf, crossing, true, gap);
                continue;
            }
            closed = true;
        }
        return closed;
    }

    private static void Hold(WheeledVehicle v, float speed)
    {
        v.SteerInput = 0f;
        if (MathF.Abs(speed) > 0.3f) Pedals(v, speed, 0f);
        else
        {
            v.GasInput = 0;
            v.BrakeInput = 0;
            v.HandbrakeInput = 1f;
        }
    }

    /// <summary>Gas and brake towards a signed speed (m/s), the way the pedals work: the brake reverses a stopped vehicle.</summary>
    private static void Pedals(WheeledVehicle v, float speed, float want)
    {
        var err = want - speed;
        v.HandbrakeInput = 0f;
        if (want >= 0f)
        {
            if (speed < -0.3f) { v.GasInput = 0.6f; v.BrakeInput = 0f; return; }
            if (err > 0) { v.GasInput = Math.Clamp(err * 0.5f + 0.15f, 0f, 1f); v.BrakeInput = 0f; }
            else if (speed > 0.6f) { v.GasInput = 0f; v.BrakeInput = Math.Clamp(-err * 0.6f, 0f, 1f); }
            else { v.GasInput = 0f; v.BrakeInput = 0f; v.HandbrakeInput = want == 0 ? 1f : 0f; }
        }
        else
        {
            if (speed > 0.3f) { v.GasInput = 0f; v.BrakeInput = 0.7f; return; }
            if (err < 0) { v.BrakeInput = Math.Clamp(-err * 0.5f + 0.15f, 0f, 1f); v.GasInput = 0f; }
            else if (speed < -0.6f) { v.BrakeInput = 0f; v.GasInput = Math.Clamp(err * 0.6f, 0f, 1f); }
            else { v.BrakeInput = 0.05f; v.GasInput = 0f; }
        }
    }
}

/// <summary>Whether the run wants the autopilot driving (an input script's "autopilot on").</summary>
public sealed class AutopilotHub : IRuntimeModule
{
    public bool Wanted { get; set; }
}
