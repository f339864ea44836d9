using HaulPark.Content.Art;
using HaulPark.Game.Levels;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Ui;
using HaulPark.Game.Objectives;
using HaulPark.Game.State;
using Barrier = HaulPark.Game.Levels.Barrier;
using HaulPark.Engine.Geometry;

namespace HaulPark.Content.Prefabs;

/// <summary>
/// The materials one gameplay scene shares between its levels. The offroad worlds repaint
/// <see cref="Ground"/> and <see cref="Rock"/> in place, and car parking repaints
/// <see cref="Trim"/> (the fences' colour band and the bay frame) in the colour of its level.
/// </summary>
public sealed class LevelMaterials
{
    public LevelMaterials(string environment)
    {
        Ground = new Material(Shaders.Standard, "Ground");
        Dress(Ground, environment);
        Outskirts = new Material(Shaders.Standard, "Outskirts");
        Dress(Outskirts, environment is "city" or "harbour" ? "grass" : environment);
        Rock = new Material(Shaders.Standard, "Rock") { Color = new Color(0.62f, 0.58f, 0.54f) };
        Trim = new Material(Shaders.Standard, "FenceBand") { Color = new Color(0.55f, 0.57f, 0.6f) };
        Trim.SetFloat("_Glossiness", 0.3f);
    }

    public Material Ground { get; }
    public Material Outskirts { get; }
    public Material Rock { get; }
    public Material Trim { get; }

    public Material Concrete { get; } = Textured("Concrete", LevelTextures.Concrete, Color.White, 4f);
    public Material Brick { get; } = Textured("Brick", LevelTextures.Brick, Color.White, 3f);
    public Material Facade { get; } = Textured("Facade", LevelTextures.Facade, Color.White, 1f);
    public Material Hazard { get; } = Textured("Hazard", LevelTextures.Hazard, Color.White, 1f);
    public Material Water { get; } = Textured("Water", LevelTextures.Water, new Color(1f, 1f, 1f, 0.85f), 6f, Shaders.Transparent);
    public Material Chasm { get; } = Textured("Chasm", LevelTextures.Chasm, Color.White, 4f);
    public Material LinePaint { get; } = new(Shaders.Standard, "LinePaint") { Color = Color.White };
    public Material Glow { get; } = new(Shaders.Transparent, "BayGlow") { Color = new Color(0.25f, 1f, 0.45f, 0.35f) };
    public Material Marker { get; } = new(Shaders.Unlit, "BayMarker") { Color = new Color(0.3f, 1f, 0.5f) };
    public Material Gold { get; } = new(Shaders.Unlit, "Pickup") { Color = Color.White };

    /// <summary>What a hit obstacle flashes in: hot red.</summary>
    public Material Flash { get; } = new(Shaders.Unlit, "HitFlash") { Color = new Color(1f, 0.15f, 0.1f) };

    /// <summary>The ground look of an environment, for the offroad worlds' three choices too.</summary>
    public static void Dress(Material m, string environment)
    {
        var (tex, tile) = environment switch
        {
            "snow" => (LevelTextures.Snow, 8f),
            "forest" => (LevelTextures.ForestFloor, 8f),
            "desert" => (LevelTextures.Sand, 8f),
            "grass" => (LevelTextures.Grass, 6f),
            "dirt" => (LevelTextures.Dirt, 6f),
            _ => (LevelTextures.Tarmac, 6f),
        };
        m.Color = Color.White;
        m.MainTexture = tex;
        m.MainTextureScale = new Vector2(1f / tile, 1f / tile);
        m.SetFloat("_Glossiness", environment == "snow" ? 0.35f : 0.08f);
    }

    public static Material Textured(string name, Texture t, Color c, float tile, string shader = Shaders.Standard)
    {
        var m = new Material(shader, name) { Color = c, MainTexture = t };
        m.MainTextureScale = new Vector2(1f / tile, 1f / tile);
        return m;
    }
}

/// <summary>
/// Turns one level file into the objects of its level group: the ground and its paint, the fence
/// round it, obstacles ("Hurdles"), gates ("barrier", some sliding), pickups, water and drops,
/// ramps, hills, scenery and the marked spot with its detector. Positions follow the file: metres on
/// the ground, headings in degrees turning left from -Z, which is the engine's own yaw.
/// </summary>
public static class LevelWorld
{
    public const float FenceHeight = 1.2f;

