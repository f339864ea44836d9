/*
 * Checks the models the renderer reads: materials and textures, mesh data, cameras and quality
 * presets. Most tests set properties on one object and read back the derived value, such as a
 * wrapped offset, bounds, a screen point or a clip range. The camera tests also need a live
 * Runtime, because their cameras are components on GameObjects.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Geometry;

namespace HaulPark.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void Copying_properties_takes_every_value_keeps_the_shader_and_stays_independent()
    {
        var tex = new Texture(2, 2);
        var source = new Material(Shaders.Unlit, "Paint") { Color = Color.Red, MainTexture = tex, MainTextureOffset = new Vector2(0.25f, 0.5f), MainTextureScale = new Vector2(2, 3) };
        source.SetFloat("_Glossiness", 0.7f);
        var target = new Material(Shaders.Standard, "Body");

        target.CopyPropertiesFromMaterial(source);
        // Changed after the copy, so a target that still shared state with the source would show
        // blue and a zero offset below.
        source.Color = Color.Blue;
        source.MainTextureOffset = Vector2.Zero;

        Assert.Equal(Shaders.Standard, target.Shader);
        Assert.Equal(Color.Red, target.Color);
        // The texture is shared by reference; its pixels are not copied.
        Assert.Same(tex, target.MainTexture);
        Assert.Equal(new Vector2(0.25f, 0.5f), target.MainTextureOffset);
        Assert.Equal(new Vector2(2, 3), target.MainTextureScale);
        Assert.Equal(0.7f, target.GetFloat("_Glossiness"));
    }

    [Fact]
    public void Copying_a_material_onto_itself_changes_nothing()
    {
        var m = new Material { Color = Color.Green, MainTextureOffset = new Vector2(0.5f, 0) };
        m.SetFloat("_Speed", 3f);

        // Source and target are one object here: a copy that cleared the target before reading the
        // source would lose the values.
        m.CopyPropertiesFromMaterial(m);

        Assert.Equal(Color.Green, m.Color);
        Assert.Equal(new Vector2(0.5f, 0), m.MainTextureOffset);
        Assert.Equal(3f, m.GetFloat("_Speed"));
    }

    [Fact]
    public void A_material_made_from_another_is_a_copy_not_a_share()
    {
        var original = new Material(Shaders.Transparent, "Glass") { Color = Color.White.WithAlpha(0.3f) };
        var copy = new Material(original);
        // Changing the copy must leave the original's colour and alpha as they were.
        copy.Color = Color.Black;

        Assert.Equal(Shaders.Transparent, copy.Shader);
        Assert.Equal(0.3f, original.Color.A);
        Assert.Equal(Color.White.WithAlpha(0.3f), original.Color);
    }

    [Theory]
    [InlineData(12345.25f, -0.75f, true, 0.25f, 0.25f)]
    [InlineData(3f, 1f, true, 0f, 0f)]
    [InlineData(1.5f, -2.5f, false, 1.5f, -2.5f)]
    [InlineData(float.NaN, float.PositiveInfinity, true, 0f, 0f)]
    public void A_scrolling_offset_is_reduced_to_one_repeat(float x, float y, bool repeat, float ex, float ey)
    {
        // A repeating offset keeps its part above the next lower whole number: -0.75 - (-1) =
        // 0.25, and 3 becomes 0. NaN and infinity become 0, and without repeat the offset passes
        // through unchanged.
        var o = TextureOffsets.WrapOffset(new Vector2(x, y), repeat);
        Assert.Equal(ex, o.X, 4);
        Assert.Equal(ey, o.Y, 4);
    }

    [Theory]
    [InlineData(0.1f, 0.9f, true, 0, 0)]
    [InlineData(1.1f, 0.9f, true, 0, 0)]
    [InlineData(-0.4f, 0.9f, true, 1, 0)]
    [InlineData(1.1f, 0.9f, false, 1, 0)]
    [InlineData(-0.4f, -3f, false, 0, 1)]
    public void Sampling_wraps_a_repeating_texture_and_clamps_another(float u, float v, bool repeat, int px, int py)
    {
        // u = -0.4 wraps to 0.6, and 0.6 * 2 = 1.2 falls in column 1; clamped, it becomes 0 and
        // falls in column 0. v counts upwards while pixel rows count downwards, so v = 0.9 reads
        // row 0 and v = -3, clamped to 0, reads row 1.
        var t = new Texture(2, 2) { Repeat = repeat };
        // Four different colours, so an equal colour proves the very pixel.
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(1, 0, Color.Green);
        t.SetPixel(0, 1, Color.Blue);
        t.SetPixel(1, 1, Color.White);
        Assert.Equal(t.GetPixel(px, py), t.Sample(u, v));
    }
}

public sealed class MeshModelTests
{
    [Fact]
    public void Replacing_geometry_is_seen_by_the_renderer_and_by_the_bounds()
    {
        var mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One).Build();
        var v = mesh.Version;
        Assert.Equal(new Vector3(0.5f), mesh.Bounds.Max);

        // Assigning a whole array is enough to move Version and the bounds: the half size of 0.5
        // times 4 gives 2.
        mesh.Vertices = mesh.Vertices.Select(p => p * 4).ToArray();

        Assert.NotEqual(v, mesh.Version);
        Assert.Equal(new Vector3(2f), mesh.Bounds.Max);
    }

    [Fact]
    public void Triangles_that_name_missing_vertices_are_not_drawable_and_do_not_break_normals()
    {
        // The indices hold one good triangle, one that names vertex 7 of three, and a single index
        // left over at the end. Only the first may count.
        var mesh = new Mesh
        {
            Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ],
            Indices = [0, 2, 1, 0, 1, 7, 2],
        };
        Assert.Equal(1, mesh.ValidTriangleCount);
        mesh.RecalculateNormals();
        // The edges from vertex 0 run along Z and then X, and Z cross X is +Y.
        Assert.Equal(Vector3.UnitY, mesh.Normals[0]);
    }
}

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so each case has
    /// its own runtime. Camera.Main chooses among cameras, and one left from another case could win
    /// by tag or depth.
    /// </summary>
    private readonly Runtime _rt = new(new RuntimeOptions { RethrowScriptErrors = true });

    public void Dispose() => _rt.Dispose();

    private static Camera Cam(string name, float depth, string tag = "Untagged")
    {
        var go = new GameObject(name) { Tag = tag };
        var c = go.AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_deepest_enabled_one_never_a_minimap()
    {
        var low = Cam("Follow", -1, "MainCamera");
        var high = Cam("Orbit", 5);
        var minimap = Cam("Minimap", 10);
        // Drawing into a texture rules this camera out, though its depth of 10 is the highest;
        // with the other two off, Main is therefore null.
        minimap.TargetTexture = new RenderTarget(64, 64);

        // The tag wins over depth: low has -1 against 5 and 10.
        Assert.Same(low, Camera.Main);
        low.Enabled = false;
        Assert.Same(high, Camera.Main);
        high.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void A_point_ahead_lands_in_the_middle_of_the_screen_at_its_distance()
    {
        var cam = Cam("Cam", 0);
        cam.Transform.Position = new Vector3(0, 2, 10);

        var ahead = cam.WorldToScreenPoint(new Vector3(0, 2, 0), 800, 600);
        var right = cam.WorldToScreenPoint(new Vector3(1, 2, 0), 800, 600);
        var up = cam.WorldToScreenPoint(new Vector3(0, 3, 0), 800, 600);
        var behind = cam.WorldToScreenPoint(new Vector3(0, 2, 20), 800, 600);

        Assert.Equal(400f, ahead.X, 2);
        Assert.Equal(300f, ahead.Y, 2);
        // Z is the distance along the view, 10 - 0 = 10, not a depth between 0 and 1; it turns
        // negative behind the camera.
        Assert.Equal(10f, ahead.Z, 3);
        Assert.True(right.X > 400f);
        Assert.True(up.Y < 300f, "screen y grows downwards");
        Assert.True(behind.Z < 0f);
    }

    [Fact]
    public void An_overhead_orthographic_camera_maps_by_size_not_by_distance()
    {
        // The minimap looks straight down from high above.
        var cam = Cam("Minimap", 0);
        cam.Orthographic = true;
        cam.OrthographicSize = 50f;
        cam.Transform.Position = new Vector3(0, 300, 0);
        // The camera looks along -Z, so a pitch of -90 degrees points it straight down and puts
        // world -Z at the top of the picture.
        cam.Transform.EulerAngles = new Vector3(-90, 0, 0);

        var edge = cam.WorldToScreenPoint(new Vector3(0, 0, -50), 200, 200);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 0), 200, 200);

        Assert.Equal(100f, centre.X, 1);
        Assert.Equal(100f, centre.Y, 1);
        // OrthographicSize is half the height of the view: 50 units span 100 of the 200 pixels, so
        // z = -50 lands on the top edge at 100 - 100 = 0. The height of 300 shows only in Z.
        Assert.Equal(0f, edge.Y, 1);
        Assert.Equal(300f, centre.Z, 2);
    }

    [Fact]
    public void Viewports_count_from_the_bottom_left_and_pixels_from_the_top_left()
    {
        var cam = Cam("Mirror", 0);
        cam.Viewport = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        // The upper right quarter: its top lies at 0.5 + 0.5 = 1 from the bottom, which is pixel
        // row 0.
        Assert.Equal(new Rect(50, 0, 50, 50), cam.PixelRect(100, 100));
        // This reaches from -1 to 4 on both axes and is cut to the screen.
        cam.Viewport = new Rect(-1, -1, 5, 5);
        Assert.Equal(new Rect(0, 0, 100, 100), cam.PixelRect(100, 100));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(500f, 179f)]
    [InlineData(float.NaN, 60f)]
    [InlineData(35f, 35f)]
    public void The_field_of_view_stays_a_picture(float set, float expected)
    {
        var cam = Cam("Cam", 0);
        cam.FieldOfView = set;
        // Values are held between 1 and 179 degrees, and NaN gives 60.
        Assert.Equal(expected, cam.FieldOfView);
    }

    [Fact]
    public void The_far_plane_never_falls_before_the_near_one_and_the_draw_distance_shortens_it()
    {
        var cam = Cam("Cam", 0);
        // Near and far are set the wrong way round on purpose; ClipRange has to return a usable
        // pair all the same.
        cam.NearClip = 5f;
        cam.FarClip = 1f;
        var (near, far) = cam.ClipRange();
        Assert.True(far > near);
        cam.FarClip = 1000f;
        // The far plane of 1000 is cut to the draw distance of 180.
        Assert.Equal(180f, cam.ClipRange(180f).Far);
    }

    /// <summary>
    /// Zero and negative sizes are refused, and so is one that is too large, whichever side it is
    /// on.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(9000, 10)]
    public void A_render_target_needs_a_real_size(int w, int h)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTarget(w, h));
}

public sealed class QualitySettingsTests
{
    [Fact]
    public void Levels_clamp_to_the_three_presets_and_report_only_real_changes()
    {
        var q = new QualitySettings();
        var changes = new List<int>();
        q.Changed += changes.Add;

        Assert.Equal(2, q.Level);
        q.SetQualityLevel(2);
        q.SetQualityLevel(-4);
        q.SetQualityLevel(0);
        q.SetQualityLevel(17);

        // Starting from 2, setting 2 reports nothing, -4 clamps to 0 and is reported, 0 again is
        // silent, and 17 clamps to 2 and is reported.
        Assert.Equal([0, 2], changes);
        Assert.Equal("High", q.Current.Name);
    }

    [Fact]
    public void Each_level_up_draws_more()
    {
        var p = QualitySettings.Presets;
        Assert.Equal(3, p.Count);
        for (var i = 1; i < p.Count; i++)
        {
            Assert.True(p[i].ResolutionScale > p[i - 1].ResolutionScale);
            Assert.True(p[i].DrawDistance > p[i - 1].DrawDistance);
        }
        Assert.False(p[0].Shadows);
        // Shadow sizes are checked only on presets that draw shadows, so the lowest may hold any
        // values there.
        Assert.All(p.Where(x => x.Shadows), x => Assert.True(x.ShadowMapSize >= 256 && x.ShadowDistance > 0));
        Assert.True(p[2].Antialiasing);
    }
}
