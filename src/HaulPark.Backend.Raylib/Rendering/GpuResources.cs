using Raylib_cs;
using EngineMesh = HaulPark.Engine.Geometry.Mesh;
using EngineRenderTarget = HaulPark.Engine.Rendering.RenderTarget;
using EngineTexture = HaulPark.Engine.Rendering.Texture;

namespace HaulPark.Backend.Raylib.Rendering;

/// <summary>
/// The graphics card's copies of the game's meshes, textures and camera pictures. Each is uploaded
/// on first use and again when its version changes; whatever has not been drawn for a while (the
/// props of a level left behind) is released. Everything here runs on the window's thread.
/// The UI painter uses <see cref="Texture"/> and <see cref="TryGetTarget"/> for its pictures.
/// </summary>
internal static class GpuResources
{
    /// <summary>Frames an unused upload survives: a menu round trip keeps the level's meshes.</summary>
    private const int KeepFrames = 900;

    private sealed class MeshEntry
    {
        public int Version = -1;
        public Mesh Single;
        public Mesh? Instanced;
        public long LastUsed;
    }

    private sealed class TextureEntry
    {
        public int Version = -1;
        public Texture2D Texture;
        public long LastUsed;
    }

    private sealed class TargetEntry
    {
        public RenderTexture2D Target;
        public long LastUsed;
    }

    private static readonly Dictionary<EngineMesh, MeshEntry> Meshes = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<EngineTexture, TextureEntry> Textures = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<EngineRenderTarget, TargetEntry> Targets = new(ReferenceEqualityComparer.Instance);
    private static long _frame;

    public static int MeshUploads { get; private set; }

    public static void BeginFrame() => _frame++;

    /// <summary>The mesh for single draws; null when it has no drawable triangle.</summary>
    public static Mesh? Mesh(EngineMesh mesh) => Entry(mesh) is { } e ? e.Single : null;

    /// <summary>
    /// A separate upload of the mesh used only by instanced draws: raylib's instanced draw leaves its
    /// per-instance attributes attached to the vertex array it drew, so that array never serves a
    /// single draw afterwards.
    /// </summary>
    public static Mesh? InstancedMesh(EngineMesh mesh)
    {
        if (Entry(mesh) is not { } e) return null;
        e.Instanced ??= Upload(mesh);
        return e.Instanced;
    }

    private static MeshEntry? Entry(EngineMesh mesh)
    {
        if (!Meshes.TryGetValue(mesh, out var e))
        {
            if (mesh.ValidTriangleCount == 0) return null;
            e = new MeshEntry();
            Meshes[mesh] = e;
        }
        if (e.Version != mesh.Version)
        {
            Release(e);
            if (mesh.ValidTriangleCount == 0)
            {
                Meshes.Remove(mesh);
                return null;
            }
            e.Single = Upload(mesh);
            e.Version = mesh.Version;
        }
        e.LastUsed = _frame;
        return e;
    }

    /// <summary>
    /// Uploads as a plain triangle list: raylib indexes with 16 bits, and merged props or a long
    /// road easily pass 65,535 vertices. Broken triangles (an index past the end) are left out.
    /// </summary>
    private static unsafe Mesh Upload(EngineMesh src)
    {
        var tris = src.ValidTriangleCount;
        var m = new Mesh(tris * 3, tris);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        var pos = m.VerticesAs<float>();
        var nrm = m.NormalsAs<float>();
        var uv = m.TexCoordsAs<float>();
        var col = m.ColorsAs<byte>();
        var v = src.Vertices;
        var n = src.Normals;
        var t = src.Uv;
        var c = src.Colors;
        var idx = src.Indices;
        var k = 0;
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            if ((uint)idx[i] >= (uint)v.Length || (uint)idx[i + 1] >= (uint)v.Length || (uint)idx[i + 2] >= (uint)v.Length) continue;
            for (var corner = 0; corner < 3; corner++, k++)
            {
                var j = idx[i + corner];
                pos[3 * k] = v[j].X; pos[3 * k + 1] = v[j].Y; pos[3 * k + 2] = v[j].Z;
                var nn = j < n.Length ? n[j] : System.Numerics.Vector3.UnitY;
                nrm[3 * k] = nn.X; nrm[3 * k + 1] = nn.Y; nrm[3 * k + 2] = nn.Z;
                var tt = j < t.Length ? t[j] : System.Numerics.Vector2.Zero;
                uv[2 * k] = tt.X; uv[2 * k + 1] = tt.Y;
                var cc = c is not null && j < c.Length ? c[j] : Engine.Core.Color.White;
                col[4 * k] = ToByte(cc.R); col[4 * k + 1] = ToByte(cc.G); col[4 * k + 2] = ToByte(cc.B); col[4 * k + 3] = ToByte(cc.A);
            }
        }
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        MeshUploads++;
        return m;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Release(MeshEntry e)
    {
        if (e.Version >= 0) Raylib_cs.Raylib.UnloadMesh(e.Single);
        if (e.Instanced is { } inst) Raylib_cs.Raylib.UnloadMesh(inst);
        e.Instanced = null;
        e.Version = -1;
    }

