using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.State;

namespace HaulPark.Game.Presentation;

/// <summary>
/// The player's camera choice in every level: the camera key (C or the pad's Y unless the player bound others) cycles chase, near chase, top-down
/// and free orbit, and the choice is kept for the next level and the next launch. While reversing,
/// the chase views turn round to look where the vehicle is going unless the player switched that off.
/// Sits on the driving camera's object and sets the car or bike camera found there.
/// </summary>
public sealed class CameraViews : Component
{
    /// <summary>Shows the new view's name for a moment after a change (optional).</summary>
    public Text? ViewLabel;

    public const float LabelSeconds = 1.5f;

    private static readonly string[] Names = ["CHASE VIEW", "NEAR VIEW", "TOP-DOWN VIEW", "ORBIT VIEW"];

    public CameraView Current { get; private set; }

    private float _labelLeft;

    protected override void Start()
    {
        Current = (CameraView)Math.Clamp(Settings.GetInt(Keys.CameraView, 0), 0, Names.Length - 1);
        Apply();
        if (ViewLabel is not null) ViewLabel.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        // Real seconds: the label goes away even while the game is frozen.
        if (_labelLeft > 0f && (_labelLeft -= Time.UnscaledDeltaTime) <= 0f) ViewLabel?.GameObject.SetActive(false);
        if (!Runtime.Current.Actions.Pressed(InputAction.CameraView)) return;
        Cycle();
    }

    /// <summary>The next view, stored and applied at once.</summary>
    public void Cycle()
    {
        Current = (CameraView)(((int)Current + 1) % Names.Length);
        Settings.SetInt(Keys.CameraView, (int)Current);
        Apply();
        if (ViewLabel is not null)
        {
            ViewLabel.Value = Names[(int)Current];
            ViewLabel.GameObject.SetActive(true);
            _labelLeft = LabelSeconds;
        }
    }

    private void Apply()
    {
        var rear = Settings.GetInt(Keys.RearView, 1) != 0;
        foreach (var car in GetComponentsInChildren<VehicleCamera>(includeInactive: true))
        {
            car.View = Current;
            car.RearViewWhenReversing = rear;
            car.Snap();
        }
        foreach (var bike in GetComponentsInChildren<BikeCamera>(includeInactive: true))
        {
            bike.PlayerView = Current;
            bike.RearViewWhenReversing = rear;
        }
    }
}
