using System.Runtime.CompilerServices;
using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Storage;
using HaulPark.Game.Audio;
using HaulPark.Game.State;

namespace HaulPark.Game.Menus;

/// <summary>
/// The player's own settings: the two volumes, picture quality, fullscreen and how fast the
/// keyboard steers. They are declared with every other key (<see cref="SettingKeys"/>) and kept in
/// the settings store. A change reaches what it changes one way only: it is written to the store,
/// and the store's written event puts it in force, whoever wrote it (the settings panel, a script,
/// --set). The driving controls follow the steering factor the same way on their own.
/// </summary>
public static class MenuPreferences
{
    private static readonly ConditionalWeakTable<ISettingsStore, Runtime> Listening = [];

    public static float SoundsVolume => SettingKeys.SoundsVolume.ReadFloat();
    public static float MusicVolume => SettingKeys.MusicVolume.ReadFloat();
    public static float Steering => SettingKeys.SteeringSpeed.ReadFloat();

    /// <summary>Quality and fullscreen as the player left them (the volumes are the sound service's), and every later change as it is written.</summary>
    public static void ApplyStored()
    {
        var rt = Runtime.Current;
        Listen(rt);
        if (Settings.HasKey(Keys.QualityLevel)) QualitySettings.Of(rt).SetQualityLevel(Settings.GetInt(Keys.QualityLevel));
        if (Settings.HasKey(Keys.Fullscreen)) rt.Screen.Fullscreen = Settings.GetInt(Keys.Fullscreen) != 0;
    }

    /// <summary>From now on each write of a player setting to <paramref name="rt"/>'s store is put in force at once.</summary>
    public static void Listen(Runtime rt)
    {
        if (Listening.TryGetValue(rt.Settings, out _)) return;
        Listening.Add(rt.Settings, rt);
        rt.Settings.Written += (key, value) => Apply(rt, key, value);
    }

    private static void Apply(Runtime rt, string key, object value)
    {
        switch (key)
        {
            case Keys.SoundsVolume when SettingKeys.SoundsVolume.Accepts(value, out var v):
                SoundsManager.Instance?.SoundsVolume((float)v);
                break;
            case Keys.MusicVolume when SettingKeys.MusicVolume.Accepts(value, out var v):
                SoundsManager.Instance?.MusicVolume((float)v);
                break;
            case Keys.QualityLevel when value is int level:
                QualitySettings.Of(rt).SetQualityLevel(level);
                break;
            case Keys.Fullscreen when value is int on:
                rt.Screen.Fullscreen = on != 0;
                break;
        }
    }
}

/// <summary>Puts the player's quality and fullscreen choice back in force when a menu scene opens.</summary>
public sealed class MenuPreferencesLoader : Component
{
    protected override void Awake() => MenuPreferences.ApplyStored();
}
