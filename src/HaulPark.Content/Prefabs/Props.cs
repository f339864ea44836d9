/*
 * Builds the meshes of a level's obstacles and scenery from boxes, cylinders, spheres and cones.
 * Obstacle and Decor are the ways in: both turn their arguments into a text key and pass Cached a
 * function that picks the right builder method, which runs only when the key is new. The builder
 * methods add coloured shapes to the MeshBuilder they are given and return it, and Cached turns it
 * into a mesh. The cache is static and guarded by one lock, so what a shape depends on must be
 * part of its key. Vehicles face -Z, where their headlamps or windscreens are.
 */
using HaulPark.Game.Levels;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Geometry;

namespace HaulPark.Content.Prefabs;

/// <summary>
/// The models of the things that stand in a level: parked cars, buses and lorries, cones, barrels,
/// crates, concrete blocks, walls, rocks and logs (the obstacles), and the scenery round the edge —
/// trees, pines, cacti, street lamps, blocks of flats, houses, bushes, fences, snowmen, containers.
/// Each model is vertex-coloured, stands on its origin, runs its length along Z and is made once
/// per size and paint and shared by every level that uses it.
/// </summary>
public static class Props
{
    /// <summary>
    /// Finished meshes by key. Entries are added and never removed, so each new combination of
    /// kind, size and paint stays in memory for the life of the process.
    /// </summary>
    private static readonly Dictionary<string, Mesh> Cache = [];
    /// <summary>
    /// Held for lookup and building alike, so two threads asking for the same new key cannot both
    /// build it.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>Paint of the parked cars, picked by their place in the level so a row is mixed.</summary>
    public static readonly Color[] CarPaints =
    [
        new(0.85f, 0.86f, 0.88f), new(0.12f, 0.25f, 0.6f), new(0.1f, 0.1f, 0.12f), new(0.75f, 0.12f, 0.1f),
        new(0.45f, 0.47f, 0.5f), new(0.95f, 0.75f, 0.15f), new(0.15f, 0.45f, 0.3f), new(0.92f, 0.92f, 0.9f),
    ];

    /// <summary>White: the props' colours live in their vertices.</summary>
    public static Material Shared => SharedMaterial.Value;

    /// <summary>
    /// Created on first use, not when the class is loaded, and Lazy makes sure that threads racing
    /// for it get the same material.
    /// </summary>
    private static readonly Lazy<Material> SharedMaterial = new(() => new Material(Shaders.Standard, "Props") { Color = Color.White });

    /// <summary>
    /// Returns the one mesh kept under the key, building it on first request. The caller shares it
    /// with all other users of that key, so changing it would change their models too.
    /// </summary>
    private static Mesh Cached(string key, Func<MeshBuilder, MeshBuilder> build)
    {
        lock (Gate)
        {
            // The entry is stored only after the build has finished. If building throws, nothing
            // is cached and the next request tries again.
            if (!Cache.TryGetValue(key, out var m)) Cache[key] = m = build(new MeshBuilder()).Build(key);
            return m;
        }
    }

    /// <summary>The model of an obstacle of <paramref name="kind"/> at its size; <paramref name="variant"/> picks a paint.</summary>
    public static Mesh Obstacle(string kind, float w, float l, float h, int variant)
    {
        // Sizes are rounded to two decimals, so widths 1.801 and 1.804 share whichever mesh was
        // made first. The variant is reduced by the 8 car paints; buses and trucks choose by odd
        // or even, which survives because 8 is even (variant 10 becomes 2). With an odd number of
        // paints, two differently painted buses could share a key. The variant must not be
        // negative, as the remainder would then be a negative index into CarPaints.
        var key = FormattableString.Invariant($"obs-{kind}-{w:0.##}-{l:0.##}-{h:0.##}-{(kind is "car" or "bus" or "truck" ? variant % CarPaints.Length : 0)}");
        // A kind without an arm of its own becomes a concrete block, cached under the name it was
        // asked for.
        return Cached(key, b => kind switch
        {
            "car" => ParkedCar(b, w, l, h, CarPaints[variant % CarPaints.Length]),
            "bus" => Bus(b, w, l, h, variant),
            "truck" => Truck(b, w, l, h, variant),
            "cone" => Cone(b, w, h),
            "barrel" => Barrel(b, w, h),
            "crate" => Crate(b, w, l, h),
            "wall" => Wall(b, w, l, h),
            "rock" => Rock(b, w, l, h, 1),
            "log" => Log(b, w, l),
            _ => Block(b, w, l, h),
        });
    }

