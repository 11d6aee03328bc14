namespace Norva.Client.framework;

/// <summary>The engine's key/value preferences as the framework uses them; quality levels and their analysis save through it.</summary>
public interface IPrefsStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);

    /// <summary>Writes the values out.</summary>
    void Save();
}

/// <summary>Preferences kept in memory for the life of the process.</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public bool HasKey(string key) => key != null && _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue) => key != null && _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public string GetString(string key, string defaultValue) => key != null && _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value) => _values[key] = value;

    public void Save() => SaveCount++;
}

/// <summary>The engine's stored preferences (a file in the app's base folder).</summary>
public sealed class EnginePrefsStore : IPrefsStore
{
    public bool HasKey(string key) => Norva.Engine.Prefs.HasKey(key);

    public int GetInt(string key, int defaultValue) => Norva.Engine.Prefs.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => Norva.Engine.Prefs.SetInt(key, value);

    public string GetString(string key, string defaultValue) => Norva.Engine.Prefs.GetString(key, defaultValue);

    public void SetString(string key, string value) => Norva.Engine.Prefs.SetString(key, value);

    public void Save() => Norva.Engine.Prefs.Save();
}
