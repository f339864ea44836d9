using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;
using HaulPark.Game.Level;

namespace HaulPark.Game.Menus;

/// <summary>
/// The level grid's word on a level that cannot be played: opens the mode's grid when a level scene
/// has just turned a level away, and shows the title and the reason for a few seconds.
/// </summary>
public sealed class RefusedLevelNotice : Component
{
    public MainMenuManager_23? menu;

    /// <summary>The five modes' grids, by mode number - 1.</summary>
    public List<GameObject> grids = [];

    public GameObject? panel;
    public Text? title;
    public Text? reason;
    public float seconds = 6f;

    /// <summary>The last refusal shown (tests and the trace read it).</summary>
    public LevelRefusals.Refusal? Shown { get; private set; }

    // After the menu's own Awake, so a grid it opens for "next" does not close the one opened here.
    protected override void Start()
    {
        if (LevelRefusals.Pending is not { } r) return;
        LevelRefusals.Pending = null;
        var grid = r.Mode.Number - 1 < grids.Count ? grids[r.Mode.Number - 1] : null;
        if (grid && !grid!.ActiveSelf) menu?.EnableMenu(grid);
        Show(r);
    }

    public void Show(LevelRefusals.Refusal r)
    {
        Shown = r;
        if (title is not null) title.Value = r.Title;
        if (reason is not null) reason.Value = r.Reason;
        panel?.SetActive(true);
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), seconds);
    }

    public void Hide() => panel?.SetActive(false);
}
