using HaulPark.Game.Autopilot;
using HaulPark.Game.Levels;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.Objectives;
using HaulPark.Game.State;
using HaulPark.Testing;

namespace HaulPark.Content.Tests.Levels;

/// <summary>One level of a parking-type mode opened the way a level pick opens it, in a fresh headless launch.</summary>
public sealed class LevelRun : GameHost
{
    /// <param name="measuring">
    /// For tests that count what play allocates: the settings are kept in a <see cref="QuietStore"/>
    /// and the runtime's trace is not recorded, so neither the store's cost nor the host's own
    /// records are counted.
    /// </param>
    public LevelRun(string mode, int index, bool measuring = false) : base(new GameHostOptions
    {
        Settings = [(ModeOf(mode).SelectedLevelKey, index)],
        BuildList = GameContent.Register,
        Store = measuring ? new QuietStore() : null,
        CaptureTrace = !measuring,
    })
    {
        Mode = mode;
        Index = index;
        Load(ModeOf(mode).GameplayScene);
        // The transport modes count no knocks of their own: the run counts them on every vehicle.
        if (ModeOf(mode).Target == TargetKind.Transport)
            foreach (var v in EngineObject.FindObjectsOfType<WheeledVehicle>(includeInactive: true))
                v.GameObject.AddComponent<KnockCounter>().Counts = _knocks;
        Frames(1);
    }

    private static GameMode ModeOf(string folder) => Modes.ByFolder(folder) ?? throw new ArgumentException($"no mode with the level folder '{folder}'", nameof(folder));

    private readonly KnockCounter.Tally _knocks = new();

    public string Mode { get; }
    public int Index { get; }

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
