using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Game.Levels;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;

namespace HaulPark.Game.Autopilot;

/// <summary>
/// The autopilot and hint of a transport level. It drives whichever vehicle of the chain is the
/// player's: through the places its way leads first (a stunt ramp's lip, the arch of the change
/// of scenery), then to its loading volume at the foot of the carrier's ramp, where it lets go
/// while a sequence holds the controls (the ramp coming down and the car climbing, the ship's door
/// opening), and then, where the vehicle has to be driven on, up onto its spot. The driving itself
/// is the level autopilot's: this tells it which vehicle, where to and with what around it.
/// </summary>
public sealed class TransportAutopilot : Component
{
    /// <summary>The level's file: the session's unless set.</summary>
    public LevelData? Level { get => _level ?? Session?.Data; set => _level = value; }

    /// <summary>The mode's vehicle slots, by vehicle number: the session's unless set.</summary>
    public List<GameObject> Vehicles { get => _vehicles ?? Session?.Vehicles ?? (_vehicles = []); set => _vehicles = value; }

    public CarrierParts? Carrier;

    /// <summary>The on-screen controls of the car levels and of the bike levels: the screen's where they are of that kind, unless set (bike transport's car levels have their own).</summary>
    public GameObject? CarControls { get => _carControls ?? ScreenControls(DrivingControlsKind.Car); set => _carControls = value; }
    public GameObject? BikeControls { get => _bikeControls ?? ScreenControls(DrivingControlsKind.Bike); set => _bikeControls = value; }

    public GameObject? BikeCamera;

    /// <summary>The car camera: a fixed pair's second car is the one it follows, not the registry's.</summary>
    public GameObject? CarCamera;

    /// <summary>The panels the autopilot presses on through, as the player would: the screen's unless set.</summary>
    public GameObject? Instructions { get => _instructions ?? Session?.Screen?.Instructions; set => _instructions = value; }
    public Engine.Ui.Button? CloseInstructions { get => _closeInstructions ?? Session?.Screen?.CloseInstructions; set => _closeInstructions = value; }
    public GameObject? CompletePanel { get => _completePanel ?? Session?.Screen?.CompletePanel; set => _completePanel = value; }
    public Engine.Ui.Button? NextButton { get => _nextButton ?? Session?.Screen?.NextButton; set => _nextButton = value; }

    private LevelData? _level;
    private List<GameObject>? _vehicles;
    private GameObject? _carControls, _bikeControls, _instructions, _completePanel;
    private Engine.Ui.Button? _closeInstructions, _nextButton;

    private LevelSession.Lookup _session;
    private LevelSession? Session => _session.For(this);

    private GameObject? ScreenControls(DrivingControlsKind kind) => Session is { Screen: { } screen } s && s.Mode.Hud.Controls == kind ? screen.Controls : null;

    private AutopilotDriver? _driver;
    private WheeledVehicle? _vehicle;
    private TransportVehicle? _entry;
    private int _stage;
    private bool _lostControls;

    /// <summary>The vehicle being driven and how far along its way it is (tests and the curious).</summary>
    public WheeledVehicle? Vehicle => _vehicle;
    public int Stage => _stage;

    protected override void Awake()
    {
        _driver = GameObject.AddComponent<AutopilotDriver>();
        _driver.Chain = this;
    }

