using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Ui;

namespace HaulPark.Game.Menus;

/// <summary>
/// Desktop habits for a menu scene: the back keys (Escape or Backspace, the gamepad's B, unless the player bound others) press the back button of
/// the topmost open panel, and when a new panel comes to the top the keyboard focus moves to its
/// first button, so Enter always has something to press.
/// </summary>
public sealed class MenuBackNavigation : Component
{
    /// <summary>A panel, the button that leaves it (none: Escape waits, as on a loading screen) and where focus goes.</summary>
    public sealed class Step
    {
        public GameObject? panel;
        public Button? back;
        public Button? first;
    }

    /// <summary>Topmost first: the first open panel of the list is the one Escape acts on.</summary>
    public List<Step> Steps = [];

    private Step? _top;

    public Step? Top
    {
        get
        {
            foreach (var s in Steps)
                if (s.panel is { } p && p && p.ActiveInHierarchy) return s;
            return null;
        }
    }

    protected override void Update()
    {
        var top = Top;
        if (!ReferenceEquals(top, _top))
        {
            _top = top;
            if (top?.first is { IsUsable: true } f) Runtime.Current.EventSystem.Focus(f);
        }
        if (Runtime.Current.Actions.Pressed(InputAction.Back)) top?.back?.Press();
    }
}
