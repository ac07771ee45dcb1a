/*
 * Turns one JSON file into typed records by reflection, adding each fault to the problem list
 * supplied by the caller. Read opens and parses the file and hands the root object to ReadRecord,
 * which matches members to fields. TryRead converts each value and calls itself for list elements
 * and ReadRecord for nested objects. Along the way References and Paths fill up, so they are of
 * use only after Read has returned.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Configs;

/// <summary>
/// Reads one catalogue file into configuration records and reports, rather than stops at, every fault of shape:
/// malformed JSON, unknown or missing members, and values of the wrong type. A member in fault keeps its default.
/// Records are read field by field in the same field order as stored records; enum values are written by name.
/// </summary>
internal sealed class CatalogueReader(string contentDir, string file, List<ContentProblem> problems)
{
    /// <summary>A string field that names an asset, with where it was found.</summary>
    public readonly record struct Reference(string File, string Field, AssetKind Kind, string Id);

    /// <summary>
    /// Filled only from string fields that carry the attribute themselves; the strings inside a
    /// list field add nothing here.
    /// </summary>
    public List<Reference> References { get; } = [];

    /// <summary>Where each record read came from, so that later checks can name the field in the file.</summary>
    public Dictionary<object, string> Paths { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Returns a record even on failure, so success shows only in the problem list. If the file
    /// can't be read or parsed, or its root is no object, the result is a fresh default that has no
    /// entry in Paths.
    /// </summary>
    public T Read<T>() where T : new()
    {
        string path = Path.Combine(contentDir, file);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An empty field name means that the fault concerns the file as a whole.
            Error("", e is FileNotFoundException or DirectoryNotFoundException ? "file is missing" : $"cannot be read: {e.Message}");
            return new T();
        }

        JsonDocument document;
        try
        {
            // Nesting deeper than 32 levels also raises JsonException, and so is reported as
            // malformed.
            document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException e)
        {
            Error("", JsonRead.Malformed(e));
            return new T();
        }
        // Elements can't be used once the document is disposed, so the records have to be complete
        // before this block ends.
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Error("", JsonRead.Mismatch("an object", document.RootElement));
                return new T();
            }
            return (T)ReadRecord(document.RootElement, typeof(T), "");
        }
    }

    private object ReadRecord(JsonElement element, Type type, string path)
    {
        var record = Activator.CreateInstance(type)!;
        Paths[record] = path;
        var fields = RecordJson.FieldsOf(type);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject())
        {
            string memberPath = JsonRead.Join(path, member.Name);
            // Names must match in case too. A match that ignores case only feeds the hint below;
            // its value isn't read, and the real field is then reported as missing as well.
            var field = fields.FirstOrDefault(f => f.Name == member.Name);
            if (field is null)
            {
                var near = fields.FirstOrDefault(f => string.Equals(f.Name, member.Name, StringComparison.OrdinalIgnoreCase));
                Error(memberPath, near is null ? $"unknown field of {type.Name}" : $"unknown field of {type.Name} (did you mean '{near.Name}'?)");
                continue;
            }
            // Marked as seen before the value is read, so a value of the wrong type isn't also
            // called missing. Of two equal names the first counts.
            if (!seen.Add(member.Name))
            {
                Error(memberPath, JsonRead.Twice);
                continue;
            }
            if (TryRead(member.Value, field.FieldType, memberPath, out var value))
            {
                field.SetValue(record, value);
                if (field.GetCustomAttribute<AssetReferenceAttribute>() is { } reference && value is string id)
                    References.Add(new Reference(file, memberPath, reference.Kind, id));
            }
        }
        foreach (var field in fields)
            if (!seen.Contains(field.Name)) Error(JsonRead.Join(path, field.Name), JsonRead.Missing);
        return record;
    }

    /// <summary>
    /// Returns false only after reporting the fault itself, so callers add no message of their own.
    /// True doesn't mean faultless: a list or nested record is kept even when parts of it were
    /// reported.
    /// </summary>
    private bool TryRead(JsonElement e, Type type, string path, out object? value)
    {
        value = null;
        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
            return Wrong(path, "true or false", e);
        }
        if (type == typeof(int))
        {
            // A number with a fraction, such as 1.5, or one beyond the int range fails here too.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i)) { value = i; return true; }
            return Wrong(path, "an integer", e);
        }
        if (type == typeof(float))
        {
            if (JsonRead.TryFloat(e, out var f)) { value = f; return true; }
            return Wrong(path, "a number", e);
        }
        if (type == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.String) return Wrong(path, "a string", e);
            if (JsonRead.TryText(e, out var text)) { value = text; return true; }
            Error(path, "is not valid text");
            return false;
        }
        if (type.IsEnum)
        {
            string? name = e.ValueKind == JsonValueKind.String && JsonRead.TryText(e, out var t) ? t : null;
            // The exact name is checked first because Enum.Parse alone would also take numbers
            // such as "1" and comma-separated names.
            if (name is not null && Enum.GetNames(type).Contains(name)) { value = Enum.Parse(type, name); return true; }
            string names = string.Join(", ", Enum.GetNames(type));
            if (name is null) return Wrong(path, $"one of {names}", e);
            Error(path, $"'{name}' is not a {type.Name} (one of {names})");
            return false;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (e.ValueKind != JsonValueKind.Array) return Wrong(path, "an array", e);
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            int index = 0;
            foreach (var item in e.EnumerateArray())
            {
                // An element in fault is left out; the others keep their places in the file through Paths.
                if (TryRead(item, element, JsonRead.Item(path, index), out var v)) list.Add(v);
                // Counts faulty elements too: if the second of three fails, the list holds two,
                // and the last is still reported under index 2.
                index++;
            }
            value = list;
            return true;
        }
        // Has to stay below the string and list cases, since those are classes as well.
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            if (e.ValueKind != JsonValueKind.Object) return Wrong(path, "an object", e);
            value = ReadRecord(e, type, path);
            return true;
        }
        // An unsupported field type is a mistake in the record class, not in the content, so it
        // throws instead of joining the problems.
        throw new NotSupportedException($"Catalogue fields of type {type.Name} are not supported ({path}).");
    }

    /// <summary>
    /// Returns false so that TryRead can report and fail in one statement.
    /// </summary>
    private bool Wrong(string path, string expected, JsonElement e)
    {
        Error(path, JsonRead.Mismatch(expected, e));
        return false;
    }

    private void Error(string field, string message) => problems.Add(new ContentProblem(file, field, message));
}
