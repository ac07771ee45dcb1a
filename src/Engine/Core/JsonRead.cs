using System.Globalization;
using System.Text.Json;

namespace GrooveSquad.Engine.Core;

/// <summary>
/// The strict reading steps every JSON file of the game shares, with one wording for its faults: a path such as
/// "bones[3].parent" and "expected an integer, found the string \"3\"". Callers wrap the messages in their own
/// error type, which names the file.
/// </summary>
public static class JsonRead
{
    private const int QuotedTextLimit = 40;

    /// <summary>The member path of <paramref name="name"/> inside <paramref name="path"/> ("" is the root).</summary>
    public static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";

    /// <summary>The path of item <paramref name="index"/> of the list at <paramref name="path"/>.</summary>
    public static string Item(string path, int index) => $"{path}[{index}]";

    /// <summary>What a value of <paramref name="kind"/> is called when it is expected.</summary>
    public static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>What was found, with a short quote of a string or number so the reader can find it in the file.</summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => TryText(e, out var s) ? $"the string \"{Shorten(s)}\"" : "a string that is not valid text",
        JsonValueKind.Number => $"the number {Shorten(e.GetRawText())}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>"expected <paramref name="expected"/>, found …": the one sentence for a value of the wrong kind.</summary>
    public static string Mismatch(string expected, JsonElement found) => $"expected {expected}, found {Describe(found)}";

    /// <summary>The mismatch message when <paramref name="e"/> is not of <paramref name="kind"/>, or null when it is.</summary>
    public static string? Check(JsonElement e, JsonValueKind kind) =>
        e.ValueKind == kind || (kind is JsonValueKind.True or JsonValueKind.False && e.ValueKind is JsonValueKind.True or JsonValueKind.False)
            ? null
            : Mismatch(KindName(kind), e);

    /// <summary>The message for text that is not JSON; the reader's own message says where it stopped.</summary>
    public static string Malformed(JsonException e) => $"malformed JSON: {e.Message}";

    /// <summary>The problem of a required member that is absent.</summary>
    public const string Missing = "is missing";

    /// <summary>The problem of a member given more than once: the reader would keep one and hide the other.</summary>
    public const string Twice = "appears twice";

    /// <summary>The problem of a member nobody reads, so that a misspelt setting is an error instead of a silent default.</summary>
    public static string Unknown(IEnumerable<string> known) => $"unknown field (expected one of: {string.Join(", ", known)})";

    /// <summary>Reads a string; false for one holding a lone surrogate escape, which is not text and cannot be decoded.</summary>
    public static bool TryText(JsonElement e, out string text)
    {
        try
        {
            text = e.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    /// <summary>Reads a finite number as a float from its own text, so that a written float comes back bit for bit.</summary>
    public static bool TryFloat(JsonElement e, out float value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number
            && float.TryParse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && float.IsFinite(value);
    }

    /// <summary>Reads a finite number as a double.</summary>
    public static bool TryDouble(JsonElement e, out double value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out value) && double.IsFinite(value);
    }

    /// <summary>
    /// The members of an object in file order; throws <paramref name="error"/>(path, problem) for the first one not in
    /// <paramref name="allowed"/> (null allows any name) or given twice.
    /// </summary>
    public static List<JsonProperty> Members(JsonElement obj, string path, IReadOnlyCollection<string>? allowed, Func<string, string, Exception> error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<JsonProperty>();
        foreach (var p in obj.EnumerateObject())
        {
            string at = Join(path, p.Name);
            if (allowed is not null && !allowed.Contains(p.Name)) throw error(at, Unknown(allowed));
            if (!seen.Add(p.Name)) throw error(at, Twice);
            list.Add(p);
        }
        return list;
    }

    private static string Shorten(string s) => s.Length <= QuotedTextLimit ? s : string.Concat(s.AsSpan(0, QuotedTextLimit), "…");
}
