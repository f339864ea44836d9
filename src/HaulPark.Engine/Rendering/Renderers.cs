using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Geometry;

namespace HaulPark.Engine.Rendering;

/// <summary>Draws a mesh with one material per sub-mesh (one sub-mesh per material slot).</summary>
public sealed class MeshRenderer : Component
{
    private Material[] _materials = [new Material()];

    public Mesh? Mesh { get; set; }

    /// <summary>The material list; assigning replaces it, as renderer.materials = ... does.</summary>
    public Material[] Materials
    {
        get => _materials;
        set => _materials = value is { Length: > 0 } ? value : [new Material()];
    }

    public Material Material
    {
        get => _materials[0];
        set => _materials[0] = value;
    }

    /// <summary>Same list as <see cref="Materials"/>; materials are shared by reference either way.</summary>
    public Material SharedMaterial
    {
        get => _materials[0];
        set => _materials[0] = value;
    }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>
    /// Set by a script that moves its object every frame (a turning sign, a drifting cloud): the
    /// renderer treats it as moving from the first frame it draws it, instead of finding out on
    /// the second. What is drawn stays the same.
    /// </summary>
    public bool MovesEveryFrame { get; set; }
}

public enum LightType
{
    Directional,
    Point,
}

public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public bool Shadows { get; set; } = true;
}

public enum CameraClear
{
    Skybox,
    SolidColor,
    DepthOnly,
}

/// <summary>
/// A view into the world. Enabled cameras draw in order of <see cref="Depth"/> into their viewport
/// (normalised 0..1, origin bottom-left as the editor shows it).
/// </summary>
public sealed class Camera : Component
{
    private float _fov = 60f;
    private float _near = 0.1f;
    private float _far = 1000f;
    private float _orthoSize = 5f;

    /// <summary>Vertical field of view in degrees, kept within 1..179 so a zoom script can never fold the picture.</summary>
    public float FieldOfView
    {
        get => _fov;
        set => _fov = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : _fov;
    }

    public float NearClip
    {
        get => _near;
        set => _near = float.IsFinite(value) ? Math.Max(value, 0.001f) : _near;
    }

    public float FarClip
    {
        get => _far;
        set => _far = float.IsFinite(value) ? Math.Max(value, 0.01f) : _far;
    }

    public float Depth { get; set; }
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);
    public CameraClear ClearFlags { get; set; } = CameraClear.Skybox;
    public Color BackgroundColor { get; set; } = new(0.2f, 0.25f, 0.3f);
    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units when <see cref="Orthographic"/>.</summary>
    public float OrthographicSize
    {
        get => _orthoSize;
        set => _orthoSize = float.IsFinite(value) && value > 0f ? value : _orthoSize;
    }

    /// <summary>
    /// Which layers this camera draws, one bit per <see cref="GameObject.Layer"/>. Every camera
    /// leaves out <see cref="Layers.MapOnly"/> unless it asks for it.
    /// </summary>
    public int CullingMask { get; set; } = Layers.Default;

    /// <summary>
    /// A camera drawing into a picture redraws it every this many frames and shows the last one
    /// in between: a minimap does not need every frame.
    /// </summary>
    public int RefreshEvery { get; set; } = 1;

    /// <summary>When set, the camera draws into this picture instead of the screen (minimap).</summary>
    public RenderTarget? TargetTexture { get; set; }

    /// <summary>The enabled camera tagged "MainCamera", else the enabled camera drawn last.</summary>
    public static Camera? Main => PickMain(EngineObject.FindObjectsOfType<Camera>());

    /// <summary>The main camera among <paramref name="cameras"/>: never one that draws into a picture.</summary>
    public static Camera? PickMain(IReadOnlyList<Camera> cameras)
    {
        Camera? best = null;
        // An index loop: the renderer asks every frame, and a list's enumerator behind the interface is an allocation.
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled || c.TargetTexture is not null) continue;
            if (c.CompareTag("MainCamera")) return c;
            if (best is null || c.Depth >= best.Depth) best = c;
        }
        return best;
    }

    /// <summary>Near and far planes actually used: the far plane never closer than just past the near one.</summary>
    public (float Near, float Far) ClipRange(float drawDistance = float.PositiveInfinity)
    {
        var far = Math.Min(_far, drawDistance);
        return (_near, Math.Max(far, _near * 1.01f + 0.01f));
    }

    /// <summary>World to view space (right-handed, looking down -Z), row-vector convention.</summary>
    public Matrix4x4 ViewMatrix
        => Matrix4x4.CreateLookAt(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);

    /// <summary>View to clip space with OpenGL's -1..1 depth, row-vector convention.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect, float drawDistance = float.PositiveInfinity)
    {
        var (near, far) = ClipRange(drawDistance);
        aspect = float.IsFinite(aspect) && aspect > 0 ? aspect : 1f;
        return Orthographic
            ? Projection.Orthographic(_orthoSize, aspect, near, far)
            : Projection.Perspective(_fov, aspect, near, far);
    }

    /// <summary>Pixel size of the viewport on a screen (or render target) of the given size.</summary>
    public Rect PixelRect(int width, int height)
    {
        var vp = Viewport;
        var x0 = Math.Clamp(vp.X, 0f, 1f);
        var y0 = Math.Clamp(vp.Y, 0f, 1f);
        var x1 = Math.Clamp(vp.X + vp.Width, 0f, 1f);
        var y1 = Math.Clamp(vp.Y + vp.Height, 0f, 1f);
        // Viewports count from the bottom; pixels from the top.
        return new Rect(x0 * width, (1f - y1) * height, Math.Max(0f, x1 - x0) * width, Math.Max(0f, y1 - y0) * height);
    }

    /// <summary>World point to screen pixels (origin top-left); Z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var px = PixelRect(screenWidth, screenHeight);
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix(Math.Max(px.Width, 1) / Math.Max(px.Height, 1)));
        var depth = Vector3.Transform(world, ViewMatrix).Z * -1f;
        var w = Orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-6f) return new Vector3(-1, -1, -1);
        var ndcX = clip.X / w;
        var ndcY = clip.Y / w;
        var x = px.X + (ndcX * 0.5f + 0.5f) * px.Width;
        var y = px.Y + (1 - (ndcY * 0.5f + 0.5f)) * px.Height;
        return new Vector3(x, y, depth);
    }
}

/// <summary>Projection matrices in the OpenGL depth range (-1..1), row-vector convention like System.Numerics.</summary>
public static class Projection
{
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary><paramref name="halfHeight"/> world units from the centre to the top edge.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
        => new(
            1f / (halfHeight * aspect), 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / (near - far), 0,
            0, 0, (far + near) / (near - far), 1);
}

/// <summary>A picture a camera draws into; the UI can show it through a raw image.</summary>
public sealed class RenderTarget
{
    private static int _next;

    public RenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"a render target needs a size of 1..8192, got {width}x{height}");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public int Id { get; } = Interlocked.Increment(ref _next);

    /// <summary>Set by the renderer once a camera has drawn into this picture.</summary>
    public bool Drawn { get; set; }
}

/// <summary>The layers scene objects are drawn on (<see cref="GameObject.Layer"/>).</summary>
public static class Layers
{
    /// <summary>Map icons: drawn only by a camera whose mask asks for them (the minimap's).</summary>
    public const int MapOnly = 8;

    /// <summary>What a camera draws unless told otherwise: every layer but the map icons.</summary>
    public const int Default = ~(1 << MapOnly);

    public static int Bit(int layer) => 1 << (layer & 31);
}
