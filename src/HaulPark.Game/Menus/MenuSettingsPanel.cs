using System.Globalization;
using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Game.State;

namespace HaulPark.Game.Menus;

/// <summary>
/// The settings panel: effect and music volume, picture quality, fullscreen and keyboard steering
/// speed. Every change is written to the settings store, which puts it in force at once
/// (<see cref="MenuPreferences"/>) and keeps it, so the next launch starts the same. Sliders can be dragged; the − and + buttons beside them serve the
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

    // What the panel last showed or stored; a slider or toggle that differs has been moved by the player.
    private float _sounds, _music, _steering;
    private bool _fullscreen;

    protected override void OnEnable()
    {
        MenuPreferences.Listen(Runtime.Current);
        // Show what is stored, without writing it straight back.
        _sounds = Show(soundsSlider, MenuPreferences.SoundsVolume);
        _music = Show(musicSlider, MenuPreferences.MusicVolume);
        _steering = Show(steeringSlider, MenuPreferences.Steering);
        _fullscreen = Runtime.Current.Screen.Fullscreen;
        if (fullscreenToggle is not null) fullscreenToggle.IsOn = _fullscreen;
        Refresh();
    }

    private static float Show(Slider? slider, float value)
    {
        if (slider is null) return value;
        slider.Value = value;
        return slider.Value;
    }

    // Changes are picked up in the frame they happen, from the pointer or the − and + buttons alike.
    protected override void LateUpdate()
    {
        if (soundsSlider is not null && soundsSlider.Value != _sounds) _sounds = Store(Keys.SoundsVolume, soundsSlider.Value);
        if (musicSlider is not null && musicSlider.Value != _music) _music = Store(Keys.MusicVolume, musicSlider.Value);
        if (steeringSlider is not null && steeringSlider.Value != _steering) _steering = Store(Keys.SteeringSpeed, steeringSlider.Value);
        if (fullscreenToggle is not null && fullscreenToggle.IsOn != _fullscreen) SetFullscreen(fullscreenToggle.IsOn);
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
        Settings.SetInt(Keys.QualityLevel, (int)Math.Clamp(level, SettingKeys.QualityLevel.Min, SettingKeys.QualityLevel.Max));
        Refresh();
    }

    public void ToggleFullscreen()
    {
        if (fullscreenToggle is not null) fullscreenToggle.IsOn = !fullscreenToggle.IsOn;
        SetFullscreen(!_fullscreen);
    }

    private void SetFullscreen(bool on)
    {
        _fullscreen = on;
        Settings.SetInt(Keys.Fullscreen, on ? 1 : 0);
    }

    private float Store(string key, float value)
    {
        Settings.SetFloat(key, value);
        Refresh();
        return value;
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
