/*
 * Runs a menu scene through public methods that open panels, play sounds, pick levels and show
 * ads. Awake restores time and sound and finds the ad handler that Start's banner call needs. A
 * level pick goes through PickLevel, which refuses it or stores the level, swaps the banners and
 * schedules one of the delay methods to load the gameplay scene. Delayed steps are started with
 * Invoke by method name, and the interstitial methods call one another this way until an ad is
 * ready or the connection is gone. The flag _pickRefused links a refused pick to the
 * PlayafteradsLoading call that follows it.
 */
using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;
using HaulPark.Game.Ads;
using HaulPark.Game.Analytics;
using HaulPark.Game.State;

namespace HaulPark.Game.Menus;

/// <summary>
/// The controller of a menu scene: switches the menu panels, opens the transport and offroad
/// groups behind a short loading screen, asks before quitting, keeps a small banner up, and turns
/// a level card pick into the mode's gameplay scene five seconds later.
/// </summary>
public sealed class MainMenuManager_23 : Component
{
    /// <summary>
    /// EnableMenu closes these together before it opens one. The entry at index 1 must exist,
    /// because Awake opens it when the CalledByNext flag is set.
    /// </summary>
    public List<GameObject> Menus = [];
    public GameObject? loadingScreen;
    /// <summary>
    /// Covers the three seconds before the transport or offroad panel opens, while loadingScreen is
    /// the one shown after a level pick.
    /// </summary>
    public GameObject? loadingScreenAdd;
    public GameObject? exitpanel;
    public GameObject? mainmenu_panel;
    public GameObject? Main_Sound;
    public GameObject? buttonsound;
    public GameObject? buttonsound1;
    public GameObject? buttonsound_Selection;
    public GameObject? transportModeSelectionPanel;
    public GameObject? OffroadModeSelectionPanel;
    public GameObject? OffradLevelLock;
    public MediationHandler? mediation_;

    protected override void Awake()
    {
        // The menu always runs at normal speed and full volume, whatever the level left behind.
        Time.TimeScale = 1f;
        AudioListener.Volume = 1f;
        AudioListener.Pause = false;

        // The flag is cleared as it is read, so it opens the menu once and the next visit starts
        // normally. EnableMenu toggles, so Menus[1] has to be closed at this point to be opened.
        if (Settings.GetInt(Keys.CalledByNext, 0) == 1)
        {
            Settings.SetInt(Keys.CalledByNext, 0);
            EnableMenu(Menus[1]);
        }

        // This only turns the lock on: 5 shows it, while 6 leaves the object as the scene has it.
        // CheckOffroadLock sets it either way.
        if (Settings.GetInt(Keys.UnlockedLevels) <= 5 && OffradLevelLock) OffradLevelLock!.SetActive(true);

        mediation_ = FindObjectOfType<MediationHandler>();
    }

    protected override void Start() => ShowSmallBannar();

    // ---- panels ----------------------------------------------------------------------------

    /// <summary>Opens a closed panel alone; a panel that is already open is closed and nothing opens.</summary>
    public void EnableMenu(GameObject activeMenu)
    {
        if (!activeMenu.ActiveSelf)
        {
            // The panel to open may itself be in the list, so it is activated only after the whole
            // list is closed.
            foreach (var menu in Menus) menu.SetActive(false);
            loadingScreen?.SetActive(false);
            activeMenu.SetActive(true);
        }
        else
        {
            activeMenu.SetActive(false);
        }
    }

    public void BackBTN() => Runtime.Current.Scenes.LoadSceneAsync(SceneNames.MainMenu_KLO);

    public void PlayBTN()
    {
        Runtime.Current.Scenes.LoadSceneAsync(SceneNames.CarSelection_KLO);
        MenuEvents.Send("Start_Button");
    }

    public void TransportModeSelect()
    {
        loadingScreenAdd?.SetActive(true);
        // OpenTansPanel takes the loading screen down again. Invoke gets a method name, so the
        // target must keep matching it and take no arguments.
        Invoke(nameof(OpenTansPanel), 3f);
        MenuEvents.Send("Transport_Selected");
    }

    public void OffroadModeSelect()
    {
        loadingScreenAdd?.SetActive(true);
        Invoke(nameof(openoffroadPanel), 3f);
        MenuEvents.Send("OffRoad_Selected");
    }

    public void OpenTansPanel()
    {
        loadingScreenAdd?.SetActive(false);
        transportModeSelectionPanel?.SetActive(true);
    }

    public void openoffroadPanel()
    {
        loadingScreenAdd?.SetActive(false);
        OffroadModeSelectionPanel?.SetActive(true);
    }

    public void PlayafteradsLoading()
    {
        // A refusal holds back one call only: the flag is reset here, so the call after it shows
        // the loading screen again.
        if (_pickRefused)
        {
            _pickRefused = false;
            return;
        }
        loadingScreenAdd?.SetActive(false);
        loadingScreen?.SetActive(true);
    }

    public void CheckOffroadLock()
    {
        if (OffradLevelLock) OffradLevelLock!.SetActive(Unlocks.OffroadLockShown());
    }

    // ---- level picks -----------------------------------------------------------------------

    public void SelectLevel(int LevelIndex) => PickLevel(Modes.CarTransport, LevelIndex, nameof(delay));
    public void SelectLevelBike(int LevelIndexBike) => PickLevel(Modes.BikeTransport, LevelIndexBike, nameof(delaybike));
    public void SelectLevelParking(int LevelIndexParking) => PickLevel(Modes.CarParking, LevelIndexParking, nameof(delayparking));
    public void SelectLevelBikeParking(int LevelIndexBikeParking) => PickLevel(Modes.BikeParking, LevelIndexBikeParking, nameof(delaybikeparking));
    public void OFfroadLevels(int LevelIndex_Offroad) => PickLevel(Modes.Offroad, LevelIndex_Offroad, nameof(delay_offroad));

