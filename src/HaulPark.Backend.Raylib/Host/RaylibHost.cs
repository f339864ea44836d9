using HaulPark.Backend.Raylib.Audio;
using HaulPark.Backend.Raylib.Rendering;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Input;
using Rl = Raylib_cs.Raylib;

namespace HaulPark.Backend.Raylib.Host;

/// <summary>
/// The windowed loop: read the window's input, run one frame at real frame time, present it, feed
/// the sound device; until the window closes, the game quits or the executable says stop.
/// </summary>
public static class RaylibHost
{
    private static RaylibRenderer? _renderer;
    private static int _preparedEarly;

    /// <summary>The most time a scene's first frame counts, in seconds: one frame at 60 a second.</summary>
    public const float FirstFrameOfScene = 1f / 60f;

    /// <summary>
    /// Work the window's first frame needs that can start before the window is open, on workers:
    /// the UI font lookup and the rasterising of its metric atlases, and the input reader's tables
    /// of keys and buttons (some 10 ms of first-time code on the loop's thread otherwise).
    /// </summary>
    public static void PrepareEarly()
    {
        if (Interlocked.Exchange(ref _preparedEarly, 1) == 1) return;
        Ui.UiFonts.RasteriseEarly();
        _ = Task.Run(() => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(RaylibInput).TypeHandle));
    }

    /// <summary>
    /// What the first frame needs from the open window alone: the renderer with its shaders
    /// compiled and the UI's fonts rasterised. The game makes it while its first scene is still
    /// being built on a worker; <see cref="Run"/> makes it itself when handed none.
    /// </summary>
    public static FirstFrameStart PrepareFirstFrame()
    {
        var renderer = new RaylibRenderer();
        try
        {
            Ui.UiFonts.LoadEarly();
        }
        catch
        {
            renderer.Dispose();
            throw;
        }
        return new FirstFrameStart(renderer);
    }

    /// <summary>
    /// Runs the game in a window (<paramref name="opened"/>, or one opened now with the options' size)
    /// and closes it at the end; returns the number of frames drawn.
    /// </summary>
    public static long Run(Runtime rt, RaylibHostOptions o, RaylibWindow? opened = null, FirstFrameStart? prepared = null)
    {
        using var window = opened ?? RaylibWindow.Open(o);
        using var start = prepared ?? PrepareFirstFrame();
        var renderer = start.Renderer;
        renderer.FencePasses = o.FencePasses;
        using var audio = o.Audio ? RaylibAudioDevice.Open() : null;
        var previous = rt.Renderer;
        rt.Renderer = renderer;
        _renderer = renderer;
        long frames = 0;
        // A scene starts its clock at its switch: the frame that switched (the old scene's last,
        // with its tear-down and the new one's wake) is not caught up by the new scene's first
        // physics steps and Update, which count one frame's time at most. Headless runs count
        // every frame as that one frame already.
        var switched = false;
        void Switched(Scene _) => switched = true;
        rt.Scenes.SceneLoaded += Switched;
        // A first scene may already have asked for fullscreen (the player's stored choice).
        rt.Screen.Fullscreen |= o.Fullscreen;
        try
        {
            while (!window.CloseRequested && !rt.QuitRequested && (o.KeepRunning?.Invoke() ?? true))
            {
                // The settings panel asks for fullscreen through the screen facts.
                if (rt.Screen.Fullscreen != window.Fullscreen) window.ToggleFullscreen();
                RaylibInput.Read(rt, o.PhysicalInput);
                o.BeforeFrame?.Invoke();
                // F11 and F12 are read from the loop's input, after the window's keys and the input
                // script have been written into it, so a scripted key does what a real one does
                // (and an ad on screen does not swallow them).
                if (rt.Input.RawKeyDown(Key.F11))
                {
                    window.ToggleFullscreen();
                    rt.Screen.Fullscreen = window.Fullscreen;
                }
                // Right after a scene switch the last frame drawn is the old scene's, whose objects are
                // gone: painted again it would lay the new scene's screen over the old world, so the
                // shot is the new scene's first frame instead.
                var shoot = rt.Input.RawKeyDown(Key.F12) && o.ScreenshotFolder is not null && frames > 0;
                if (shoot && !switched) Shoot(renderer, o.ScreenshotFolder!);
                // The first frame has no measured time; a stalled one (window dragged) counts as a quarter second at most.
                var dt = frames == 0 ? 1f / 60f : Math.Clamp(Rl.GetFrameTime(), 1e-4f, 0.25f);
                if (switched) dt = Math.Min(dt, FirstFrameOfScene);
                var shootAfter = shoot && switched;
                switched = false;
                rt.Frame(dt);
                frames++;
                if (shootAfter) Shoot(renderer, o.ScreenshotFolder!);
                audio?.Pump(rt.Module<AudioMixer>());
                o.AfterFrame?.Invoke();
            }
            if (o.FinalScreenshot is { } path && frames > 0) renderer.SaveScreenshot(path);
        }
        finally
        {
            rt.Scenes.SceneLoaded -= Switched;
            rt.Renderer = previous;
            _renderer = null;
        }
        return frames;
    }

    /// <summary>The player's screenshot key: the last frame drawn, into the folder, named by the time.</summary>
    private static void Shoot(RaylibRenderer renderer, string folder)
        => renderer.SaveScreenshotBeside(Path.Combine(folder, $"haulpark-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));

    /// <summary>Writes the last presented frame as a PNG while a window runs; false otherwise.</summary>
    public static bool SaveScreenshot(string path)
    {
        if (_renderer is null)
        {
            Log.Warning($"No game window is open; no screenshot written to {path}");
            return false;
        }
        return _renderer.SaveScreenshot(path);
    }

    /// <summary>The renderer of the running window (draw statistics, instancing switch), null without one.</summary>
    public static RaylibRenderer? Renderer => _renderer;
}

/// <summary>The renderer made ahead of the loop for its window (see <see cref="RaylibHost.PrepareFirstFrame"/>).</summary>
public sealed class FirstFrameStart : IDisposable
{
    internal FirstFrameStart(RaylibRenderer renderer) => Renderer = renderer;

    internal RaylibRenderer Renderer { get; }

    public void Dispose() => Renderer.Dispose();
}
