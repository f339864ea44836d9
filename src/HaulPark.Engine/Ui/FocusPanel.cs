namespace HaulPark.Engine.Ui;

/// <summary>
/// A panel that owns the keyboard and gamepad while it is open: Tab, the arrows and Enter reach
/// only the controls inside it, and its default button takes the focus the moment it opens, so
/// Enter presses it without a Tab first. The topmost open panel wins.
/// </summary>
public sealed class FocusPanel : Component
{
    /// <summary>The control that has the focus when the panel opens (the panel's main answer).</summary>
    public Selectable? Default;
}
