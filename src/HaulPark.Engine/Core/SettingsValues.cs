namespace HaulPark.Engine.Core;

/// <summary>
/// Settings by key as the game reads them: a key holds one int, float or string; a read of another
/// type, like a read of an absent key, gives the caller's default. Keys are case-sensitive.
/// </summary>
internal sealed class SettingsValues
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>
    /// Keys read on this thread, when it is a scene's builder working ahead of the switch (null
    /// on every other thread): a later write of one of them means the scene may not be what a
    /// build at the switch would make.
    /// </summary>
    [ThreadStatic] internal static HashSet<string>? ReadHere;

    /// <summary>
    /// Values this thread reads in place of the stored ones, when it is a scene's builder working
    /// ahead for a switch that will write them first (the next level's index, written by the
    /// complete panel's next button): the scene is built as it will be read then. Null on every
    /// other thread.
    /// </summary>
    [ThreadStatic] internal static IReadOnlyDictionary<string, object>? AssumedHere;

    /// <summary>The value this thread reads under <paramref name="key"/>: an assumed one, else the stored one (noted).</summary>
    private bool TryRead(string key, out object? value)
    {
        if (AssumedHere is { } assumed && assumed.TryGetValue(key, out value)) return true;
        ReadHere?.Add(key);
        return _values.TryGetValue(key, out value);
    }

    public bool HasKey(string key) => TryRead(key, out _);

    public int GetInt(string key, int defaultValue) => TryRead(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue) => TryRead(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue) => TryRead(key, out var v) && v is string s ? s : defaultValue;

    /// <summary>The value under <paramref name="key"/>: a boxed int, float or string.</summary>
    public object this[string key]
    {
        // The store's own flush reads here: always the stored value, never an assumed one.
        get
        {
            ReadHere?.Add(key);
            return _values[key];
        }
        set => _values[key] = value;
    }

    public void Clear() => _values.Clear();
}
