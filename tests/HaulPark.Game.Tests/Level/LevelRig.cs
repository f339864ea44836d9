using System.Numerics;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Sdk;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.State;
using HaulPark.Game.Tests.Ads;

namespace HaulPark.Game.Tests.Level;

/// <summary>
/// A small gameplay scene of one mode, built as a scene author would: the display with its panels,
/// the game manager with vehicles, level groups and start poses, and a countdown. Every vehicle is a
/// floating box tagged "Player" with eight parts (part 0 with four parts of its own), so the
/// scripts' child switches can be seen.
/// </summary>
internal sealed class LevelScene
{
    public required GameMode Mode { get; init; }
    public required LevelHud Hud { get; init; }
    public required LevelGameManager Manager { get; init; }
    public required LevelTimer Countdown { get; init; }

    public required GameObject PauseButton { get; init; }
    public required GameObject TimerDisplay { get; init; }
    public required GameObject Complete { get; init; }
    public required GameObject Failed { get; init; }
    public required GameObject ParkingBanner { get; init; }
    public required GameObject PausePanel { get; init; }
    public required GameObject Stars { get; init; }
    public required GameObject Click { get; init; }
    public required Text LevelNumber { get; init; }
    public required Text Clock { get; init; }
    public required Text TimesUpText { get; init; }
    public required GameObject TimesUpBanner { get; init; }
    public required GameObject StartEffect { get; init; }
    public required GameObject TimeBar { get; init; }
    public required GameObject Warning { get; init; }
    public required GameObject Siren { get; init; }
    public required GameObject CarCam { get; init; }

    public GameObject Vehicle(int n) => Manager.vehicles[n];
    public GameObject Part(int vehicle, params int[] path)
    {
        var t = Vehicle(vehicle).Transform;
        foreach (var i in path) t = t.GetChild(i);
        return t.GameObject;
    }

    public ParkingGameManager Parking => (ParkingGameManager)Manager;

    /// <summary>Durations of the ten level digits: 60, 61, ... 69 s.</summary>
    public static readonly int[] Durations = [60, 61, 62, 63, 64, 65, 66, 67, 68, 69];

    public static int VehicleCount(GameMode mode) => mode.Number switch
    {
        Modes.CarTransportNumber => 31,
        Modes.BikeTransportNumber => 33,
        _ => 1,
    };

