using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using EngineTexture = HaulPark.Engine.Rendering.Texture;

namespace HaulPark.Backend.Raylib.Ui;

/// <summary>
/// The graphics card's copies of the UI's pictures: uploaded when first drawn and again only
/// when the picture's version changes; one not drawn for a while (a scene left behind) is let go.
/// </summary>
internal static class UiTextures
{
    private const int KeepFrames = 600;

    private sealed class Entry
    {
        public int Version = int.MinValue;
        public Texture2D Texture;
        public long LastUsed;
    }

    private static readonly Dictionary<EngineTexture, Entry> Entries = new(ReferenceEqualityComparer.Instance);
    private static long _frame;

    public static int Uploads { get; private set; }

    public static unsafe Texture2D Get(EngineTexture tex)
    {
        if (!Entries.TryGetValue(tex, out var e))
        {
            e = new Entry();
            Entries[tex] = e;
        }
        e.LastUsed = _frame;
        if (e.Version == tex.Version) return e.Texture;
        fixed (byte* p = tex.Pixels)
        {
            if (e.Version != int.MinValue && e.Texture.Width == tex.Width && e.Texture.Height == tex.Height)
                Rl.UpdateTexture(e.Texture, p);
            else
            {
                if (e.Version != int.MinValue) Rl.UnloadTexture(e.Texture);
                var image = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Texture = Rl.LoadTextureFromImage(image);
            }
        }
        Uploads++;
        // Clamped: a stretched panel must not bleed its opposite edge in along the border.
        Rl.SetTextureFilter(e.Texture, tex.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Rl.SetTextureWrap(e.Texture, TextureWrap.Clamp);
        e.Version = tex.Version;
        return e.Texture;
    }

    /// <summary>Once a frame: lets go of pictures not drawn for a while.</summary>
    public static void EndFrame()
    {
        if (++_frame % 120 != 0) return;
        foreach (var (tex, e) in Entries.Where(kv => _frame - kv.Value.LastUsed > KeepFrames).ToList())
        {
            Rl.UnloadTexture(e.Texture);
            Entries.Remove(tex);
        }
    }
}
