using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Storage;
using HaulPark.Game.State;

namespace HaulPark.Game.Menus;

/// <summary>
/// The player's own settings beside the two volumes: picture quality, fullscreen and how fast the
/// keyboard steers. They are kept in the settings store and applied when a menu opens.
/// </summary>
public static class MenuPreferences
{
    /// <summary>int 0..2: the quality level the player chose; absent until they choose one.</summary>
    public const string QualityLevel = "QualityLevel";

    /// <summary>int 0 or 1: play in a fullscreen window.</summary>
    public const string Fullscreen = "Fullscreen";

    /// <summary>float 0.5..2, default 1: factor on how fast the keyboard turns the wheels.</summary>
    public const string SteeringSpeed = "SteeringSpeed";

    public const float DefaultSteeringSpeed = 1f;
    public const float MinSteeringSpeed = 0.5f;
    public const float MaxSteeringSpeed = 2f;

    public static float SoundsVolume => Math.Clamp(Settings.GetFloat(Keys.SoundsVolume, Keys.DefaultVolume), 0f, 1f);
    public static float MusicVolume => Math.Clamp(Settings.GetFloat(Keys.MusicVolume, Keys.DefaultVolume), 0f, 1f);
    public static float Steering => Math.Clamp(Settings.GetFloat(SteeringSpeed, DefaultSteeringSpeed), MinSteeringSpeed, MaxSteeringSpeed);

    /// <summary>Quality and fullscreen as the player left them (the volumes are the sound service's).</summary>
    public static void ApplyStored()
    {
        var rt = Runtime.Current;
        if (Settings.HasKey(QualityLevel)) QualitySettings.Of(rt).SetQualityLevel(Settings.GetInt(QualityLevel));
        if (Settings.HasKey(Fullscreen)) rt.Screen.Fullscreen = Settings.GetInt(Fullscreen) != 0;
    }
}

/// <summary>Puts the player's quality and fullscreen choice back in force when a menu scene opens.</summary>
public sealed class MenuPreferencesLoader : Component
{
    protected override void Awake() => MenuPreferences.ApplyStored();
}
