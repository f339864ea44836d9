/*
 * Plays the parking, bike parking and offroad scenes headless and checks what the player would
 * meet: the level built from its file, the clock, winning, losing, pausing and the look of the
 * world. Each test makes its own LevelSceneRig, which has already loaded the scene and run a frame
 * when its constructor returns. The test then feeds it keys, clicks and simulated time, and reads
 * the outcome from the scene's objects and the settings store. Where a course must be predictable,
 * Lot or StraightBay supplies a level in place of the shipped file. Level indices count from zero,
 * while names and numbers on screen are one higher.
 */
using HaulPark.Content.Art;
using HaulPark.Game.Levels;
using HaulPark.Content.Prefabs;
using HaulPark.Content.Scenes;
using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Ui;
using HaulPark.Game.Level;
using HaulPark.Game.State;

namespace HaulPark.Content.Tests.LevelScenes;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because a running
/// game is also reached through statics, such as EngineObject.FindObjectsOfType in the session
/// tests.
/// </summary>
[Collection(LaunchCollection.Name)]
public sealed class LevelSceneTests
{
    public static readonly TheoryData<string> Scenes = [SceneNames.GPParking_KLO, SceneNames.GPBikeParking_KLO, SceneNames.Offroad_GP_KLO];

    /// <summary>
    /// The folder is the key LevelLibrary finds a mode's levels by. The scene must belong to a
    /// mode, since a null from ByScene is not handled.
    /// </summary>
    private static string FileMode(string scene) => Modes.ByScene(scene)!.LevelFolder;

    /// <summary>Every level file the game ships, by scene and index.</summary>
    public static TheoryData<string, int> EveryLevel()
    {
        var data = new TheoryData<string, int>();
        foreach (var scene in new[] { SceneNames.GPParking_KLO, SceneNames.GPBikeParking_KLO, SceneNames.Offroad_GP_KLO })
        {
            var mode = LevelSceneRig.ModeOf(scene);
            // LevelCount bounds the indices, and Exists drops those without a file, so each case
            // has a file to compare the scene with.
            for (var i = 0; i < mode.LevelCount; i++)
                if (LevelLibrary.Exists(FileMode(scene), i)) data.Add(scene, i);
        }
        return data;
    }

