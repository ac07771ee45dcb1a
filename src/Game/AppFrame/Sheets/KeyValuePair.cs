namespace GrooveSquad.Game.AppFrame.Sheets;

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
