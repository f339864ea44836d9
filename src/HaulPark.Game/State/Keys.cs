using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using HaulPark.Engine.Input;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Vehicles;

namespace HaulPark.Game.State;

/// <summary>
/// Every key the game keeps in the settings store, declared once here with its type, range and
/// default (<see cref="SettingKeys"/>); the modes' selected-level and progress keys are written with
/// the mode table (Modes.cs), each action's key and pad bindings with the action table
/// (<see cref="InputActions.Table"/>: "BindGasKey", "BindGasAltKey", "BindGasPad", ...). Each constant is named after its own text so that a key reads the
/// same in code as in a saved store. Level indices are 0-based.
/// Nothing is ever deleted; an int read without a default gives 0.
/// </summary>
public static partial class Keys
{
    /// <summary>int: the chosen mode number 1..6 (see <see cref="Modes"/>).</summary>
    public const string Mode_Select = "Mode_Select";

    /// <summary>string: the chosen mode's display name, used to build analytics event names.</summary>
    public const string Mode_ = "Mode_";

    /// <summary>int: offroad environment, 1 snow, 2 forest, 3 desert; anything else leaves the scene as built.</summary>
    public const string modeselect = "modeselect";

    /// <summary>int: which mode button of the selection screen is animated, 1..7.</summary>
    public const string animatorpref = "animatorpref";

    /// <summary>int: 0 until the first car transport level has been opened, then 1 for ever.</summary>
    public const string FirstTimePlay = "FirstTimePlay";

    /// <summary>int: 1 on arrival at the main menu opens its second menu at once; reset to 0 after use.</summary>
    public const string CalledByNext = "CalledByNext";

    /// <summary>int: coins collected over all runs, +100 a coin.</summary>
    public const string Cash = "Cash";

    /// <summary>int: 1 once the player has agreed to the splash screen's privacy notice.</summary>
    public const string GDPRConsentAd = "GDPRConsentAd";

    /// <summary>int: which stats card the showroom shows; always 0.</summary>
    public const string SelectedPlayerCarIndex = "SelectedPlayerCarIndex";

    /// <summary>float 0..1, default 1: volume of sound effects.</summary>
    public const string SoundsVolume = "SoundsVolume";

    /// <summary>float 0..1, default 1: volume of music.</summary>
    public const string MusicVolume = "MusicVolume";

    /// <summary>float: the measured average frame rate; its presence means "measured already".</summary>
    public const string AvgFPS = "AvgFPS";

    /// <summary>int: statistics, +1 per interstitial load request.</summary>
    public const string LoadInter = "LoadInter";

    /// <summary>int: statistics, +1 per interstitial loaded.</summary>
    public const string LoadedInter = "LoadedInter";

    /// <summary>int: statistics, +1 per interstitial shown.</summary>
    public const string showinter = "showinter";

    /// <summary>int 0..3, default 0: the driving camera, chase / near chase / top-down / free orbit.</summary>
    public const string CameraView = "CameraView";

    /// <summary>int 0 or 1, default 1: the chase camera turns round while reversing.</summary>
    public const string RearView = "RearView";

    /// <summary>int 0..2: the picture quality the player chose on the settings panel; absent until they choose one.</summary>
    public const string QualityLevel = "QualityLevel";

    /// <summary>int 0 or 1: play in a fullscreen window.</summary>
    public const string Fullscreen = "Fullscreen";

    /// <summary>float 0.5..2, default 1: factor on how fast the keyboard turns the wheels (the driving controls read it).</summary>
    public const string SteeringSpeed = DrivingControls.SteerSpeedKey;

    /// <summary>int 0 or 1, default 1: the minimap and the arrow over the vehicle are shown.</summary>
    public const string DrivingAids = "DrivingAids";

    /// <summary>int 0 or 1, default 0: 1 keeps north up on the minimap instead of turning it with the vehicle.</summary>
    public const string MiniMapNorthUp = "MiniMapNorthUp";

