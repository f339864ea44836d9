using HaulPark.Engine.Core;
using HaulPark.Engine.Input;

namespace HaulPark.Game.Quality;

/// <summary>
/// F3 shows or hides the frame-time overlay that rides on the same object, so a player who
/// wonders about a stutter can look without any menu; "ShowFps" keeps the choice for next time.
/// </summary>
public sealed class FrameRateHotkey : Component
{
    public const string Key = "ShowFps";

    protected override void Start()
    {
        if (GetComponent<FPS>() is { } overlay) overlay.Enabled = Engine.Storage.Settings.GetInt(Key) == 1;
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Engine.Input.Key.F3) || GetComponent<FPS>() is not { } overlay) return;
        overlay.Enabled = !overlay.Enabled;
        Engine.Storage.Settings.SetInt(Key, overlay.Enabled ? 1 : 0);
    }
}
