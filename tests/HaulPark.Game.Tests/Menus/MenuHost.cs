using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Storage;

namespace HaulPark.Game.Tests.Menus;

/// <summary>
/// A headless loop for menu tests: a build list of named scenes (the gameplay scenes are empty),
/// and a record of what the player's run produced: log lines, analytics events, scene loads.
/// </summary>
internal sealed class MenuHost : IDisposable, ITraceSink
{
    public static readonly string[] GameplayScenes =
        ["GPCarTransport_KLO", "GPBikeTransport_KLO", "GPParking_KLO", "GPBikeParking_KLO", "Offroad_GP_KLO", "CarSelection_KLO", "MainMenu_KLO"];

    public Runtime Rt { get; }
    public List<string> Logs { get; } = [];
    public List<string> Events { get; } = [];
    public List<(string Scene, double Time)> Loads { get; } = [];

    public MenuHost(Action<Scene> fixture)
    {
        // A launch: no ad manager, route or instance left over from an earlier run.
        Game.State.ClassWideState.ResetForNewRun();
        Rt = new Runtime(new RuntimeOptions { RethrowScriptErrors = true, Settings = new MemorySettingsStore() });
        Rt.Trace = this;
        // Offline unless a test says otherwise: no ad traffic, and the run never depends on this machine's network.
        Device = DeviceServices.Install(Rt, new DeviceOptions { Online = false, MemoryMb = 4096 });
        Rt.AddLogSink((_, line) => Logs.Add(line));
        Rt.Scenes.Register("Fixture", fixture);
        foreach (var name in GameplayScenes) Rt.Scenes.Register(name, _ => { });
        Rt.Scenes.SceneLoaded += s => Loads.Add((s.Name, Rt.Time.ScaledTime));
    }

    public ISettingsStore Settings => Rt.Settings;
    public DeviceServices Device { get; }

    public MenuHost Load()
    {
        Rt.Scenes.LoadNow("Fixture");
        return this;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Rt.Frame(1 / 60f);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s * 60f));

    public string ActiveScene => Rt.Scenes.ActiveScene.Name;

    public void Write(string kind, params (string Key, object? Value)[] fields)
    {
        if (kind == "event") Events.Add((string)fields[0].Value!);
    }

    public void Dispose() => Rt.Dispose();
}
