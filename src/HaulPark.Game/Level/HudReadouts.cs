using System.Globalization;
using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Objectives;
using HaulPark.Game.State;

namespace HaulPark.Game.Level;

/// <summary>Why a level was lost, as the fail panel tells the player.</summary>
public enum LevelFailReason
{
    /// <summary>Lost by a trigger that gave no reason.</summary>
    Unknown,
    TimeUp,
    TooManyKnocks,
    Water,
    Drop,
}

public static class LevelFailReasons
{
    /// <summary>The line under the fail panel's title.</summary>
    public static string Line(LevelFailReason reason) => reason switch
    {
        LevelFailReason.TimeUp => "Out of time: the clock ran out before you parked.",
        LevelFailReason.TooManyKnocks => "Too many knocks: the fourth bump ends the level.",
        LevelFailReason.Water => "Into the water: keep the wheels on dry ground.",
        LevelFailReason.Drop => "Over the edge: that drop was too far.",
        _ => "So close. Try again!",
    };
}

/// <summary>Thousands grouped the way the cash is shown everywhere: 12 400.</summary>
public static class CashText
{
    private static readonly NumberFormatInfo Grouped = new() { NumberGroupSeparator = " ", NumberGroupSizes = [3] };

    /// <summary>The amounts a level can still reach by its coins, made ahead (see <see cref="Prepare"/>).</summary>
    private sealed class Ready
    {
        public readonly Dictionary<int, string> Texts = [];
    }

    public static string Format(int cash)
        => GameRun.State<Ready>().Texts.TryGetValue(cash, out var text) ? text : cash.ToString("#,0", Grouped);

    /// <summary>
    /// Makes the texts of <paramref name="from"/> and of each of the next <paramref name="steps"/>
    /// amounts <paramref name="step"/> apart (a level's cash after each of its coins), so that a
    /// coin taken shows its new cash without making a text in play. Forgets the last level's.
    /// </summary>
    public static void Prepare(int from, int steps, int step)
    {
        var ready = GameRun.State<Ready>().Texts;
        ready.Clear();
        for (var i = 0; i <= steps; i++)
        {
            var cash = from + (long)i * step;
            if (cash is > int.MaxValue or < int.MinValue) break;
            ready.TryAdd((int)cash, ((int)cash).ToString("#,0", Grouped));
        }
    }
}

/// <summary>
/// The speed read-out over the driving controls: whole km/h of the vehicle's travel and the gear it
/// is in, "D" driving forwards and "R" once the brake has it backing up.
/// </summary>
public sealed class Speedometer : Component
{
    public WheeledVehicle? vehicle;
    /// <summary>A yard's bike camera: while it follows a bike, that bike is the one in play.</summary>
    public BikeCamera? bikeCamera;
    public Text? speedText;
    public Text? gearText;

    public const string Drive = "D";
    public const string Reverse = "R";

    protected override void LateUpdate()
    {
        // A scene that names its vehicle shows that one. Otherwise the dial follows the vehicle the
        // player drives now: in a transport yard that changes each time the chain hands over, so
        // the first one seen must not stay on the dial.
        var shown = vehicle is not null && vehicle ? vehicle : InPlay();
        if (shown is null || !shown) return;
        var kmh = MathF.Abs(shown.ForwardSpeed);
        if (speedText is not null) speedText.Value = ((int)MathF.Round(kmh)).ToString(CultureInfo.InvariantCulture);
        if (gearText is not null) gearText.Value = Gear(shown);
    }

    private WheeledVehicle? InPlay()
    {
        if (bikeCamera is { } cam && cam && cam.IsActiveAndEnabled && cam.Target is { } bike && bike
            && bike.GetComponent<WheeledVehicle>() is { } ridden) return ridden;
        return VehicleRegistry.ActivePlayerVehicle;
    }

    /// <summary>"R" while the vehicle is in reverse or rolling backwards, else "D".</summary>
    public static string Gear(WheeledVehicle v) => v.Reversing || v.ForwardSpeed < -1f ? Reverse : Drive;
}

/// <summary>The knocks taken so far out of the allowed ones, in the modes that count them.</summary>
public sealed class KnockCounter : Component
{
    public ObstacleHits? hits;
    public Text? countText;

    private int _shown = -1;

    // "0 / 3" to "4 / 3", made once: a knock shows one of them, it does not make a new one.
    private static readonly string[] Counts = [.. Enumerable.Range(0, ObstacleHits.AllowedHits + 2)
        .Select(static k => k.ToString(CultureInfo.InvariantCulture) + " / " + ObstacleHits.AllowedHits.ToString(CultureInfo.InvariantCulture))];

    protected override void LateUpdate()
    {
        if (hits is null || !hits || countText is null) return;
        var knocks = Math.Min(hits.starscount, ObstacleHits.AllowedHits + 1);
        // Written again only when the count changes: a steady frame makes no new text.
        if (knocks == _shown) return;
        _shown = knocks;
        countText.Value = knocks >= 0 ? Counts[knocks] : knocks.ToString(CultureInfo.InvariantCulture) + " / " + ObstacleHits.AllowedHits.ToString(CultureInfo.InvariantCulture);
        countText.Color = knocks >= ObstacleHits.AllowedHits ? new Color(1f, 0.4f, 0.3f) : Color.White;
    }
}

/// <summary>The player's "Cash", kept up to date wherever it is shown (menus, the level's top bar).</summary>
public sealed class CashLabel : Component
{
    public Text? amount;

    /// <summary>The cash when this screen opened: what a level has earned is the difference.</summary>
    public int atStart;

    protected override void Awake() => atStart = Settings.GetInt(Keys.Cash);

    private int? _shown;
    private bool _coinsReady;

    protected override void LateUpdate()
    {
        if (amount is null) return;
        var cash = Settings.GetInt(Keys.Cash);
        if (cash == _shown) return;
        // A level's cash goes up a coin at a time: at its first change the amounts the coins
        // still lying about lead to are made, so the coins after it show theirs without a new text.
        if (_shown is not null && !_coinsReady)
        {
            _coinsReady = true;
            var coins = GameObject.FindGameObjectsWithTag(newpick.CoinTag).Count;
            if (coins > 0) CashText.Prepare(cash, coins, newpick.CoinValue);
        }
        _shown = cash;
        amount.Value = CashText.Format(cash);
    }
}

/// <summary>
/// The complete panel's cash line: each time the panel opens it counts from the cash the level
/// started with up to the cash now, in real time (the panel may sit over a slowed game), and says
/// what the level earned.
/// </summary>
public sealed class CashCountUp : Component
{
    public CashLabel? source;
    public Text? total;
    public Text? earned;
    public float seconds = 1.2f;

    private int _from;
    private int _to;
    private float _t;

    /// <summary>The figure shown now.</summary>
    public int Shown { get; private set; }

    protected override void OnEnable()
    {
        _to = Settings.GetInt(Keys.Cash);
        _from = source is not null && source ? Math.Min(source.atStart, _to) : _to;
        _t = 0f;
        Show(_from);
        if (earned is not null) earned.Value = "+" + CashText.Format(_to - _from);
    }

    protected override void Update()
    {
        if (Shown == _to) return;
        _t += Time.UnscaledDeltaTime;
        var k = seconds <= 0 ? 1f : Math.Clamp(_t / seconds, 0f, 1f);
        // Ease out: fast at first, settling on the total.
        var eased = 1f - (1f - k) * (1f - k);
        Show(k >= 1f ? _to : _from + (int)MathF.Round((_to - _from) * eased));
    }

    private void Show(int value)
    {
        Shown = value;
        if (total is not null) total.Value = CashText.Format(value);
    }
}
