using HaulPark.Backend.Raylib.Host;
using HaulPark.Engine.Core;

namespace HaulPark.EndToEnd.Tests;

/// <summary>
/// A window test's loop: the raylib host at a fixed size, silent, with no physical input, running
/// until <paramref name="keepRunning"/> says stop.
/// </summary>
internal static class TestWindow
{
    public static void Run(Runtime rt, int width, int height, Func<bool> keepRunning, Action? beforeFrame = null,
        Action? afterFrame = null, bool vsync = false, string? finalScreenshot = null)
        => RaylibHost.Run(rt, new RaylibHostOptions
        {
            Width = width,
            Height = height,
            Audio = false,
            Vsync = vsync,
            PhysicalInput = false,
            FinalScreenshot = finalScreenshot,
            KeepRunning = keepRunning,
            BeforeFrame = beforeFrame,
            AfterFrame = afterFrame,
        });
}
