/*
 * Holds integers and strings side by side in one dictionary, each under the type it was last set
 * with, and locks around dictionary access so that threads can share the store. A read that finds
 * the other type logs a warning and gives the caller's default instead of converting. Flush only
 * counts, as nothing is written anywhere.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Storage;

/// <summary>A preference store that lives as long as the process: for tests and for the headless host.</summary>
public sealed class InMemoryPreferenceStore : IPreferenceStore
{
    private readonly object _gate = new();
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Sound" and "sound" are two entries.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>Number of <see cref="Flush"/> calls, for tests that check a save reached the store.</summary>
    public int FlushCount { get; private set; }

    public IReadOnlyCollection<string> Keys
    {
        // Copies the keys, since the live collection would throw in a caller's loop once another
        // call adds a key.
        get { lock (_gate) return _values.Keys.ToArray(); }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var value)) return defaultValue;
            // After SetString("a", "5") this test fails and the default is returned, not 5.
            if (value is int i) return i;
            Log.Warning($"Preference '{key}' is not an integer (text); reading the default {defaultValue}.");
            return defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var value)) return defaultValue;
            if (value is string s) return s;
            Log.Warning($"Preference '{key}' is not a string (an integer); reading the default.");
            return defaultValue;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) _values[key] = value;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate) _values[key] = value;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) _values.Remove(key);
    }

    public void DeleteAll()
    {
        // The flush count is left as it is.
        lock (_gate) _values.Clear();
    }

    public void Flush()
    {
        lock (_gate) FlushCount++;
    }
}
