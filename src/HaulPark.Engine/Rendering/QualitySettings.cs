using HaulPark.Engine.Core;

namespace HaulPark.Engine.Rendering;

/// <summary>What one quality level changes in the renderer.</summary>
public sealed record QualityPreset(string Name, float ResolutionScale, bool Antialiasing, bool Shadows, float DrawDistance);

/// <summary>
/// The three quality levels the frame-rate monitor chooses between. Low renders at 70 % resolution
/// without shadows and with a short view; High is full resolution, anti-aliased, shadowed, far.
/// </summary>
public sealed class QualitySettings : IRuntimeModule
{
    public static readonly IReadOnlyList<QualityPreset> Presets =
    [
        new("Low", 0.7f, false, false, 180f),
        new("Medium", 0.85f, false, true, 300f),
        new("High", 1f, true, true, 500f),
    ];

    private int _level = 2;

    public int Level => _level;
    public QualityPreset Current => Presets[_level];
    public event Action<int>? Changed;

    public void SetQualityLevel(int level)
    {
        var l = Math.Clamp(level, 0, Presets.Count - 1);
        if (l == _level) return;
        _level = l;
        Log.Info($"Quality level {l} ({Presets[l].Name})");
        Changed?.Invoke(l);
    }

    public static QualitySettings Of(Runtime rt) => rt.Module<QualitySettings>();
}
