using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;

namespace HaulPark.Game.State;

/// <summary>
/// The splash: the studio picture fades in and out, then the title picture, then the loading
/// screen. Timeline from creation: 0 s "fadeout" (studio picture shows), 4 s "fadein", 7 s title
/// picture and "fadeout", 11 s "fadein" and build index 1. Played once per run: coming back to the
/// splash later goes straight on to the loading screen. A key press or a click skips the pictures
/// that are left, and the loading bar once the menu is ready (after the consent question, which
/// comes first, has been answered).
/// </summary>
public sealed class StartImagecontroller : Component
{
    /// <summary>The full-screen picture; its animator knows the triggers "fadeout" and "fadein".</summary>
    public GameObject startimage = null!;

    /// <summary>The privacy notice panel with the agree and privacy buttons.</summary>
    public GameObject PrivacyObj = null!;

    /// <summary>The title picture of the second half.</summary>
    public Sprite GameImg = null!;

    /// <summary>The studio's privacy-policy page (https only).</summary>
    public string privacyPolicyUrl = "";

    /// <summary>1 once the splash has played in this run.</summary>
    // Kept on the run, so every launch starts from these values.
    private sealed class RunState
    {
        public int firstcount;
    }

    private static RunState ThisRun => GameRun.State<RunState>();

    public static int firstcount { get => ThisRun.firstcount; set => ThisRun.firstcount = value; }

    private readonly SkipPress _skip = new();
    private bool _playing;

    protected override void Awake()
    {
        if (firstcount != 0)
        {
            Runtime.Current.Scenes.LoadScene(SceneNames.AfterSplashIndex);
            return;
        }
        firstcount = 1;
        _playing = true;
        PrivacyObj.SetActive(false);
        startimage.SetActive(true);
        Trigger("fadeout");
        Invoke(nameof(companyimagefadein), 4f);
    }

    public void companyimagefadein()
    {
        Trigger("fadein");
        Invoke(nameof(load_gameimage), 3f);
    }

    public void load_gameimage()
    {
        startimage.GetComponent<Image>()!.Sprite = GameImg;
        Trigger("fadeout");
        Invoke(nameof(gameimagefadein), 4f);
    }

    public void gameimagefadein()
    {
        _playing = false;
        Trigger("fadein");
        Runtime.Current.Scenes.LoadScene(SceneNames.AfterSplashIndex);
    }

    protected override void Update()
    {
        if (!_skip.PressedThisFrame() || !_playing || PrivacyObj.ActiveInHierarchy) return;
        // The player has seen enough: the pictures still to come are left out.
        _playing = false;
        CancelInvoke();
        Log.Info("splash skipped");
        MyLoading.skipRequested = true;
        Runtime.Current.Scenes.LoadScene(SceneNames.AfterSplashIndex);
    }

    /// <summary>The notice's agree button: remember the answer and carry on with the pictures.</summary>
    public void On_AgreeButton()
    {
        Settings.SetInt(Keys.GDPRConsentAd, 1);
        PrivacyObj.SetActive(false);
        startimage.SetActive(true);
        Trigger("fadeout");
        Invoke(nameof(companyimagefadein), 3f);
    }

    /// <summary>The notice's privacy button: the policy page in the player's browser.</summary>
    public void On_PrivacyButton() => WebBrowser.Of(Runtime.Current).OpenHttps(privacyPolicyUrl);

    private void Trigger(string name) => startimage.GetComponent<Animator>()!.SetTrigger(name);
}
