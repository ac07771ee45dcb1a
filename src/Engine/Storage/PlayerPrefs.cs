namespace GrooveSquad.Engine.Storage;

/// <summary>The process's preference store; the host sets the real one at boot.</summary>
public static class PlayerPrefs
{
    private static IPreferenceStore _store = new InMemoryPreferenceStore();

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

    /// <summary>Back to an empty in-memory store; the host sets its real one after the reset.</summary>
    internal static void Reset() => _store = new InMemoryPreferenceStore();
}