    /// <summary>
    /// Adds four tyres and four rims, with the front axle at the first z given. The centres sit at
    /// height r, so the tyres touch the ground at y 0.
    /// </summary>
    private static MeshBuilder Wheels(MeshBuilder b, float w, float l, float r, float axleFrontZ, float axleRearZ)
    {
        b.WithColor(VehicleParts.Tyre);
        foreach (var z in new[] { axleFrontZ, axleRearZ })
        foreach (var x in new[] { -w / 2 + 0.12f, w / 2 - 0.12f })
            b.Cylinder(new Vector3(x, r, z), r, 0.24f, 12);
        // Rims are slightly wider than the tyres and set 0.02 further out, so their faces show. At
        // width 1.8 the tyre ends at 0.90 and the rim at 0.93.
        b.WithColor(VehicleParts.Rim);
        foreach (var z in new[] { axleFrontZ, axleRearZ })
        foreach (var x in new[] { -w / 2 + 0.1f, w / 2 - 0.1f })
            b.Cylinder(new Vector3(x, r, z), r * 0.55f, 0.26f, 8);
        return b;
    }

    private static MeshBuilder ParkedCar(MeshBuilder b, float w, float l, float h, Color paint)
    {
        var r = 0.32f;
        Wheels(b, w, l, r, -l * 0.31f, l * 0.31f);
        // The body spans 0.26 to 0.60 of the height and the cabin 0.60 to 0.96, so they meet
        // without a gap. Changing one centre or height means adjusting the other.
        b.WithColor(paint)
            .Box(new Vector3(0, h * 0.43f, 0), new Vector3(w, h * 0.34f, l))
            .Box(new Vector3(0, h * 0.78f, l * 0.05f), new Vector3(w * 0.9f, h * 0.36f, l * 0.5f));
        // The front and rear panes are centred on the cabin's ends at -0.2 and 0.3 of the length.
        // The third box is a little wider than the cabin, 0.92 against 0.9, so it shows through as
        // side windows.
        b.WithColor(VehicleParts.Glass)
            .Box(new Vector3(0, h * 0.79f, -l * 0.2f), new Vector3(w * 0.84f, h * 0.3f, 0.05f))
            .Box(new Vector3(0, h * 0.79f, l * 0.3f), new Vector3(w * 0.84f, h * 0.28f, 0.05f))
            .Box(new Vector3(0, h * 0.79f, l * 0.05f), new Vector3(w * 0.92f, h * 0.26f, l * 0.44f));
        // Bumpers and lamps stay inside the obstacle's box: a car driven into it stops at the paint.
        b.WithColor(VehicleParts.Rubber)
            .Box(new Vector3(0, h * 0.3f, -l / 2 + 0.045f), new Vector3(w * 1.01f, h * 0.12f, 0.1f))
            .Box(new Vector3(0, h * 0.3f, l / 2 - 0.045f), new Vector3(w * 1.01f, h * 0.12f, 0.1f));
        // Lamps are 0.04 thick and centred 0.018 inside the end, so they stand out by only 0.002.
        // That keeps their faces off the body's own plane, where the two would flicker.
        b.WithColor(VehicleParts.Headlamp)
            .Box(new Vector3(-w * 0.33f, h * 0.5f, -l / 2 + 0.018f), new Vector3(w * 0.2f, h * 0.08f, 0.04f))
            .Box(new Vector3(w * 0.33f, h * 0.5f, -l / 2 + 0.018f), new Vector3(w * 0.2f, h * 0.08f, 0.04f));
        b.WithColor(VehicleParts.Taillamp)
            .Box(new Vector3(-w * 0.36f, h * 0.52f, l / 2 - 0.018f), new Vector3(w * 0.18f, h * 0.08f, 0.04f))
            .Box(new Vector3(w * 0.36f, h * 0.52f, l / 2 - 0.018f), new Vector3(w * 0.18f, h * 0.08f, 0.04f));
        return b;
    }

