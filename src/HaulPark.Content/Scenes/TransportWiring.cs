using HaulPark.Game.Levels;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Rendering;
using HaulPark.Game.Level;
using HaulPark.Game.Objectives;
using HaulPark.Game.Objectives.Transport;

namespace HaulPark.Content.Scenes;

/// <summary>
/// Puts the transport sequences on a built yard: each car's loading ramp, stunt and ship's door
/// sequences with their targets and cameras, and the scripts of the doors, barriers, stunt ramps,
/// boat and the change of scenery along the way.
/// </summary>
internal static class TransportWiring
{
    /// <summary>
    /// A transport game manager on its own object with what both modes give it besides the session's
    /// vehicles and screen: the vehicles' spots, the level groups, the car controls (bike transport's
    /// car levels have their own) and camera, the instruction card's button (it closes the card
    /// through the manager) and the pickup effects.
    /// </summary>
    public static T Manager<T>(TransportSceneParts parts) where T : TransportGameManager, new()
    {
        var manager = new GameObject("GameManager").AddComponent<T>();
        manager.endPositions = parts.EndPositions;
        manager.Levels = parts.Levels;
        manager.CarController = parts.CarControls;
        manager.CarCamera = parts.CarCamera;
        Effects(manager, parts.Hud);
        parts.Hud.CloseInstructions.OnClick.Bind(manager, nameof(LevelGameManager.closeinstpanal));
        return manager;
    }

    /// <summary>The pickup effects every transport game manager shows.</summary>
    public static void Effects(LevelGameManager manager, HudParts hud)
    {
        manager.CoinsPartical = GameplayHud.Burst(hud, "CoinsEffect", new Color(1f, 0.85f, 0.2f));
        manager.HeartPartical = GameplayHud.Burst(hud, "HeartEffect", new Color(1f, 0.3f, 0.35f));
        manager.GiftPartical = GameplayHud.Burst(hud, "GiftEffect", new Color(0.75f, 0.45f, 1f));
        manager.ShipParticle = GameplayHud.Burst(hud, "MarkerEffect", new Color(0.4f, 0.9f, 1f));
    }

    /// <summary>The sequences on a car transport car: its loading ramp (and, where the yard has them, its stunt and ship's door).</summary>
    public static void Sequences(GameObject car, TransportVehicle v, TransportSceneParts parts)
    {
        if (parts.Data?.Transport is not { } plan || parts.Carrier is not { } carrier) return;
        var heading = new Vector3(0, plan.Carrier.Heading, 0);
        var load = car.AddComponent<CarLoad>();
        var at = CarrierLayout.ToWorld(plan.Carrier, 0, CarrierLayout.LoadPointZ);
        load.playertargetPos = new Vector3(at.X, 0, at.Y);
        load.playertargetRos = heading;
        load.Camera = parts.LoadCamera;
        load.car = v.Load == "roll";
        load.loadingPlank = carrier.Plank;
        load.plankRot = carrier.PlankDown;

        // The stunt: every ramp of the yard by its number, its flight's top and landing beside the vehicles.
        var stunt = car.AddComponent<CarStunt>();
        var tops = parts.Pieces.Where(p => p.Piece.Kind == "stunt").Select(p => VehiclesFrame(p.FlightTop!, car, "FlightTop")).ToArray();
        var ends = parts.Pieces.Where(p => p.Piece.Kind == "stunt").Select(p => VehiclesFrame(p.Landing!, car, "Landing")).ToArray();
        stunt.AllstartPosition = tops;
        stunt.AllEndposition = ends;
        stunt.startPosition = tops.FirstOrDefault() ?? car.Transform;
        stunt.Endposition = ends.FirstOrDefault() ?? car.Transform;
        stunt.Parashoot = car.Transform.Find(TransportVehicles.ParachuteName)?.GameObject;

        if (carrier.ShipDoor is { } door)
        {
            var ship = car.AddComponent<OpenShipDoor>();
            ship.ShipDoor = door;
            ship.ShipDoorRot = carrier.ShipDoorOpen;
            var wait = CarrierLayout.ToWorld(plan.Carrier, 0, CarrierLayout.ShipWaitZ);
            ship.playertargetPos = new Vector3(wait.X, 0, wait.Y);
            ship.playertargetRos = heading;
            ship.Camera = parts.ShipCamera;
        }
    }

    /// <summary>
    /// A point of the flight in the vehicles' own frame (the stunt reads local positions of the
    /// vehicle's parent's children): one shared copy per ramp point.
    /// </summary>
    private static Transform VehiclesFrame(Transform point, GameObject car, string name)
    {
        var parent = car.Transform.Parent;
        var key = $"{name}_{point.Parent?.GameObject.Name}";
        if (parent?.Find(key) is { } made) return made;
        var go = new GameObject(key, parent);
        go.Transform.Position = point.Position;
        go.Transform.Rotation = point.Rotation;
        return go.Transform;
    }

