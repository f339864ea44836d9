/*
 * Verifies for the five modes that the first result of a level is final. Open builds the rig that
 * suits the mode, Park brings a vehicle to its winning spot, and the tests then force the opposite
 * result through the countdown and through direct calls on the hud. They compare panels, event
 * counts, stored progress and time scale, since a late result could leak through any of these.
 */
using HaulPark.Engine.Core;
using HaulPark.Game.Level;
using HaulPark.Game.Objectives;
using HaulPark.Game.State;
using HaulPark.Game.Tests.Objectives;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Level;

/// <summary>A level shows one result: whichever of the win and the loss comes first stands.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class FirstResultTests
{
    /// <summary>
    /// Per mode: the level played, how long after its winning park the result panel opens, and the
    /// progress value a win would store (with the key set beforehand where the mode needs it).
    /// </summary>
    public sealed record Case(int Mode, int Level, double Wait, int? ProgressBefore, int ProgressAfterWin)
    {
        /// <summary>
        /// Cases uses only the number constants of Modes, so the lookup is expected to find a mode.
        /// ToString gives the test runner a readable case name.
        /// </summary>
        public GameMode M => Modes.ByNumber(Mode)!;
        public override string ToString() => M.ProgressKey;
    }

    /// <summary>
    /// Car transport and offroad raise their progress only when it equals the level played, so it
    /// is set first: 1 becomes 2 and 6 becomes 7. The other modes start without a key and store the
    /// level plus one.
    /// </summary>
    public static TheoryData<Case> Cases =>
    [
        new(Modes.CarTransportNumber, 1, ParkingPointColliderWait, 1, 2),
        new(Modes.BikeTransportNumber, 1, 0, null, 2),
        new(Modes.CarParkingNumber, 6, ParkingTarget.SuccessDelay, null, 7),
        new(Modes.BikeParkingNumber, 6, ParkingTarget.SuccessDelay, null, 7),
        new(Modes.OffroadNumber, 6, ParkingTarget.SuccessDelay, 6, 7),
    ];

    private const double ParkingPointColliderWait = Game.Objectives.Transport.ParkingPointCollider.WinCheckDelay;

    /// <summary>
    /// The two transport modes have the lowest numbers and need the TransportRig set-up. Progress
    /// is written after the scene has opened, so a win has to read it when it happens.
    /// </summary>
    private static LevelRig Open(Case c)
    {
        var rig = c.Mode <= Modes.BikeTransportNumber ? TransportRig.Open(c.M, c.Level) : new LevelRig(c.M, c.Level).Open();
        if (c.ProgressBefore is { } p) rig.Store.SetInt(c.M.ProgressKey, p);
        return rig;
    }

    /// <summary>
    /// Transport parks the level's first vehicle through the rig. In the other modes vehicle 0
    /// enters a new trigger that carries the parking component of that mode.
    /// </summary>
    private static void Park(LevelRig rig, Case c)
    {
        var s = rig;
        if (c.Mode <= Modes.BikeTransportNumber)
        {
            rig.ParkNow(s.Vehicle(TransportRig.First(c.M, c.Level)));
            return;
        }
        var spot = Volumes.Trigger("Untagged");
        switch (c.Mode)
        {
            case Modes.CarParkingNumber: spot.AddComponent<ParkingPointColliderParking>(); break;
            case Modes.BikeParkingNumber: spot.AddComponent<ParkingPointColliderBikeParking>(); break;
            default: spot.AddComponent<ParkingPoint_Offroad>(); break;
        }
        rig.Enter(s.Vehicle(0), spot);
    }

    /// <summary>
    /// Event names end in the mode name and level, so only the start is compared.
    /// </summary>
    private static int Count(LevelRig rig, string prefix) => rig.Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_time_up_after_the_winning_park_is_not_shown_and_the_countdown_stops(Case c)
    {
        using var rig = Open(c);
        var s = rig;
        Park(rig, c);
        // The clock would run out during the wait for the result.
        s.Countdown.timeToCompleteLevel = 0.5f;
        // The extra 0.2 s gives the panel time to open. Where the wait is 0, only 0.2 of the 0.5 s
        // pass here, and the 5 s further down are what would use up the clock.
        rig.Seconds(c.Wait + 0.2);
        Assert.True(s.Screen.CompletePanel.ActiveSelf);
        var left = s.Countdown.timeToCompleteLevel;
        Assert.True(left > 0f);

        // Long after, and with a late failure report too, the win is all there is.
        s.Hud.OnFail();
        s.Hud.OnTimesUp();
        rig.Seconds(5);
        Assert.Equal(left, s.Countdown.timeToCompleteLevel);
        Assert.False(s.Screen.FailPanel.ActiveSelf);
        Assert.False(s.Screen.TimesUpBanner.ActiveSelf);
        Assert.Equal(0, Count(rig, "Fail_Level_Mode_"));
        Assert.Equal(1, Count(rig, "Success_Level_Mode_"));
        // A failure would have slowed or stopped the game, so a scale of 1 shows that none got
        // through.
        Assert.Equal(1f, rig.TimeScale);
        Assert.Equal(c.ProgressAfterWin, rig.Setting(c.M.ProgressKey));
        Assert.Equal(LevelResult.Won, s.Hud.Result);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_park_after_the_time_up_wins_nothing(Case c)
    {
        using var rig = Open(c);
        var s = rig;
        s.Countdown.timeToCompleteLevel = 0.1f;
        rig.Seconds(0.2);
        Assert.True(s.Screen.FailPanel.ActiveSelf);
        // Counted after the loss, which may ask for an ad itself, so that only asks caused by the
        // late win would show.
        var asked = rig.InterstitialAsks;
        // Even if the vehicle still reaches its spot (the game running on behind the panel).
        rig.Rt.Time.TimeScale = 1f;
        Park(rig, c);
        rig.Seconds(c.Wait + 1);
        // Calls the win directly as well, so the hud itself has to refuse it, whatever the parking
        // code does.
        s.Hud.SuccessPannel();
        Assert.False(s.Screen.CompletePanel.ActiveSelf);
        Assert.Equal(0, Count(rig, "Success_Level_Mode_"));
        Assert.Equal(1, Count(rig, "Fail_Level_Mode_"));
        // Where no progress was stored, the key must still be absent. Otherwise the old value must
        // be unchanged.
        Assert.Equal(c.ProgressBefore is not null, rig.Store.HasKey(c.M.ProgressKey));
        if (c.ProgressBefore is { } p) Assert.Equal(p, rig.Setting(c.M.ProgressKey));
        Assert.Equal(asked, rig.InterstitialAsks);
        Assert.Equal(LevelResult.Lost, s.Hud.Result);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_second_failure_is_not_shown_again(Case c)
    {
        using var rig = Open(c);
        var s = rig;
        s.Hud.OnFail();
        var scale = rig.TimeScale;
        // Hidden by hand, so that a second failure opening the panel again would be seen.
        s.Screen.FailPanel.SetActive(false);
        s.Hud.OnFail();
        s.Countdown.timeToCompleteLevel = 0.1f;
        rig.Seconds(0.5);
        Assert.False(s.Screen.FailPanel.ActiveSelf);
        Assert.False(s.Screen.TimesUpBanner.ActiveSelf);
        Assert.Equal(scale, rig.TimeScale);
        Assert.Equal(1, Count(rig, "Fail_Level_Mode_"));
    }
}
