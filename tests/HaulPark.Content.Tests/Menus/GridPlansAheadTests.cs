using HaulPark.Content.Art;
using HaulPark.Content.Scenes;
using HaulPark.Content.Tests.Startup;
using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;
using HaulPark.Game.Menus;
using HaulPark.Game.State;
using HaulPark.Testing;

namespace HaulPark.Content.Tests.Menus;

/// <summary>
/// The car selection built ahead in a window paints the plans of the cards each level grid opens
/// on beside the loop, so opening a grid shows them without painting: the pictures the cards then
/// show are those painted ahead.
/// </summary>
[Collection(LaunchCollection.Name)]
public sealed class GridPlansAheadTests
{
    [Fact]
    public void The_plans_round_the_card_a_grid_opens_on_are_painted_while_the_selection_is_built_ahead()
    {
        // Bike parking, the player at level 41: the grid opens on card 41, which no other test looks at.
        const int mode = 4, progress = 40;
        using var host = new GameHost(new GameHostOptions
        {
            Settings = [(Modes.BikeParking.ProgressKey, (object)progress), (Keys.Mode_Select, mode)],
            BuildList = GameContent.Register,
        });
        host.Rt.Scenes.Pacer = new EveryCheckpoint();
        host.Open(_ => { }, "Wait");
        host.Rt.Scenes.Prepare(SceneNames.CarSelection_KLO);
        // The backdrop and the mode cards are painted beside the loop too: frames go by until they are done.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!host.Rt.Scenes.PreparedSceneReady && clock.Elapsed < TimeSpan.FromSeconds(60)) host.Frames(1);
        Assert.True(host.Rt.Scenes.PreparedSceneReady, "the car selection was not built ahead");

        var around = Enumerable.Range(progress - 3, 7).Select(level => $"levelmap{mode}-{level}-").ToList();
        SpinWait.SpinUntil(() => around.All(MenuArt.IsPainted), TimeSpan.FromSeconds(30));
        Assert.All(around, key => Assert.True(MenuArt.IsPainted(key), $"{key} was not painted ahead"));

        host.Load(SceneNames.CarSelection_KLO);
        host.Frames(2);
        var grid = host.Object(SelectionScene.GridName(mode));
        host.One<MainMenuManager_23>().EnableMenu(grid);
        host.Frames(30);
        var card = grid.Transform.Find($"Viewport/Content/Level{progress + 1}/Picture")!.GameObject.GetComponent<Image>()!;
        Assert.Same(MenuLevelMaps.TryDraw(mode, progress), card.Sprite?.Texture);
    }
}
