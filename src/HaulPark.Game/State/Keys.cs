namespace HaulPark.Game.State;

/// <summary>
/// Every key the game keeps in the settings store; the modes' selected-level and progress keys are
/// written with the mode table (Modes.cs). Each constant is named after its
/// own text so that a key reads the same in code as in a saved store. Level indices are 0-based.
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

    /// <summary>Default of the two volume keys when nothing is stored.</summary>
    public const float DefaultVolume = 1f;
}
