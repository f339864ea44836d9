using System.Numerics;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Sdk;
using HaulPark.Engine.Ui;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.State;
using HaulPark.Game.Tests.Ads;
using HaulPark.Testing;
using HaulPark.Engine.Input;

namespace HaulPark.Game.Tests.Level;

/// <summary>
/// One launch of the game around a gameplay scene of one mode, built as a scene author would: the
/// level's session (opened on the stored level, without a level file) with its screen and its
/// vehicles, the display, the game manager with level groups and start poses, and a countdown. Every
/// vehicle is a floating box tagged "Player" with eight parts (part 0 with four parts of its own), so
/// the scripts' child switches can be seen. The scene is registered under the mode's gameplay scene
/// name, so restart and next level rebuild it; the menu scene and the other gameplay scenes are
/// empty. With <c>ads</c> the services object is booted first, online, as the splash scene leaves it.
/// </summary>
internal sealed class LevelRig : GameHost
{
    private readonly Action<LevelRig>? _dress;

    public LevelRig(GameMode mode, int? level = 3, bool ads = false, Action<LevelRig>? dress = null) : base(new GameHostOptions
    {
        Settings = level is { } l ? [(Keys.Mode_, "X"), (mode.SelectedLevelKey, l)] : [(Keys.Mode_, "X")],
        // Without the services object the level must still play: no ads, events still sent.
        Device = ads ? new DeviceOptions { Online = true, MemoryMb = 2048 } : new DeviceOptions { Online = false },
        Sdks = ads ? new SdkOptions { AdsLatency = 0.2 } : null,
    })
    {
        Mode = mode;
        _dress = dress;
        if (ads) Register("Boot", _ => AdsRig.BuildAdsObject());
        Register(SceneNames.CarSelection_KLO, _ => { });
        foreach (var m in Modes.All) Register(m.GameplayScene, m == mode ? _ => BuildLevel() : _ => { });
        if (ads)
        {
            Load("Boot");
            Seconds(2);
        }
    }

    public GameMode Mode { get; }

    /// <summary>The level the scene plays, as the scene's builder opened it.</summary>
    public LevelSession Session { get; private set; } = null!;
    public LevelScreen Screen => Session.Screen!;

    public LevelHud Hud { get; private set; } = null!;
    public LevelGameManager Manager { get; private set; } = null!;
    public LevelTimer Countdown { get; private set; } = null!;

    /// <summary>What the bike displays show besides the screen: the time bar, the warning strip, the police siren and the car camera.</summary>
    public GameObject TimeBar { get; private set; } = null!;
    public GameObject Warning { get; private set; } = null!;
    public GameObject Siren { get; private set; } = null!;
    public GameObject CarCam { get; private set; } = null!;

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

    private void BuildLevel()
    {
        var mode = Mode;
        // The rig's lot is its own: no level file is read.
        var session = LevelSession.Open(mode, (_, _) => null);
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
        var next = Ui("NextButton", active: true, parent: complete).AddComponent<Button>();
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
        switch (hud)
        {
            case UiHandlerBike_23 b:
                b.timebar = timeBar;
                b.Warning = warning;
                b.policesiren = siren;
                b.rcccam = carCam;
                break;
            case UiManagerBikeParking_23 bp:
                bp.timebar = timeBar;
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
        manager.Levels = levels;
        var controls = Thing("CarControls");
        manager.CarCamera = Thing("CarCamera");
        manager.CarCamera.AddComponent<VehicleCamera>();
        var instructions = Thing("Instructions");
        var closeInstructions = new GameObject("OkButton", instructions.Transform).AddComponent<Button>();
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
        countdown.timeToCompleteLevels = [.. Durations];

        // The session gets the vehicles and the screen; the display, the manager and the countdown read them there.
        session.Vehicles = vehicles;
        if (VehicleCount(mode) == 1) session.Vehicle = vehicles[0];
        session.Screen = new LevelScreen
        {
            Pause = pause, Timer = timer, Clock = clock, TimesUpBanner = timesUpBanner, TimesUpText = timesUp, ParkingImage = banner,
            PausePanel = pausePanel, CompletePanel = complete, FailPanel = failed, StarEffect = stars, StartEffect = startEffect,
            Click = click, LevelNumber = number, Instructions = instructions, CloseInstructions = closeInstructions, NextButton = next, Controls = controls,
        };
        Session = session;
        Hud = hud;
        Manager = manager;
        Countdown = countdown;
        (TimeBar, Warning, Siren, CarCam) = (timeBar, warning, siren, carCam);
        _dress?.Invoke(this);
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

    /// <summary>Loads the mode's gameplay scene and runs its first frame (creation, start).</summary>
    public LevelRig Open()
    {
        Load(Mode.GameplayScene);
        Frames(1);
        return this;
    }

    public int Setting(string key) => Store.GetInt(key);

    /// <summary>Interstitial requests and shows so far: what a display's "ask for the interstitial" leaves behind.</summary>
    public int InterstitialAsks => Store.GetInt(Keys.LoadInter) + Store.GetInt(Keys.showinter);

    /// <summary>The level events sent, by prefix: "Pause_Level_Mode_" for "Pause_Level_Mode_X_Level_3".</summary>
    public List<string> Prefixes(int level)
    {
        var tail = "X_Level_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Events.Select(e => e.EndsWith(tail, StringComparison.Ordinal) ? e[..^tail.Length] : "?" + e).ToList();
    }
}
