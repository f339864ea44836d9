using HaulPark.Content.Levels;
using HaulPark.Content.Prefabs;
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
    }

    /// <summary>The scripts of the pieces along the way.</summary>
    public static void Pieces(TransportSceneParts parts, GameController_23? manager)
    {
        _ = manager;
        foreach (var piece in parts.Pieces)
        {
            switch (piece.Piece.Kind)
            {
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
