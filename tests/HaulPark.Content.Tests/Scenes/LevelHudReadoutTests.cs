/*
 * Checks the texts and badges of the level's screen against the game state behind them. Each test
 * opens a scene in a LevelSceneRig, changes the state by driving, by writing a counter or the
 * store, or by calling the level's own methods, and lets at least one frame pass before reading
 * the text by object name. Where a name such as "Label" or "Count" is general, the under argument
 * limits the search to one panel or badge. The fail cases share one test, which picks the way of
 * losing by a word in its data.
 */
using HaulPark.Game.Levels;
using HaulPark.Content.Prefabs;
using HaulPark.Content.Scenes;
using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Input;
using HaulPark.Engine.Ui;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.Objectives;
using HaulPark.Game.State;

namespace HaulPark.Content.Tests.LevelScenes;

/// <summary>
/// What the level's screen tells the player while driving and after: the speed and gear, the knocks
/// taken, the cash and what the level earned, why a lost level was lost, and the hint button.
/// </summary>
[Collection(LaunchCollection.Name)]
public sealed class LevelHudReadoutTests
{
    [Theory]
    [InlineData(SceneNames.GPParking_KLO)]
    [InlineData(SceneNames.GPBikeParking_KLO)]
    [InlineData(SceneNames.Offroad_GP_KLO)]
    public void The_speedometer_reads_the_speed_and_shows_D_forwards_and_R_backing_up(string scene)
    {
        using var rig = new LevelSceneRig(scene, 3, LevelSceneTests.StraightBay(scene));
        // Standing still counts as forwards: the gear reads D before any key is pressed.
        Assert.Equal(("0", "D"), (rig.Text("Speed"), rig.Text("Label", under: "GearBox")));
        rig.Rt.Input.SetKey(Key.W, true);
        rig.Seconds(1.5f);
        rig.Rt.Input.SetKey(Key.W, false);
        var vehicle = rig.One<LevelRuntime>().Player!.GetComponent<WheeledVehicle>()!;
        var forwards = int.Parse(rig.Text("Speed"), System.Globalization.CultureInfo.InvariantCulture);
        // Rules out a readout stuck at 0, which could otherwise agree with a vehicle that never
        // moved.
        Assert.InRange(forwards, 5, 200);
        Assert.Equal((int)MathF.Round(vehicle.ForwardSpeed), forwards);
        Assert.Equal("D", rig.Text("Label", under: "GearBox"));

        // Brake to a stop, and the same pedal backs the vehicle up.
        rig.Rt.Input.SetKey(Key.S, true);
        // Waiting for -3 rather than just below zero keeps the rounded speed clear of 0 and the
        // direction beyond doubt when the readout is checked.
        Assert.True(rig.Until(() => vehicle.ForwardSpeed < -3f, 8f), "the vehicle never backed up");
        rig.Frames(1);
        Assert.Equal("R", rig.Text("Label", under: "GearBox"));
        // The readout has no sign, so the speed is negated first: -3.4 must show as 3, with the R
        // alone telling the direction.
        Assert.Equal((int)MathF.Round(-vehicle.ForwardSpeed), int.Parse(rig.Text("Speed"), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(SceneNames.GPParking_KLO, true)]
    [InlineData(SceneNames.GPBikeParking_KLO, true)]
    [InlineData(SceneNames.Offroad_GP_KLO, false)]
    public void The_knock_counter_shows_in_the_modes_that_count_knocks(string scene, bool counts)
    {
        using var rig = new LevelSceneRig(scene, 3);
        rig.Frames(2);
        Assert.Equal(counts, rig.Shown("KnockBadge"));
        if (!counts) return;
        Assert.Equal("0 / 3", rig.Text("Count", under: "KnockBadge"));
        // The counter is written directly, so this covers only the way from the count to the
        // badge. The cone test below covers a real collision.
        rig.One<ObstacleHits>().starscount = 2;
        rig.Frames(1);
        Assert.Equal("2 / 3", rig.Text("Count", under: "KnockBadge"));
    }

    [Fact]
    public void A_knock_on_a_cone_shows_on_the_counter()
    {
        // Bike parking level 3 has a cone dead ahead of the start.
        using var rig = new LevelSceneRig(SceneNames.GPBikeParking_KLO, 2);
        var hits = rig.One<FailBikeParking>();
        rig.Rt.Input.SetKey(Key.W, true);
        Assert.True(rig.Until(() => hits.starscount > 0, 6f), "the bike never reached the cone");
        rig.Frames(1);
        Assert.Equal("1 / 3", rig.Text("Count", under: "KnockBadge"));
    }

    /// <summary>
    /// Each row holds the way of losing, the scene and the line the panel must show. Water and
    /// cliff appear only with the offroad scene.
    /// </summary>
    public static TheoryData<string, string, string> FailCases => new()
    {
        { "time up", SceneNames.GPParking_KLO, LevelFailReasons.Line(LevelFailReason.TimeUp) },
        { "knocks", SceneNames.GPParking_KLO, LevelFailReasons.Line(LevelFailReason.TooManyKnocks) },
        { "knocks", SceneNames.GPBikeParking_KLO, LevelFailReasons.Line(LevelFailReason.TooManyKnocks) },
        { "time up", SceneNames.Offroad_GP_KLO, LevelFailReasons.Line(LevelFailReason.TimeUp) },
        { "water", SceneNames.Offroad_GP_KLO, LevelFailReasons.Line(LevelFailReason.Water) },
        { "cliff", SceneNames.Offroad_GP_KLO, LevelFailReasons.Line(LevelFailReason.Drop) },
    };

    [Theory]
    [MemberData(nameof(FailCases))]
    public void The_fail_panel_says_why_the_level_was_lost(string how, string scene, string line)
    {
        var lot = LevelSceneTests.StraightBay(scene);
        // The word from the data also names the fail zone, which is how one branch serves both
        // water and cliff. The target moves to Z -30 and the zone replaces the lot's own, so
        // holding the gas loses the level instead of winning it.
        if (how is "water" or "cliff") lot = lot with { Target = lot.Target with { Z = -30 }, FailZones = [new Zone(how, 0, 5, 12, 8)] };
        using var rig = new LevelSceneRig(scene, 3, lot);
        switch (how)
        {
            case "time up":
                // Leaves a third of a second on the clock, so the level runs out of time by its
                // own countdown.
                rig.One<LevelTimer>().timeToCompleteLevel = 0.3f;
                break;
            case "knocks":
                // The fourth knock's report, as the hit counter makes it 3 s after the crash.
                var hits = rig.One<ObstacleHits>();
                // The count is set before failure() is called, so the report is made with the
                // count already past what is allowed.
                hits.starscount = ObstacleHits.AllowedHits + 1;
                hits.failure();
                break;
            // Water and cliff both end here: the vehicle simply drives until the zone is reached.
            default:
                rig.Rt.Input.SetKey(Key.W, true);
                break;
        }
        Assert.True(rig.Until(() => rig.Shown("FailPanel"), 10f), "the level was not lost");
        rig.Frames(1);
        Assert.Equal(line, rig.Text("Line", under: "FailPanel"));
        // The expected line comes from the same function the game may use, so a reason without a
        // line of its own could match by falling back to the unknown one. This rules that out.
        Assert.NotEqual(LevelFailReasons.Line(LevelFailReason.Unknown), line);
    }

    [Fact]
    public void The_cash_shows_in_the_top_bar_and_the_complete_panel_counts_up_what_the_level_earned()
    {
        var scene = SceneNames.GPParking_KLO;
        // The 1200 is in the store before the level opens, so it becomes the amount the earnings
        // are measured from: 1500 - 1200 gives the +300 checked below.
        using var rig = new LevelSceneRig(scene, 3, LevelSceneTests.StraightBay(scene), (Keys.Cash, 1200));
        rig.Frames(1);
        Assert.Equal("1 200", rig.Text("Amount", under: "CashBadge"));
        // Three coins on the way.
        rig.Store.SetInt(Keys.Cash, 1500);
        rig.Frames(1);
        Assert.Equal("1 500", rig.Text("Amount", under: "CashBadge"));

        rig.One<LevelHud>().SuccessPannel();
        rig.Frames(1);
        var total = rig.Object("CashRow").GetComponent<CashCountUp>()!;
        // Three points of the count are checked: near 1200 after the first frame, strictly between
        // the two amounts half a second later, and exactly 1500 after two seconds.
        Assert.InRange(total.Shown, 1200, 1300);
        Assert.Equal("+300", rig.Text("Earned", under: "CashRow"));
        rig.Seconds(0.5f);
        Assert.InRange(total.Shown, 1201, 1499);
        rig.Seconds(1.5f);
        Assert.Equal("1 500", rig.Text("Total", under: "CashRow"));
    }

    [Fact]
    public void The_hint_button_beside_the_pedals_paints_the_way_as_H_does()
    {
        var scene = SceneNames.GPParking_KLO;
        using var rig = new LevelSceneRig(scene, 3, LevelSceneTests.StraightBay(scene));
        rig.Frames(2);
        // With no path in the scene beforehand, the one found at the end can only have come from
        // the click.
        Assert.DoesNotContain(rig.Rt.Scenes.AllObjects(includeInactive: false), g => g.Name == "HintPath");
        var hint = rig.Object("HintButton").GetComponent<RectTransform>()!.ScreenRect;
        var brake = rig.Object("Brake").GetComponent<RectTransform>()!.ScreenRect;
        // Level with the pedals, just left of the brake.
        Assert.InRange(brake.X - hint.XMax, 0f, brake.Width);
        // The hint's YMax must fall within the brake's own span, with one unit of slack for
        // rounding.
        Assert.InRange(hint.YMax, brake.Y, brake.YMax + 1);
        rig.Click("HintButton");
        Assert.Contains(rig.Rt.Scenes.AllObjects(includeInactive: false), g => g.Name == "HintPath");
    }
}
