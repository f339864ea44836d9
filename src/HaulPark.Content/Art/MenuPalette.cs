/*
 * Holds fixed colours as red, green, blue and, for the two panels, alpha fractions from 0 to 1,
 * plus a helper that scales a colour's brightness; the level plans take their gold and their
 * darker hill and pine tones from here.
 */
namespace HaulPark.Content.Art;

/// <summary>The menus' colours, so every screen speaks the same look.</summary>
public static class MenuPalette
{
    public static readonly Color Ink = new(0.05f, 0.08f, 0.14f);
    /// <summary>
    /// The alpha of 0.86 lets a little of what lies beneath show through.
    /// </summary>
    public static readonly Color Panel = new(0.06f, 0.1f, 0.18f, 0.86f);
    public static readonly Color PanelLight = new(0.12f, 0.18f, 0.3f, 0.92f);
    public static readonly Color Orange = new(1f, 0.55f, 0.05f);
    /// <summary>
    /// Set by hand rather than computed from Orange, so changing one of the pair leaves the other
    /// as it is.
    /// </summary>
    public static readonly Color OrangeDeep = new(0.9f, 0.32f, 0.02f);
    public static readonly Color Blue = new(0.15f, 0.5f, 0.95f);
    public static readonly Color BlueDeep = new(0.07f, 0.26f, 0.66f);
    public static readonly Color Green = new(0.22f, 0.8f, 0.45f);
    public static readonly Color GreenDeep = new(0.07f, 0.52f, 0.26f);
    public static readonly Color Red = new(0.92f, 0.28f, 0.3f);
    public static readonly Color RedDeep = new(0.62f, 0.1f, 0.14f);
    public static readonly Color Purple = new(0.6f, 0.35f, 0.95f);
    public static readonly Color PurpleDeep = new(0.32f, 0.14f, 0.6f);
    public static readonly Color Brown = new(0.78f, 0.5f, 0.22f);
    public static readonly Color BrownDeep = new(0.42f, 0.24f, 0.1f);
    public static readonly Color Slate = new(0.42f, 0.48f, 0.58f);
    public static readonly Color SlateDeep = new(0.2f, 0.24f, 0.32f);
    public static readonly Color Gold = new(1f, 0.82f, 0.2f);
    public static readonly Color Text = new(0.96f, 0.97f, 1f);
    public static readonly Color TextDim = new(0.7f, 0.76f, 0.86f);

    /// <summary>
    /// Scales only the colour channels and keeps alpha, so a see-through colour stays equally
    /// see-through. Nothing is clamped here: Orange at 0.5 gives (0.5, 0.275, 0.025), but at 1.2
    /// its red reaches 1.2.
    /// </summary>
    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
