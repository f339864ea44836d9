using System.Globalization;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Game.Ads;
using HaulPark.Game.Analytics;
using HaulPark.Game.State;

namespace HaulPark.Game.Level;

/// <summary>
/// The heads-up display of a level, and the registry of the level being played: it copies the
/// level's index from the scene's <see cref="LevelSession"/> when the scene is created, and shows
/// the session's screen, whose objects the game manager, the timer, the targets and the hazards
/// switch. It is the one place where a level is paused, resumed, restarted, left, advanced, won and
/// lost, and it places the ads and sends the analytics event of each of those moments.
/// </summary>
/// <remarks>
/// The five modes share this design; each controller says what its mode does differently through
/// the members it overrides. The player can also use the keyboard: Esc pauses and resumes, R
/// restarts from the pause and result panels, Enter presses the open panel's focused button (the
/// complete panel opens on NEXT; the gamepad's Start button pauses and resumes too),
/// and a level in progress pauses itself when the window loses focus.
/// </remarks>
public abstract class LevelHud : Component
{
    // ---- registry fields (the level's screen unless the scene author sets them) -----------------
    // Each reads the part of the session's screen of the same role; one that is set holds instead.

    /// <summary>The pause button.</summary>
    public GameObject? Pause { get => _pause ?? Screen?.Pause; set => _pause = value; }

    /// <summary>The countdown display.</summary>
    public GameObject? Timer { get => _timer ?? Screen?.Timer; set => _timer = value; }

    public GameObject? CompletePannel { get => _complete ?? Screen?.CompletePanel; set => _complete = value; }
    public GameObject? FailPannel { get => _fail ?? Screen?.FailPanel; set => _fail = value; }

    /// <summary>The parking banner; its image fills while a parked vehicle waits for the win.</summary>
    public GameObject? ParkingImage { get => _parkingImage ?? Screen?.ParkingImage; set => _parkingImage = value; }

    // ---- screen fields -----------------------------------------------------------------------

    public GameObject? PausePannel { get => _pausePanel ?? Screen?.PausePanel; set => _pausePanel = value; }
    public GameObject? starparticles { get => _stars ?? Screen?.StarEffect; set => _stars = value; }

    /// <summary>The object carrying the vehicle camera; the reset button resets the vehicle it follows.</summary>
    public GameObject? cam;

    /// <summary>The button click sound.</summary>
    public GameObject? audio { get => _audio ?? Screen?.Click; set => _audio = value; }

    public Text? LevelNumText { get => _levelNumber ?? Screen?.LevelNumber; set => _levelNumber = value; }

    /// <summary>The level number shown to the player: the level index + 1.</summary>
    public int selectlevelshow;

    /// <summary>The scene's ad mediation component, when it has one.</summary>
    public MediationHandler? mediation_;

    /// <summary>The fail panel's line that says why the level was lost.</summary>
    public Text? failReasonText { get => _failReasonText ?? Screen?.FailReason; set => _failReasonText = value; }

    /// <summary>Why the level was lost, once it has been.</summary>
    public LevelFailReason failReason;

    /// <summary>The ad pause screen between the complete panel's next and the next level.</summary>
    public GameObject? NextAdBreak { get => _nextAdBreak ?? Screen?.NextAdBreak; set => _nextAdBreak = value; }

    /// <summary>The ad pause screen between a result panel's restart and the level again.</summary>
    public GameObject? RestartAdBreak { get => _restartAdBreak ?? Screen?.RestartAdBreak; set => _restartAdBreak = value; }

    private GameObject? _pause, _timer, _complete, _fail, _parkingImage, _pausePanel, _stars, _audio, _nextAdBreak, _restartAdBreak;
    private Text? _levelNumber, _failReasonText;
    private LevelSession? _session;

    /// <summary>The level this display shows: the session of its scene, once there is one.</summary>
    protected LevelSession? Session => _session ??= LevelSession.Of(this);

    /// <summary>The level's screen, as its builder made it.</summary>
    protected LevelScreen? Screen => Session?.Screen;

    private bool _hadFocus = true;
    private bool _successShown;
    private GameObject? _break;
    private Action? _afterBreak;

    // ---- what the mode supplies --------------------------------------------------------------

    /// <summary>The mode this display plays: keys, level count, gameplay scene.</summary>
    protected abstract GameMode Mode { get; }

    /// <summary>The 0-based level index read on creation.</summary>
    public abstract int Level { get; }

