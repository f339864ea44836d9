using HaulPark.Content.Art;
using HaulPark.Game.Levels;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.Presentation;
using HaulPark.Game.State;

namespace HaulPark.Content.Scenes;

/// <summary>
/// Offroad ("Offroad_GP_KLO"): twenty quad tracks over hills and ramps, past water and drops that
/// end the level at once, to a finish area; the ground, the rocks, the scenery and the sky are
/// those of the world chosen on the mode screen ("modeselect": 1 snow, 2 forest, 3 desert).
/// </summary>
public static class OffroadScene
{
    public static void Build(Scene scene) => Build(scene, null);

    /// <summary>Builds the scene around <paramref name="level"/> instead of the selected level's file (a test's own lot).</summary>
    public static void Build(Scene scene, LevelData? level)
    {
        var parts = LevelScene.Build(scene, Modes.Offroad, level);

        var managerGo = new GameObject("GameManager");
        var manager = managerGo.AddComponent<GameManager_Offroad_23>();
        LevelScene.Wire(manager, parts);
        manager.CoinsPartical = GameplayHud.Burst(parts.Hud, "CoinsEffect", new Color(1f, 0.85f, 0.2f));
        manager.HeartPartical = GameplayHud.Burst(parts.Hud, "HeartEffect", new Color(1f, 0.3f, 0.35f));
        manager.GiftPartical = GameplayHud.Burst(parts.Hud, "GiftEffect", new Color(0.75f, 0.45f, 1f));
        manager.ShipParticle = GameplayHud.Burst(parts.Hud, "MarkerEffect", new Color(0.4f, 0.9f, 1f));

        // The world's look, put on in place by the mode screen's choice.
        var dress = managerGo.AddComponent<materialinv>();
        dress.material = parts.Look.Ground;
        dress.Rock = parts.Look.Rock;
        dress.Snow = Ground("snow");
        dress.Forest = Ground("forest");
        dress.Desert = Ground("desert");
        dress.SnowR = new Material(Shaders.Standard, "SnowRock") { Color = new Color(0.86f, 0.88f, 0.92f) };
        dress.ForestR = new Material(Shaders.Standard, "ForestRock") { Color = new Color(0.55f, 0.58f, 0.5f) };
        dress.DesertR = new Material(Shaders.Standard, "DesertRock") { Color = new Color(0.85f, 0.6f, 0.4f) };
        dress.skybox = [LevelSkies.Material(LevelSkies.Snow), LevelSkies.Material(LevelSkies.Forest), LevelSkies.Material(LevelSkies.Desert)];
        var matcher = managerGo.AddComponent<SkyMatcher>();
        matcher.Sun = parts.Sun;
        matcher.Looks.AddRange([LevelSkies.Snow, LevelSkies.Forest, LevelSkies.Desert]);

        var display = new GameObject("UiHandler").AddComponent<UiHandler_Offroad_23>();
        LevelScene.Display(display, parts);
        LevelScene.Countdown<TimeController_Offroad>(parts.Mode);
    }

    private static Material Ground(string world)
    {
        var m = new Material(Shaders.Standard, "Ground" + world);
        LevelMaterials.Dress(m, world);
        return m;
    }
}
