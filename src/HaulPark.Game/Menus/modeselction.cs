using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Game.Analytics;
using HaulPark.Game.State;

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

        // Each rule that holds moves the single highlight on to its own button; the last one wins.
        // Highlights 3, 4, 5 and 7 also open their mode button, for good.
        GameObject?[] flares = [flare1, falre2, flare3, flare4, flare5, flare6, flare7];
        GameObject?[] buttons = [mode1, mode2, mode3, mode4, mode5, mode6, mode7];
        for (var rule = 2; rule <= 7; rule++)
        {
            if (!Unlocks.HighlightShown(rule)) continue;
            for (var i = 0; i < rule - 1; i++) flares[i]?.SetActive(false);
            flares[rule - 1]?.SetActive(true);
            if (rule is 3 or 4 or 5 or 7 && buttons[rule - 1]?.GetComponent<Button>() is { } b) b.Interactable = true;
        }
    }

    public void animation1()
    {
        if (scrollanim?.GetComponent<Animator>() is { } a) a.Enabled = false;
    }

    public void mode_select(int mode)
    {
        Settings.SetInt(Keys.Mode_Select, mode);
        var (evt, line) = Settings.GetInt(Keys.Mode_Select) switch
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
            CustomAnalytics.AnalyticsLog(evt);
            Log.Info(line!);
        }
        // Warm an interstitial up for the level pick that follows.
        MenuEvents.Ads?.LoadInterstitial();
    }

    public void AnalyticsString(string modeName)
    {
        Settings.SetString(Keys.Mode_, modeName);
        Log.Info(Settings.GetString(Keys.Mode_));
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
        Settings.SetInt(Keys.animatorpref, anim);
        var value = Settings.GetInt(Keys.animatorpref);
        GameObject?[] buttons = [mode1, mode2, mode3, mode4];
        if (value is >= 1 and <= 7)
            for (var i = 0; i < buttons.Length; i++) SetAnimated(buttons[i], i + 1 == value);
        if (Settings.GetInt(Keys.FirstTimePlay, 0) == 0)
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
    public void modeselect(int m) => Settings.SetInt(Keys.modeselect, m);
}
