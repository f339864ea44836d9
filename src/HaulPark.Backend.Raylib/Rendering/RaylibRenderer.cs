using System.Numerics;
using HaulPark.Backend.Raylib.Ui;
using HaulPark.Engine.Rendering;
using Raylib_cs;
using HaulPark.Engine.Geometry;
using Camera = HaulPark.Engine.Rendering.Camera;
using EngineColor = HaulPark.Engine.Core.Color;
using EngineMaterial = HaulPark.Engine.Rendering.Material;
using EngineMesh = HaulPark.Engine.Geometry.Mesh;
using EngineTexture = HaulPark.Engine.Rendering.Texture;
using Light = HaulPark.Engine.Rendering.Light;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using Rl = Raylib_cs.Raylib;
using Rect = HaulPark.Engine.Core.Rect;

namespace HaulPark.Backend.Raylib.Rendering;

/// <summary>
/// Draws the loaded scenes through raylib: every enabled camera by depth into its viewport (or its
/// target texture), opaque meshes (repeated ones instanced), the sky behind them, then transparent ones, lit by
/// the scene's sun with ambient and fog; shadow maps on Medium and High, blob shadows on Low. The
/// world is drawn at the quality level's resolution and scaled up; the UI goes on top at full size.
/// Needs an open raylib window.
/// </summary>
public sealed partial class RaylibRenderer : IFrameRenderer, IDisposable
{
    private const int ShadowSlot = 7;

    // Each world shader with the shadow map's lookups, and without for frames that have none;
    // and each of those as the world drew before (light per pixel, nine single-texel shadow
    // tests), kept to compare pictures and costs.
    private WorldShader? _lit;
    private WorldShader? _instanced;
    private WorldShader? _litFlat;
    private WorldShader? _instancedFlat;
    private WorldShader? _litBefore;
    private WorldShader? _instancedBefore;
    private WorldShader? _litFlatBefore;
    private WorldShader? _instancedFlatBefore;
    private WorldShader _single = null!;
    private WorldShader _batched = null!;
    private Shader _sky;
    private AntialiasPass _fxaa, _fxaaFull, _fxaaHud, _fxaaFullHud;
    private Shader _depth;
    private Shader _depthInstanced;
    private RlMaterial _depthMaterial;
    private RlMaterial _depthInstancedMaterial;
    private RlMaterial _skyMaterial;
    private HudOverWorld? _hudOverWorld;
    private readonly EngineMesh _skyDome = new MeshBuilder().Sphere(Vector3.Zero, 1f, 12, 24).Build("Sky dome");
    private readonly EngineMesh _blobQuad = new MeshBuilder().Plane(Vector3.Zero, 2f, 2f).Build("Blob shadow");
    private readonly EngineTexture _blobTexture = BlobTexture();
    private readonly DrawList _list = new();
    private readonly DrawList _shadowList = new();
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<Light> _lights = [];
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[256];
    private RenderTexture2D _world;
    private RenderTexture2D _frame;
    private RenderTexture2D _shadowMap;
    private int _shadowSize;
    private bool _disposed;
    private long _frames;
    private int[] _skyLocs = [];
    private bool _drawing;
    private bool _antialias;
    private bool _direct;
    private readonly FrameState _frameState = new();
    private bool _framePainted;
    private Runtime? _runtime;
    private IReadOnlyList<Engine.Ui.GuiCommand> _gui = [];

    /// <summary>
    /// Needs an open window. The shaders of the world are built over the frames after the first
    /// (<see cref="LoadShaders"/>): not by a first frame with nothing in its world (the splash's),
    /// which the player waits for at start-up.
    /// </summary>
    public RaylibRenderer() => _shaderBuilds = ShaderBuilds();

    /// <summary>The world's programs, one a step, in the order they are built; the first <see cref="_shadersBuilt"/> are.</summary>
    private readonly Action[] _shaderBuilds;

    private int _shadersBuilt;

    /// <summary>How many of the world's programs are built, of <see cref="ShaderSteps"/>.</summary>
    internal int ShadersBuilt => _shadersBuilt;

    internal int ShaderSteps => _shaderBuilds.Length;

    internal bool ShadersReady => _shadersBuilt == _shaderBuilds.Length;

    /// <summary>
    /// The world's programs, one a step, in the order a first world at High draws with them: the
    /// shadow map's, the lit world's, the sky's, the anti-aliased copy's; then what the lower
    /// qualities, the minimap's kept picture and the HUD's passes use; the checks last. Building
    /// them all at once cost one frame some 30 ms (70–100 under load).
    /// </summary>
    private Action[] ShaderBuilds() =>
    [
        () =>
        {
            FindTexParameter();
            _depth = Rl.LoadShaderFromMemory(ShaderSources.DepthVertex(false), ShaderSources.DepthFragment);
            _depthMaterial = Rl.LoadMaterialDefault();
            _depthMaterial.Shader = _depth;
        },
        () =>
        {
            _depthInstanced = Rl.LoadShaderFromMemory(ShaderSources.DepthVertex(true), ShaderSources.DepthFragment);
            _depthInstancedMaterial = Rl.LoadMaterialDefault();
            _depthInstancedMaterial.Shader = _depthInstanced;
        },
        () => _lit = new WorldShader(false, ShadowedLook),
        () => _instanced = new WorldShader(true, ShadowedLook),
        LoadSkyDomeShader,
        LoadSunDiscShader,
        () =>
        {
            _sky = Rl.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
            _skyLocs = [.. SkyUniforms.Select(n => Rl.GetShaderLocation(_sky, n))];
            _skyMaterial = Rl.LoadMaterialDefault();
            _skyMaterial.Shader = _sky;
        },
        () => _fxaa = AntialiasPass.Load(ShaderSources.FxaaFragment),
        () => _litFlat = new WorldShader(false, FlatLook),
        () => _instancedFlat = new WorldShader(true, FlatLook),
        LoadKeptMapShader,
        () => _hudOverWorld = new HudOverWorld(),
        () => _fxaaFull = AntialiasPass.Load(ShaderSources.FxaaFullFragment),
        () => _fxaaHud = AntialiasPass.Load(ShaderSources.FxaaHudFragment),
        () => _fxaaFullHud = AntialiasPass.Load(ShaderSources.FxaaFullHudFragment),
        () =>
        {
            (_single, _batched) = (_litFlat!, _instancedFlat!);
            InstancingAvailable = FeedsInstances(_instanced!.Shader) & FeedsInstances(_instancedFlat!.Shader);
            FeedsInstances(_depthInstanced);
            if (!InstancingAvailable) Log.Warning("Instanced drawing is unavailable; repeated props are drawn one by one");
            if (!Rl.IsShaderValid(_lit!.Shader) || !Rl.IsShaderValid(_litFlat!.Shader))
                Log.Error("The world shader failed to build; the picture will be wrong");
        },
    ];

    // The filtered lookups need the depth comparison; without it shadowed frames draw as before.
    private WorldLook ShadowedLook => new(FilteredShadowsAvailable ? ShadowLookup.Filtered : ShadowLookup.NineTexels, LightAtVertices: FilteredShadowsAvailable);

    private static readonly WorldLook FlatLook = new(ShadowLookup.None, LightAtVertices: true);

    /// <summary>
    /// Builds the next of the world's programs not built yet (a few milliseconds); an empty frame
    /// after the first builds one, so that none of them costs a frame the player sees stall.
    /// </summary>
    private void BuildNextShader()
    {
        if (!ShadersReady) _shaderBuilds[_shadersBuilt++]();
    }

    /// <summary>
    /// Builds whichever of the world's programs are not built yet: a frame that draws a world (or
    /// readies a scene built ahead) draws with every one of them, however few frames came before.
    /// </summary>
    private void LoadShaders()
    {
        while (!ShadersReady) BuildNextShader();
    }

    private bool _shadersBeforeLoaded;

    /// <summary>
    /// The world's shaders as they were before (<see cref="WorldShadersBefore"/>), built the first
    /// time a frame asks for them: only a comparison of pictures and costs draws with them.
    /// </summary>
    private void LoadShadersBefore()
    {
        if (_shadersBeforeLoaded) return;
        _shadersBeforeLoaded = true;
        LoadShaders();
        var shadowedBefore = new WorldLook(ShadowLookup.NineTexels, LightAtVertices: false);
        var flatBefore = new WorldLook(ShadowLookup.None, LightAtVertices: false);
        (_litBefore, _instancedBefore) = (new WorldShader(false, shadowedBefore), new WorldShader(true, shadowedBefore));
        (_litFlatBefore, _instancedFlatBefore) = (new WorldShader(false, flatBefore), new WorldShader(true, flatBefore));
        InstancingAvailable &= FeedsInstances(_instancedBefore.Shader) & FeedsInstances(_instancedFlatBefore.Shader);
        if (!Rl.IsShaderValid(_litBefore.Shader) || !Rl.IsShaderValid(_litFlatBefore.Shader))
            Log.Error("The world shader failed to build; the picture will be wrong");
    }

