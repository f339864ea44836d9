using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace HaulPark.Backend.Raylib.Host;

/// <summary>The game's one window: resizable, vsync, F11 for full screen (borderless, no mode switch).</summary>
public sealed class RaylibWindow : IDisposable
{
    private static bool _open;

    private RaylibWindow() { }

    /// <summary>True when a window could be opened here: an X or Wayland display is named.</summary>
    public static bool DisplayAvailable
        => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window or throws with a reason a player can act on.</summary>
    public static RaylibWindow Open(RaylibHostOptions o)
    {
        if (_open) throw new InvalidOperationException("the game window is already open");
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && !DisplayAvailable)
            throw new InvalidOperationException("There is no display to open the game window on (DISPLAY is not set); run with --headless or under xvfb-run");
        // raylib crashes the process when its window library finds no display, so knock first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && !X11DisplayAnswers())
            throw new InvalidOperationException($"The display '{Environment.GetEnvironmentVariable("DISPLAY")}' does not answer; run with --headless or under xvfb-run");
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (o.Vsync) flags |= ConfigFlags.VSyncHint;
        if (o.Hidden) flags |= ConfigFlags.HiddenWindow;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(Math.Max(320, o.Width), Math.Max(240, o.Height), o.Title);
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("The game window could not be opened (no OpenGL 3.3 display); run with --headless");
        _open = true;
        // Escape is the game's back key, never "close the window".
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(320, 240);
        // Vsync paces a real display; the cap keeps a virtual one (no vsync) from spinning.
        Rl.SetTargetFPS(o.Vsync ? Math.Max(60, Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor())) : 0);
        var w = new RaylibWindow();
        if (o.Fullscreen && !o.Hidden) w.ToggleFullscreen();
        return w;
    }

    /// <summary>Shows a window opened hidden, full screen if asked.</summary>
    public void Show(bool fullscreen)
    {
        Rl.ClearWindowState(ConfigFlags.HiddenWindow);
        if (fullscreen) ToggleFullscreen();
    }

    private static nint _xConnection;

    /// <summary>
    /// Connects to the X display named by DISPLAY; true when it answered (or X cannot be asked).
    /// The connection is kept for the life of the game: an X server without clients resets itself
    /// (Xvfb under xvfb-run does), and a window opened during that reset makes raylib crash. So the
    /// game never lets its display go idle between two windows.
    /// </summary>
    private static unsafe bool X11DisplayAnswers()
    {
        if (_xConnection != 0) return true;
        // The library stays loaded: the window library uses it next.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return true;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)) return true;
        // A server that is just resetting (the previous game closed its window) answers a moment later.
        for (var attempt = 0; attempt < 20 && _xConnection == 0; attempt++)
        {
            if (attempt > 0) Thread.Sleep(50);
            _xConnection = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
        }
        return _xConnection != 0;
    }

    public int Width => Rl.GetScreenWidth();
    public int Height => Rl.GetScreenHeight();
    public bool Fullscreen => Rl.IsWindowState(ConfigFlags.BorderlessWindowMode) || Rl.IsWindowFullscreen();
    public bool CloseRequested => Rl.WindowShouldClose();

    public void ToggleFullscreen() => Rl.ToggleBorderlessWindowed();

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Rl.CloseWindow();
    }
}
