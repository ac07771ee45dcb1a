using System.Text.Json;

namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>A JSON object being read from a recipe file: typed getters that name the file and field on failure, and a check for unknown keys.</summary>
internal sealed class RecipeJson
{
    private readonly JsonElement _e;
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);

    public string File { get; }
    public string Path { get; }
    public JsonElement Element => _e;

    public RecipeJson(string file, string path, JsonElement e)
    {
        File = file;
        Path = path;
        if (e.ValueKind != JsonValueKind.Object) throw Error(path, "must be an object");
        _e = e;
    }

    public string Field(string key) => Path.Length == 0 ? key : $"{Path}.{key}";

    public SoundRecipeException Error(string field, string problem) => new(File, field, problem);

    public bool Has(string key) => _e.TryGetProperty(key, out _);

    public JsonElement? Get(string key)
    {
        _used.Add(key);
        return _e.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;
    }

    public JsonElement Require(string key) => Get(key) ?? throw Error(Field(key), "is missing");

    public double Number(string key, double? fallback, double min, double max)
    {
        var v = Get(key);
        if (v is null)
            return fallback ?? throw Error(Field(key), "is missing");
        if (v.Value.ValueKind != JsonValueKind.Number || !v.Value.TryGetDouble(out double d) || !double.IsFinite(d))
            throw Error(Field(key), $"must be a number, not {Describe(v.Value)}");
        if (d < min || d > max)
            throw Error(Field(key), $"must be between {min} and {max}, not {d}");
        return d;
    }

    public string Text(string key, string? fallback)
    {
        var v = Get(key);
        if (v is null)
            return fallback ?? throw Error(Field(key), "is missing");
        if (v.Value.ValueKind != JsonValueKind.String)
            throw Error(Field(key), $"must be a string, not {Describe(v.Value)}");
        return v.Value.GetString()!;
    }

    public RecipeJson Object(string key) => new(File, Field(key), Require(key));

    public IEnumerable<(int Index, JsonElement Item)> Array(string key, bool required)
    {
        var v = Get(key);
        if (v is null)
        {
            if (required) throw Error(Field(key), "is missing");
            return [];
        }
        if (v.Value.ValueKind != JsonValueKind.Array)
            throw Error(Field(key), $"must be a list, not {Describe(v.Value)}");
        return v.Value.EnumerateArray().Select((item, i) => (i, item)).ToList();
    }

    public IEnumerable<(string Key, JsonElement Value)> Properties() =>
        _e.EnumerateObject().Select(p => (p.Name, p.Value)).ToList();

    /// <summary>Rejects keys nobody asked for, so a misspelt setting is an error instead of a silent default.</summary>
    public void RejectUnknown()
    {
        foreach (var p in _e.EnumerateObject())
            if (!_used.Contains(p.Name))
                throw Error(Field(p.Name), "is not a known setting");
    }

    public static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{v.GetString()}\"",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => "null",
    };
}
