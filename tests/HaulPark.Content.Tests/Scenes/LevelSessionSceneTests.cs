using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Core;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Autopilot;
using HaulPark.Game.Level;
using HaulPark.Game.Levels;
using HaulPark.Game.State;

namespace HaulPark.Content.Tests.LevelScenes;

/// <summary>
/// Every gameplay scene opens one level session: the mode, the index the level grid stored, that
/// level's file, the player's vehicles and the screen the level's scripts show; a restart opens a
/// new one on what is stored then.
/// </summary>
[Collection(LaunchCollection.Name)]
public sealed class LevelSessionSceneTests
{
    public static readonly TheoryData<string> Scenes =
        [SceneNames.GPCarTransport_KLO, SceneNames.GPBikeTransport_KLO, SceneNames.GPParking_KLO, SceneNames.GPBikeParking_KLO, SceneNames.Offroad_GP_KLO];

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_gameplay_scene_plays_the_level_of_its_one_session(string scene)
    {
        using var rig = new LevelSceneRig(scene, 4);
        var mode = LevelSceneRig.ModeOf(scene);
        var session = Assert.Single(EngineObject.FindObjectsOfType<LevelSession>(includeInactive: true));
        Assert.Same(mode, session.Mode);
        Assert.Equal(4, session.Index);
        Assert.Same(LevelLibrary.Get(mode.LevelFolder, 4), session.Data);

        // The player drives the session's vehicle, and the display, the manager and the countdown show its screen.
        var manager = rig.One<LevelGameManager>();
        Assert.Same(session.Vehicles, manager.vehicles);
        var driven = VehicleRegistry.ActivePlayerVehicle?.GameObject ?? rig.One<BikeCamera>().Target!.GameObject;
        Assert.Same(session.Vehicle, driven);
        Assert.Contains(driven, session.Vehicles);
        Assert.Same(driven, rig.One<LevelRuntime>().Player);
        Assert.Same(session.Data, rig.One<LevelRuntime>().Data);
        var screen = session.Screen!;
        var hud = rig.One<LevelHud>();
        Assert.Same(screen.Pause, hud.Pause);
        Assert.Same(screen.CompletePanel, hud.CompletePannel);
        Assert.Same(screen.Instructions, manager.instruction_Panal);
        Assert.Same(screen.Clock, rig.One<LevelTimer>().timecounterText);
        Assert.Equal("5", screen.LevelNumber.Value);
        Assert.True(screen.Pause.ActiveInHierarchy);

        rig.Store.SetInt(mode.SelectedLevelKey, 6);
        hud.RestartButton();
        rig.Seconds(0.5f);
        var again = Assert.Single(EngineObject.FindObjectsOfType<LevelSession>(includeInactive: true));
        Assert.NotSame(session, again);
        Assert.Equal(6, again.Index);
        Assert.Same(LevelLibrary.Get(mode.LevelFolder, 6), again.Data);
        Assert.Equal("7", again.Screen!.LevelNumber.Value);
    }

    /// <summary>
    /// The autopilot reads the session too: it presses on through the screen's panels, and drives
    /// the session's vehicle on its level with the screen's controls; in the transport modes the
    /// chain hands its driver the vehicle in play stop by stop, with that vehicle's controls.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_autopilot_drives_and_presses_on_through_what_the_session_holds(string scene)
    {
        using var rig = new LevelSceneRig(scene, 4);
        rig.Frames(2);
        var session = rig.One<LevelSession>();
        var screen = session.Screen!;
        var driver = AutopilotDriver.Current!;
        Assert.Same(screen.Instructions, driver.Instructions);
        Assert.Same(screen.CloseInstructions, driver.CloseInstructions);
        Assert.Same(screen.CompletePanel, driver.CompletePanel);
        Assert.Same(screen.NextButton, driver.NextButton);
        Assert.Equal("NextButton", driver.NextButton!.Name);

        if (EngineObject.FindObjectOfType<TransportAutopilot>() is { } chain)
        {
            Assert.Same(session.Data, chain.Level);
            Assert.Same(session.Vehicles, chain.Vehicles);
            var bikes = session.Mode == Modes.BikeTransport;
            Assert.Same(screen.Controls, bikes ? chain.BikeControls : chain.CarControls);
            if (bikes) Assert.NotSame(screen.Controls, chain.CarControls);
            else Assert.Null(chain.BikeControls);
            // The driver drives the chain's vehicle in play, the one the session starts the level with.
            Assert.Same(session.Vehicle, chain.Vehicle!.GameObject);
            Assert.Same(chain.Vehicle, driver.Vehicle);
            Assert.Same(chain.Vehicle is BikeController ? chain.BikeControls : chain.CarControls, driver.Controls);
            Assert.NotSame(session.Data, driver.Level);
        }
        else
        {
            Assert.Same(session.Data, driver.Level);
            Assert.Same(session.Vehicle, driver.Vehicle!.GameObject);
            Assert.Same(screen.Controls, driver.Controls);
        }
    }
}