    public static Quaternion Yaw(float heading) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);

    /// <summary>
    /// Builds the level: what the player plays with into <paramref name="group"/>, the lot itself
    /// (ground, fence, paint, scenery) into <paramref name="scenery"/>, which stays when a won level's
    /// group is switched off, so the parked vehicle is still seen standing in its bay. Returns the
    /// detector of the spot.
    /// </summary>
    public static GameObject Build(LevelData level, Transform group, Transform scenery, LevelMaterials look, TargetKind spot)
    {
        BuildGround(level, group, scenery, look);
        return Spot(level.Target, group, look, spot);
    }

    /// <summary>Everything of the level but its marked spot (the transport yards mark their spots on the carrier).</summary>
    public static void BuildGround(LevelData level, Transform group, Transform scenery, LevelMaterials look)
    {
        // Built ahead of its switch, the level may stop for a frame after any piece.
        Ground(level, scenery, look);
        SceneBuild.Checkpoint();
        Fence(level, scenery, look);
        SceneBuild.Checkpoint();
        PaintLines(level, scenery, look);
        SceneBuild.Checkpoint();
        // At most what the format allows of each list, whether or not the file met the lint.
        var n = 0;
        foreach (var o in level.Obstacles.Take(LevelLimits.MaxObstacles)) { Obstacle(o, group, look, n++); SceneBuild.Checkpoint(); }
        n = 0;
        foreach (var b in level.Barriers.Take(LevelLimits.MaxBarriers)) { Barrier(b, group, look, n++); SceneBuild.Checkpoint(); }
        n = 0;
        foreach (var p in level.Pickups.Take(LevelLimits.MaxPickups)) { Pickup(p, group, n++); SceneBuild.Checkpoint(); }
        foreach (var z in level.FailZones.Take(LevelLimits.MaxZones)) { FailZone(z, group, look); SceneBuild.Checkpoint(); }
        foreach (var r in level.Ramps.Take(LevelLimits.MaxRamps)) { Ramp(r, group, look, level.Environment); SceneBuild.Checkpoint(); }
        foreach (var h in level.Hills.Take(LevelLimits.MaxHills)) { Hill(h, group, look); SceneBuild.Checkpoint(); }
        foreach (var d in level.Decor.Take(LevelLimits.MaxDecor)) { DecorPiece(d, scenery, look, level.Environment); SceneBuild.Checkpoint(); }
    }

    private static GameObject Piece(string name, Transform parent, float x, float y, float z, float heading = 0)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = new Vector3(x, y, z);
        go.Transform.Rotation = Yaw(heading);
        return go;
    }

    private static MeshRenderer Draw(GameObject go, Mesh mesh, Material m, bool shadows = true)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = m;
        r.CastShadows = shadows;
        return r;
    }

    // ---- ground and fence ------------------------------------------------------------------------

    private static void Ground(LevelData level, Transform group, LevelMaterials look)
    {
        var (gx, gz) = (level.Ground.X, level.Ground.Z);
        var ground = Piece("Ground", group, 0, -0.5f, 0);
        var slab = ground.AddComponent<BoxCollider>();
        slab.Size = new Vector3(gx + 400, 1, gz + 400);
        // Nothing drives below the lot, so its sides and underside are never met.
        slab.FloorOnly = true;
        Draw(ground, new MeshBuilder().Plane(new Vector3(0, 0.5f, 0), gx, gz, 1f).Build("GroundPlane"), look.Ground, false);

        // The land round the lot, beyond the fence, reaching to the horizon.
        const float far = 300f;
        var apron = Piece("Outskirts", group, 0, -0.5f, 0);
        var b = new MeshBuilder();
        // Four strips round the lot.
        b.Plane(new Vector3(0, 0.49f, -(gz / 2 + far / 2)), gx + 2 * far, far, 1f);
        b.Plane(new Vector3(0, 0.49f, gz / 2 + far / 2), gx + 2 * far, far, 1f);
        b.Plane(new Vector3(-(gx / 2 + far / 2), 0.49f, 0), far, gz, 1f);
        b.Plane(new Vector3(gx / 2 + far / 2, 0.49f, 0), far, gz, 1f);
        Draw(apron, b.Build("OutskirtsPlane"), level.Environment is "city" or "harbour" ? look.Outskirts : look.Ground, false);
    }

    private static void Fence(LevelData level, Transform group, LevelMaterials look)
    {
        var (gx, gz) = (level.Ground.X, level.Ground.Z);
        var offroad = level.Environment is "snow" or "forest" or "desert";
        const float t = 0.5f;
        var sides = new[]
        {
            (new Vector3(0, 0, -gz / 2 - t / 2), new Vector3(gx + 2 * t, FenceHeight, t)),
            (new Vector3(0, 0, gz / 2 + t / 2), new Vector3(gx + 2 * t, FenceHeight, t)),
            (new Vector3(-gx / 2 - t / 2, 0, 0), new Vector3(t, FenceHeight, gz)),
            (new Vector3(gx / 2 + t / 2, 0, 0), new Vector3(t, FenceHeight, gz)),
        };
        var i = 0;
        foreach (var (c, size) in sides)
        {
            var wall = Piece($"Fence{i++}", group, c.X, 0, c.Z);
            var box = wall.AddComponent<BoxCollider>();
            box.Size = size;
            box.Center = new Vector3(0, size.Y / 2, 0);
            if (offroad)
            {
                // A rocky bank instead of a wall out in the wild.
                Draw(wall, new MeshBuilder().Box(new Vector3(0, size.Y * 0.45f, 0), new Vector3(size.X + 0.6f, size.Y * 0.9f, size.Z + 0.6f)).Build("Bank"), look.Rock);
                continue;
            }
            Draw(wall, new MeshBuilder().Box(new Vector3(0, size.Y * 0.4f, 0), new Vector3(size.X, size.Y * 0.8f, size.Z)).Build("FenceWall"), look.Concrete);
            var band = new GameObject("Band", wall.Transform);
            Draw(band, new MeshBuilder().Box(new Vector3(0, size.Y * 0.9f, 0), new Vector3(size.X + 0.04f, size.Y * 0.2f, size.Z + 0.04f)).Build("FenceBand"), look.Trim);
        }
    }

    private static void PaintLines(LevelData level, Transform group, LevelMaterials look)
    {
        if (level.Paint.Count == 0) return;
        var b = new MeshBuilder();
        foreach (var line in level.Paint.Take(LevelLimits.MaxPaint))
        {
            var a = new Vector2(line.X1, line.Z1);
            var e = new Vector2(line.X2, line.Z2);
            var d = e - a;
            var len = d.Length();
            if (len < 1e-3f) continue;
            var m = (a + e) / 2;
            var heading = MathF.Atan2(-d.X, -d.Y) * 180f / MathF.PI;
            var strip = new MeshBuilder().WithColor(line.Color == "yellow" ? new Color(1f, 0.8f, 0.1f) : new Color(0.95f, 0.95f, 0.92f))
                .Box(Vector3.Zero, new Vector3(line.Width, 0.02f, len + line.Width)).Build("strip");
            b.Append(strip, Matrix4x4.CreateFromQuaternion(Yaw(heading)) * Matrix4x4.CreateTranslation(m.X, 0.012f, m.Y));
        }
        Draw(Piece("LanePaint", group, 0, 0, 0), b.Build("LanePaint"), look.LinePaint, false);
    }

    // ---- the things in the way --------------------------------------------------------------------

    private static void Obstacle(Obstacle o, Transform group, LevelMaterials look, int n)
    {
        var (w, l, h) = o.Size;
        var go = Piece($"Hurdle{n}_{o.Kind}", group, o.X, 0, o.Z, o.Heading);
        go.Tag = "Hurdles";
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(w, h, l);
        box.Center = new Vector3(0, h / 2, 0);
        Draw(go, Props.Obstacle(o.Kind, w, l, h, n), o.Kind is "rock" ? look.Rock : Props.Shared);
    }

    private static void Barrier(Barrier b, Transform group, LevelMaterials look, int n)
    {
        // The track stays put; the gate bar slides along it.
        var track = Piece($"Gate{n}", group, b.X, 0, b.Z);
        var bar = new GameObject("barrier", track.Transform) { Tag = "barrier" };
        bar.Transform.LocalPosition = Vector3.Zero;
        bar.Transform.Rotation = Yaw(b.Heading);
        var box = bar.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(b.Width, 1.2f, 0.4f);
        box.Center = new Vector3(0, 0.6f, 0);
        var stripes = new MeshBuilder();
        var segs = LevelLimits.Steps(b.Width + 0.3f, 0.6f, 2, 128);
        for (var i = 0; i < segs; i++)
        {
            var x = -b.Width / 2 + (i + 0.5f) * b.Width / segs;
            stripes.WithColor(i % 2 == 0 ? new Color(0.92f, 0.1f, 0.1f) : new Color(0.97f, 0.97f, 0.97f))
                .Box(new Vector3(x, 0.95f, 0), new Vector3(b.Width / segs, 0.16f, 0.14f));
        }
        stripes.WithColor(new Color(0.25f, 0.25f, 0.28f))
            .Box(new Vector3(-b.Width / 2 - 0.12f, 0.55f, 0), new Vector3(0.2f, 1.1f, 0.2f))
            .Box(new Vector3(b.Width / 2 + 0.12f, 0.55f, 0), new Vector3(0.2f, 1.1f, 0.2f))
            .WithColor(new Color(0.98f, 0.78f, 0.1f))
            .Box(new Vector3(-b.Width / 2 - 0.12f, 1.15f, 0), new Vector3(0.22f, 0.1f, 0.22f))
            .Box(new Vector3(b.Width / 2 + 0.12f, 1.15f, 0), new Vector3(0.22f, 0.1f, 0.22f));
        Draw(bar, stripes.Build($"GateBar{n}"), Props.Shared);
        if (b.Moving is { } m)
        {
            var animator = bar.AddComponent<Animator>();
            animator.Controller = new AnimatorController().State(new AnimationClip("Slide", Math.Max(0.5f, m.Period / 2f),
                Move: (Vector3.Zero, new Vector3(m.Dx, 0, m.Dz)), Loop: true, PingPong: true));
        }
    }

    private static void Pickup(Pickup p, Transform group, int n)
    {
        var tag = p.Kind switch { "health" => "health", "gift" => "Gift", _ => "coin" };
        var go = Piece($"Pickup{n}_{p.Kind}", group, p.X, 0, p.Z);
        go.Tag = tag;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 1.0f;
        trigger.Center = new Vector3(0, 0.9f, 0);
        var model = new GameObject("Model", go.Transform);
        model.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        model.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1.4f);
        Draw(model, PickupMesh(p.Kind), Props.Shared, false);
        var spin = model.AddComponent<Animator>();
        spin.Controller = new AnimatorController().State(new AnimationClip("Spin", 2.4f, Rotate: (Vector3.Zero, new Vector3(0, 360, 0)),
            Loop: true, Ease: AnimationEase.Linear));
    }

    private static Mesh PickupMesh(string kind) => kind switch
    {
        "health" => Cached("pickup-health", () => new MeshBuilder().WithColor(new Color(0.95f, 0.95f, 0.95f)).Box(Vector3.Zero, new Vector3(0.9f, 0.9f, 0.25f))
            .WithColor(new Color(0.9f, 0.12f, 0.15f)).Box(new Vector3(0, 0, 0), new Vector3(0.62f, 0.2f, 0.3f)).Box(Vector3.Zero, new Vector3(0.2f, 0.62f, 0.3f)).Build("Health")),
        "gift" => Cached("pickup-gift", () => new MeshBuilder().WithColor(new Color(0.6f, 0.25f, 0.9f)).Box(Vector3.Zero, new Vector3(0.75f, 0.7f, 0.75f))
            .WithColor(new Color(1f, 0.85f, 0.2f)).Box(Vector3.Zero, new Vector3(0.8f, 0.74f, 0.16f)).Box(Vector3.Zero, new Vector3(0.16f, 0.74f, 0.8f))
            .Box(new Vector3(0, 0.42f, 0), new Vector3(0.4f, 0.12f, 0.12f)).Build("Gift")),
        _ => Cached("pickup-coin", () => new MeshBuilder().WithColor(new Color(1f, 0.8f, 0.15f)).Cylinder(Vector3.Zero, 0.45f, 0.12f, 16)
            .WithColor(new Color(0.95f, 0.6f, 0.05f)).Cylinder(Vector3.Zero, 0.3f, 0.14f, 12).Build("Coin")),
    };

    private static readonly Dictionary<string, Mesh> Meshes = [];

    private static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(key, out var m)) Meshes[key] = m = make();
            return m;
        }
    }

    private static void FailZone(Zone z, Transform group, LevelMaterials look)
    {
        var go = Piece($"Fail_{z.Kind}", group, z.X, 0, z.Z, z.Heading);
        go.Tag = "Fail";
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The zone is a little smaller than its picture so the edge itself is safe ground.
        box.Size = new Vector3(Math.Max(0.5f, z.Width - 0.6f), 2f, Math.Max(0.5f, z.Length - 0.6f));
        box.Center = new Vector3(0, 1f, 0);
        go.AddComponent<fail_offroads>().drop = z.Kind != "water";
        var b = new MeshBuilder();
        if (z.Kind == "water")
        {
            Draw(go, b.Plane(new Vector3(0, 0.05f, 0), z.Width, z.Length, 1f).Build("WaterSurface"), look.Water, false);
            var shore = new GameObject("Shore", go.Transform);
            var s = new MeshBuilder().WithColor(new Color(0.55f, 0.48f, 0.36f));
            s.Box(new Vector3(0, 0.03f, -z.Length / 2), new Vector3(z.Width + 0.8f, 0.06f, 0.8f))
                .Box(new Vector3(0, 0.03f, z.Length / 2), new Vector3(z.Width + 0.8f, 0.06f, 0.8f))
                .Box(new Vector3(-z.Width / 2, 0.03f, 0), new Vector3(0.8f, 0.06f, z.Length))
                .Box(new Vector3(z.Width / 2, 0.03f, 0), new Vector3(0.8f, 0.06f, z.Length));
            Draw(shore, s.Build("Shore"), Props.Shared, false);
        }
        else
        {
            // A drop: the dark gorge below and warning posts along its rim.
            Draw(go, b.Plane(new Vector3(0, 0.03f, 0), z.Width, z.Length, 1f).Build("Gorge"), look.Chasm, false);
            var rim = new GameObject("Rim", go.Transform);
            var r = new MeshBuilder();
            // Counted, not stepped: adding 3 m to a huge float does not move it.
            var posts = LevelLimits.Steps(z.Width + 0.01f, 3f, 0, 400) + 1;
            for (var k = 0; k < posts; k++)
                foreach (var zz in new[] { -z.Length / 2 - 0.4f, z.Length / 2 + 0.4f })
                    r.WithColor(new Color(0.95f, 0.95f, 0.95f)).Box(new Vector3(-z.Width / 2 + k * 3f, 0.45f, zz), new Vector3(0.12f, 0.9f, 0.12f))
                        .WithColor(new Color(0.9f, 0.12f, 0.1f)).Box(new Vector3(-z.Width / 2 + k * 3f, 0.8f, zz), new Vector3(0.14f, 0.15f, 0.14f));
            Draw(rim, r.Build("RimPosts"), Props.Shared);
        }
    }

    /// <summary>A hump along its heading: up a third, level a third, down a third; the collider is the same shape.</summary>
    private static void Ramp(Ramp r, Transform group, LevelMaterials look, string environment)
    {
        var go = Piece("Ramp", group, r.X, 0, r.Z, r.Heading);
        var hw = r.Width / 2;
        var third = r.Length / 3;
        var z0 = -r.Length / 2;
        var profile = new[] { (z0, 0f), (z0 + third, r.Height), (z0 + 2 * third, r.Height), (z0 + r.Length, 0f) };
        var b = new MeshBuilder();
        var offroad = environment is "snow" or "forest" or "desert";
        for (var i = 0; i < 3; i++)
        {
            var (za, ya) = profile[i];
            var (zb, yb) = profile[i + 1];
            b.WithColor(offroad ? new Color(0.55f, 0.42f, 0.3f) : (i == 1 ? new Color(0.62f, 0.62f, 0.6f) : new Color(0.95f, 0.72f, 0.12f)));
            // Top, facing up; the engine's -Z is "ahead", the slope rises from it.
            b.Quad(new Vector3(-hw, ya, za), new Vector3(-hw, yb, zb), new Vector3(hw, yb, zb), new Vector3(hw, ya, za));
            b.WithColor(new Color(0.45f, 0.44f, 0.42f));
            b.Quad(new Vector3(hw, 0, za), new Vector3(hw, ya, za), new Vector3(hw, yb, zb), new Vector3(hw, 0, zb));
            b.Quad(new Vector3(-hw, 0, zb), new Vector3(-hw, yb, zb), new Vector3(-hw, ya, za), new Vector3(-hw, 0, za));
        }
        var mesh = b.Build("RampHump");
        Draw(go, mesh, Props.Shared);
        go.AddComponent<MeshCollider>().Mesh = mesh;
    }

    /// <summary>A round hill: a smooth bump of the level's own ground.</summary>
    private static void Hill(Hill h, Transform group, LevelMaterials look)
    {
        var go = Piece("Hill", group, h.X, 0, h.Z);
        const int rings = 10, segs = 24;
        var b = new MeshBuilder();
        Vector3 P(int ring, int seg)
        {
            var rr = h.Radius * ring / rings;
            var a = MathF.Tau * seg / segs;
            var y = h.Height * 0.5f * (1 + MathF.Cos(MathF.PI * ring / rings)) - 0.02f;
            return new Vector3(MathF.Cos(a) * rr, Math.Max(y, -0.02f), MathF.Sin(a) * rr);
        }
        Vector2 Uv(Vector3 p) => new(p.X + h.X, p.Z + h.Z);
        for (var ring = 0; ring < rings; ring++)
        for (var seg = 0; seg < segs; seg++)
        {
            var a = P(ring, seg);
            var c = P(ring + 1, seg);
            var d = P(ring + 1, seg + 1);
            var e = P(ring, seg + 1);
            b.Triangle(a, e, d, Uv(a), Uv(e), Uv(d));
            if (ring > 0) b.Triangle(a, d, c, Uv(a), Uv(d), Uv(c));
            else b.Triangle(a, d, c, Uv(a), Uv(d), Uv(c));
        }
        var mesh = b.Build("HillMesh");
        var hillMaterial = look.Ground;
        Draw(go, mesh, hillMaterial);
        go.AddComponent<MeshCollider>().Mesh = mesh;
    }

    /// <summary>The scenery of a world: snow grows snowy pines, the desert cacti where the file plants pines.</summary>
    public static string DecorKind(string kind, string environment) => (kind, environment) switch
    {
        ("tree", "snow") => "pine",
        ("pine", "desert") => "cactus",
        ("cactus", "snow" or "forest") => "pine",
        _ => kind,
    };

    private static void DecorPiece(Decor d, Transform group, LevelMaterials look, string environment)
    {
        d = d with { Kind = DecorKind(d.Kind, environment) };
        var go = Piece($"Decor_{d.Kind}", group, d.X, 0, d.Z, d.Heading);
        go.Transform.LocalScale = new Vector3(d.Scale, d.Scale, d.Scale);
        var material = d.Kind switch
        {
            "rock" => look.Rock,
            _ => Props.Shared,
        };
        Draw(go, Props.Decor(d.Kind, environment), material);
        if (!d.Solid) return;
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = d.Radius / Math.Max(0.01f, d.Scale);
        c.Height = d.Kind is "building" ? 14f : 3f;
        c.Center = new Vector3(0, c.Height / 2, 0);
        c.Direction = 1;
        if (d.Kind is not ("tree" or "pine")) return;
        // The crown, high above any vehicle, keeps the chase camera out of the branches.
        var crown = new GameObject("Crown", go.Transform);
        var sphere = crown.AddComponent<SphereCollider>();
        sphere.Center = new Vector3(0, d.Kind == "tree" ? 3.1f : 3.4f, 0);
        sphere.Radius = d.Kind == "tree" ? 1.3f : 1.1f;
    }

    // ---- the marked spot ---------------------------------------------------------------------------

    /// <summary>
    /// The glowing bay, its frame in the level colour, a floating marker and the detector where the
    /// level file says: across the closed end, along the kerb side, or in the middle of a finish area.
    /// </summary>
    private static GameObject Spot(Spot t, Transform group, LevelMaterials look, TargetKind kind)
    {
        var spot = Piece("ParkingSpot", group, t.X, 0, t.Z, t.Heading);
        BayLook(spot.Transform, t.Width, t.Length, look);
        var bay = spot.AddComponent<ParkingBay>();
        bay.Width = t.Width;
        bay.Length = t.Length;
        bay.Stop = t.Stop;
        var detector = new GameObject("Detector", spot.Transform);
        var box = detector.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        switch (t.Stop)
        {
            case "side":
                // The kerb side: a car tucked in against it is caught.
                // Its inner edge lies a quarter metre inside the painted line.
                detector.Transform.LocalPosition = new Vector3(t.Width / 2 + 0.025f, 0, 0);
                box.Size = new Vector3(0.55f, 1.2f, Math.Max(1f, t.Length - 1.6f));
                break;
            case "centre":
                box.Size = new Vector3(Math.Max(1f, t.Width * 0.4f), 2f, Math.Max(1f, t.Length * 0.4f));
                break;
            default:
                // Across the closed end: the vehicle is caught once it is all the way in.
                detector.Transform.LocalPosition = new Vector3(0, 0, -(t.Length / 2 - 0.55f));
                box.Size = new Vector3(Math.Max(0.4f, t.Width - 0.8f), 1.2f, 0.8f);
                break;
        }
        box.Center = new Vector3(0, box.Size.Y / 2, 0);
        switch (kind)
        {
            case TargetKind.Parking: detector.AddComponent<ParkingPointColliderParking>(); break;
            case TargetKind.BikeParking: detector.AddComponent<ParkingPointColliderBikeParking>(); break;
            case TargetKind.Offroad: detector.AddComponent<ParkingPoint_Offroad>(); break;
            // Transport park points carry their mode's own detectors, one per vehicle of the chain.
            default: break;
        }
        return detector;
    }

    /// <summary>The glowing bay, its frame in the level colour and a bobbing chevron over it, on <paramref name="spot"/>.</summary>
    public static void BayLook(Transform spot, float width, float length, LevelMaterials look)
    {
        var t = (Width: width, Length: length);
        var glow = new GameObject("Glow", spot);
        Draw(glow, new MeshBuilder().Plane(new Vector3(0, 0.03f, 0), t.Width, t.Length).Build("BayGlow"), look.Glow, false);
        var frame = new GameObject("Frame", spot);
        var f = new MeshBuilder();
        const float e = 0.18f;
        f.Box(new Vector3(-t.Width / 2, 0.035f, 0), new Vector3(e, 0.03f, t.Length))
            .Box(new Vector3(t.Width / 2, 0.035f, 0), new Vector3(e, 0.03f, t.Length))
            .Box(new Vector3(0, 0.035f, -t.Length / 2), new Vector3(t.Width + e, 0.03f, e))
            .Box(new Vector3(0, 0.035f, t.Length / 2), new Vector3(t.Width + e, 0.03f, e));
        Draw(frame, f.Build("BayFrame"), look.Marker, false);

        // A chevron hovering over the bay, bobbing so the eye finds it from across the lot.
        var marker = new GameObject("Marker", spot);
        marker.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
        var arrow = new MeshBuilder().WithColor(new Color(0.3f, 1f, 0.45f));
        arrow.Triangle(new Vector3(-0.6f, 0.6f, 0), new Vector3(0.6f, 0.6f, 0), new Vector3(0, -0.5f, 0))
            .Triangle(new Vector3(0.6f, 0.6f, 0), new Vector3(-0.6f, 0.6f, 0), new Vector3(0, -0.5f, 0))
            .Triangle(new Vector3(0, 0.6f, -0.6f), new Vector3(0, 0.6f, 0.6f), new Vector3(0, -0.5f, 0))
            .Triangle(new Vector3(0, 0.6f, 0.6f), new Vector3(0, 0.6f, -0.6f), new Vector3(0, -0.5f, 0));
        Draw(marker, arrow.Build("SpotArrow"), look.Marker, false);
        var bob = marker.AddComponent<Animator>();
        bob.Controller = new AnimatorController().State(new AnimationClip("Bob", 0.9f,
            Move: (new Vector3(0, 3.0f, 0), new Vector3(0, 3.6f, 0)), Rotate: (Vector3.Zero, new Vector3(0, 90, 0)), Loop: true, PingPong: true));
    }
}
