using System.Runtime.InteropServices;

namespace HaulPark.Backend.Raylib.Rendering;

/// <summary>
/// glFinish, which raylib does not offer: waits until the driver has drawn everything asked of it,
/// so a pass can be timed on its own. Looked up once in the system's GL library.
/// </summary>
internal static unsafe class GlFence
{
    private static readonly delegate* unmanaged[Cdecl]<void> FinishCall = Find();

    private static delegate* unmanaged[Cdecl]<void> Find()
        => NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glFinish", out var finish)
            ? (delegate* unmanaged[Cdecl]<void>)finish
            : null;

    /// <summary>False when the GL library or its glFinish could not be found: passes then go unfenced.</summary>
    public static bool Available => FinishCall != null;

    public static void Finish()
    {
        if (FinishCall != null) FinishCall();
    }
}
