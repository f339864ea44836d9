namespace HaulPark.Game.Objectives.Transport;

/// <summary>Something done to the vehicle just parked when the next one is handed over.</summary>
internal enum CarExtraKind
{
    /// <summary>Child 0 of the parked vehicle off (the part shown while it is the player's).</summary>
    Child0Off,
    /// <summary>Child 7 of the parked vehicle off.</summary>
    Child7Off,
    /// <summary>The parked vehicle is put at <c>ParkedPosition[k]</c>.</summary>
    RestAt,
    /// <summary>The parked vehicle's box collider off, so the next one can drive through its place.</summary>
    BoxColliderOff,
    /// <summary>The parked vehicle's controller component off.</summary>
    ControllerOff,
    /// <summary>Child 0 of the vehicle carrying the park point off.</summary>
    OwnChild0Off,
}

internal readonly record struct CarExtra(CarExtraKind Kind, int Slot = 0)
{
    public static readonly CarExtra C0 = new(CarExtraKind.Child0Off);
    public static readonly CarExtra C7 = new(CarExtraKind.Child7Off);
    public static readonly CarExtra BoxOff = new(CarExtraKind.BoxColliderOff);
    public static CarExtra Rest(int slot) => new(CarExtraKind.RestAt, slot);
}

/// <summary>
/// One car transport level's hand-over: vehicle <see cref="P"/> (the one whose turn is over) gives
/// way to vehicle <see cref="N"/>.
/// </summary>
/// <param name="DetectorFirst">The next vehicle's park point is switched on before it is handed over (the first level).</param>
/// <param name="EnablesNextController">Whether the next vehicle's controller component is switched on.</param>
/// <param name="Planks">The loading plank changes from <c>plank1</c> to <c>plank2</c>.</param>
/// <param name="CameraAngle">The vehicle camera swings to its second orbit 0.7 s later.</param>
internal sealed record CarHandOver(int P, int N, CarExtra[] OnP, bool Planks = false, bool CameraAngle = false,
    bool DetectorFirst = false, bool EnablesNextController = true);

/// <summary>
/// One bike transport level's hand-over. A motorbike hand-over also moves the bike camera to the
/// next bike and switches its lights; a car hand-over leaves the cameras to follow the player's car.
/// </summary>
/// <param name="PoliceLightsOff">The police bike just parked stops flashing.</param>
/// <param name="SelectLast">The next bike is handed over at the very end (the first level).</param>
/// <param name="ParentChild0Back">The part of the parked vehicle switched off at the park comes back.</param>
/// <param name="Child5Off">Child 5 of the parked vehicle off.</param>
/// <param name="HidesBanner">The parking banner goes away with the hand-over.</param>
internal sealed record BikeHandOver(bool Motorbike, int P, int N, bool PoliceLightsOff = false, bool SelectLast = false,
    bool ParentChild0Back = false, bool EnablesNextController = true, bool Child5Off = false, bool HidesBanner = false);

/// <summary>The per-level hand-over tables of the two transport modes, by 0-based level index.</summary>
internal static class HandOverTables
{
    private static readonly CarExtra C0 = CarExtra.C0, C7 = CarExtra.C7, BoxOff = CarExtra.BoxOff;

    /// <summary>Car transport; null means the hand-over runs only its common tail.</summary>
    public static readonly CarHandOver?[] Car =
    [
        /* 0 */ new(0, 1, [C7, new CarExtra(CarExtraKind.ControllerOff), new CarExtra(CarExtraKind.OwnChild0Off)],
                    Planks: true, DetectorFirst: true, EnablesNextController: false),
        /* 1 */ null,
        /* 2 */ new(3, 4, [C7, C0, CarExtra.Rest(0)], Planks: true, CameraAngle: true),
        /* 3 */ new(4, 5, []),
        /* 4 */ new(6, 7, [C7, C0, CarExtra.Rest(1)]),
        /* 5 */ new(8, 9, [BoxOff, C7]),
        /* 6 */ new(10, 11, [C7]),
        /* 7 */ new(10, 11, []),
        /* 8 */ new(12, 13, [C7, CarExtra.Rest(2)]),
        /* 9 */ new(14, 15, [C0, CarExtra.Rest(3)]),
        /* 10 */ new(15, 16, [C7]),
        /* 11 */ new(17, 18, []),
        /* 12 */ new(19, 20, [C7]),
        /* 13 */ new(21, 22, [BoxOff, CarExtra.Rest(4), C7]),
        /* 14 */ new(22, 23, []),
        /* 15 */ new(24, 25, [C7, CarExtra.Rest(5)]),
        /* 16 */ new(25, 26, []),
        /* 17 */ new(27, 28, [C7]),
        /* 18 */ null,
        /* 19 */ null,
    ];

    /// <summary>Bike transport; a level outside the table hands nothing over.</summary>
    public static readonly BikeHandOver[] Bike =
    [
        /* 0 */ new(true, 0, 1, PoliceLightsOff: true, SelectLast: true),
        /* 1 */ new(false, 1, 2, ParentChild0Back: true),
        /* 2 */ new(true, 3, 4, PoliceLightsOff: true),
        /* 3 */ new(false, 4, 5, EnablesNextController: false),
        /* 4 */ new(true, 6, 7, PoliceLightsOff: true),
        /* 5 */ new(true, 8, 9),
        /* 6 */ new(true, 10, 11),
        /* 7 */ new(false, 11, 12),
        /* 8 */ new(true, 13, 14),
        /* 9 */ new(true, 15, 16),
        /* 10 */ new(false, 16, 17),
        /* 11 */ new(true, 18, 19),
        /* 12 */ new(true, 20, 21),
        /* 13 */ new(true, 22, 23),
        /* 14 */ new(false, 23, 24),
        /* 15 */ new(true, 25, 26),
        /* 16 */ new(false, 26, 27, ParentChild0Back: true),
        /* 17 */ new(false, 28, 29, Child5Off: true, HidesBanner: true),
        /* 18 */ new(false, 29, 30),
        /* 19 */ new(false, 31, 32, Child5Off: true, HidesBanner: true),
    ];

    public static CarHandOver? CarEntry(int level) => level >= 0 && level < Car.Length ? Car[level] : null;

    public static BikeHandOver? BikeEntry(int level) => level >= 0 && level < Bike.Length ? Bike[level] : null;
}
