using System.Globalization;
using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Game.Menus.Pending;
using HaulPark.Game.State;

namespace HaulPark.Game.Menus;

/// <summary>
/// The settings panel: effect and music volume, picture quality, fullscreen and keyboard steering
/// speed. Every change is heard or seen at once and written to the settings store, so the next
/// launch starts the same. Sliders can be dragged; the − and + buttons beside them serve the
/// keyboard and the gamepad.
/// </summary>
public sealed class MenuSettingsPanel : Component
{
    public const float VolumeStep = 0.1f;
    public const float SteeringStep = 0.25f;

    public Slider? soundsSlider;
    public Slider? musicSlider;
    public Slider? steeringSlider;
    public Text? soundsValue;
    public Text? musicValue;
    public Text? steeringValue;
    public Toggle? fullscreenToggle;
    /// <summary>Low, medium, high; each carries a marker (child 0) shown on the level in force.</summary>
    public List<Button> qualityButtons = [];

    private bool _loading;

    protected override void Awake()
    {
        if (soundsSlider is not null) soundsSlider.OnValueChanged += v => Store(Keys.SoundsVolume, v);
        if (musicSlider is not null) musicSlider.OnValueChanged += v => Store(Keys.MusicVolume, v);
        if (steeringSlider is not null) steeringSlider.OnValueChanged += v => Store(MenuPreferences.SteeringSpeed, v);
        if (fullscreenToggle is not null) fullscreenToggle.OnValueChanged += SetFullscreen;
    }

    protected override void OnEnable()
    {
        // Show what is stored; the sliders' change events must not write it straight back.
        _loading = true;
        if (soundsSlider is not null) soundsSlider.Value = MenuPreferences.SoundsVolume;
        if (musicSlider is not null) musicSlider.Value = MenuPreferences.MusicVolume;
        if (steeringSlider is not null) steeringSlider.Value = MenuPreferences.Steering;
        if (fullscreenToggle is not null) fullscreenToggle.IsOn = Runtime.Current.Screen.Fullscreen;
        _loading = false;
        Refresh();
    }

    public void SoundsDown() => Nudge(soundsSlider, -VolumeStep);
    public void SoundsUp() => Nudge(soundsSlider, VolumeStep);
    public void MusicDown() => Nudge(musicSlider, -VolumeStep);
    public void MusicUp() => Nudge(musicSlider, VolumeStep);
    public void SteeringDown() => Nudge(steeringSlider, -SteeringStep);
    public void SteeringUp() => Nudge(steeringSlider, SteeringStep);

    private static void Nudge(Slider? slider, float by)
    {
        // Round to the step so repeated presses land on clean values (0.3, not 0.30000001).
        if (slider is not null) slider.Value = MathF.Round((slider.Value + by) / MathF.Abs(by)) * MathF.Abs(by);
    }

    public void SetQuality(int level)
    {
        QualitySettings.Of(Runtime.Current).SetQualityLevel(level);
        Settings.SetInt(MenuPreferences.QualityLevel, QualitySettings.Of(Runtime.Current).Level);
        Refresh();
    }

    public void ToggleFullscreen()
    {
        if (fullscreenToggle is not null) fullscreenToggle.IsOn = !fullscreenToggle.IsOn;
        else SetFullscreen(!Runtime.Current.Screen.Fullscreen);
    }

    private void SetFullscreen(bool on)
    {
        if (_loading) return;
        Runtime.Current.Screen.Fullscreen = on;
        Settings.SetInt(MenuPreferences.Fullscreen, on ? 1 : 0);
    }

    private void Store(string key, float value)
    {
        if (_loading) return;
        Settings.SetFloat(key, value);
        var sounds = SoundsManager.Instance;
        if (key == Keys.SoundsVolume) sounds?.SoundsVolume(value);
        else if (key == Keys.MusicVolume) sounds?.MusicVolume(value);
        Refresh();
    }

    private void Refresh()
    {
        if (soundsValue is not null && soundsSlider is not null) soundsValue.Value = Percent(soundsSlider.Value);
        if (musicValue is not null && musicSlider is not null) musicValue.Value = Percent(musicSlider.Value);
        if (steeringValue is not null && steeringSlider is not null)
            steeringValue.Value = steeringSlider.Value.ToString("0.00", CultureInfo.InvariantCulture) + "×";
        var level = QualitySettings.Of(Runtime.Current).Level;
        for (var i = 0; i < qualityButtons.Count; i++)
            if (qualityButtons[i].Transform.ChildCount > 0) qualityButtons[i].Transform.GetChild(0).GameObject.SetActive(i == level);
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
