using System.Numerics;

namespace HaulPark.Engine.Rendering;

/// <summary>
/// Surface look: a shader by name, named colours ("_Color"), textures ("_MainTex") with offset and
/// scale, and floats. Renderers hold materials by reference, so changing one recolours every user.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _scales = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string shader = Shaders.Standard, string name = "Material")
    {
        Shader = shader;
        Name = name;
        _colors[ColorProperty] = Color.White;
    }

    public Material(Material source) : this(source.Shader, source.Name) => CopyPropertiesFromMaterial(source);

    public string Name { get; set; }
    /// <summary>"Standard" (lit), "Unlit", "Transparent", "Skybox"; see <see cref="Shaders"/>.</summary>
    public string Shader { get; set; }
    /// <summary>Bumped on every change so the renderer can rebuild what it keeps per material.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexProperty);
        set => SetTexture(MainTexProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexProperty);
        set => SetTextureOffset(MainTexProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTexProperty);
        set => SetTextureScale(MainTexProperty, value);
    }

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Black;
    public void SetColor(string name, Color c) { _colors[name] = c; Version++; }
    public bool HasProperty(string name) => _colors.ContainsKey(name) || _textures.ContainsKey(name) || _floats.ContainsKey(name);
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture? t) { _textures[name] = t; Version++; }
    public Vector2 GetTextureOffset(string name) => _offsets.TryGetValue(name, out var o) ? o : Vector2.Zero;
    public void SetTextureOffset(string name, Vector2 offset) { _offsets[name] = offset; Version++; }
    public Vector2 GetTextureScale(string name) => _scales.TryGetValue(name, out var s) ? s : Vector2.One;
    public void SetTextureScale(string name, Vector2 scale) { _scales[name] = scale; Version++; }
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float v) { _floats[name] = v; Version++; }

    /// <summary>Takes every colour, texture, offset and float of <paramref name="other"/> (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        // A material copied onto itself (a prop handed its own material back) must stay as it is.
        if (ReferenceEquals(other, this)) return;
        foreach (var (k, v) in other._colors) _colors[k] = v;
        foreach (var (k, v) in other._textures) _textures[k] = v;
        foreach (var (k, v) in other._offsets) _offsets[k] = v;
        foreach (var (k, v) in other._scales) _scales[k] = v;
        foreach (var (k, v) in other._floats) _floats[k] = v;
        Version++;
    }
}

public static class Shaders
{
    public const string Standard = "Standard";
    public const string Unlit = "Unlit";
    public const string Transparent = "Transparent";
    /// <summary>Sky gradient: colours "_SkyTop", "_SkyHorizon", "_SkyGround", optional "_SunColor".</summary>
    public const string Skybox = "Skybox";
}
