using HaulPark.Content.Art;
using HaulPark.Game.Autopilot;
using HaulPark.Game.Level;
using HaulPark.Game.Levels;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Objectives;
using HaulPark.Game.Presentation;
using HaulPark.Game.State;
using HaulPark.Engine.Geometry;

namespace HaulPark.Content.Scenes;

/// <summary>The pieces of a built transport scene that its mode's builder wires up and tests look at.</summary>
public sealed class TransportSceneParts
{
    /// <summary>The level the scene plays: mode, index, file, the chain's vehicles and the screen.</summary>
    public required LevelSession Session { get; init; }
    public GameMode Mode => Session.Mode;
    public required string FileMode { get; init; }
    public int LevelIndex => Session.Index;
    public LevelData? Data => Session.Data;
    public required List<GameObject> Levels { get; init; }

    /// <summary>Every vehicle slot of the mode, by vehicle number; the slots the level does not drive are empty.</summary>
    public required List<GameObject> Vehicles { get; init; }

    /// <summary>Each vehicle's spot on the carrier, by vehicle number (its "ParkPoint" volume inside).</summary>
    public required List<GameObject> EndPositions { get; init; }

    /// <summary>The "ParkPoint" volume of each vehicle the level drives.</summary>
    public required Dictionary<int, GameObject> ParkPoints { get; init; }

    /// <summary>The sequence volume each vehicle loads through ("LoadCar", "OpenShipDoor"), if any.</summary>
    public required Dictionary<int, GameObject> LoadVolumes { get; init; }

    public required List<GameObject> ParkedPositions { get; init; }
    public CarrierParts? Carrier { get; init; }
    public required List<RoutePieceParts> Pieces { get; init; }
    public required GameObject CarCamera { get; init; }
    public GameObject? BikeCamera { get; init; }
    public required GameObject LoadCamera { get; init; }
    public required GameObject ShipCamera { get; init; }
    public required HudParts Hud { get; init; }
    public required TransportHud Extras { get; init; }
    public required GameObject CarControls { get; init; }
    public GameObject? BikeControls { get; init; }
    public required LevelMaterials Look { get; init; }
    public required Light Sun { get; init; }
    public required AudioSource Music { get; init; }

    /// <summary>The change of scenery: the world left behind and the one arrived in, with their sky and sound.</summary>
    public GameObject? EnvFrom { get; init; }
    public GameObject? EnvTo { get; init; }
    public Material? EnvToSky { get; init; }
    public AudioSource? EnvToMusic { get; init; }
    public GameObject? EnvFromGround { get; init; }
    public GameObject? EnvToGround { get; init; }
}

