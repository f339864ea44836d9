using HaulPark.Engine.Rendering;
using HaulPark.Engine.Sdk.Ads;
using HaulPark.Engine.Vehicles;

namespace HaulPark.Game.State;

/// <summary>How a won level moves a mode's progress key.</summary>
public enum ProgressRule
{
    /// <summary>Only a win of the level at the progress mark moves it on: replays change nothing.</summary>
    GuardedIncrement,

    /// <summary>Every win adds one, replays of earlier levels included.</summary>
    CountingIncrement,
}

/// <summary>What the player drives in a mode's levels.</summary>
public enum Ride
{
    Car,
    Bike,
    Quad,

    /// <summary>Some levels are driven by car, others ridden by bike, as the level's table says.</summary>
    Mixed,
}

/// <summary>What a level's marked spot is and which detector wins it.</summary>
public enum TargetKind
{
    /// <summary>A painted bay for the car.</summary>
    Parking,

    /// <summary>A narrow box for the motorbike.</summary>
    BikeParking,

    /// <summary>A finish area at the end of a track.</summary>
    Offroad,

    /// <summary>Park points on a carrier, one per vehicle of the chain.</summary>
    Transport,
}

/// <summary>Where a level's sky comes from.</summary>
public enum SkyChoice
{
    /// <summary>Built under the first car-park sky; the game manager picks one of the four when the level starts.</summary>
    CarParkPick,

    /// <summary>The level file names one of the four car-park skies.</summary>
    LevelFile,

    /// <summary>The world chosen on the mode screen ("modeselect": snow, forest, desert).</summary>
    World,
}

/// <summary>
/// What the in-level screen of a mode says and shows: its title and four lines of how-to on the
/// instructions card, whether knocks cost stars, whether a reset button sits next to pause, which
/// driving controls it lays out and the name of the pictogram on its instructions card.
/// </summary>
public sealed record HudStyle(string ModeTitle, string[] HowTo, bool Stars, bool Reset, DrivingControlsKind Controls, string Icon);

/// <summary>
/// A highlight of the mode selection screen that a mode's own progress lights: shown while the
/// progress key lies in <paramref name="From"/>..<paramref name="To"/>, both inclusive. Highlights
/// 3, 4, 5 and 7 also open the mode button of the same number.
/// </summary>
public sealed record ModeHighlight(int Number, int From, int To = int.MaxValue);

/// <summary>
/// A lock on a mode's card in the main menu: shown while <paramref name="ProgressKey"/> (another
/// mode's progress) is below <paramref name="Below"/>.
/// </summary>
public sealed record ModeLock(string ProgressKey, int Below);

/// <summary>
/// One play mode, fully described: the only place a mode's number, names, keys, scene, levels,
/// vehicle, target, sky, screen, unlocks and pictures are written down. Everything else asks this.
/// </summary>
public sealed record GameMode
{
    /// <summary>The value stored under "Mode_Select".</summary>
    public required int Number { get; init; }

    /// <summary>How the log and the docs name the mode ("car parking").</summary>
    public required string Name { get; init; }

    /// <summary>The display name the mode button stores under "Mode_"; every level event carries it.</summary>
    public required string StoredName { get; init; }

    /// <summary>Levels 0..LevelCount-1; a mode with level files has exactly this many.</summary>
    public required int LevelCount { get; init; }

    public required string SelectedLevelKey { get; init; }
    public required string ProgressKey { get; init; }
    public required ProgressRule Rule { get; init; }
    public required string GameplayScene { get; init; }

    /// <summary>The folder of the mode's level files, and the "mode" each of them names.</summary>
    public required string LevelFolder { get; init; }

    public required Ride Ride { get; init; }
    public required TargetKind Target { get; init; }
    public required SkyChoice Skies { get; init; }
    public required HudStyle Hud { get; init; }

    /// <summary>A progress value at or above this is written back as <see cref="GridClamp"/> when the grid opens.</summary>
    public required int GridLimit { get; init; }

    /// <summary>The next-level button acts only while the selected-level key is 0..this-1.</summary>
    public required int NextLevelActsBelow { get; init; }

    /// <summary>What the next-level button stores after the last level.</summary>
    public required int SelectedAfterLast { get; init; }

    /// <summary>Another mode's selected-level key set to 0 after the last level, if any.</summary>
    public string? ResetAfterLast { get; init; }

    /// <summary>The selection screen's highlights this mode's progress lights.</summary>
    public IReadOnlyList<ModeHighlight> Highlights { get; init; } = [];

