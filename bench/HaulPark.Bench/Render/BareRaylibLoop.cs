/*
 * Draws a captured RenderSnapshot with plain raylib calls and returns the times of the frames
 * after the warm-up. Run turns the snapshot into a fixed draw list, uploading each distinct mesh
 * once, then repeats the frame: a shadow depth pass if asked for, opaque draws, transparent draws,
 * and the copy to the window when the world went off-screen. GL calls need the context InitWindow
 * creates, so resources are loaded after it and freed before CloseWindow. System.Numerics matrices
 * are built for row vectors and raylib's for column vectors, hence the transposes.
 */
using System.Numerics;
using Raylib_cs;
using EngineMesh = HaulPark.Engine.Geometry.Mesh;
using Rl = Raylib_cs.Raylib;

namespace HaulPark.Bench.Render;

/// <summary>
/// The passes a quality level asks of a frame, for the bare loop to do the same work: a shadow map
/// of that many texels over that many metres, the world at that share of the window's resolution,
/// and an anti-aliasing pass over it.
/// </summary>
internal sealed record BarePasses(int ShadowMapSize, float ShadowDistance, float ResolutionScale, bool Antialias);

/// <summary>
/// The yardstick: a window of its own and the plainest raylib program that shows the level — every
/// mesh uploaded once with raylib, then each frame one DrawMesh per mesh and material at its place,
/// one lit shader (sun plus ambient, vertex colour times material colour), no culling, sorting,
/// sky, shadows, off-screen targets or UI.
/// </summary>
internal static class BareRaylibLoop
{
    /// <summary>
    /// Raylib binds these attributes and matrices by their default names, so renaming one leaves it
    /// unfilled without a compile error.
    /// </summary>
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

    /// <summary>
    /// sunDirection is the way the light travels, so it is negated to face the surface. With base
    /// 0.5, ambient 0.3, sun 0.6 and lit 0.5 the result is 0.5 × (0.3 + 0.3) = 0.3. Alpha is not
    /// lit.
    /// </summary>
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

