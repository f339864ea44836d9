using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace HaulPark.Backend.Raylib.Rendering;

/// <summary>
/// The shadow map read through the hardware's depth comparison: the texture compares each texel
/// with the pixel's own depth and its linear filter blends the four answers, so one lookup does
/// what four single-texel tests did. rlgl has no setting for the comparison, so the call that
/// sets it is taken from the loaded GL; without it the world keeps its nine single-texel tests.
/// </summary>
public sealed partial class RaylibRenderer
{
    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureMagFilter = 0x2800;
    private const int GlTextureMinFilter = 0x2801;
    private const int GlNearest = 0x2600;
    private const int GlLinear = 0x2601;
    private const int GlTextureCompareMode = 0x884C;
    private const int GlTextureCompareFunc = 0x884D;
    private const int GlCompareRefToTexture = 0x884E;
    private const int GlLequal = 0x0203;

    private unsafe delegate* unmanaged[Cdecl]<int, int, int, void> _texParameteri;

    /// <summary>Which depth texture is set to compare, and whether it is: only changed when it has to be.</summary>
    private (uint Texture, bool Compare) _shadowSampling;

    /// <summary>True when the hardware's depth comparison can be switched on (the GL call was found).</summary>
    private unsafe bool FilteredShadowsAvailable => _texParameteri != null;

    /// <summary>
    /// The world drawn with the shaders it had before (off by default): the light worked out at
    /// every pixel and the shadow map read through nine single-texel tests, instead of the light
    /// at the vertices and four filtered depth comparisons (to compare pictures and costs).
    /// </summary>
    public bool WorldShadersBefore { get; set; }

    private unsafe void FindTexParameter()
    {
        // raylib loads GL itself and keeps each entry point in a variable of its own; where the
        // library does not show them, the system's GL has the same call for the same context.
        if (NativeLibrary.TryLoad(Rl.NativeLibName, typeof(Rl).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glTexParameteri", out var slot) && *(nint*)slot != 0)
            _texParameteri = (delegate* unmanaged[Cdecl]<int, int, int, void>)*(nint*)slot;
        else if ((NativeLibrary.TryLoad("libGL.so.1", out var gl) || NativeLibrary.TryLoad("opengl32.dll", out gl))
                 && NativeLibrary.TryGetExport(gl, "glTexParameteri", out var call))
            _texParameteri = (delegate* unmanaged[Cdecl]<int, int, int, void>)call;
        if (_texParameteri == null) Log.Warning("The shadow map's depth comparison is unavailable; shadows use single-texel tests");
    }

    /// <summary>
    /// Sets the bound shadow map (on the active slot) to compare and filter, or to hand out plain
    /// nearest depths, as the frame's lookups need.
    /// </summary>
    private unsafe void SetShadowSampling(uint texture, bool compare)
    {
        if (_shadowSampling == (texture, compare) || _texParameteri == null) return;
        _shadowSampling = (texture, compare);
        var filter = compare ? GlLinear : GlNearest;
        _texParameteri(GlTexture2D, GlTextureMinFilter, filter);
        _texParameteri(GlTexture2D, GlTextureMagFilter, filter);
        _texParameteri(GlTexture2D, GlTextureCompareFunc, GlLequal);
        _texParameteri(GlTexture2D, GlTextureCompareMode, compare ? GlCompareRefToTexture : 0);
    }
}