    /// <summary>The main menu's lock on this mode's card, if it has one.</summary>
    public ModeLock? Lock { get; init; }

    /// <summary>What the mode's card in the menus reads.</summary>
    public required string CardTitle { get; init; }

    /// <summary>The line under the title on the mode's card in the selection screen.</summary>
    public required string CardLine { get; init; }

    /// <summary>The main menu manager's operation a pick in this mode's level grid calls with the level index.</summary>
    public required string PickOperation { get; init; }

    /// <summary>Whether a level card shows the plan drawn from the level's file (else the mode's typical picture).</summary>
    public bool CardShowsPlan { get; init; }

    /// <summary>Which picture the mode's cards carry (the card illustration, the level pictures, the card colours).</summary>
    public required string CardArt { get; init; }

    /// <summary>The house advert that shows this mode to the player.</summary>
    public required HouseCreative Advert { get; init; }

    /// <summary>The highest progress value the grid leaves in the store.</summary>
    public int GridClamp => GridLimit - 1;
}

/// <summary>
/// The mode table. Mode 6 is a valid "Mode_Select" value that selects no grid and no scene, so it has
/// no entry; <see cref="ByNumber"/> answers null for it as for any unknown number. Adding a mode is a
/// row here, a folder of level files and a scene builder.
/// </summary>
public static class Modes
{
    public const int CarTransportNumber = 1;
    public const int BikeTransportNumber = 2;
    public const int CarParkingNumber = 3;
    public const int BikeParkingNumber = 4;
    public const int OffroadNumber = 5;
    public const int NoModeNumber = 6;

    public static readonly GameMode CarTransport = new()
    {
        Number = CarTransportNumber,
        Name = "car transport",
        StoredName = "CarTransport",
        LevelCount = 20,
        SelectedLevelKey = Keys.SelectedLevelIndex,
        ProgressKey = Keys.UnlockedLevels,
        Rule = ProgressRule.GuardedIncrement,
        GameplayScene = SceneNames.GPCarTransport_KLO,
        LevelFolder = "cartransport",
        Ride = Ride.Car,
        Target = TargetKind.Transport,
        Skies = SkyChoice.LevelFile,
        Hud = new("CAR TRANSPORT",
        [
            "Drive each car to the glowing spot at the ramp.",
            "Hands off on the ramp: the car climbs by itself.",
            "Doors, gates and the ship open as you come.",
            "Load every car before the clock runs out.",
        ], Stars: false, Reset: true, DrivingControlsKind.Car, "Truck"),
        GridLimit = 60,
        NextLevelActsBelow = 20,
        SelectedAfterLast = 20,
        ResetAfterLast = Keys.SelectedLevelIndexBike,
        Highlights = [new(2, 20, 39), new(6, 40, 59)],
        CardTitle = "CAR TRANSPORT",
        CardLine = "Up the ramp and onto the carrier",
        PickOperation = nameof(Menus.MainMenuManager_23.SelectLevel),
        CardArt = "car-carrier",
        CardShowsPlan = true,
        Advert = new("CarTransport", "CAR TRANSPORT", "Load the cars onto the ship!", new(0.38f, 0.66f, 0.95f), new(0.25f, 0.55f, 0.3f), new(0.9f, 0.25f, 0.2f), HouseVehicle.Ship),
    };

    public static readonly GameMode BikeTransport = new()
    {
        Number = BikeTransportNumber,
        Name = "bike transport",
        StoredName = "BikeTransport",
        LevelCount = 20,
        SelectedLevelKey = Keys.SelectedLevelIndexBike,
        ProgressKey = Keys.UnlockedLevelsBike,
        Rule = ProgressRule.CountingIncrement,
        GameplayScene = SceneNames.GPBikeTransport_KLO,
        LevelFolder = "biketransport",
        Ride = Ride.Mixed,
        Target = TargetKind.Transport,
        Skies = SkyChoice.LevelFile,
        Hud = new("BIKE TRANSPORT",
        [
            "Ride each bike up the ramp onto its spot.",
            "Throttle, brake and lean with {Drive}.",
            "Line up with the ramp and take it slowly.",
            "The next vehicle is yours once one is parked.",
        ], Stars: false, Reset: false, DrivingControlsKind.Bike, "Bike"),
        GridLimit = 40,
        NextLevelActsBelow = 20,
        SelectedAfterLast = 20,
        Highlights = [new(3, 20), new(7, 40)],
        CardTitle = "BIKE TRANSPORT",
        CardLine = "Ride bikes onto trucks and ships",
        PickOperation = nameof(Menus.MainMenuManager_23.SelectLevelBike),
        CardArt = "bike-pickup",
        CardShowsPlan = true,
        Advert = new("BikeTransport", "BIKE TRANSPORT", "Ride the bikes up the ramps!", new(0.98f, 0.62f, 0.35f), new(0.55f, 0.42f, 0.3f), new(0.15f, 0.35f, 0.85f), HouseVehicle.Bike),
    };

