using System.Numerics;
using Raylib_cs;
using EngineMesh = HaulPark.Engine.Rendering.Mesh;
using Rl = Raylib_cs.Raylib;

namespace HaulPark.Bench.Render;

/// <summary>
/// The yardstick: a window of its own and the plainest raylib program that shows the level — every
/// mesh uploaded once with raylib, then each frame one DrawMesh per mesh and material at its place,
/// one lit shader (sun plus ambient, vertex colour times material colour), no culling, sorting,
/// sky, shadows, off-screen targets or UI.
/// </summary>
internal static class BareRaylibLoop
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 normal;
        out vec4 tint;
        void main()
        {
            normal = mat3(matNormal) * vertexNormal;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 normal;
        in vec4 tint;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            float lit = max(dot(normalize(normal), -sunDirection), 0.0);
            vec4 base = tint * colDiffuse;
            finalColor = vec4(base.rgb * (ambient + sunColor * lit), base.a);
        }
        """;

    /// <summary>Opens the window, draws <paramref name="warmup"/> + <paramref name="frames"/> frames, closes it.</summary>
    public static FrameTimes Run(RenderSnapshot snap, int width, int height, int warmup, int frames, bool unindexed, out string glRenderer)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
        Rl.InitWindow(width, height, "Haul & Park — bare raylib");
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("the bare raylib window could not be opened");
        Rl.SetTargetFPS(0);
        glRenderer = GlRenderer();
        var times = FrameTimes.WithCpu();
        var uploads = new Dictionary<EngineMesh, Mesh>(ReferenceEqualityComparer.Instance);
        var shader = Rl.LoadShaderFromMemory(Vertex, Fragment);
        try
        {
            Set(shader, "sunDirection", snap.SunDirection);
            Set(shader, "sunColor", snap.SunColor);
            Set(shader, "ambient", snap.Ambient);
            var material = Rl.LoadMaterialDefault();
            material.Shader = shader;
            var draws = new (Mesh Mesh, Matrix4x4 Model, Color Color, bool Transparent)[snap.Draws.Count];
            for (var i = 0; i < draws.Length; i++)
            {
                var d = snap.Draws[i];
                if (!uploads.TryGetValue(d.Mesh, out var mesh)) uploads[d.Mesh] = mesh = Upload(d.Mesh, unindexed);
                draws[i] = (mesh, Matrix4x4.Transpose(d.World), ToRl(d.Color), d.Transparent);
            }
            var clear = ToRl(new Engine.Core.Color(snap.ClearColor.X, snap.ClearColor.Y, snap.ClearColor.Z));
            var view = Matrix4x4.Transpose(snap.View);
            var proj = Matrix4x4.Transpose(snap.Projection);
            var dummy = new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);

            for (var f = 0; f < warmup + frames && !Rl.WindowShouldClose(); f++)
            {
                Rl.BeginDrawing();
                Rl.ClearBackground(clear);
                Rl.BeginMode3D(dummy);
                Rlgl.SetMatrixProjection(proj);
                Rlgl.SetMatrixModelView(view);
                foreach (var d in draws)
                {
                    if (d.Transparent) continue;
                    unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color; }
                    Rl.DrawMesh(d.Mesh, material, d.Model);
                }
                Rl.BeginBlendMode(BlendMode.Alpha);
                Rlgl.DisableDepthMask();
                foreach (var d in draws)
                {
                    if (!d.Transparent) continue;
                    unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color; }
                    Rl.DrawMesh(d.Mesh, material, d.Model);
                }
                Rlgl.EnableDepthMask();
                Rl.EndBlendMode();
                Rl.EndMode3D();
                Rl.EndDrawing();
                times.Mark(keep: f >= warmup);
            }
        }
        finally
        {
            foreach (var m in uploads.Values) Rl.UnloadMesh(m);
            Rl.UnloadShader(shader);
            Rl.CloseWindow();
        }
        return times;
    }

    /// <summary>
    /// Uploads the mesh as raylib likes it best: 16-bit indexed when it fits, else (or with
    /// <paramref name="unindexed"/>) as a plain triangle list, as the game's own upload always does.
    /// </summary>
    private static unsafe Mesh Upload(EngineMesh src, bool unindexed)
    {
        var v = src.Vertices;
        var idx = src.Indices;
        var valid = new List<int>(idx.Length);
        for (var i = 0; i + 2 < idx.Length; i += 3)
            if ((uint)idx[i] < (uint)v.Length && (uint)idx[i + 1] < (uint)v.Length && (uint)idx[i + 2] < (uint)v.Length)
                valid.AddRange([idx[i], idx[i + 1], idx[i + 2]]);
        var indexed = !unindexed && v.Length <= ushort.MaxValue;
        // Indexed: the mesh's own vertices once; unindexed: every triangle corner of its own.
        var corners = indexed ? Enumerable.Range(0, v.Length).ToArray() : valid.ToArray();
        var m = new Mesh(corners.Length, valid.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        var pos = m.VerticesAs<float>();
        var nrm = m.NormalsAs<float>();
        var col = m.ColorsAs<byte>();
        for (var k = 0; k < corners.Length; k++)
        {
            var j = corners[k];
            pos[3 * k] = v[j].X; pos[3 * k + 1] = v[j].Y; pos[3 * k + 2] = v[j].Z;
            var n = j < src.Normals.Length ? src.Normals[j] : Vector3.UnitY;
            nrm[3 * k] = n.X; nrm[3 * k + 1] = n.Y; nrm[3 * k + 2] = n.Z;
            var c = src.Colors is { } cs && j < cs.Length ? ToRl(cs[j]) : Color.White;
            col[4 * k] = c.R; col[4 * k + 1] = c.G; col[4 * k + 2] = c.B; col[4 * k + 3] = c.A;
        }
        if (indexed)
        {
            m.AllocIndices();
            var ind = m.IndicesAs<ushort>();
            for (var i = 0; i < valid.Count; i++) ind[i] = (ushort)valid[i];
        }
        Rl.UploadMesh(ref m, false);
        return m;
    }

    private static Color ToRl(Engine.Core.Color c) => Backend.Raylib.Rendering.RaylibRenderer.ToRl(c);

    private static void Set(Shader s, string name, Vector3 value)
        => Rl.SetShaderValue(s, Rl.GetShaderLocation(s, name), value, ShaderUniformDataType.Vec3);

    /// <summary>The OpenGL renderer's name (llvmpipe under Xvfb), read from the current context.</summary>
    internal static unsafe string GlRenderer()
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out var gl)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glGetString", out var get)) return "unknown";
        var text = ((delegate* unmanaged[Cdecl]<uint, byte*>)get)(0x1F01);
        return text is null ? "unknown" : new string((sbyte*)text);
    }
}
