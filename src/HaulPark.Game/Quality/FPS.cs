using HaulPark.Engine.Core;

namespace HaulPark.Game.Quality;

/// <summary>Frame-time overlay with a chosen size (<see cref="Fontsize"/> thirtieths of the screen height) and colour.</summary>
public sealed class FPS : Component
{
    /// <summary>Smoothed frame time in seconds.</summary>
    public float deltaTime;
    public int Fontsize = 2;
    public Color TextColor = Color.White;

    protected override void Update() => deltaTime = FrameTimeLabel.Smooth(deltaTime);

    protected override void OnGUI()
    {
        var h = Runtime.Current.Screen.Height;
        FrameTimeLabel.Draw(deltaTime, h * Fontsize / 30, h * 2 / 30, TextColor);
    }
}
