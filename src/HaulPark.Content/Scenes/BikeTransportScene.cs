using HaulPark.Content.Art;
using HaulPark.Game.Levels;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.Objectives.Transport;
using HaulPark.Game.State;

namespace HaulPark.Content.Scenes;

/// <summary>
/// Bike transport ("GPBikeTransport_KLO"): twenty yards where motorbikes — police bikes with their
/// lights in the first levels — and, in some levels, cars are ridden up onto trailers, low-loaders
/// and box trucks and parked on their spots.
/// </summary>
public static class BikeTransportScene
{
    public static string FileMode => Modes.BikeTransport.LevelFolder;

    public static HudStyle Style => Modes.BikeTransport.Hud;

    public static void Build(Scene scene) => Build(scene, null);

    /// <summary>Builds the scene around <paramref name="level"/> instead of the selected level's file.</summary>
    public static TransportSceneParts Build(Scene scene, LevelData? level)
    {
        var parts = TransportScene.Build(scene, Modes.BikeTransport, FileMode, Style, level, bikeMode: true);
        var index = parts.LevelIndex;

        var manager = TransportWiring.Manager<GameManagerBike_23>(parts);
        manager.BikeController = parts.BikeControls;
        manager.BikeCamera = parts.BikeCamera;
        manager.ShipParticle1 = GameplayHud.Burst(parts.Hud, "MarkerEffect2", new Color(0.3f, 1f, 0.6f));

        var display = new GameObject("UiHandlerBike").AddComponent<UiHandlerBike_23>();
        GameplayHud.BindTo(parts.Hud, display);
        display.cam = parts.BikeCamera;
        display.rcccam = parts.CarCamera;
        display.SuccessImage = parts.Extras.SuccessImage;
        display.Tutorial = parts.Extras.Tutorial;
        parts.Extras.TutorialButton.OnClick.Bind(display, nameof(UiHandlerBike_23.TutorailStart));
        display.policesiren = parts.Extras.PoliceSiren;
        display.Warning = parts.Extras.Warning;

        var chain = parts.Data?.Transport?.Vehicles ?? [];
        var first = index >= 0 && index < TransportTables.BikeChain.Length ? TransportTables.BikeChain[index][0] : -1;
        var bikeCamera = parts.BikeCamera?.GetComponent<BikeCamera>();
        foreach (var v in chain)
        {
            var vehicle = parts.Vehicles[v.Number];
            var inPlay = v.Number == first;
            // The detector child, looking down from the middle of the vehicle.
            var detector = vehicle.Transform.GetChild(6).GameObject.AddComponent<ParkingPointColliderBike>();
            detector.Enabled = inPlay;
            if (vehicle.GetComponent<VehicleController>() is { } controller)
            {
                controller.Enabled = inPlay;
                controller.CanControl = false;
            }
            if (vehicle.GetComponent<BikeInPlay>() is { } hold) hold.Camera = bikeCamera;
            // Only the bike in play shows its lamps: the hand-over switches them with it.
            if (!inPlay && vehicle.GetComponentInChildren<Light>(includeInactive: true) is { } lamp) lamp.Enabled = false;
        }
        TransportWiring.Pieces(parts);
        LevelScene.Countdown<TimeControllerBike>(parts.Mode);
        return parts;
    }
}
