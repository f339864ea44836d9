/*
 * Checks how driving into obstacles costs stars and finally the level, in car parking and bike
 * parking. Level() dresses vehicle 0 with the mode's hit counter and returns the opened rig. A
 * test then causes hits, by Ram against a solid hurdle or by Enter into a trigger tagged
 * "barrier", and reads the count, vibration, flash, effects and fail panel. Three hits are
 * survived, the fourth loses the level after a delay, and the loss is reported in a single event.
 * The last test covers an offroad zone that loses the level at once.
 */
using System.Numerics;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Ui;
using HaulPark.Game.Objectives;
using HaulPark.Game.State;
using HaulPark.Game.Tests.Level;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Objectives;

[Collection(ClassWideCollection.Name)]
public sealed class FailTests
{
    /// <summary>
    /// One shared instance, because the tests recognise the flash by reference with Assert.Same.
    /// </summary>
    private static readonly Material Flash = new(Shaders.Unlit, "HitFlash");

    /// <summary>A car parking or bike parking level whose vehicle counts its hits, with the hit and fail effects and three star images.</summary>
    private static LevelRig Level(GameMode mode)
    {
        var rig = new LevelRig(mode, level: 2, dress: s =>
        {
            var car = s.Vehicle(0);
            ObstacleHits hits = mode == Modes.BikeParking ? car.AddComponent<FailBikeParking>() : car.AddComponent<Fail>();
            hits.override_material = [Flash];
            hits.hit_effects = new GameObject("HitEffect");
            hits.hit_effects.SetActive(false);
            hits.fail_effects = new GameObject("FailEffect");
            hits.fail_effects.SetActive(false);
            // One image for each of the three hits that are survived; just the bike's counter gets
            // them.
            if (hits is FailBikeParking bike)
                bike.image_stars = Enumerable.Range(0, 3).Select(i => new GameObject($"Star{i}", s.Hud.Transform)).ToList();
            // Both modes get a sound source, so a PlayId of 0 on the bike means that its hits play
            // nothing, not that the sound is absent.
            car.AddComponent<AudioSource>().Clip = new AudioClip("bump", new float[441]);
        });
        return rig.Open();
    }

    private static ObstacleHits Hits(LevelRig rig) => rig.Vehicle(0).GetComponent<ObstacleHits>()!;
    private static int Buzzes(LevelRig rig) => rig.Rt.Module<Vibration>().Count;