/// <summary>
/// What the two transport scenes share: open the level's session (the selected level and its file),
/// build its yard (ground, fence, obstacles, pickups), the carrier at its far end, the pieces along
/// the way, and every vehicle of the chain waiting at its start, each with its spot marked on the
/// carrier like a bay; the other levels' groups, vehicle slots and spots stay empty so the game
/// manager's lists are whole. The session gets the chain and the screen. The mode's builder adds the
/// game manager, the display, the countdown and the sequences.
/// </summary>
public static class TransportScene
{
    public static TransportSceneParts Build(Scene scene, GameMode mode, string fileMode, HudStyle style, LevelData? level, bool bikeMode)
    {
        var session = LevelSession.Open(mode, level);
        var index = session.Index;
        var data = session.Data;
        var environment = data?.Environment ?? "city";
        // The surfaces are painted once a run; beside the loop when the yard is built ahead.
        SceneBuild.Offload(() => _ = new LevelMaterials(environment));
        var look = new LevelMaterials(environment);
        var sky = environment == "harbour" ? LevelSkies.CarPark[1] : LevelSkies.CarPark[index % 4 == 2 ? 2 : 0];
        scene.Environment.Skybox = LevelSkies.Material(sky);
        var sun = LevelScene.Lighting(scene, sky);
        SceneBuild.Checkpoint();

        var root = new GameObject("Levels");
        var scenery = new GameObject("Scenery");
        var levels = new List<GameObject>();
        for (var i = 0; i < mode.LevelCount; i++)
        {
            var group = new GameObject($"Level{i + 1}", root.Transform);
            group.SetActive(false);
            levels.Add(group);
        }
        var slots = TransportTables.VehicleSlots(fileMode);
        var vehiclesRoot = new GameObject("Vehicles");
        var spotsRoot = new GameObject("EndPositions");
        var vehicles = new List<GameObject>();
        var ends = new List<GameObject>();
        var plan = data?.Transport is { } tp && index >= 0 && index < levels.Count ? tp : null;
        // A fixed pair's second car takes the slot after the tables'.
        if (plan?.Pair is not null) slots = Math.Max(slots, TransportTables.PairSlot + 1);
        var everyone = plan is null ? [] : plan.Pair is { } pr ? [.. plan.Vehicles, pr] : plan.Vehicles;
        for (var k = 0; k < slots; k++)
        {
            var driven = everyone.FirstOrDefault(v => v.Number == k);
            GameObject slot;
            if (driven is null)
            {
                slot = new GameObject($"Vehicle{k}", vehiclesRoot.Transform);
                slot.SetActive(false);
            }
            else
            {
                slot = TransportVehicles.Build(driven, fileMode);
                slot.Transform.SetParent(vehiclesRoot.Transform, false);
                slot.Transform.Position = new Vector3(driven.X, 0.05f, driven.Z);
                slot.Transform.Rotation = LevelWorld.Yaw(driven.Heading);
                slot.SetActive(!driven.Hidden && driven != plan!.Pair);
                SceneBuild.Checkpoint();
            }
            vehicles.Add(slot);
            var end = new GameObject($"EndPosition{k}", spotsRoot.Transform);
            end.SetActive(false);
            ends.Add(end);
        }
        var parkedRoot = new GameObject("ParkedPositions");
        var parked = Enumerable.Range(0, 6).Select(k => new GameObject($"ParkedPosition{k}", parkedRoot.Transform)).ToList();

        var parkPoints = new Dictionary<int, GameObject>();
        var loadVolumes = new Dictionary<int, GameObject>();
        var pieces = new List<RoutePieceParts>();
        CarrierParts? carrier = null;
        GameObject? envFrom = null, envTo = null, fromGround = null, toGround = null;
        Material? toSky = null;
        AudioSource? toMusic = null;
        if (plan is not null && data is not null)
        {
            var group = levels[index];
            LevelWorld.BuildGround(data, group.Transform, scenery.Transform, look);
            group.AddComponent<LevelRuntime>();
            carrier = Carriers.Build(plan.Carrier, group.Transform, index, plankDown: bikeMode);
            SceneBuild.Checkpoint();
            var n = 0;
            foreach (var p in plan.Pieces)
            {
                pieces.Add(RoutePieces.Build(p, group.Transform, n++));
                SceneBuild.Checkpoint();
            }
            var first = plan.Vehicles[0];
            session.Vehicle = vehicles[first.Number];
            // Each parking vehicle's spot on the carrier, marked like a bay, with its volume inside.
            foreach (var v in everyone)
            {
                if (fileMode == TransportTables.Car && index == 5 && v == first) continue;
                var (sx, sz, sy) = carrier.Layout.Spots[v.Spot];
                var at = CarrierLayout.ToWorld(plan.Carrier, sx, sz);
                var end = ends[v.Number];
                end.Transform.Position = new Vector3(at.X, sy, at.Y);
                end.Transform.Rotation = LevelWorld.Yaw(plan.Carrier.Heading);
                parkPoints[v.Number] = ParkPoint(end.Transform, v, bikeMode, look);
                if (!bikeMode && LoadVolume(end.Transform, plan, v) is { } volume) loadVolumes[v.Number] = volume;
            }
            if (fileMode == TransportTables.Car && TransportTables.RestsAt.TryGetValue(index, out var rest) && parkPoints.ContainsKey(rest.Vehicle))
            {
                var end = ends[rest.Vehicle].Transform;
                parked[rest.Place].Transform.Position = end.Position + new Vector3(0, 0.05f, 0);
                parked[rest.Place].Transform.Rotation = end.Rotation;
            }
            if (plan.Pieces.FirstOrDefault(p => p.Kind == "switch") is { } sw)
                (envFrom, envTo, fromGround, toGround, toSky, toMusic) = Worlds(data, sw, group.Transform, scenery.Transform);
            SceneBuild.Checkpoint();
        }
        else
        {
            // No file for this index: a plain lot, so the screen is never an empty void.
            var ground = new GameObject("EmptyLot");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            var slab = ground.AddComponent<BoxCollider>();
            slab.Size = new Vector3(400, 1, 400);
            slab.FloorOnly = true;
            var r = ground.AddComponent<MeshRenderer>();
            r.Mesh = new MeshBuilder().Plane(new Vector3(0, 0.5f, 0), 400, 400, 1f).Build("EmptyLot");
            r.Material = look.Ground;
        }

        var (carCam, bikeCam) = Cameras(bikeMode);
        var loadCam = Cinematic("LoadingCamera", carrier, data, new Vector3(9f, 4.5f, 4f), new Vector3(0, 1.2f, -6f));
        var shipCam = Cinematic("ShipCamera", carrier, data, new Vector3(-14f, 6f, 10f), new Vector3(0, 2.5f, -6f));
        SceneBuild.Checkpoint();

        var hud = GameplayHud.Build(style);
        session.Vehicles = vehicles;
        session.Screen = hud;
        var carControls = hud.Controls;
        GameObject? bikeControls = null;
        if (bikeMode)
        {
            // The style's controls are the bike's; the car levels of this mode get their own set.
            bikeControls = hud.Controls;
            carControls = GameplayHud.DrivingControlsFor(hud.Canvas.Transform, DrivingControlsKind.Car);
        }
        SceneBuild.Checkpoint();
        var extras = TransportHud.Build(hud, bikeMode);
        SceneBuild.Checkpoint();
        var inPlay = LevelAids.AddForChain(hud.Canvas.Transform, ends, bikeCam?.GetComponent<BikeCamera>(), index >= 0 && index < levels.Count ? levels[index] : null);
        if (carrier is not null) ResultCamera(carrier.Root.Transform, hud.CompletePanel);
        // The loading and ship cameras stand still and turn smoothly to keep the climbing vehicle in view.
        foreach (var cinematic in new[] { loadCam, shipCam })
        {
            var watch = cinematic.AddComponent<Game.Presentation.LookAtTargetController>();
            watch.Target = inPlay.Transform;
            watch.smooth = true;
            watch.damping = 3f;
        }
        carCam.AddComponent<Game.Presentation.CameraViews>();
        bikeCam?.AddComponent<Game.Presentation.CameraViews>();
        // After the camera scripts: a knock's shake rides on the view they chose.
        carCam.AddComponent<Game.Presentation.CameraShake>();
        bikeCam?.AddComponent<Game.Presentation.CameraShake>();

        var music = new GameObject("BackGroundMusic").AddComponent<AudioSource>();
        music.Clip = TransportSounds.Yard;
        music.Loop = true;
        music.PlayOnAwake = true;
        music.Volume = 0.4f;

        // Every vehicle collects what it drives through.
        foreach (var v in vehicles)
        {
            if (v.GetComponent<WheeledVehicle>() is null) continue;
            // A hard bump is felt, and hard braking marks the yard. The ring of marks is made with
            // the yard for the vehicle driven first, and for the others when they first drive.
            v.AddComponent<Game.Presentation.KnockFeedback>();
            var marks = v.AddComponent<Game.Presentation.TyreMarks>();
            if (v == session.Vehicle)
            {
                marks.MakeRing();
                SceneBuild.Checkpoint();
            }
            var pick = v.AddComponent<newpick>();
            pick.coinimg = hud.CoinPopup;
            pick.healthimg = hud.HealthPopup;
            pick.Giftimg = hud.GiftPopup;
            pick.shipimage = extras.MarkerPopup;
        }

        // The level, the vehicles and the screen's panels and controls are the session's; bike transport's car levels have their own controls.
        var pilot = new GameObject("Autopilot").AddComponent<TransportAutopilot>();
        pilot.Carrier = carrier;
        if (bikeMode) pilot.CarControls = carControls;
        pilot.BikeCamera = bikeCam;
        pilot.CarCamera = carCam;
        hud.Speedometer.bikeCamera = bikeCam?.GetComponent<BikeCamera>();

        return new TransportSceneParts
        {
            Session = session,
            FileMode = fileMode,
            Levels = levels,
            Vehicles = vehicles,
            EndPositions = ends,
            ParkPoints = parkPoints,
            LoadVolumes = loadVolumes,
            ParkedPositions = parked,
            Carrier = carrier,
            Pieces = pieces,
            CarCamera = carCam,
            BikeCamera = bikeCam,
            LoadCamera = loadCam,
            ShipCamera = shipCam,
            Hud = hud,
            Extras = extras,
            CarControls = carControls,
            BikeControls = bikeControls,
            Look = look,
            Sun = sun,
            Music = music,
            EnvFrom = envFrom,
            EnvTo = envTo,
            EnvToSky = toSky,
            EnvToMusic = toMusic,
            EnvFromGround = fromGround,
            EnvToGround = toGround,
        };
    }

