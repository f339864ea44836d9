using HaulPark.Backend.Raylib.Host;
using HaulPark.Backend.Raylib.Rendering;
using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;

namespace HaulPark.EndToEnd.Tests.Rendering;

/// <summary>
/// A scene built ahead of its switch in a real window: its meshes reach the graphics card while the
/// old scene shows, so the first frame after the switch uploads nothing, and it draws the picture a
/// scene built at its switch draws.
/// </summary>
public sealed class SceneAheadWindowTests
{
    private const int W = 640;
    private const int H = 360;

    /// <summary>Slices that never run out: the test is about the graphics card, not the pacing.</summary>
    private sealed class Unhurried : IBuildPacer
    {
        public void BeginSlice() { }
        public bool SliceSpent => false;
    }

    private static (int UploadsAtSwitch, byte[] Picture, bool WasReady) Play(bool ahead)
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowScriptErrors = true, ScreenWidth = W, ScreenHeight = H });
        rt.Scenes.Register("Menu", _ =>
        {
            var cam = new GameObject("Menu Camera").AddComponent<Camera>();
            cam.ClearFlags = CameraClear.SolidColor;
        });
        rt.Scenes.Register("Yard", TestWorld.Build);
        rt.Scenes.Pacer = new Unhurried();
        rt.Scenes.LoadNow("Menu");
        QualitySettings.Of(rt).SetQualityLevel(2);
        var n = 0;
        var switchAt = -1;
        var uploadsBefore = 0;
        var uploadsAtSwitch = -1;
        var ready = false;
        byte[]? picture = null;
        TestWindow.Run(rt, W, H,
            keepRunning: () => picture is null && n < 60,
            beforeFrame: () =>
            {
                if (n == 1 && ahead) rt.Scenes.Prepare("Yard");
                // Enough menu frames for every step of the warm-up.
                if (n == 12)
                {
                    ready = rt.Scenes.PreparedSceneReady;
                    rt.Scenes.LoadScene("Yard");
                    switchAt = n;
                }
                if (n == switchAt + 1) uploadsBefore = GpuResources.MeshUploads;
            },
            afterFrame: () =>
            {
                if (switchAt >= 0 && n == switchAt + 1) uploadsAtSwitch = GpuResources.MeshUploads - uploadsBefore;
                if (switchAt >= 0 && n == switchAt + 3) picture = RaylibHost.Renderer!.ReadFrame().Rgba;
                n++;
            });
        return (uploadsAtSwitch, picture ?? throw new InvalidOperationException("no frame was drawn"), ready);
    }

    [WindowFact]
    public void A_scene_built_ahead_is_on_the_graphics_card_before_its_switch_and_draws_the_same_picture()
    {
        var atSwitch = Play(ahead: false);
        var ahead = Play(ahead: true);

        Assert.True(ahead.WasReady, "the yard was not built ahead during the menu's frames");
        Assert.False(atSwitch.WasReady);
        Assert.True(atSwitch.UploadsAtSwitch > 0, "a yard built at its switch should upload its meshes in its first frame");
        Assert.Equal(0, ahead.UploadsAtSwitch);
        // The warm-up's small drawings never show: the pictures after the switch agree.
        var differing = 0;
        for (var i = 0; i + 2 < ahead.Picture.Length; i += 4)
            if (Math.Abs(ahead.Picture[i] - atSwitch.Picture[i]) > 8 || Math.Abs(ahead.Picture[i + 1] - atSwitch.Picture[i + 1]) > 8
                || Math.Abs(ahead.Picture[i + 2] - atSwitch.Picture[i + 2]) > 8) differing++;
        Assert.True(differing < W * H / 200, $"{differing} pixels differ between the yard built ahead and the one built at its switch");
    }

    /// <summary>
    /// A level's cameras wait in a switched-off group until its game manager starts it: the yard
    /// built ahead must still put its casters through the shadow pass during the menu's frames, or
    /// the first frame of play compiles that pass itself.
    /// </summary>
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scene_built_ahead_warms_its_shadow_pass_though_its_camera_waits_switched_off(bool cameraOff)
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowScriptErrors = true, ScreenWidth = W, ScreenHeight = H });
        rt.Scenes.Register("Menu", _ => new GameObject("Menu Camera").AddComponent<Camera>().ClearFlags = CameraClear.SolidColor);
        rt.Scenes.Register("Yard", scene =>
        {
            TestWorld.Build(scene);
            if (!cameraOff) return;
            var group = new GameObject("Level 1");
            foreach (var root in scene.RootObjects.ToList())
                if (root.Name == "Main Camera") root.Transform.SetParent(group.Transform);
            group.SetActive(false);
        });
        rt.Scenes.Pacer = new Unhurried();
        rt.Scenes.LoadNow("Menu");
        QualitySettings.Of(rt).SetQualityLevel(2);
        var n = 0;
        var warmed = -1;
        TestWindow.Run(rt, W, H,
            keepRunning: () => n < 14,
            beforeFrame: () =>
            {
                if (n == 1) rt.Scenes.Prepare("Yard");
            },
            afterFrame: () =>
            {
                if (n == 12) warmed = RaylibHost.Renderer!.WarmedShadowCasters;
                n++;
            });
        // One instanced batch and one caster on its own: what the pass is compiled for, not the whole yard.
        Assert.True(warmed == 2, $"the yard's casters were not warmed through the shadow pass as a batch and a single draw ({warmed})");
    }
}
