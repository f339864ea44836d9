using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;

// The game's scripts keep their own lower-case class names (scenes and bindings use them).
#pragma warning disable CS8981

namespace HaulPark.Game.Menus;

/// <summary>
/// The mode selection screen: seven mode buttons, of which four open only with progress in the
/// modes before them, and one highlight that points the player at the mode to play next.
/// </summary>
public sealed class modeselction : Component
{
    public GameObject? flare1;
    public GameObject? falre2;
    public GameObject? flare3;
    public GameObject? flare4;
    public GameObject? flare5;
    public GameObject? flare6;
    public GameObject? flare7;
    public GameObject? mode1;
    public GameObject? mode2;
    public GameObject? mode3;
    public GameObject? mode4;
    public GameObject? mode5;
    public GameObject? mode6;
    public GameObject? mode7;
    public GameObject? scrollanim;

    protected override void Start()
    {
        Invoke(nameof(animation1), 3f);

        var car = Settings.GetInt("UnlockedLevels");
        var bike = Settings.GetInt("UnlockedLevelsBike");
        // Each rule that holds moves the single highlight on to its own button; the last one wins.
        if (car is >= 20 and <= 39) Highlight(falre2);
        if (bike >= 20) { Highlight(flare3); Open(mode3); }
        if (Settings.GetInt("UnlockedLevelsParking") >= 50) { Highlight(flare4); Open(mode4); }
        if (Settings.GetInt("UnlockedLevelsBikeParking") >= 50) { Highlight(flare5); Open(mode5); }
        if (car is >= 40 and <= 59) Highlight(flare6);
        if (bike >= 40) { Highlight(flare7); Open(mode7); }
    }

    private void Highlight(GameObject? flare)
    {
        GameObject?[] before = [flare1, falre2, flare3, flare4, flare5, flare6, flare7];
        foreach (var f in before)
        {
            if (ReferenceEquals(f, flare)) break;
            f?.SetActive(false);
        }
        flare?.SetActive(true);
    }

    private static void Open(GameObject? modeButton)
    {
        if (modeButton?.GetComponent<Button>() is { } b) b.Interactable = true;
    }

    public void animation1()
    {
        if (scrollanim?.GetComponent<Animator>() is { } a) a.Enabled = false;
    }

    public void mode_select(int mode)
    {
        Settings.SetInt("Mode_Select", mode);
        var (evt, line) = Settings.GetInt("Mode_Select") switch
        {
            1 => ("CarTransport_Mode_Selected", "Mode selected: car transport"),
            2 => ("BikeTransport_Mode_Selected", "Mode selected: bike transport"),
            3 => ("CarParking_Mode_Selected", "Mode selected: car parking"),
            4 => ("BikeParking_Mode_Selected", "BikeParking_Mode_Selected"),
            5 => ("QuadBike_Mode_Click", "QuadBike_Mode_Click"),
            _ => (null, null),
        };
        if (evt is not null)
        {
            Pending.CustomAnalytics.AnalyticsLog(evt);
            Log.Info(line!);
        }
        // Warm an interstitial up for the level pick that follows.
        MenuEvents.Ads?.LoadInterstitial();
    }

    public void AnalyticsString(string modeName)
    {
        Settings.SetString("Mode_", modeName);
        Log.Info(Settings.GetString("Mode_"));
    }
}

/// <summary>Animates the button of the mode pressed last, once the player has driven a car transport level.</summary>
public sealed class modeanimator : Component
{
    public GameObject? mode1;
    public GameObject? mode2;
    public GameObject? mode3;
    public GameObject? mode4;

    public void mode_select(int anim)
    {
        Settings.SetInt("animatorpref", anim);
        var value = Settings.GetInt("animatorpref");
        GameObject?[] buttons = [mode1, mode2, mode3, mode4];
        if (value is >= 1 and <= 7)
            for (var i = 0; i < buttons.Length; i++) SetAnimated(buttons[i], i + 1 == value);
        if (Settings.GetInt("FirstTimePlay", 0) == 0)
            foreach (var b in buttons) SetAnimated(b, false);
    }

    private static void SetAnimated(GameObject? button, bool on)
    {
        if (button?.GetComponent<Animator>() is { } a) a.Enabled = on;
    }
}

/// <summary>Keeps the offroad world the player picked: 1 snow, 2 forest, 3 desert.</summary>
public sealed class modeoffroads : Component
{
    public void modeselect(int m) => Settings.SetInt("modeselect", m);
}