    private static MeshBuilder Bus(MeshBuilder b, float w, float l, float h, int variant)
    {
        // Two paints only, chosen by whether the variant is even.
        var paint = variant % 2 == 0 ? new Color(0.95f, 0.7f, 0.1f) : new Color(0.8f, 0.15f, 0.12f);
        Wheels(b, w, l, 0.5f, -l * 0.32f, l * 0.3f);
        b.WithColor(paint).Box(new Vector3(0, h * 0.55f, 0), new Vector3(w, h * 0.8f, l));
        // One box slightly wider than the body forms the windows on both sides at once; the
        // second, centred on the front face, is the windscreen.
        b.WithColor(VehicleParts.Glass).Box(new Vector3(0, h * 0.72f, 0), new Vector3(w * 1.01f, h * 0.26f, l * 0.86f))
            .Box(new Vector3(0, h * 0.68f, -l / 2), new Vector3(w * 0.9f, h * 0.4f, 0.06f));
        b.WithColor(new Color(0.95f, 0.95f, 0.95f)).Box(new Vector3(0, h * 0.97f, 0), new Vector3(w * 0.96f, 0.06f, l * 0.98f));
        return b;
    }

    private static MeshBuilder Truck(MeshBuilder b, float w, float l, float h, int variant)
    {
        var cab = variant % 2 == 0 ? new Color(0.15f, 0.35f, 0.75f) : new Color(0.85f, 0.85f, 0.85f);
        Wheels(b, w, l, 0.48f, -l * 0.36f, l * 0.3f);
        // The cab takes 26% of the length, and the load box is placed from the same value. At
        // length 8 the cab runs from -4 to -1.92 and the load from -1.82 to 3.9, a gap of 0.1
        // behind the cab and 0.1 short of the rear.
        var cabLen = l * 0.26f;
        b.WithColor(cab).Box(new Vector3(0, h * 0.45f, -l / 2 + cabLen / 2), new Vector3(w, h * 0.7f, cabLen));
        b.WithColor(VehicleParts.Glass).Box(new Vector3(0, h * 0.62f, -l / 2), new Vector3(w * 0.9f, h * 0.25f, 0.06f));
        b.WithColor(new Color(0.9f, 0.9f, 0.88f)).Box(new Vector3(0, h * 0.55f, cabLen / 2), new Vector3(w, h * 0.9f, l - cabLen - 0.2f));
        // The chassis bar runs under both parts and bridges the gap between cab and load.
        b.WithColor(new Color(0.2f, 0.2f, 0.22f)).Box(new Vector3(0, 0.5f, 0), new Vector3(w * 0.7f, 0.25f, l * 0.95f));
        return b;
    }

    /// <summary>
    /// Takes no length: the base plate is w by w. The height must be above the plate's 0.05, as the
    /// rest is shared out among the segments.
    /// </summary>
    private static MeshBuilder Cone(MeshBuilder b, float w, float h)
    {
        b.WithColor(new Color(0.1f, 0.1f, 0.1f)).Box(new Vector3(0, 0.025f, 0), new Vector3(w, 0.05f, w));
        var segments = 5;
        for (var i = 0; i < segments; i++)
        {
            var y = 0.05f + (h - 0.05f) * i / segments;
            // The cast matters: dividing two ints would give 0 for each segment, and the cone
            // would not narrow.
            var t = (float)i / segments;
            // Segments are straight cylinders, so the taper is a stack of steps, from 0.42 of w at
            // the bottom to about 0.13 at the top one.
            var r = w * 0.42f * (1 - t * 0.85f);
            // Segments 2 and 3 form a single white band from 40% to 80% of the way up.
            var white = i == 2 || i == 3;
            b.WithColor(white ? new Color(0.97f, 0.97f, 0.97f) : new Color(1f, 0.42f, 0.05f))
                .Cylinder(new Vector3(0, y + (h - 0.05f) / segments / 2, 0), r, (h - 0.05f) / segments, 10, alongY: true);
        }
        return b;
    }

