using HaulPark.Content.Scenes;
using HaulPark.Game.Quality;

namespace HaulPark.Content.Prefabs;

/// <summary>
/// The frame-time overlay behind F3, one per run: the splash puts it on its quality monitor, and a
/// run that starts in another scene (the command line's --scene) gets it on an object of its own,
/// so F3 answers in every scene, from the keyboard or an input script alike.
/// </summary>
public static class FrameTimeOverlay
{
    private static bool Exists => EngineObject.FindObjectOfType<FrameRateHotkey>(includeInactive: true) is { } h && h;

    /// <summary>Puts the overlay (off until the player asks for it) and its hotkey on <paramref name="host"/>, unless the run has them.</summary>
    public static void AddTo(GameObject host)
    {
        if (Exists) return;
        var overlay = host.AddComponent<FPS>();
        overlay.Enabled = false;
        overlay.Fontsize = 1;
        overlay.TextColor = new Color(1f, 1f, 0.6f);
        host.AddComponent<FrameRateHotkey>();
    }

    /// <summary>Makes sure the run has the overlay, on an object that outlives scene loads.</summary>
    public static void Ensure()
    {
        if (Exists) return;
        var go = new GameObject("FrameTimeOverlay");
        go.AddComponent<KeepAcrossScenes>();
        AddTo(go);
    }
}
