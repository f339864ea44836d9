/*
 * Checks how DrawList sorts the scene's renderers into batches of copies, single opaque items and
 * transparent items, for the picture or for the shadow map. Tests place props through Prop in the
 * runtime _rt, run DrawList.CollectRenderers and DrawList.Build with the camera's view and
 * projection, and look at what landed where. Tests of a single frame use the Build helper, which
 * makes a new list; tests of reuse keep one DrawList and call a local Frame function twice, so
 * that leftovers of the first frame would show in the second. Material twins, blob shadows and fog
 * are checked by direct calls.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Geometry;

namespace HaulPark.Engine.Tests.Rendering;

public sealed class DrawListTests : IDisposable
{
    /// <summary>
    /// Static, so all tests share it: a test that reshapes a mesh must build its own, as the wheel
    /// test does.
    /// </summary>
    private static readonly Mesh Box = new MeshBuilder().Box(Vector3.Zero, Vector3.One).Build("Box");
    /// <summary>
    /// GameObjects take no runtime when made, yet CollectRenderers(_rt) finds them, so this must
    /// exist before the first one. Field initialisers run before the constructor body, where the
    /// camera is made.
    /// </summary>
    private readonly Runtime _rt = new(new RuntimeOptions { RethrowScriptErrors = true });
    private readonly Camera _cam;

    public DrawListTests()
    {
        _cam = new GameObject("Cam").AddComponent<Camera>();
        // Unturned, the camera looks along -Z, so a smaller z is further ahead: z = -5 lies about
        // 15 units away, and z = 30 lies behind.
        _cam.Transform.Position = new Vector3(0, 1, 10);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The position is in world space even under a parent. It is worked out against the parent as
    /// it stands at this moment, so place and scale the parent first. Without a material the
    /// renderer keeps the one it starts with.
    /// </summary>
    private static MeshRenderer Prop(Vector3 at, Material? material = null, Mesh? mesh = null, Transform? parent = null)
    {
        var go = new GameObject("Prop", parent);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Box;
        if (material is not null) r.Material = material;
        return r;
    }

    private DrawList Build(bool instancing = true, bool shadows = false, float drawDistance = 300f)
    {
        var list = new DrawList();
        // System.Numerics treats points as row vectors, so the view comes before the projection.
        // The draw distance reaches the culling only through this projection.
        list.Build(DrawList.CollectRenderers(_rt), _cam.ViewMatrix * _cam.ProjectionMatrix(16 / 9f, drawDistance), _cam.Transform.Position, instancing, shadows);
        return list;
    }

    [Fact]
    public void Only_what_the_camera_can_see_within_the_draw_distance_is_drawn()
    {
        var ahead = Prop(new Vector3(0, 0, 0));
        Prop(new Vector3(0, 0, 30));                  // behind the camera
        Prop(new Vector3(0, 0, -400));                // past the draw distance
        Prop(new Vector3(200, 0, 0));                 // far off to the side
        // The centre lies past the draw distance of 300, but the plane is 1400 deep and runs from
        // z = -1300 to z = 100, under the camera. Culling by centre alone would lose it.
        var ground = Prop(new Vector3(0, 0, -600), mesh: new MeshBuilder().Plane(Vector3.Zero, 1400, 1400).Build());

        var list = Build();

        // False sorts before true, so ground comes last whatever order the list holds: this checks
        // which props are drawn, not their order.
        Assert.Equal([ahead, ground], list.Opaque.Select(i => i.Renderer).OrderBy(r => r == ground));
        Assert.Equal(3, list.Culled);
    }

    [Fact]
    public void Switched_off_props_and_empty_meshes_are_not_collected()
    {
        Prop(Vector3.Zero).Enabled = false;
        Prop(Vector3.Zero).GameObject.SetActive(false);
        Prop(Vector3.Zero, mesh: new Mesh());
        // The prop stays active itself; its parent being switched off has to be enough.
        var parent = new GameObject("Parent");
        Prop(Vector3.Zero, parent: parent.Transform);
        parent.SetActive(false);
        var kept = Prop(Vector3.Zero);

        Assert.Equal([kept], DrawList.CollectRenderers(_rt));
    }

    [Fact]
    public void Many_copies_of_one_mesh_and_material_become_one_batch_and_the_rest_draw_near_to_far()
    {
        var cone = new Material(name: "Cone");
        for (var i = 0; i < DrawList.InstanceThreshold + 2; i++) Prop(new Vector3(i - 3, 0, -5), cone);
        // The three single props have colours of their own, because materials that look alike can
        // share a batch.
        var far = Prop(new Vector3(0, 0, -50), new Material { Color = Color.Red });
        var near = Prop(new Vector3(0, 0, 2), new Material { Color = Color.Black });
        Prop(new Vector3(3, 0, -5), new Material { Color = new Color(0f, 0f, 1f) }); // same mesh, own look: drawn alone

        var list = Build();

        var batch = Assert.Single(list.Batches);
        Assert.Same(cone, batch.Material);
        Assert.Equal(DrawList.InstanceThreshold + 2, batch.Worlds.Count);
        Assert.Equal(3, list.Opaque.Count);
        // With the camera at z = 10, near is about 8 away, the blue prop about 15 and far about
        // 60.
        Assert.Same(near, list.Opaque[0].Renderer);
        Assert.Same(far, list.Opaque[^1].Renderer);

        var single = Build(instancing: false);
        Assert.Empty(single.Batches);
        // Without instancing the InstanceThreshold + 2 cones join the 3 single props as items of
        // their own.
        Assert.Equal(DrawList.InstanceThreshold + 5, single.Opaque.Count);
    }

    [Fact]
    public void Stretched_copies_are_drawn_alone_so_their_normals_stay_right()
    {
        var kerb = new Material(name: "Kerb");
        for (var i = 0; i < DrawList.InstanceThreshold; i++)
        {
            // An equal scale on all axes and a turn both keep right angles, so normals still come
            // out right with the world matrix and these copies may be batched.
            var even = Prop(new Vector3(i - 3, 0, -5), kerb);
            even.Transform.LocalScale = new Vector3(2f);
            even.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.2f, 0f);
        }
        // Unequal scale bends normals: the world matrix takes (1, 1, 0) to (4, 1, 0), while the
        // stretched surface really faces along (0.25, 1, 0).
        var stretched = Prop(new Vector3(0, 0, -6), kerb);
        stretched.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        // Under a stretched parent a turned child is sheared.
        var parent = new GameObject("Stretch");
        parent.Transform.LocalScale = new Vector3(1f, 3f, 1f);
        var sheared = Prop(new Vector3(2, 0, -6), kerb, parent: parent.Transform);
        // The child's turn applies first and the parent's scale of 3 along Y after it, so the
        // child's axes no longer meet at right angles although its own scale is 1.
        sheared.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);

        var list = Build();

        Assert.Equal(DrawList.InstanceThreshold, Assert.Single(list.Batches).Worlds.Count);
        Assert.Equal([stretched, sheared], list.Opaque.Select(i => i.Renderer).OrderBy(r => r == sheared));

        // The shadow map needs only where each copy is: all of them share one batch there.
        var shadows = Build(shadows: true);
        Assert.Equal(DrawList.InstanceThreshold + 2, Assert.Single(shadows.Batches).Worlds.Count);
        Assert.Empty(shadows.Opaque);
    }

    [Fact]
    public void Stretched_copies_of_an_unlit_prop_share_a_batch()
    {
        // Map icons: flat shapes stretched to the size of what they stand for, in plain colour.
        var icon = new Material(Shaders.Unlit, "MapIcon");
        // The scales are (1, 1, 2), (2, 1, 2) and (3, 1, 2). Unlit colour does not depend on
        // normals, so the reason for drawing stretched copies alone falls away.
        for (var i = 0; i < 3; i++) Prop(new Vector3(i - 1, 0, -5), icon).Transform.LocalScale = new Vector3(1f + i, 1f, 2f);

        var list = Build();

        Assert.Equal(3, Assert.Single(list.Batches).Worlds.Count);
        Assert.Empty(list.Opaque);
    }

    [Fact]
    public void Parts_built_apart_in_one_shape_share_a_batch_until_one_of_them_is_reshaped()
    {
        static Mesh Wheel(float radius) => new MeshBuilder().Cylinder(Vector3.Zero, radius, 0.3f, 10).Build("Wheel");
        var trim = new Material(name: "Trim");
        // Each call to Wheel builds a separate Mesh object, so sharing a batch here has to come
        // from equal geometry, not from the same reference.
        var wheels = Enumerable.Range(0, 4).Select(i => Prop(new Vector3(i - 2, 0, -5), trim, Wheel(0.4f))).ToList();
        var bigger = Prop(new Vector3(3, 0, -5), trim, Wheel(0.5f));
        var list = new DrawList();
        void Frame() => list.Build(DrawList.CollectRenderers(_rt), _cam.ViewMatrix * _cam.ProjectionMatrix(16 / 9f, 300f), _cam.Transform.Position);

        Frame();
        var batch = Assert.Single(list.Batches);
        // Compared in order: the batch must keep its copies in the order the renderers were
        // collected.
        Assert.Equal(wheels.Select(w => w.Transform.LocalToWorld), batch.Worlds);
        // Which of the four equal meshes stands for the batch is left open.
        Assert.Contains(batch.Mesh, wheels.Select(w => w.Mesh));
        Assert.Same(bigger, Assert.Single(list.Opaque).Renderer);

        // The wheel whose mesh the batch draws is bent in place: it goes its own way, and the
        // others still share one mesh that has their shape.
        var bent = wheels[0].Mesh!;
        // Writing one element of the array does not run the Vertices setter, so MarkChanged has to
        // announce the new shape.
        bent.Vertices[0] += new Vector3(0, 0.2f, 0);
        bent.MarkChanged();
        Frame();

        batch = Assert.Single(list.Batches);
        Assert.Equal(wheels.Skip(1).Select(w => w.Transform.LocalToWorld), batch.Worlds);
        Assert.NotSame(bent, batch.Mesh);
        Assert.Equal(wheels[1].Mesh!.Vertices, batch.Mesh.Vertices);
        Assert.Equal([wheels[0], bigger], list.Opaque.Select(i => i.Renderer).OrderBy(r => r == bigger));
    }

    [Fact]
    public void The_same_part_of_vehicles_with_alike_materials_shares_a_batch_until_one_is_repainted()
    {
        // Each car makes its own white trim and its own paint.
        var trims = Enumerable.Range(0, 3).Select(_ => new Material(name: "Trim") { Color = Color.White }).ToList();
        var racks = trims.Select((t, i) => Prop(new Vector3(i * 3 - 3, 0, -5), t)).ToList();
        // Name and colour match the other trims; the texture alone must keep this one out of the
        // batch.
        var textured = Prop(new Vector3(4, 0, -5), new Material(name: "Trim") { Color = Color.White, MainTexture = new Texture(2, 2) });
        var list = new DrawList();
        void Frame() => list.Build(DrawList.CollectRenderers(_rt), _cam.ViewMatrix * _cam.ProjectionMatrix(16 / 9f, 300f), _cam.Transform.Position);

        Frame();
        var batch = Assert.Single(list.Batches);
        Assert.Equal(racks.Select(r => r.Transform.LocalToWorld), batch.Worlds);
        Assert.Same(textured, Assert.Single(list.Opaque).Renderer);

        // The trim the batch was drawn with turns red on its car alone: the other two stay a pair.
        trims[0].Color = Color.Red;
        Frame();
        batch = Assert.Single(list.Batches);
        // Two copies remain, so this holds only if two are enough for a batch.
        Assert.Equal(racks.Skip(1).Select(r => r.Transform.LocalToWorld), batch.Worlds);
        Assert.Equal(Color.White, batch.Material.Color);
        Assert.Contains(list.Opaque, i => i.Renderer == racks[0]);
    }

    [Fact]
    public void A_material_that_keeps_changing_stands_for_itself()
    {
        var twins = new MaterialTwins();
        var pulse = new Material(name: "Glow") { Color = Color.White };
        var plain = new Material(name: "Glow") { Color = Color.White };
        Assert.Same(pulse, twins.Of(pulse));
        for (var i = 0; i < 100; i++)
        {
            // Each pass gives the material a look it has not had before, from red 0 up to 0.99,
            // and it must still be answered with itself.
            pulse.Color = new Color(i / 100f, 1f, 1f);
            Assert.Same(pulse, twins.Of(pulse));
        }
        // Back on white, a material of that look is not drawn as the pulsing one.
        pulse.Color = Color.White;
        twins.Of(pulse);
        // pulse had this very look at i = 50 (50 / 100f). An entry left over from that pass would
        // answer plain with pulse, which is white by now.
        plain.Color = new Color(0.5f, 1f, 1f);
        Assert.Same(plain, twins.Of(plain));
        // One entry for each material and none for the hundred looks in between, so a pulsing
        // material does not make the table grow.
        Assert.Equal(2, twins.Count);
    }

    [Fact]
    public void A_list_built_again_next_frame_holds_only_what_that_frame_draws()
    {
        // The two colours differ so that cones and fences cannot pass for one look and fall into a
        // single batch.
        var cone = new Material(name: "Cone") { Color = new Color(1f, 0.5f, 0f) };
        var fence = new Material(name: "Fence") { Color = new Color(0.5f, 0.5f, 0.5f) };
        var cones = Enumerable.Range(0, DrawList.InstanceThreshold + 1).Select(i => Prop(new Vector3(i - 3, 0, -5), cone)).ToList();
        var fences = Enumerable.Range(0, DrawList.InstanceThreshold).Select(i => Prop(new Vector3(i - 3, 0, -8), fence)).ToList();
        var list = new DrawList();
        void Frame() => list.Build(DrawList.CollectRenderers(_rt), _cam.ViewMatrix * _cam.ProjectionMatrix(16 / 9f, 300f), _cam.Transform.Position);

        Frame();
        Assert.Equal(2, list.Batches.Count);

        // The fence comes down and one cone is knocked away: the batches of the first frame are
        // reused, and none may keep a matrix or a mesh of it.
        foreach (var f in fences) f.Enabled = false;
        // Still in view, so the number of cones stays the same and only a matrix kept from the
        // first frame would make the comparison below fail.
        cones[0].Transform.Position = new Vector3(0, 0, -20);
        Frame();

        var batch = Assert.Single(list.Batches);
        Assert.Same(cone, batch.Material);
        Assert.Equal(cones.Select(c => c.Transform.LocalToWorld), batch.Worlds);
        Assert.Empty(list.Opaque);
    }

    [Fact]
    public void Glass_is_never_batched_draws_far_to_near_and_casts_no_shadow()
    {
        // One mesh and one material in InstanceThreshold + 2 copies would be batched if they were
        // opaque. Blending needs what lies behind to be drawn first, hence far to near.
        var glass = new Material(Shaders.Transparent, "Glass");
        var near = Prop(new Vector3(0, 0, 0), glass);
        for (var i = 0; i < DrawList.InstanceThreshold; i++) Prop(new Vector3(i, 0, -3), glass);
        var far = Prop(new Vector3(0, 0, -40), glass);
        var hidden = Prop(new Vector3(0, 0, -6));
        hidden.CastShadows = false;
        var caster = Prop(new Vector3(1, 0, -6));

        var list = Build();
        // Checked by shader and not for an empty list, since the two plain boxes share mesh and
        // look and may form a batch themselves.
        Assert.DoesNotContain(list.Batches, b => b.Material.Shader == Shaders.Transparent);
        Assert.Equal(DrawList.InstanceThreshold + 2, list.Transparent.Count);
        Assert.Same(far, list.Transparent[0].Renderer);
        Assert.Same(near, list.Transparent[^1].Renderer);

        var shadows = Build(shadows: true);
        Assert.Empty(shadows.Transparent);
        // The glass drops out by its shader and hidden by its CastShadows flag, which leaves one
        // box, too few for a batch.
        Assert.Equal([caster], shadows.Opaque.Select(i => i.Renderer));
    }

    [Fact]
    public void Every_material_in_the_list_draws_the_mesh_once()
    {
        var r = Prop(Vector3.Zero);
        // The mesh is listed once for each material, and the shader of that material picks the
        // list.
        r.Materials = [new Material(name: "Paint"), new Material(Shaders.Transparent, "Decal")];

        var list = Build();

        Assert.Single(list.Opaque);
        Assert.Single(list.Transparent);
    }

    [Fact]
    public void A_body_with_wheels_gets_one_blob_at_its_lowest_point()
    {
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(4, 0, 0);
        car.AddComponent<Rigidbody>().IsKinematic = true;
        var body = Prop(new Vector3(4, 1, 0), parent: car.Transform);
        body.Transform.LocalScale = new Vector3(2, 1, 4);
        Prop(new Vector3(5, 0.5f, 1.5f), parent: car.Transform);
        Prop(new Vector3(-10, 0, 0)); // a crate with no body: no blob

        // The caller's function names the body a renderer belongs to. Both parts of the car lead
        // to one Rigidbody and so to one blob; the crate leads to null and gets none.
        var blob = Assert.Single(DrawList.BlobShadows(DrawList.CollectRenderers(_rt), static r => r.GetComponentInParent<Rigidbody>()));

        Assert.Equal(0f, blob.Position.Y, 3);
        // The body box spans x from 3 to 5 and the wheel box from 4.5 to 5.5, so together they
        // span 3 to 5.5 with the middle at 4.25. The wheel reaches down to y = 0, the body only to
        // 0.5.
        Assert.Equal(4f + 0.25f, blob.Position.X, 3);
        // The body is 4 long, so half its length is 2.
        Assert.True(blob.Radius >= 2f);
    }

    [Theory]
    [InlineData(true, 120f, 420f, 180f)]
    [InlineData(true, 20f, 100f, 500f)]
    [InlineData(false, 120f, 420f, 180f)]
    public void Fog_always_closes_before_the_draw_distance(bool fog, float start, float end, float drawDistance)
    {
        var env = new SceneEnvironment { Fog = fog, FogStart = start, FogEnd = end };
        // A fog end of 420 has to be pulled in to 180, while an end of 100 under a draw distance
        // of 500 stays as set. With fog off the range must still be a valid one, start before end.
        var (s, e) = FogPlan.For(env, drawDistance);
        Assert.True(e <= drawDistance);
        Assert.True(s < e);
        if (fog && end < drawDistance) Assert.Equal(end, e);
    }
}
