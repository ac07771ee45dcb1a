namespace GrooveSquad.Game.AppFrame.Sheets;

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
