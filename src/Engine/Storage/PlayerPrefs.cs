/*
 * Gives callers static access to saved preferences: each call reads Store afresh and passes
 * straight to the current engine world's store, so nothing is cached here and a change of world or
 * store takes effect at the next call.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Storage;

/// <summary>The current engine world's preference store; the host sets the real one at boot.</summary>
public static class PlayerPrefs
{
    public static IPreferenceStore Store
    {
        get => EngineWorld.Current.Prefs;
        set => EngineWorld.Current.Prefs = value;
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>
    /// No other method here calls Flush, so a caller that needs its changes flushed must ask for
    /// it.
    /// </summary>
    public static void Save() => Store.Flush();
}
