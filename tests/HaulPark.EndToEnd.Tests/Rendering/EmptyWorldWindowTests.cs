using HaulPark.Backend.Raylib.Host;
using HaulPark.Content.Prefabs;
using HaulPark.Engine.Core;
using HaulPark.Engine.Geometry;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Ui;

namespace HaulPark.EndToEnd.Tests.Rendering;

/// <summary>
/// A screen with nothing in its world (the splash, the loading bar, the menus: a camera clearing to
/// a colour under the UI) is drawn straight onto the window at every quality: no off-screen world
/// picture, no anti-aliasing copy, the same pixels. A mesh, or a sky, in it brings the world's
/// picture back the next frame.
/// </summary>
public sealed class EmptyWorldWindowTests
{
    private const int W = 640;
    private const int H = 360;
    private static readonly Color Backdrop = new(0.1f, 0.2f, 0.4f);

    public static TheoryData<int, string> Cases => new()
    {
        { 0, "mesh" }, { 1, "mesh" }, { 2, "mesh" }, { 2, "sky" },
    };

    [Menus.WindowTheory]
    [MemberData(nameof(Cases))]
    public void An_empty_world_goes_straight_onto_the_window_and_a_filled_one_through_its_picture(int quality, string filling)
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowScriptErrors = true, ScreenWidth = W, ScreenHeight = H });
        Camera camera = null!;
        rt.Scenes.Register("Screen", _ =>
        {
            camera = ScreenKit.Camera(Backdrop);
            var canvas = ScreenKit.Canvas();
            var (card, rect) = ScreenKit.Element(canvas, "Card");
            rect.Place(new(0.5f, 0.5f), new(400, 300), default);
            card.AddComponent<Image>().Color = new Color(1f, 0f, 0f);
        });
        rt.Scenes.LoadNow("Screen");
        QualitySettings.Of(rt).SetQualityLevel(quality);
        var seen = new List<(bool Picture, (byte, byte, byte) Corner, (byte, byte, byte) Middle)>();
        var n = 0;
        TestWindow.Run(rt, W, H, keepRunning: () => n < 6,
            beforeFrame: () =>
            {
                if (n != 3) return;
                if (filling == "sky") camera.ClearFlags = CameraClear.Skybox;
                else
                {
                    var box = new GameObject("Box");
                    box.Transform.Position = camera.Transform.Position + camera.Transform.Forward * 50f + new System.Numerics.Vector3(8f, 0f, 0f);
                    var r = box.AddComponent<MeshRenderer>();
                    r.Mesh = new MeshBuilder().Box(System.Numerics.Vector3.Zero, new(2f, 2f, 2f)).Build("Box");
                    r.Material = new Material(name: "Box") { Color = new Color(0f, 1f, 0f) };
                }
            },
            afterFrame: () =>
            {
                n++;
                var r = RaylibHost.Renderer!;
                var (rgba, w, _) = r.ReadFrame();
                (byte, byte, byte) At(int x, int y) => (rgba[(y * w + x) * 4], rgba[(y * w + x) * 4 + 1], rgba[(y * w + x) * 4 + 2]);
                seen.Add((r.DrewWorldPicture, At(5, 5), At(W / 2, H / 2)));
            });
        Assert.Equal(6, seen.Count);
        var backdrop = ((byte)MathF.Round(Backdrop.R * 255), (byte)MathF.Round(Backdrop.G * 255), (byte)MathF.Round(Backdrop.B * 255));
        for (var i = 0; i < 3; i++)
        {
            Assert.False(seen[i].Picture, $"frame {i + 1} drew an empty world through its picture");
            Assert.Equal(backdrop, seen[i].Corner);
            Assert.Equal(((byte)255, (byte)0, (byte)0), seen[i].Middle);
        }
        // Low and Medium draw the world smaller and scale it up, High smooths it: all through the picture.
        for (var i = 3; i < 6; i++) Assert.True(seen[i].Picture, $"frame {i + 1} drew its world straight onto the window");
    }
}
