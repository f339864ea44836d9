namespace HaulPark.Engine.Sdk.Services;

public enum ServicesState
{
    Uninitialized,
    Initializing,
    Initialized,
}

/// <summary>What the online services core is started with.</summary>
public sealed class InitializationOptions
{
    public string? EnvironmentName { get; private set; }

    public InitializationOptions SetEnvironmentName(string name)
    {
        EnvironmentName = name;
        return this;
    }
}

/// <summary>
/// The online services core stand-in: started once per run for an environment ("production"),
/// asynchronously; the start-up ends a moment later on the loop and is logged. Asking again
/// while it starts or after it started gives the same start-up.
/// </summary>
public sealed class ServicesCore : IRuntimeModule
{
    private TaskCompletionSource? _start;
    private double _due;
    private Exception? _failNext;

    public static ServicesCore Current => Runtime.Current.Module<ServicesCore>();

    public double LatencySeconds { get; set; } = 0.2;
    public ServicesState State { get; private set; }
    public string? EnvironmentName { get; private set; }
    public int StartCount { get; private set; }

    /// <summary>Makes the next start-up fail with <paramref name="error"/> (tests).</summary>
    public void FailNext(Exception error) => _failNext = error;

    public static Task InitializeAsync(InitializationOptions options) => Current.Initialize(options);

    public Task Initialize(InitializationOptions options)
    {
        if (_start is not null && State != ServicesState.Uninitialized) return _start.Task;
        var name = options.EnvironmentName ?? "production";
        if (!IsValidEnvironmentName(name))
            return Task.FromException(new ArgumentException($"'{name}' is not an environment name: use 1 to 64 letters, digits, '-' or '_'", nameof(options)));
        StartCount++;
        EnvironmentName = name;
        State = ServicesState.Initializing;
        _start = new TaskCompletionSource();
        _due = Runtime.Current.Time.UnscaledTime + LatencySeconds;
        Runtime.CurrentOrNull?.Trace?.Write("services", ("call", "initialize"), ("environment", name));
        return _start.Task;
    }

    private static bool IsValidEnvironmentName(string name)
        => name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public void Update(float dt)
    {
        if (State != ServicesState.Initializing || Runtime.Current.Time.UnscaledTime + 1e-9 < _due) return;
        var start = _start!;
        if (_failNext is { } error)
        {
            _failNext = null;
            State = ServicesState.Uninitialized;
            start.SetException(error);
            return;
        }
        State = ServicesState.Initialized;
        Log.Info($"Services core initialised for environment \"{EnvironmentName}\"");
        start.SetResult();
    }
}
