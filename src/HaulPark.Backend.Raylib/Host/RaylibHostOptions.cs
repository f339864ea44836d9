namespace HaulPark.Backend.Raylib.Host;

/// <summary>How the window opens and what the executable hooks into the loop.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool Vsync { get; init; } = true;
    public string Title { get; init; } = "Haul & Park";

    /// <summary>The window opens unseen, and full screen only when shown (<see cref="RaylibWindow.Show"/>).</summary>
    public bool Hidden { get; init; }

    /// <summary>Where F12 writes its pictures; null: F12 does nothing.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>Written with the last frame when the loop ends (--screenshot).</summary>
    public string? FinalScreenshot { get; init; }

    /// <summary>Try the sound device (off for tests that only look at pictures).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Read the keyboard, mouse and gamepad; off when an input script alone plays.</summary>
    public bool PhysicalInput { get; init; } = true;

    /// <summary>Asked before every frame; false ends the loop (--seconds, --frames, a failed script).</summary>
    public Func<bool>? KeepRunning { get; init; }

    /// <summary>After the window's input is read and before the frame runs (input scripts).</summary>
    public Action? BeforeFrame { get; init; }

    /// <summary>Each drawing pass made to finish before its end is told (a trace timing the passes).</summary>
    public bool FencePasses { get; init; }

    /// <summary>After every frame has been presented.</summary>
    public Action? AfterFrame { get; init; }
}
