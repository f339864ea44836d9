using System.Collections;

namespace HaulPark.Engine.Core;

/// <summary>
/// A behaviour on a scene object. The engine calls the hooks below in the order the game was
/// written against: Awake once when the object is first active, OnEnable/OnDisable around every
/// enable, Start before the first Update, then FixedUpdate per physics step, Update and LateUpdate
/// per frame and OnGUI in the GUI pass. Only hooks a class overrides cost anything per frame.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private GameObject _gameObject = null!;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool StartQueued;
    /// <summary>
    /// Its operations bound once for delayed calls by name (see <see cref="Scheduler"/>), in the
    /// first free places; a copy made by Instantiate starts without them (they call this one).
    /// </summary>
    internal (string Name, Action Call)[]? BoundCalls;

    public GameObject GameObject => _gameObject;
    public Transform Transform => _gameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? "";
        set { if (_gameObject is not null) _gameObject.Name = value; }
    }

    public string Tag
    {
        get => _gameObject.Tag;
        set => _gameObject.Tag = value;
    }

    public bool CompareTag(string tag) => _gameObject.CompareTag(tag);

    /// <summary>An enabled component on an active object gets its per-frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            LayoutStamp.Bump();
            if (IsDestroyed || _gameObject is null || _gameObject.SceneIsBuilding) return;
            Runtime.Current.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject.ActiveInHierarchy;

    internal void Bind(GameObject owner)
    {
        _gameObject = owner;
        Awoken = Started = EnabledCalled = StartQueued = false;
        IsDestroyed = false;
    }

    internal void SetEnabledSilently(bool value)
    {
        _enabled = value;
        LayoutStamp.Bump();
    }

    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => _gameObject.GetComponentInParent<T>();

    // ---- hooks -----------------------------------------------------------------------------
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Just added to its object, before it wakes (an engine part that keeps a list of its kind joins it).</summary>
    internal virtual void Attached() { }

    // ---- delayed calls ---------------------------------------------------------------------

    /// <summary>Calls this component's operation <paramref name="methodName"/> after scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Current.Scheduler.Invoke(this, methodName, null, delay, -1f);

    public void Invoke(Action method, float delay) => Runtime.Current.Scheduler.Invoke(this, method.Method.Name, method, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate)
        => Runtime.Current.Scheduler.Invoke(this, methodName, null, delay, Math.Max(repeatRate, 0f));

    public void InvokeRepeating(Action method, float delay, float repeatRate)
        => Runtime.Current.Scheduler.Invoke(this, method.Method.Name, method, delay, Math.Max(repeatRate, 0f));

    public void CancelInvoke() => Runtime.Current.Scheduler.CancelInvoke(this, null);
    public void CancelInvoke(string methodName) => Runtime.Current.Scheduler.CancelInvoke(this, methodName);
    public bool IsInvoking() => Runtime.Current.Scheduler.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => Runtime.Current.Scheduler.IsInvoking(this, methodName);

    // ---- timed routines --------------------------------------------------------------------

    /// <summary>Runs the routine up to its first yield now, then resumes it as its waits allow.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Scheduler.StartCoroutine(this, routine, null);

    /// <summary>Starts this component's routine method by name (a method returning IEnumerator).</summary>
    public Coroutine StartCoroutine(string methodName)
    {
        var m = GetType().GetMethod(methodName,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            null, Type.EmptyTypes, null);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            // Like a delayed call of a missing operation: a clear fault, not a crash of the caller.
            Runtime.Current.ScriptFault(this, "StartCoroutine",
                new MissingMethodException($"{GetType().Name} has no routine {methodName}() to start"));
            return new Coroutine(this, methodName) { IsFinished = true };
        }
        var routine = (IEnumerator)m.Invoke(this, null)!;
        return Runtime.Current.Scheduler.StartCoroutine(this, routine, methodName);
    }

    /// <summary>Stops every routine of this component started from the method of that name.</summary>
    public void StopCoroutine(string methodName) => Runtime.Current.Scheduler.StopCoroutines(this, methodName);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) Runtime.Current.Scheduler.Stop(routine);
    }

    public void StopAllCoroutines() => Runtime.Current.Scheduler.StopCoroutines(this, null);
}
