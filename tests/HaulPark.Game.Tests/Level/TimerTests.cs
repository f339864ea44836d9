/*
 * Checks the level countdown from its starting value to the fail panel. LevelTimer.Display is
 * tested directly as a plain function, and the other tests open a level through LevelRig,
 * overwrite timeToCompleteLevel or the duration list, and step the rig in seconds or single
 * frames. Shortening the remaining time lets a test reach time-up within a few frames instead of
 * playing a whole minute. Failures are counted by their Fail_Level_Mode_ events, which shows both
 * that time-up is reported and that it is not reported twice.
 */
using HaulPark.Game.Level;
using HaulPark.Game.State;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Level;

[Collection(ClassWideCollection.Name)]
public sealed class TimerTests
{
    private static GameMode M(int number) => Modes.ByNumber(number)!;

    /// <summary>
    /// Seconds are cut, not rounded, so 59.9 shows 00:59. Ten minutes show as 010:00: the leading
    /// zero stays in front of a two-digit minute count. Values below zero show 00:00, which covers
    /// a last frame that overshoots.
    /// </summary>
    [Theory]
    [InlineData(95f, "01:35")]
    [InlineData(5.7f, "00:05")]
    [InlineData(0.4f, "00:00")]
    [InlineData(600f, "010:00")]
    [InlineData(61f, "01:01")]
    [InlineData(59.9f, "00:59")]
    [InlineData(-0.01f, "00:00")]
    [InlineData(-1.5f, "00:00")]
    public void The_countdown_shows_minutes_and_two_digit_seconds(float secondsLeft, string shown)
        => Assert.Equal(shown, LevelTimer.Display(secondsLeft));

    /// <summary>
    /// Indexes 27 and -3 share entry 7 and so both get 67 s in mode 3: -3 % 10 is -3, plus 10 is 7.
    /// Index -10 comes back to entry 0.
    /// </summary>
    [Theory]
    [InlineData(3, 27, 67)]
    [InlineData(4, 40, 60)]
    [InlineData(1, 13, 63)]
    [InlineData(3, -3, 67)]
    [InlineData(5, -10, 60)]
    public void Durations_repeat_every_ten_levels(int mode, int level, int seconds)
    {
        using var rig = new LevelRig(M(mode), level).Open();
        Assert.Equal(((level % 10) + 10) % 10, rig.Countdown.remainder);
        // The lower bound leaves 0.02 s for time already counted while the level opened.
        Assert.InRange(rig.Countdown.timeToCompleteLevel, seconds - 0.02f, seconds);
    }

    [Theory]
    [InlineData(1, "after p failing")]
    [InlineData(2, "after p failing")]
    [InlineData(3, "after p failing")]
    [InlineData(4, null)]
    [InlineData(5, null)]
    public void Time_up_is_handled_once_per_arming(int mode, string? line)
    {
        using var rig = new LevelRig(M(mode), level: 3).Open();
        var s = rig;
        // With 0.5 s left, the banner must still be off after 0.4 s and on after 0.6 s.
        s.Countdown.timeToCompleteLevel = 0.5f;
        rig.Seconds(0.4);
        Assert.False(s.Screen.TimesUpBanner.ActiveSelf);
        rig.Seconds(0.2);
        Assert.True(s.Screen.TimesUpBanner.ActiveSelf);
        Assert.Equal("Time's Up You Are Late ", s.Screen.TimesUpText.Value);
        Assert.True(s.Screen.FailPanel.ActiveSelf);

        // Slow motion behind the fail panel: later frames keep 00:00 and report nothing more.
        rig.Seconds(3);
        Assert.Equal("00:00", s.Screen.Clock.Value);
        Assert.Single(rig.Events, e => e.StartsWith("Fail_Level_Mode_", StringComparison.Ordinal));
        Assert.Equal(line is null ? 0 : 1, rig.Logs.Count(l => l == line));

        // Armed again with 10 s, it can run out again.
        rig.Rt.Time.TimeScale = 1f;
        s.Countdown.starton_failtime();
        rig.Seconds(9.9);
        Assert.Single(rig.Events, e => e.StartsWith("Fail_Level_Mode_", StringComparison.Ordinal));
        rig.Seconds(0.2);
        Assert.Equal(2, rig.Events.Count(e => e.StartsWith("Fail_Level_Mode_", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_restart_after_time_up_arms_the_countdown_afresh()
    {
        using var rig = new LevelRig(Modes.CarParking, level: 4).Open();
        rig.Countdown.timeToCompleteLevel = 0.1f;
        rig.Seconds(0.3);
        Assert.True(TimeControllerParking.isTimeOver);
        rig.Hud.RestartButton();
        // The restart gets half a second to take effect. isTimeOver is static, so it has to be
        // cleared by the restart and does not go away with the old run.
        rig.Seconds(0.5);
        Assert.False(TimeControllerParking.isTimeOver);
        Assert.False(rig.Screen.FailPanel.ActiveSelf);
        rig.Countdown.timeToCompleteLevel = 0.1f;
        rig.Seconds(0.3);
        // The rig's event list spans the restart, so two events mean one failure before it and one
        // after.
        Assert.Equal(2, rig.Events.Count(e => e.StartsWith("Fail_Level_Mode_", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_zero_duration_expires_on_the_first_running_frame()
    {
        // The duration is zeroed in the dress callback, before the level reads it. Level index 3
        // uses entry 3.
        using var rig = new LevelRig(Modes.BikeParking, level: 3, dress: s => s.Countdown.timeToCompleteLevels[3] = 0).Open();
        rig.Frames(1);
        Assert.True(rig.Screen.FailPanel.ActiveSelf);
        Assert.Equal("00:00", rig.Screen.Clock.Value);
    }

    [Fact]
    public void The_display_lags_the_countdown_by_one_frame()
    {
        using var rig = new LevelRig(Modes.Offroad, level: 3).Open();
        // The first frame writes 60.005 as 01:00 and only then takes its own time off, which
        // brings the value below 60; the second frame therefore writes 00:59. Subtracting before
        // writing would show 00:59 at once.
        rig.Countdown.timeToCompleteLevel = 60.005f;
        rig.Frames(1);
        Assert.Equal("01:00", rig.Screen.Clock.Value);
        rig.Frames(1);
        Assert.Equal("00:59", rig.Screen.Clock.Value);
    }

    [Fact]
    public void A_duration_list_too_short_for_the_level_starts_it_with_no_time()
    {
        // Index 8 has no entry in a list of two. The miss is logged once, the countdown starts at
        // zero, and the next frame fails the level.
        using var rig = new LevelRig(Modes.CarParking, level: 8, dress: s => s.Countdown.timeToCompleteLevels = [30, 40]).Open();
        Assert.Single(rig.Logs, l => l.Contains("timeToCompleteLevels has no entry 8", StringComparison.Ordinal));
        rig.Frames(1);
        Assert.True(rig.Screen.FailPanel.ActiveSelf);
    }
}
