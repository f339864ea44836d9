using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Core;
using HaulPark.Engine.Vehicles;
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
}