    /// <summary>
    /// A vehicle's spot on the carrier: the glowing bay with its chevron and the "ParkPoint" volume.
    /// A car is caught as its nose reaches the front of the bay; a bike's detector looks straight
    /// down, so its volume is a low block in the middle of the bay. Child 0 holds the resting pose.
    /// </summary>
    private static GameObject ParkPoint(Transform end, TransportVehicle v, bool bikeMode, LevelMaterials look)
    {
        var spot = new GameObject("ParkPoint", end) { Tag = "ParkPoint" };
        var bay = new GameObject("Bay", spot.Transform);
        LevelWorld.BayLook(bay.Transform, v.IsCar ? 2.7f : 1.4f, CarrierLayout.SpotLength, look);
        var pose = new GameObject("RestPose", bay.Transform);
        pose.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        // Bay children: Glow, Frame, Marker, then the pose: child 1 of child 0 must be the pose.
        pose.Transform.SetSiblingIndex(1);
        var box = spot.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        if (bikeMode)
        {
            box.Size = new Vector3(v.IsCar ? 1.6f : 0.9f, 0.4f, v.IsCar ? 1.6f : 1.2f);
            box.Center = new Vector3(0, 0.2f, 0);
        }
        else
        {
            box.Size = new Vector3(2.2f, 1.2f, 0.7f);
            box.Center = new Vector3(0, 0.6f, -(CarrierLayout.SpotLength / 2 - 0.35f));
        }
        return spot;
    }