    public static readonly GameMode CarParking = new()
    {
        Number = CarParkingNumber,
        Name = "car parking",
        StoredName = "CarParking",
        LevelCount = 50,
        SelectedLevelKey = Keys.SelectedLevelIndexParking,
        ProgressKey = Keys.UnlockedLevelsParking,
        Rule = ProgressRule.CountingIncrement,
        GameplayScene = SceneNames.GPParking_KLO,
        LevelFolder = "parking",
        Ride = Ride.Car,
        Target = TargetKind.Parking,
        Skies = SkyChoice.CarParkPick,
        Hud = new("CAR PARKING",
        [
            "Drive into the glowing bay and stop inside it.",
            "Gas, brake and steer with {Drive}.",
            "{Handbrake} pulls the handbrake; brake again to reverse.",
            "Three knocks are forgiven — the fourth ends the level.",
        ], Stars: false, Reset: true, DrivingControlsKind.Car, "Car"),
        GridLimit = 50,
        NextLevelActsBelow = 50,
        SelectedAfterLast = 50,
        ResetAfterLast = Keys.SelectedLevelIndexBikeParking,
        Highlights = [new(4, 50)],
        CardTitle = "CAR PARKING",
        CardLine = "Tight spots, cones and barriers",
        PickOperation = nameof(Menus.MainMenuManager_23.SelectLevelParking),
        CardArt = "car-bays",
        CardShowsPlan = true,
        Advert = new("CarParking", "CAR PARKING", "50 tight spots. Can you park them all?", new(0.55f, 0.75f, 0.9f), new(0.35f, 0.36f, 0.4f), new(0.95f, 0.8f, 0.1f), HouseVehicle.Car),
    };

    public static readonly GameMode BikeParking = new()
    {
        Number = BikeParkingNumber,
        Name = "bike parking",
        StoredName = "BikeParking",
        LevelCount = 50,
        SelectedLevelKey = Keys.SelectedLevelIndexBikeParking,
        ProgressKey = Keys.UnlockedLevelsBikeParking,
        Rule = ProgressRule.CountingIncrement,
        GameplayScene = SceneNames.GPBikeParking_KLO,
        LevelFolder = "bikeparking",
        Ride = Ride.Bike,
        Target = TargetKind.BikeParking,
        Skies = SkyChoice.LevelFile,
        Hud = new("BIKE PARKING",
        [
            "Ride into the glowing bay and stop inside it.",
            "Throttle, brake and lean with {Drive}.",
            "Weave through the cones without touching them.",
            "Each knock costs a star; a fourth knock ends the ride.",
        ], Stars: true, Reset: false, DrivingControlsKind.Bike, "Bike"),
        GridLimit = 50,
        NextLevelActsBelow = 50,
        SelectedAfterLast = 50,
        ResetAfterLast = Keys.SelectedLevelIndex,
        Highlights = [new(5, 50)],
        CardTitle = "BIKE PARKING",
        CardLine = "Thread the bike into its bay",
        PickOperation = nameof(Menus.MainMenuManager_23.SelectLevelBikeParking),
        CardArt = "bike-bay",
        CardShowsPlan = true,
        Advert = new("BikeParking", "BIKE PARKING", "Squeeze the bike into the box!", new(0.6f, 0.5f, 0.85f), new(0.3f, 0.3f, 0.35f), new(0.2f, 0.8f, 0.5f), HouseVehicle.Bike),
    };

