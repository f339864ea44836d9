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

    /// <summary>The dome's slices around the eye, each a column of triangles from the bottom to the top.</summary>
    private const int DomeSegments = 48;

    /// <summary>
    /// The dome's mesh; the triangles in one slice of it (every slice has as many); and each
    /// slice's corners on the unit sphere, four a band from the bottom up: a band's triangles lie
    /// within its four.
    /// </summary>
    private sealed record FineDomeMesh(EngineMesh Mesh, int ColumnTriangles, Vector3[][] ColumnCorners);

    private readonly FineDomeMesh _fineDome = FineDome();

    private readonly bool[] _domeColumnSeen = new bool[DomeSegments];
    private readonly Vector4[] _domePlanes = new Vector4[6];
    private Shader _skyDomeShader;
    private Shader _sunDisc;
    private int[] _skyDomeLocs = [];
    private int[] _sunDiscLocs = [];

    /// <summary>
    /// The sky worked out at the dome's corners with only the sun's disc per pixel (on by default);
    /// off, every sky pixel works out the whole sky, as before (to compare pictures and costs).
    /// </summary>
    public bool SkyAtCorners { get; set; } = true;

    /// <summary>
    /// Only the slices of the dome the view can see are drawn (on by default): on a software
    /// rasteriser each triangle costs the loop thread its corners' shading and its set-up, seen or
    /// not, and the dome's four thousand were the frame's largest share. Off, the whole dome is
    /// drawn, as before (to compare costs). The same triangles cover the picture either way.
    /// </summary>
    public bool SkyCulledToView { get; set; } = true;

    /// <summary>Triangles of the dome the last sky drew (the whole dome, or the slices in view).</summary>
    internal int SkyTrianglesDrawn { get; private set; }

    private void LoadSkyDomeShader()
    {
        _skyDomeShader = Rl.LoadShaderFromMemory(SkyDomeVertex, SkyDomeFragment);
        _skyDomeLocs = [.. SkyDomeUniforms.Select(n => Rl.GetShaderLocation(_skyDomeShader, n))];
    }

    private void LoadSunDiscShader()
    {
        _sunDisc = Rl.LoadShaderFromMemory(SunDiscVertex, SunDiscFragment);
        _sunDiscLocs = [.. SunDiscUniforms.Select(n => Rl.GetShaderLocation(_sunDisc, n))];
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
        if (!SkyAtCorners || !Rl.IsShaderValid(_skyDomeShader) || GpuResources.Mesh(_fineDome.Mesh) is not { } dome) return false;
        var s = _skyDomeShader;
        SetVec3(s, _skyDomeLocs[0], sky.Top);
        SetVec3(s, _skyDomeLocs[1], sky.Horizon);
        SetVec3(s, _skyDomeLocs[2], sky.Ground);
        SetVec3(s, _skyDomeLocs[3], sky.Sun);
        SetVec3(s, _skyDomeLocs[4], sunDir);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var r = far * 0.5f;
        var transform = Matrix4x4.Transpose(Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(eye));
        // The dome holds every slice twice over: once round is the whole sky.
        var (first, count) = SkyCulledToView ? SlicesInView(eye, r) : (0, DomeSegments);
        if (count > 0) DrawDomeSlices(dome, transform, first, count);
        else SkyTrianglesDrawn = 0;
        // The disc's additive blend would count as a full picture of fragments.
        if (sky.Sun != Vector3.Zero && Rl.IsShaderValid(_sunDisc) && !_counting) DrawSunDisc(eye, r, sky.Sun, sunDir);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return true;
    }

    /// <summary>
    /// The shortest run of the dome's slices, going round, that holds every slice the view can
    /// see: a slice is left out only when all its corners lie outside one side of the view (its
    /// flat triangles lie within its corners). A count of 0 when none is seen.
    /// </summary>
    private (int First, int Count) SlicesInView(Vector3 eye, float r)
    {
        // The view's clip transform, as the dome's draw uses it; the dome sits round the eye.
        var viewProjection = Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        Engine.Rendering.Frustum.Planes(viewProjection, _domePlanes);
        var unseen = 0;
        for (var k = 0; k < DomeSegments; k++)
        {
            var corners = _fineDome.ColumnCorners[k];
            var seen = false;
            for (var band = 0; band < corners.Length && !seen; band += 4) seen = BandInView(corners.AsSpan(band, 4), eye, r);
            _domeColumnSeen[k] = seen;
            if (!seen) unseen++;
        }
        if (unseen == 0) return (0, DomeSegments);
        if (unseen == DomeSegments) return (0, 0);
        // The longest run of unseen slices, going round (each run starts after a seen slice); the rest is drawn.
        int bestStart = 0, bestLength = 0;
        for (var k = 0; k < DomeSegments; k++)
        {
            if (_domeColumnSeen[k] || !_domeColumnSeen[(k + DomeSegments - 1) % DomeSegments]) continue;
            var length = 0;
            while (!_domeColumnSeen[(k + length) % DomeSegments]) length++;
            if (length > bestLength) (bestStart, bestLength) = (k, length);
        }
        return ((bestStart + bestLength) % DomeSegments, DomeSegments - bestLength);
    }

    /// <summary>
    /// False when the four corners of one band of a slice (on the unit sphere) all lie outside
    /// one side of the view: the band's two triangles cannot be seen.
    /// </summary>
    private bool BandInView(ReadOnlySpan<Vector3> corners, Vector3 eye, float r)
    {
        // The four sides only: the dome is drawn on the far plane, which never clips it.
        for (var p = 0; p < 4; p++)
        {
            var plane = _domePlanes[p];
            var n = new Vector3(plane.X, plane.Y, plane.Z);
            // A little leeway, so a band that only touches the edge is still drawn.
            var limit = -plane.W - 1e-3f * r;
            var outside = true;
            foreach (var c in corners)
                if (Vector3.Dot(n, eye + c * r) >= limit) { outside = false; break; }
            if (outside) return false;
        }
        return true;
    }

    /// <summary>
    /// Slices <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> of the
    /// dome in one draw, with the dome's shader and the matrix raylib's mesh draw would make.
    /// </summary>
    private unsafe void DrawDomeSlices(Raylib_cs.Mesh dome, Matrix4x4 transform, int first, int count)
    {
        var shader = _skyDomeShader;
        var model = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        if (Rlgl.EnableVertexArray(dome.VaoId))
        {
            var triangles = _fineDome.ColumnTriangles;
            Rlgl.DrawVertexArray(first * triangles * 3, count * triangles * 3);
            Rlgl.DisableVertexArray();
        }
        Rlgl.DisableShader();
        SkyTrianglesDrawn = count * _fineDome.ColumnTriangles;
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
    /// glow, and even steps below the horizon down to where the ground colour is reached. Its
    /// triangles go slice by slice round the eye, bottom to top, and round twice, so that any run
    /// of neighbouring slices is one stretch of the mesh.
    /// </summary>
    private static FineDomeMesh FineDome()
    {
        const int segments = DomeSegments;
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
        var columnTriangles = 0;
        var columnCorners = new Vector3[segments][];
        for (var round = 0; round < 2; round++)
            for (var k = 0; k < segments; k++)
            {
                var corners = new List<Vector3>();
                var triangles = 0;
                for (var i = 0; i + 1 < rings.Length; i++)
                {
                    var (p00, p01, p10, p11) = (At(rings[i], k), At(rings[i], k + 1), At(rings[i + 1], k), At(rings[i + 1], k + 1));
                    if (rings[i] > -1f) { b.Triangle(p00, p10, p01); triangles++; }
                    if (rings[i + 1] < 1f) { b.Triangle(p01, p10, p11); triangles++; }
                    corners.AddRange([p00, p01, p10, p11]);
                }
                columnTriangles = triangles;
                columnCorners[k] = [.. corners];
            }
        return new FineDomeMesh(b.Build("Sky dome, fine"), columnTriangles, columnCorners);
    }
}
