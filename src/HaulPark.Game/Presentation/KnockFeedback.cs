using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Ui;

namespace HaulPark.Game.Presentation;

/// <summary>
/// What a knock feels like: the driving camera shakes a little and a red flash runs round the edges
/// of the screen. Sits on the player's vehicle. Where knocks are counted the hit counter calls
/// <see cref="Knock"/> for every knock it counts; elsewhere a hard bump of the body does.
/// </summary>
public sealed class KnockFeedback : Component, IContactListener
{
    /// <summary>Speed into an obstacle, m/s, below which a bump is no knock (modes that do not count knocks).</summary>
    public const float MinImpactSpeed = 4f;

    /// <summary>True where the hit counter reports the knocks; then bumps are not judged here.</summary>
    public bool CountedElsewhere;

    /// <summary>Knocks felt in this level.</summary>
    public int Knocks { get; private set; }

    /// <summary>Raised after each knock is felt.</summary>
    public event Action? Knocked;

    // The cameras shaken by the last knock, looked for again at each knock into this kept list.
    private readonly List<CameraShake> _shakes = new(4);

    public void Knock(float strength = 1f)
    {
        Knocks++;
        FindObjectsOfType(_shakes);
        foreach (var shake in _shakes) shake.Kick(strength);
        _shakes.Clear();
        FindObjectOfType<HitFlash>(includeInactive: true)?.Flash(strength);
        Knocked?.Invoke();
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (CountedElsewhere || collision.GameObject.CompareTag("Player")) return;
        // Only the speed straight into what was hit: scraping along a wall is no knock.
        // By index: a foreach over the read-only list boxes its enumerator.
        var into = 0f;
        var contacts = collision.Contacts;
        for (var i = 0; i < contacts.Count; i++) into = MathF.Max(into, MathF.Abs(Vector3.Dot(collision.RelativeVelocity, contacts[i].Normal)));
        if (contacts.Count == 0) into = collision.RelativeVelocity.Length();
        if (into < MinImpactSpeed) return;
        Knock(Math.Clamp(into / (MinImpactSpeed * 2f), 0.5f, 1.5f));
    }
}

/// <summary>
/// A short shake of the camera it sits on, laid over whatever the camera script chose and taken
/// off again before that script looks next frame, so the follow never drifts. Runs on real time:
/// a knock that ends the level still shakes while the game slows down.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>Metres the camera moves at the start of a full-strength knock.</summary>
    public float Amplitude = 0.16f;

    /// <summary>How long a shake lasts, seconds.</summary>
    public float Duration = 0.4f;

    private float _left;
    private float _strength;
    private float _phase;
    private Vector3 _applied;

    /// <summary>The offset the shake adds to the camera this frame.</summary>
    public Vector3 Offset => _applied;

    public bool Shaking => _left > 0f;

    public void Kick(float strength = 1f)
    {
        _strength = Math.Max(_left > 0f ? _strength * _left / Duration : 0f, strength);
        _left = Duration;
    }

    protected override void Update() => TakeOff();

    protected override void LateUpdate()
    {
        TakeOff();
        if (_left <= 0f) return;
        var dt = Time.UnscaledDeltaTime;
        _left = Math.Max(0f, _left - dt);
        _phase += dt;
        // Three unrelated wobbles, dying away: the same knock always shakes the same way.
        var k = Amplitude * _strength * (_left / Duration) * (_left / Duration);
        var offset = new Vector3(MathF.Sin(_phase * 71f), MathF.Sin(_phase * 89f + 1.3f) * 0.7f, MathF.Sin(_phase * 53f + 2.1f) * 0.5f) * k;
        _applied = Vector3.Transform(offset, Transform.Rotation);
        Transform.Position += _applied;
    }

    protected override void OnDisable()
    {
        TakeOff();
        _left = 0f;
    }

    private void TakeOff()
    {
        if (_applied == Vector3.Zero) return;
        Transform.Position -= _applied;
        _applied = Vector3.Zero;
    }
}

/// <summary>
/// The red flash round the edges of the screen when the vehicle takes a knock: up at once, gone
/// again in <see cref="Seconds"/> of real time. Sits on the picture; the picture's own colour gives
/// the flash its hue and its strongest alpha.
/// </summary>
public sealed class HitFlash : Component
{
    public float Seconds = 0.6f;

    /// <summary>Alpha of the picture at the height of a full-strength flash.</summary>
    public float PeakAlpha = 0.85f;

    private float _left;
    private float _strength = 1f;

    /// <summary>The picture's alpha now (0 when no flash runs).</summary>
    public float Alpha => GetComponent<Image>() is { } img && GameObject.ActiveSelf ? img.Color.A : 0f;

    public void Flash(float strength = 1f)
    {
        _strength = Math.Clamp(strength, 0.3f, 1f);
        _left = Seconds;
        GameObject.SetActive(true);
        Paint();
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left = Math.Max(0f, _left - Time.UnscaledDeltaTime);
        if (_left <= 0f) GameObject.SetActive(false);
        else Paint();
    }

    private void Paint()
    {
        if (GetComponent<Image>() is not { } img) return;
        var t = _left / Seconds;
        img.Color = img.Color with { A = PeakAlpha * _strength * t * MathF.Sqrt(t) };
    }
}
