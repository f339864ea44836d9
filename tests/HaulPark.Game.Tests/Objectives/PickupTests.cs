/*
 * Checks what the player's vehicle sets off when it drives into tagged trigger volumes: coins,
 * hearts, gifts, markers, speed and camera zones, fail zones, stunt ramps, checkpoints and
 * saluting figures. Level builds an opened rig whose starting vehicle carries a newpick collector
 * with four hidden pop-ups, and returns both. A test then makes a volume whose tag, or attached
 * component, selects the behaviour, and enters it. Effects end on simulated timers, so tests step
 * the rig's clock past 2 or 3 s to see them go. The caller owns the rig and must dispose of it.
 */
using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Ui;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Level;
using HaulPark.Game.Objectives;
using HaulPark.Game.State;
using HaulPark.Game.Tests.Level;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Objectives;

/// <summary>
/// Sharing this collection keeps xUnit from running the class alongside others that use it, which
/// matters because Find and Level look objects up through global state.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class PickupTests
{
    /// <summary>A level of <paramref name="mode"/> whose player's vehicle carries the collector and the four pop-ups.</summary>
    private static (LevelRig Rig, newpick Pick) Level(GameMode mode, int level = 3)
    {
        var rig = new LevelRig(mode, level, dress: s =>
        {
            // With several vehicles, the one in play depends on the level, so the collector goes
            // on the vehicle named by the level table; otherwise it goes on vehicle 0.
            var v = s.Vehicle(LevelRig.VehicleCount(mode) > 1 ? FirstVehicle(mode, level) : 0);
            var pick = v.AddComponent<newpick>();
            GameObject Popup(string name)
            {
                var o = new GameObject(name, s.Hud.Transform);
                // Hidden from the start, so a pop-up found showing was lit by a pickup.
                o.SetActive(false);
                return o;
            }
            pick.coinimg = Popup("CoinPopup");
            pick.healthimg = Popup("HeartPopup");
            pick.Giftimg = Popup("GiftPopup");
            pick.shipimage = Popup("MarkerPopup");
        }).Open();
        return (rig, EngineObject.FindObjectOfType<newpick>()!);
    }

    /// <summary>
    /// Any mode but car transport reads the bike table, so this is only for the transport modes,
    /// and the level must be a valid index into the table.
    /// </summary>
    private static int FirstVehicle(GameMode mode, int level)
        => mode == Modes.CarTransport ? GameController_23.FirstVehicle[level] : GameManagerBike_23.FirstVehicle[level].Vehicle;

    private static GameObject Player(newpick pick) => pick.GameObject;

    [Theory]
    [InlineData("coin", "CoinPopup", "CoinsEffect")]
    [InlineData("health", "HeartPopup", "HeartEffect")]
    [InlineData("Gift", "GiftPopup", "GiftEffect")]
    [InlineData("Rotationpoint", "MarkerPopup", "MarkerEffect")]
    [InlineData("CheckPoint", "MarkerPopup", "MarkerEffect")]
    public void A_pickup_flashes_its_pop_up_and_effect_and_goes(string tag, string popup, string effect)
    {
        var (rig, pick) = Level(Modes.CarTransport);
        using var _ = rig;
        var volume = Volumes.Trigger(tag);
        rig.Enter(Player(pick), volume);
        Assert.False(volume.ActiveSelf);
        Assert.True(Find(popup).ActiveSelf);
        Assert.True(Find(effect).ActiveSelf);
        // 2.9 s and then 0.2 s more bracket the pop-up's 3 s: showing at 2.9, gone at 3.1.
        rig.Seconds(2.9);
        Assert.True(Find(popup).ActiveSelf);
        rig.Seconds(0.2);
        Assert.False(Find(popup).ActiveSelf);
        // Only the marker effect is switched off again (after 2 s); the pickup effects stay.
        Assert.Equal(effect != "MarkerEffect", Find(effect).ActiveSelf);
    }

    /// <summary>
    /// Inactive objects have to be included, since pop-ups and effects are looked up after they go
    /// out too. First throws when no object has the name.
    /// </summary>
    private static GameObject Find(string name)
        => Runtime.Current.Scenes.AllObjects(includeInactive: true).First(o => o.Name == name);

    [Fact]
    public void Coins_pay_100_each_and_every_later_pop_up_timer_hides_all()
    {
        var (rig, pick) = Level(Modes.CarTransport);
        using var _ = rig;
        rig.Store.SetInt(Keys.Cash, 50);
        rig.Enter(Player(pick), Volumes.Trigger("coin"));
        // This second separates the timers: the first coin's ends at 3 s, while those of the next
        // two would run until 4 s.
        rig.Seconds(1);
        rig.Enter(Player(pick), Volumes.Trigger("coin"));
        rig.Enter(Player(pick), Volumes.Trigger("coin"));
        // 50 already held plus three coins at 100 makes 350.
        Assert.Equal(350, rig.Setting(Keys.Cash));
        rig.Seconds(2.0);
        // The first coin's 3 s are up: its timer hides the pop-up the later coins showed.
        Assert.False(pick.coinimg!.ActiveSelf);
    }

    [Fact]
    public void A_bike_transport_checkpoint_lights_both_marker_effects_for_2_s()
    {
        var (rig, pick) = Level(Modes.BikeTransport);
        using var _ = rig;
        var bike = (GameManagerBike_23)rig.Manager;
        rig.Enter(Player(pick), Volumes.Trigger("CheckPoint"));
        Assert.True(bike.ShipParticle!.ActiveSelf);
        Assert.True(bike.ShipParticle1!.ActiveSelf);
        // 2.1 s is past the effects' 2 s but short of the pop-up's 3 s, so the effects are out
        // while the pop-up still shows.
        rig.Seconds(2.1);
        Assert.False(bike.ShipParticle.ActiveSelf);
        Assert.False(bike.ShipParticle1.ActiveSelf);
        Assert.True(pick.shipimage!.ActiveSelf);
    }

    [Fact]
    public void In_the_parking_modes_pickups_pay_and_pop_up_without_effects()
    {
        var (rig, pick) = Level(Modes.CarParking);
        using var _ = rig;
        rig.Enter(Player(pick), Volumes.Trigger("coin"));
        // No cash was stored beforehand, so the 100 is the coin's payment alone.
        Assert.Equal(100, rig.Setting(Keys.Cash));
        Assert.True(pick.coinimg!.ActiveSelf);
        Assert.False(rig.Manager.CoinsPartical!.ActiveSelf);
    }

    [Fact]
    public void A_speed_volume_makes_the_car_heavy_for_3_s_and_then_caps_its_speed()
    {
        var (rig, pick) = Level(Modes.CarTransport);
        using var _ = rig;
        var car = Player(pick);
        var body = car.GetComponent<Rigidbody>()!;
        var volume = Volumes.Trigger("SetSpeed");
        volume.AddComponent<CarSettings>();
        rig.Enter(car, volume);
        Assert.Equal(6000f, body.Mass);
        // Unlike a pickup, the volume stays active and only its box goes off, which lets it come
        // back after the 3 s.
        Assert.False(volume.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(volume.ActiveSelf);
        // The box is on again once the 3 s are up, so the car has to be out of it by then or it
        // could be caught a second time.
        rig.Leave(car); // the car drives on through
        rig.Seconds(3.1);
        Assert.Equal(1500f, body.Mass);
        Assert.Equal(100f, car.GetComponent<VehicleController>()!.MaxSpeed);
        Assert.True(volume.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_camera_volume_turns_the_chase_camera_and_goes()
    {
        var (rig, pick) = Level(Modes.CarTransport);
        using var _ = rig;
        var volume = Volumes.Trigger("SetCamera");
        var view = volume.AddComponent<CarSettings>();
        view.OrbitX = 30f;
        view.OrbitY = 5f;
        // A camera volume without CarSettings has no view to give, so it must be ignored and stay
        // active. It is entered first, so the later checks on the camera and currTrigger belong to
        // the volume that has settings.
        var bare = Volumes.Trigger("SetCamera");
        rig.Enter(Player(pick), bare);
        Assert.True(bare.ActiveSelf);
        rig.Enter(Player(pick), volume);
        var camera = rig.Manager.CarCamera!.GetComponent<VehicleCamera>()!;
        Assert.Equal((30f, 5f), (camera.OrbitX, camera.OrbitY));
        Assert.False(volume.ActiveSelf);
        Assert.Same(view, pick.currTrigger);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, false)]
    public void The_fail_volume_shows_the_car_transport_fail_panel(int mode, bool shown)
    {
        var (rig, pick) = Level(Modes.ByNumber(mode)!);
        using var _ = rig;
        rig.Enter(Player(pick), Volumes.Trigger("Fail"));
        Assert.Equal(shown, rig.Screen.FailPanel.ActiveSelf);
        Assert.Equal(shown, rig.Logs.Contains("FAILTRIGER"));
        // The panel appears without a failure event being sent, even in the mode that shows it.
        Assert.DoesNotContain(rig.Events, e => e.StartsWith("Fail_Level_Mode_", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("RightTurn", false)]
    [InlineData("LeftTurn", false)]
    [InlineData("Hurdles", true)]
    public void Turn_markers_go_out_and_other_volumes_stay(string tag, bool stays)
    {
        var (rig, pick) = Level(Modes.Offroad);
        using var _ = rig;
        var volume = Volumes.Trigger(tag);
        rig.Enter(Player(pick), volume);
        // Both turn tags switch their volume off; a tag such as Hurdles leaves it in place.
        Assert.Equal(stays, volume.ActiveSelf);
    }

    [Fact]
    public void A_stunt_ramp_shows_one_spectator_for_2_s_per_entry()
    {
        var (rig, pick) = Level(Modes.CarTransport);
        using var _ = rig;
        var ramp = Volumes.Trigger("StuntCar");
        var jump = ramp.AddComponent<rampjump>();
        var stuntCamera = new GameObject("StuntCamera").AddComponent<Camera>();
        jump.camera = stuntCamera;
        jump.Girl = Enumerable.Range(0, 3).Select(i =>
        {
            var g = new GameObject($"Fan{i}");
            g.SetActive(false);
            return g;
        }).ToArray();
        // One frame lets the ramp's own start-up run before its state is read.
        rig.Frames(1);
        Assert.False(stuntCamera.GameObject.ActiveSelf);
        Assert.Equal(25, jump.StuntYPositionValue);

        var picks = new HashSet<int>();
        // The spectator varies from entry to entry, so one pass proves little. If the three were
        // equally likely, eight identical picks would come up about once in 2187 runs.
        for (var i = 0; i < 8; i++)
        {
            rig.Enter(Player(pick), ramp);
            Assert.Single(jump.Girl, g => g.ActiveSelf);
            Assert.True(jump.Girl[jump.checkgirl].ActiveSelf);
            picks.Add(jump.checkgirl);
            // Leaving makes the next Enter a new entry, and 2.1 s outlasts the 2 s showing, so the
            // following round starts with every spectator hidden.
            rig.Leave(Player(pick));
            rig.Seconds(2.1);
            Assert.All(jump.Girl, g => Assert.False(g.ActiveSelf));
        }
        Assert.True(picks.Count > 1);
    }

    [Fact]
    public void Checkpoints_light_the_next_one_and_chime()
    {
        var (rig, pick) = Level(Modes.Offroad);
        using var _ = rig;
        var car = Player(pick);
        var chime = car.AddComponent<AudioSource>();
        chime.Clip = new AudioClip("chime", new float[441]);
        car.AddComponent<CheckPoint>().checkPointSound = chime;

        var first = Volumes.Trigger("CheckPoint");
        var second = Volumes.Trigger("Untagged");
        second.SetActive(false);
        first.AddComponent<CheckPointsActivation>().NextCheckPoint = second;
        // Under the CheckPoint tag the collector would also take this volume as a marker pickup
        // and switch it off. Untagged, it can only be CheckPointsActivation that does so and
        // lights the next one.
        first.Tag = "Untagged";
        rig.Enter(car, first);
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);

        // Tags differ by case: the lower-case one belongs to the CheckPoint component on the car,
        // which plays the chime.
        var ring = Volumes.Trigger("checkpoint");
        rig.Enter(car, ring);
        Assert.False(ring.ActiveSelf);
        Assert.Equal(1, chime.PlayId);

        var gate = Volumes.Trigger("Untagged");
        var gateSound = gate.AddComponent<AudioSource>();
        gateSound.Clip = new AudioClip("gate", new float[441]);
        gate.AddComponent<checkpoint>().CheckPointSound = gateSound;
        var crate = LevelRig.MakeVehicle(car.Transform.Parent!, 60);
        // The gate must react to any vehicle, so an untagged one is sent through instead of the
        // player's.
        crate.Tag = "Untagged";
        crate.SetActive(true);
        rig.Enter(crate, gate);
        Assert.False(gate.ActiveSelf);
        Assert.Equal(1, gateSound.PlayId);
    }

    [Fact]
    public void A_figure_salutes_while_the_player_is_near()
    {
        var (rig, pick) = Level(Modes.CarTransport);
        using var _ = rig;
        var volume = Volumes.Trigger("Untagged");
        // The salute is an animator flag held for as long as the player is inside: set on entry,
        // cleared on leaving, with no timer.
        var figure = new GameObject("Guard").AddComponent<Animator>();
        volume.AddComponent<SeluteAnimPlay>().SeluteAnim = figure;
        rig.Enter(Player(pick), volume);
        Assert.True(figure.GetBool("salute"));
        rig.Leave(Player(pick));
        Assert.False(figure.GetBool("salute"));
    }
}