    /// <summary>The scripts of the pieces along the way.</summary>
    public static void Pieces(TransportSceneParts parts)
    {
        var first = parts.Data?.Transport?.Vehicles.FirstOrDefault() is { } f ? parts.Vehicles[f.Number] : null;
        if (parts.Carrier?.TruckRamp is { } slider && parts.Data?.Transport is { } plan)
        {
            // The box truck's volume at its tail: the ramp slides out as the first vehicle comes.
            // Wide and deep: however a rider turns in, the tail is reached through it.
            var at = CarrierLayout.ToWorld(plan.Carrier, 0, 2.9f);
            var volume = new GameObject("TruckVolume", parts.Carrier.Root.Transform);
            volume.Transform.Position = new Vector3(at.X, 0, at.Y);
            volume.Transform.Rotation = LevelWorld.Yaw(plan.Carrier.Heading);
            var box = volume.AddComponent<Engine.Physics.BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(6f, 2.4f, 5.6f);
            box.Center = new Vector3(0, 1.2f, 0);
            var truck = volume.AddComponent<truckanimation>();
            truck.player = first;
            truck.truckplank = slider;
        }
        foreach (var piece in parts.Pieces)
        {
            switch (piece.Piece.Kind)
            {
                case "garage":
                    var garage = piece.Volume.AddComponent<GarageAnim>();
                    garage.trigger = piece.Volume;
                    garage.GarageDoor = piece.Door;
                    break;
                case "gate":
                    var gate = piece.Volume.AddComponent<Gate_Barrier>();
                    gate.trigger = piece.Volume;
                    gate.GarageDoor = piece.Door;
                    break;
                case "sliding":
                    var doors = piece.Volume.AddComponent<doorclose>();
                    doors.trigger = piece.Volume;
                    doors.leftdoor = piece.Door;
                    doors.rightdoor = piece.OtherDoor;
                    break;
                case "boat":
                    var wreck = piece.Root.AddComponent<BoatDestroy>();
                    wreck.Black_Mat = [new Material(Shaders.Standard, "Burnt") { Color = new Color(0.08f, 0.07f, 0.07f) }];
                    // 900 kg thrown up at about 4 m/s within one physics step.
                    wreck.Force = 360_000f;
                    break;
                case "switch" when parts.Data?.Transport is { } sw:
                    var change = piece.Volume.AddComponent<SwitchEnvironment>();
                    var from = sw.Vehicles[0];
                    var to = sw.Vehicles.FirstOrDefault(v => v.Hidden);
                    change.EnvFrom = parts.EnvFrom;
                    change.EnvTo = parts.EnvTo;
                    change.Vehicle1 = parts.Vehicles[from.Number];
                    if (to is not null)
                    {
                        change.Vehicle2 = parts.Vehicles[to.Number];
                        var pos = new GameObject("VehiclePOS", piece.Root.Transform.Parent);
                        pos.Transform.Position = new Vector3(to.X, 0.05f, to.Z);
                        pos.Transform.Rotation = LevelWorld.Yaw(to.Heading);
                        change.VehiclePOS = pos.Transform;
                    }
                    change.DisableObjects = parts.EnvFromGround is { } a ? [a] : [];
                    // The new world's ground, and the spot of the vehicle it brings in (nothing hands that one over).
                    change.ActivateObjects = [.. new[] { parts.EnvToGround, to is null ? null : parts.EndPositions[to.Number] }.OfType<GameObject>()];
                    change.switchskybox = parts.EnvToSky is not null;
                    change.SkyBox = parts.EnvToSky;
                    change.ChangeAudio = parts.EnvToMusic is not null;
                    change.BgMusic = parts.EnvToMusic;
                    break;
                case "stunt":
                    var ramp = piece.Volume.AddComponent<rampjump>();
                    ramp.Girl = [.. piece.Spectators];
                    ramp.camera = piece.StuntCamera;
                    ramp.RampNomber = parts.Pieces.Where(p => p.Piece.Kind == "stunt").ToList().IndexOf(piece);
                    ramp.YCarRotationvalue = (int)MathF.Round(piece.Piece.Heading);
                    ramp.StuntYPositionValue = 0;
                    break;
                case "camera":
                    var settings = piece.Volume.AddComponent<CarSettings>();
                    settings.OrbitX = 35f;
                    settings.OrbitY = 8f;
                    break;
            }
        }
    }
}
