using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Platform;

/// <summary>
/// One value as the service hands it out: kept as text, read as a double, a boolean or a string. A reading that
/// the text does not support fails rather than inventing a value.
/// </summary>
public readonly record struct ConfigValue(string Text, ValueSource Source)
{
    public bool TryDouble(out double value) =>
        double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    public bool TryBoolean(out bool value)
    {
        switch (Text.Trim().ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "on": value = true; return true;
            case "false" or "0" or "no" or "off" or "": value = false; return true;
            default: value = false; return false;
        }
    }

    public string StringValue => Text;
}
