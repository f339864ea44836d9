using System.Numerics;
using System.Runtime.InteropServices;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using Raylib_cs;
using Camera = HaulPark.Engine.Rendering.Camera;
using EngineMesh = HaulPark.Engine.Geometry.Mesh;
using RlColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace HaulPark.Backend.Raylib.Rendering;

/// <summary>
/// The shadow map's still part kept between frames. The casters that have not moved (the yard's
/// walls, cones, trees, parked cars at rest) are drawn once into a depth picture of their own while
/// the shadowed box stands still, and copied into the shadow map; each frame only the casters
/// that move (the vehicles, doors and ramps on tweens, anything seen moving once) are drawn over
/// it, after the still depth is copied back where they were the frame before. The box stays
/// put until the view has drifted <see cref="KeptShadowSlack"/> metres from where it was drawn,
/// the sun turns, a kept caster moves, changes its mesh or goes: then the still part is drawn again.
/// A caster riding an interpolated body (a vehicle: the physics shows its pose every frame, its
/// script places its wheels), or one its script says it moves every frame (a turning sign), counts
/// as moving from the first frame it is seen, so a level's first frames do not draw the still part
/// again as soon as the car settles on its wheels or the bay's sign turns.
/// </summary>
public sealed partial class RaylibRenderer
{
    /// <summary>How far the shadowed box may lag behind the view before the still casters are drawn again, in metres.</summary>
    private const float KeptShadowSlack = 2f;

    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlFramebuffer = 0x8D40;
    private const int GlDepthBufferBit = 0x100;

    // rlgl's copy between framebuffers (glBlitFramebuffer, nearest); the binding's own declaration
    // takes no arguments. Its "width" and "height" go to GL as they are: the far corner's coordinates.
    [DllImport(Rl.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    private RenderTexture2D _keptMap;
    private bool _keptValid;
    private Vector3 _keptCentre;
    private Vector3 _keptDir;
    private float _keptRadius;
    private Dictionary<MeshRenderer, KeptCaster> _keptCasters = new(ReferenceEqualityComparer.Instance);
    private Dictionary<MeshRenderer, KeptCaster> _keptBefore = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<MeshRenderer> _movers = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _stillCasters = [];
    private readonly List<MeshRenderer> _liveCasters = [];

    /// <summary>The depth texture the world reads shadows from this frame.</summary>
    private uint _shadowDepth;

    /// <summary>True when the shadow map no longer holds the kept picture outside <see cref="_moverRect"/>.</summary>
    private bool _shadowMapStale = true;

    /// <summary>Where last frame's movers were drawn over the kept picture in the shadow map.</summary>
    private (int X, int Y, int Width, int Height) _moverRect;

    /// <summary>Where a kept caster stood and what it was when it was drawn into the kept picture.</summary>
    private readonly record struct KeptCaster(int TransformVersion, EngineMesh Mesh, int MeshVersion);

    /// <summary>
    /// The still casters kept in a picture between frames (on by default); off, every caster is
    /// drawn into the shadow map each frame (to compare pictures and costs).
    /// </summary>
    public bool KeepStillShadows { get; set; } = true;

    /// <summary>
    /// A scene's first frames draw every caster into the shadow map, as before the still ones were
    /// kept: its first frame of play carries enough already, and making the kept picture then also
    /// cost a copy of all of it into the map. The picture is made after these, in a steady frame.
    /// </summary>
    internal int KeptShadowSettleFrames { get; set; } = 8;

    private Scene? _shadowScene;
    private int _shadowFrames;

    /// <summary>Frames whose still casters were drawn again into the kept picture (tests watch it).</summary>
    internal long KeptShadowRedraws { get; private set; }

    private void LoadKeptMap(int size)
    {
        _keptMap = LoadShadowMap(size);
        _keptValid = false;
    }

    private void UnloadKeptMap()
    {
        if (_keptMap.Id == 0) return;
        Rlgl.UnloadFramebuffer(_keptMap.Id);
        Rlgl.UnloadTexture(_keptMap.Depth.Id);
        _keptMap = default;
        _keptValid = false;
        _shadowSampling = default;
        _keptCasters.Clear();
    }

    /// <summary>
    /// The frame's shadow map with the still part copied from the kept picture. <paramref name="wanted"/>
    /// is the box's middle the view asks for, already moved in whole texels.
    /// </summary>
    private void DrawKeptShadowMap(FrameState frame, IReadOnlyList<MeshRenderer> renderers, Vector3 wanted, float radius, Vector3 up)
    {
        var dir = frame.SunDirection;
        var valid = _keptValid && dir == _keptDir && radius == _keptRadius && Vector3.Distance(wanted, _keptCentre) <= KeptShadowSlack;

        // Which casters moved since they were kept, and which are new or were seen moving before.
        _liveCasters.Clear();
        var seen = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastShadows) continue;
            if (!_keptCasters.TryGetValue(r, out var kept)) { _liveCasters.Add(r); continue; }
            seen++;
            if (kept.TransformVersion == r.Transform.Version && ReferenceEquals(kept.Mesh, r.Mesh) && kept.MeshVersion == r.Mesh!.Version) continue;
            _movers.Add(r);
            valid = false;
        }
        // A kept caster switched off, removed or no longer casting leaves no shadow behind.
        if (seen != _keptCasters.Count) valid = false;

        if (!valid) RedrawStillCasters(frame, renderers, wanted, radius, up);

        UnbindShadowMap();
        Rlgl.DrawRenderBatchActive();
        // The shadow map holds the kept picture with last frame's movers on it: put back the
        // still depth where they were (all of it when the kept picture was drawn again or the
        // map was drawn some other way), then draw the movers where they are now.
        if (_shadowMapStale) CopyKept(0, 0, _shadowSize, _shadowSize);
        else if (_moverRect.Width > 0) CopyKept(_moverRect.X, _moverRect.Y, _moverRect.Width, _moverRect.Height);
        _shadowMapStale = false;
        frame.LightViewProjection = DrawCasters(_liveCasters, _shadowMap, clear: false, _keptCentre, dir, radius, up);
        _moverRect = MoverRect(frame.LightViewProjection, radius);
        _shadowDepth = _shadowMap.Depth.Id;
        frame.ShadowOn = true;
    }

