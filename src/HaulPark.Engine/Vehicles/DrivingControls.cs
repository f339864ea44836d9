using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Input;
using HaulPark.Engine.Storage;
using HaulPark.Engine.Ui;

namespace HaulPark.Engine.Vehicles;

/// <summary>
/// An on-screen pedal or steering button: held while the pointer is pressed over its rectangle.
/// It is not a focusable button, so the arrow keys keep steering instead of moving a UI focus.
/// </summary>
public sealed class HoldButton : Component
{
    private Graphic? _graphic;

    /// <summary>True in every frame the pointer holds it down (and it is on screen).</summary>
    public bool IsHeld { get; private set; }

    /// <summary>Held by something other than the pointer (an input script, a test).</summary>
    public bool ForcedDown { get; set; }

    protected internal override void Update()
    {
        var input = Runtime.Current.Input;
        var held = false;
        if (input.GetMouseButton(0) && GetComponent<RectTransform>() is { } rt && UiLayout.GroupInteractable(this))
            held = rt.ScreenRect.Contains(input.PointerPosition);
        IsHeld = held || ForcedDown;
        _graphic ??= GetComponent<Graphic>();
        if (_graphic is not null) _graphic.Tint = IsHeld ? new Color(0.7f, 0.7f, 0.7f) : Color.White;
    }

    protected internal override void OnDisable() => IsHeld = false;
}

/// <summary>Which vehicles a set of driving controls feeds.</summary>
public enum DrivingControlsKind
{
    Car,
    Bike,
    Any,
}

/// <summary>
/// The scene's driving controls: the keys and pad buttons the player bound to gas, brake, steering
/// and the handbrake (<see cref="InputActions"/>; by default arrows or WASD and Space, the right and
/// left triggers, the d-pad and A), the left stick, and the on-screen pedals and steering buttons. It lives on the scene's controls object (the level's
/// <c>CarController</c> or <c>BikeController</c>): while that object is active, every vehicle of its
/// kind whose can-control switch is on follows the player; switching the object off takes the
/// controls away at once and lets go of every pedal it was holding.
/// Keyboard and button steering eases in and out at 3 full locks a second times the player's
/// "SteeringSpeed" factor (0.5..2, default 1; the settings panel's steering slider).
/// </summary>
public sealed class DrivingControls : Component
{
    /// <summary>Settings key of the player's steering factor; the ease rate is <see cref="DefaultSteerSpeed"/> times it.</summary>
    public const string SteerSpeedKey = "SteeringSpeed";
    public const float DefaultSteerSpeed = 3f;
    public const float MinSteeringFactor = 0.5f;
    public const float MaxSteeringFactor = 2f;

    private readonly Dictionary<WheeledVehicle, (float Gas, float Brake, float Handbrake, float Steer)> _written = [];
    private float _steer;
    private float _steerSpeed = DefaultSteerSpeed;
    private ISettingsStore? _store;

    public DrivingControlsKind Kind { get; set; } = DrivingControlsKind.Car;

    public HoldButton? GasButton { get; set; }
    public HoldButton? BrakeButton { get; set; }
    public HoldButton? LeftButton { get; set; }
    public HoldButton? RightButton { get; set; }
    public HoldButton? HandbrakeButton { get; set; }

    /// <summary>What the player asks for this frame (for the HUD and tests).</summary>
    public float Gas { get; private set; }
    public float Brake { get; private set; }
    public float Handbrake { get; private set; }
    public float Steer => _steer;

    /// <summary>Full lock per second for keys and buttons, from the player's "SteeringSpeed" factor.</summary>
    public float SteerSpeed => _steerSpeed;

    protected internal override void OnEnable()
    {
        // Heard from the first enable until the controls go, not per enable: putting a handler on
        // an event and taking it off makes a new list of handlers each time, and the controls
        // are switched off and on by every stunt, park and pause.
        if (_store is null)
        {
            _store = Runtime.Current.Settings;
            _store.Written += OnSettingWritten;
        }
        _steerSpeed = ReadSteerSpeed(_store);
    }

    protected internal override void OnDestroy()
    {
        _store?.Written -= OnSettingWritten;
        _store = null;
    }

    private static float ReadSteerSpeed(ISettingsStore store)
    {
        var factor = store.GetFloat(SteerSpeedKey, 1f);
        return DefaultSteerSpeed * (float.IsFinite(factor) ? Math.Clamp(factor, MinSteeringFactor, MaxSteeringFactor) : 1f);
    }

    private void OnSettingWritten(string key, object value)
    {
        if (key == SteerSpeedKey && _store is not null) _steerSpeed = ReadSteerSpeed(_store);
    }

