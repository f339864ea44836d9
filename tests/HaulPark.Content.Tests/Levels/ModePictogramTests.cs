using HaulPark.Game.State;

namespace HaulPark.Content.Tests.Levels;

/// <summary>The mode table's pictograms are ones the screen's art can draw.</summary>
public class ModePictogramTests
{
    [Fact]
    public void Every_mode_names_a_pictogram_the_screen_can_draw()
        => Assert.All(Modes.All, m => Assert.True(Enum.TryParse<Art.MenuIcon>(m.Hud.Icon, out _), $"{m.Name}: no pictogram '{m.Hud.Icon}'"));
}
