using HaulPark.Engine.Sdk.Ads;
using HaulPark.Engine.Sdk.Analytics;
using HaulPark.Engine.Sdk.Consent;
using HaulPark.Engine.Sdk.Services;
using HaulPark.Engine.Sdk.Overlay;

namespace HaulPark.Engine.Sdk;

/// <summary>What the command line says about the stand-in ad, consent and analytics services.</summary>
public sealed record SdkOptions
{
    /// <summary>Where ads.json, consent.json and events.jsonl live; null keeps everything in memory.</summary>
    public string? DataFolder { get; init; }

    /// <summary>--ads-fill, 0..1; null takes ads.json's value (default 1).</summary>
    public double? AdsFill { get; init; }

    /// <summary>--ads-latency in seconds; null takes ads.json's value (default 0.8).</summary>
    public double? AdsLatency { get; init; }

    /// <summary>The run's --seed; the ad network draws its fill from its own source seeded from it.</summary>
    public ulong Seed { get; init; } = 1;

    /// <summary>The game's own adverts for the house network; none leaves it a plain placeholder.</summary>
    public IReadOnlyList<HouseCreative> Creatives { get; init; } = [];
}

public static class StandInSdks
{
    /// <summary>Puts the ad network, consent, analytics and services core on the loop, configured.</summary>
    public static void Install(Runtime rt, SdkOptions options)
    {
        // The overlay first: the services draw on it from their own turn of the loop, where
        // creating a module would disturb the loop's walk over its modules.
        if (rt.FindModule<SdkOverlay>() is null) rt.AddModule(new SdkOverlay());
        rt.AddModule(new AdNetwork(AdNetworkSettings.Load(options.DataFolder, options.AdsFill, options.AdsLatency), options.Seed, options.Creatives));
        rt.AddModule(new ConsentService(options.DataFolder));
        rt.AddModule(new AnalyticsService(options.DataFolder));
        rt.AddModule(new ServicesCore());
    }
}