    public static LevelScene Build(GameMode mode)
    {
        var hudObject = new GameObject("Hud");
        GameObject Ui(string name, bool active = false, GameObject? parent = null)
        {
            var o = new GameObject(name, (parent ?? hudObject).Transform);
            o.SetActive(active);
            return o;
        }

        var pause = Ui("PauseButton");
        var timer = Ui("TimerDisplay");
        var clock = timer.AddComponent<Text>();
        var complete = Ui("CompletePanel");
        var failed = Ui("FailPanel");
        var banner = Ui("ParkingBanner");
        banner.AddComponent<Image>().FillAmount = 0f;
        var pausePanel = Ui("PausePanel");
        var stars = Ui("Stars");
        var click = Ui("Click", active: true);
        click.AddComponent<AudioSource>().Clip = new AudioClip("click", new float[441]);
        var number = Ui("LevelNumber", active: true).AddComponent<Text>();
        var timesUpBanner = Ui("TimesUpBanner");
        var timesUp = Ui("TimesUpText", active: true, parent: timesUpBanner).AddComponent<Text>();
        var startEffect = Ui("StartEffect", active: true);
        var timeBar = Ui("TimeBar", active: true);
        var warning = Ui("Warning", active: true);
        var siren = Ui("Siren");
        var carCam = Ui("RccCam", active: true);

        var world = new GameObject("World");
        GameObject Thing(string name, bool active = false)
        {
            var o = new GameObject(name, world.Transform);
            o.SetActive(active);
            return o;
        }

        var vehicles = new List<GameObject>();
        for (var n = 0; n < VehicleCount(mode); n++) vehicles.Add(MakeVehicle(world.Transform, n, IsCar(mode, n)));
        var levels = Enumerable.Range(0, mode.LevelCount).Select(i => Thing($"Level{i}")).ToList();

        LevelHud hud = mode.Number switch
        {
            Modes.CarTransportNumber => hudObject.AddComponent<UiManager_23>(),
            Modes.BikeTransportNumber => hudObject.AddComponent<UiHandlerBike_23>(),
            Modes.CarParkingNumber => hudObject.AddComponent<UiHandlerParking_23>(),
            Modes.BikeParkingNumber => hudObject.AddComponent<UiManagerBikeParking_23>(),
            _ => hudObject.AddComponent<UiHandler_Offroad_23>(),
        };
        hud.Pause = pause;
        hud.Timer = timer;
        hud.CompletePannel = complete;
        hud.FailPannel = failed;
        hud.ParkingImage = banner;
        hud.PausePannel = pausePanel;
        hud.starparticles = stars;
        hud.audio = click;
        hud.LevelNumText = number;
        switch (hud)
        {
            case UiHandlerBike_23 b:
                b.timebar = timeBar;
                b.Warning = warning;
                b.policesiren = siren;
                b.rcccam = carCam;
                break;
            case UiHandlerParking_23 p:
                p.starteffect = startEffect;
                break;
            case UiHandler_Offroad_23 o:
                o.starteffect = startEffect;
                break;
            case UiManagerBikeParking_23 bp:
                bp.timebar = timeBar;
                bp.start_effect = startEffect;
                break;
        }

        var managerObject = new GameObject("GameManager");
        LevelGameManager manager = mode.Number switch
        {
            Modes.CarTransportNumber => managerObject.AddComponent<GameController_23>(),
            Modes.BikeTransportNumber => managerObject.AddComponent<GameManagerBike_23>(),
            Modes.CarParkingNumber => managerObject.AddComponent<GameManagerParking_23>(),
            Modes.BikeParkingNumber => managerObject.AddComponent<GameManagerBikeParking_23>(),
            _ => managerObject.AddComponent<GameManager_Offroad_23>(),
        };
        manager.vehicles = vehicles;
        manager.Levels = levels;
        manager.CarController = Thing("CarControls");
        manager.CarCamera = Thing("CarCamera");
        manager.CarCamera.AddComponent<VehicleCamera>();
        manager.instruction_Panal = Thing("Instructions");
        manager.CoinsPartical = Thing("CoinsEffect");
        manager.HeartPartical = Thing("HeartEffect");
        manager.GiftPartical = Thing("GiftEffect");
        manager.ShipParticle = Thing("MarkerEffect");
        switch (manager)
        {
            case TransportGameManager t:
                t.endPositions = Enumerable.Range(0, vehicles.Count).Select(i => Thing($"Target{i}")).ToList();
                if (t is GameManagerBike_23 bike)
                {
                    bike.BikeController = Thing("BikeControls");
                    bike.BikeCamera = Thing("BikeCamera");
                    bike.BikeCamera.AddComponent<BikeCamera>();
                    bike.ShipParticle1 = Thing("MarkerEffect1");
                }
                break;
            case ParkingGameManager p:
                p.Startposition = Enumerable.Range(0, mode.LevelCount).Select(i =>
                {
                    var s = Thing($"Start{i}", active: true);
                    s.Transform.Position = new Vector3(10f * i, 0.5f, -5f);
                    s.Transform.EulerAngles = new Vector3(0f, 3f * i, 0f);
                    return s;
                }).ToList();
                p.camrotate = Thing("OrbitCamera");
                if (p is GameManagerParking_23 cp)
                    cp.SkyBoxes = Enumerable.Range(0, 4).Select(i => new Material(Shaders.Skybox, $"Sky{i}")).ToList();
                break;
        }

        var timerObject = new GameObject("Countdown");
        LevelTimer countdown = mode.Number switch
        {
            Modes.CarTransportNumber => timerObject.AddComponent<TimeController>(),
            Modes.BikeTransportNumber => timerObject.AddComponent<TimeControllerBike>(),
            Modes.CarParkingNumber => timerObject.AddComponent<TimeControllerParking>(),
            Modes.BikeParkingNumber => timerObject.AddComponent<TimeControllerBikeParking>(),
            _ => timerObject.AddComponent<TimeController_Offroad>(),
        };
        countdown.timecounterText = clock;
        countdown.TimeUptext = timesUp;
        countdown.timeToCompleteLevels = [.. Durations];

        return new LevelScene
        {
            Mode = mode, Hud = hud, Manager = manager, Countdown = countdown,
            PauseButton = pause, TimerDisplay = timer, Complete = complete, Failed = failed, ParkingBanner = banner,
            PausePanel = pausePanel, Stars = stars, Click = click, LevelNumber = number, Clock = clock,
            TimesUpText = timesUp, TimesUpBanner = timesUpBanner, StartEffect = startEffect, TimeBar = timeBar,
            Warning = warning, Siren = siren, CarCam = carCam,
        };
    }

    /// <summary>Bike parking rides a bike, and bike transport its bike levels; the rest are driven by car.</summary>
    public static bool IsCar(GameMode mode, int vehicle) => mode.Number switch
    {
        Modes.BikeParkingNumber => false,
        Modes.BikeTransportNumber => GameManagerBike_23.FirstVehicle.Any(f => f.Vehicle == vehicle && f.Car)
                                     || Game.Objectives.Transport.HandOverTables.Bike.Any(h => !h.Motorbike && h.N == vehicle),
        _ => true,
    };

