using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace HaulPark.Engine.Sdk.Ads;

/// <summary>
/// How the house-ad network behaves: how often a load brings an ad, how often it errors, how long
/// it takes, and which mediation adapters it reports. Read from ads.json in the data folder;
/// the command line (--ads-fill, --ads-latency) wins over the file.
/// </summary>
public sealed class AdNetworkSettings
{
    public const string FileName = "ads.json";

    // Read and written through code generated at build time: the file is read while the game
    // starts, and working its shape out by reflection cost some 40 ms before the first frame.
    private static JsonTypeInfo<AdNetworkSettings> Json => AdNetworkSettingsJson.Default.AdNetworkSettings;

    /// <summary>Share of loads that bring an ad, 0..1.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Share of loads that fail with an error before fill is even considered, 0..1.</summary>
    public double ErrorRate { get; set; }

    /// <summary>Seconds from a load request to its answer.</summary>
    public double LatencySeconds { get; set; } = 0.8;

    /// <summary>Seconds from the start of initialisation to its completion.</summary>
    public double InitLatencySeconds { get; set; } = 0.3;

    /// <summary>The word in the adapter name of the third mediation network, and its display name.</summary>
    public string ThirdNetworkWord { get; set; } = "Meridian";
    public string ThirdNetworkName { get; set; } = "Meridian Ads";

    /// <summary>Adapters (by a word of their name) that report "not ready" at initialisation.</summary>
    public List<string> AdaptersNotReady { get; set; } = [];

    /// <summary>
    /// Reads and writes a default set in memory, so that the reader and writer of the file are
    /// loaded and compiled (on a worker while the game starts) before the run's own load needs them.
    /// </summary>
    public static void WarmUp() => _ = JsonSerializer.Deserialize(JsonSerializer.Serialize(new AdNetworkSettings(), Json), Json);

    /// <summary>
    /// The settings for a run: the file in <paramref name="dataFolder"/> (written with the defaults
    /// when there is none, so it can be found and edited), then the command line's values.
    /// A damaged file is reported and the defaults are used.
    /// </summary>
    public static AdNetworkSettings Load(string? dataFolder, double? fill = null, double? latency = null)
    {
        var s = new AdNetworkSettings();
        if (dataFolder is not null)
        {
            var path = Path.Combine(dataFolder, FileName);
            try
            {
                if (File.Exists(path))
                    s = JsonSerializer.Deserialize<AdNetworkSettings>(File.ReadAllText(path), Json) ?? new AdNetworkSettings();
                else
                {
                    Directory.CreateDirectory(dataFolder);
                    File.WriteAllText(path, JsonSerializer.Serialize(s, Json) + "\n");
                }
            }
            catch (JsonException e)
            {
                Log.Warning($"{path}: {e.Message} The house-ad network uses its defaults.");
                s = new AdNetworkSettings();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{path}: {e.Message} The house-ad network uses its defaults.");
            }
        }
        if (fill is { } f) s.FillRate = f;
        if (latency is { } l) s.LatencySeconds = l;
        s.Sanitise(dataFolder is null ? FileName : Path.Combine(dataFolder, FileName));
        return s;
    }

    private void Sanitise(string source)
    {
        static double Clamp(double v, double lo, double hi, string name, string source)
        {
            if (double.IsFinite(v) && v >= lo && v <= hi) return v;
            var fixedValue = double.IsFinite(v) ? Math.Clamp(v, lo, hi) : lo;
            Log.Warning($"{source}: {name} {v} is outside {lo}..{hi}; using {fixedValue}");
            return fixedValue;
        }
        FillRate = Clamp(FillRate, 0, 1, "fillRate", source);
        ErrorRate = Clamp(ErrorRate, 0, 1, "errorRate", source);
        LatencySeconds = Clamp(LatencySeconds, 0, 600, "latencySeconds", source);
        InitLatencySeconds = Clamp(InitLatencySeconds, 0, 600, "initLatencySeconds", source);
        if (string.IsNullOrWhiteSpace(ThirdNetworkWord)) ThirdNetworkWord = "Meridian";
        if (string.IsNullOrWhiteSpace(ThirdNetworkName)) ThirdNetworkName = ThirdNetworkWord;
        AdaptersNotReady ??= [];
        // A null or blank word would match no adapter, or every one; neither is what was meant.
        if (AdaptersNotReady.RemoveAll(string.IsNullOrWhiteSpace) > 0)
            Log.Warning($"{source}: adaptersNotReady holds empty entries; they are left out");
    }
}

/// <summary>How ads.json is spelled: camelCase names, comments and trailing commas allowed, written indented.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, WriteIndented = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(AdNetworkSettings))]
internal sealed partial class AdNetworkSettingsJson : JsonSerializerContext;
