using System.Numerics;
using HaulPark.Engine.Rendering;

namespace HaulPark.Engine.Ui;

/// <summary>Something the UI painter draws; it can catch the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>True: the pointer stops here (and goes to the control this sits in).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Multiplied into <see cref="Color"/> by buttons (hover, press, disabled).</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>The colour drawn: colour × tint, faded by the canvas groups above.</summary>
    public Color FinalColor(Color color, float groupAlpha)
        => new(color.R * Tint.R, color.G * Tint.G, color.B * Tint.B, color.A * Tint.A * groupAlpha);
}

public enum ImageType
{
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges and centre stretch (panels, buttons).</summary>
    Sliced,
    /// <summary>Only <see cref="Image.FillAmount"/> of the picture is shown (bars, timers).</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Where a fill starts: left/bottom/top/right as the method allows.</summary>
public enum FillOrigin
{
    /// <summary>Horizontal: from the left. Vertical: from the bottom. Radial: from the bottom.</summary>
    Start,
    /// <summary>Horizontal: from the right. Vertical: from the top. Radial: from the top.</summary>
    End,
    /// <summary>Radial only: from the left.</summary>
    Left,
    /// <summary>Radial only: from the right.</summary>
    Right,
}

/// <summary>A sprite (or a plain colour when none) stretched over its rectangle, optionally partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;
    /// <summary>Radial fills sweep clockwise on screen unless this is false.</summary>
    public bool FillClockwise { get; set; } = true;
    /// <summary>Keeps the sprite's proportions inside the rectangle (letterboxed).</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Sliced: false leaves the centre of the nine-slice out (frames).</summary>
    public bool FillCenter { get; set; } = true;
    /// <summary>Sliced: reference units per border pixel of the sprite.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;
    /// <summary>Rounded corners in reference units for plain-colour panels.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Outline of plain-colour panels in reference units (0: none).</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = new(1, 1, 1, 0.35f);

    /// <summary>The shown part, 0..1; other values are clamped (NaN shows nothing).</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }
}

/// <summary>Shows what a camera draws into a render target (the minimap), or a texture as it is.</summary>
public sealed class RawImage : Graphic
{
    public RenderTarget? Target { get; set; }
    public Texture? Texture { get; set; }
    /// <summary>Part of the picture shown, 0..1 (origin top-left).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Shown as the disc inscribed in its rectangle (a round minimap).</summary>
    public bool Round { get; set; }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>What a line longer than the label does.</summary>
public enum HorizontalWrap
{
    Wrap,
    Overflow,
}

/// <summary>What lines below the label's rectangle do.</summary>
public enum VerticalWrap
{
    /// <summary>Drawn past the rectangle: a label never goes blank because its box is a little short.</summary>
    Overflow,
    Truncate,
}

/// <summary>
/// A text label. Rich-text markup (&lt;size=N&gt;, &lt;color=#rrggbb&gt; or a name, &lt;b&gt;,
/// &lt;i&gt;) is rendered, never printed; see <see cref="RichText"/>. Lines wrap inside the
/// label's rectangle; the layout is <see cref="TextLayout"/>'s, shared with the painter.
/// </summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";
    /// <summary>Line height in reference units.</summary>
    public int FontSize { get; set; } = 36;
    public bool Bold { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool RichTextEnabled { get; set; } = true;
    public HorizontalWrap HorizontalOverflow { get; set; } = HorizontalWrap.Wrap;
    public VerticalWrap VerticalOverflow { get; set; } = VerticalWrap.Overflow;
    /// <summary>Multiplies the height of every line.</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Shrinks the text (down to <see cref="MinFontSize"/>) until it fits its rectangle.</summary>
    public bool BestFit { get; set; }
    public int MinFontSize { get; set; } = 10;

    /// <summary>Dark outline for labels drawn over the 3D world.</summary>
    public bool Outline { get; set; }
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.75f);
    public bool Shadow { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.5f);
    /// <summary>Outline thickness and shadow offset in reference units (x right, y down).</summary>
    public Vector2 EffectDistance { get; set; } = new(2, 2);

    /// <summary>The characters a player sees, markup removed.</summary>
    public string VisibleText => RichTextEnabled ? RichText.Strip(Value) : Value;

    /// <summary>The runs of the label with their sizes, colours and weights.</summary>
    public List<TextRun> Runs()
        => RichTextEnabled
            ? RichText.Parse(Value, FontSize, Color, Bold)
            : [new TextRun(Value, FontSize, Color, Bold)];

    /// <summary>The label laid out in a box of its rectangle's size (reference units, origin top-left).</summary>
    public TextLayoutResult Layout(float width, float height, ITextMeasurer? measurer = null)
        => TextLayout.Layout(Runs(), new TextLayoutSettings(width, height, Alignment, HorizontalOverflow, VerticalOverflow,
            LineSpacing, BestFit ? Math.Min(MinFontSize, FontSize) : 0, FontSize), measurer ?? TextMeasure.Current);
}