    // ---- textures --------------------------------------------------------------------------

    /// <summary>The card's copy of a texture, refreshed when the picture changed.</summary>
    public static unsafe Texture2D Texture(EngineTexture tex)
    {
        if (!Textures.TryGetValue(tex, out var e))
        {
            e = new TextureEntry();
            Textures[tex] = e;
        }
        e.LastUsed = _frame;
        if (e.Version == tex.Version) return e.Texture;
        // Tiled ground seen at a low angle shimmers without mipmaps. They are made here rather than
        // by the driver: a software rasteriser's first mipmap generation compiles a pipeline of its
        // own, over a hundred milliseconds in the first frame of a level.
        var mipmapped = tex.Smooth && tex.Repeat;
        var (pixels, levels) = mipmapped ? MipChain(tex.Pixels, tex.Width, tex.Height) : (tex.Pixels, 1);
        fixed (byte* p = pixels)
        {
            if (e.Version >= 0 && e.Texture.Width == tex.Width && e.Texture.Height == tex.Height && e.Texture.Mipmaps == 1 && levels == 1)
                Raylib_cs.Raylib.UpdateTexture(e.Texture, p);
            else
            {
                if (e.Version >= 0) Raylib_cs.Raylib.UnloadTexture(e.Texture);
                var image = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            }
        }
        Raylib_cs.Raylib.SetTextureFilter(e.Texture, !tex.Smooth ? TextureFilter.Point : e.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(e.Texture, tex.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        e.Version = tex.Version;
        return e.Texture;
    }

    /// <summary>
    /// The picture followed by each of its halvings down to one pixel (2×2 averages, an odd edge
    /// kept), in one buffer as raylib uploads a mipmapped texture; and how many levels there are.
    /// </summary>
    internal static (byte[] Pixels, int Levels) MipChain(byte[] rgba, int width, int height)
    {
        var total = 0;
        var levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * 4;
            levels++;
            if (w == 1 && h == 1) break;
        }
        var chain = new byte[total];
        Array.Copy(rgba, chain, Math.Min(rgba.Length, width * height * 4));
        var src = 0;
        var dst = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(2 * y, h - 1);
                var y1 = Math.Min(2 * y + 1, h - 1);
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(2 * x, w - 1);
                    var x1 = Math.Min(2 * x + 1, w - 1);
                    for (var c = 0; c < 4; c++)
                    {
                        var sum = chain[src + (y0 * w + x0) * 4 + c] + chain[src + (y0 * w + x1) * 4 + c]
                                  + chain[src + (y1 * w + x0) * 4 + c] + chain[src + (y1 * w + x1) * 4 + c];
                        chain[dst + (y * nw + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            src = dst;
            dst += nw * nh * 4;
            (w, h) = (nw, nh);
        }
        return (chain, levels);
    }

    // ---- camera pictures -------------------------------------------------------------------

    /// <summary>The picture a camera with a target texture draws into (created on first use).</summary>
    public static RenderTexture2D Target(EngineRenderTarget target)
    {
        if (!Targets.TryGetValue(target, out var e))
        {
            e = new TargetEntry { Target = Raylib_cs.Raylib.LoadRenderTexture(target.Width, target.Height) };
            Raylib_cs.Raylib.SetTextureFilter(e.Target.Texture, TextureFilter.Bilinear);
            Targets[target] = e;
        }
        e.LastUsed = _frame;
        return e.Target;
    }

    /// <summary>What a camera drew into <paramref name="target"/>; false until one has drawn. Stored upside down, as raylib keeps render textures.</summary>
    public static bool TryGetTarget(EngineRenderTarget target, out Texture2D texture)
    {
        if (Targets.TryGetValue(target, out var e))
        {
            e.LastUsed = _frame;
            texture = e.Target.Texture;
            return true;
        }
        texture = default;
        return false;
    }

    /// <summary>Releases what has not been used for <see cref="KeepFrames"/> frames.</summary>
    public static void Collect()
    {
        var old = _frame - KeepFrames;
        foreach (var (k, e) in Meshes.Where(kv => kv.Value.LastUsed < old).ToList())
        {
            Release(e);
            Meshes.Remove(k);
        }
        foreach (var (k, e) in Textures.Where(kv => kv.Value.LastUsed < old).ToList())
        {
            if (e.Version >= 0) Raylib_cs.Raylib.UnloadTexture(e.Texture);
            Textures.Remove(k);
        }
        foreach (var (k, e) in Targets.Where(kv => kv.Value.LastUsed < old).ToList())
        {
            Raylib_cs.Raylib.UnloadRenderTexture(e.Target);
            Targets.Remove(k);
        }
    }

    /// <summary>Everything goes before the window closes (the GL context dies with it).</summary>
    public static void ReleaseAll()
    {
        _frame += KeepFrames * 2;
        Collect();
        MeshUploads = 0;
    }

    internal static int Count => Meshes.Count + Textures.Count + Targets.Count;
}
