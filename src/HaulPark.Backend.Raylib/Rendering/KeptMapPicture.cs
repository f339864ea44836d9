using System.Numerics;
using HaulPark.Engine.Rendering;
using Raylib_cs;
using Camera = HaulPark.Engine.Rendering.Camera;
using Rl = Raylib_cs.Raylib;

namespace HaulPark.Backend.Raylib.Rendering;

/// <summary>
/// A map camera's still world kept as a picture. A camera looking straight down orthographically
/// into a picture (the minimap) sees the same yard frame after frame, only moved and turned with
/// the vehicle: its ground and everything that stands still are drawn once, north up, into a kept
/// picture wider than the view (colour and depth), and each refresh lays that picture under the
/// camera's own view — moved and turned as the view is, fogged for the camera's own eye, its
/// depth written so the world in front still hides what it should — and draws only the renderers
/// seen moving (the vehicle, its icon, a knocked cone) and the blob shadows live over it. The kept
/// part is drawn again when the view comes within a margin of its edge, or a kept renderer moves,
/// changes its mesh, look or layer, or goes; a renderer new since then is drawn live until then.
/// Only for frames without a shadow map: with one, the moving vehicles' shadows fall on the kept
/// ground, so such frames draw the map whole as before.
/// </summary>
public sealed partial class RaylibRenderer
{
    /// <summary>The kept picture reaches this many times the view's half diagonal from its middle.</summary>
    private const float KeptMapReach = 1.5f;

    /// <summary>Kept texels per pixel of the camera's picture: turned and resampled, a finer picture stays as sharp.</summary>
    private const float KeptMapDetail = 1.5f;

    private const int KeptMapMaxSize = 2048;

    /// <summary>
    /// A map's first refreshes draw it whole, as before: a level's first frames carry enough
    /// already (and some of its renderers are still settling); its kept picture is made after these.
    /// </summary>
    internal int KeptMapSettleRefreshes { get; set; } = 30;
    private const int KeptMapDepthSlot = 6;

