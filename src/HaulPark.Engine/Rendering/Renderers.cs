using System.Numerics;
using HaulPark.Engine.Core;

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
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);
    public CameraClear ClearFlags { get; set; } = CameraClear.Skybox;
    public Color BackgroundColor { get; set; } = new(0.2f, 0.25f, 0.3f);
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>When set, the camera draws into this picture instead of the screen (minimap).</summary>
    public RenderTarget? TargetTexture { get; set; }

    /// <summary>The enabled camera tagged "MainCamera", else the enabled camera drawn last.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in EngineObject.FindObjectsOfType<Camera>())
            {
                if (!c.IsActiveAndEnabled || c.TargetTexture is not null) continue;
                if (c.CompareTag("MainCamera")) return c;
                if (best is null || c.Depth >= best.Depth) best = c;
            }
            return best;
        }
    }

    /// <summary>World point to screen pixels (origin top-left); Z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var view = Matrix4x4.CreateLookAt(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);
        var vp = Viewport;
        var w = screenWidth * vp.Width;
        var h = screenHeight * vp.Height;
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, Math.Max(w, 1) / Math.Max(h, 1), NearClip, FarClip);
        var clip = Vector4.Transform(new Vector4(world, 1), view * proj);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(-1, -1, -1);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var x = screenWidth * vp.X + (ndc.X * 0.5f + 0.5f) * w;
        var y = screenHeight * (1 - vp.Y - vp.Height) + (1 - (ndc.Y * 0.5f + 0.5f)) * h;
        return new Vector3(x, y, clip.W);
    }
}

/// <summary>A picture a camera draws into; the UI can show it through a raw image.</summary>
public sealed class RenderTarget(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public int Id { get; } = Interlocked.Increment(ref _next);
    private static int _next;
}
