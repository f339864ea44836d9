using System.Numerics;
using HaulPark.Engine.Core;

namespace HaulPark.Engine.Rendering;

/// <summary>
/// Finds materials made apart that draw alike — every vehicle's own white trim, each parked car's
/// lamps — so the same part of several vehicles shares one instanced draw. Alike means what a
/// drawn surface takes from its material: the shader, the colour, the main texture and its offset
/// and scale (the renderer reads nothing else). A material is looked at again only when its
/// <see cref="Material.Version"/> moves; one that keeps changing (a pulsing glow, a flash) stands
/// for itself and is not looked at again. Used on the loop thread only.
/// </summary>
public sealed class MaterialTwins
{
    /// <summary>A material changed more often than this is taken as live and never twinned.</summary>
    private const int LiveAfterChanges = 3;

    private readonly record struct Look(string Shader, Color Color, Texture? Texture, Vector2 Offset, Vector2 Scale);

    private sealed class Entry
    {
        public int Version = -1;
        public int Changes;
        public Material Twin = null!;
        public int TwinVersion;
    }

    private readonly Dictionary<Material, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Look, Material> _byLook = [];

    public int Count => _entries.Count;

    /// <summary>The first material seen that draws as <paramref name="material"/> does (the material itself if there is none).</summary>
    public Material Of(Material material)
    {
        if (!_entries.TryGetValue(material, out var e)) _entries[material] = e = new Entry();
        else if (e.Version == material.Version && e.Twin.Version == e.TwinVersion) return e.Twin;
        else if (e.Version != material.Version && ++e.Changes > LiveAfterChanges)
        {
            e.Version = material.Version;
            e.Twin = material;
            e.TwinVersion = material.Version;
            return material;
        }
        var look = LookOf(material);
        // A material that stood for this look may have changed since: then this one takes its place.
        if (!_byLook.TryGetValue(look, out var twin) || (!ReferenceEquals(twin, material) && LookOf(twin) != look))
            _byLook[look] = twin = material;
        e.Version = material.Version;
        e.Twin = twin;
        e.TwinVersion = twin.Version;
        return twin;
    }

    /// <summary>Forgets every material (a level left behind).</summary>
    public void Clear()
    {
        _entries.Clear();
        _byLook.Clear();
    }

    private static Look LookOf(Material m) => new(m.Shader, m.Color, m.MainTexture, m.MainTextureOffset, m.MainTextureScale);
}
