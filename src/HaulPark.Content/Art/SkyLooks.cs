using HaulPark.Engine.Rendering;

namespace HaulPark.Content.Art;

/// <summary>
/// The skies the levels are played under: four for the car parks (clear noon, warm afternoon,
/// hazy overcast, sunset) and one for each offroad world (snow, forest, desert). Each names the
/// colour of its sunlight too, so the scene's light can match it.
/// </summary>
public static class LevelSkies
{
    public sealed record SkyLook(string Name, Color Top, Color Horizon, Color Ground, Color Sun, Color Fog, float SunIntensity);

    public static readonly SkyLook[] CarPark =
    [
        new("ClearNoon", new(0.22f, 0.46f, 0.86f), new(0.74f, 0.85f, 0.96f), new(0.42f, 0.42f, 0.4f), new(1f, 0.97f, 0.88f), new(0.74f, 0.84f, 0.94f), 1.15f),
        new("WarmAfternoon", new(0.3f, 0.5f, 0.82f), new(0.96f, 0.84f, 0.64f), new(0.45f, 0.4f, 0.34f), new(1f, 0.88f, 0.68f), new(0.9f, 0.82f, 0.7f), 1.05f),
        new("Overcast", new(0.5f, 0.56f, 0.64f), new(0.8f, 0.82f, 0.84f), new(0.4f, 0.4f, 0.4f), new(0.88f, 0.9f, 0.92f), new(0.78f, 0.8f, 0.82f), 0.85f),
        new("Sunset", new(0.16f, 0.2f, 0.45f), new(1f, 0.6f, 0.36f), new(0.3f, 0.24f, 0.24f), new(1f, 0.74f, 0.5f), new(0.92f, 0.62f, 0.46f), 0.95f),
    ];

    public static readonly SkyLook Snow = new("SnowSky", new(0.45f, 0.6f, 0.82f), new(0.88f, 0.92f, 0.97f), new(0.8f, 0.83f, 0.88f), new(0.95f, 0.97f, 1f), new(0.86f, 0.9f, 0.96f), 1.0f);
    public static readonly SkyLook Forest = new("ForestSky", new(0.2f, 0.45f, 0.78f), new(0.7f, 0.86f, 0.9f), new(0.3f, 0.36f, 0.24f), new(1f, 0.96f, 0.84f), new(0.66f, 0.78f, 0.8f), 1.05f);
    public static readonly SkyLook Desert = new("DesertSky", new(0.3f, 0.55f, 0.9f), new(0.98f, 0.86f, 0.66f), new(0.7f, 0.56f, 0.38f), new(1f, 0.92f, 0.74f), new(0.95f, 0.85f, 0.7f), 1.25f);

    /// <summary>A new sky material with the look's colours.</summary>
    public static Material Material(SkyLook look)
    {
        var sky = new Material(Shaders.Skybox, look.Name);
        sky.SetColor("_SkyTop", look.Top);
        sky.SetColor("_SkyHorizon", look.Horizon);
        sky.SetColor("_SkyGround", look.Ground);
        sky.SetColor("_SunColor", look.Sun);
        return sky;
    }

    /// <summary>The look of one of the environments a level file names.</summary>
    public static SkyLook ForEnvironment(string environment, int carParkSky = 0) => environment switch
    {
        "snow" => Snow,
        "forest" => Forest,
        "desert" => Desert,
        _ => CarPark[((carParkSky % 4) + 4) % 4],
    };
}