    /// <summary>Set when the last pick was refused, so the loading screen that follows the pick stays shut.</summary>
    private bool _pickRefused;

    /// <summary>
    /// The loader must name the method that loads this mode's GameplayScene, because Prepare takes
    /// the scene from mode while the switch runs the loader. SelectLevelBike(3), for example,
    /// stores 3 under bike transport's key and runs delaybike five seconds later.
    /// </summary>
    private void PickLevel(GameMode mode, int level, string loader)
    {
        // Null means the level may be played. The check comes before anything is stored, so a
        // refused pick keeps the earlier selection and starts no ad or load.
        if (Level.LevelRefusals.Problem(mode, level) is { } why)
        {
            // The card is marked once drawn; a pick before that is told here, and nothing loads.
            Level.LevelRefusals.LogRefusal(mode, level, why);
            _pickRefused = true;
            // In a scene without a notice object the refusal is only logged.
            FindObjectOfType<RefusedLevelNotice>()?.Show(new Level.LevelRefusals.Refusal(mode, level, why));
            return;
        }
        // Clears a refusal that PlayafteradsLoading has not used up, which would otherwise keep
        // the loading screen shut for this valid pick.
        _pickRefused = false;
        // Stored before Prepare is called, since the level is built during the wait and has to be
        // the one just picked.
        Settings.SetInt(mode.SelectedLevelKey, level);
        ShowInterstitial();
        ShowMediumBannar();
        HideSmallBannar();
        // The level loads whether or not an ad came up; the player never waits on the network.
        Invoke(loader, 5f);
        // The wait builds the level behind the menu, so its switch does not stand still.
        Runtime.Current.Scenes.Prepare(mode.GameplayScene);
    }

    /// <summary>
    /// The delay methods are reached by name from PickLevel's Invoke, so renaming one means
    /// changing its nameof as well.
    /// </summary>
    public void delay() => Runtime.Current.Scenes.LoadScene(Modes.CarTransport.GameplayScene);
    public void delaybike() => Runtime.Current.Scenes.LoadScene(Modes.BikeTransport.GameplayScene);
    public void delayparking() => Runtime.Current.Scenes.LoadScene(Modes.CarParking.GameplayScene);
    public void delaybikeparking() => Runtime.Current.Scenes.LoadScene(Modes.BikeParking.GameplayScene);
    public void delay_offroad() => Runtime.Current.Scenes.LoadScene(Modes.Offroad.GameplayScene);

    // ---- quitting --------------------------------------------------------------------------

    public void QuitPannel()
    {
        // No() reverses the panel and banner changes made here.
        exitpanel?.SetActive(true);
        mainmenu_panel?.SetActive(false);
        ShowInterstitial();
        ShowMediumBannar();
        HideSmallBannar();
        MenuEvents.Send("MainMenu_Exit_");
    }

    public void QuitGame()
    {
        Runtime.Current.Quit();
        MenuEvents.Send("MainMenu_ExitYes_");
    }

    public void No()
    {
        exitpanel?.SetActive(false);
        mainmenu_panel?.SetActive(true);
        // If the small banner is not ready, this call only requests a load and shows nothing
        // itself.
        ShowSmallBannar();
        HideMediumBannar();
        MenuEvents.Send("MainMenu_ExitNo_");
    }

    // ---- sounds ----------------------------------------------------------------------------

    public void buttonaudio() => buttonsound?.GetComponent<AudioSource>()?.Play();
    public void buttonaudio2() => buttonsound1?.GetComponent<AudioSource>()?.Play();

    public void buttonaudio_Selection()
    {
        Main_Sound?.SetActive(false);
        // The object is activated before Play because it may start inactive.
        buttonsound_Selection?.SetActive(true);
        buttonsound_Selection?.GetComponent<AudioSource>()?.Play();
    }

    // ---- ads -------------------------------------------------------------------------------

    public void ShowInterstitial()
    {
        // Offline, this returns without a retry, which also ends a running retry chain.
        if (!MediationHandler.IsOnline) return;
        var ads = MenuEvents.Ads;
        if (ads is not null && ads.IsInterstitialAdReady())
        {
            ads.ShowInterstitial();
            // Requests the next ad shortly after this one is shown, so a later call can find it
            // ready.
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
        MenuEvents.Ads?.LoadInterstitial();
        // ShowInterstitial comes back here while no ad is ready, so the two repeat every 1.5
        // seconds while online, with a new load request each time. An ad that becomes ready after
        // 4 seconds is shown at the 4.5 second try.
        Invoke(nameof(ShowInterstitial), 1.5f);
    }

    public void LoadInterstitial()
    {
        // The connection is checked again because this can run 1.2 seconds after the ad was shown.
        if (!MediationHandler.IsOnline) return;
        MenuEvents.Ads?.LoadInterstitial();
    }

    public void ShowSmallBannar()
    {
        // Uses the handler found in Awake; without one, or offline, nothing happens.
        if (!mediation_ || !MediationHandler.IsOnline) return;
        if (mediation_!.IsSmallBannerReady()) mediation_.ShowSmallBanner(BannerPosition.Top);
        else mediation_.LoadSmallBanner();
    }

    /// <summary>
    /// These three go through MenuEvents.Ads, not mediation_, and do not check the connection here;
    /// with no Ads object they do nothing.
    /// </summary>
    public void ShowMediumBannar() => MenuEvents.Ads?.ShowMediumBanner(BannerPosition.BottomLeft);
    public void HideSmallBannar() => MenuEvents.Ads?.HideSmallBannerEvent();
    public void HideMediumBannar() => MenuEvents.Ads?.HideMediumBannerEvent();
}
