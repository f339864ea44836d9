using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Game.State;

namespace HaulPark.Game.Menus;

/// <summary>
/// Ways between the menu scenes that the main menu's own operations do not cover: the garage, a
/// mode chosen on the main menu's transport panel, and the offroad panel's world choice, both of
/// which land in the selection hub on the right screen.
/// </summary>
public sealed class MenuRoute : Component
{
    /// <summary>The hub's mode button (1..7) to press on arrival; 0: none.</summary>
    // Kept on the run, so every launch starts from these values.
    private sealed class RunState
    {
        public int _pendingModeButton;
        public bool _pendingOffroadGrid;
    }

    private static RunState ThisRun => GameRun.State<RunState>();

    private static int _pendingModeButton { get => ThisRun._pendingModeButton; set => ThisRun._pendingModeButton = value; }

    /// <summary>True when the hub should open straight on the offroad grid.</summary>
    private static bool _pendingOffroadGrid { get => ThisRun._pendingOffroadGrid; set => ThisRun._pendingOffroadGrid = value; }

    /// <summary>Display name stored under "Mode_" for offroad levels reached from the main menu.</summary>
    public static string OffroadName => Modes.Offroad.StoredName;

    // In the hub: what the pending routes act on.
    public List<Button> modeButtons = [];
    public MainMenuManager_23? menu;
    public GameObject? offroadGrid;

    public void LoadScene(string sceneName) => Runtime.Current.Scenes.LoadScene(sceneName);

    /// <summary>Goes to the hub and presses mode button <paramref name="button"/> there, as the player would.</summary>
    public void OpenModeInHub(int button)
    {
        _pendingModeButton = button;
        Runtime.Current.Scenes.LoadSceneAsync(SceneNames.CarSelection_KLO);
    }

    /// <summary>Stores the offroad mode for the grid and goes to the hub's offroad grid.</summary>
    public void OpenOffroadGrid()
    {
        Settings.SetInt(Keys.Mode_Select, Modes.OffroadNumber);
        Settings.SetString(Keys.Mode_, OffroadName);
        _pendingOffroadGrid = true;
        Runtime.Current.Scenes.LoadSceneAsync(SceneNames.CarSelection_KLO);
    }

    // After every Start of the hub, so the mode screen has opened the buttons progress allows.
    protected override void Start() => Invoke(nameof(Arrive), 0f);

    public void Arrive()
    {
        if (_pendingOffroadGrid && menu && offroadGrid)
        {
            _pendingOffroadGrid = false;
            if (!offroadGrid!.ActiveSelf) menu!.EnableMenu(offroadGrid);
        }
        if (_pendingModeButton is > 0 and var b && b <= modeButtons.Count)
        {
            _pendingModeButton = 0;
            // A locked mode stays locked: the press does nothing and the player sees the mode screen.
            modeButtons[b - 1].Press();
        }
    }
}

/// <summary>Shows a mode's progress on its card: "LEVEL 3 / 20", with a bar and a lock while the mode is closed.</summary>
public sealed class ModeProgressLabel : Component
{
    public int mode;
    /// <summary>When set (3, 4, 5 or 7), the mode opens by that unlock rule and this card's button follows it.</summary>
    public int unlockedBy;
    public Text? label;
    public Image? bar;
    /// <summary>The card's button: its lock decides whether the mode shows as locked (none: never locked).</summary>
    public Button? modeButton;
    public GameObject? lockBadge;

    private (int Next, bool Locked)? _shown;

    protected override void OnEnable()
    {
        _shown = null;
        Refresh();
    }

    // The mode screen may open the button after this card first showed.
    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (Modes.ByNumber(mode) is not { } m) return;
        // Progress is the next level to play; past the last card every level is done.
        var next = Math.Clamp(Settings.GetInt(m.ProgressKey), 0, m.LevelCount);
        var done = next >= m.LevelCount;
        bool locked;
        if (unlockedBy > 0)
        {
            locked = !Unlocks.HighlightShown(unlockedBy);
            if (modeButton is not null) modeButton.Interactable = !locked;
        }
        else
        {
            locked = modeButton is not null && !modeButton.Interactable;
        }
        if (_shown == (next, locked)) return;
        _shown = (next, locked);
        if (label is not null)
            label.Value = locked ? "LOCKED" : done ? "ALL " + m.LevelCount + " CLEARED" : "LEVEL " + (next + 1) + " / " + m.LevelCount;
        if (bar is not null) bar.FillAmount = next / (float)m.LevelCount;
        lockBadge?.SetActive(locked);
    }
}

/// <summary>A short message that shows for a moment ("coming soon").</summary>
public sealed class MenuToast : Component
{
    public float seconds = 2.2f;

    /// <summary>What the pop-up stands in for while it shows (a footer line in its place); back when it goes.</summary>
    public GameObject? covers;

    public void Show()
    {
        GameObject.SetActive(true);
        covers?.SetActive(false);
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), seconds);
    }

    public void Hide()
    {
        GameObject.SetActive(false);
        covers?.SetActive(true);
    }
}