    private static MeshBuilder Barrel(MeshBuilder b, float w, float h)
    {
        for (var i = 0; i < 4; i++)
        {
            // Four equal bands, each centred half a band above its lower edge. At height 1 the
            // last centre is 0.875 and its top is exactly 1.
            var seg = h / 4;
            b.WithColor(i % 2 == 0 ? new Color(1f, 0.45f, 0.05f) : new Color(0.97f, 0.97f, 0.97f))
                .Cylinder(new Vector3(0, seg * i + seg / 2, 0), w / 2, seg, 14, alongY: true);
        }
        return b;
    }

    private static MeshBuilder Crate(MeshBuilder b, float w, float l, float h)
    {
        b.WithColor(new Color(0.72f, 0.52f, 0.3f)).Box(new Vector3(0, h / 2, 0), new Vector3(w, h, l));
        // A colour stays in force until the next WithColor, so this one covers the corner posts
        // and the batten on the lid.
        b.WithColor(new Color(0.5f, 0.34f, 0.18f));
        foreach (var x in new[] { -1f, 1f })
        foreach (var z in new[] { -1f, 1f })
            b.Box(new Vector3(x * w / 2, h / 2, z * l / 2), new Vector3(0.08f, h * 1.01f, 0.08f));
        b.Box(new Vector3(0, h, 0), new Vector3(w * 1.01f, 0.06f, 0.1f));
        return b;
    }

    private static MeshBuilder Block(MeshBuilder b, float w, float l, float h)
    {
        // Low kerbs and concrete blocks, with a hazard band along the top edge.
        b.WithColor(new Color(0.7f, 0.69f, 0.66f)).Box(new Vector3(0, h / 2, 0), new Vector3(w, h, l));
        // The band is divided by this count instead of by a fixed stripe length, so it always ends
        // flush with the block. With length 4 and 5 stripes each is 0.8 long, centred at -1.6,
        // -0.8, 0, 0.8 and 1.6.
        var stripes = LevelLimits.Steps(l, 0.8f, 1, 256);
        for (var i = 0; i < stripes; i++)
        {
            var z = -l / 2 + (i + 0.5f) * l / stripes;
            b.WithColor(i % 2 == 0 ? new Color(0.98f, 0.78f, 0.1f) : new Color(0.12f, 0.12f, 0.12f))
                .Box(new Vector3(0, h + 0.005f, z), new Vector3(w * 1.01f, 0.02f, l / stripes));
        }
        return b;
    }

    private static MeshBuilder Wall(MeshBuilder b, float w, float l, float h)
    {
        b.WithColor(new Color(0.66f, 0.36f, 0.26f)).Box(new Vector3(0, h / 2, 0), new Vector3(w, h, l));
        // The coping rests on the wall, from h to h + 0.08, and overhangs each side by a tenth of
        // the width. The finished model is therefore a little taller and wider than the size asked
        // for.
        b.WithColor(new Color(0.75f, 0.74f, 0.7f)).Box(new Vector3(0, h + 0.04f, 0), new Vector3(w * 1.2f, 0.08f, l * 1.01f));
        return b;
    }

    /// <summary>
    /// The seed changes only the turn about the vertical axis, 0.7 radians per step; the shape
    /// itself is the same for all rocks.
    /// </summary>
    private static MeshBuilder Rock(MeshBuilder b, float w, float l, float h, int seed)
    {
        var grey = new Color(0.5f, 0.48f, 0.46f);
        // Made about one unit across so that scaling by w, l and h gives the wanted size. Its
        // lowest point is at -0.05, which sinks the rock slightly into the ground.
        var unit = new MeshBuilder().WithColor(grey).Sphere(new Vector3(0, 0.45f, 0), 0.5f, 5, 8).Build("rock-unit");
        var lump = new MeshBuilder().WithColor(MenuPaletteShade(grey, 0.82f)).Sphere(new Vector3(0.3f, 0.25f, 0.2f), 0.3f, 4, 7).Build("rock-lump");
        var turn = Matrix4x4.CreateRotationY(seed * 0.7f);
        // Scaling comes first and turning second. The other way round, the stretch would act
        // across the turned rock and skew it.
        return b.Append(unit, Matrix4x4.CreateScale(w, h * 1.1f, l) * turn).Append(lump, Matrix4x4.CreateScale(w, h, l) * turn);
    }

