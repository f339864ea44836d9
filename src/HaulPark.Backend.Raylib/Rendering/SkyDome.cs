using System.Numerics;
using HaulPark.Engine.Geometry;
using Raylib_cs;
using EngineMesh = HaulPark.Engine.Geometry.Mesh;
using Rl = Raylib_cs.Raylib;

namespace HaulPark.Backend.Raylib.Rendering;

/// <summary>
/// The sky worked out at the corners of a fine dome instead of at every pixel: the gradient from
/// the horizon up and down and the sun's wide glow change slowly across the sky, so the pixels
/// between the dome's corners only blend the colours found there (on a software rasteriser the
/// three powers a pixel cost are most of the sky's price). The rings crowd towards the horizon,
/// where the gradient bends fastest. Only the sun's small bright disc is still worked out per
/// pixel, on a patch of the sky just around it, added on top.
/// </summary>
public sealed partial class RaylibRenderer
{
    /// <summary>Half the width of the patch drawn around the sun, in degrees: the disc has faded out well before.</summary>
    private const float SunPatchDegrees = 8f;

    private const string SkyDomeVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunColor;
        uniform vec3 sunDirection;
        out vec3 skyColor;
        void main()
        {
            // The dome is a unit sphere around the eye: a corner's place is its direction.
            vec3 dir = normalize(vertexPosition);
            float h = dir.y;
            vec3 c = h >= 0.0
                ? mix(skyHorizon, skyTop, pow(clamp(h, 0.0, 1.0), 0.55))
                : mix(skyHorizon, skyGround, smoothstep(0.0, 0.35, -h));
            float s = max(dot(dir, -sunDirection), 0.0);
            skyColor = c + sunColor * (pow(s, 24.0) * 0.18);
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    private const string SkyDomeFragment = """
        #version 330
        in vec3 skyColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(skyColor, 1.0); }
        """;

    private const string SunDiscVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 fragWorld;
        void main()
        {
            fragWorld = vertexPosition;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    private const string SunDiscFragment = """
        #version 330
        in vec3 fragWorld;
        uniform vec3 viewPos;
        uniform vec3 sunColor;
        uniform vec3 sunDirection;
        out vec4 finalColor;
        void main()
        {
            float s = max(dot(normalize(fragWorld - viewPos), -sunDirection), 0.0);
            finalColor = vec4(sunColor * (pow(s, 900.0) * 1.2), 1.0);
        }
        """;

    private static readonly string[] SkyDomeUniforms = ["skyTop", "skyHorizon", "skyGround", "sunColor", "sunDirection"];
    private static readonly string[] SunDiscUniforms = ["viewPos", "sunColor", "sunDirection"];

    private readonly EngineMesh _fineDome = FineDome();
    private Shader _skyDomeShader;
    private Shader _sunDisc;
    private Raylib_cs.Material _skyDomeMaterial;
    private int[] _skyDomeLocs = [];
    private int[] _sunDiscLocs = [];

    /// <summary>
    /// The sky worked out at the dome's corners with only the sun's disc per pixel (on by default);
    /// off, every sky pixel works out the whole sky, as before (to compare pictures and costs).
    /// </summary>
    public bool SkyAtCorners { get; set; } = true;

    private void LoadSkyDome()
    {
        _skyDomeShader = Rl.LoadShaderFromMemory(SkyDomeVertex, SkyDomeFragment);
        _sunDisc = Rl.LoadShaderFromMemory(SunDiscVertex, SunDiscFragment);
        _skyDomeLocs = [.. SkyDomeUniforms.Select(n => Rl.GetShaderLocation(_skyDomeShader, n))];
        _sunDiscLocs = [.. SunDiscUniforms.Select(n => Rl.GetShaderLocation(_sunDisc, n))];
        _skyDomeMaterial = Rl.LoadMaterialDefault();
        _skyDomeMaterial.Shader = _skyDomeShader;
    }

    private void UnloadSkyDome()
    {
        if (_skyDomeShader.Id != 0) Rl.UnloadShader(_skyDomeShader);
        if (_sunDisc.Id != 0) Rl.UnloadShader(_sunDisc);
        _skyDomeShader = default;
        _sunDisc = default;
    }

    /// <summary>The sky of <see cref="DrawSky"/> from the dome's corners, then the sun's disc over the patch around it.</summary>
    private bool DrawSkyAtCorners(Vector3 eye, float far, (Vector3 Top, Vector3 Horizon, Vector3 Ground, Vector3 Sun) sky, Vector3 sunDir)
    {
        if (!SkyAtCorners || !Rl.IsShaderValid(_skyDomeShader) || GpuResources.Mesh(_fineDome) is not { } dome) return false;
        var s = _skyDomeShader;
        SetVec3(s, _skyDomeLocs[0], sky.Top);
        SetVec3(s, _skyDomeLocs[1], sky.Horizon);
        SetVec3(s, _skyDomeLocs[2], sky.Ground);
        SetVec3(s, _skyDomeLocs[3], sky.Sun);
        SetVec3(s, _skyDomeLocs[4], sunDir);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var r = far * 0.5f;
        Rl.DrawMesh(dome, _skyDomeMaterial, Matrix4x4.Transpose(Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(eye)));
        if (sky.Sun != Vector3.Zero && Rl.IsShaderValid(_sunDisc)) DrawSunDisc(eye, r, sky.Sun, sunDir);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return true;
    }

    /// <summary>A square of sky around the sun, inside the dome, with the disc's light added to what the dome drew there.</summary>
    private void DrawSunDisc(Vector3 eye, float r, Vector3 sunColor, Vector3 sunDir)
    {
        var toSun = -sunDir;
        var side = MathF.Abs(toSun.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(toSun, side));
        var up = Vector3.Cross(right, toSun);
        var centre = eye + toSun * (r * 0.9f);
        var half = r * 0.9f * MathF.Tan(SunPatchDegrees * MathF.PI / 180f);
        var (a, b, c, d) = (centre - (right + up) * half, centre + (right - up) * half, centre + (right + up) * half, centre - (right - up) * half);
        var s = _sunDisc;
        Rl.BeginShaderMode(s);
        SetVec3(s, _sunDiscLocs[0], eye);
        SetVec3(s, _sunDiscLocs[1], sunColor);
        SetVec3(s, _sunDiscLocs[2], sunDir);
        Rl.BeginBlendMode(BlendMode.Additive);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rl.EndBlendMode();
        Rl.EndShaderMode();
    }

    /// <summary>
    /// A unit sphere whose rings are spaced so the gradient above the horizon (a power of the
    /// height) grows by even steps from ring to ring, with a ring every 6° besides for the sun's
    /// glow, and even steps below the horizon down to where the ground colour is reached.
    /// </summary>
    private static EngineMesh FineDome()
    {
        const int segments = 48;
        var heights = new SortedSet<float> { -1f, 0f, 1f };
        for (var i = 1; i < 16; i++) heights.Add(MathF.Pow(i / 16f, 1f / 0.55f));
        for (var deg = 6; deg < 90; deg += 6) heights.Add(MathF.Sin(deg * MathF.PI / 180f));
        for (var j = 1; j <= 8; j++) heights.Add(-0.35f * j / 8f);
        for (var deg = 30; deg < 90; deg += 15) heights.Add(-MathF.Sin(deg * MathF.PI / 180f));
        var rings = heights.ToArray();
        var b = new MeshBuilder();
        Vector3 At(float h, int k)
        {
            var radius = MathF.Sqrt(MathF.Max(0f, 1f - h * h));
            var a = k * MathF.Tau / segments;
            return new Vector3(radius * MathF.Cos(a), h, radius * MathF.Sin(a));
        }
        for (var i = 0; i + 1 < rings.Length; i++)
            for (var k = 0; k < segments; k++)
            {
                var (p00, p01, p10, p11) = (At(rings[i], k), At(rings[i], k + 1), At(rings[i + 1], k), At(rings[i + 1], k + 1));
                if (rings[i] > -1f) b.Triangle(p00, p10, p01);
                if (rings[i + 1] < 1f) b.Triangle(p01, p10, p11);
            }
        return b.Build("Sky dome, fine");
    }
}
