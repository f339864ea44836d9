using System.Reflection;
using HaulPark.Game.State;

namespace HaulPark.Game.Tests.State;

public sealed class ModeTableTests
{
    [Fact]
    public void Every_key_is_spelt_as_its_name()
    {
        var keys = typeof(Keys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).ToList();
        Assert.Equal(27, keys.Count);
        Assert.All(keys, f => Assert.Equal(f.Name, (string)f.GetRawConstantValue()!));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(-1)]
    public void Numbers_outside_one_to_five_select_no_mode(int number) => Assert.Null(Modes.ByNumber(number));

    [Fact]
    public void The_five_modes_hold_160_levels_with_keys_of_their_own()
    {
        Assert.Equal([1, 2, 3, 4, 5], Modes.All.Select(m => m.Number));
        Assert.All(Modes.All, m => Assert.Same(m, Modes.ByNumber(m.Number)));
        Assert.Equal(160, Modes.TotalLevels);
        Assert.Equal(5, Modes.All.Select(m => m.SelectedLevelKey).Distinct().Count());
        Assert.Equal(5, Modes.All.Select(m => m.ProgressKey).Distinct().Count());
        Assert.Equal(5, Modes.All.Select(m => m.GameplayScene).Distinct().Count());
    }

    [Fact]
    public void Each_mode_is_found_again_by_its_folder_its_scene_and_its_highlights()
    {
        Assert.All(Modes.All, m =>
        {
            Assert.Same(m, Modes.ByFolder(m.LevelFolder));
            Assert.Same(m, Modes.ByScene(m.GameplayScene));
            Assert.All(m.Highlights, h => Assert.Same(m, Modes.ByHighlight(h.Number)?.Mode));
        });
        Assert.Null(Modes.ByScene(SceneNames.MainMenu));
        Assert.Null(Modes.ByFolder("cars"));
        Assert.Equal(5, Modes.All.Select(m => m.StoredName).Distinct().Count());
        Assert.Equal(5, Modes.All.Select(m => m.CardArt).Distinct().Count());
        // Highlights 2..7 each belong to exactly one mode.
        Assert.Equal([2, 3, 4, 5, 6, 7], Modes.All.SelectMany(m => m.Highlights).Select(h => h.Number).Order());
        Assert.Equal(Modes.All.Select(m => m.StoredName), Modes.Adverts.Select(a => a.Mode));
    }
}
