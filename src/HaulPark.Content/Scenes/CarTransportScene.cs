using HaulPark.Content.Art;
using HaulPark.Game.Levels;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.Objectives.Transport;
using HaulPark.Game.State;

namespace HaulPark.Content.Scenes;

/// <summary>
/// Car transport ("GPCarTransport_KLO"): twenty yards and quays where one or two cars are driven
/// onto a car-carrier truck, a trailer, a low-loader, a box truck or a cargo ship — down swinging
/// ramps, through garage doors and gates, over a stunt ramp and through the ship's stern door.
/// </summary>
public static class CarTransportScene
{
    public static string FileMode => Modes.CarTransport.LevelFolder;

    public static HudStyle Style => Modes.CarTransport.Hud;

    public static void Build(Scene scene) => Build(scene, null);

    /// <summary>Builds the scene around <paramref name="level"/> instead of the selected level's file (a test's own yard).</summary>
    public static TransportSceneParts Build(Scene scene, LevelData? level)
    {
        var parts = TransportScene.Build(scene, Modes.CarTransport, FileMode, Style, level, bikeMode: false);
        var index = parts.LevelIndex;

        var manager = TransportWiring.Manager<GameController_23>(parts);
        manager.ParkedPosition = parts.ParkedPositions;
        manager.Inner_Camera = parts.CarCamera;
        manager.BackGroundMusic = parts.Music;

        var planks = new GameObject("LevelObjects").AddComponent<levelobjects>();
        planks.plank1 = parts.Carrier?.Plank1 ?? new GameObject("plank1");
        planks.plank2 = parts.Carrier?.Plank2 ?? Inactive("plank2");

        var display = new GameObject("UiManager").AddComponent<UiManager_23>();
        GameplayHud.BindTo(parts.Hud, display);
        display.cam = parts.CarCamera;
        display.SuccessImage = parts.Extras.SuccessImage;
        display.Tutorial = parts.Extras.Tutorial;
        parts.Extras.TutorialButton.OnClick.Bind(display, nameof(UiManager_23.TutorailStart));

        var plan = parts.Data?.Transport;
        var chain = plan?.Vehicles ?? [];
        var first = index >= 0 && index < TransportTables.CarChain.Length ? TransportTables.CarChain[index][0] : -1;
        foreach (var v in chain)
        {
            var car = parts.Vehicles[v.Number];
            // The vehicle the change of scenery brings in is in play from the moment it appears.
            var inPlay = v.Number == first || v.Hidden;
            if (plan?.Pair is { } pair && v.Number == first)
            {
                // The first car of the fixed pair: its park brings the second car on.
                var firstOfPair = car.AddComponent<PakingPointfor1stVehcile>();
                firstOfPair.Nextcar = parts.Vehicles[pair.Number];
                firstOfPair.Next_ParkingPoint = parts.EndPositions[pair.Number];
            }
            else
            {
                var park = car.AddComponent<ParkingPointCollider>();
                park.Enabled = inPlay;
            }
            // A car waiting for its turn stands with its engine off; the hand-over starts it. The
            // first level's hand-over leaves the second car's controller as it was: it waits ready.
            if (car.GetComponent<VehicleController>() is { } controller)
            {
                controller.Enabled = inPlay || index == 0;
                controller.CanControl = false;
            }
            TransportWiring.Sequences(car, v, parts);
        }
        if (plan?.Pair is { } second)
        {
            // The second car of the pair waits out of sight, ready to drive the moment it appears.
            var car = parts.Vehicles[second.Number];
            var last = car.AddComponent<PakingPointfor2ndVehcile>();
            last.Particles = GameplayHud.Burst(parts.Hud, "PairEffect", new Color(0.3f, 1f, 0.5f));
            if (car.GetComponent<VehicleController>() is { } controller)
            {
                controller.Enabled = true;
                controller.CanControl = true;
            }
            TransportWiring.Sequences(car, second, parts);
        }
        TransportWiring.Pieces(parts);
        LevelScene.Countdown<TimeController>(parts.Mode);
        return parts;
    }

    private static GameObject Inactive(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }
}
