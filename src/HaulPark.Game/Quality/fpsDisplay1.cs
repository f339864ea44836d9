/*
 * Smooths the frame time in Update and draws it from OnGUI.
 */
using HaulPark.Engine.Core;

namespace HaulPark.Game.Quality;

/// <summary>Large white frame-time overlay.</summary>
public sealed class fpsDisplay1 : Component
{
    /// <summary>Smoothed frame time in seconds.</summary>
    public float deltaTime;

    protected override void Update() => deltaTime = FrameTimeLabel.Smooth(deltaTime);

    protected override void OnGUI()
    {
        var h = Runtime.Current.Screen.Height;
        // Integer division: a screen height of 1080 gives font size 108, strip height 21.
        FrameTimeLabel.Draw(deltaTime, h * 2 / 20, h * 2 / 100, Color.White);
    }
}
