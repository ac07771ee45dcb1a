using System.Globalization;
using System.Text;
using System.Text.Json;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Mixes;

/// <summary>
/// The mix file, one small JSON object, as the game writes it, reads it on import and <c>--render-mix</c> takes it:
/// <code>
/// { "format": "groove-squad-mix", "version": 1, "name": "Sunday", "theme": "Theme1", "solo": null,
///   "slots": [ { "slot": 1, "sound": 3, "muted": false } ] }
/// </code>
/// Slots are numbered 1 to 7 from the left; sounds by their catalogue index; "solo" is a sound index or null.
/// </summary>
public static class MixJson
{
    public const string Format = "groove-squad-mix";
    public const int Version = 1;
    /// <summary>A mix file is a few hundred bytes; anything much larger is not one.</summary>
    public const int MaxBytes = 64 * 1024;

    public static string Write(Mix mix)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            w.WriteString("name", mix.Name);
            w.WriteString("theme", mix.Theme.ToString());
            if (mix.SoloIndex >= 0) w.WriteNumber("solo", mix.SoloIndex);
            else w.WriteNull("solo");
            WriteSlots(w, mix);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>The slots and solo alone, as the store keeps them beside the name and theme.</summary>
    public static string WriteBody(Mix mix)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            if (mix.SoloIndex >= 0) w.WriteNumber("solo", mix.SoloIndex);
            else w.WriteNull("solo");
            WriteSlots(w, mix);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteSlots(Utf8JsonWriter w, Mix mix)
    {
        w.WriteStartArray("slots");
        foreach (var s in mix.Slots.OrderBy(s => s.Slot))
        {
            w.WriteStartObject();
            w.WriteNumber("slot", s.Slot + 1);
            w.WriteNumber("sound", s.Sound);
            w.WriteBoolean("muted", s.Muted);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>Reads a whole mix file's text; its catalogue check is the caller's (<see cref="Mix.Problem"/>).</summary>
    /// <exception cref="MixFileException">The text is not a mix file.</exception>
    public static Mix Read(string text)
    {
        using var doc = Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new MixFileException($"expected an object, found {JsonRead.Describe(root)}");
        string format = String(root, "format");
        if (format != Format) throw new MixFileException($"format: expected \"{Format}\", found \"{format}\"");
        int version = Int(root, "version");
        if (version != Version) throw new MixFileException($"version: this game reads version {Version} of the mix file, not {version}");
        string themeName = String(root, "theme");
        if (!Enum.TryParse<ThemeEnum>(themeName, ignoreCase: false, out var theme) || theme == ThemeEnum.none
            || !Enum.IsDefined(theme) || int.TryParse(themeName, out _))
            throw new MixFileException($"theme: \"{themeName}\" is not one of the game's themes");
        var (slots, solo) = ReadBody(root, "");
        return new Mix { Name = Mix.CleanName(String(root, "name")), Theme = theme, Slots = slots, SoloIndex = solo };
    }

    /// <summary>Reads the store's body column (see <see cref="WriteBody"/>).</summary>
    public static (IReadOnlyList<MixSlot> Slots, int Solo) ReadBody(string text)
    {
        using var doc = Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new MixFileException($"expected an object, found {JsonRead.Describe(doc.RootElement)}");
        return ReadBody(doc.RootElement, "");
    }

    private static (IReadOnlyList<MixSlot>, int) ReadBody(JsonElement root, string path)
    {
        int solo = -1;
        if (!root.TryGetProperty("solo", out var soloElement)) throw new MixFileException("solo: missing (null when no sound is soloed)");
        if (soloElement.ValueKind != JsonValueKind.Null)
        {
            if (soloElement.ValueKind != JsonValueKind.Number || !soloElement.TryGetInt32(out solo) || solo < 0)
                throw new MixFileException($"solo: expected a sound index or null, found {JsonRead.Describe(soloElement)}");
        }
        if (!root.TryGetProperty("slots", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new MixFileException("slots: expected an array");
        var slots = new List<MixSlot>();
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            string at = JsonRead.Item(JsonRead.Join(path, "slots"), i++);
            if (item.ValueKind != JsonValueKind.Object) throw new MixFileException($"{at}: expected an object, found {JsonRead.Describe(item)}");
            int slot = Int(item, "slot", at);
            if (slot is < 1 or > Mix.SlotCount) throw new MixFileException($"{at}.slot: expected 1 to {Mix.SlotCount}, found {slot}");
            int sound = Int(item, "sound", at);
            if (!item.TryGetProperty("muted", out var muted) || muted.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new MixFileException($"{at}.muted: expected true or false");
            slots.Add(new MixSlot(slot - 1, sound, muted.GetBoolean()));
        }
        return (slots, solo);
    }

    private static JsonDocument Parse(string text)
    {
        if (Encoding.UTF8.GetByteCount(text) > MaxBytes) throw new MixFileException($"the file is larger than {MaxBytes / 1024} KiB, so it is not a mix file");
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new MixFileException($"not valid JSON ({e.Message})");
        }
    }

    private static string String(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.String) throw new MixFileException($"{name}: expected a string");
        return e.GetString() ?? "";
    }

    private static int Int(JsonElement o, string name, string path = "")
    {
        string at = JsonRead.Join(path, name);
        if (!o.TryGetProperty(name, out var e)) throw new MixFileException($"{at}: missing");
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v))
            throw new MixFileException($"{at}: expected an integer, found {JsonRead.Describe(e)}");
        return v;
    }

    /// <summary>Reads a mix file from disk: a regular file of at most <see cref="MaxBytes"/>, never a pipe or a device.</summary>
    /// <exception cref="MixFileException">The file cannot be read or is not a mix file.</exception>
    public static Mix ReadFile(string path)
    {
        string text;
        try
        {
            text = BoundedFile.ReadAllText(path, MaxBytes);
        }
        catch (FileNotFoundException)
        {
            throw new MixFileException("the file does not exist");
        }
        catch (FileRefusedException e)
        {
            throw new MixFileException($"the file {e.Reason}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new MixFileException($"the file cannot be read ({e.Message})");
        }
        return Read(text);
    }

    internal static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
