namespace HaulPark.Engine.Core;

/// <summary>
/// The persistent key-value store of the player's state: ints, floats and strings by key.
/// Reads without a default give 0, 0 or "". Every write is durable when the call returns.
/// Only the game-loop thread uses it.
/// </summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    /// <summary>Keeps a copy to fall back to if the store is ever found damaged.</summary>
    void Backup();

    /// <summary>Raised after every write with the key and the value written.</summary>
    event Action<string, object>? Written;
}

/// <summary>A store that forgets at exit: for tests and for running with no writable data folder.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly SettingsValues _values = new();

    public event Action<string, object>? Written;

    public bool HasKey(string key) => _values.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _values.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    private void Set(string key, object value)
    {
        _values[key] = value;
        Written?.Invoke(key, value);
    }

    public void Backup() { }
}
