using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Ui;

namespace HaulPark.Game.Objectives.Transport;

/// <summary>
/// The still surface a vehicle drives on over a moving ramp: its collider comes on once the ramp
/// it lies under is in place (turned down, slid out, or extended) and stays on.
/// </summary>
public sealed class DriveSurface : Component
{
    public Transform? Watched { get; set; }
    public Vector3? WantEuler { get; set; }
    public float? WantScaleY { get; set; }
    public Animator? WatchedAnimator { get; set; }
    public string? WantState { get; set; }

    public bool Ready { get; private set; }

    protected override void Awake() => SetColliders(false);

    protected override void Update()
    {
        if (Ready) return;
        var ok = false;
        if (Watched is not null && WantEuler is { } e)
        {
            var want = Transform.FromEuler(e);
            ok = MathF.Abs(Quaternion.Dot(Watched.LocalRotation, want)) > 0.99995f;
        }
        else if (Watched is not null && WantScaleY is { } s) ok = Watched.LocalScale.Y >= s;
        else if (WatchedAnimator is not null) ok = WatchedAnimator.CurrentState == WantState && WatchedAnimator.NormalizedTime >= 1f;
        if (!ok) return;
        Ready = true;
        SetColliders(true);
    }

    private void SetColliders(bool on)
    {
        foreach (var c in GameObject.GetComponents<Collider>()) c.Enabled = on;
    }
}