    private const string KeptMapVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 keptVP;
        out vec2 keptUv;
        out vec2 worldXZ;
        void main()
        {
            vec4 k = keptVP * vec4(vertexPosition, 1.0);
            keptUv = k.xy / k.w * 0.5 + 0.5;
            worldXZ = vertexPosition.xz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The kept picture was drawn without fog: each texel is fogged here for the camera's own eye,
    // its height read back from the kept depth (an orthographic depth is a straight drop from the
    // camera's height), and that depth written so live renderers are hidden as they were.
    private const string KeptMapFragment = """
        #version 330
        in vec2 keptUv;
        in vec2 worldXZ;
        uniform sampler2D texture0;
        uniform sampler2D keptDepth;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec2 depthToHeight;
        out vec4 finalColor;
        void main()
        {
            float d = texture(keptDepth, keptUv).r;
            vec3 c = texture(texture0, keptUv).rgb;
            vec3 p = vec3(worldXZ.x, depthToHeight.x + depthToHeight.y * d, worldXZ.y);
            float fog = clamp((distance(viewPos, p) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, fog * fog * (3.0 - 2.0 * fog)), 1.0);
            gl_FragDepth = d;
        }
        """;

    private Shader _keptMapShader;
    private int[] _keptMapLocs = [];
    private readonly Dictionary<Camera, KeptMap> _keptMaps = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _keptMapsGone = [];
    private readonly List<MeshRenderer> _mapStill = [];
    private readonly List<MeshRenderer> _mapLive = [];

    /// <summary>
    /// Map cameras keep their still world as a picture in frames without a shadow map (on by
    /// default); off, every refresh draws the whole map (to compare pictures and costs).
    /// </summary>
    public bool KeepMapPictures { get; set; } = true;

    /// <summary>Times a map camera's still world was drawn again into its kept picture (tests watch it).</summary>
    internal long KeptMapRedraws { get; private set; }

    /// <summary>What a kept picture was drawn from: where, how wide, and how each of its renderers stood and looked.</summary>
    private sealed class KeptMap
    {
        public RenderTexture2D Picture;
        public bool Valid;
        public int Refreshes;
        public Vector2 Centre;
        public float Reach;
        public MapLook Look;
        public Matrix4x4 ViewProjection;
        public readonly Dictionary<MeshRenderer, int> Renderers = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<MeshRenderer> Movers = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>Everything besides the renderers that changes what a kept picture holds.</summary>
    private readonly record struct MapLook(float Height, float Near, float Far, float OrthoSize, float Aspect, int Mask,
        Vector4 Clear, Vector3 SunDirection, Vector3 SunColor, Vector4 Ambient, string Preset, bool Instancing, int Size);

    private void LoadKeptMapShader()
    {
        _keptMapShader = Rl.LoadShaderFromMemory(KeptMapVertex, KeptMapFragment);
        _keptMapLocs = [.. KeptMapUniforms.Select(n => Rl.GetShaderLocation(_keptMapShader, n))];
    }

    private static readonly string[] KeptMapUniforms = ["keptVP", "keptDepth", "viewPos", "fogColor", "fogRange", "depthToHeight"];

    private void UnloadKeptMaps()
    {
        foreach (var kept in _keptMaps.Values) UnloadKeptPicture(kept);
        _keptMaps.Clear();
        if (_keptMapShader.Id != 0) Rl.UnloadShader(_keptMapShader);
        _keptMapShader = default;
    }

    /// <summary>A camera's picture for this frame: the kept map path where it applies, else the whole view.</summary>
    private void DrawPicture(FrameState frame, Camera cam, IReadOnlyList<MeshRenderer> renderers, RenderTexture2D target)
    {
        var w = target.Texture.Width;
        var h = target.Texture.Height;
        if (!KeepMapPictures || frame.ShadowOn || !KeepsMapPicture(cam) || !Rl.IsShaderValid(_keptMapShader))
        {
            DrawCamera(frame, cam, renderers, w, h);
            return;
        }
        DrawKeptMap(frame, cam, renderers, target);
    }

    /// <summary>An orthographic camera that looks straight down and clears to a plain colour: one whose still world shows the same from frame to frame.</summary>
    private static bool KeepsMapPicture(Camera cam)
        => cam.Orthographic && cam.ClearFlags == CameraClear.SolidColor && cam.Transform.Forward.Y < -0.9999f;

    /// <summary>
    /// The map with its still world from the kept picture. <paramref name="warm"/>: a level built
    /// ahead, drawn once through a picture of a few texels (kept by no camera) so that every shader
    /// and format the path uses is ready before the level's first frame.
    /// </summary>
    private void DrawKeptMap(FrameState frame, Camera cam, IReadOnlyList<MeshRenderer> renderers, RenderTexture2D target, bool warm = false)
    {
        var (targetW, targetH) = (target.Texture.Width, target.Texture.Height);
        var (x, glY, w, h) = ViewportPixels(cam, targetW, targetH);
        if (w <= 0 || h <= 0) return;

        KeptMap? kept;
        if (warm) kept = new KeptMap();
        else if (!_keptMaps.TryGetValue(cam, out kept))
        {
            ForgetGoneMaps();
            _keptMaps[cam] = kept = new KeptMap();
        }
        if (!warm && kept.Refreshes < KeptMapSettleRefreshes)
        {
            kept.Refreshes++;
            DrawCamera(frame, cam, renderers, targetW, targetH);
            return;
        }
        var eye = cam.Transform.Position;
        var (near, far) = cam.ClipRange(frame.Preset.DrawDistance);
        var aspect = w / (float)h;
        var halfDiagonal = cam.OrthographicSize * MathF.Sqrt(1f + aspect * aspect);
        var reach = halfDiagonal * KeptMapReach;
        var size = warm ? 16 : Math.Clamp((int)MathF.Ceiling(reach / cam.OrthographicSize * h * KeptMapDetail), 16, KeptMapMaxSize);
        var instancing = UseInstancing && InstancingAvailable;
        var look = new MapLook(eye.Y, near, far, cam.OrthographicSize, aspect, cam.CullingMask, ToVec4(cam.BackgroundColor),
            frame.SunDirection, frame.SunColor, frame.Env.AmbientColor, frame.Preset.Name, instancing, size);
        var at = new Vector2(eye.X, eye.Z);
        var drift = Vector2.Abs(at - kept.Centre);
        var valid = kept.Valid && kept.Look == look && MathF.Max(drift.X, drift.Y) + halfDiagonal <= kept.Reach;

        // The renderers this camera sees: kept ones as they were drawn, or drawn live.
        _mapLive.Clear();
        var seen = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((cam.CullingMask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            if (!kept.Renderers.TryGetValue(r, out var stamp)) { _mapLive.Add(r); continue; }
            seen++;
            if (stamp == Stamp(r)) continue;
            kept.Movers.Add(r);
            valid = false;
        }
        // A kept renderer switched off, removed or moved to a layer out of sight leaves nothing behind.
        if (seen != kept.Renderers.Count) valid = false;
        if (!valid)
        {
            RedrawKeptMap(frame, cam, kept, renderers, at, reach, look);
            // The kept picture was drawn into its own target: back to the camera's.
            Rl.BeginTextureMode(target);
        }

        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix(aspect, frame.Preset.DrawDistance);
        var (fogStart, fogEnd) = FogPlan.For(frame.Env, far);
        var fogColor = ToVec3(cam.BackgroundColor);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, glY, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, glY, w, h);
        Rl.ClearBackground(ToRl(cam.BackgroundColor with { A = 1f }));
        BeginView(view, proj);
        LayKeptMap(kept, eye, near, far, fogColor, fogStart, fogEnd);

        UseWorldShaders(eye, frame, fogColor, fogStart, fogEnd);
        _list.Build(_mapLive, view * proj, eye, instancing, cullingMask: cam.CullingMask);
        DrawOpaque(_list, eye);
        if (!frame.Preset.Shadows) DrawBlobShadows(renderers, view * proj);
        DrawTransparent(_list);
        EndView();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, targetW, targetH);
        if (warm) UnloadKeptPicture(kept);
    }

    /// <summary>
    /// The kept picture as a level square under the camera, through the camera's own view: moved
    /// and turned as the view is, each texel fogged for the camera's eye and given its kept depth.
    /// </summary>
    private void LayKeptMap(KeptMap kept, Vector3 eye, float near, float far, Vector3 fogColor, float fogStart, float fogEnd)
    {
        var s = _keptMapShader;
        Rl.BeginShaderMode(s);
        Rl.SetShaderValueMatrix(s, _keptMapLocs[0], Matrix4x4.Transpose(kept.ViewProjection));
        Rl.SetShaderValue(s, _keptMapLocs[1], KeptMapDepthSlot, ShaderUniformDataType.Int);
        SetVec3(s, _keptMapLocs[2], eye);
        SetVec3(s, _keptMapLocs[3], fogColor);
        Rl.SetShaderValue(s, _keptMapLocs[4], new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
        Rl.SetShaderValue(s, _keptMapLocs[5], new Vector2(eye.Y - near, -(far - near)), ShaderUniformDataType.Vec2);
        Rlgl.ActiveTextureSlot(KeptMapDepthSlot);
        Rlgl.EnableTexture(kept.Picture.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableBackfaceCulling();
        // Halfway through the camera's depth range: never clipped, and its own depth is replaced anyway.
        var y = eye.Y - (near + far) * 0.5f;
        var (x0, z0, x1, z1) = (kept.Centre.X - kept.Reach, kept.Centre.Y - kept.Reach, kept.Centre.X + kept.Reach, kept.Centre.Y + kept.Reach);
        Rlgl.SetTexture(kept.Picture.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(x0, y, z0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(x0, y, z1);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(x1, y, z1);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(x1, y, z0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rl.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.ActiveTextureSlot(KeptMapDepthSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Draws every renderer not known to move, north up and without fog, into the kept picture around <paramref name="at"/>.</summary>
    private void RedrawKeptMap(FrameState frame, Camera cam, KeptMap kept, IReadOnlyList<MeshRenderer> renderers, Vector2 at, float reach, MapLook look)
    {
        KeptMapRedraws++;
        kept.Movers.RemoveWhere(static r => r.IsDestroyed);
        kept.Renderers.Clear();
        _mapStill.Clear();
        _mapLive.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((cam.CullingMask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            if (kept.Movers.Contains(r)) { _mapLive.Add(r); continue; }
            _mapStill.Add(r);
            kept.Renderers[r] = Stamp(r);
        }
        if (kept.Picture.Id == 0 || kept.Picture.Texture.Width != look.Size)
        {
            UnloadKeptPicture(kept);
            kept.Picture = LoadKeptPicture(look.Size);
        }
        (kept.Centre, kept.Reach, kept.Look, kept.Valid) = (at, reach, look, true);

        var eye = new Vector3(at.X, look.Height, at.Y);
        var view = Matrix4x4.CreateLookAt(eye, eye - Vector3.UnitY, -Vector3.UnitZ);
        var proj = Projection.Orthographic(reach, 1f, look.Near, look.Far);
        kept.ViewProjection = view * proj;

        Rlgl.DrawRenderBatchActive();
        Rl.BeginTextureMode(kept.Picture);
        Rl.ClearBackground(ToRl(cam.BackgroundColor with { A = 1f }));
        BeginView(view, proj);
        // No fog: the camera's own eye fogs each texel as the picture is laid (far past any distance here).
        UseWorldShaders(eye, frame, ToVec3(cam.BackgroundColor), 1e9f, 1e9f + 1f);
        _list.Build(_mapStill, view * proj, eye, look.Instancing, cullingMask: cam.CullingMask);
        DrawOpaque(_list, eye);
        DrawTransparent(_list);
        EndView();
        Rl.EndTextureMode();
    }

    /// <summary>How a renderer stands and looks, folded into one number: any change means it is drawn live from then on.</summary>
    private static int Stamp(MeshRenderer r)
    {
        var h = new HashCode();
        h.Add(r.Transform.Version);
        h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(r.Mesh));
        h.Add(r.Mesh!.Version);
        h.Add(r.GameObject.Layer);
        var materials = r.Materials;
        h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(materials));
        foreach (var m in materials)
        {
            if (m is null) continue;
            h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m));
            h.Add(m.Version);
            if (m.MainTexture is { } t) h.Add(t.Version);
        }
        return h.ToHashCode();
    }

    /// <summary>A colour picture with a depth texture beside it, both readable by the laying shader.</summary>
    private static unsafe RenderTexture2D LoadKeptPicture(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        // Half floats: a lit surface may be brighter than white until its fog is mixed in, as it is
        // when the map is drawn whole; eight bits would clip it first.
        target.Texture.Id = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR16G16B16A16, 1);
        (target.Texture.Width, target.Texture.Height, target.Texture.Mipmaps, target.Texture.Format) = (size, size, 1, PixelFormat.UncompressedR16G16B16A16);
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        (target.Depth.Width, target.Depth.Height, target.Depth.Mipmaps) = (size, size, 1);
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(target.Id)) Log.Warning("A map picture could not be set up; the map is drawn whole");
        Rlgl.DisableFramebuffer();
        Rl.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Rl.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return target;
    }

    private static void UnloadKeptPicture(KeptMap kept)
    {
        if (kept.Picture.Id == 0) return;
        Rlgl.UnloadFramebuffer(kept.Picture.Id);
        Rlgl.UnloadTexture(kept.Picture.Texture.Id);
        Rlgl.UnloadTexture(kept.Picture.Depth.Id);
        kept.Picture = default;
        kept.Valid = false;
    }

    /// <summary>Lets go of the pictures of map cameras destroyed with their levels.</summary>
    private void ForgetGoneMaps()
    {
        foreach (var cam in _keptMaps.Keys)
            if (cam.IsDestroyed) _keptMapsGone.Add(cam);
        foreach (var cam in _keptMapsGone)
        {
            UnloadKeptPicture(_keptMaps[cam]);
            _keptMaps.Remove(cam);
        }
        _keptMapsGone.Clear();
    }

    private static Vector4 ToVec4(Engine.Core.Color c) => new(c.R, c.G, c.B, c.A);
}
