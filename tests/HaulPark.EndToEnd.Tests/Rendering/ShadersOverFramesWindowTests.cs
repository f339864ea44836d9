using HaulPark.Backend.Raylib.Host;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.EndToEnd.Tests.Menus;

namespace HaulPark.EndToEnd.Tests.Rendering;

/// <summary>
/// The world's shaders are built one a frame over the empty frames after the first (the splash's),
/// so none of those frames stalls; a frame that draws a world before they are all built builds the
/// rest first and draws the picture a frame long after draws.
/// </summary>
public sealed class ShadersOverFramesWindowTests
{
    private const int W = 640;
    private const int H = 360;

    /// <summary>Frames the yard is looked at again after its first: past the kept shadows' settling.</summary>
    private const int Later = 12;

    public static TheoryData<int, int> Cases => new()
    {
        // The yard in the window's very first frame (a start straight into a level), after one
        // empty frame (one program built), and halfway through the builds; at each quality.
        { 2, 0 }, { 2, 1 }, { 2, 5 }, { 1, 3 }, { 0, 0 }, { 0, 7 },
    };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void A_world_drawn_before_every_shader_is_built_draws_as_it_does_later(int quality, int emptyFrames)
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowScriptErrors = true, ScreenWidth = W, ScreenHeight = H });
        rt.Scenes.Register("Screen", _ => ScreenKit.Camera(new Color(0.1f, 0.2f, 0.4f)));
        rt.Scenes.Register("Yard", TestWorld.Build);
        rt.Scenes.LoadNow(emptyFrames == 0 ? "Yard" : "Screen");
        QualitySettings.Of(rt).SetQualityLevel(quality);
        var n = 0;
        var builtAfter = new List<int>();
        int steps = 0, yardFrom = -1, builtBeforeYard = -1;
        byte[]? first = null, later = null;
        TestWindow.Run(rt, W, H, keepRunning: () => later is null && n < emptyFrames + Later + 10,
            beforeFrame: () =>
            {
                if (n == emptyFrames && emptyFrames > 0) rt.Scenes.LoadNow("Yard");
            },
            afterFrame: () =>
            {
                var r = RaylibHost.Renderer!;
                steps = r.ShaderSteps;
                builtAfter.Add(r.ShadersBuilt);
                if (yardFrom < 0 && rt.Scenes.ActiveScene.Name == "Yard")
                {
                    yardFrom = n;
                    builtBeforeYard = n == 0 ? 0 : builtAfter[n - 1];
                    first = r.ReadFrame().Rgba;
                }
                else if (yardFrom >= 0 && n == yardFrom + Later) later = r.ReadFrame().Rgba;
                n++;
            });

        Assert.Equal(emptyFrames, yardFrom);
        // The empty frames build none in the first and one each after it; the yard's frame the rest.
        for (var i = 0; i < emptyFrames; i++) Assert.Equal(i, builtAfter[i]);
        Assert.True(builtBeforeYard < steps, "every shader was built before the yard came in: nothing was tested");
        Assert.Equal(steps, builtAfter[yardFrom]);
        Assert.NotNull(later);
        var differing = 0;
        for (var i = 0; i + 2 < first!.Length; i += 4)
            if (Math.Abs(first[i] - later![i]) > 8 || Math.Abs(first[i + 1] - later[i + 1]) > 8 || Math.Abs(first[i + 2] - later[i + 2]) > 8)
                differing++;
        Assert.True(differing < W * H / 200, $"{differing} pixels of the yard's first frame differ from its frame {Later} frames on");
    }
}
