using HaulPark.Content.Scenes;
using HaulPark.Content.Tests.LevelScenes;
using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Core;
using HaulPark.Game.State;
using HaulPark.Testing;

namespace HaulPark.Content.Tests.Menus;

/// <summary>
/// The menus built ahead (the main menu behind the loading bar, the car selection behind the main
/// menu) stop between their screens, so no frame of the screen before them builds a whole menu, and
/// what the player gets at the switch is the menu a build there makes, object for object.
/// </summary>
[Collection(LaunchCollection.Name)]
public sealed class MenuBuiltAheadTests
{
    public static readonly TheoryData<string, int> Menus = new()
    {
        { SceneNames.MainMenu, 8 },
        { SceneNames.CarSelection_KLO, 8 },
    };

    private static GameHost Launch() => new(new GameHostOptions { BuildList = GameContent.Register });

    [Theory]
    [MemberData(nameof(Menus))]
    public void A_menu_built_ahead_a_screen_a_frame_is_the_menu_built_at_its_switch(string scene, int leastSlices)
    {
        string atSwitch;
        using (var host = Launch())
        {
            host.Open(_ => { }, "Wait");
            host.Load(scene);
            host.Frames(2);
            atSwitch = LevelBuiltAheadTests.Tree(host.Rt.Scenes.ActiveScene);
        }

        using var ahead = Launch();
        var pacer = new EveryCheckpoint();
        ahead.Rt.Scenes.Pacer = pacer;
        ahead.Open(_ => { }, "Wait");
        ahead.Rt.Scenes.Prepare(scene);
        // Its sounds and pictures are made beside the loop: frames go by until they are done.
        Assert.True(ahead.Until(() => ahead.Rt.Scenes.PreparedSceneReady, 6000), $"{scene} was not built ahead");
        Assert.Equal("Wait", ahead.Rt.Scenes.ActiveScene.Name);
        Assert.True(pacer.Slices >= leastSlices, $"{scene} was built in {pacer.Slices} slices");
        ahead.Load(scene);
        ahead.Frames(2);
        Assert.Equal(atSwitch, LevelBuiltAheadTests.Tree(ahead.Rt.Scenes.ActiveScene));
    }
}