    /// <summary>Copies a rectangle of the kept still depth into the shadow map (texels, from the bottom left).</summary>
    private void CopyKept(int x, int y, int w, int h)
    {
        Rlgl.BindFramebuffer(GlReadFramebuffer, _keptMap.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, _shadowMap.Id);
        BlitFramebuffer(x, y, x + w, y + h, x, y, x + w, y + h, GlDepthBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    /// <summary>The texels of the shadow map the moving casters can cover this frame (empty when none is in the box).</summary>
    private (int X, int Y, int Width, int Height) MoverRect(Matrix4x4 lightViewProjection, float radius)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < _liveCasters.Count; i++)
        {
            var r = _liveCasters[i];
            if (!DrawList.WorldSphere(r.Mesh!, r.Transform.LocalToWorld, out var c, out var rad)) continue;
            var p = Vector4.Transform(new Vector4(c, 1f), lightViewProjection);
            var at = new Vector2(p.X, p.Y) / p.W;
            var reach = new Vector2(rad / radius);
            min = Vector2.Min(min, at - reach);
            max = Vector2.Max(max, at + reach);
        }
        if (min.X > max.X) return default;
        // From clip space to texels, a texel of slack each side for the filter's rounding.
        var x0 = Math.Clamp((int)MathF.Floor((min.X * 0.5f + 0.5f) * _shadowSize) - 1, 0, _shadowSize);
        var y0 = Math.Clamp((int)MathF.Floor((min.Y * 0.5f + 0.5f) * _shadowSize) - 1, 0, _shadowSize);
        var x1 = Math.Clamp((int)MathF.Ceiling((max.X * 0.5f + 0.5f) * _shadowSize) + 1, 0, _shadowSize);
        var y1 = Math.Clamp((int)MathF.Ceiling((max.Y * 0.5f + 0.5f) * _shadowSize) + 1, 0, _shadowSize);
        return x1 > x0 && y1 > y0 ? (x0, y0, x1 - x0, y1 - y0) : default;
    }

    /// <summary>
    /// True when the caster rides an interpolated body: a vehicle, whose pose the physics puts on
    /// its object every drawn frame while it moves, and whose wheels its script turns and places
    /// every frame even while it waits, held kinematic, for its turn.
    /// </summary>
    private static bool RidesShownBody(MeshRenderer r)
        => r.GetComponentInParent<Rigidbody>() is { Interpolate: true };

    /// <summary>Draws every caster not known to move into the kept picture, with the box moved to where the view wants it.</summary>
    private void RedrawStillCasters(FrameState frame, IReadOnlyList<MeshRenderer> renderers, Vector3 wanted, float radius, Vector3 up)
    {
        KeptShadowRedraws++;
        _shadowMapStale = true;
        var dir = frame.SunDirection;
        (_keptCentre, _keptDir, _keptRadius, _keptValid) = (wanted, dir, radius, true);
        // Forget the movers of levels gone, so they are not held alive.
        _movers.RemoveWhere(static r => r.IsDestroyed);
        (_keptBefore, _keptCasters) = (_keptCasters, _keptBefore);
        _keptCasters.Clear();
        _stillCasters.Clear();
        _liveCasters.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastShadows) continue;
            // Only a caster not kept last time is looked at for its body: a kept one stood still.
            if (_movers.Contains(r) || (!_keptBefore.ContainsKey(r) && (r.MovesEveryFrame || RidesShownBody(r)) && _movers.Add(r)))
            {
                _liveCasters.Add(r);
                continue;
            }
            _stillCasters.Add(r);
            _keptCasters[r] = new KeptCaster(r.Transform.Version, r.Mesh!, r.Mesh!.Version);
        }
        _keptBefore.Clear();

        EndPass("shadow");
        DrawCasters(_stillCasters, _keptMap, clear: true, wanted, dir, radius, up);
        EndPass("kept shadows");
    }
}
