using HaulPark.Game.Autopilot;
using HaulPark.Game.Levels;
using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.Objectives;
using HaulPark.Game.State;

namespace HaulPark.Content.Tests.Levels;

/// <summary>One level of a parking-type mode opened the way a level pick opens it, in a fresh headless launch.</summary>
public sealed class LevelRun : IDisposable
{
    public const float Frame = 1f / 60f;

    public static readonly IReadOnlyDictionary<string, (string Scene, string Key)> Scenes = new Dictionary<string, (string, string)>
    {
        ["parking"] = ("GPParking_KLO", Keys.SelectedLevelIndexParking),
        ["bikeparking"] = ("GPBikeParking_KLO", Keys.SelectedLevelIndexBikeParking),
        ["offroad"] = ("Offroad_GP_KLO", Keys.SelectedLevelIndex_Offroad),
        ["cartransport"] = ("GPCarTransport_KLO", Keys.SelectedLevelIndex),
        ["biketransport"] = ("GPBikeTransport_KLO", Keys.SelectedLevelIndexBike),
    };

    private readonly IDisposable _sink;

    public LevelRun(string mode, int index)
    {
        Mode = mode;
        Index = index;
        GameRun.Begin();
        Store = new MemorySettingsStore();
        Rt = new Runtime(new RuntimeOptions { Settings = Store, RethrowScriptErrors = true });
        DeviceServices.Install(Rt, new DeviceOptions { Online = false });
        _sink = Rt.AddLogSink((_, text) => Logs.Add(text));
        GameContent.Register(Rt.Scenes);
        Store.SetInt(Scenes[mode].Key, index);
        Rt.Scenes.LoadNow(Scenes[mode].Scene);
        // The transport modes count no knocks of their own: the run counts them on every vehicle.
        if (Modes.ByFolder(mode)?.Target == TargetKind.Transport)
            foreach (var v in EngineObject.FindObjectsOfType<WheeledVehicle>(includeInactive: true))
                v.GameObject.AddComponent<KnockCounter>().Counts = _knocks;
        Rt.Frame(Frame);
    }

    private readonly KnockCounter.Tally _knocks = new();

    public string Mode { get; }
    public int Index { get; }
    public Runtime Rt { get; }
    public MemorySettingsStore Store { get; }
    public List<string> Logs { get; } = [];

    public LevelHud Hud => Mode switch
    {
        "bikeparking" => UiManagerBikeParking_23.instance!,
        "offroad" => UiHandler_Offroad_23.instance!,
        "cartransport" => UiManager_23.instance!,
        "biketransport" => UiHandlerBike_23.instance!,
        _ => UiHandlerParking_23.instance!,
    };

    public LevelGameManager Manager => Mode switch
    {
        "bikeparking" => GameManagerBikeParking_23.instance!,
        "offroad" => GameManager_Offroad_23.instance!,
        "cartransport" => GameController_23.instance!,
        "biketransport" => GameManagerBike_23.instance!,
        _ => GameManagerParking_23.instance!,
    };

    public int Hits => Mode switch
    {
        "bikeparking" => FailBikeParking.instance?.starscount ?? 0,
        "parking" => Fail.instance?.starscount ?? 0,
        _ => _knocks.Count,
    };

    public bool Won => Hud.CompletePannel is { } p && p.ActiveInHierarchy;
    public bool Lost => Hud.FailPannel is { } p && p.ActiveInHierarchy;

    public float Countdown => LevelLibrary.Durations(Mode).TimeToCompleteLevels[Index % 10];

    /// <summary>Closes the first level's instructions, switches the autopilot on and drives until the level is decided or time is up.</summary>
    public float PlayWithAutopilot(float limitSeconds)
    {
        if (Manager.instruction_Panal is { } p && p.ActiveSelf) Manager.closeinstpanal();
        AutopilotDriver.Switch(true);
        var start = Rt.Time.ScaledTime;
        while (!Won && !Lost && Rt.Time.ScaledTime - start < limitSeconds) Rt.Frame(Frame);
        return (float)(Rt.Time.ScaledTime - start);
    }

    public void Dispose()
    {
        _sink.Dispose();
        Rt.Dispose();
    }
}

/// <summary>
/// Counts a vehicle's knocks against obstacles ("Hurdles") as the parking modes count them: one
/// per obstacle, not again while the vehicle keeps pushing against it within a second.
/// </summary>
public sealed class KnockCounter : Component, IContactListener
{
    public sealed class Tally
    {
        public int Count;
    }

    public Tally Counts { get; set; } = new();

    private readonly Dictionary<GameObject, float> _last = [];

    public void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (!other.CompareTag("Hurdles")) return;
        var now = (float)Runtime.Current.Time.ScaledTime;
        if (_last.TryGetValue(other, out var t) && now - t < 1f) return;
        _last[other] = now;
        Counts.Count++;
    }
}