    // With passes: the same light, plus one look into the shadow map.
    private const string ShadowedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 normal;
        out vec4 tint;
        out vec4 lightPos;
        void main()
        {
            normal = mat3(matNormal) * vertexNormal;
            tint = vertexColor;
            lightPos = lightVP * (matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// After the divide, light space runs from -1 to 1; halving and adding 0.5 maps it to the map's
    /// 0 to 1, so -1 becomes 0 and 0 becomes 0.5. The 0.002 margin keeps a surface from shadowing
    /// itself through depth rounding. A shadowed pixel loses the sun but keeps the ambient light.
    /// </summary>
    private const string ShadowedFragment = """
        #version 330
        in vec3 normal;
        in vec4 tint;
        in vec4 lightPos;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform sampler2D shadowMap;
        out vec4 finalColor;
        void main()
        {
            vec3 p = lightPos.xyz / lightPos.w * 0.5 + 0.5;
            float lit = max(dot(normalize(normal), -sunDirection), 0.0);
            if (p.z - 0.002 > texture(shadowMap, p.xy).r) lit = 0.0;
            vec4 base = tint * colDiffuse;
            finalColor = vec4(base.rgb * (ambient + sunColor * lit), base.a);
        }
        """;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour goes nowhere, because the shadow target has only a depth attachment; the depth
    /// written by the rasteriser is the result.
    /// </summary>
    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Opens the window, draws <paramref name="warmup"/> + <paramref name="frames"/> frames, closes it.</summary>
    public static FrameTimes Run(RenderSnapshot snap, int width, int height, int warmup, int frames, bool unindexed, out string glRenderer,
        BarePasses? passes = null)
    {
        // The log level and the flags come before InitWindow: the flags are read when the window
        // is created, and its own start-up messages are filtered too.
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
        Rl.InitWindow(width, height, "Haul & Park — bare raylib");
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("the bare raylib window could not be opened");
        // Zero turns off raylib's own frame limiter, so EndDrawing does not sleep to hold a rate
        // and the times show work.
        Rl.SetTargetFPS(0);
        glRenderer = GlRenderer();
        var times = FrameTimes.WithCpu();
        // Keyed by object identity: draws that share a mesh object share one upload, while two
        // meshes with equal contents are uploaded separately.
        var uploads = new Dictionary<EngineMesh, Mesh>(ReferenceEqualityComparer.Instance);
        // No passes, a map size of 0 or a black sun all lead to the plain shader and no depth
        // pass.
        var shadowed = passes is { ShadowMapSize: > 0 } && snap.SunColor != Vector3.Zero;
        var shader = shadowed ? Rl.LoadShaderFromMemory(ShadowedVertex, ShadowedFragment) : Rl.LoadShaderFromMemory(Vertex, Fragment);
        var depthShader = Rl.LoadShaderFromMemory(DepthVertex, DepthFragment);
        // A null vertex shader makes raylib use its default one. This shader and the depth shader
        // are loaded even when unused, so the clean-up can unload them unconditionally.
        var fxaa = Rl.LoadShaderFromMemory(null, Backend.Raylib.Rendering.ShaderSources.FxaaFullFragment);
        var shadowMap = shadowed ? ShadowTarget(passes!.ShadowMapSize) : default;
        // Clamped to a quarter up to full size: 0.1 becomes 0.25, 2 becomes 1, and without passes
        // it is 1.
        var scale = Math.Clamp(passes?.ResolutionScale ?? 1f, 0.25f, 1f);
        // Anti-aliasing needs the target even at full scale, since its shader samples the finished
        // picture.
        var offScreen = passes is not null && (scale < 1f || passes.Antialias);
        var world = offScreen ? Rl.LoadRenderTexture(Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale))) : default;
        if (offScreen) Rl.SetTextureFilter(world.Texture, TextureFilter.Bilinear);
        try
        {
            // The snapshot's light does not change during the run, and a shader keeps its uniform
            // values, so setting them once is enough.
            Set(shader, "sunDirection", snap.SunDirection);
            Set(shader, "sunColor", snap.SunColor);
            Set(shader, "ambient", snap.Ambient);
            var material = Rl.LoadMaterialDefault();
            material.Shader = shader;
            var depthMaterial = Rl.LoadMaterialDefault();
            depthMaterial.Shader = depthShader;
            var (lightView, lightProj) = shadowed ? LightMatrices(snap, passes!.ShadowDistance) : (Matrix4x4.Identity, Matrix4x4.Identity);
            if (shadowed)
            {
                Rl.SetShaderValueMatrix(shader, Rl.GetShaderLocation(shader, "lightVP"), Matrix4x4.Transpose(lightView * lightProj));
                // The sampler reads texture slot 7, away from slot 0 where DrawMesh binds the
                // albedo texture. The number must match the slot the shadow map is bound to in the
                // loop.
                Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, "shadowMap"), 7, ShaderUniformDataType.Int);
            }
            var fxaaTexel = Rl.GetShaderLocation(fxaa, "texel");
            // Everything is converted before the loop, so uploads and matrix transposes stay out
            // of the timed frames. Fifty draws of one mesh give one upload and fifty entries.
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
            // BeginMode3D wants a camera and sets up depth testing, but the matrices it derives
            // from this one are overwritten straight after each call.
            var dummy = new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);

            // Closing the window ends the loop early, so fewer than the requested frames may be
            // kept.
            for (var f = 0; f < warmup + frames && !Rl.WindowShouldClose(); f++)
            {
                if (shadowed)
                {
                    // The shadow map is still bound from the previous frame. It must be unbound
                    // before being drawn into, because sampling a texture that is also the render
                    // target is undefined in OpenGL. Slot 0 is made active again for raylib's own
                    // binds.
                    Rlgl.ActiveTextureSlot(7);
                    Rlgl.DisableTexture();
                    Rlgl.ActiveTextureSlot(0);
                    Rl.BeginTextureMode(shadowMap);
                    // This clears depth as well, to the farthest value, so texels no caster covers
                    // leave the ground lit.
                    Rl.ClearBackground(Color.White);
                    Rl.BeginMode3D(dummy);
                    Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
                    Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
                    // Transparent draws cast no shadow.
                    foreach (var d in draws)
                        if (!d.Transparent) Rl.DrawMesh(d.Mesh, depthMaterial, d.Model);
                    Rl.EndMode3D();
                    Rl.EndTextureMode();
                    Rlgl.ActiveTextureSlot(7);
                    Rlgl.EnableTexture(shadowMap.Depth.Id);
                    Rlgl.ActiveTextureSlot(0);
                }
                // Off-screen, BeginDrawing waits until the world is finished; either way it is
                // called once a frame, paired with the single EndDrawing.
                if (offScreen) Rl.BeginTextureMode(world);
                else Rl.BeginDrawing();
                Rl.ClearBackground(clear);
                Rl.BeginMode3D(dummy);
                // Must follow BeginMode3D, which sets its own matrices; DrawMesh builds mvp from
                // whatever is current at the call.
                Rlgl.SetMatrixProjection(proj);
                Rlgl.SetMatrixModelView(view);
                foreach (var d in draws)
                {
                    if (d.Transparent) continue;
                    // DrawMesh passes this colour to the shader as colDiffuse. One material serves
                    // the whole list, so it is set again before each draw.
                    unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color; }
                    Rl.DrawMesh(d.Mesh, material, d.Model);
                }
                // Transparent draws come after the opaque ones they blend over. With depth writes
                // off they are still hidden by nearer opaque surfaces but do not cut each other
                // out; they keep the snapshot's order.
                Rl.BeginBlendMode(BlendMode.Alpha);
                Rlgl.DisableDepthMask();
                foreach (var d in draws)
                {
                    if (!d.Transparent) continue;
                    unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color; }
                    Rl.DrawMesh(d.Mesh, material, d.Model);
                }
                // Depth writes must be back on before the next clear, since OpenGL's depth clear
                // obeys the same mask.
                Rlgl.EnableDepthMask();
                Rl.EndBlendMode();
                Rl.EndMode3D();
                if (offScreen)
                {
                    Rl.EndTextureMode();
                    Rl.BeginDrawing();
                    if (passes!.Antialias)
                    {
                        Rl.BeginShaderMode(fxaa);
                        // One texel as a fraction of the target, not of the window: a target 640
                        // wide gives 1/640.
                        Rl.SetShaderValue(fxaa, fxaaTexel, new Vector2(1f / world.Texture.Width, 1f / world.Texture.Height), ShaderUniformDataType.Vec2);
                    }
                    // Render textures are stored bottom row first, so the negative source height
                    // turns the picture upright while it is stretched to the window size.
                    Rl.DrawTexturePro(world.Texture, new Rectangle(0, 0, world.Texture.Width, -world.Texture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
                    if (passes.Antialias) Rl.EndShaderMode();
                }
                Rl.EndDrawing();
                // Marked after EndDrawing, so the buffer swap is counted. Frames are counted from
                // 0: with a warm-up of 60, frame 60 is the first one kept.
                times.Mark(keep: f >= warmup);
            }
        }
        finally
        {
            // Runs after an exception too. GPU objects go before CloseWindow, which destroys the
            // context they belong to.
            foreach (var m in uploads.Values) Rl.UnloadMesh(m);
            if (shadowed)
            {
                Rlgl.UnloadFramebuffer(shadowMap.Id);
                Rlgl.UnloadTexture(shadowMap.Depth.Id);
            }
            if (offScreen) Rl.UnloadRenderTexture(world);
            Rl.UnloadShader(depthShader);
            Rl.UnloadShader(fxaa);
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
        // A triangle with any index outside the vertices is dropped whole, and one or two leftover
        // indices are ignored. The cast to uint lets one comparison catch negatives too: -1
        // becomes 4294967295.
        for (var i = 0; i + 2 < idx.Length; i += 3)
            if ((uint)idx[i] < (uint)v.Length && (uint)idx[i + 1] < (uint)v.Length && (uint)idx[i + 2] < (uint)v.Length)
                valid.AddRange([idx[i], idx[i + 1], idx[i + 2]]);
        // 16-bit indices reach 65535, so 65535 vertices, numbered up to 65534, still fit.
        var indexed = !unindexed && v.Length <= ushort.MaxValue;
        // Indexed: the mesh's own vertices once; unindexed: every triangle corner of its own.
        var corners = indexed ? Enumerable.Range(0, v.Length).ToArray() : valid.ToArray();
        // A quad with 4 vertices and 6 indices gets 4 corners when indexed and 6 when not; both
        // have 2 triangles. The counts size the buffers allocated next.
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
            // Missing normals point up and missing colours are white, which leaves the material
            // colour unchanged, so short or absent arrays still upload.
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
        // Takes the mesh by reference because raylib writes the GPU buffer ids into it; false asks
        // for static buffers.
        Rl.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>A depth-only target, as a game's shadow map is.</summary>
    private static RenderTexture2D ShadowTarget(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        // False asks for a depth texture instead of a renderbuffer, which a shader could not
        // sample.
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        // There is no colour texture, but BeginTextureMode takes the viewport size from these
        // fields, so they must hold the map's size.
        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        return target;
    }

    /// <summary>The sun's view over the stretch ahead of the camera that the shadows cover.</summary>
    private static (Matrix4x4 View, Matrix4x4 Projection) LightMatrices(RenderSnapshot snap, float distance)
    {
        // The inverted view is the camera's placement in the world. Its third row points
        // backwards, as a right-handed view looks down -Z, hence the minus below.
        Matrix4x4.Invert(snap.View, out var camera);
        var position = camera.Translation;
        var forward = -new Vector3(camera.M31, camera.M32, camera.M33);
        // For a distance of 60: radius 36, centre 27 ahead of the camera, eye 72 back towards the
        // sun. The depth limit of 108 is those 72 plus another 36 past the centre. Distances under
        // 10 count as 10.
        var dist = Math.Max(10f, distance);
        var radius = dist * 0.6f;
        var dir = snap.SunDirection;
        // A look direction parallel to the up vector gives CreateLookAt no sideways axis, so a
        // nearly vertical sun uses Z instead.
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var center = position + forward * (dist * 0.45f);
        var eye = center - dir * (radius * 2f);
        return (Matrix4x4.CreateLookAt(eye, center, up), Engine.Rendering.Projection.Orthographic(radius, 1f, 0.5f, radius * 3f));
    }

    private static Color ToRl(Engine.Core.Color c) => Backend.Raylib.Rendering.RaylibRenderer.ToRl(c);

    /// <summary>
    /// A name the linked shader does not use has location -1, and the value is then silently
    /// ignored.
    /// </summary>
    private static void Set(Shader s, string name, Vector3 value)
        => Rl.SetShaderValue(s, Rl.GetShaderLocation(s, name), value, ShaderUniformDataType.Vec3);

    /// <summary>The OpenGL renderer's name (llvmpipe under Xvfb), read from the current context.</summary>
    internal static unsafe string GlRenderer()
    {
        // A missing library or symbol yields "unknown" instead of an exception, so the run
        // continues without the name.
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out var gl)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glGetString", out var get)) return "unknown";
        // Needs a current context on this thread; OpenGL owns the returned text, so it is copied
        // into a managed string.
        var text = ((delegate* unmanaged[Cdecl]<uint, byte*>)get)(0x1F01);
        return text is null ? "unknown" : new string((sbyte*)text);
    }
}
