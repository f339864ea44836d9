using HaulPark.Content.Art;
using HaulPark.Game.Autopilot;
using HaulPark.Game.Levels;
using HaulPark.Content.Scenes;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.Objectives;
using HaulPark.Game.Presentation;
using HaulPark.Game.State;
using HaulPark.Engine.Geometry;
using HaulPark.Content.Prefabs;

namespace HaulPark.Content.Scenes;

/// <summary>The pieces of a built gameplay scene that its mode's builder wires up and tests look at.</summary>
public sealed class LevelSceneParts
{
    /// <summary>The level the scene plays: mode, index, file, vehicle and screen.</summary>
    public required LevelSession Session { get; init; }
    public GameMode Mode => Session.Mode;
    public int LevelIndex => Session.Index;
    public LevelData? Data => Session.Data;
    public required GameObject LevelsRoot { get; init; }
    public required List<GameObject> Levels { get; init; }
    public required List<GameObject> Starts { get; init; }
    public required GameObject Vehicle { get; init; }
    public required GameObject CarCamera { get; init; }
    public required GameObject OrbitCamera { get; init; }
    public required HudParts Hud { get; init; }
    public required LevelMaterials Look { get; init; }
    public required Light Sun { get; init; }
    public GameObject? Target { get; init; }
    public LevelRuntime? Runtime { get; init; }
}

/// <summary>
/// What the three parking-type scenes share: open the level's session (the selected level and its
/// file), build that level's
/// group (the other levels stay empty, inactive groups so the game manager's lists are whole),
/// light it under its sky, put the player's vehicle on its start, and lay the screen over it.
/// Each mode's builder then adds its game manager, display and countdown.
/// </summary>
public static class LevelScene
{
    /// <summary>The world chosen on the mode screen ("modeselect": 1 snow, 2 forest, 3 desert); null keeps the level file's own.</summary>
    public static string? World(int modeselect) => modeselect switch
    {
        1 => "snow",
        2 => "forest",
        3 => "desert",
        _ => null,
    };

