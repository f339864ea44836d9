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

    private static void Noted(string key) => ReadHere?.Add(key);

    public bool HasKey(string key)
    {
        Noted(key);
        return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue)
    {
        Noted(key);
        return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        Noted(key);
        return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        Noted(key);
        return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    /// <summary>The value under <paramref name="key"/>: a boxed int, float or string.</summary>
    public object this[string key]
    {
        get
        {
            Noted(key);
            return _values[key];
        }
        set => _values[key] = value;
    }

    public void Clear() => _values.Clear();
}
