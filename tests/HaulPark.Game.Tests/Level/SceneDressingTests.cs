/*
 * Checks two scripts that repaint materials from a stored number: changematerial picks the paint's
 * colour by car parking level, and materialinv picks ground, rock and sky by environment choice.
 * Each test stores the number before opening the scene, whose builder adds the script and fills
 * its fields. The scripts alter the material objects they are given, so the tests keep references
 * to those and read the result from them.
 */
using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Game.Presentation;
using HaulPark.Game.State;
using HaulPark.Game.Tests.State;

namespace HaulPark.Game.Tests.Level;

[Collection(ClassWideCollection.Name)]
public sealed class SceneDressingTests
{
    /// <summary>
    /// Green and blue stay at 0.5, so the red value alone tells one material from another.
    /// </summary>
    private static Material Coloured(string name, float r) => new(Shaders.Standard, name) { Color = new Color(r, 0.5f, 0.5f) };

    /// <summary>
    /// The pairs 4/5, 19/20 and 29/30 sit on either side of a colour change, and green returns at
    /// 47. Levels -1 and 50 have no colour and must leave the paint white.
    /// </summary>
    [Theory]
    [InlineData(0, "grey")]
    [InlineData(4, "grey")]
    [InlineData(5, "green")]
    [InlineData(12, "black")]
    [InlineData(19, "orange")]
    [InlineData(20, "pink")]
    [InlineData(29, "yellow")]
    [InlineData(30, "purple")]
    [InlineData(37, "red")]
    [InlineData(44, "blue")]
    [InlineData(47, "green")]
    [InlineData(50, null)]
    [InlineData(-1, null)]
    public void Car_parking_takes_the_colour_of_its_level(int level, string? colour)
    {
        using var run = new HeadlessRun();
        run.Store.SetInt(Keys.SelectedLevelIndexParking, level);
        var paint = new Material(Shaders.Standard, "Paint") { Color = Color.White };
        // Red is a tenth of the list position: grey 0, green 0.1, up to blue 0.8. A wrong pick
        // therefore fails the colour comparison.
        var colours = new[] { "grey", "green", "red", "orange", "pink", "black", "purple", "yellow", "blue" }
            .Select((n, i) => Coloured(n, 0.1f * i)).ToDictionary(m => m.Name);
        run.Open(_ =>
        {
            var c = new GameObject("Painter").AddComponent<changematerial>();
            c.orignalmaterial = paint;
            c.grey_material = colours["grey"];
            c.green_material = colours["green"];
            c.red_material = colours["red"];
            c.orange_material = colours["orange"];
            c.pink_material = colours["pink"];
            c.black_material = colours["black"];
            c.purple_material = colours["purple"];
            c.yellow_material = colours["yellow"];
            c.blue_material = colours["blue"];
        });
        run.Frames(1);
        Assert.Equal(colour is null ? Color.White : colours[colour].Color, paint.Color);
        // The unchanged name shows that the colour was taken over without the source material's
        // name.
        Assert.Equal("Paint", paint.Name);
    }

    /// <summary>
    /// Choices count from 1 but the skybox array from 0, so choice 2 must give forest, at
    /// skybox[1].
    /// </summary>
    [Theory]
    [InlineData(1, "snow")]
    [InlineData(2, "forest")]
    [InlineData(3, "desert")]
    [InlineData(0, null)]
    [InlineData(4, null)]
    public void Offroad_dresses_its_ground_rock_and_sky_for_the_chosen_environment(int choice, string? environment)
    {
        using var run = new HeadlessRun();
        run.Store.SetInt(Keys.modeselect, choice);
        var ground = Coloured("Ground", 0.9f);
        var rock = Coloured("Rock", 0.8f);
        // Reds run snow 0.1, snowR 0.2, forest 0.3, up to desertR 0.6, clear of the starting 0.9
        // ground and 0.8 rock.
        var looks = new[] { "snow", "forest", "desert" }.SelectMany((n, i) => new[]
        {
            Coloured(n, 0.1f + 0.2f * i), Coloured(n + "R", 0.2f + 0.2f * i), new Material(Shaders.Skybox, n + "Sky"),
        }).ToDictionary(m => m.Name);
        var built = new Material(Shaders.Skybox, "BuiltSky");
        run.Open(scene =>
        {
            // Set so that an unmatched choice can be seen to keep the scene's own sky.
            scene.Environment.Skybox = built;
            var m = new GameObject("Terrain").AddComponent<materialinv>();
            m.material = ground;
            m.Rock = rock;
            m.Snow = looks["snow"];
            m.Forest = looks["forest"];
            m.Desert = looks["desert"];
            m.SnowR = looks["snowR"];
            m.ForestR = looks["forestR"];
            m.DesertR = looks["desertR"];
            m.skybox = [looks["snowSky"], looks["forestSky"], looks["desertSky"]];
            // Differs from the ground's Standard shader, so a switch shows.
            m.mat = Shaders.Unlit;
        });
        var sky = run.Rt.Scenes.ActiveScene.Environment.Skybox;
        if (environment is null)
        {
            Assert.Equal(0.9f, ground.Color.R, 0.001f);
            Assert.Equal(0.8f, rock.Color.R, 0.001f);
            Assert.Equal(Shaders.Standard, ground.Shader);
            Assert.Same(built, sky);
            return;
        }
        Assert.Equal(looks[environment].Color, ground.Color);
        Assert.Equal(looks[environment + "R"].Color, rock.Color);
        Assert.Equal(Shaders.Unlit, ground.Shader);
        Assert.Same(looks[environment + "Sky"], sky);
    }
}