    /// <summary>
    /// Builds the level part of <paramref name="mode"/>'s gameplay scene: everything the mode's row
    /// says (its level file, vehicle, spot, sky and screen). <paramref name="level"/> replaces the
    /// selected level's file (a test's own lot).
    /// </summary>
    public static LevelSceneParts Build(Scene scene, GameMode mode, LevelData? level = null)
    {
        var session = LevelSession.Open(mode, level);
        var index = session.Index;
        var data = session.Data;
        var (sky, environmentOverride) = mode.Skies switch
        {
            SkyChoice.World => World(Settings.GetInt(Keys.modeselect)) is { } world ? (LevelSkies.ForEnvironment(world), world) : (LevelSkies.Forest, null),
            SkyChoice.LevelFile => (LevelSkies.CarPark[data?.Sky is { } s ? ((s % 4) + 4) % 4 : 0], (string?)null),
            _ => (LevelSkies.CarPark[0], null),
        };
        var ride = mode.Ride;
        var environment = environmentOverride ?? data?.Environment ?? "city";
        // The surfaces are painted once a run; beside the loop when the level is built ahead.
        SceneBuild.Offload(() => _ = new LevelMaterials(environment));
        var look = new LevelMaterials(environment);

        scene.Environment.Skybox = LevelSkies.Material(sky);
        var sun = Lighting(scene, sky);
        SceneBuild.Checkpoint();

        // Level groups: only the selected one is filled in.
        var root = new GameObject("Levels");
        var scenery = new GameObject("Scenery");
        var levels = new List<GameObject>();
        var starts = new List<GameObject>();
        var startsRoot = new GameObject("StartPositions");
        GameObject? target = null;
        LevelRuntime? runtime = null;
        for (var i = 0; i < mode.LevelCount; i++)
        {
            var group = new GameObject($"Level{i + 1}", root.Transform);
            group.SetActive(false);
            levels.Add(group);
            var start = new GameObject($"Start{i + 1}", startsRoot.Transform);
            starts.Add(start);
            if (i != index || data is null) continue;
            target = LevelWorld.Build(environmentOverride is null ? data : data with { Environment = environment }, group.Transform, scenery.Transform, look, mode.Target);
            start.Transform.Position = new Vector3(data.Start.X, 0.05f, data.Start.Z);
            start.Transform.Rotation = LevelWorld.Yaw(data.Start.Heading);
            runtime = group.AddComponent<LevelRuntime>();
            runtime.Target = target;
        }
        if (data is null) Backdrop(look);
        SceneBuild.Checkpoint();

        var vehicle = ride switch
        {
            Ride.Bike => VehicleBike.Build("PlayerBike"),
            Ride.Quad => VehicleQuad.Build("PlayerQuad"),
            _ => VehicleCar.Build("PlayerCar", new Color(0.95f, 0.45f, 0.05f)),
        };
        if (index >= 0 && index < starts.Count)
        {
            vehicle.Transform.Position = starts[index].Transform.Position;
            vehicle.Transform.Rotation = starts[index].Transform.Rotation;
        }
        session.Vehicles = [vehicle];
        session.Vehicle = vehicle;
        var knock = vehicle.AddComponent<AudioSource>();
        knock.Clip = LevelSounds.Hit;
        knock.PlayOnAwake = false;
        knock.Volume = 0.8f;
        vehicle.AddComponent<Game.Presentation.KnockFeedback>();
        // The ring of marks is made with the level, not in its first frame of play.
        vehicle.AddComponent<Game.Presentation.TyreMarks>().MakeRing();
        SceneBuild.Checkpoint();

        var (carCam, orbit) = Cameras(vehicle, ride);
        SceneBuild.Checkpoint();
        var hud = GameplayHud.Build(mode.Hud);
        session.Screen = hud;
        SceneBuild.Checkpoint();
        var levelGroup = index >= 0 && index < levels.Count ? levels[index] : null;
        LevelAids.Add(hud.Canvas.Transform, vehicle, target, levelGroup, closeCamera: mode.Ride == Ride.Bike);
        SceneDressing.Add(levelGroup, target, mode.Target, mode.Number * 100 + index, vehicle, look);
        SceneBuild.Checkpoint();

        // The autopilot and the hint (H) drive the session's vehicle and plan with the level file the lot is built from.
        var pilot = new GameObject("Autopilot").AddComponent<AutopilotDriver>();
        hud.Speedometer.vehicle = vehicle.GetComponent<WheeledVehicle>();
        hud.Tutorial.vehicle = vehicle.GetComponent<WheeledVehicle>();
        hud.Tutorial.target = target?.Transform;
        pilot.HintAsked += hud.Tutorial.ShowHintLine;

        var pick = vehicle.AddComponent<newpick>();
        pick.coinimg = hud.CoinPopup;
        pick.healthimg = hud.HealthPopup;
        pick.Giftimg = hud.GiftPopup;

        return new LevelSceneParts
        {
            Session = session, LevelsRoot = root, Levels = levels, Starts = starts, Vehicle = vehicle,
            CarCamera = carCam, OrbitCamera = orbit, Hud = hud, Look = look, Sun = sun, Target = target, Runtime = runtime,
        };
    }

    /// <summary>The sun at a low afternoon angle, its colour from the sky, and matching haze and ambient light.</summary>
    public static Light Lighting(Scene scene, LevelSkies.SkyLook sky)
    {
        var sunGo = new GameObject("Sun");
        sunGo.Transform.EulerAngles = new Vector3(-48, 32, 0);
        var sun = sunGo.AddComponent<Light>();
        sun.Color = sky.Sun;
        sun.Intensity = sky.SunIntensity;
        ApplyHaze(scene, sky);
        return sun;
    }

    public static void ApplyHaze(Scene scene, LevelSkies.SkyLook sky)
    {
        scene.Environment.Fog = true;
        scene.Environment.FogColor = new Vector4(sky.Fog.R, sky.Fog.G, sky.Fog.B, 1f);
        scene.Environment.FogStart = 90f;
        scene.Environment.FogEnd = 380f;
        scene.Environment.AmbientColor = new Vector4(0.42f + sky.Horizon.R * 0.12f, 0.44f + sky.Horizon.G * 0.12f, 0.5f + sky.Horizon.B * 0.1f, 1f);
    }

    /// <summary>A plain lot when the level has no file, so the screen is never an empty void.</summary>
    private static void Backdrop(LevelMaterials look)
    {
        var ground = new GameObject("EmptyLot");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(400, 1, 400);
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = new MeshBuilder().Plane(new Vector3(0, 0.5f, 0), 400, 400, 1f).Build("EmptyLot");
        r.Material = look.Ground;
    }