    [Fact]
    public void Three_hits_flash_and_buzz_the_fourth_fails_the_level_3_s_later()
    {
        using var rig = Level(Modes.CarParking);
        var car = rig.Vehicle(0);
        var hits = Hits(rig);
        // The crates stand 20 m apart, at X 100, 120, 140 and 160, so that one ram meets one
        // crate.
        var crates = Enumerable.Range(0, 4).Select(i => Volumes.Hurdle(new Vector3(100f + 20f * i, 0.5f, 0f))).ToList();

        for (var i = 0; i < 3; i++) rig.Ram(car, crates[i]);
        Assert.Equal(3, hits.starscount);
        Assert.Equal(3, Buzzes(rig));
        Assert.Equal(3, car.GetComponent<AudioSource>()!.PlayId);
        Assert.False(car.GetComponent<Rigidbody>()!.IsKinematic);
        rig.Seconds(5);
        Assert.False(rig.Screen.FailPanel.ActiveSelf);

        rig.Ram(car, crates[3]);
        Assert.True(car.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(hits.fail_effects!.ActiveSelf);
        Assert.False(hits.hit_effects!.ActiveSelf);
        Assert.False(rig.Part(0, 7).ActiveSelf);
        // Counted from the return of Ram, the panel opens between 2.4 s and 2.4 + 0.2 = 2.6 s.
        // Until then the car is held kinematic with the fail effect showing.
        rig.Seconds(2.4);
        Assert.False(rig.Screen.FailPanel.ActiveSelf);
        rig.Seconds(0.2);
        Assert.True(rig.Screen.FailPanel.ActiveSelf);
        Assert.False(hits.fail_effects.ActiveSelf);
        Assert.Single(rig.Events, e => e.StartsWith("Fail_Level_Mode_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hit_obstacle_flashes_every_half_second_and_the_hit_effect_shows_for_1_5_s()
    {
        using var rig = Level(Modes.CarParking);
        var gate = Volumes.Trigger("barrier");
        var look = gate.AddComponent<MeshRenderer>();
        var own = look.Materials[0];
        var hits = Hits(rig);
        rig.Enter(rig.Vehicle(0), gate);
        Assert.Same(Flash, look.Materials[0]);
        Assert.True(hits.hit_effects!.ActiveSelf);
        var seen = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            rig.Seconds(0.25);
            seen.Add(look.Materials[0].Name);
        }
        // Samples fall 0.25 s apart and the look changes every half second: flash at 0.25, own
        // look at 0.5 and 0.75, flash at 1.0 and 1.25, own look at 1.5. The obstacle's own
        // material name is mapped to "CrateLook", so the expected list does not depend on it.
        Assert.Equal(["HitFlash", "CrateLook", "CrateLook", "HitFlash", "HitFlash", "CrateLook"], seen.Select(n => n == own.Name ? "CrateLook" : n));
        Assert.False(hits.hit_effects.ActiveSelf);
    }

    [Fact]
    public void Barriers_buzz_twice_and_a_moving_gate_stops_for_3_s()
    {
        using var rig = Level(Modes.CarParking);
        var car = rig.Vehicle(0);
        var gates = Enumerable.Range(0, 3).Select(_ => Volumes.Trigger("barrier")).ToList();
        foreach (var g in gates) g.AddComponent<MeshRenderer>();
        var swing = gates[0].AddComponent<Animator>();

        rig.Enter(car, gates[0]);
        Assert.False(swing.Enabled);
        Assert.Same(gates[0], Hits(rig).barrier);
        rig.Leave(car);
        rig.Enter(car, gates[1]);
        rig.Leave(car);
        rig.Enter(car, gates[2]);
        // Two buzzes for each of three barriers make 6, where a ram against a crate gives one.
        Assert.Equal(6, Buzzes(rig));
        Assert.Equal(3, Hits(rig).starscount);
        // These waits start after the third barrier although the gate stopped at the first. On
        // this count its animator comes back between 2.6 s and 2.6 + 0.3 = 2.9 s.
        rig.Seconds(2.6);
        Assert.False(swing.Enabled);
        rig.Seconds(0.3);
        Assert.True(swing.Enabled);
        Assert.False(rig.Screen.FailPanel.ActiveSelf);
    }

    [Fact]
    public void Bike_parking_takes_a_star_per_hit_and_fails_on_the_fourth()
    {
        using var rig = Level(Modes.BikeParking);
        var bike = rig.Vehicle(0);
        var stars = ((FailBikeParking)Hits(rig)).image_stars;
        var shown = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            var gate = Volumes.Trigger("barrier");
            gate.AddComponent<MeshRenderer>();
            rig.Enter(bike, gate);
            rig.Leave(bike);
            shown.Add(stars.Count(s => s.ActiveSelf));
        }
        // Stars left after each hit: 3 - 1 = 2, then 1, then 0. The fourth hit finds none to take
        // and fails the level.
        Assert.Equal([2, 1, 0, 0], shown);
        Assert.Equal(0, bike.GetComponent<AudioSource>()!.PlayId); // no hit sound on the bike
        Assert.True(bike.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(rig.Part(0, 0, 2).ActiveSelf);
        rig.Seconds(3.1);
        Assert.True(rig.Screen.FailPanel.ActiveSelf);
        // Bike parking's failure freezes the game.
        Assert.Equal(0f, rig.TimeScale);
    }

    [Fact]
    public void A_hit_after_the_fatal_one_does_not_report_the_failure_again()
    {
        using var rig = Level(Modes.CarParking);
        var car = rig.Vehicle(0);
        for (var i = 0; i < 5; i++)
        {
            var gate = Volumes.Trigger("barrier");
            gate.AddComponent<MeshRenderer>();
            rig.Enter(car, gate);
            rig.Leave(car);
        }
        // About 11.7 s, well past the delay seen for a single failure, so a second event has had
        // time to turn up.
        rig.Seconds(3.5 / 0.3);
        // The level was lost once; the fifth hit's failure is not shown or sent again.
        Assert.Single(rig.Events, e => e.StartsWith("Fail_Level_Mode_", StringComparison.Ordinal));
    }

    [Fact]
    public void Hitting_the_same_obstacle_twice_while_it_flashes_keeps_the_flash_look()
    {
        using var rig = Level(Modes.CarParking);
        var car = rig.Vehicle(0);
        var gate = Volumes.Trigger("barrier");
        var look = gate.AddComponent<MeshRenderer>();
        rig.Enter(car, gate);
        rig.Leave(car);
        rig.Enter(car, gate);
        rig.Seconds(3);
        Assert.Same(Flash, look.Materials[0]);
        // The second hit lands while the gate wears the flash, and the look saved for restoring is
        // then the flash itself. Both halves of the blink therefore show the same material, and
        // the gate keeps it afterwards.
        Assert.Same(Flash, Hits(rig).orignal_material[0]);
    }

    [Fact]
    public void Other_tags_are_not_hits()
    {
        using var rig = Level(Modes.CarParking);
        var car = rig.Vehicle(0);
        var wall = Volumes.Hurdle(new Vector3(100f, 0.5f, 0f));
        // The hurdle counts as an obstacle through its tag, so changing the tag is what makes this
        // ram harmless. The coin covers the trigger path in the same way.
        wall.Tag = "Untagged";
        rig.Ram(car, wall);
        rig.Enter(car, Volumes.Trigger("coin"));
        Assert.Equal(0, Hits(rig).starscount);
        Assert.Equal(0, Buzzes(rig));
    }

    [Fact]
    public void Stars_beyond_the_star_images_are_skipped_with_a_log_line()
    {
        using var rig = Level(Modes.BikeParking);
        var hits = (FailBikeParking)Hits(rig);
        hits.image_stars.RemoveAt(2);
        // With two images left, stars(2) turns off entries 0 and 1 and logs the absent entry 2
        // without throwing.
        hits.stars(2);
        Assert.All(hits.image_stars, s => Assert.False(s.ActiveSelf));
        Assert.Single(rig.Logs, l => l.Contains("image_stars has no entry 2", StringComparison.Ordinal));
        // No assertion follows: the call passes by not throwing on a negative index.
        hits.stars(-1);
    }

    [Fact]
    public void An_offroad_fail_zone_loses_the_level_once()
    {
        using var rig = new LevelRig(Modes.Offroad, level: 2).Open();
        var water = Volumes.Trigger("Untagged");
        water.AddComponent<fail_offroads>();
        var stray = LevelRig.MakeVehicle(rig.Vehicle(0).Transform.Parent!, 50);
        stray.Tag = "Untagged";
        stray.SetActive(true);
        rig.Enter(stray, water);
        Assert.False(rig.Screen.FailPanel.ActiveSelf);

        // The panel is checked without a wait, since this loss has no delay. Driving in a second
        // time must not send a second event.
        rig.Enter(rig.Vehicle(0), water);
        Assert.True(rig.Screen.FailPanel.ActiveSelf);
        rig.Leave(rig.Vehicle(0));
        rig.Enter(rig.Vehicle(0), water);
        Assert.Single(rig.Events, e => e.StartsWith("Fail_Level_Mode_", StringComparison.Ordinal));
    }
}