    /// <summary>Default of the two volume keys when nothing is stored.</summary>
    public const float DefaultVolume = 1f;

    public const float DefaultSteeringSpeed = 1f;
    public const float MinSteeringSpeed = DrivingControls.MinSteeringFactor;
    public const float MaxSteeringSpeed = DrivingControls.MaxSteeringFactor;
}

/// <summary>What a settings key holds.</summary>
public enum SettingType { Int, Float, Text }

/// <summary>
/// One key of the settings store as the game reads it: its type, the range of values it takes
/// (inclusive; none for free text or unbounded counts) and the value a read without a stored value
/// gives.
/// </summary>
public sealed record SettingDecl(string Key, SettingType Type, double Min = double.MinValue, double Max = double.MaxValue, double Default = 0)
{
    /// <summary>What the key takes, in words: "a whole number from 0 to 2", "a number from 0 up".</summary>
    public string Expected
    {
        get
        {
            var what = Type switch { SettingType.Int => "a whole number", SettingType.Float => "a number", _ => "any text" };
            if (Type == SettingType.Text || Min == double.MinValue) return what;
            return Max == double.MaxValue || Max == int.MaxValue ? $"{what} from {Num(Min)} up" : $"{what} from {Num(Min)} to {Num(Max)}";
        }
    }

    /// <summary>
    /// Whether <paramref name="value"/> (an int, a float or a string) is one the game can use here;
    /// <paramref name="stored"/> is it in the key's own type (a whole number for a float key is a float).
    /// </summary>
    public bool Accepts(object value, out object stored)
    {
        stored = value;
        switch (Type)
        {
            case SettingType.Text:
                stored = value as string ?? Convert.ToString(value, CultureInfo.InvariantCulture)!;
                return true;
            case SettingType.Int when value is int i:
                return i >= Min && i <= Max;
            case SettingType.Float when value is int or float:
                var f = Convert.ToSingle(value, CultureInfo.InvariantCulture);
                stored = f;
                return float.IsFinite(f) && f >= Min && f <= Max;
            default:
                return false;
        }
    }

    /// <summary>Checks a value as typed (7, 0.5, or text); <paramref name="reason"/> says what the key takes when it does not fit.</summary>
    public bool Validate(string raw, out object value, out string reason)
    {
        object parsed = raw;
        if (Type != SettingType.Text && int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) parsed = i;
        else if (Type == SettingType.Float && float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) parsed = f;
        var ok = Accepts(parsed, out value);
        reason = ok ? "" : $"{Key} takes {Expected}";
        return ok;
    }

    /// <summary>The stored int, or the default when absent, held to the range.</summary>
    public int ReadInt() => (int)Math.Clamp(Settings.GetInt(Key, (int)Default), Min, Max);

    /// <summary>The stored float, or the default when absent or not a number, held to the range.</summary>
    public float ReadFloat()
    {
        var v = Settings.GetFloat(Key, (float)Default);
        return float.IsFinite(v) ? (float)Math.Clamp(v, Min, Max) : (float)Default;
    }

