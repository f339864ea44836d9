namespace HaulPark.Engine.Core;

/// <summary>
/// Settings by key as the game reads them: a key holds one int, float or string; a read of another
/// type, like a read of an absent key, gives the caller's default. Keys are case-sensitive.
/// </summary>
internal sealed class SettingsValues
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue)
        => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue)
        => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue)
        => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    /// <summary>The value under <paramref name="key"/>: a boxed int, float or string.</summary>
    public object this[string key]
    {
        get => _values[key];
        set => _values[key] = value;
    }

    public void Clear() => _values.Clear();
}
