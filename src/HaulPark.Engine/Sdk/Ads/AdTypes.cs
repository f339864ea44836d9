namespace HaulPark.Engine.Sdk.Ads;

/// <summary>Where a banner sits on the screen; numbered as the game's banner positions are.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

public enum AdSizeKind
{
    Standard,
    Smart,
    AnchoredAdaptive,
}

/// <summary>A banner size in device-independent points (one point is one pixel on a 720-line screen).</summary>
public sealed record AdSize(int Width, int Height, AdSizeKind Kind = AdSizeKind.Standard)
{
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize LargeBanner = new(320, 100);
    public static readonly AdSize MediumRectangle = new(300, 250);
    public static readonly AdSize FullBanner = new(468, 60);
    public static readonly AdSize Leaderboard = new(728, 90);

    /// <summary>The full screen width at the moment of asking; 50 points high on small screens, 90 on large.</summary>
    public static AdSize SmartBanner
    {
        get
        {
            var (w, h) = ScreenPoints();
            return new AdSize(w, h > 720 ? 90 : 50, AdSizeKind.Smart);
        }
    }

    /// <summary>A banner as wide as asked whose height follows the width (clamped 50..90 points).</summary>
    public static AdSize AnchoredAdaptive(int width)
    {
        width = Math.Max(1, width);
        var height = Math.Clamp((int)MathF.Round(width * 0.15f), 50, 90);
        return new AdSize(width, height, AdSizeKind.AnchoredAdaptive);
    }

    /// <summary>An adaptive banner as wide as the screen is in its current orientation.</summary>
    public static AdSize FullWidthAdaptive() => AnchoredAdaptive(ScreenPoints().W);

    /// <summary>Pixels per point on the current screen.</summary>
    public static float Density()
    {
        var rt = Core.Runtime.CurrentOrNull;
        var h = rt?.Screen.Height ?? 720;
        var w = rt?.Screen.Width ?? 1280;
        return Math.Max(1f, Math.Min(w, h) / 720f);
    }

    private static (int W, int H) ScreenPoints()
    {
        var rt = Core.Runtime.CurrentOrNull;
        var d = Density();
        return ((int)((rt?.Screen.Width ?? 1280) / d), (int)((rt?.Screen.Height ?? 720) / d));
    }
}

/// <summary>What a load asks for. The game sends them empty: no keywords, no extras.</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = [];
    public Dictionary<string, string> Extras { get; } = [];
}

/// <summary>Why an ad could not be shown.</summary>
public class AdError(int code, string message)
{
    public int Code { get; } = code;
    public string Message { get; } = message;
    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>Why a load brought no ad.</summary>
public sealed class LoadAdError(int code, string message) : AdError(code, message)
{
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;
    public const int InternalError = 0;
}

/// <summary>What an impression earned, in micro-units of the currency (1 USD = 1 000 000).</summary>
public sealed record AdValue(string CurrencyCode, long Value);

/// <summary>What the viewer of a rewarded ad earns.</summary>
public sealed record Reward(string Type, double Amount);

public enum AdapterState
{
    NotReady = 0,
    Ready = 1,
}

public sealed record AdapterStatus(AdapterState InitializationState, string Description, int LatencyMillis);

/// <summary>What initialisation reports: one entry per mediation adapter, in the network's order.</summary>
public sealed class InitializationStatus(IReadOnlyList<KeyValuePair<string, AdapterStatus>> adapters)
{
    public IReadOnlyList<KeyValuePair<string, AdapterStatus>> AdapterStatusMap { get; } = adapters;
}
