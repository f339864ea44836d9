using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Sdk;
using HaulPark.Game.State;

namespace HaulPark.Testing;

/// <summary>How a launch of the game in a test host is made.</summary>
public record GameHostOptions : TestHostOptions
{
    /// <summary>The machine as the game sees it; offline unless a test says otherwise, never this machine's network. Null: no device services.</summary>
    public DeviceOptions? Device { get; init; } = new() { Online = false };

    /// <summary>The stand-in ad, consent and analytics services; null: none. Their data folder defaults to the host's.</summary>
    public SdkOptions? Sdks { get; init; }

    /// <summary>Whether the services keep their files (consent.json) in the host's data folder; false: in memory only.</summary>
    public bool SdkFiles { get; init; } = true;

    /// <summary>Files an earlier launch left in the data folder (name and text), written before the services start.</summary>
    public IReadOnlyList<(string Name, string Text)> DataFiles { get; init; } = [];

    /// <summary>Fills the build list (the game's content registers its scenes here).</summary>
    public Action<SceneManager>? BuildList { get; init; }
}

/// <summary>Remembers the pages the game asked to open instead of starting a browser.</summary>
public sealed class RecordingOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = [];
    public void Open(Uri address) => Opened.Add(address);
}

/// <summary>
/// One launch of the game in the headless loop, as the executable's session makes it: a new run
/// of the game's class-wide state first, then the loop over its store, the device facts and (when
/// asked) the stand-in services, pages recorded instead of opened, and the build list handed in.
/// </summary>
public class GameHost : TestHost
{
    public GameHost(GameHostOptions? options = null) : base(BeginRun(options ?? new GameHostOptions()))
    {
        var o = (GameHostOptions)Options;
        WebBrowser.Of(Rt).Opener = Browser;
        foreach (var (name, text) in o.DataFiles) File.WriteAllText(Path.Combine(DataDir, name), text);
        if (o.Device is { } device) _device = DeviceServices.Install(Rt, device);
        if (o.Sdks is { } sdks)
        {
            StandInSdks.Install(Rt, sdks with
            {
                DataFolder = sdks.DataFolder ?? (o.SdkFiles ? DataDir : null),
                Creatives = sdks.Creatives.Count > 0 ? sdks.Creatives : Modes.Adverts,
            });
        }
        o.BuildList?.Invoke(Rt.Scenes);
    }

    // A launch: no splash count, route or instance left over from an earlier run in this process.
    private static GameHostOptions BeginRun(GameHostOptions options)
    {
        GameRun.Begin();
        return options;
    }

    public RecordingOpener Browser { get; } = new();

    private readonly DeviceServices? _device;

    /// <summary>The device facts the options installed.</summary>
    public DeviceServices Device => _device ?? throw new HostException("no device services in this launch");

    /// <summary>Whether the machine is online, as the game sees it; settable mid-run.</summary>
    public bool Online
    {
        get => Device.OnlineOverride ?? false;
        set => Device.OnlineOverride = value;
    }

    /// <summary>Opens the first scene as a launch does: build index 0, or the named scene.</summary>
    public GameHost Start(string? scene = null)
    {
        if (scene is null) Load(0);
        else Load(scene);
        return this;
    }

    public T Module<T>() where T : class, IRuntimeModule
        => Rt.FindModule<T>() ?? throw new HostException($"no {typeof(T).Name} in this launch");
}