    /// <summary>Sets the class-wide <c>instance</c> and copies the level index from the session.</summary>
    protected abstract void Register(int storedLevel);

    /// <summary>The game manager of this mode in the running scene, when there is one.</summary>
    protected abstract LevelGameManager? Manager { get; }

    /// <summary>Prefix of the pause and resume events.</summary>
    protected virtual string PausedEvent => "Pause_Level_Mode_";
    protected virtual string ResumedEvent => "Resume_Level_Mode_";
    protected virtual string HomeEvent => "Home_Level_Mode_";
    protected virtual string StartEvent => "Start_Mode_";

    /// <summary>Whether the buttons of this display play the click.</summary>
    protected virtual bool Clicks => true;

    /// <summary>
    /// The time scale behind the pause panel: 0, in every mode. A paused level is frozen (countdown,
    /// vehicle, pickups and knocks), so a player who leaves the window comes back to the level as
    /// it was; only the fail panel keeps its slow motion.
    /// </summary>
    private const float PauseTimeScale = 0f;

    protected virtual float TimesUpTimeScale => 0.3f;
    protected virtual float FailTimeScale => 0.3f;

    /// <summary>Whether <see cref="OnFail"/> sets its time scale before the ad requests.</summary>
    protected virtual bool FailScalesBeforeAds => false;

    /// <summary>Whether pause switches the driving controls off (and resume on again).</summary>
    protected virtual bool PauseStopsControls => true;

    /// <summary>Delay of the star effect after the win.</summary>
    protected abstract float StarDelay { get; }

    /// <summary>Whether the star effect asks for the interstitial.</summary>
    protected virtual bool StarsAskForInterstitial => true;

    // ---- creation and start -------------------------------------------------------------------

    protected override void Awake()
    {
        Register(LevelSession.IndexFor(this, Mode));
        mediation_ = FindObjectOfType<MediationHandler>();
        AfterCreation();
    }

    /// <summary>A mode's further creation steps.</summary>
    protected virtual void AfterCreation() { }

    protected override void Start()
    {
        ShowLevelNumber();
        SetHandling();
        StartExtras();
        ShowSmallBannar();
        if (HidesMediumBannerOnStart) HideMediumBannar();
        Send(StartEvent);
    }