    /// <summary>
    /// Multiplies the colour channels and keeps the alpha; 0.5 at 0.82 becomes 0.41.
    /// </summary>
    private static Color MenuPaletteShade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static MeshBuilder Log(MeshBuilder b, float w, float l)
    {
        // The cylinder is made lying along X and centred on the origin. The quarter turn then lays
        // it along Z and the shift lifts it by its radius w / 2 onto the ground. No height is
        // taken, because the thickness is w.
        var core = new MeshBuilder().WithColor(new Color(0.45f, 0.3f, 0.17f)).Cylinder(Vector3.Zero, w / 2, l, 12).Build("log-core");
        return b.Append(core, Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, w / 2, 0));
    }

    // ---- scenery -------------------------------------------------------------------------------

    /// <summary>The model of a piece of scenery of <paramref name="kind"/> at scale 1.</summary>
    public static Mesh Decor(string kind, string environment) => Cached($"decor-{kind}-{(kind is "tree" or "bush" or "rock" or "pine" ? environment : "")}", b =>
    {
        // The key names the environment only for tree, bush, rock and pine; other kinds have one
        // mesh for all environments. A case that starts to look at the environment must be added
        // to that list, or the first level to use it decides its look everywhere.
        var snowy = environment == "snow";
        switch (kind)
        {
            case "tree":
                b.WithColor(new Color(0.4f, 0.27f, 0.15f)).Cylinder(new Vector3(0, 1.1f, 0), 0.22f, 2.2f, 8, alongY: true);
                b.WithColor(environment == "desert" ? new Color(0.45f, 0.55f, 0.25f) : new Color(0.2f, 0.48f, 0.18f))
                    .Sphere(new Vector3(0, 3.1f, 0), 1.5f, 5, 9)
                    .Sphere(new Vector3(0.7f, 2.6f, 0.3f), 1.0f, 4, 8)
                    .Sphere(new Vector3(-0.6f, 2.7f, -0.4f), 1.0f, 4, 8);
                break;
            case "pine":
                b.WithColor(new Color(0.35f, 0.22f, 0.12f)).Cylinder(new Vector3(0, 0.8f, 0), 0.2f, 1.6f, 8, alongY: true);
                for (var i = 0; i < 4; i++)
                {
                    // Tiers start 1.1 apart but are 1.6 high, so each overlaps the one above by
                    // 0.5. The radius falls from 1.6 to 0.55 and the tip ends at 6.1.
                    var y = 1.2f + i * 1.1f;
                    var r = 1.6f - i * 0.35f;
                    b.Append(ConeMesh(r, 1.6f, new Color(0.12f, 0.36f, 0.2f)), Matrix4x4.CreateTranslation(0, y, 0));
                    // At 0.95 up, the tier has narrowed to about 0.41 of its radius, so a cap of
                    // 0.55 lies outside it and ends 0.05 above its tip.
                    if (snowy) b.Append(ConeMesh(r * 0.55f, 0.7f, new Color(0.94f, 0.96f, 1f)), Matrix4x4.CreateTranslation(0, y + 0.95f, 0));
                }
                break;
            case "cactus":
                // The two boxes are the short horizontal pieces that join the side arms to the
                // trunk.
                b.WithColor(new Color(0.25f, 0.55f, 0.28f))
                    .Cylinder(new Vector3(0, 1.4f, 0), 0.3f, 2.8f, 10, alongY: true)
                    .Cylinder(new Vector3(0.55f, 1.6f, 0), 0.18f, 1.0f, 8, alongY: true)
                    .Box(new Vector3(0.35f, 1.2f, 0), new Vector3(0.5f, 0.25f, 0.25f))
                    .Cylinder(new Vector3(-0.5f, 2.0f, 0), 0.16f, 0.9f, 8, alongY: true)
                    .Box(new Vector3(-0.32f, 1.7f, 0), new Vector3(0.45f, 0.22f, 0.22f));
                break;
            case "lamp":
                // The arm reaches out towards -Z, with the light under its far end, so the way the
                // lamp is turned decides which side it hangs over.
                b.WithColor(new Color(0.3f, 0.32f, 0.35f)).Cylinder(new Vector3(0, 2.5f, 0), 0.1f, 5f, 8, alongY: true)
                    .Box(new Vector3(0, 5f, -0.6f), new Vector3(0.12f, 0.12f, 1.3f))
                    .Box(new Vector3(0, 0.15f, 0), new Vector3(0.4f, 0.3f, 0.4f));
                b.WithColor(new Color(1f, 0.95f, 0.75f)).Box(new Vector3(0, 4.9f, -1.15f), new Vector3(0.3f, 0.1f, 0.5f));
                break;
            case "building":
                // A block of flats; its windows are painted on by the facade texture.
                b.WithColor(new Color(0.86f, 0.82f, 0.74f)).Box(new Vector3(0, 7f, 0), new Vector3(9f, 14f, 9f));
                b.WithColor(new Color(0.35f, 0.33f, 0.32f)).Box(new Vector3(0, 14.2f, 0), new Vector3(9.4f, 0.4f, 9.4f));
                // The windows are real boxes, not a texture. The 9 and 14 must match the body box
                // above, or the windows would float in front of the walls or vanish inside them.
                WindowRows(b, 9f, 14f);
                break;
            case "house":
                b.WithColor(new Color(0.93f, 0.88f, 0.78f)).Box(new Vector3(0, 1.6f, 0), new Vector3(6f, 3.2f, 6f));
                // The centre height 4.0 is the wall top of 3.2 plus half the roof's 1.6. At 6.6
                // wide, the roof overhangs the walls by 0.3 on each side.
                b.WithColor(new Color(0.65f, 0.22f, 0.16f)).Wedge(new Vector3(0, 4.0f, 0), 6.6f, 1.6f, 6.6f);
                // The door and windows are centred 0.01 outside the wall at z -3, so their faces
                // stand clear of it. This makes -Z the front of the house.
                b.WithColor(new Color(0.4f, 0.26f, 0.15f)).Box(new Vector3(0, 1.0f, -3.01f), new Vector3(1.1f, 2.0f, 0.05f));
                b.WithColor(VehicleParts.Glass).Box(new Vector3(-1.8f, 1.9f, -3.01f), new Vector3(1.0f, 0.9f, 0.05f))
                    .Box(new Vector3(1.8f, 1.9f, -3.01f), new Vector3(1.0f, 0.9f, 0.05f));
                break;
            case "bush":
                b.WithColor(snowy ? new Color(0.75f, 0.8f, 0.82f) : environment == "desert" ? new Color(0.58f, 0.52f, 0.3f) : new Color(0.22f, 0.45f, 0.2f))
                    .Sphere(new Vector3(0, 0.45f, 0), 0.6f, 4, 8).Sphere(new Vector3(0.5f, 0.35f, 0.2f), 0.45f, 4, 7);
                break;
            case "rock":
                Rock(b, 2.2f, 2.0f, 1.5f, 3);
                break;
            case "fence":
                b.WithColor(new Color(0.55f, 0.38f, 0.22f));
                // Posts stand at -1.2, 0 and 1.2, and the rails of 2.6 run just past the outer
                // two.
                for (var i = -1; i <= 1; i++) b.Box(new Vector3(0, 0.55f, i * 1.2f), new Vector3(0.12f, 1.1f, 0.12f));
                b.Box(new Vector3(0, 0.8f, 0), new Vector3(0.06f, 0.12f, 2.6f)).Box(new Vector3(0, 0.4f, 0), new Vector3(0.06f, 0.12f, 2.6f));
                break;
            case "snowman":
                b.WithColor(new Color(0.96f, 0.97f, 1f)).Sphere(new Vector3(0, 0.55f, 0), 0.6f, 5, 9).Sphere(new Vector3(0, 1.35f, 0), 0.42f, 5, 9)
                    .Sphere(new Vector3(0, 1.95f, 0), 0.3f, 5, 9);
                b.WithColor(new Color(1f, 0.45f, 0.05f)).Box(new Vector3(0, 1.95f, -0.35f), new Vector3(0.08f, 0.08f, 0.25f));
                b.WithColor(new Color(0.8f, 0.1f, 0.1f)).Cylinder(new Vector3(0, 1.7f, 0), 0.34f, 0.12f, 10, alongY: true);
                break;
            case "container":
                b.WithColor(new Color(0.15f, 0.4f, 0.65f)).Box(new Vector3(0, 1.3f, 0), new Vector3(2.5f, 2.6f, 6.1f));
                b.WithColor(new Color(0.1f, 0.3f, 0.5f));
                // Draws 15 ribs from -2.8 to 2.8. The limit is 2.81 because repeated adding of 0.4
                // can end slightly above 2.8, which would drop the last rib. The ribs stand 0.02
                // out from each side.
                for (var z = -2.8f; z <= 2.81f; z += 0.4f) b.Box(new Vector3(0, 1.3f, z), new Vector3(2.54f, 2.4f, 0.08f));
                break;
            case "crate":
                Crate(b, 1.2f, 1.2f, 1.2f);
                break;
            default:
                // An unknown kind gives a grey unit cube standing on the ground, where a throw
                // would stop the level from loading.
                b.WithColor(new Color(0.5f, 0.5f, 0.5f)).Box(new Vector3(0, 0.5f, 0), Vector3.One);
                break;
        }
        return b;
    });

    /// <summary>
    /// Puts three windows per storey on all four walls, as long as their centre is more than 1
    /// below the top. For height 14 that is five rows, at 1.5 up to 11.1. The cap of 64 rows bounds
    /// the mesh for very tall buildings.
    /// </summary>
    private static void WindowRows(MeshBuilder b, float size, float height)
    {
        var lit = new Color(1f, 0.86f, 0.55f);
        var dark = new Color(0.2f, 0.28f, 0.38f);
        var n = 0;
        // Counted, not stepped: a float step stops advancing on a tall enough building.
        for (var row = 0; row < 64 && 1.5f + row * 2.4f < height - 1f; row++)
        for (var k = -1; k <= 1; k++)
        {
            var y = 1.5f + row * 2.4f;
            n++;
            // The window's running number decides whether it is lit, so the pattern does not
            // depend on the size. The four walls use the same colour at the same place.
            var c = MenuBackdropsHash(n) > 0.7f ? lit : dark;
            // Spreads the columns by 0.3 of the wall's width: -2.7, 0 and 2.7 on a wall of 9.
            var a = k * size * 0.3f;
            b.WithColor(c)
                .Box(new Vector3(a, y, -size / 2 - 0.01f), new Vector3(1.3f, 1.2f, 0.04f))
                .Box(new Vector3(a, y, size / 2 + 0.01f), new Vector3(1.3f, 1.2f, 0.04f))
                .Box(new Vector3(-size / 2 - 0.01f, y, a), new Vector3(0.04f, 1.2f, 1.3f))
                .Box(new Vector3(size / 2 + 0.01f, y, a), new Vector3(0.04f, 1.2f, 1.3f));
        }
    }

    private static float MenuBackdropsHash(int n) => Art.MenuBackdrops.Hash(n);

    /// <summary>An upright cone on its base.</summary>
    private static Mesh ConeMesh(float radius, float height, Color color)
    {
        // The result is not cached by itself; Decor appends it to the pine it is building.
        var b = new MeshBuilder().WithColor(color);
        const int n = 9;
        var apex = new Vector3(0, height, 0);
        for (var i = 0; i < n; i++)
        {
            var a0 = MathF.Tau * i / n;
            var a1 = MathF.Tau * (i + 1) / n;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            // The corner order makes the side face outwards, and the order below makes the base
            // face down. Swapping two corners would turn a face inside out.
            b.Triangle(p0, apex, p1);
            b.Triangle(p0, p1, Vector3.Zero);
        }
        return b.Build("cone");
    }
}
