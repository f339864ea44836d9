/*
 * Checks how the menu scenes are put together: the cards of each level grid, the panels of the
 * main menu, the hub's mode buttons and the cash badge. Each test opens a scene through MenuRun
 * with just the progress it needs and looks objects up by name or by place in the tree, so
 * renaming or reordering them in a scene breaks these tests first. The level picture and the cash
 * amount also need frames to run before they are right.
 */
using HaulPark.Content.Scenes;
using HaulPark.Content.Tests.Startup;
using HaulPark.Game.Menus;
using HaulPark.Game.State;

namespace HaulPark.Content.Tests.Menus;

/// <summary>What the menu scenes are made of, as the menu code relies on it.</summary>
[Collection(LaunchCollection.Name)]
public sealed class MenuSceneTests
{
    [Theory]
    [InlineData(1, 20)]
    [InlineData(2, 20)]
    [InlineData(3, 50)]
    [InlineData(4, 50)]
    [InlineData(5, 20)]
    public void Each_grid_has_a_card_per_level_with_its_marker_first_and_its_own_lock(int mode, int cards)
    {
        using var run = new MenuRun(SceneNames.CarSelection_KLO);
        var grid = run.Object(SelectionScene.GridName(mode)).GetComponent<LevelGrid>()!;
        // Slides and locks are parallel lists: entry i of both belongs to the same level, which
        // the loop confirms by finding each lock inside its own card.
        Assert.Equal(cards, grid.Slides.Count);
        Assert.Equal(cards, grid.Slide_Locks.Count);
        for (var i = 0; i < cards; i++)
        {
            // The marker is taken by position, so it has to stay the card's first child, and it
            // starts switched off.
            var marker = grid.Slides[i].Transform.GetChild(0).GameObject;
            Assert.Equal("Current", marker.Name);
            Assert.False(marker.ActiveSelf);
            Assert.True(grid.Slide_Locks[i].Transform.IsChildOf(grid.Slides[i].Transform));
        }
    }

    [Theory]
    [InlineData(3, "LevelMap3-1")]
    [InlineData(5, "LevelMap5-1")]
    [InlineData(1, "LevelMap1-1")]
    public void A_card_shows_its_levels_own_plan_once_seen_where_the_game_has_the_level(int mode, string picture)
    {
        // Only the progress that opens the mode, so each grid opens on its first card.
        using var run = new MenuRun(SceneNames.CarSelection_KLO, (Keys.UnlockedLevelsBike, 20), (Keys.UnlockedLevelsBikeParking, 50));
        run.Frames(2);
        run.Click("mode" + mode);
        if (mode == 5) run.Click("SNOW");
        // Pictures arrive only once a card has been seen, so a few frames pass between opening the
        // grid and reading the sprite's name.
        run.Frames(10);
        var grid = run.Object(SelectionScene.GridName(mode));
        var image = grid.Transform.Find("Viewport/Content/Level1/Picture")!.GameObject.GetComponent<Engine.Ui.Image>()!;
        Assert.Equal(picture, image.Sprite!.Texture.Name);
    }

    [Fact]
    public void Both_main_menu_scenes_carry_the_menu_and_its_second_menu_opens_when_asked()
    {
        // Each pass disposes its launch before the next one starts, so both scenes begin with the
        // flag set to 1.
        foreach (var scene in new[] { SceneNames.MainMenu, SceneNames.MainMenu_KLO })
        {
            using var run = new MenuRun(scene, (Keys.CalledByNext, 1));
            var menu = run.Object("MenuManager").GetComponent<MainMenuManager_23>()!;
            Assert.Equal(["MainPanel", "ModesPanel", "SettingsPanel", "ControlsPanel"], menu.Menus.Select(p => p.Name));
            Assert.True(run.Shown("ModesPanel"));
            Assert.False(run.Shown("MainPanel"));
            // The flag works once: it opens the modes panel in place of the main one and is put
            // back to 0, so a later visit starts on the main panel.
            Assert.Equal(0, run.Store.GetInt(Keys.CalledByNext));
        }
    }

    [Fact]
    public void The_hub_opens_on_the_mode_screen_with_only_the_first_highlight()
    {
        using var run = new MenuRun(SceneNames.CarSelection_KLO);
        run.Frames(2);
        Assert.True(run.Shown("ModeSelection"));
        Assert.Equal([1], Enumerable.Range(1, 7).Where(i => run.Shown("flare" + i)));
        // With no progress, modes 1 and 2 can be chosen and 3 to 5 wait for progress. Mode 6 can
        // be pressed too, though it only shows a notice.
        Assert.Equal([true, true, false, false, false, true, false], Enumerable.Range(1, 7).Select(i => run.Ui.FindButton("mode" + i)!.Interactable));
    }

    [Theory]
    [InlineData(SceneNames.MainMenu)]
    [InlineData(SceneNames.MainMenu_KLO)]
    [InlineData(SceneNames.CarSelection_KLO)]
    [InlineData(SceneNames.Showroom)]
    public void The_menus_show_the_cash_the_coins_have_paid_in(string scene)
    {
        using var run = new MenuRun(scene, (Keys.Cash, 12400));
        run.Frames(2);
        // Single fails when the badge has no label named Amount and also when it has two.
        var amount = run.Object("CashBadge").GetComponentsInChildren<Engine.Ui.Text>().Single(t => t.Name == "Amount");
        Assert.True(amount.IsActiveAndEnabled);
        Assert.Equal("12 400", amount.Value);
        // A change in the store must show on the open screen one frame later, without loading the
        // scene again.
        run.Store.SetInt(Keys.Cash, 12500);
        run.Frames(1);
        Assert.Equal("12 500", amount.Value);
    }
}