    /// <summary>
    /// Points an instanced shader's model slot at its per-instance matrices. raylib 5.5 feeds them
    /// to the attribute named by that slot; left at its default (the matModel uniform, or -1) the
    /// matrices overwrite the mesh's own position and normal attributes and every later draw of
    /// that mesh vanishes. False when the shader has no such attribute or did not build.
    /// </summary>
    private static unsafe bool FeedsInstances(Shader shader)
    {
        var attr = Rl.GetShaderLocationAttrib(shader, "instanceTransform");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = attr;
        return attr >= 0 && Rl.IsShaderValid(shader);
    }

    /// <summary>False when the instanced shader could not be set up; everything is then drawn singly.</summary>
    public bool InstancingAvailable { get; private set; }

    /// <summary>Turns instanced drawing off (to compare pictures with and without it).</summary>
    public bool UseInstancing { get; set; } = true;

    /// <summary>Anti-aliasing on or off whatever the quality level says (null: as it says); for comparing pictures and costs.</summary>
    public bool? Antialiasing { get; set; }

    /// <summary>
    /// Anti-aliasing of a full-size picture fetches whole texels and blends only the pixels on an
    /// edge (on by default); off, every pixel reads through the filter and runs the whole blend, as
    /// before (to compare pictures and costs).
    /// </summary>
    public bool EdgeOnlyAntialiasing { get; set; } = true;

    /// <summary>
    /// High's anti-aliasing pass lays the HUD's largest kept picture over its result, each HUD
    /// pixel written once, instead of that picture being copied over the frame after, blended (off
    /// by default: on a software rasteriser the reads it adds to the pass cost as much as the
    /// blended copy or more, frame against frame; kept to compare pictures and costs).
    /// </summary>
    public bool HudInAntialiasing { get; set; }

    /// <summary>
    /// Canvases that stand still are copied from a picture painted once (on by default); off, every
    /// canvas is painted afresh each frame.
    /// </summary>
    public bool CanvasPictures { get; set; } = true;

    /// <summary>
    /// Called with a pass's name as each pass of a frame has been handed to the driver ("shadow",
    /// "pictures", "world", "compose", "ui", "present"): a measurement can wait for the pixels there
    /// and time each pass on its own.
    /// </summary>
    internal Action<string>? PassDone { get; set; }

    /// <summary>
    /// Each pass of a frame timed for a trace is made to finish (glFinish) before its end is told,
    /// so its pixels count in it and not in whichever later call waits for them; a fenced frame is
    /// slower than a free one.
    /// </summary>
    public bool FencePasses { get; set; }

    private IFramePhaseClock? _phaseClock;

    private void EndPass(string name)
    {
        var clock = _phaseClock;
        if (PassDone is null && clock is null) return;
        Rlgl.DrawRenderBatchActive();
        if (FencePasses) GlFence.Finish();
        PassDone?.Invoke(name);
        clock?.PhaseEnded(name);
    }

    /// <summary>True when the last frame drew its world into the off-screen picture and copied that onto the window.</summary>
    internal bool DrewWorldPicture => !_direct;

    /// <summary>
    /// Called with a step's name as each step of the world's view onto the window has been handed
    /// to the driver ("clear", "cull", "instanced", "single", "blobs", "sky", "glass"), inside the
    /// "world" pass: a measurement of the loop thread's own time splits that pass by them.
    /// </summary>
    internal Action<string>? StepDone { get; set; }

    private void EndStep(string name)
    {
        if (StepDone is not { } done) return;
        Rlgl.DrawRenderBatchActive();
        done(name);
    }

    /// <summary>Draw calls of the last frame, instanced batches counted once.</summary>
    public int DrawCalls { get; private set; }
    public int InstancedBatches { get; private set; }
    public int FrameWidth => Rl.GetScreenWidth();
    public int FrameHeight => Rl.GetScreenHeight();

    // ---- the frame ---------------------------------------------------------------------------

    public void Draw(Runtime runtime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _phaseClock = runtime.PhaseClock;
        GpuResources.BeginFrame();
        DrawCalls = 0;
        InstancedBatches = 0;
        var w = Math.Max(1, Rl.GetScreenWidth());
        var h = Math.Max(1, Rl.GetScreenHeight());
        var preset = QualitySettings.Of(runtime).Current;
        // An empty first frame builds none of the world's programs; each frame after it builds one
        // until all are, and a frame that draws a world, or readies one built ahead, all that are left.
        if (runtime.Scenes.PreparedSceneReady) LoadShaders();
        else if (_frames > 0) BuildNextShader();
        if (WorldShadersBefore) LoadShadersBefore();
        EnsureTargets(w, h, preset);
        var warmOntoWindow = WarmSceneAhead(runtime, preset, direct: preset.ResolutionScale >= 1f && !(Antialiasing ?? preset.Antialiasing), w, h);
        EndPass("warm");

        DrawList.Collect(runtime, _renderers, _cameras, _lights);
        var empty = WorldIsEmpty();
        if (!empty) LoadShaders();
        var renderers = _renderers;
        var env = runtime.Scenes.ActiveScene.Environment;
        var sun = FindSun(_lights);
        var shadowCamera = Camera.PickMain(_cameras);
        // Stable by depth: cameras of equal depth keep their scene order (an insertion sort, as
        // there are one or two of them).
        var cameras = _cameras;
        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            for (; j >= 0 && cameras[j].Depth > c.Depth; j--) cameras[j + 1] = cameras[j];
            cameras[j + 1] = c;
        }

        var frame = _frameState;
        frame.Set(env, sun, preset);
        if (!ReferenceEquals(runtime.Scenes.ActiveScene, _shadowScene)) (_shadowScene, _shadowFrames) = (runtime.Scenes.ActiveScene, 0);
        var keep = KeepStillShadows && ++_shadowFrames > KeptShadowSettleFrames;
        if (preset.Shadows && shadowCamera is not null) DrawShadowMap(frame, shadowCamera, renderers, keep);
        else frame.ShadowOn = false;
        EndPass("shadow");

        foreach (var cam in cameras)
        {
            if (cam.TargetTexture is null) continue;
            var target = GpuResources.Target(cam.TargetTexture!);
            // A picture drawn before keeps showing on the frames it skips.
            if (cam.RefreshEvery > 1 && cam.TargetTexture.Drawn && runtime.Time.FrameCount % cam.RefreshEvery != 0) continue;
            cam.TargetTexture.Drawn = true;
            Rl.BeginTextureMode(target);
            DrawPicture(frame, cam, renderers, target);
            Rl.EndTextureMode();
        }
        EndPass("pictures");

        // At full resolution without anti-aliasing the world goes straight onto the window: an
        // off-screen picture and its copy would cost a full-screen pass for nothing. So does a
        // world with nothing in it (the splash, the loading bar, the menus: cameras that only
        // clear to a colour), whose picture is that colour at any size and smoothing.
        _antialias = Antialiasing ?? preset.Antialiasing;
        // Counted fragments are read from the world picture's alpha, which the window may lack.
        _direct = empty || preset.ResolutionScale >= 1f && !_antialias && CountFragments == FragmentCounting.Off;
        if (!_direct)
        {
            EnsureWorldTarget();
            Rl.BeginTextureMode(_world);
            if (!SkipCoveredClears || !CamerasCoverWindow()) Rl.ClearBackground(RlColor.Black);
            DrawWindowCameras(_world.Texture.Width, _world.Texture.Height);
            Rl.EndTextureMode();
        }