    private static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Every key the game reads, declared once: the constants of <see cref="Keys"/> with their type,
/// range and default, each mode's pair of keys from the mode table, and the three binding keys of
/// each action from the action table. A key not here is one the
/// game never reads.
/// </summary>
public static class SettingKeys
{
    public static readonly SettingDecl Mode_Select = new(Keys.Mode_Select, SettingType.Int, 1, 6);
    public static readonly SettingDecl Mode_ = new(Keys.Mode_, SettingType.Text);
    public static readonly SettingDecl modeselect = new(Keys.modeselect, SettingType.Int);
    public static readonly SettingDecl animatorpref = new(Keys.animatorpref, SettingType.Int, 1, 7);
    public static readonly SettingDecl FirstTimePlay = new(Keys.FirstTimePlay, SettingType.Int, 0, 1);
    public static readonly SettingDecl CalledByNext = new(Keys.CalledByNext, SettingType.Int, 0, 1);
    public static readonly SettingDecl Cash = new(Keys.Cash, SettingType.Int, 0);
    public static readonly SettingDecl GDPRConsentAd = new(Keys.GDPRConsentAd, SettingType.Int, 0, 1);
    public static readonly SettingDecl SelectedPlayerCarIndex = new(Keys.SelectedPlayerCarIndex, SettingType.Int);
    public static readonly SettingDecl SoundsVolume = new(Keys.SoundsVolume, SettingType.Float, 0, 1, Keys.DefaultVolume);
    public static readonly SettingDecl MusicVolume = new(Keys.MusicVolume, SettingType.Float, 0, 1, Keys.DefaultVolume);
    public static readonly SettingDecl AvgFPS = new(Keys.AvgFPS, SettingType.Float, 0, 1000);
    public static readonly SettingDecl LoadInter = new(Keys.LoadInter, SettingType.Int, 0);
    public static readonly SettingDecl LoadedInter = new(Keys.LoadedInter, SettingType.Int, 0);
    public static readonly SettingDecl showinter = new(Keys.showinter, SettingType.Int, 0);
    public static readonly SettingDecl CameraView = new(Keys.CameraView, SettingType.Int, 0, 3);
    public static readonly SettingDecl RearView = new(Keys.RearView, SettingType.Int, 0, 1, 1);
    public static readonly SettingDecl MiniMapNorthUp = new(Keys.MiniMapNorthUp, SettingType.Int, 0, 1);
    public static readonly SettingDecl DrivingAids = new(Keys.DrivingAids, SettingType.Int, 0, 1, 1);
    public static readonly SettingDecl QualityLevel = new(Keys.QualityLevel, SettingType.Int, 0, 2);
    public static readonly SettingDecl Fullscreen = new(Keys.Fullscreen, SettingType.Int, 0, 1);
    public static readonly SettingDecl SteeringSpeed = new(Keys.SteeringSpeed, SettingType.Float, Keys.MinSteeringSpeed, Keys.MaxSteeringSpeed, Keys.DefaultSteeringSpeed);

    private static readonly Dictionary<string, SettingDecl> ByKey = Build();

    /// <summary>Every declared key, the modes' keys included.</summary>
    public static IReadOnlyCollection<SettingDecl> All => ByKey.Values;

    /// <summary>The declaration of <paramref name="key"/>; false for a key the game does not read.</summary>
    public static bool TryGet(string key, [NotNullWhen(true)] out SettingDecl? decl) => ByKey.TryGetValue(key, out decl);

    private static Dictionary<string, SettingDecl> Build()
    {
        var all = new Dictionary<string, SettingDecl>(StringComparer.Ordinal);
        foreach (var f in typeof(SettingKeys).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.GetValue(null) is SettingDecl d) all.Add(d.Key, d);
        // Each mode's selected level may also hold the count itself: "past the last level".
        foreach (var mode in Modes.All)
        {
            all.Add(mode.SelectedLevelKey, new(mode.SelectedLevelKey, SettingType.Int, 0, Math.Max(mode.LevelCount, mode.SelectedAfterLast)));
            all.Add(mode.ProgressKey, new(mode.ProgressKey, SettingType.Int, 0, int.MaxValue));
        }
        // Each action's two keys and pad button, from the action table: a key slot holds a key's
        // number (0 for none), the pad slot a pad button's.
        foreach (var info in InputActions.Table)
            foreach (var slot in Enum.GetValues<BindingSlot>())
            {
                var key = info.SettingKey(slot);
                var max = slot == BindingSlot.Pad ? InputActions.MaxPadValue : InputActions.MaxKeyValue;
                all.Add(key, new(key, SettingType.Int, 0, max, info.Default.Slot(slot)));
            }
        return all;
    }
}
