/*
 * Fills a scene with one fixed yard that the window tests draw and then check pixel by pixel.
 * Build sets fog and sky, then the camera and sun, then the props; Prop makes each mesh object and
 * hands back its renderer so that Build can place it or swap its material. The public colours and
 * positions are shared with the tests, which project them through the main camera to find the
 * pixels to sample, so layout and expectations move together.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Geometry;
using Color = HaulPark.Engine.Core.Color;

namespace HaulPark.EndToEnd.Tests.Rendering;

/// <summary>A small yard to look at: ground, sun, sky, a few lit boxes, a ramp, a row of posts, glass.</summary>
internal static class TestWorld
{
    public static readonly Color PostColor = new(0.95f, 0.55f, 0.1f);
    public static readonly Color MarkerColor = new(1f, 0f, 1f);
    public static readonly Vector3 MarkerPosition = new(-5f, 1f, 4f);
    /// <summary>
    /// Base points on the ground, 2.2 apart along X: post 0 at -8, post 3 at -1.4, post 7 at 7.4.
    /// Tests add 0.6 to Y to sample a post at half its height.
    /// </summary>
    public static readonly Vector3[] PostPositions = Enumerable.Range(0, 8).Select(i => new Vector3(-8f + i * 2.2f, 0f, -6f)).ToArray();

    /// <summary>
    /// Tests look up "Main Camera", "Sun", "Red box", "Blue box", "Car" and "Post 3" by name, so
    /// renaming one breaks them.
    /// </summary>
    public static void Build(Scene scene)
    {
        var env = scene.Environment;
        env.FogStart = 25f;
        env.FogEnd = 140f;
        // The same colour as _SkyHorizon below, so distant ground fades into the sky without a
        // seam.
        env.FogColor = new Vector4(0.74f, 0.83f, 0.93f, 1f);
        var sky = new Material(Shaders.Skybox, "Sky");
        sky.SetColor("_SkyTop", new Color(0.22f, 0.45f, 0.85f));
        sky.SetColor("_SkyHorizon", new Color(0.74f, 0.83f, 0.93f));
        sky.SetColor("_SkyGround", new Color(0.4f, 0.42f, 0.4f));
        env.Skybox = sky;

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        camGo.Transform.Position = new Vector3(0f, 5f, 16f);
        camGo.Transform.LookAt(new Vector3(0f, 1f, 0f));

        var sunGo = new GameObject("Sun");
        sunGo.AddComponent<Light>().Intensity = 1.1f;
        // Positive pitch raises -Z here, so a sun shining down is pitched negative.
        sunGo.Transform.EulerAngles = new Vector3(-50f, -35f, 0f);

        var ground = Prop("Ground", new MeshBuilder().Plane(Vector3.Zero, 400f, 400f, 4f).Build("Ground"), new Color(0.45f, 0.62f, 0.35f));
        ground.Material.MainTexture = Checker();

        // Centred half a unit up, so its base lies at Y 0 and scaling grows it upwards from the
        // ground.
        var box = new MeshBuilder().Box(new Vector3(0, 0.5f, 0), Vector3.One).Build("Box");
        Prop("Red box", box, new Color(0.85f, 0.2f, 0.2f)).Transform.Position = new Vector3(-2.5f, 0f, 0f);
        var blue = Prop("Blue box", box, new Color(0.2f, 0.4f, 0.9f));
        blue.Transform.Position = new Vector3(2.5f, 0f, -1f);
        blue.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        blue.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        var car = Prop("Car", box, new Color(0.95f, 0.85f, 0.2f));
        car.Transform.Position = new Vector3(0f, 0f, 3f);
        car.Transform.LocalScale = new Vector3(1.6f, 0.8f, 3f);
        // Kinematic, so gravity leaves it in place and a test can roll it by setting its position.
        car.GameObject.AddComponent<Rigidbody>().IsKinematic = true;

        var ramp = Prop("Ramp", new MeshBuilder().Wedge(Vector3.Zero, 3f, 1.2f, 5f).Build("Ramp"), new Color(0.6f, 0.6f, 0.65f));
        ramp.Transform.Position = new Vector3(6f, 0f, 2f);

        // Posts share one mesh and one material: drawn as one instanced batch.
        var post = new MeshBuilder().Cylinder(new Vector3(0, 0.6f, 0), 0.25f, 1.2f, 8, alongY: true).Build("Post");
        var postMaterial = new Material(name: "Post") { Color = PostColor };
        for (var i = 0; i < PostPositions.Length; i++)
        {
            var p = Prop($"Post {i}", post, PostColor);
            p.Material = postMaterial;
            p.Transform.Position = PostPositions[i];
        }
        // The same post mesh once more on its own, after the batch: it must still be drawn.
        var marker = Prop("Marker", post, MarkerColor);
        marker.Material = new Material(Shaders.Unlit, "Marker") { Color = MarkerColor };
        // The post mesh is centred 0.6 above its origin; taking that off puts the marker's middle
        // exactly at MarkerPosition. The Y scale must stay 1 for this to hold.
        marker.Transform.Position = MarkerPosition - new Vector3(0, 0.6f, 0);
        marker.Transform.LocalScale = new Vector3(2f, 1f, 2f);

        var glass = Prop("Glass", box, new Color(0.6f, 0.9f, 1f, 0.35f));
        glass.Material = new Material(Shaders.Transparent, "Glass") { Color = new Color(0.6f, 0.9f, 1f, 0.35f) };
        glass.Transform.Position = new Vector3(-1f, 0f, 6f);
        glass.Transform.LocalScale = new Vector3(1.5f, 2.5f, 0.2f);
    }

    internal static MeshRenderer Prop(string name, Mesh mesh, Color color)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // A fresh material per call, so texturing the ground or recolouring one prop leaves the
        // others alone.
        r.Material = new Material(name: name) { Color = color };
        return r;
    }

    private static Texture Checker()
    {
        var t = new Texture(8, 8, "Checker");
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                t.SetPixel(x, y, ((x / 4 + y / 4) & 1) == 0 ? new Color(1f, 1f, 1f) : new Color(0.86f, 0.9f, 0.84f));
        t.Apply();
        return t;
    }
}
