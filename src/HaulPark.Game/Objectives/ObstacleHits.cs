using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Ui;
using HaulPark.Game.Level;

namespace HaulPark.Game.Objectives;

/// <summary>
/// Counts the player's hits on obstacles ("Hurdles", solid) and barriers ("barrier", trigger
/// gates). Each hit flashes the obstacle, buzzes and shows the hit effect; a moving gate stops for
/// 3 s. Three hits are allowed: the fourth freezes the vehicle, shows the fail effect and 3 s later
/// tells the display that the level is lost.
/// </summary>
public abstract class ObstacleHits : Component, IContactListener
{
    public const int AllowedHits = 3;

    /// <summary>What a hit obstacle is painted with while it flashes.</summary>
    public List<Material> override_material = [];

    /// <summary>Hits so far in this level.</summary>
    public int starscount;

    /// <summary>The last hit gate whose movement was stopped.</summary>
    public GameObject? barrier;

    /// <summary>The last hit obstacle.</summary>
    public GameObject? hurdles;

    /// <summary>The look the last hit obstacle had when it was hit.</summary>
    public List<Material> orignal_material = [];

    public GameObject? hit_effects;
    public GameObject? fail_effects;

    // The two looks the flash swaps between, as the renderer's material arrays: the one the
    // obstacle had when hit (its own array, handed back as it was) and the flash's, made once
    // from override_material. A knock and each half second of flashing used to copy a list into
    // a new array.
    private Material[] _hitLook = [];
    private Material[]? _flashLook;

    /// <summary>
    /// A vehicle pressed against a solid obstacle loses and regains contact many times a second;
    /// one knock is one contact episode with one obstacle, which ends only once the vehicle has
    /// been clear of that obstacle this long. Each obstacle keeps its own episode, so a car
    /// wedged between two cones knocks each of them once, not once per alternation. (A gate's
    /// volume is entered once until it is left, so gates count every entry.)
    /// </summary>
    public const float SameKnockSeconds = 1f;

    /// <summary>Per obstacle: the contacts open now and when the last one began or ended (scaled time).</summary>
    private readonly Dictionary<GameObject, (int Open, float Last)> _contacts = [];

    /// <summary>The display that is told of the failure.</summary>
    protected abstract LevelHud? Hud { get; }

    public void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag("Hurdles") || SameKnock(collision.GameObject)) return;
        Hit(collision.GameObject);
        ThirdStep(gate: false);
        CountAndSchedule();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("barrier")) return;
        var gate = other.GameObject;
        Hit(gate);
        var animator = gate.GetComponent<Animator>();
        if (animator is not null)
        {
            barrier = gate;
            animator.Enabled = false;
            Invoke(nameof(wait), 3f);
        }
        Vibration.Vibrate();
        ThirdStep(gate: true);
        CountAndSchedule();
    }

    public void OnCollisionExit(Collision collision)
    {
        var obstacle = collision.GameObject;
        if (!_contacts.TryGetValue(obstacle, out var c)) return;
        _contacts[obstacle] = (Math.Max(0, c.Open - 1), Time.TimeSinceStart);
    }

    /// <summary>True for a touch that belongs to a knock already counted on this obstacle (it is still touched, or was let go of only just now).</summary>
    private bool SameKnock(GameObject obstacle)
    {
        var now = Time.TimeSinceStart;
        var known = _contacts.TryGetValue(obstacle, out var c);
        _contacts[obstacle] = (c.Open + 1, now);
        return known && (c.Open > 0 || now - c.Last < SameKnockSeconds);
    }

    /// <summary>Sound, the obstacle's flash, the buzz and the hit effect.</summary>
    private void Hit(GameObject obstacle)
    {
        HitSound();
        hurdles = obstacle;
        var look = RendererOf(obstacle);
        if (look is not null)
        {
            _hitLook = look.Materials;
            orignal_material.Clear();
            orignal_material.AddRange(_hitLook);
            if (override_material.Count > 0) look.Materials = FlashLook();
        }
        Vibration.Vibrate();
        hit_effects?.SetActive(true);
        GetComponent<Presentation.KnockFeedback>()?.Knock();
    }

    protected virtual void HitSound() { }

    /// <summary>What the hit does to the vehicle: a lost star, or on the fatal hit the failure.</summary>
    protected abstract void ThirdStep(bool gate);

    private void CountAndSchedule()
    {
        starscount++;
        Invoke(nameof(swap_material), 0.5f);
        Invoke(nameof(hiteffectsfalse), 1.5f);
    }

    /// <summary>The fatal hit: hit effect off, fail effect on, the report 3 s later.</summary>
    protected void StartFailing(Action freezeVehicle)
    {
        hit_effects?.SetActive(false);
        fail_effects?.SetActive(true);
        freezeVehicle();
        Invoke(nameof(failure), 3f);
    }

    protected static void PartOff(Transform t, params int[] path)
    {
        foreach (var i in path)
        {
            if (i >= t.ChildCount) return;
            t = t.GetChild(i);
        }
        t.GameObject.SetActive(false);
    }

    public void failure()
    {
        fail_effects?.SetActive(false);
        Hud?.OnFail(LevelFailReason.TooManyKnocks);
    }

    public void swap_material()
    {
        if (orignal_material.Count > 0) Paint(HitLook());
        Invoke(nameof(swap_material2), 0.5f);
    }

    public void swap_material2()
    {
        if (override_material.Count > 0) Paint(FlashLook());
        Invoke(nameof(swap_material), 0.5f);
    }

    /// <summary>The look the obstacle had when hit; made again only if a script changed the list since.</summary>
    private Material[] HitLook() => Same(_hitLook, orignal_material) ? _hitLook : _hitLook = [.. orignal_material];

    /// <summary>The flash's look; made again only if a script changed the list since.</summary>
    private Material[] FlashLook() => _flashLook is not null && Same(_flashLook, override_material) ? _flashLook : _flashLook = [.. override_material];

    private static bool Same(Material[] look, List<Material> materials)
    {
        if (look.Length != materials.Count) return false;
        for (var i = 0; i < look.Length; i++)
            if (!ReferenceEquals(look[i], materials[i])) return false;
        return true;
    }

    public void hiteffectsfalse() => hit_effects?.SetActive(false);

    public void wait()
    {
        var animator = barrier?.GetComponent<Animator>();
        if (animator is not null) animator.Enabled = true;
    }

    private void Paint(Material[] materials)
    {
        if (hurdles is null || !hurdles) return;
        var look = RendererOf(hurdles);
        if (look is not null) look.Materials = materials;
    }

    /// <summary>The obstacle's renderer: on the tagged object, or on the model under it.</summary>
    private static MeshRenderer? RendererOf(GameObject obstacle)
        => obstacle.GetComponent<MeshRenderer>() ?? obstacle.GetComponentInChildren<MeshRenderer>(true);
}