    protected void ShowLevelNumber()
    {
        selectlevelshow = Level + 1;
        if (LevelNumText is not null) LevelNumText.Value = selectlevelshow.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Writes the vehicle handling type this mode's level asks for (or leaves it).</summary>
    protected virtual void SetHandling() { }

    /// <summary>What a mode starts besides the banner: its siren, its start effect timer.</summary>
    protected virtual void StartExtras() { }

    protected virtual bool HidesMediumBannerOnStart => true;

    // ---- the keyboard and the window ------------------------------------------------------------

    protected override void Update()
    {
        BuildWhatFollowsAhead();
        if (_afterBreak is not null)
        {
            // The break screen holds the keys until it has closed and the ad it showed is gone.
            if (IsShown(_break) || AdOnScreen) return;
            var then = _afterBreak;
            _afterBreak = null;
            then();
            return;
        }
        var focus = Runtime.Current.HasFocus;
        var lostFocus = _hadFocus && !focus;
        _hadFocus = focus;

        if (lostFocus && IsDriving)
        {
            PauseButton();
            return;
        }
        var actions = Runtime.Current.Actions;
        if (actions.Pressed(InputAction.Pause))
        {
            if (IsShown(PausePannel)) ResumeButton();
            else if (IsDriving) PauseButton();
        }
        else if (actions.Pressed(InputAction.Restart))
        {
            if (IsShown(PausePannel) || IsShown(CompletePannel) || IsShown(FailPannel)) RestartButton();
        }
        else if (actions.Pressed(InputAction.Next))
        {
            // Enter presses the focused button of the open panel (the complete panel opens on
            // NEXT); only a complete panel that gave no button the focus takes Enter here.
            var es = Runtime.Current.EventSystem;
            if (IsShown(CompletePannel) && !(es.FocusVisible && es.Focused is { } f && f)) NextLevelButton();
        }
    }

    /// <summary>
    /// The player is at the wheel: the pause button is up and no panel covers the level (the first
    /// level's instruction panel included, which holds the game at a standstill on its own).
    /// </summary>
    public bool IsDriving
        => IsShown(Pause) && !IsShown(PausePannel) && !IsShown(CompletePannel) && !IsShown(FailPannel) && !InstructionsOpen;

    /// <summary>The first level's instruction panel is up: the level has not begun yet.</summary>
    public bool InstructionsOpen => Manager is { } m && IsShown(m.instruction_Panal);

    protected static bool IsShown(GameObject? o) => o is not null && o && o.ActiveInHierarchy;

    // ---- pause and resume ----------------------------------------------------------------------

    public void PauseButton()
    {
        VehiclePartWhilePaused(false);
        Click();
        Time.TimeScale = PauseTimeScale;
        // A pause is not the end of the attempt: the vehicles parked so far stay counted, or a
        // transport level paused between its two parks could never be won.
        PausePannel?.SetActive(true);
        if (PauseStopsControls) SetControls(false);
        ShowInterstitial();
        ShowMediumBannar();
        HideSmallBannar();
        Send(PausedEvent);
    }

    public void ResumeButton()
    {
        VehiclePartWhilePaused(true);
        Click();
        Time.TimeScale = 1f;
        PausePannel?.SetActive(false);
        if (PauseStopsControls) SetControls(true);
        HideMediumBannar();
        ShowSmallBannar();
        Send(ResumedEvent);
    }

    /// <summary>The part of the vehicle a mode hides behind the pause panel (none by default).</summary>
    protected virtual void VehiclePartWhilePaused(bool active) { }

    // ---- restart, home, next --------------------------------------------------------------------

    public void RestartButton()
    {
        if (InAdBreak) return;
        Click();
        if ((IsShown(CompletePannel) || IsShown(FailPannel)) && !IsShown(PausePannel) && BeginAdBreak(RestartAdBreak, Restart)) return;
        Restart();
    }

    private void Restart()
    {
        Runtime.Current.Scenes.LoadSceneAsync(GameObject.Scene.BuildIndex);
        SetControls(true);
        Time.TimeScale = 1f;
        StaticVariable.count = 0;
        Send("Restart_Level_Mode_");
    }

    public void HomeButton()
    {
        Click();
        // The menu puts the time scale back to 1 itself.
        Runtime.Current.Scenes.LoadScene(SceneNames.CarSelection_KLO);
        StaticVariable.count = 0;
        HideMediumBannar();
        Send(HomeEvent);
    }

    public void NextLevelButton()
    {
        if (InAdBreak) return;
        Click();
        if (IsShown(CompletePannel) && BeginAdBreak(NextAdBreak, NextLevel)) return;
        NextLevel();
    }

    /// <summary>Whether the next button moves on from this level, and the index it then writes first.</summary>
    private bool NextActs(out int next)
    {
        // The level being played; the store gets the next one.
        var stored = Level;
        next = stored + 1;
        return stored >= 0 && stored < Mode.NextLevelActsBelow;
    }

    private void NextLevel()
    {
        var mode = Mode;
        // The level the mode's key holds once this is done.
        var selected = Level;
        if (NextActs(out var next))
        {
            BeforeNextLevel();
            Settings.SetInt(mode.SelectedLevelKey, next);
            selected = next;
            Time.TimeScale = 1f;
            StaticVariable.count = 0;
            if (next >= mode.LevelCount)
            {
                // After the last level: offroad starts over at its first level, the others hand
                // the first level of another mode back to the player.
                if (mode.SelectedAfterLast < mode.LevelCount)
                {
                    Settings.SetInt(mode.SelectedLevelKey, mode.SelectedAfterLast);
                    selected = mode.SelectedAfterLast;
                }
                if (mode.ResetAfterLast is { } other) Settings.SetInt(other, 0);
                Runtime.Current.Scenes.LoadScene(SceneNames.CarSelection_KLO);
            }
            else
            {
                Runtime.Current.Scenes.LoadScene(mode.GameplayScene);
            }
        }
        else if (!NextLevelEventWhenIdle)
        {
            return;
        }
        AfterNextLevel(selected);
        Send("Next_Level_Mode_");
    }

    // ---- building what follows ahead ---------------------------------------------------------------

    private enum Ahead { None, Next, Restart }

    private Ahead _ahead;

    /// <summary>
    /// In a window, a result panel on the screen starts building the scene its main button goes
    /// to behind it: the complete panel the next level (read with the index its next button will
    /// write), the fail panel this level again. The switch then only tears down and wakes; the
    /// scene manager throws the build away if the index written is another or a setting it read
    /// changes meanwhile. Headless runs build nothing ahead.
    /// </summary>
    private void BuildWhatFollowsAhead()
    {
        var scenes = Runtime.Current.Scenes;
        if (scenes.Pacer is null) return;
        if (_ahead != Ahead.Next && IsShown(CompletePannel))
        {
            _ahead = Ahead.Next;
            // After the last level the button goes back to the car selection: nothing to build.
            if (NextActs(out var next) && next < Mode.LevelCount)
                scenes.Prepare(Mode.GameplayScene, new Dictionary<string, object>(StringComparer.Ordinal) { [Mode.SelectedLevelKey] = next });
        }
        else if (_ahead == Ahead.None && IsShown(FailPannel))
        {
            _ahead = Ahead.Restart;
            scenes.Prepare(GameObject.Scene.Name);
        }
    }

    // ---- the ad break ------------------------------------------------------------------------------

    /// <summary>A result panel's next or restart is waiting for its ad break to end.</summary>
    public bool InAdBreak => _afterBreak is not null;

    /// <summary>A full-screen ad (or the consent form) covers the game: what is on the screen, not what a callback last said.</summary>
    private static bool AdOnScreen => Engine.Sdk.Overlay.SdkOverlay.Current.HasModal;

    /// <summary>
    /// Opens the ad pause screen <paramref name="panel"/> and runs <paramref name="then"/> once it
    /// has closed itself and the interstitial it showed has been closed. Only online, with the ad
    /// layer running: a break without an ad to show would only keep the player waiting.
    /// </summary>
    private bool BeginAdBreak(GameObject? panel, Action then)
    {
        if (panel is null || !panel || mediation_ is null || !mediation_ || !MediationHandler.IsOnline) return false;
        _break = panel;
        _afterBreak = then;
        panel.SetActive(true);
        return true;
    }

    /// <summary>Offroad's button sends nothing when it does not act.</summary>
    protected virtual bool NextLevelEventWhenIdle => true;

    /// <summary>Extra log lines of a mode around its next-level step; after it, with the level the mode's key now holds.</summary>
    protected virtual void BeforeNextLevel() { }
    protected virtual void AfterNextLevel(int selected) { }

    // ---- the results ---------------------------------------------------------------------------

    /// <summary>
    /// The level is won: complete panel, star effect, success event and ads, by mode. A level shows
    /// one result: after a loss, or a second time, this does nothing.
    /// </summary>
    public void SuccessPannel()
    {
        if (!ClaimWin() || _successShown) return;
        _successShown = true;
        ShowSuccess();
    }

    /// <summary>The mode's steps of the win.</summary>
    protected abstract void ShowSuccess();

    /// <summary>What the level has come to so far: nothing yet, won or lost. The first result stands.</summary>
    public LevelResult Result { get; private set; }

    public bool HasResult => Result != LevelResult.None;

    /// <summary>
    /// An objective has seen the winning park: from now on a time-up or a failure is not shown, and
    /// the countdown holds. False when the level was already lost, and then the win must not follow.
    /// </summary>
    public bool ClaimWin()
    {
        if (Result == LevelResult.Lost) return false;
        Result = LevelResult.Won;
        return true;
    }

    /// <summary>The level is lost, unless it already has a result.</summary>
    private bool ClaimLoss()
    {
        if (Result != LevelResult.None) return false;
        Result = LevelResult.Lost;
        return true;
    }

    /// <summary>A second chance after a time-up (the countdown armed again): the loss is withdrawn; a win stays.</summary>
    public void Reopen()
    {
        if (Result == LevelResult.Lost) Result = LevelResult.None;
    }

    /// <summary>A fail volume shows the fail panel alone, without the steps of <see cref="OnFail"/>; a level that already has a result keeps it.</summary>
    public void ShowFailPanelOnly()
    {
        if (ClaimLoss()) FailPannel?.SetActive(true);
    }

    public void starforwait()
    {
        starparticles?.SetActive(true);
        if (StarsAskForInterstitial) ShowInterstitial();
        ShowMediumBannar();
        HideSmallBannar();
    }

    /// <summary>Schedules the star effect and switches off the won level's objects.</summary>
    protected void StarsAndLevelOff()
    {
        Invoke(nameof(starforwait), StarDelay);
        LevelRootOff();
    }

    protected void LevelRootOff()
    {
        var manager = Manager;
        if (manager is null) return;
        LevelLists.At(manager.Levels, Level, "Levels", this)?.SetActive(false);
    }

    public void OnTimesUp()
    {
        if (!ClaimLoss()) return;
        ShowFailReason(LevelFailReason.TimeUp);
        StaticVariable.count = 0;
        FailPannel?.SetActive(true);
        SetControls(false);
        Time.TimeScale = TimesUpTimeScale;
        ShowInterstitial();
        ShowMediumBannar();
        HideSmallBannar();
        Send("Fail_Level_Mode_");
    }

    /// <summary>The level is lost for a reason the fail panel names.</summary>
    public void OnFail(LevelFailReason reason)
    {
        // A level that already has a result keeps it, and the reason it was given.
        if (Result != LevelResult.None) return;
        ShowFailReason(reason);
        OnFail();
    }

    public void OnFail()
    {
        if (!ClaimLoss()) return;
        if (failReason == LevelFailReason.Unknown) ShowFailReason(LevelFailReason.Unknown);
        FailPannel?.SetActive(true);
        StaticVariable.count = 0;
        SetControls(false);
        if (FailScalesBeforeAds) Time.TimeScale = FailTimeScale;
        ShowInterstitial();
        ShowMediumBannar();
        HideSmallBannar();
        if (!FailScalesBeforeAds) Time.TimeScale = FailTimeScale;
        AfterFail();
        Send("Fail_Level_Mode_");
    }

    /// <summary>A mode's further failure step.</summary>
    protected virtual void AfterFail() { }

    private void ShowFailReason(LevelFailReason reason)
    {
        failReason = reason;
        if (failReasonText is not null) failReasonText.Value = LevelFailReasons.Line(reason);
    }

    // ---- small operations bound in the scene ---------------------------------------------------

    /// <summary>Sets the vehicle the camera on <see cref="cam"/> follows upright again.</summary>
    public void ResetPosition()
    {
        if (VehiclePackage.CameraTarget(cam) is { } vehicle) VehiclePackage.ResetVehicle(vehicle);
    }

    // ---- shared pieces ---------------------------------------------------------------------------

    protected void Click()
    {
        if (!Clicks) return;
        audio?.GetComponent<AudioSource>()?.Play();
    }

    /// <summary>The game manager's on-screen driving controls.</summary>
    protected void SetControls(bool on)
    {
        if (Manager is { } m) m.CarController?.SetActive(on);
    }

    /// <summary>Sends "prefix + mode name + _Level_ + index" and writes the same line to the log.</summary>
    protected void Send(string prefix)
    {
        var name = CustomAnalytics.LevelEventName(prefix, Level);
        CustomAnalytics.AnalyticsLog(name);
        Log.Info(name);
    }

    // ---- ads -------------------------------------------------------------------------------------

    /// <summary>The ad manager of the run, when one is running.</summary>
    private static AdmobAdsManager? Ads => AdmobAdsManager.Instance is { } m && m ? m : null;

    public void ShowSmallBannar()
    {
        if (mediation_ is null || !mediation_ || !MediationHandler.IsOnline) return;
        if (mediation_.IsSmallBannerReady()) mediation_.ShowSmallBanner(BannerPosition.Top);
        else mediation_.LoadSmallBanner();
    }

    public void ShowMediumBannar() => Ads?.ShowMediumBanner(BannerPosition.BottomLeft);
    public void HideMediumBannar() => Ads?.hideMediumBanner();
    public void HideSmallBannar() => Ads?.hideSmallBanner();

    /// <summary>Shows a ready interstitial, or loads one and tries again 1.5 s later until one shows.</summary>
    public void ShowInterstitial()
    {
        if (!MediationHandler.IsOnline) return;
        if (Ads is { } ads && ads.IsInterstitialAdReady())
        {
            ads.ShowInterstitial();
            Invoke(nameof(LoadInterstitial), 1.2f);
        }
        else
        {
            LoadAndShowInterstitial();
        }
    }

    public void LoadAndShowInterstitial()
    {
        if (!MediationHandler.IsOnline) return;
        Ads?.LoadInterstitial();
        Invoke(nameof(ShowInterstitial), 1.5f);
    }

    public void LoadInterstitial()
    {
        if (!MediationHandler.IsOnline) return;
        Ads?.LoadInterstitial();
    }
}

/// <summary>How a level has ended so far.</summary>
public enum LevelResult
{
    None,
    Won,
    Lost,
}
