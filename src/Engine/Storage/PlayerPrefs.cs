namespace GrooveSquad.Engine.Storage;

/// <summary>The process's preference store; the host sets the real one at boot.</summary>
public static class PlayerPrefs
{
    private static IPreferenceStore _store = new VolatilePreferenceStore();

    public static IPreferenceStore Store
    {
        get => _store;
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool HasKey(string key) => _store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => _store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => _store.SetString(key, value);
    public static void DeleteKey(string key) => _store.DeleteKey(key);
    public static void DeleteAll() => _store.DeleteAll();
    public static void Save() => _store.Flush();
}

/// <summary>Values kept in memory for the life of the process (headless runs, tools).</summary>
public sealed class VolatilePreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }
    public int GetInt(string key, int defaultValue = 0) { lock (_gate) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue; }
    public void SetInt(string key, int value) { lock (_gate) _values[key] = value; }
    public string GetString(string key, string defaultValue = "") { lock (_gate) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue; }
    public void SetString(string key, string value) { lock (_gate) _values[key] = value; }
    public void DeleteKey(string key) { lock (_gate) _values.Remove(key); }
    public void DeleteAll() { lock (_gate) _values.Clear(); }
    public void Flush() { }
}