    /// <summary>
    /// Compares the built scene with the file's own counts and positions, so a level that is edited
    /// needs no change here.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Every_level_file_builds_its_group_and_starts_the_vehicle_on_its_start(string scene, int index)
    {
        using var rig = new LevelSceneRig(scene, index);
        var level = rig.One<LevelRuntime>();
        var file = LevelLibrary.Get(FileMode(scene), index);
        // Same compares references: the scene must hold the very object the library returns, so
        // Get has to give one instance per folder and index.
        Assert.Same(file, level.Data);
        Assert.Equal($"Level{index + 1}", level.Name);
        Assert.True(level.GameObject.ActiveInHierarchy);

        // Only the level played is built; the others are empty and switched off.
        var groups = rig.Object("Levels").Transform;
        Assert.Equal(LevelSceneRig.ModeOf(scene).LevelCount, groups.ChildCount);
        for (var i = 0; i < groups.ChildCount; i++)
        {
            var g = groups.GetChild(i).GameObject;
            Assert.Equal(i == index, g.ActiveSelf);
            if (i != index) Assert.Equal(0, g.Transform.ChildCount);
        }

        var v = level.Player!.Transform.Position;
        // Adds the offsets along X and Z and leaves height out. A vehicle 0.3 off in X and 0.1 off
        // in Z gives 0.4 and passes.
        Assert.InRange(MathF.Abs(v.X - file.Start.X) + MathF.Abs(v.Z - file.Start.Z), 0f, 0.5f);
        Assert.Equal(file.Obstacles.Count, Count(level, "Hurdles"));
        Assert.Equal(file.Barriers.Count, Count(level, "barrier"));
        // The file keeps pickups in one list, but the scene tags them in three ways, so the three
        // counts are summed.
        Assert.Equal(file.Pickups.Count, Count(level, "coin") + Count(level, "health") + Count(level, "Gift"));
        Assert.True(level.Target!.GetComponent<Collider>()!.IsTrigger);
        Assert.True(rig.Shown("TimerDisplay"));
        Assert.Equal((index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Text("LevelNumber"));
    }

    /// <summary>
    /// Leaves out the level's own object and includes inactive ones, because the walk below does
    /// not look at the active state.
    /// </summary>
    private static int Count(Component level, string tag) => Descendants(level.Transform).Count(t => t.GameObject.CompareTag(tag));

    /// <summary>
    /// Walks depth first, giving a parent before its children. It is lazy, so First can stop the
    /// walk early.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    /// <summary>
    /// The panel holds the level by setting the time scale to zero: simulated seconds pass, but the
    /// countdown does not move until OkButton sets the scale back to one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_first_level_waits_behind_its_instructions_until_they_are_closed(string scene)
    {
        using var rig = new LevelSceneRig(scene, 0);
        Assert.Equal("1", rig.Text("LevelNumber"));
        Assert.True(rig.Shown("InstructionPanel"));
        Assert.Equal(0f, rig.TimeScale);
        // Runs one more frame before the clock's text is noted as the baseline for both
        // comparisons.
        rig.Frames(1);
        var clock = rig.Text("Clock");
        rig.Seconds(2);
        Assert.Equal(clock, rig.Text("Clock"));

        rig.Click("OkButton");
        Assert.False(rig.Shown("InstructionPanel"));
        Assert.Equal(1f, rig.TimeScale);
        Assert.True(rig.Shown("StartEffect"));
        rig.Seconds(2);
        Assert.NotEqual(clock, rig.Text("Clock"));
    }

    /// <summary>A bare lot with the bay straight ahead of the start, 30 m on.</summary>
    internal static LevelData StraightBay(string scene) => scene switch
    {
        SceneNames.GPBikeParking_KLO => Lot("bikeparking", "city", new Spot(0, -5, 0, 1.5f, 2.8f)),
        SceneNames.Offroad_GP_KLO => Lot("offroad", "forest", new Spot(0, -5, 0, 6f, 6f, "centre")),
        _ => Lot("parking", "city", new Spot(0, -5, 0, 3.4f, 6f)),
    };

    /// <summary>
    /// The start at z = 25 faces towards negative Z, so a target at z = -5 lies 30 m ahead. Number
    /// 4 matches index 3, which the tests using these lots pass to the rig.
    /// </summary>
    private static LevelData Lot(string mode, string environment, Spot target) => new()
    {
        Mode = mode, Number = 4, Name = "Straight In", Environment = environment, Ground = new Size2(40, 80),
        Start = new Pose(0, 25, 0), Target = target,
    };

    /// <summary>
    /// Holding W is enough to win, because the lot has no obstacles and the bay is in line with the
    /// start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void Driving_straight_into_the_bay_parks_and_wins_five_seconds_later(string scene)
    {
        // Level 4 is the furthest the player has reached, so every mode moves its progress on.
        var mode = LevelSceneRig.ModeOf(scene);
        using var rig = new LevelSceneRig(scene, 3, StraightBay(scene), (mode.ProgressKey, 3));
        rig.Rt.Input.SetKey(Key.W, true);
        Assert.True(rig.Until(() => rig.Shown("ParkingImage"), 20f), "the vehicle never reached the bay");
        rig.Rt.Input.SetKey(Key.W, false);
        Assert.True(rig.Object("OrbitCamera").ActiveSelf);
        Assert.False(rig.Object("CarCamera").ActiveSelf);
        // A kinematic body no longer answers to forces, so the parked vehicle stays put while the
        // five seconds run.
        Assert.True(rig.One<LevelRuntime>().Player!.GetComponent<Rigidbody>()!.IsKinematic);

        // The two waits bracket the five-second delay: at 4.8 s the panel must still be hidden and
        // the image about 4.8 / 5 = 0.96 full, and at 5.2 s the panel must be up.
        rig.Seconds(4.8f);
        Assert.False(rig.Shown("CompletePanel"));
        Assert.True(rig.Object("ParkingImage").GetComponent<Image>()!.FillAmount > 0.9f);
        rig.Seconds(0.4f);
        Assert.True(rig.Shown("CompletePanel"));
        Assert.Equal(4, rig.Store.GetInt(mode.ProgressKey));
        Assert.Contains(rig.Events, e => e.StartsWith("Success_Level_Mode_", StringComparison.Ordinal));
        rig.Seconds(1.2f);
        Assert.True(rig.Shown("StarParticles"));

        rig.Click("NextButton");
        rig.Frames(2);
        // Next moves the stored selection from index 3 to 4, which is what the following launch of
        // the scene would read.
        Assert.Equal(4, rig.Store.GetInt(mode.SelectedLevelKey));
    }

    /// <summary>
    /// Shortens the countdown instead of waiting out the level, then follows the restart from the
    /// fail panel.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void Running_out_of_time_shows_the_time_up_banner_and_the_fail_panel(string scene)
    {
        using var rig = new LevelSceneRig(scene, 2);
        var timer = rig.One<LevelTimer>();
        // The rig has already run one frame, so the countdown is a sixtieth of a second short.
        // Adding it back and rounding restores the whole number: a limit of 120 reads about 119.98
        // and becomes 120.
        Assert.Equal(LevelLibrary.Durations(FileMode(scene)).TimeToCompleteLevels[2], (int)MathF.Round(timer.timeToCompleteLevel + 1f / 60));
        timer.timeToCompleteLevel = 0.5f;
        rig.Seconds(1);
        Assert.True(rig.Shown("FailPanel"));
        Assert.True(rig.Shown("TimesUpBanner"));
        Assert.Equal(LevelTimer.TimesUpText, rig.Text("TimesUpText"));
        Assert.Equal("00:00", rig.Text("Clock"));
        Assert.False(rig.Shown(scene == SceneNames.GPBikeParking_KLO ? "BikeController" : "CarController"));

        rig.Click("RestartButton");
        // The first load is the rig's own, so a count of two means the restart has happened.
        Assert.True(rig.Until(() => rig.Loads.Count == 2, 3f), "the level was not loaded again");
        rig.Frames(1);
        Assert.Equal(scene, rig.ActiveScene);
        Assert.False(rig.Shown("FailPanel"));
    }

    /// <summary>
    /// Home is pressed while the game is paused, so leaving the level must work with the time scale
    /// at zero.
    /// </summary>
    [Fact]
    public void Pause_resume_and_home_are_the_panel_buttons()
    {
        using var rig = new LevelSceneRig(SceneNames.GPParking_KLO, 5);
        rig.Click("PauseButton");
        Assert.True(rig.Shown("PausePanel"));
        Assert.Equal(0f, rig.TimeScale);
        rig.Click("ResumeButton");
        Assert.False(rig.Shown("PausePanel"));
        Assert.Equal(1f, rig.TimeScale);
        rig.Click("PauseButton");
        rig.Click("HomeButton");
        rig.Frames(3);
        Assert.Equal(SceneNames.CarSelection_KLO, rig.ActiveScene);
    }

    /// <summary>
    /// The level is a zero-based index, and red alone is enough to tell the three colours apart. It
    /// is compared to two decimals.
    /// </summary>
    [Theory]
    [InlineData(0, 0.55f)]   // grey
    [InlineData(7, 0.2f)]    // green
    [InlineData(12, 0.12f)]  // black
    public void The_fences_take_the_colour_of_the_car_park_level(int level, float red)
    {
        using var rig = new LevelSceneRig(SceneNames.GPParking_KLO, level);
        var band = Descendants(rig.Object("Scenery").Transform).First(t => t.Name == "Band").GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(red, band.Material.Color.R, 2);
    }

    /// <summary>
    /// The choice is put in the settings before launch, since the scene reads it while it is being
    /// built.
    /// </summary>
    [Theory]
    [InlineData(1, "snow", "SnowSky")]
    [InlineData(2, "forest", "ForestSky")]
    [InlineData(3, "desert", "DesertSky")]
    public void The_offroad_world_follows_the_mode_screen_choice(int choice, string world, string sky)
    {
        using var rig = new LevelSceneRig(SceneNames.Offroad_GP_KLO, 4, null, (Keys.modeselect, choice));
        var ground = rig.Object("Scenery").Transform.Find("Ground")!.GameObject.GetComponent<MeshRenderer>()!.Material;
        // Dressing a fresh material gives the expected texture without naming it. Same then
        // requires Dress to hand out one shared texture per world.
        var expected = new Material();
        LevelMaterials.Dress(expected, world);
        Assert.Same(expected.MainTexture, ground.MainTexture);
        Assert.Equal(sky, ((Material)rig.Rt.Scenes.ActiveScene.Environment.Skybox!).Name);
    }

    /// <summary>
    /// W stays down after the hit, so the bike keeps pressing on the cone. Contact that lasts must
    /// not count as further hits.
    /// </summary>
    [Fact]
    public void Riding_into_a_cone_and_pushing_on_against_it_costs_one_star()
    {
        // Bike parking level 3 has a cone dead ahead of the start.
        using var rig = new LevelSceneRig(SceneNames.GPBikeParking_KLO, 2);
        var hits = rig.One<Game.Objectives.FailBikeParking>();
        rig.Rt.Input.SetKey(Key.W, true);
        Assert.True(rig.Until(() => hits.starscount > 0, 6f), "the bike never reached the cone");
        rig.Seconds(0.9f);
        Assert.Equal(1, hits.starscount);
        Assert.False(rig.Shown("Star1"));
        Assert.True(rig.Shown("Star2"));
        Assert.False(rig.Shown("FailEffect"));
    }

    /// <summary>
    /// Both kinds of zone must end the level on entry, with no delay and without the target being
    /// reached.
    /// </summary>
    [Theory]
    [InlineData("water")]
    [InlineData("cliff")]
    public void Driving_the_quad_into_water_or_over_a_drop_loses_the_level_at_once(string kind)
    {
        // The zone lies across the straight line from the start at z = 25 to the target at z =
        // -30, so the quad meets it first.
        var lot = Lot("offroad", "forest", new Spot(0, -30, 0, 6f, 6f, "centre")) with
        {
            FailZones = [new Zone(kind, 0, 5, 12, 8)],
        };
        using var rig = new LevelSceneRig(SceneNames.Offroad_GP_KLO, 3, lot);
        rig.Rt.Input.SetKey(Key.W, true);
        Assert.True(rig.Until(() => rig.Shown("FailPanel"), 10f), "driving into the zone did not lose the level");
        var z = rig.One<LevelRuntime>().Player!.Transform.Position.Z;
        // The zone is 8 deep around z = 5, so it spans 1 to 9. The range shows the level was lost
        // at or inside the near edge, not after crossing.
        Assert.InRange(z, 1f, 9.5f);
        Assert.False(rig.Shown("CarController"));
    }
}