    protected override void Update()
    {
        if (_driver is null || Level?.Transport is not { } plan) return;
        var (vehicle, controls) = PlayerVehicle();
        if (vehicle is null) return;
        if (!ReferenceEquals(vehicle, _vehicle))
        {
            _vehicle = vehicle;
            _entry = EntryOf(plan, vehicle);
            _goals = null;
            _stage = 0;
            _lostControls = false;
            Aim(controls);
            return;
        }
        var shown = controls is not null && controls.ActiveInHierarchy;
        if (!shown)
        {
            _lostControls = true;
            return;
        }
        if (_lostControls)
        {
            // A sequence had the controls and gave them back: what it was for is done.
            _lostControls = false;
            _stage++;
            Aim(controls);
            return;
        }
        // A place the way leads through (the arch of the change of scenery) counts once reached; a
        // loading volume counts when its sequence has had the controls.
        var goals = Goals();
        if (_entry is not null && _stage < _entry.Via.Count && _stage < goals.Count - 1 && Vector2.Distance(Flat(vehicle.Transform.Position), goals[_stage].Centre) < 2.5f)
        {
            _stage++;
            Aim(controls);
        }
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    // Its own method: a lambda over the vehicle in Update would be allocated on every frame's call.
    private TransportVehicle? EntryOf(TransportPlan plan, WheeledVehicle vehicle)
    {
        var number = Vehicles.IndexOf(vehicle.GameObject);
        return plan.Pair is { } pair && pair.Number == number ? pair : plan.Vehicles.FirstOrDefault(v => v.Number == number);
    }

    /// <summary>The vehicle the player has now: the registry's car, or the bike the bike camera follows.</summary>
    private (WheeledVehicle?, GameObject?) PlayerVehicle()
    {
        if (VehicleRegistry.ActivePlayerVehicle is { } car && car && car.GameObject.ActiveInHierarchy && car.CanControl)
            return (car, CarControls);
        if (CarCamera is not null && CarCamera.GetComponent<VehicleCamera>()?.Target is { } followed && followed && followed.ActiveInHierarchy
            && followed.GetComponent<VehicleController>() is { CanControl: true, IsActiveAndEnabled: true } second)
            return (second, CarControls);
        if (BikeCamera is not null && BikeCamera.ActiveInHierarchy && BikeCamera.GetComponent<BikeCamera>()?.Target is { } t && t
            && t.GameObject.GetComponent<WheeledVehicle>() is { } bike)
            return (bike, BikeControls);
        return (null, null);
    }

    /// <summary>Points the driver at the current stop of the current vehicle and replans if it is driving.</summary>
    private void Aim(GameObject? controls)
    {
        if (_driver is null || _vehicle is null || Level is null) return;
        var goals = Goals();
        if (goals.Count == 0) return;
        var goal = goals[Math.Min(_stage, goals.Count - 1)];
        var shape = _entry is { IsCar: false } ? VehicleShape.Bike : VehicleShape.Car;
        _driver.Vehicle = _vehicle;
        _driver.Controls = controls;
        _driver.Shape = shape;
        _driver.Goal = goal;
        _driver.Level = PlannerView(goal);
        if (!_driver.Engaged) return;
        Log.Info(FormattableString.Invariant($"autopilot: vehicle {Vehicles.IndexOf(_vehicle.GameObject)} to ({goal.Centre.X:0.0}, {goal.Centre.Y:0.0})"));
        _driver.PlanAgain();
    }

    // The stops of the vehicle being driven, made once per vehicle: Update checks them every frame.
    private List<PlanGoal>? _goals;

    private List<PlanGoal> Goals() => _goals ??= _entry is null || Level is null ? [] : Stops(Level, _entry);

    /// <summary>The first place a vehicle of the level drives to.</summary>
    public static PlanGoal? FirstStop(LevelData level, TransportVehicle v) => Stops(level, v).FirstOrDefault();

    /// <summary>The stops of a vehicle in order: the places its way leads through, its loading volume, its spot.</summary>
    public static List<PlanGoal> Stops(LevelData level, TransportVehicle entry)
    {
        var list = new List<PlanGoal>();
        if (level.Transport is not { } plan || !CarrierLayout.ByKind.TryGetValue(plan.Carrier.Kind, out var layout)) return list;
        foreach (var via in entry.Via) list.Add(new PlanGoal(new Vector2(via.X, via.Z), via.Heading, false, 0.8f, 0.5f, 10f, OpenBay: false));
        var c = plan.Carrier;
        var spotGoal = SpotGoal(plan, layout, entry);
        switch (entry.Load)
        {
            case "ramp" or "roll":
                list.Add(new PlanGoal(CarrierLayout.ToWorld(c, 0, CarrierLayout.LoadPointZ), c.Heading, false, 0.8f, 0.45f, 8f, OpenBay: false));
                break;
            case "ship":
                list.Add(new PlanGoal(CarrierLayout.ToWorld(c, 0, CarrierLayout.ShipWaitZ), c.Heading, false, 0.8f, 0.45f, 8f, OpenBay: false));
                if (spotGoal is not null) list.Add(spotGoal);
                break;
            default:
                if (spotGoal is not null) list.Add(spotGoal);
                break;
        }
        return list;
    }

    private static PlanGoal? SpotGoal(TransportPlan plan, CarrierLayout layout, TransportVehicle entry)
    {
        if (entry.Spot < 0 || entry.Spot >= layout.Spots.Count) return null;
        var (sx, sz, _) = layout.Spots[entry.Spot];
        var at = CarrierLayout.ToWorld(plan.Carrier, sx, sz);
        var bike = !entry.IsCar;
        return new PlanGoal(at, plan.Carrier.Heading, false, bike ? 0.35f : 0.4f, bike ? 0.25f : 0.3f, 6f, OpenBay: false);
    }

    /// <summary>
    /// The level as the planner must see it for this stop: the carrier's rails, cab and hull, the
    /// stunt ramps' edges and every other vehicle where it stands now are solid.
    /// </summary>
    private LevelData PlannerView(PlanGoal goal)
    {
        var others = new List<(Vector2, float, bool)>();
        foreach (var v in Vehicles)
        {
            if (!v.ActiveInHierarchy || _vehicle is null || ReferenceEquals(v, _vehicle.GameObject)) continue;
            if (v.GetComponent<WheeledVehicle>() is not { } other) continue;
            var f = v.Transform.Forward;
            others.Add((new Vector2(v.Transform.Position.X, v.Transform.Position.Z), Geometry.HeadingOf(new Vector2(f.X, f.Z)), other is BikeController));
        }
        return PlannerView(Level!, goal, others);
    }

    /// <summary>The level as the planner sees it on the way to <paramref name="goal"/>, with the other vehicles where they stand.</summary>
    public static LevelData PlannerView(LevelData level, PlanGoal goal, IEnumerable<(Vector2 At, float Heading, bool Bike)> others)
    {
        var extra = new List<Obstacle>(level.Obstacles);
        if (level.Transport is { } plan && CarrierLayout.ByKind.TryGetValue(plan.Carrier.Kind, out var layout))
        {
            foreach (var (x, z, w, l) in layout.Walls())
            {
                var at = CarrierLayout.ToWorld(plan.Carrier, x, z);
                extra.Add(new Obstacle("wall", at.X, at.Y, plan.Carrier.Heading, w, l, 1f));
            }
            foreach (var p in plan.Pieces.Where(p => p.Kind == "stunt"))
                foreach (var s in new[] { -1f, 1f })
                {
                    var at = CarrierLayout.ToWorld(new Carrier("stunt", p.X, p.Z, p.Heading), s * (p.Width / 2 + 0.15f), 4.5f);
                    extra.Add(new Obstacle("wall", at.X, at.Y, p.Heading, 0.3f, 9f, 1f));
                }
        }
        foreach (var (at, heading, bike) in others)
            extra.Add(new Obstacle("car", at.X, at.Y, heading, bike ? 0.8f : 1.95f, bike ? 2.1f : 4.4f, 1.4f));
        return level with
        {
            Obstacles = extra,
            Target = new Spot(goal.Centre.X, goal.Centre.Y, goal.Heading, 3f, 5f, "centre"),
        };
    }
}
