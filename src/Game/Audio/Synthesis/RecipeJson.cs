using System.Text.Json;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>
/// A JSON object being read from a recipe file: typed getters that name the file and field on failure, and a check
/// for unknown and repeated keys. The wording of faults is the engine's <see cref="JsonRead"/>.
/// </summary>
internal sealed class RecipeJson
{
    private readonly JsonElement _e;
    private readonly List<string> _used = [];

    public string File { get; }
    public string Path { get; }
    public JsonElement Element => _e;

    public RecipeJson(string file, string path, JsonElement e)
    {
        File = file;
        Path = path;
        if (JsonRead.Check(e, JsonValueKind.Object) is { } problem) throw Error(path.Length == 0 ? "(file)" : path, problem);
        _e = e;
    }

    public string Field(string key) => JsonRead.Join(Path, key);

    public SoundRecipeException Error(string field, string problem) => new(File, field, problem);

    public bool Has(string key) => _e.TryGetProperty(key, out _);

    public JsonElement? Get(string key)
    {
        if (!_used.Contains(key)) _used.Add(key);
        return _e.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;
    }

    public JsonElement Require(string key) => Get(key) ?? throw Error(Field(key), JsonRead.Missing);

    public double Number(string key, double? fallback, double min, double max)
    {
        var v = Get(key);
        if (v is null)
            return fallback ?? throw Error(Field(key), JsonRead.Missing);
        if (!JsonRead.TryDouble(v.Value, out double d))
            throw Error(Field(key), JsonRead.Mismatch("a number", v.Value));
        if (d < min || d > max)
            throw Error(Field(key), $"must be between {min} and {max}, not {d}");
        return d;
    }

    public string Text(string key, string? fallback)
    {
        var v = Get(key);
        if (v is null)
            return fallback ?? throw Error(Field(key), JsonRead.Missing);
        if (v.Value.ValueKind != JsonValueKind.String || !JsonRead.TryText(v.Value, out var text))
            throw Error(Field(key), JsonRead.Mismatch("a string", v.Value));
        return text;
    }

    public RecipeJson Object(string key) => new(File, Field(key), Require(key));

    public IEnumerable<(int Index, JsonElement Item)> Array(string key, bool required)
    {
        var v = Get(key);
        if (v is null)
        {
            if (required) throw Error(Field(key), JsonRead.Missing);
            return [];
        }
        if (JsonRead.Check(v.Value, JsonValueKind.Array) is { } problem)
            throw Error(Field(key), problem);
        return v.Value.EnumerateArray().Select((item, i) => (i, item)).ToList();
    }

    public IEnumerable<(string Key, JsonElement Value)> Properties() =>
        JsonRead.Members(_e, Path, null, Error).Select(p => (p.Name, p.Value)).ToList();

    /// <summary>Rejects keys nobody asked for, and keys given twice, so a misspelt setting is an error instead of a silent default.</summary>
    public void RejectUnknown() => JsonRead.Members(_e, Path, _used, Error);
}
