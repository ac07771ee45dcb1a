namespace GrooveSquad.Game.Frame.Sheets;

/// <summary>
/// One entry of a string map in a form plain JSON writers handle. Not the generic
/// <see cref="System.Collections.Generic.KeyValuePair{TKey, TValue}"/>: this one has writable public fields.
/// </summary>
public class KeyValuePair
{
    public string Key = string.Empty;
    public string Value = string.Empty;

    public KeyValuePair() { }

    public KeyValuePair(string key, string value)
    {
        Key = key;
        Value = value;
    }
}

/// <summary>A string-to-string map as a list of entries, kept in the map's enumeration order.</summary>
public class DictionaryWrapper
{
    public List<KeyValuePair> Items = new();

    public DictionaryWrapper() { }

    public DictionaryWrapper(IEnumerable<System.Collections.Generic.KeyValuePair<string, string>> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        foreach (var entry in map) Items.Add(new KeyValuePair(entry.Key, entry.Value));
    }
}
