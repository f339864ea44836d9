using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace HaulPark.Backend.Raylib.Rendering;

/// <summary>How the world pass is counted instead of drawn, to see how often each pixel is filled.</summary>
internal enum FragmentCounting
{
    /// <summary>Drawn as usual.</summary>
    Off,

    /// <summary>The fragments that pass the depth test when they are drawn: the pixels the world shader runs for.</summary>
    Shaded,

    /// <summary>Every fragment the triangles cover, the depth test off: what the rasteriser walks.</summary>
    Rasterized,
}

/// <summary>How many pixels of the world's picture were filled how many times, over the frames counted.</summary>
internal sealed class FragmentTally
{
    /// <summary>Pixels by their count once the solid world is drawn, and once the sky and glass are in too (255: that many or more).</summary>
    public long[] Solid { get; } = new long[256];

    public long[] All { get; } = new long[256];

    public long Frames { get; set; }

    /// <summary>Fragments per pixel on average in one of the two histograms.</summary>
    public static double PerPixel(long[] counts)
    {
        long pixels = 0, fragments = 0;
        for (var k = 0; k < counts.Length; k++) (pixels, fragments) = (pixels + counts[k], fragments + k * counts[k]);
        return pixels == 0 ? 0 : fragments / (double)pixels;
    }
}

/// <summary>
/// The world pass counted: each fragment adds one step to the picture's alpha (the colour is left
/// alone, blending adds a constant), and the picture is read back after the solid world and again
/// after the sky and glass. Glass counts by its opacity, since the blend scales what it adds by
/// the fragment's alpha; the sun's patch over the sky is not drawn. Only for the off-screen world
/// picture (its alpha channel), and slow: a measurement, never a frame the player sees.
/// </summary>
public sealed partial class RaylibRenderer
{
    private const int GlZero = 0, GlOne = 1, GlConstantAlpha = 0x8003, GlFuncAdd = 0x8006;
    private const int GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    private unsafe delegate* unmanaged[Cdecl]<float, float, float, float, void> _blendColor;
    private unsafe delegate* unmanaged[Cdecl]<int, int, int, int, int, int, void*, void> _readPixels;
    private byte[] _countPixels = [];

    /// <summary>Counts the window cameras' fragments instead of drawing them (off by default).</summary>
    internal FragmentCounting CountFragments { get; set; }

    internal FragmentTally Fragments { get; } = new();

    private bool Counting(Engine.Rendering.Camera cam) => CountFragments != FragmentCounting.Off && cam.TargetTexture is null;

    /// <summary>Clears the counts and sets the counting blend; false when the GL calls it needs cannot be found.</summary>
    private unsafe bool BeginCounting()
    {
        if (_blendColor == null && NativeLibrary.TryLoad(Rl.NativeLibName, typeof(Rl).Assembly, null, out var raylib))
        {
            if (NativeLibrary.TryGetExport(raylib, "glad_glBlendColor", out var blend) && *(nint*)blend != 0)
                _blendColor = (delegate* unmanaged[Cdecl]<float, float, float, float, void>)*(nint*)blend;
            if (NativeLibrary.TryGetExport(raylib, "glad_glReadPixels", out var read) && *(nint*)read != 0)
                _readPixels = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, void*, void>)*(nint*)read;
        }
        if (_blendColor == null || _readPixels == null) return false;
        Rl.ClearBackground(new RlColor(0, 0, 0, 0));
        CountingBlend();
        return true;
    }

    /// <summary>Each fragment adds 1/255 to the alpha, whatever its colour; the colour stays.</summary>
    private unsafe void CountingBlend()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(GlZero, GlOne, GlConstantAlpha, GlOne, GlFuncAdd, GlFuncAdd);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        _blendColor(0f, 0f, 0f, 1f / 255f);
    }

    /// <summary>True while a window camera's fragments are being counted.</summary>
    private bool _counting;

    /// <summary>The counts with the sky and glass in; blending and the depth test back as they were.</summary>
    private void EndCounting(int x, int glY, int w, int h)
    {
        TallyFragments(Fragments.All, x, glY, w, h);
        Rl.EndBlendMode();
        Rlgl.EnableDepthTest();
        Fragments.Frames++;
        _counting = false;
    }

    /// <summary>Adds the viewport's counts so far to <paramref name="into"/>.</summary>
    private unsafe void TallyFragments(long[] into, int x, int glY, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        if (_countPixels.Length < w * h * 4) _countPixels = new byte[w * h * 4];
        fixed (byte* p = _countPixels) _readPixels(x, glY, w, h, GlRgba, GlUnsignedByte, p);
        for (var i = 0; i < w * h; i++) into[_countPixels[i * 4 + 3]]++;
    }
}