    /// <summary>The sequence volume a car transport vehicle loads through, at the foot of the carrier's ramp.</summary>
    private static GameObject? LoadVolume(Transform end, TransportPlan plan, TransportVehicle v)
    {
        var (tag, z) = v.Load switch
        {
            "ramp" or "roll" => ("LoadCar", CarrierLayout.LoadPointZ - 0.9f),
            "ship" => ("OpenShipDoor", CarrierLayout.ShipWaitZ - 0.9f),
            _ => ((string?)null, 0f),
        };
        if (tag is null) return null;
        var at = CarrierLayout.ToWorld(plan.Carrier, 0, z);
        var go = new GameObject(tag, end) { Tag = tag };
        go.Transform.Position = new Vector3(at.X, 0, at.Y);
        go.Transform.Rotation = LevelWorld.Yaw(plan.Carrier.Heading);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2.6f, 2f, 1.2f);
        box.Center = new Vector3(0, 1f, 0);
        return go;
    }

    /// <summary>
    /// The two worlds of the change of scenery: the town the level starts in and the desert beyond
    /// the arch, each its own scenery and ground, with the sky and sound of the desert.
    /// </summary>
    private static (GameObject, GameObject, GameObject, GameObject, Material, AudioSource) Worlds(LevelData data, RoutePiece sw, Transform group, Transform scenery)
    {
        var to = sw.Environment ?? "desert";
        var from = new GameObject("EnvFrom", scenery);
        var dest = new GameObject("EnvTo", scenery);
        // The start's scenery moves into its own world; the new world grows its own.
        foreach (var child in scenery.Children.ToList())
            if (child.GameObject.Name.StartsWith("Decor_", StringComparison.Ordinal)) child.SetParent(from.Transform, true);
        var toLook = new LevelMaterials(to);
        var n = 0;
        foreach (var d in data.Decor)
        {
            n++;
            var kind = to == "desert" ? (MenuBackdrops.Hash(n * 31) < 0.5f ? "cactus" : "rock") : "pine";
            var go = new GameObject("Decor_" + kind, dest.Transform);
            go.Transform.Position = new Vector3(d.X + MenuBackdrops.Hash(n * 17) * 4 - 2, 0, d.Z + MenuBackdrops.Hash(n * 23) * 4 - 2);
            go.Transform.LocalScale = new Vector3(d.Scale * 1.3f);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Props.Decor(kind, to);
            r.Material = kind == "rock" ? toLook.Rock : Props.Shared;
        }
        dest.SetActive(false);
        // The ground of the new world laid over the old, shown with it.
        var toGround = new GameObject("EnvToGround", group);
        toGround.Transform.Position = new Vector3(0, 0.006f, 0);
        var gr = toGround.AddComponent<MeshRenderer>();
        gr.Mesh = new MeshBuilder().Plane(Vector3.Zero, data.Ground.X + 600, data.Ground.Z + 600, 1f).Build("EnvToGround");
        gr.Material = toLook.Ground;
        toGround.SetActive(false);
        var fromGround = new GameObject("EnvFromGround", group);
        var sky = LevelSkies.Material(LevelSkies.ForEnvironment(to));
        var wind = new GameObject("DesertWind").AddComponent<AudioSource>();
        wind.Clip = TransportSounds.Wind;
        wind.Loop = true;
        wind.Volume = 0f;
        wind.PlayOnAwake = true;
        return (from, dest, fromGround, toGround, sky, wind);
    }

    /// <summary>The chase camera of the cars (also the gameplay camera the sequences switch off) and, in bike transport, the bike camera.</summary>
    private static (GameObject Car, GameObject? Bike) Cameras(bool bikeMode)
    {
        var camGo = new GameObject("CarCamera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 700f;
        camGo.AddComponent<AudioListener>();
        var chase = camGo.AddComponent<VehicleCamera>();
        chase.Distance = 8f;
        chase.Height = 3.2f;
        if (!bikeMode) return (camGo, null);
        camGo.SetActive(false);
        var bikeGo = new GameObject("BikeCamera") { Tag = "MainCamera" };
        var bc = bikeGo.AddComponent<Camera>();
        bc.FieldOfView = 60f;
        bc.FarClip = 700f;
        bikeGo.AddComponent<AudioListener>();
        bikeGo.AddComponent<BikeCamera>();
        bikeGo.SetActive(false);
        return (camGo, bikeGo);
    }

    /// <summary>A cinematic camera beside the carrier looking at its ramp, off until a sequence runs it.</summary>
    /// <summary>
    /// Behind the complete panel a camera circles the loaded carrier, so the haul is seen from all
    /// sides while the player reads the result.
    /// </summary>
    private static void ResultCamera(Transform carrier, GameObject completePanel)
    {
        var go = new GameObject("ResultCamera") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.FarClip = 700f;
        cam.Depth = 4f;
        go.Transform.Position = carrier.Position + carrier.Right * 16f + Vector3.UnitY * 8f - carrier.Forward * 6f;
        var orbit = go.AddComponent<Game.Presentation.camrotate>();
        orbit.Target = carrier;
        orbit.speed = 5f;
        go.SetActive(false);
        completePanel.AddComponent<ShowsWith>().Other = go;
    }

    private static GameObject Cinematic(string name, CarrierParts? carrier, LevelData? data, Vector3 offset, Vector3 look)
    {
        var go = new GameObject(name) { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.FarClip = 700f;
        cam.Depth = 2f;
        if (carrier is not null && data?.Transport is { } plan)
        {
            // Stand on the side with the more room, inside the fence.
            var side = plan.Carrier.X > 0 ? -1f : 1f;
            var o = offset with { X = offset.X * side };
            var at = CarrierLayout.ToWorld(plan.Carrier, o.X, o.Z);
            var target = CarrierLayout.ToWorld(plan.Carrier, look.X, look.Z);
            go.Transform.Position = new Vector3(at.X, o.Y, at.Y);
            go.Transform.LookAt(new Vector3(target.X, look.Y, target.Y));
        }
        go.SetActive(false);
        return go;
    }
}