        // The world is scaled up once straight onto the window and the UI painted over it there:
        // no full-size copy of the picture is made unless someone asks for one (a screenshot).
        if (_drawing) Rl.EndDrawing();
        Rl.BeginDrawing();
        _drawing = true;
        // Drawn into a corner the frame clears at once: never seen.
        if (warmOntoWindow) WarmView(_warmState, _warmRenderers, w, h, _warmOntoWindowParts);
        else if (empty && ShadersReady) WarmCompose(w, h);
        // The scaled-up world is copied over the whole window, blending off, and a camera that
        // clears all of its picture covers it too: clearing the window first would fill every
        // pixel once more for nothing (a costly pass on a software rasteriser).
        if (!SkipCoveredClears || (_direct && (warmOntoWindow || !CamerasCoverWindow()))) Rl.ClearBackground(RlColor.Black);
        EndPass("world");
        // The HUD is signed before the world is copied onto the window, so that the copy can lay
        // its largest kept picture over the world as it goes.
        var hud = CanvasPictures ? UiPainter.CacheUse.Refresh : UiPainter.CacheUse.None;
        UiPainter.Prepare(runtime, w, h, hud);
        if (_direct) DrawWindowCameras(w, h);
        else
        {
            // The copy lays the HUD's largest kept picture over the world as it goes when its
            // pass can: the plain scaled copy below High (and High's anti-aliasing pass if asked).
            var folds = _antialias ? HudInAntialiasing && AntialiasPassFor(w, h, hud: true).Ready : _hudOverWorld is { Ready: true };
            var under = folds ? UiPainter.TakeUnderlay() : null;
            if (under is { } picture && !_antialias) _hudOverWorld!.Draw(_world.Texture, picture, w, h);
            else ComposeWorld(_antialias, w, h, hud: under);
            _composeWarmed = ComposeKind(w, h);
        }
        EndPass("compose");
        UiPainter.Paint(runtime, w, h, hud);
        EndPass("ui");
        _runtime = runtime;
        _framePainted = false;
    }

    /// <summary>
    /// Pictures and the window are cleared only where nothing drawn after covers them (on by
    /// default); off, both are cleared to black first as well (to compare costs).
    /// </summary>
    public bool SkipCoveredClears { get; set; } = true;

    /// <summary>
    /// True when this frame's world has nothing to draw: no renderer, and every camera onto the
    /// window clears to a plain colour (or only its depth); a sky is a picture of its own.
    /// </summary>
    private bool WorldIsEmpty()
    {
        if (_renderers.Count > 0) return false;
        foreach (var cam in _cameras)
            if (cam.TargetTexture is null && cam.ClearFlags == CameraClear.Skybox) return false;
        return true;
    }

    /// <summary>The copy of the world's picture onto the window last made or readied: anti-aliased, and through the edge-only pass.</summary>
    private (bool Antialias, bool EdgeOnly)? _composeWarmed;

    private (bool Antialias, bool EdgeOnly) ComposeKind(int w, int h)
        => (_antialias, _antialias && EdgeOnlyAntialiasing && _worldW == w && _worldH == h);

    /// <summary>How far the copy onto the window being readied has got: its kind and the steps done.</summary>
    private ((bool Antialias, bool EdgeOnly) Kind, int Steps) _composeWarming;

    /// <summary>
    /// Frames with an empty world skip the world's picture and its copy onto the window, and the
    /// software rasteriser compiles a pass on its first use (some 10–20 ms for the anti-aliasing
    /// copy): so empty frames copy the picture through that pass into a corner the frame clears at
    /// once, as the quality level in force would copy it, a step a frame: the picture made (a
    /// window-sized one took some 9 ms), the copy, the HUD laid over it. Not before the world's
    /// programs are all built (the first frame, which the player waits for at start-up, builds
    /// none). The first world drawn after the menus then draws as a steady frame does.
    /// </summary>
    private void WarmCompose(int w, int h)
    {
        var key = ComposeKind(w, h);
        if (_composeWarmed == key) return;
        if (_composeWarming.Kind != key) _composeWarming = (key, 0);
        if (_world.Id == 0 || _world.Texture.Width != _worldW || _world.Texture.Height != _worldH)
        {
            EnsureWorldTarget();
            return;
        }
        var (cornerW, cornerH) = (Math.Min(WarmSize, w), Math.Min(WarmSize, h));
        if (_composeWarming.Steps++ == 0)
        {
            ComposeWorld(_antialias, w, h, cornerW, cornerH);
            return;
        }
        _composeWarmed = key;
        // The copy may lay a HUD picture over the world: that pass too.
        if (_antialias && HudInAntialiasing) ComposeWorld(true, w, h, cornerW, cornerH, hud: _world.Texture);
        else if (_hudOverWorld is { Ready: true } hudOverWorld) hudOverWorld.Draw(_world.Texture, _world.Texture, w, h, cornerW, cornerH);
    }

    /// <summary>True when a camera drawing onto the window clears the whole of it (colour and depth) itself.</summary>
    private bool CamerasCoverWindow()
    {
        foreach (var cam in _cameras)
        {
            if (cam.TargetTexture is not null || cam.ClearFlags == CameraClear.DepthOnly) continue;
            var vp = cam.Viewport;
            if (vp.X <= 0f && vp.Y <= 0f && vp.X + vp.Width >= 1f && vp.Y + vp.Height >= 1f) return true;
        }
        return false;
    }

    /// <summary>The cameras that draw onto the window (not into a texture), by depth, onto a target of that size.</summary>
    private void DrawWindowCameras(int w, int h)
    {
        foreach (var cam in _cameras)
            if (cam.TargetTexture is null) DrawCamera(_frameState, cam, _renderers, w, h);
    }

    public void Present(Runtime runtime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_drawing) return;
        var gui = Engine.Ui.Gui.Commands;
        UiPainter.PaintGui(gui, Rl.GetScreenWidth(), Rl.GetScreenHeight());
        _gui = gui;
        Rl.EndDrawing();
        EndPass("present");
        _drawing = false;
        if (++_frames % 120 == 0) GpuResources.Collect();
    }

    /// <summary>
    /// The last presented frame, painted again into the full-size target: the world as it was
    /// drawn (its target is left alone until the next frame) with the UI over it.
    /// </summary>
    private bool PaintFrame()
    {
        if (_runtime is null || !_direct && _world.Id == 0) return false;
        if (_framePainted) return true;
        var w = Math.Max(1, Rl.GetScreenWidth());
        var h = Math.Max(1, Rl.GetScreenHeight());
        if (_frame.Id == 0 || _frame.Texture.Width != w || _frame.Texture.Height != h)
        {
            if (_frame.Id != 0) Rl.UnloadRenderTexture(_frame);
            _frame = Rl.LoadRenderTexture(w, h);
            Rl.SetTextureFilter(_frame.Texture, TextureFilter.Bilinear);
        }
        Rl.BeginTextureMode(_frame);
        Rl.ClearBackground(RlColor.Black);
        // A frame that went straight to the window left no picture behind: the world is drawn
        // again as it stood (its shadow map is still the frame's).
        if (_direct) DrawWindowCameras(w, h);
        else ComposeWorld(_antialias, w, h);
        UiPainter.Paint(_runtime, w, h, CanvasPictures ? UiPainter.CacheUse.BlitOnly : UiPainter.CacheUse.None);
        UiPainter.PaintGui(_gui, w, h);
        Rl.EndTextureMode();
        _framePainted = true;
        return true;
    }

    /// <summary>Writes the last finished frame (world and UI) as a PNG; false with a log line when it cannot.</summary>
    public bool SaveScreenshot(string path)
    {
        if (TakeScreenshot(path) is not { } shot) return false;
        return WriteScreenshot(shot.Image, shot.Path);
    }

    /// <summary>
    /// The player's screenshot key: the frame is taken off the graphics card in this frame and the
    /// PNG is written beside the loop, since encoding a wide picture took a quarter to half a second
    /// of play. <see cref="WaitForScreenshots"/> lets the ones still being written finish.
    /// </summary>
    public bool SaveScreenshotBeside(string path)
    {
        if (TakeScreenshot(path) is not { } shot) return false;
        _screenshotsWriting.RemoveAll(t => t.IsCompleted);
        _screenshotsWriting.Add(Task.Run(() => WriteScreenshot(shot.Image, shot.Path)));
        return true;
    }

    /// <summary>Waits until every screenshot written beside the loop is on disk (the window is closing).</summary>
    public void WaitForScreenshots()
    {
        foreach (var t in _screenshotsWriting) t.Wait();
        _screenshotsWriting.Clear();
    }

    private readonly List<Task<bool>> _screenshotsWriting = [];

    /// <summary>The last finished frame in memory, and the full path it goes to; null with a log line when there is none.</summary>
    private (Image Image, string Path)? TakeScreenshot(string path)
    {
        if (!PaintFrame())
        {
            Log.Warning($"No frame has been drawn yet; no screenshot written to {path}");
            return null;
        }
        try
        {
            var full = Path.GetFullPath(path);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) full += ".png";
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            return (Rl.LoadImageFromTexture(_frame.Texture), full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"The screenshot could not be written to {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Turns the picture right way up and writes it; only CPU memory, so any thread may do it.</summary>
    private static bool WriteScreenshot(Image image, string full)
    {
        try
        {
            Rl.ImageFlipVertical(ref image);
            var ok = Rl.ExportImage(image, full);
            if (ok) Log.Info($"Screenshot saved to {full}");
            else Log.Warning($"The screenshot could not be written to {full}");
            return ok;
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>The last finished frame as RGBA rows, top row first (tests look at it).</summary>
    internal (byte[] Rgba, int Width, int Height) ReadFrame()
        => PaintFrame() ? Read(_frame.Texture) : throw new InvalidOperationException("no frame has been drawn yet");

    /// <summary>What a camera last drew into <paramref name="target"/>, top row first; null before any camera did.</summary>
    internal (byte[] Rgba, int Width, int Height)? ReadTarget(RenderTarget target)
        => GpuResources.TryGetTarget(target, out var tex) ? Read(tex) : null;

    /// <summary>The window as drawn so far this frame, top row first (for a pass's callback, before the swap).</summary>
    internal static unsafe byte[] ReadWindow()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        Rl.UnloadImage(image);
        return bytes;
    }

    private static unsafe (byte[] Rgba, int Width, int Height) Read(Texture2D texture)
    {
        var image = Rl.LoadImageFromTexture(texture);
        Rl.ImageFlipVertical(ref image);
        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        var result = (bytes, image.Width, image.Height);
        Rl.UnloadImage(image);
        return result;
    }

    // ---- targets -------------------------------------------------------------------------------

    private void EnsureTargets(int w, int h, QualityPreset preset)
    {
        _worldW = Math.Max(1, (int)MathF.Round(w * Math.Clamp(preset.ResolutionScale, 0.25f, 1f)));
        _worldH = Math.Max(1, (int)MathF.Round(h * Math.Clamp(preset.ResolutionScale, 0.25f, 1f)));
        var size = preset.Shadows ? Math.Clamp(preset.ShadowMapSize, 256, 4096) : 0;
        if (size != _shadowSize)
        {
            if (_shadowMap.Id != 0) UnloadShadowMap();
            UnloadKeptMap();
            _shadowSize = size;
        }
    }

    /// <summary>The size of the world's picture this frame: the window's at the quality level's resolution scale.</summary>
    private int _worldW, _worldH;

    /// <summary>
    /// The world's off-screen picture at this frame's size, made (or made again) the first time a
    /// frame draws through it: a screen with nothing in its world never needs it, and making one
    /// the size of the window cost the splash's first frame some 9 ms.
    /// </summary>
    private void EnsureWorldTarget()
    {
        if (_world.Id != 0 && _world.Texture.Width == _worldW && _world.Texture.Height == _worldH) return;
        if (_world.Id != 0) Rl.UnloadRenderTexture(_world);
        _world = Rl.LoadRenderTexture(_worldW, _worldH);
        Rl.SetTextureFilter(_world.Texture, TextureFilter.Bilinear);
        Rl.SetTextureWrap(_world.Texture, TextureWrap.Clamp);
    }

    /// <summary>
    /// The shadow map and its kept picture at the quality level's size, made the first time a
    /// frame draws shadows (or a scene built ahead warms its own): two depth pictures that cost
    /// some 25 ms to make, which a screen without a sun (the splash, the menus) never needs.
    /// </summary>
    private void EnsureShadowMaps()
    {
        if (_shadowSize == 0) return;
        // Each on its own: a scene built ahead makes them a frame apart.
        if (_shadowMap.Id == 0) _shadowMap = LoadShadowMap(_shadowSize);
        if (_keptMap.Id == 0) LoadKeptMap(_shadowSize);
    }

    private static RenderTexture2D LoadShadowMap(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(target.Id)) Log.Warning("The shadow map could not be set up; shadows are off");
        Rlgl.DisableFramebuffer();
        return target;
    }

    private void UnloadShadowMap()
    {
        Rlgl.UnloadFramebuffer(_shadowMap.Id);
        Rlgl.UnloadTexture(_shadowMap.Depth.Id);
        _shadowMap = default;
        // A new texture may come back under the same name, with GL's defaults.
        _shadowSampling = default;
    }

    /// <summary>
    /// The world's picture (stored upside down) copied onto a <paramref name="w"/> × <paramref name="h"/>
    /// window, over the whole of it or only <paramref name="drawW"/> × <paramref name="drawH"/> pixels
    /// of it, blending off so its alpha cannot darken it; anti-aliased, with the window-sized
    /// <paramref name="hud"/> picture laid over it in the same pass when given.
    /// </summary>
    private void ComposeWorld(bool antialias, int w, int h, int drawW = 0, int drawH = 0, Texture2D? hud = null)
    {
        var world = _world.Texture;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (antialias)
        {
            var pass = AntialiasPassFor(w, h, hud is not null);
            Rl.BeginShaderMode(pass.Shader);
            Rl.SetShaderValue(pass.Shader, pass.Texel, new Vector2(1f / world.Width, 1f / world.Height), ShaderUniformDataType.Vec2);
            // Bound for the next batch drawn: nothing may be drawn between this and the copy.
            if (hud is { } picture)
            {
                var (a, b) = HudBoxes(UiPainter.UnderlayPieces, w, h);
                Rl.SetShaderValue(pass.Shader, pass.BoxA, a, ShaderUniformDataType.Vec4);
                Rl.SetShaderValue(pass.Shader, pass.BoxB, b, ShaderUniformDataType.Vec4);
                Rl.SetShaderValueTexture(pass.Shader, pass.Hud, picture);
            }
        }
        Rl.DrawTexturePro(world, new Rectangle(0, 0, world.Width, -world.Height), new Rectangle(0, 0, drawW > 0 ? drawW : w, drawH > 0 ? drawH : h), Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        if (antialias) Rl.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The anti-aliasing pass for a copy onto a <paramref name="w"/> × <paramref name="h"/> window, with the HUD laid over it or not.</summary>
    private AntialiasPass AntialiasPassFor(int w, int h, bool hud)
    {
        // The light pass reads whole texels: only for a picture as large as the window.
        var oneToOne = _world.Texture.Width == w && _world.Texture.Height == h;
        return EdgeOnlyAntialiasing && oneToOne ? (hud ? _fxaaHud : _fxaa) : (hud ? _fxaaFullHud : _fxaaFull);
    }

    private readonly List<Rect> _hudPieces = [];

    /// <summary>
    /// Two boxes holding every piece of the HUD picture laid over the world, split where the rows
    /// they cover leave the widest gap (the HUD's top bar and its bottom controls), as the window's
    /// pixels x0, y0, x1, y1 counted from the bottom row; no pieces, two empty boxes (a corner being
    /// readied reads the whole picture).
    /// </summary>
    private (Vector4 A, Vector4 B) HudBoxes(ReadOnlySpan<Rect> pieces, int w, int h)
    {
        if (pieces.IsEmpty) return (new Vector4(0, 0, w, h), Vector4.Zero);
        _hudPieces.Clear();
        _hudPieces.AddRange(pieces);
        _hudPieces.Sort(static (p, q) => p.Y.CompareTo(q.Y));
        var split = _hudPieces.Count;
        var widest = 0f;
        var reach = _hudPieces[0].YMax;
        for (var i = 1; i < _hudPieces.Count; i++)
        {
            if (_hudPieces[i].Y - reach > widest) (widest, split) = (_hudPieces[i].Y - reach, i);
            reach = Math.Max(reach, _hudPieces[i].YMax);
        }
        return (Box(0, split), Box(split, _hudPieces.Count));

        Vector4 Box(int from, int to)
        {
            if (from >= to) return Vector4.Zero;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (var i = from; i < to; i++)
            {
                var r = _hudPieces[i];
                (x0, y0, x1, y1) = (Math.Min(x0, r.X), Math.Min(y0, r.Y), Math.Max(x1, r.XMax), Math.Max(y1, r.YMax));
            }
            return new Vector4(MathF.Floor(x0), h - MathF.Ceiling(y1), MathF.Ceiling(x1), h - MathF.Floor(y0));
        }
    }

    /// <summary>An anti-aliasing shader and where its texel size, HUD picture and the boxes round that picture's pieces go.</summary>
    private readonly record struct AntialiasPass(Shader Shader, int Texel, int Hud, int BoxA, int BoxB)
    {
        public static AntialiasPass Load(string fragment)
        {
            var shader = Rl.LoadShaderFromMemory(null, fragment);
            int At(string name) => Rl.GetShaderLocation(shader, name);
            return new AntialiasPass(shader, At("texel"), At("hud"), At("hudBoxA"), At("hudBoxB"));
        }

        /// <summary>Built, with a place for the HUD's picture and its boxes.</summary>
        public bool Ready => Rl.IsShaderValid(Shader) && Hud >= 0 && BoxA >= 0 && BoxB >= 0;
    }

    // ---- lights, sky and fog -----------------------------------------------------------------

    /// <summary>What every view of the frame shares; one instance, set again each frame.</summary>
    private sealed class FrameState
    {
        public SceneEnvironment Env { get; private set; } = null!;
        public QualityPreset Preset { get; private set; } = null!;
        public Vector3 SunDirection { get; private set; }
        public Vector3 SunColor { get; private set; }
        public bool ShadowOn { get; set; }
        public Matrix4x4 LightViewProjection { get; set; }

        public void Set(SceneEnvironment env, Light? sun, QualityPreset preset)
        {
            Env = env;
            Preset = preset;
            SunDirection = sun is null ? Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)) : SafeDirection(sun.Transform.Forward);
            SunColor = sun is null ? Vector3.Zero : ToVec3(sun.Color) * Math.Max(0f, sun.Intensity);
            ShadowOn = false;
        }
    }

    private static Vector3 SafeDirection(Vector3 d) => d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : -Vector3.UnitY;

    /// <summary>The scene's sun: the brightest directional light.</summary>
    private static Light? FindSun(List<Light> lights)
    {
        Light? best = null;
        foreach (var l in lights)
            if (l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity)) best = l;
        return best;
    }

    private static (Vector3 Top, Vector3 Horizon, Vector3 Ground, Vector3 Sun) SkyColors(SceneEnvironment env, bool hasSun)
    {
        var top = new Vector3(0.30f, 0.52f, 0.86f);
        var horizon = new Vector3(env.FogColor.X, env.FogColor.Y, env.FogColor.Z);
        var ground = new Vector3(0.42f, 0.44f, 0.42f);
        var sun = hasSun ? new Vector3(1f, 0.95f, 0.8f) : Vector3.Zero;
        if (env.Skybox is EngineMaterial m)
        {
            if (m.Shader != Shaders.Skybox)
            {
                // A plain material as sky: its colour fills the whole dome.
                var c = ToVec3(m.Color);
                return (c, c, c, Vector3.Zero);
            }
            if (m.HasProperty("_SkyTop")) top = ToVec3(m.GetColor("_SkyTop"));
            if (m.HasProperty("_SkyHorizon")) horizon = ToVec3(m.GetColor("_SkyHorizon"));
            if (m.HasProperty("_SkyGround")) ground = ToVec3(m.GetColor("_SkyGround"));
            if (m.HasProperty("_SunColor")) sun = ToVec3(m.GetColor("_SunColor"));
            var tint = ToVec3(m.Color);
            top *= tint; horizon *= tint; ground *= tint;
        }
        return (top, horizon, ground, sun);
    }

    // ---- a scene built ahead of its switch ---------------------------------------------------------

    /// <summary>Side of the picture a scene built ahead is drawn into: every pass runs, next to no pixels.</summary>
    private const int WarmSize = 64;

    /// <summary>Upload time a frame may spend on a scene built ahead.</summary>
    private const double WarmUploadMs = 4;

    private enum WarmStage { Uploads, ShadowMap, KeptMap, Shadows, World, Sky, Pictures, Maps, Fonts, Done }

    /// <summary>What a warm-up draw of a scene built ahead puts through the world pass.</summary>
    [Flags]
    private enum WarmParts { Solid = 1, SkyAndGlass = 2, All = Solid | SkyAndGlass }

    /// <summary>The parts the frame's world pass onto the window draws, when this frame's step is that pass.</summary>
    private WarmParts _warmOntoWindowParts = WarmParts.All;

    private Scene? _warmScene;
    private WarmStage _warmStage;
    private int _warmNext;
    private readonly List<MeshRenderer> _warmRenderers = [];
    private readonly List<Camera> _warmCameras = [];
    private readonly List<Light> _warmLights = [];
    private readonly Dictionary<EngineMesh, int> _warmUses = new(ReferenceEqualityComparer.Instance);
    private readonly FrameState _warmState = new();

    /// <summary>
    /// A scene built ahead of its switch goes to the graphics card a step a frame while the old one
    /// shows: its meshes and textures uploaded (a few milliseconds a frame), then drawn once, small and
    /// unseen, through the shadow map, the world pass and its cameras' pictures, so that the software
    /// rasteriser has compiled what those passes need; then the UI's text atlases not loaded yet, one
    /// a frame. The first frame after the switch then draws as a steady one does. Its objects are not awake yet and may be switched off (a level's group waits for
    /// its game manager), so every renderer of it counts. True when this frame's step is the world pass
    /// onto the window, which <see cref="Draw"/> makes right after the frame begins.
    /// </summary>
    private bool WarmSceneAhead(Runtime runtime, QualityPreset preset, bool direct, int w, int h)
    {
        var scenes = runtime.Scenes;
        var scene = scenes.PreparedSceneReady ? scenes.PreparedScene : null;
        if (!ReferenceEquals(scene, _warmScene))
        {
            _warmScene = scene;
            _warmStage = WarmStage.Uploads;
            _warmNext = 0;
            _warmRenderers.Clear();
            _warmCameras.Clear();
            _warmLights.Clear();
            _warmUses.Clear();
            if (scene is null) return false;
            foreach (var root in scene.RootObjects) CollectAhead(root);
            foreach (var r in _warmRenderers) _warmUses[r.Mesh!] = _warmUses.GetValueOrDefault(r.Mesh!) + 1;
        }
        if (scene is null || _warmStage == WarmStage.Done) return false;
        _warmState.Set(scene.Environment, FindSun(_warmLights), preset);
        switch (_warmStage)
        {
            case WarmStage.Uploads:
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                var instancing = UseInstancing && InstancingAvailable;
                while (_warmNext < _warmRenderers.Count && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < WarmUploadMs)
                {
                    var r = _warmRenderers[_warmNext++];
                    if (r.IsDestroyed || r.Mesh is not { } mesh) continue;
                    GpuResources.Mesh(mesh);
                    if (instancing && _warmUses[mesh] >= DrawList.InstanceThreshold) GpuResources.InstancedMesh(mesh);
                    foreach (var m in r.Materials)
                        if (m?.MainTexture is { } t) GpuResources.Texture(t);
                }
                if (_warmNext >= _warmRenderers.Count) _warmStage = WarmStage.ShadowMap;
                return false;
            case WarmStage.ShadowMap:
            case WarmStage.KeptMap:
                // The shadow map and then its kept picture, a frame each (some 12 ms apiece). A
                // scene without a sun (a menu) never draws shadows: its warm-up makes neither.
                var kept = _warmStage == WarmStage.KeptMap;
                _warmStage = kept ? WarmStage.Shadows : WarmStage.KeptMap;
                if (preset.Shadows && _warmState.SunColor != Vector3.Zero && _shadowSize != 0)
                {
                    if (!kept && _shadowMap.Id == 0) _shadowMap = LoadShadowMap(_shadowSize);
                    if (kept) EnsureShadowMaps();
                }
                return false;
            case WarmStage.Shadows:
                _warmStage = WarmStage.World;
                // The frame's own shadow pass draws the map again after this.
                if (preset.Shadows) WarmShadowPass(_warmState, _warmRenderers);
                return false;
            case WarmStage.World:
            case WarmStage.Sky:
                // The solid world and then the sky and glass, a frame each: the rasteriser's first
                // draw of each costs a steady frame or more, too much for one frame together.
                var parts = _warmStage == WarmStage.World ? WarmParts.Solid : WarmParts.SkyAndGlass;
                _warmStage = _warmStage == WarmStage.World ? WarmStage.Sky : WarmStage.Pictures;
                _warmState.ShadowOn = preset.Shadows && _shadowMap.Id != 0;
                _warmOntoWindowParts = parts;
                if (direct) return true;
                EnsureWorldTarget();
                Rl.BeginTextureMode(_world);
                WarmView(_warmState, _warmRenderers, _world.Texture.Width, _world.Texture.Height, parts);
                Rl.EndTextureMode();
                return false;
            case WarmStage.Fonts:
                // One text atlas a frame until every size is loaded.
                if (!UiFonts.Instance.LoadNextAtlas()) _warmStage = WarmStage.Done;
                return false;
            case WarmStage.Maps:
                // A map keeps its still world in a picture of a format of its own, laid by a
                // shader of its own: both are readied now, in a frame of their own (through a
                // picture of a few texels), not when the level's map first keeps its picture.
                _warmStage = WarmStage.Fonts;
                _warmState.ShadowOn = false;
                if (!KeepMapPictures || preset.Shadows) return false;
                foreach (var cam in _warmCameras)
                {
                    if (cam.TargetTexture is not { } picture || !KeepsMapPicture(cam)) continue;
                    var target = GpuResources.Target(picture);
                    Rl.BeginTextureMode(target);
                    DrawKeptMap(_warmState, cam, _warmRenderers, target, warm: true);
                    Rl.EndTextureMode();
                }
                Rlgl.Viewport(0, 0, w, h);
                return false;
            default:
                _warmStage = WarmStage.Maps;
                _warmState.ShadowOn = false;
                foreach (var cam in _warmCameras)
                {
                    if (cam.TargetTexture is not { } picture) continue;
                    var target = GpuResources.Target(picture);
                    Rl.BeginTextureMode(target);
                    WarmView(_warmState, _warmRenderers, target.Texture.Width, target.Texture.Height);
                    Rl.EndTextureMode();
                }
                Rlgl.Viewport(0, 0, w, h);
                return false;
        }
    }

    /// <summary>
    /// The shadow pass of a scene built ahead, warmed with a pair of casters that will be drawn
    /// instanced and one that will be drawn on its own: the rasteriser compiles the pass once for
    /// each kind, whatever the meshes, and without this the first frame of play compiled it
    /// (7–8 ms). The light looks at those casters wherever they stand: a level's camera waits in
    /// its switched-off group until the level starts, and drawing every caster of the scene's level
    /// groups, all laid over one another in the same yard, made a 45 ms frame of the pick's wait.
    /// </summary>
    private void WarmShadowPass(FrameState frame, List<MeshRenderer> renderers)
    {
        if (_shadowMap.Id == 0 || frame.SunColor == Vector3.Zero) return;
        _warmCasters.Clear();
        _warmFirstOf.Clear();
        (MeshRenderer, MeshRenderer)? pair = null;
        MeshRenderer? lone = null;
        // One walk: the first two of a shape and look make the pair, the first shape used once the lone one.
        for (var i = 0; i < renderers.Count && (pair is null || lone is null); i++)
        {
            var r = renderers[i];
            if (r.IsDestroyed || !r.CastShadows || r.Materials.Length == 0 || r.Materials[0] is not { } look || look.Shader == Shaders.Transparent) continue;
            if (_warmUses[r.Mesh!] == 1) lone ??= r;
            else if (pair is null && !_warmFirstOf.TryAdd((r.Mesh!, look), r)) pair = (_warmFirstOf[(r.Mesh!, look)], r);
        }
        if (pair is { } twins)
        {
            _warmCasters.Add(twins.Item1);
            _warmCasters.Add(twins.Item2);
        }
        if (lone is not null) _warmCasters.Add(lone);
        if (_warmCasters.Count == 0) return;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in _warmCasters)
        {
            if (!DrawList.WorldSphere(r.Mesh!, r.Transform.LocalToWorld, out var c, out var radius)) continue;
            min = Vector3.Min(min, c - new Vector3(radius));
            max = Vector3.Max(max, c + new Vector3(radius));
        }
        if (min.X > max.X) return;
        var dir = frame.SunDirection;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        frame.LightViewProjection = DrawCasters(_warmCasters, _shadowMap, clear: true, (min + max) / 2f, dir, Math.Max(1f, Vector3.Distance(min, max) / 2f), up);
        _shadowDepth = _shadowMap.Depth.Id;
        _shadowMapStale = true;
        WarmedShadowCasters += _shadowList.Batches.Count + _shadowList.Opaque.Count;
    }

    private readonly List<MeshRenderer> _warmCasters = [];
    private readonly Dictionary<(EngineMesh, EngineMaterial), MeshRenderer> _warmFirstOf = [];

    /// <summary>Caster draws the warm-ups of scenes built ahead have put through the shadow pass so far.</summary>
    internal int WarmedShadowCasters { get; private set; }

    /// <summary>Every renderer with triangles, camera and light of a scene not yet awake, switched-off branches included.</summary>
    private void CollectAhead(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var c in go.Components)
        {
            if (!c.Enabled) continue;
            switch (c)
            {
                case MeshRenderer { Mesh.Vertices.Length: > 0 } mr: _warmRenderers.Add(mr); break;
                case Camera cam: _warmCameras.Add(cam); break;
                case Light light: _warmLights.Add(light); break;
            }
        }
        foreach (var child in go.Transform.Children) CollectAhead(child.GameObject);
    }

    /// <summary>
    /// The renderers drawn once into a <see cref="WarmSize"/>-pixel corner of the bound target, from
    /// high above the middle of them and wide enough to see them all: sky, opaque (single and
    /// instanced), blob shadows on Low, glass; or only the solid part, or only the sky and glass
    /// (<paramref name="parts"/>), when the world pass is warmed over two frames.
    /// </summary>
    private void WarmView(FrameState frame, List<MeshRenderer> renderers, int targetW, int targetH, WarmParts parts = WarmParts.All)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
        {
            if (r.IsDestroyed || !DrawList.WorldSphere(r.Mesh!, r.Transform.LocalToWorld, out var c, out var radius)) continue;
            min = Vector3.Min(min, c - new Vector3(radius));
            max = Vector3.Max(max, c + new Vector3(radius));
        }
        if (min.X > max.X) return;
        var centre = (min + max) / 2f;
        var half = Math.Clamp(Vector3.Distance(min, max) / 2f, 1f, 5000f);
        var eye = centre + Vector3.UnitY * (half + 10f);
        var far = 2f * half + 20f;
        var view = Matrix4x4.CreateLookAt(eye, centre, -Vector3.UnitZ);
        var proj = Projection.Orthographic(half, 1f, 0.5f, far);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, Math.Min(WarmSize, targetW), Math.Min(WarmSize, targetH));
        BeginView(view, proj);
        var fogColor = ToVec3(frame.Env.FogColor);
        UseWorldShaders(eye, frame, fogColor, far, far + 1f);
        if (frame.ShadowOn) BindShadowMap();
        _list.Build(renderers, view * proj, eye, UseInstancing && InstancingAvailable);
        if (parts.HasFlag(WarmParts.Solid))
        {
            DrawOpaque(_list, eye);
            if (!frame.Preset.Shadows) DrawBlobShadows(renderers, view * proj);
        }
        if (parts.HasFlag(WarmParts.SkyAndGlass))
        {
            DrawSky(eye, far, SkyColors(frame.Env, frame.SunColor != Vector3.Zero), frame.SunDirection);
            DrawTransparent(_list);
        }
        if (frame.ShadowOn) UnbindShadowMap();
        EndView();
        Rlgl.Viewport(0, 0, targetW, targetH);
    }

    // ---- shadows ---------------------------------------------------------------------------------

    /// <summary>
    /// The shadow map around the view; with <paramref name="keep"/> its still casters come from the
    /// kept picture (the frame's own pass), without it every caster is drawn (a scene built ahead).
    /// </summary>
    private void DrawShadowMap(FrameState frame, Camera cam, IReadOnlyList<MeshRenderer> renderers, bool keep = false)
    {
        if (frame.SunColor != Vector3.Zero) EnsureShadowMaps();
        if (_shadowMap.Id == 0 || frame.SunColor == Vector3.Zero) { frame.ShadowOn = false; return; }
        var dist = Math.Max(10f, frame.Preset.ShadowDistance);
        var radius = dist * 0.6f;
        var dir = frame.SunDirection;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var center = cam.Transform.Position + cam.Transform.Forward * (dist * 0.45f);

        // Move the shadowed area in whole texels so shadow edges stay still while the car drives.
        var right = Vector3.Normalize(Vector3.Cross(dir, up));
        var lup = Vector3.Cross(right, dir);
        var texel = 2f * radius / _shadowSize;
        var cx = MathF.Round(Vector3.Dot(center, right) / texel) * texel;
        var cy = MathF.Round(Vector3.Dot(center, lup) / texel) * texel;
        var cz = Vector3.Dot(center, dir);
        center = right * cx + lup * cy + dir * cz;
        if (keep && _keptMap.Id != 0)
        {
            DrawKeptShadowMap(frame, renderers, center, radius, up);
            return;
        }

        frame.LightViewProjection = DrawCasters(renderers, _shadowMap, clear: true, center, dir, radius, up);
        _shadowDepth = _shadowMap.Depth.Id;
        // Drawn whole (a scene built ahead, or kept shadows off): the kept picture must be copied in again.
        _shadowMapStale = true;
        frame.ShadowOn = true;
    }

    /// <summary>
    /// Draws the casters among <paramref name="renderers"/> as depth into <paramref name="target"/>
    /// (cleared first or drawn over) from the sun looking at the box around <paramref name="center"/>;
    /// returns the light's view and projection.
    /// </summary>
    private Matrix4x4 DrawCasters(IReadOnlyList<MeshRenderer> renderers, RenderTexture2D target, bool clear, Vector3 center, Vector3 dir, float radius, Vector3 up)
    {
        // The light looks at the shaded area from one radius further up its beam: what stands that
        // far towards the sun can still throw a shadow into it; nothing beyond the area's far side can.
        var eye = center - dir * (radius * 2f);
        var view = Matrix4x4.CreateLookAt(eye, center, up);
        var proj = Projection.Orthographic(radius, 1f, 0.5f, radius * 3f);
        var lightViewProjection = view * proj;
        _shadowList.Build(renderers, lightViewProjection, eye, UseInstancing && InstancingAvailable, shadowCastersOnly: true);
        UnbindShadowMap();
        if (!clear && _shadowList.Batches.Count == 0 && _shadowList.Opaque.Count == 0) return lightViewProjection;
        Rl.BeginTextureMode(target);
        if (clear) Rl.ClearBackground(RlColor.White);
        BeginView(view, proj);
        DrawDepth(_shadowList);
        EndView();
        Rl.EndTextureMode();
        return lightViewProjection;
    }

    private void BindShadowMap()
    {
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(_shadowDepth);
        SetShadowSampling(_shadowDepth, compare: _single.Look.Shadows == ShadowLookup.Filtered);
        Rlgl.ActiveTextureSlot(0);
    }

    private static void UnbindShadowMap()
    {
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    // ---- one camera --------------------------------------------------------------------------------

    /// <summary>A camera's viewport on a target of that size, in whole pixels from the bottom left as GL counts them.</summary>
    private static (int X, int GlY, int Width, int Height) ViewportPixels(Camera cam, int targetW, int targetH)
    {
        var px = cam.PixelRect(targetW, targetH);
        var x = (int)MathF.Round(px.X);
        var w = (int)MathF.Round(px.X + px.Width) - x;
        var top = (int)MathF.Round(px.Y);
        var h = (int)MathF.Round(px.Y + px.Height) - top;
        return (x, targetH - (top + h), w, h);
    }

    private void DrawCamera(FrameState frame, Camera cam, IReadOnlyList<MeshRenderer> renderers, int targetW, int targetH)
    {
        var (x, glY, w, h) = ViewportPixels(cam, targetW, targetH);
        if (w <= 0 || h <= 0) return;

        var drawDistance = frame.Preset.DrawDistance;
        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix(w / (float)h, drawDistance);
        var eye = cam.Transform.Position;
        var (_, far) = cam.ClipRange(drawDistance);
        var sky = SkyColors(frame.Env, frame.SunColor != Vector3.Zero);
        var (fogStart, fogEnd) = FogPlan.For(frame.Env, far);
        var fogColor = cam.ClearFlags == CameraClear.SolidColor ? ToVec3(cam.BackgroundColor) : ToVec3(frame.Env.FogColor);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, glY, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, glY, w, h);
        switch (cam.ClearFlags)
        {
            case CameraClear.SolidColor:
                Rl.ClearBackground(ToRl(cam.BackgroundColor with { A = 1f }));
                break;
            case CameraClear.DepthOnly:
                // Clear only depth: the colour mask keeps what earlier cameras drew.
                Rlgl.ColorMask(false, false, false, false);
                Rl.ClearBackground(RlColor.Black);
                Rlgl.ColorMask(true, true, true, true);
                break;
            default:
                Rl.ClearBackground(ToRl(new EngineColor(sky.Horizon.X, sky.Horizon.Y, sky.Horizon.Z)));
                break;
        }
        if (renderers.Count == 0 && cam.ClearFlags != CameraClear.Skybox)
        {
            // Nothing in the world: the clear is the whole picture.
            Rlgl.DisableScissorTest();
            Rlgl.Viewport(0, 0, targetW, targetH);
            return;
        }

        _counting = Counting(cam) && BeginCounting();
        BeginView(view, proj);
        if (_counting && CountFragments == FragmentCounting.Rasterized) Rlgl.DisableDepthTest();
        UseWorldShaders(eye, frame, fogColor, fogStart, fogEnd);
        if (frame.ShadowOn) BindShadowMap();
        // The steps of the world's view onto the window, for a measurement of the loop's own time.
        var steps = cam.TargetTexture is null;
        if (steps) EndStep("clear");

        _list.Build(renderers, view * proj, eye, UseInstancing && InstancingAvailable, cullingMask: cam.CullingMask);
        if (steps) EndStep("cull");
        DrawOpaque(_list, eye, steps);
        if (steps) EndStep("single");
        if (_counting) TallyFragments(Fragments.Solid, x, glY, w, h);
        if (!frame.Preset.Shadows) DrawBlobShadows(renderers, view * proj);
        // The blob shadows' blend ends in plain alpha blending.
        if (_counting) CountingBlend();
        if (steps) EndStep("blobs");
        // The sky after the solid world: only the pixels nothing covers are shaded as sky.
        if (cam.ClearFlags == CameraClear.Skybox) DrawSky(eye, far, sky, frame.SunDirection);
        if (steps) EndStep("sky");
        DrawTransparent(_list);
        if (steps) EndStep("glass");
        if (_counting) EndCounting(x, glY, w, h);

        if (frame.ShadowOn) UnbindShadowMap();
        EndView();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, targetW, targetH);
    }

    /// <summary>The world shaders a view of this frame draws with (with shadow lookups or without), given the view's light and fog.</summary>
    private void UseWorldShaders(Vector3 eye, FrameState frame, Vector3 fogColor, float fogStart, float fogEnd)
    {
        (_single, _batched) = (frame.ShadowOn, WorldShadersBefore) switch
        {
            (true, false) => (_lit!, _instanced!),
            (false, false) => (_litFlat!, _instancedFlat!),
            (true, true) => (_litBefore!, _instancedBefore!),
            (false, true) => (_litFlatBefore!, _instancedFlatBefore!),
        };
        _single.SetFrame(eye, frame, frame.Env.AmbientColor, fogColor, fogStart, fogEnd, _shadowSize);
        _batched.SetFrame(eye, frame, frame.Env.AmbientColor, fogColor, fogStart, fogEnd, _shadowSize);
    }

    private static void BeginView(Matrix4x4 view, Matrix4x4 proj)
    {
        // BeginMode3D keeps raylib's matrix stack and depth test in step; the matrices are ours.
        Rl.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    private static void EndView() => Rl.EndMode3D();

    /// <summary>
    /// The sky dome on the far plane, drawn once the solid world is in: the depth test leaves it
    /// only the pixels nothing else covers, so the rest cost no sky shading.
    /// </summary>
    private void DrawSky(Vector3 eye, float far, (Vector3 Top, Vector3 Horizon, Vector3 Ground, Vector3 Sun) sky, Vector3 sunDir)
    {
        if (DrawSkyAtCorners(eye, far, sky, sunDir)) return;
        SetVec3(_sky, _skyLocs[0], eye);
        SetVec3(_sky, _skyLocs[1], sky.Top);
        SetVec3(_sky, _skyLocs[2], sky.Horizon);
        SetVec3(_sky, _skyLocs[3], sky.Ground);
        SetVec3(_sky, _skyLocs[4], sky.Sun);
        SetVec3(_sky, _skyLocs[5], sunDir);
        if (GpuResources.Mesh(_skyDome) is not { } dome) return;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var r = far * 0.5f;
        Rl.DrawMesh(dome, _skyMaterial, Matrix4x4.Transpose(Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(eye)));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawOpaque(DrawList list, Vector3 eye, bool steps = false)
    {
        foreach (var batch in list.Batches)
        {
            if (GpuResources.InstancedMesh(batch.Mesh) is not { } mesh) continue;
            var n = FillInstances(batch);
            var mat = Prepare(_batched, batch.Material);
            Rl.DrawMeshInstanced(mesh, mat, _instanceBuffer, n);
            DrawCalls++;
            InstancedBatches++;
        }
        if (steps) EndStep("instanced");
        foreach (var item in list.Opaque) DrawSingle(item.Mesh, item.Material, item.World);
    }

    /// <summary>The shadow casters with the depth-only shaders: no materials, textures or lighting.</summary>
    private void DrawDepth(DrawList list)
    {
        foreach (var batch in list.Batches)
        {
            if (GpuResources.InstancedMesh(batch.Mesh) is not { } mesh) continue;
            var n = FillInstances(batch);
            Rl.DrawMeshInstanced(mesh, _depthInstancedMaterial, _instanceBuffer, n);
            DrawCalls++;
            InstancedBatches++;
        }
        foreach (var item in list.Opaque)
        {
            if (GpuResources.Mesh(item.Mesh) is not { } mesh) continue;
            Rl.DrawMesh(mesh, _depthMaterial, Matrix4x4.Transpose(item.World));
            DrawCalls++;
        }
    }

    private int FillInstances(DrawBatch batch)
    {
        var n = batch.Worlds.Count;
        if (_instanceBuffer.Length < n) _instanceBuffer = new Matrix4x4[Math.Max(n, _instanceBuffer.Length * 2)];
        for (var i = 0; i < n; i++) _instanceBuffer[i] = Matrix4x4.Transpose(batch.Worlds[i]);
        return n;
    }

    private void DrawTransparent(DrawList list)
    {
        if (list.Transparent.Count == 0) return;
        BeginGlassBlend();
        Rlgl.DisableDepthMask();
        foreach (var item in list.Transparent) DrawSingle(item.Mesh, item.Material, item.World);
        Rlgl.EnableDepthMask();
        Rl.EndBlendMode();
    }

    /// <summary>Alpha blending that leaves the picture's own alpha at one, so the UI can show it unchanged.</summary>
    private void BeginGlassBlend()
    {
        if (_counting)
        {
            CountingBlend();
            return;
        }
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private void DrawSingle(EngineMesh engineMesh, EngineMaterial material, Matrix4x4 world)
    {
        if (GpuResources.Mesh(engineMesh) is not { } mesh) return;
        var mat = Prepare(_single, material);
        Rl.DrawMesh(mesh, mat, Matrix4x4.Transpose(world));
        DrawCalls++;
    }

    private void DrawBlobShadows(IReadOnlyList<MeshRenderer> renderers, Matrix4x4 viewProj)
    {
        var blobs = _blobs;
        DrawList.BlobShadows(renderers, static r => r.GetComponentInParent<Engine.Physics.Rigidbody>(), _blobBoxes, blobs);
        if (blobs.Count == 0) return;
        var planes = _blobPlanes;
        Frustum.Planes(viewProj, planes);
        var material = BlobMaterial;
        material.MainTexture = _blobTexture;
        BeginGlassBlend();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < blobs.Count; i++)
        {
            var b = blobs[i];
            if (!Frustum.Intersects(planes, b.Position, b.Radius)) continue;
            var world = Matrix4x4.CreateScale(b.Radius, 1f, b.Radius) * Matrix4x4.CreateTranslation(b.Position + new Vector3(0, 0.03f, 0));
            DrawSingle(_blobQuad, material, world);
        }
        Rlgl.EnableDepthMask();
        Rl.EndBlendMode();
    }

    private readonly List<BlobShadow> _blobs = [];
    private readonly Dictionary<Component, (Vector3 Min, Vector3 Max)> _blobBoxes = new(ReferenceEqualityComparer.Instance);
    private readonly Vector4[] _blobPlanes = new Vector4[6];

    private static readonly EngineMaterial BlobMaterial = new(Shaders.Unlit, "Blob shadow") { Color = new EngineColor(0f, 0f, 0f, 0.6f) };

    private static EngineTexture BlobTexture()
    {
        const int size = 64;
        var t = new EngineTexture(size, size, "Blob shadow") { Repeat = false };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // A solid core under the body that softens over its outer half.
                var a = Math.Clamp((1f - d) * 1.8f, 0f, 1f);
                t.SetPixel(x, y, new EngineColor(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        t.Apply();
        return t;
    }

    /// <summary>Loads the game material's colour, texture and offset into the raylib material of the shader.</summary>
    private static unsafe RlMaterial Prepare(WorldShader shader, EngineMaterial m)
    {
        var target = shader.Material;
        var tex = m.MainTexture;
        target.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = tex is null ? WhiteTexture : GpuResources.Texture(tex);
        var offset = TextureOffsets.WrapOffset(m.MainTextureOffset, tex?.Repeat ?? true);
        var scale = m.MainTextureScale;
        shader.SetMaterial(new Vector4(offset.X, offset.Y, scale.X, scale.Y), m.Shader == Shaders.Unlit);
        return target;
    }

    private static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    // ---- helpers ---------------------------------------------------------------------------------

    internal static Vector3 ToVec3(EngineColor c) => new(c.R, c.G, c.B);
    private static Vector3 ToVec3(Vector4 c) => new(c.X, c.Y, c.Z);

    internal static RlColor ToRl(EngineColor c)
        => new((byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    private static readonly string[] SkyUniforms = ["viewPos", "skyTop", "skyHorizon", "skyGround", "sunColor", "sunDirection"];

    private static void SetVec3(Shader s, int location, Vector3 v)
        => Rl.SetShaderValue(s, location, v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The window is closing (the run's end disposes the renderer): screenshots still being
        // written beside the loop finish first.
        WaitForScreenshots();
        GpuResources.ReleaseAll();
        Ui.UiFonts.ReleaseAll();
        UiPainter.ReleasePictures();
        if (_world.Id != 0) Rl.UnloadRenderTexture(_world);
        if (_frame.Id != 0) Rl.UnloadRenderTexture(_frame);
        if (_shadowMap.Id != 0) UnloadShadowMap();
        UnloadKeptMap();
        UnloadKeptMaps();
        UnloadSkyDome();
        // Whatever was built by then: the rest were never made.
        foreach (var world in (ReadOnlySpan<WorldShader?>)[_lit, _instanced, _litFlat, _instancedFlat, _litBefore, _instancedBefore, _litFlatBefore, _instancedFlatBefore])
            if (world is not null) Rl.UnloadShader(world.Shader);
        foreach (var shader in (ReadOnlySpan<Shader>)[_sky, _fxaa.Shader, _fxaaFull.Shader, _fxaaHud.Shader, _fxaaFullHud.Shader, _depth, _depthInstanced])
            if (shader.Id != 0) Rl.UnloadShader(shader);
        _hudOverWorld?.Dispose();
    }

    /// <summary>The world shader's uniform locations, and the per-draw values last sent (sent again only on change).</summary>
    private sealed class WorldShader
    {
        private readonly int _uv, _unlit, _sunDir, _sunColor, _ambSky, _ambGround, _viewPos, _fogColor, _fogRange, _shadowMap, _lightVP, _shadowTexel;
        private Vector4 _lastUv = new(float.NaN);
        private int _lastUnlit = -1;

        public WorldShader(bool instanced, WorldLook look)
        {
            var shader = Rl.LoadShaderFromMemory(ShaderSources.WorldVertex(instanced, look), ShaderSources.WorldFragment(look));
            Shader = shader;
            Look = look;
            var material = Rl.LoadMaterialDefault();
            material.Shader = shader;
            Material = material;
            int L(string n) => Rl.GetShaderLocation(shader, n);
            (_uv, _unlit, _sunDir, _sunColor) = (L("uvTransform"), L("unlit"), L("sunDirection"), L("sunColor"));
            (_ambSky, _ambGround, _viewPos, _fogColor, _fogRange) = (L("ambientSky"), L("ambientGround"), L("viewPos"), L("fogColor"), L("fogRange"));
            (_shadowMap, _lightVP, _shadowTexel) = (L("shadowMap"), L("lightVP"), L("shadowTexel"));
        }

        public Shader Shader { get; }

        public WorldLook Look { get; }

        /// <summary>A raylib material drawing with this shader; its colour and texture are set per draw.</summary>
        public RlMaterial Material { get; }

        public void SetMaterial(Vector4 uv, bool unlit)
        {
            if (uv != _lastUv)
            {
                Rl.SetShaderValue(Shader, _uv, uv, ShaderUniformDataType.Vec4);
                _lastUv = uv;
            }
            var u = unlit ? 1 : 0;
            if (u != _lastUnlit)
            {
                Rl.SetShaderValue(Shader, _unlit, u, ShaderUniformDataType.Int);
                _lastUnlit = u;
            }
        }

        public void SetFrame(Vector3 eye, FrameState frame, Vector4 ambient, Vector3 fogColor, float fogStart, float fogEnd, int shadowSize)
        {
            var sky = new Vector3(ambient.X, ambient.Y, ambient.Z);
            Rl.SetShaderValue(Shader, _sunDir, frame.SunDirection, ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(Shader, _sunColor, frame.SunColor, ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(Shader, _ambSky, sky, ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(Shader, _ambGround, sky * new Vector3(0.62f, 0.6f, 0.55f), ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(Shader, _viewPos, eye, ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(Shader, _fogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
            Rl.SetShaderValue(Shader, _shadowMap, ShadowSlot, ShaderUniformDataType.Int);
            if (frame.ShadowOn)
            {
                Rl.SetShaderValueMatrix(Shader, _lightVP, Matrix4x4.Transpose(frame.LightViewProjection));
                Rl.SetShaderValue(Shader, _shadowTexel, 1f / Math.Max(1, shadowSize), ShaderUniformDataType.Float);
            }
        }
    }
}
