using HaulPark.Engine.Core;

namespace HaulPark.Engine.Rendering;

/// <summary>
/// What one quality level changes in the renderer. <see cref="Shadows"/> means real shadow maps of
/// <see cref="ShadowMapSize"/> texels covering <see cref="ShadowDistance"/> metres around the view;
/// without them vehicles still get a soft blob under them so they sit on the ground.
/// </summary>
public sealed record QualityPreset(
    string Name,
    float ResolutionScale,
    bool Antialiasing,
    bool Shadows,
    float DrawDistance,
    int ShadowMapSize = 0,
    float ShadowDistance = 0f);

/// <summary>
/// The three quality levels the frame-rate monitor chooses between. Low renders at 70 % resolution
/// with blob shadows and a short view; High is full resolution, anti-aliased, shadowed, far.
/// </summary>
public sealed class QualitySettings : IRuntimeModule
{
    public static readonly IReadOnlyList<QualityPreset> Presets =
    [
        new("Low", 0.7f, false, false, 180f),
        new("Medium", 0.85f, false, true, 300f, 1024, 60f),
        new("High", 1f, true, true, 500f, 2048, 90f),
    ];

    private int _level = Presets.Count - 1;

    public int Level => _level;
    public QualityPreset Current => Presets[_level];
    public event Action<int>? Changed;

    /// <summary>Switches to a level; anything outside 0..2 lands on the nearest real level.</summary>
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