    /// <summary>
    /// A floating box vehicle: tagged "Player", eight parts, part 0 with four parts. A car carries
    /// the package's car controller (wheel-less, so it stays where it is put); a bike has none.
    /// </summary>
    public static GameObject MakeVehicle(Transform parent, int n, bool car = true)
    {
        var v = new GameObject($"Vehicle{n}", parent) { Tag = "Player" };
        v.Transform.Position = new Vector3(0f, 0.5f, 40f + 6f * n);
        for (var i = 0; i < 8; i++) new GameObject($"V{n}Part{i}", v.Transform).SetActive(i != 0);
        for (var i = 0; i < 4; i++) new GameObject($"V{n}Part0.{i}", v.Transform.GetChild(0));
        var body = v.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 1500f;
        v.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 4f);
        if (car)
        {
            var controller = v.AddComponent<VehicleController>();
            controller.CanControl = false;
        }
        v.SetActive(false);
        return v;
    }
}

/// <summary>
/// One launch of the game around a gameplay scene of one mode. The scene is registered under the
/// mode's gameplay scene name, so restart and next level rebuild it; the menu scene and the other
/// gameplay scenes are empty. Records analytics events, log lines and scene loads. With
/// <c>ads</c> the services object is booted first, online, as the splash scene leaves it.
/// </summary>
internal sealed class LevelRig : IDisposable, ITraceSink
{
    public const float Frame = 1f / 60f;

    private readonly IDisposable _sink;
    private readonly Action<LevelScene>? _dress;
    private string? _dataDir;

    public LevelRig(GameMode mode, int? level = 3, bool ads = false, Action<LevelScene>? dress = null)
    {
        ClassWideState.ResetForNewRun();
        Mode = mode;
        _dress = dress;
        Store = new MemorySettingsStore();
        Rt = new Runtime(new RuntimeOptions { Settings = Store, RethrowScriptErrors = true });
        Rt.Trace = this;
        _sink = Rt.AddLogSink((_, text) => Logs.Add(text));
        Store.SetString(Keys.Mode_, "X");
        if (level is { } l) Store.SetInt(mode.SelectedLevelKey, l);
        Store.Written += (key, value) => Writes.Add((key, value));

        if (ads)
        {
            _dataDir = Directory.CreateTempSubdirectory("haulpark-level-").FullName;
            DeviceServices.Install(Rt, new DeviceOptions { Online = true, MemoryMb = 2048 });
            StandInSdks.Install(Rt, new SdkOptions { DataFolder = _dataDir, AdsLatency = 0.2, Creatives = Modes.Adverts });
            Rt.Scenes.Register("Boot", _ => AdsRig.BuildAdsObject());
        }
        else
        {
            // Without the services object the level must still play: no ads, events still sent.
            DeviceServices.Install(Rt, new DeviceOptions { Online = false });
        }
        Rt.Scenes.Register(SceneNames.CarSelection_KLO, _ => { });
        foreach (var m in Modes.All)
            Rt.Scenes.Register(m.GameplayScene, m == mode ? _ => BuildLevel() : _ => { });
        Rt.Scenes.SceneLoaded += s => Loads.Add(s.Name);
        if (ads)
        {
            Rt.Scenes.LoadNow("Boot");
            Seconds(2);
        }
    }

    private void BuildLevel()
    {
        Scene = LevelScene.Build(Mode);
        _dress?.Invoke(Scene);
    }

    public GameMode Mode { get; }
    public Runtime Rt { get; }
    public MemorySettingsStore Store { get; }
    public LevelScene Scene { get; private set; } = null!;
    public List<string> Events { get; } = [];
    public List<string> Logs { get; } = [];
    public List<string> Loads { get; } = [];

    /// <summary>Every settings write since the rig was made: key and value.</summary>
    public List<(string Key, object Value)> Writes { get; } = [];

    /// <summary>Loads the mode's gameplay scene and runs its first frame (creation, start).</summary>
    public LevelRig Open()
    {
        Rt.Scenes.LoadNow(Mode.GameplayScene);
        Frames(1);
        return this;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Rt.Frame(Frame);
    }

    public void Seconds(double s) => Frames((int)Math.Round(s * 60));

    public float TimeScale => Rt.Time.TimeScale;
    public string ActiveScene => Rt.Scenes.ActiveScene.Name;
    public int Setting(string key) => Store.GetInt(key);

    /// <summary>Interstitial requests and shows so far: what a display's "ask for the interstitial" leaves behind.</summary>
    public int InterstitialAsks => Store.GetInt(Keys.LoadInter) + Store.GetInt(Keys.showinter);

    /// <summary>The level events sent, by prefix: "Pause_Level_Mode_" for "Pause_Level_Mode_X_Level_3".</summary>
    public List<string> Prefixes(int level)
    {
        var tail = "X_Level_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Events.Select(e => e.EndsWith(tail, StringComparison.Ordinal) ? e[..^tail.Length] : "?" + e).ToList();
    }

    public void TapKey(Engine.Input.Key key)
    {
        Rt.Input.SetKey(key, true);
        Frames(1);
        Rt.Input.SetKey(key, false);
        Frames(1);
    }

    public void Write(string kind, params (string Key, object? Value)[] fields)
    {
        if (kind == "event") Events.Add((string)fields[0].Value!);
    }

    public void Dispose()
    {
        _sink.Dispose();
        Rt.Dispose();
        if (_dataDir is null) return;
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
