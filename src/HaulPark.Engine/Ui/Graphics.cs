using HaulPark.Engine.Rendering;

namespace HaulPark.Engine.Ui;

/// <summary>Something the UI painter draws; it can catch the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Multiplied into <see cref="Color"/> by buttons (hover, press) and animations (fade).</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform? RectTransform => GetComponent<RectTransform>();
}

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A sprite (or a plain colour when none) stretched over its rectangle, optionally partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public bool PreserveAspect { get; set; }
    /// <summary>Rounded corners in reference units for plain-colour panels.</summary>
    public float CornerRadius { get; set; }

    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }
}

/// <summary>Shows what a camera draws into a render target (the minimap).</summary>
public sealed class RawImage : Graphic
{
    public RenderTarget? Target { get; set; }
    public Texture? Texture { get; set; }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text label. Rich-text markup (&lt;size=N&gt;, &lt;color=#rrggbb&gt; or a name, &lt;b&gt;) is
/// rendered, never printed; see <see cref="RichText"/>.
/// </summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";
    public int FontSize { get; set; } = 36;
    public bool Bold { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool RichTextEnabled { get; set; } = true;
    /// <summary>Dark outline for labels drawn over the 3D world.</summary>
    public bool Outline { get; set; }
    public bool Shadow { get; set; }

    /// <summary>The characters a player sees, markup removed.</summary>
    public string VisibleText => RichTextEnabled ? RichText.Strip(Value) : Value;
}