    /// <summary>Offroad wraps: after level 19 the selected level goes back to 0.</summary>
    public static readonly GameMode Offroad = new()
    {
        Number = OffroadNumber,
        Name = "offroad",
        StoredName = "Offroad",
        LevelCount = 20,
        SelectedLevelKey = Keys.SelectedLevelIndex_Offroad,
        ProgressKey = Keys.UnlockedLevels_Offroad,
        Rule = ProgressRule.GuardedIncrement,
        GameplayScene = SceneNames.Offroad_GP_KLO,
        LevelFolder = "offroad",
        Ride = Ride.Quad,
        Target = TargetKind.Offroad,
        Skies = SkyChoice.World,
        Hud = new("OFFROAD",
        [
            "Reach the glowing finish area before the clock runs out.",
            "Gas, brake and steer with {Drive}.",
            "Keep out of the water and away from the edges of drops.",
            "Rolled over? The car button sets you back on your wheels.",
        ], Stars: false, Reset: true, DrivingControlsKind.Car, "Tree"),
        GridLimit = 20,
        NextLevelActsBelow = 50,
        SelectedAfterLast = 0,
        Lock = new(Keys.UnlockedLevels, Below: 6),
        CardTitle = "QUAD OFFROAD",
        CardLine = "Quad tracks over wild ground",
        PickOperation = nameof(Menus.MainMenuManager_23.OFfroadLevels),
        CardArt = "quad-trail",
        CardShowsPlan = true,
        Advert = new("Offroad", "OFFROAD", "20 wild tracks through snow, forest and desert", new(0.85f, 0.75f, 0.5f), new(0.6f, 0.45f, 0.25f), new(0.85f, 0.3f, 0.1f), HouseVehicle.Quad),
    };

    /// <summary>The five playable modes in mode-number order.</summary>
    public static readonly IReadOnlyList<GameMode> All = [CarTransport, BikeTransport, CarParking, BikeParking, Offroad];

    /// <summary>The mode of a "Mode_Select" value; null for 6 (no mode) and anything unknown.</summary>
    public static GameMode? ByNumber(int number) => All.FirstOrDefault(m => m.Number == number);

    /// <summary>The mode whose level files live in <paramref name="folder"/> (the "mode" a level file names); null if none.</summary>
    public static GameMode? ByFolder(string folder) => All.FirstOrDefault(m => m.LevelFolder == folder);

    /// <summary>The mode whose gameplay scene that is; null for the menus and every other scene.</summary>
    public static GameMode? ByScene(string scene) => All.FirstOrDefault(m => m.GameplayScene == scene);

    /// <summary>The mode whose progress lights selection-screen highlight <paramref name="number"/>, with that highlight.</summary>
    public static (GameMode Mode, ModeHighlight Highlight)? ByHighlight(int number)
    {
        foreach (var m in All)
            foreach (var h in m.Highlights)
                if (h.Number == number) return (m, h);
        return null;
    }

    /// <summary>Total number of levels over all modes (160).</summary>
    public static int TotalLevels => All.Sum(m => m.LevelCount);

    /// <summary>The house adverts, one per mode, in mode order.</summary>
    public static IReadOnlyList<HouseCreative> Adverts => [.. All.Select(m => m.Advert)];
}

/// <summary>The modes' own keys, kept with the table that gives each mode its pair.</summary>
public static partial class Keys
{
    /// <summary>int: selected car transport level 0..19; 20 once the last one is passed.</summary>
    public const string SelectedLevelIndex = "SelectedLevelIndex";

    /// <summary>int: selected bike transport level 0..19; 20 once the last one is passed.</summary>
    public const string SelectedLevelIndexBike = "SelectedLevelIndexBike";

    /// <summary>int: selected car parking level 0..49; 50 once the last one is passed.</summary>
    public const string SelectedLevelIndexParking = "SelectedLevelIndexParking";

    /// <summary>int: selected bike parking level 0..49; 50 once the last one is passed.</summary>
    public const string SelectedLevelIndexBikeParking = "SelectedLevelIndexBikeParking";

    /// <summary>int: selected offroad level 0..19 (wraps to 0 after the last).</summary>
    public const string SelectedLevelIndex_Offroad = "SelectedLevelIndex_Offroad";

    /// <summary>int: car transport progress, the index of the highest playable level.</summary>
    public const string UnlockedLevels = "UnlockedLevels";

    /// <summary>int: bike transport progress.</summary>
    public const string UnlockedLevelsBike = "UnlockedLevelsBike";

    /// <summary>int: car parking progress.</summary>
    public const string UnlockedLevelsParking = "UnlockedLevelsParking";

    /// <summary>int: bike parking progress.</summary>
    public const string UnlockedLevelsBikeParking = "UnlockedLevelsBikeParking";

    /// <summary>int: offroad progress.</summary>
    public const string UnlockedLevels_Offroad = "UnlockedLevels_Offroad";
}

/// <summary>The modes' gameplay scenes, kept with the table.</summary>
public static partial class SceneNames
{
    public const string GPCarTransport_KLO = "GPCarTransport_KLO";
    public const string GPBikeTransport_KLO = "GPBikeTransport_KLO";
    public const string GPParking_KLO = "GPParking_KLO";
    public const string GPBikeParking_KLO = "GPBikeParking_KLO";
    public const string Offroad_GP_KLO = "Offroad_GP_KLO";
}
