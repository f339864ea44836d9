using System.Collections;
using System.Globalization;
using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;

namespace HaulPark.Game.State;

/// <summary>
/// The loading screen: loads the main menu in the background while the bar fills at a tenth of
/// its length per second, and lets the menu in only once the load is ready and the bar is full,
/// so the screen stays at least 10 s however fast the load is. A key press or a click fills the
/// rest of the bar at once, as soon as the menu is ready (a press before then waits for it); a
/// player who skipped the splash has pressed already.
/// </summary>
public sealed class MyLoading : Component
{
    public Slider loadingSlider = null!;
    public Text loadingText = null!;

    /// <summary>Class-wide: the player skipped the splash, so the bar is skipped too once the menu is ready.</summary>
    // Kept on the run, so every launch starts from these values.
    private sealed class RunState
    {
        public bool skipRequested;
    }

    private static RunState ThisRun => GameRun.State<RunState>();

    public static bool skipRequested { get => ThisRun.skipRequested; set => ThisRun.skipRequested = value; }

    private readonly SkipPress _skip = new();

    protected override void Start() => StartCoroutine(LoadMainMenu());

    private IEnumerator LoadMainMenu()
    {
        yield return null;
        var load = Runtime.Current.Scenes.LoadSceneAsync(SceneNames.MainMenu);
        if (load is not null) load.AllowSceneActivation = false;
        // A load that never becomes ready (or could not start) leaves the bar full and waiting.
        while (load is not { IsDone: true })
        {
            loadingSlider.Value += 0.1f * Time.DeltaTime;
            skipRequested |= _skip.PressedThisFrame();
            if (skipRequested && load is not null && load.Progress >= 0.9f && loadingSlider.Value < 1f)
            {
                loadingSlider.Value = 1f;
                skipRequested = false;
                Log.Info("loading bar skipped");
            }
            loadingText.Value = PercentText(loadingSlider.Value);
            if (load is not null && load.Progress >= 0.9f && loadingSlider.Value == 1f) load.AllowSceneActivation = true;
            yield return null;
        }
    }

    /// <summary>"&lt;size=55&gt;N%&lt;/size&gt;" with N the bar's fill in whole percent.</summary>
    public static string PercentText(float fill)
        => string.Format(CultureInfo.InvariantCulture, "<size=55>{0}%</size>", (fill * 100f).ToString("0", CultureInfo.InvariantCulture));
}
