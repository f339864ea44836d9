/*
 * Plays real level scenes through a LevelSceneRig and checks the feedback that knocks, braking and
 * parking produce. Each test builds its own rig, holds keys or places the vehicle by hand, moves
 * simulated time on with Frames, Seconds or Until, and then reads the components directly. The
 * order matters: state is read only after frames have run since the event, because the components
 * answer while the scene runs. The parking test works out the expected score from the offset and
 * angle it set, then checks the score, the panel's texts and its stars against each other.
 */
using System.Numerics;
using HaulPark.Content.Prefabs;
using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Physics;
using HaulPark.Game.Levels;
using HaulPark.Game.Objectives;
using HaulPark.Game.Presentation;
using HaulPark.Game.State;

namespace HaulPark.Content.Tests.LevelScenes;

/// <summary>
/// What the drive gives back to the player: a knock shakes the camera and flashes the screen's
/// edges, hard braking and sliding leave rubber on the road, and the complete panel says how
/// centred and straight the vehicle was parked.
/// </summary>
[Collection(LaunchCollection.Name)]
public sealed class DrivingFeedbackTests
{
    [Fact]
    public void A_knock_shakes_the_camera_and_flashes_the_edges_then_both_settle()
    {
        // Bike parking level 3 has a cone dead ahead of the start.
        using var rig = new LevelSceneRig(SceneNames.GPBikeParking_KLO, 2);
        var hits = rig.One<FailBikeParking>();
        var shake = rig.Object("CarCamera").GetComponent<CameraShake>()!;
        var flash = rig.One<HitFlash>();
        rig.Rt.Input.SetKey(Key.W, true);
        // Gathered inside the wait below: each time the condition is evaluated with no knock
        // counted yet, both effects must be off. The evaluation that first sees the knock is left
        // out, since the effects may already have begun by then.
        var calm = true;
        Assert.True(rig.Until(() =>
        {
            if (hits.starscount == 0) calm &= !shake.Shaking && !flash.GameObject.ActiveSelf;
            return hits.starscount > 0;
        }, 6f), "the bike never reached the cone");
        rig.Rt.Input.SetKey(Key.W, false);
        Assert.True(calm, "the camera shook or the screen flashed before any knock");

        rig.Frames(1);
        Assert.True(shake.Shaking);
        // The lower bound proves the camera really moved. An offset that stays within Amplitude on
        // each of three axes is at most √3, about 1.73, times Amplitude long, so 1.8 leaves a
        // little room.
        Assert.InRange(shake.Offset.Length(), 1e-4f, shake.Amplitude * 1.8f);
        Assert.True(flash.GameObject.ActiveSelf);
        Assert.InRange(flash.Alpha, 0.05f, flash.PeakAlpha);
        Assert.Equal(1, rig.One<LevelRuntime>().Player!.GetComponent<KnockFeedback>()!.Knocks);

        // Both effects must be over within this time. The offset is then compared with exactly
        // zero, so a small leftover displacement fails the test.
        rig.Seconds(0.8f);
        Assert.False(shake.Shaking);
        Assert.Equal(Vector3.Zero, shake.Offset);
        Assert.False(flash.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_shake_leaves_the_chase_camera_where_it_would_have_been()
    {
        // Both rigs get the same level, layout, key and running time, so the kick given to the
        // second is the only difference between them.
        using var plain = new LevelSceneRig(SceneNames.GPParking_KLO, 3, LevelSceneTests.StraightBay(SceneNames.GPParking_KLO));
        using var shaken = new LevelSceneRig(SceneNames.GPParking_KLO, 3, LevelSceneTests.StraightBay(SceneNames.GPParking_KLO));
        Vector3 Camera(LevelSceneRig r) => r.Object("CarCamera").Transform.Position;
        foreach (var r in new[] { plain, shaken }) r.Rt.Input.SetKey(Key.W, true);
        plain.Seconds(0.5f);
        shaken.Seconds(0.5f);
        shaken.Object("CarCamera").GetComponent<CameraShake>()!.Kick();
        plain.Seconds(1f);
        shaken.Seconds(1f);
        // A shake that fed its offset back into the position the camera follows from would still
        // show here as a drift, a second after the kick. The limit is a millimetre.
        Assert.True(Vector3.Distance(Camera(plain), Camera(shaken)) < 1e-3f, $"{Camera(plain)} against {Camera(shaken)}");
    }

    [Theory]
    [InlineData(SceneNames.GPCarTransport_KLO)]
    [InlineData(SceneNames.GPBikeTransport_KLO)]
    public void In_the_transport_yards_a_knock_shakes_the_view_that_follows_the_vehicle(string scene)
    {
        using var rig = new LevelSceneRig(scene, 0);
        rig.Frames(3);
        // Only active vehicles are taken, and the first of them is knocked by calling Knock
        // directly, so no collision has to be staged in the yard.
        var driven = EngineObject.FindObjectsOfType<KnockFeedback>().Where(k => k.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(driven);
        Assert.All(driven, k => Assert.NotNull(k.GetComponent<TyreMarks>()));
        driven[0].Knock();
        rig.Frames(1);
        // The search covers the scene's cameras instead of naming one, so the test holds whichever
        // camera is following the vehicle.
        var shaking = EngineObject.FindObjectsOfType<CameraShake>().Where(c => c.Shaking).ToList();
        Assert.NotEmpty(shaking);
        Assert.True(rig.One<HitFlash>().GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(SceneNames.GPParking_KLO)]
    [InlineData(SceneNames.GPBikeParking_KLO)]
    [InlineData(SceneNames.Offroad_GP_KLO)]
    public void Hard_braking_leaves_tyre_marks_and_cruising_leaves_none(string scene)
    {
        using var rig = new LevelSceneRig(scene, 3, LevelSceneTests.StraightBay(scene));
        var marks = rig.One<TyreMarks>();
        // Two seconds of full gas count as cruising here: pulling away must not lay a single mark,
        // so whatever is counted later comes from the brake.
        rig.Rt.Input.SetKey(Key.W, true);
        rig.Seconds(2f);
        Assert.Equal(0, marks.Count);
        rig.Rt.Input.SetKey(Key.W, false);
        rig.Rt.Input.SetKey(Key.S, true);
        rig.Seconds(0.6f);
        rig.Rt.Input.SetKey(Key.S, false);
        Assert.True(marks.Count >= 2, $"{marks.Count} marks after a hard brake");
        // Rubber lies on the road behind and under the vehicle, not in the air.
        foreach (var q in marks.Quads.Where(q => q.GameObject.ActiveSelf))
            Assert.InRange(q.Position.Y, -0.1f, 0.2f);
    }

    [Fact]
    public void The_ring_of_marks_reuses_its_oldest_quads_and_allocates_nothing_once_warm()
    {
        using var rig = new LevelSceneRig(SceneNames.GPParking_KLO, 3, LevelSceneTests.StraightBay(SceneNames.GPParking_KLO));
        var marks = rig.One<TyreMarks>();
        // Lays Capacity + 10 marks end to end, each half a metre long. The last ten find the ring
        // full, so Count must stop at Capacity. This pass also warms the ring up before
        // allocations are measured.
        for (var i = 0; i < marks.Capacity + 10; i++) marks.Lay(new Vector3(0, 0, -i * 0.5f), new Vector3(0, 0, -i * 0.5f - 0.5f), Vector3.UnitY);
        Assert.Equal(marks.Capacity, marks.Count);
        // The counter is cumulative for the current thread, so the difference after the loop is
        // exactly what the 2000 calls allocated. Keep other work out of this stretch, or its
        // allocations are counted too.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 2000; i++) marks.Lay(new Vector3(i * 0.01f, 0, 0), new Vector3(i * 0.01f + 0.4f, 0, 0.2f), Vector3.UnitY);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(marks.Capacity, marks.Count);
        // Laid counts each call, overwritten marks included: Capacity + 10 from the first loop and
        // 2000 from the second. Count only tells how many marks the ring holds.
        Assert.Equal(marks.Capacity + 2010, marks.Laid);
    }

    public static TheoryData<string, float, float, int> Parks => new()
    {
        // Scene, metres across the bay from its middle line, degrees off its line, stars.
        { SceneNames.GPParking_KLO, 0f, 0f, 3 },
        { SceneNames.GPParking_KLO, 0.5f, 8f, 2 },
        { SceneNames.GPParking_KLO, 1.0f, 17f, 1 },
        { SceneNames.Offroad_GP_KLO, 0f, 0f, 3 },
        { SceneNames.Offroad_GP_KLO, 1.2f, 20f, 1 },
    };

    [Theory]
    [MemberData(nameof(Parks))]
    public void The_complete_panel_rates_how_centred_and_straight_the_vehicle_parked(string scene, float across, float skew, int stars)
    {
        using var rig = new LevelSceneRig(scene, 3, LevelSceneTests.StraightBay(scene));
        rig.Seconds(0.3f);
        var vehicle = rig.One<LevelRuntime>().Player!;
        var bay = rig.One<ParkingBay>();
        // Far enough into the bay for its detector; only the sideways place and the angle vary.
        var into = bay.Stop == "end" ? bay.Length / 2f - 2.5f : 0f;
        // Built from the bay's own axes, so it works whichever way the bay faces. The 0.3 m of
        // height starts the vehicle just above the bay's origin and lets it settle.
        vehicle.Transform.Position = bay.Transform.Position + bay.Transform.Forward * into + bay.Transform.Right * across + new Vector3(0, 0.3f, 0);
        // The skew is turned from degrees into radians, 17 becoming about 0.297, and applied on
        // top of the bay's rotation, so it is measured from the bay's line and not from the
        // world's axes.
        vehicle.Transform.Rotation = bay.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, skew * MathF.PI / 180f);
        var body = vehicle.GetComponent<Rigidbody>()!;
        // Any speed left from before the move would carry the vehicle away from the place and
        // angle being rated.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        Assert.True(rig.Until(() => rig.Shown("CompletePanel"), 8f), "the vehicle never parked");
        rig.Frames(2);

        var score = bay.Score!.Value;
        Assert.Equal(stars, score.Stars);
        // Falls in a straight line from 1 on the middle line to 0 at half the bay's width: a
        // quarter of the width off gives 0.5.
        var wantCentred = 1f - across / (bay.Width / 2f);
        // The last argument is a number of decimal places, so both sides are rounded to tenths
        // before comparing. That leaves room for the vehicle shifting slightly as it settles.
        Assert.Equal(wantCentred, score.Centred, 1);
        Assert.Equal(1f - skew / ParkingScore.WorstAngle, score.Straight, 1);
        // The texts are checked against the actual score, not the ideal one, so they must match to
        // the whole percent: 0.876 reads as 88%.
        Assert.Equal($"CENTRED {(int)MathF.Round(score.Centred * 100)}%", rig.Text("Centred", under: "AccuracyRow"));
        Assert.Equal($"STRAIGHT {(int)MathF.Round(score.Straight * 100)}%", rig.Text("Straight", under: "AccuracyRow"));
        var readout = rig.One<ParkingAccuracyReadout>();
        Assert.Equal(stars, readout.stars.Count(s => s.Color == readout.earned));
    }
}
