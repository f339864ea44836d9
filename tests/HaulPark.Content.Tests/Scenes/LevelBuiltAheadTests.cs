using System.Text;
using HaulPark.Content.Tests.Startup;
using HaulPark.Content.Scenes;
using HaulPark.Engine.Core;
using HaulPark.Game.Level;
using HaulPark.Game.Presentation;
using HaulPark.Game.State;
using HaulPark.Testing;

namespace HaulPark.Content.Tests.LevelScenes;

/// <summary>
/// Every gameplay scene built ahead during the pick's wait, stopped at every place its builder may
/// stop: it is built over many frames, and what the player gets at the switch is the scene a build
/// there makes, object for object.
/// </summary>
[Collection(LaunchCollection.Name)]
public sealed class LevelBuiltAheadTests
{
    public static readonly TheoryData<string, int> Levels = new()
    {
        { SceneNames.GPCarTransport_KLO, 0 },
        { SceneNames.GPCarTransport_KLO, 5 },
        { SceneNames.GPBikeTransport_KLO, 2 },
        { SceneNames.GPParking_KLO, 0 },
        { SceneNames.GPBikeParking_KLO, 3 },
        { SceneNames.Offroad_GP_KLO, 1 },
    };

    private static GameHost Launch(string scene, int level) => new(new GameHostOptions
    {
        Settings = [(Modes.ByScene(scene)!.SelectedLevelKey, (object)level)],
        BuildList = GameContent.Register,
    });

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_built_ahead_a_piece_a_frame_is_the_level_built_at_its_switch(string scene, int level)
    {
        string atSwitch;
        using (var host = Launch(scene, level))
        {
            host.Open(_ => { }, "Wait");
            host.Load(scene);
            host.Frames(2);
            atSwitch = Tree(host.Rt.Scenes.ActiveScene);
        }

        using var ahead = Launch(scene, level);
        var pacer = new EveryCheckpoint();
        ahead.Rt.Scenes.Pacer = pacer;
        ahead.Open(_ => { }, "Wait");
        ahead.Rt.Scenes.Prepare(scene);
        Assert.True(ahead.Until(() => ahead.Rt.Scenes.PreparedSceneReady, 120), $"{scene} was not built ahead within two minutes of frames");
        Assert.Equal("Wait", ahead.Rt.Scenes.ActiveScene.Name);
        // The world, the vehicles and the screen are each built in pieces, a frame apart.
        Assert.True(pacer.Slices >= 12, $"{scene} level {level + 1} was built in {pacer.Slices} slices");
        // The driven vehicle's ring of tyre marks is part of the build, not of the first frame of play.
        var ring = Assert.Single(ahead.Rt.Scenes.PreparedScene!.RootObjects, o => o.Name == "TyreMarks");
        Assert.Equal(new TyreMarks().Capacity, ring.Transform.ChildCount);
        ahead.Load(scene);
        ahead.Frames(2);
        Assert.Equal(atSwitch, Tree(ahead.Rt.Scenes.ActiveScene));
    }

    public static readonly TheoryData<string, int> NextLevels = new()
    {
        { SceneNames.GPCarTransport_KLO, 0 },
        { SceneNames.GPBikeTransport_KLO, 2 },
        { SceneNames.GPParking_KLO, 3 },
        { SceneNames.GPBikeParking_KLO, 3 },
        { SceneNames.Offroad_GP_KLO, 1 },
        // The last level: its next button goes back to the car selection, and nothing is built.
        { SceneNames.Offroad_GP_KLO, 19 },
    };

    [Theory]
    [MemberData(nameof(NextLevels))]
    public void The_next_level_built_behind_the_complete_panel_is_the_next_level_built_at_its_switch(string scene, int level)
    {
        var atSwitch = AfterNext(scene, level, ahead: false);
        Assert.Equal(atSwitch, AfterNext(scene, level, ahead: true));
    }

    [Fact]
    public void A_restart_from_the_fail_panel_takes_the_level_built_behind_the_panel()
    {
        using var rig = new LevelSceneRig(SceneNames.GPParking_KLO, 3);
        rig.Rt.Scenes.Pacer = new EveryCheckpoint();
        rig.Frames(2);
        rig.One<LevelHud>().OnFail();
        rig.Frames(1);
        Assert.True(rig.Until(() => rig.Rt.Scenes.PreparedSceneReady, 120), "the level was not built again behind the fail panel");
        var prepared = rig.Rt.Scenes.PreparedScene;
        rig.Click("RestartButton");
        Assert.True(rig.Until(() => rig.Rt.Scenes.ActiveScene == prepared, 3), "the restart did not take the level built ahead");
        Assert.Equal(3, rig.One<LevelHud>().Level);
    }

    /// <summary>The level won, its complete panel up for a while, then its next button: the scene the player gets.</summary>
    private static string AfterNext(string scene, int level, bool ahead)
    {
        using var rig = new LevelSceneRig(scene, level);
        var key = LevelSceneRig.ModeOf(scene).SelectedLevelKey;
        var last = level + 1 >= LevelSceneRig.ModeOf(scene).LevelCount;
        var pacer = new EveryCheckpoint();
        if (ahead) rig.Rt.Scenes.Pacer = pacer;
        rig.Frames(2);
        var hud = rig.One<LevelHud>();
        hud.SuccessPannel();
        // The transport yards' parking spots put the panel up themselves.
        hud.CompletePannel!.SetActive(true);
        rig.Frames(1);
        if (ahead && !last)
        {
            Assert.True(rig.Until(() => rig.Rt.Scenes.PreparedSceneReady, 120), $"the level after {scene} level {level + 1} was not built ahead");
            Assert.True(pacer.Slices >= 12, $"built in {pacer.Slices} slices");
            // Built reading the index the button will write; the store and the level in play are untouched.
            Assert.Equal(level, rig.Store.GetInt(key));
            Assert.Equal(level, rig.One<LevelHud>().Level);
        }
        else
        {
            rig.Seconds(0.5f);
            Assert.Null(rig.Rt.Scenes.PreparedScene);
        }
        var prepared = rig.Rt.Scenes.PreparedScene;
        rig.Click("NextButton");
        rig.Frames(2);
        if (last) return rig.Rt.Scenes.ActiveScene.Name;
        Assert.Equal(level + 1, rig.Store.GetInt(key));
        Assert.Equal(level + 1, rig.One<LevelHud>().Level);
        // The switch took the build ahead rather than building afresh.
        if (ahead) Assert.Same(prepared, rig.Rt.Scenes.ActiveScene);
        return Tree(rig.Rt.Scenes.ActiveScene);
    }

    /// <summary>Every object of the scene, depth-first: its name, whether it is active, its components.</summary>
    internal static string Tree(Scene scene)
    {
        var sb = new StringBuilder();
        foreach (var root in scene.RootObjects) Walk(root.Transform, 0);
        return sb.ToString();

        void Walk(Transform t, int depth)
        {
            var go = t.GameObject;
            sb.Append(' ', depth).Append(go.Name).Append(go.ActiveSelf ? " +" : " -");
            foreach (var c in go.Components) sb.Append(' ').Append(c.GetType().Name);
            sb.Append('\n');
            foreach (var child in t.Children) Walk(child, depth + 1);
        }
    }
}