    /// <summary>The driving camera ("CarCamera": the car's chase camera, or the bike's) and the orbit camera for the parked vehicle.</summary>
    private static (GameObject CarCamera, GameObject Orbit) Cameras(GameObject vehicle, Ride ride)
    {
        var camGo = new GameObject("CarCamera") { Tag = "MainCamera" };
        camGo.Transform.Position = vehicle.Transform.Position + new Vector3(0, 3, 8);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 700f;
        camGo.AddComponent<AudioListener>();
        var chase = camGo.AddComponent<VehicleCamera>();
        if (ride == Ride.Bike)
        {
            // No script aims a camera at the bike: its own camera follows it from the start.
            chase.FollowActivePlayerVehicle = false;
            chase.Enabled = false;
            camGo.AddComponent<BikeCamera>().SetTarget(vehicle.Transform);
        }
        else
        {
            chase.Distance = ride == Ride.Quad ? 6.5f : 7.5f;
            chase.Height = ride == Ride.Quad ? 2.8f : 3.0f;
            chase.SetTarget(vehicle);
        }
        camGo.AddComponent<Game.Presentation.CameraViews>();
        // After the camera scripts: the shake rides on the view they chose.
        camGo.AddComponent<Game.Presentation.CameraShake>();

        var orbitGo = new GameObject("OrbitCamera") { Tag = "MainCamera" };
        var oc = orbitGo.AddComponent<Camera>();
        oc.FieldOfView = 55f;
        oc.FarClip = 700f;
        orbitGo.AddComponent<AudioListener>();
        var orbit = orbitGo.AddComponent<VehicleCamera>();
        orbit.Mode = VehicleCameraMode.Orbit;
        orbit.FollowActivePlayerVehicle = false;
        orbit.Distance = ride == Ride.Bike ? 6.5f : 11f;
        orbit.SetTarget(vehicle);
        orbitGo.AddComponent<OrbitSpin>();
        orbitGo.SetActive(false);
        return (camGo, orbitGo);
    }

    /// <summary>
    /// Fills the lists and objects every parking-type game manager reads besides the session's
    /// vehicle and screen: the level groups, the start poses and the cameras.
    /// </summary>
    public static void Wire(ParkingGameManager manager, LevelSceneParts parts)
    {
        manager.Levels = parts.Levels;
        manager.Startposition = parts.Starts;
        manager.CarCamera = parts.CarCamera;
        manager.camrotate = parts.OrbitCamera;
        parts.Hud.CloseInstructions.OnClick.Bind(manager, nameof(LevelGameManager.closeinstpanal));
    }

    /// <summary>The countdown with the mode's ten durations; its clock is the session's screen's.</summary>
    public static T Countdown<T>(GameMode mode) where T : LevelTimer, new()
    {
        var go = new GameObject("TimeController");
        var timer = go.AddComponent<T>();
        timer.timeToCompleteLevels = [.. LevelLibrary.Durations(mode.LevelFolder).TimeToCompleteLevels];
        return timer;
    }

    /// <summary>The hit counter on the vehicle: flash material, hit and fail effects.</summary>
    public static void Hits(ObstacleHits hits, LevelSceneParts parts)
    {
        hits.override_material = [parts.Look.Flash];
        hits.hit_effects = parts.Hud.HitEffect;
        hits.fail_effects = parts.Hud.FailEffect;
        if (hits.GetComponent<Game.Presentation.KnockFeedback>() is { } feel) feel.CountedElsewhere = true;
        parts.Hud.Tutorial.countsKnocks = true;
        parts.Hud.Knocks.hits = hits;
        parts.Hud.Knocks.GameObject.SetActive(true);
    }

    /// <summary>Display fields shared by every mode, and the buttons bound to its operations.</summary>
    public static void Display(LevelHud display, LevelSceneParts parts)
    {
        GameplayHud.BindTo(parts.Hud, display);
        display.cam = parts.CarCamera;
    }
}

/// <summary>
/// Keeps the sun and the haze in step with the sky a level ends up under (the car parks pick theirs
/// at random when the level starts, the offroad worlds by the player's choice).
/// </summary>
public sealed class SkyMatcher : Component
{
    public Light? Sun { get; set; }
    public List<LevelSkies.SkyLook> Looks { get; } = [];
    private object? _seen;

    protected override void Update()
    {
        var sky = GameObject.Scene.Environment.Skybox;
        if (ReferenceEquals(sky, _seen)) return;
        _seen = sky;
        if (sky is not Material m) return;
        // A plain loop: a lambda over the material would be allocated on every frame's call.
        LevelSkies.SkyLook? look = null;
        foreach (var l in Looks)
            if (l.Name == m.Name) { look = l; break; }
        if (look is null) return;
        if (Sun is not null)
        {
            Sun.Color = look.Sun;
            Sun.Intensity = look.SunIntensity;
        }
        LevelScene.ApplyHaze(GameObject.Scene, look);
    }
}