    protected internal override void Update()
    {
        var input = Runtime.Current.Input;
        var dt = Time.UnscaledDeltaTime;

        // The player's own keys and pad buttons (the controls page); the left stick always steers.
        var actions = Runtime.Current.Actions;
        var keyLeft = actions.Held(InputAction.SteerLeft) || Held(LeftButton);
        var keyRight = actions.Held(InputAction.SteerRight) || Held(RightButton);
        var keyHand = actions.Held(InputAction.Handbrake) || Held(HandbrakeButton);

        var padSteer = input.GetGamepadAxis(GamepadAxis.LeftX);
        if (MathF.Abs(padSteer) < 0.12f) padSteer = 0f;

        // A key or a button pushes the pedal all the way; a trigger bound to it gives its travel.
        Gas = Math.Max(actions.Amount(InputAction.Gas), Held(GasButton) ? 1f : 0f);
        Brake = Math.Max(actions.Amount(InputAction.Brake), Held(BrakeButton) ? 1f : 0f);
        Handbrake = keyHand ? 1f : 0f;

        var keySteer = (keyRight ? 1f : 0f) - (keyLeft ? 1f : 0f);
        if (keySteer != 0f)
        {
            // Keys ease towards full lock, and back through the middle quicker when reversed.
            var rate = _steerSpeed * (MathF.Sign(keySteer) != MathF.Sign(_steer) && _steer != 0 ? 2f : 1f);
            _steer = MoveTowards(_steer, keySteer, rate * dt);
        }
        else if (padSteer != 0f)
        {
            _steer = padSteer;
        }
        else
        {
            _steer = MoveTowards(_steer, 0f, _steerSpeed * dt);
        }

        var vehicles = VehicleRegistry.Of(Runtime.Current).Vehicles;
        for (var i = 0; i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            if (!Feeds(v)) continue;
            v.GasInput = Gas;
            v.BrakeInput = Brake;
            v.HandbrakeInput = Handbrake;
            v.SteerInput = _steer;
            _written[v] = (v.GasInput, v.BrakeInput, v.HandbrakeInput, v.SteerInput);
        }
    }

    /// <summary>Lets go of the pedals this set was holding; what a level script set since stays.</summary>
    protected internal override void OnDisable()
    {
        foreach (var (v, w) in _written)
        {
            if (!v) continue;
            if (v.GasInput == w.Gas) v.GasInput = 0f;
            if (v.BrakeInput == w.Brake) v.BrakeInput = 0f;
            if (v.HandbrakeInput == w.Handbrake) v.HandbrakeInput = 0f;
            if (v.SteerInput == w.Steer) v.SteerInput = 0f;
        }
        _written.Clear();
        _steer = 0f;
    }

    private bool Feeds(WheeledVehicle v)
    {
        if (!v.IsActiveAndEnabled || !v.CanControl) return false;
        return Kind switch
        {
            DrivingControlsKind.Car => v is VehicleController,
            DrivingControlsKind.Bike => v is BikeController,
            _ => true,
        };
    }

    private static bool Held(HoldButton? b) => b is not null && b.IsActiveAndEnabled && b.IsHeld;

    private static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>
    /// Builds the on-screen pedals and steering buttons under <paramref name="parent"/> (an object on a
    /// canvas): brake and gas at the bottom right, left and right at the bottom left, the handbrake
    /// above the pedals.
    /// </summary>
    public void BuildOnScreenButtons(Transform parent)
    {
        HoldButton Make(string name, string label, Vector2 anchor, Vector2 offset, Vector2 size, Color color)
        {
            var go = new GameObject(name, parent);
            go.AddComponent<RectTransform>().Place(anchor, size, offset);
            go.AddComponent<Image>().Color = color;
            go.GetComponent<Image>()!.CornerRadius = 24;
            var text = new GameObject("Label", go.Transform);
            text.AddComponent<RectTransform>().Stretch();
            var t = text.AddComponent<Text>();
            t.Value = label;
            t.FontSize = 44;
            t.Bold = true;
            return go.AddComponent<HoldButton>();
        }

        var pedal = new Vector2(190, 260);
        var arrow = new Vector2(220, 220);
        var dark = new Color(0.12f, 0.13f, 0.15f, 0.72f);
        LeftButton = Make("SteerLeft", "<", new Vector2(0, 0), new Vector2(40, 40), arrow, dark);
        RightButton = Make("SteerRight", ">", new Vector2(0, 0), new Vector2(300, 40), arrow, dark);
        BrakeButton = Make("Brake", "BRAKE", new Vector2(1, 0), new Vector2(-270, 40), pedal, new Color(0.75f, 0.16f, 0.14f, 0.8f));
        GasButton = Make("Gas", "GAS", new Vector2(1, 0), new Vector2(-40, 40), pedal, new Color(0.16f, 0.6f, 0.22f, 0.8f));
        HandbrakeButton = Make("Handbrake", "HAND", new Vector2(1, 0), new Vector2(-150, 340), new Vector2(230, 120), dark);
    }
}
