/*
 * Turns plain objects into JSON text and back by reflection, with no mapping code per type. Both
 * directions take their field list from FieldsOf, which caches it, so a field skipped on writing
 * is also ignored on reading. Writing recurses between WriteRecord and WriteValue into one
 * StringBuilder; reading parses the whole text first, then recurses between ReadRecord and
 * ReadValue, which carry the member's path for error messages. ElementType and IsRecordType decide
 * for both sides what counts as a list or a nested record, so a new kind of field needs a branch
 * in WriteValue and in ReadValue.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Storage;

/// <summary>
/// The compact JSON form of plain records, as saved records are stored: one object whose members are the record's
/// public instance fields in declaration order (base class fields first), named exactly as the fields, without
/// whitespace. Booleans as true/false, integers and enum values as decimal integers, floating-point values in
/// invariant round-trip form (non-finite values as the strings "NaN", "Infinity", "-Infinity"), strings as JSON
/// strings, lists and arrays as arrays, nested records as objects. Date-time fields are not written: records keep
/// a text copy of any date they need. Read-only, constant and <see cref="NonSerializedAttribute"/> fields are skipped.
/// A lone surrogate in a string, which is not text and cannot be encoded, is written as U+FFFD.
/// </summary>
public static class RecordJson
{
    /// <summary>
    /// Used by the writer's depth check and by the JSON parser. A list takes one level and a record
    /// inside it another, on both sides.
    /// </summary>
    private const int MaxDepth = 64;

    // A reflection cache: a type's fields never change.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _fields = new();

    /// <summary>
    /// The cast picks the overload below; without it the call would bind to this generic method
    /// again and recurse without end.
    /// </summary>
    public static string Serialize<T>(T record) where T : class => Serialize((object)record);

    public static string Serialize(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var sb = new StringBuilder(256);
        // The runtime type is used, not a declared one, so a record passed as its base class is
        // written with the fields of its subclass too.
        WriteRecord(sb, record, record.GetType(), 0);
        return sb.ToString();
    }

    /// <summary>
    /// Builds a record with its constructor defaults, then overwrites every field the JSON names; fields missing
    /// from the JSON keep their defaults and unknown members are ignored.
    /// </summary>
    /// <exception cref="FormatException">The text is not JSON, or a member does not fit its field.</exception>
    public static T Deserialize<T>(string json) where T : new() => (T)Deserialize(typeof(T), json);

    public static object Deserialize(Type type, string json)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException e)
        {
            // Parser errors become FormatException, so malformed text and ill-fitting members
            // reach the caller as the same exception type, with the record type's name in front.
            throw new FormatException($"{type.Name}: {JsonRead.Malformed(e)}", e);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"{type.Name}: {JsonRead.Mismatch("an object", document.RootElement)}.");
            // The elements are only valid until the document is disposed, so the record must be
            // fully built, with its values copied out, inside this block.
            return ReadRecord(document.RootElement, type, type.Name);
        }
    }

    /// <summary>The fields that make up the stored form of <paramref name="type"/>, in stored order.</summary>
    public static IReadOnlyList<FieldInfo> FieldsOf(Type type) => _fields.GetOrAdd(type, CollectFields);

    private static FieldInfo[] CollectFields(Type type)
    {
        var chain = new Stack<Type>();
        // Pushed from the type up to its topmost base and enumerated from the top of the stack, so
        // base fields come first: for C deriving from B deriving from A the order is A, B, C.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Push(t);
        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            // DeclaredOnly keeps inherited fields from appearing again at each level of the chain.
            // GetFields promises no order, so the metadata token, which follows declaration order
            // within a type, supplies it; the stored text depends on this order.
            result.AddRange(t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(NonSerializedAttribute), false) && f.FieldType != typeof(DateTime))
                .OrderBy(f => f.MetadataToken));
        }
        return result.ToArray();
    }

    // ---- writing ----

    private static void WriteRecord(StringBuilder sb, object record, Type type, int depth)
    {
        // A record that refers to itself would otherwise recurse until the stack overflows, which
        // cannot be caught. The root has depth 0, so 64 nested records pass and the next one is
        // refused.
        if (depth >= MaxDepth) throw new NotSupportedException($"{type.Name} nests deeper than {MaxDepth} levels; records must not refer to themselves.");
        sb.Append('{');
        bool first = true;
        foreach (var field in FieldsOf(type))
        {
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, field.Name);
            sb.Append(':');
            WriteValue(sb, field.GetValue(record), field.FieldType, depth + 1);
        }
        sb.Append('}');
    }

    private static void WriteValue(StringBuilder sb, object? value, Type type, int depth)
    {
        // An empty nullable boxes to null, so it ends here as well; one with a value arrives as
        // that plain value, which is why only the declared type needs unwrapping below.
        if (value is null) { sb.Append("null"); return; }
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        // Must come before the switch: a boxed enum does not match the integer cases there and
        // would end as an unsupported type.
        if (underlying.IsEnum) { sb.Append(EnumNumber(value).ToString(CultureInfo.InvariantCulture)); return; }
        switch (value)
        {
            case bool b: sb.Append(b ? "true" : "false"); return;
            case string s: WriteString(sb, s); return;
            // The text is made from the float before it widens to double: 0.1f gives 0.1, whereas
            // its double value would print as 0.10000000149011612.
            case float f: WriteFloat(sb, f, f.ToString("R", CultureInfo.InvariantCulture)); return;
            case double d: WriteFloat(sb, d, d.ToString("R", CultureInfo.InvariantCulture)); return;
            case decimal m: sb.Append(m.ToString(CultureInfo.InvariantCulture)); return;
            case sbyte or byte or short or ushort or int or uint or long or ulong:
                sb.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture)); return;
            case char c: WriteString(sb, c.ToString()); return;
        }
        if (ElementType(underlying) is { } element)
        {
            sb.Append('[');
            bool first = true;
            foreach (var item in (IEnumerable)value)
            {
                if (!first) sb.Append(',');
                first = false;
                // Items are written by the declared element type, so nested lists and lists of
                // records work through the same recursion.
                WriteValue(sb, item, element, depth + 1);
            }
            sb.Append(']');
            return;
        }
        if (IsRecordType(underlying)) { WriteRecord(sb, value, value.GetType(), depth); return; }
        // An unsupported field type stops the whole write instead of being left out silently.
        throw new NotSupportedException($"Fields of type {type.Name} cannot be stored in a record.");
    }

    private static void WriteFloat(StringBuilder sb, double value, string text)
    {
        // JSON has no literal for non-finite numbers, so they go out quoted; ReadValue accepts
        // exactly these three words back.
        if (double.IsNaN(value) || double.IsInfinity(value)) WriteString(sb, text);
        else sb.Append(text);
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        // Works on UTF-16 units, so a character outside the basic plane takes two turns. For D83D
        // D83D DE00 the first unit has no low surrogate after it and is replaced, while the other
        // two find each other and are kept.
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    // A lone surrogate is not text: UTF-8 cannot hold it and JSON readers refuse it.
                    bool lone = char.IsHighSurrogate(c) ? !(i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                        : char.IsLowSurrogate(c) && !(i > 0 && char.IsHighSurrogate(s[i - 1]));
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(lone ? '\uFFFD' : c);
                    break;
            }
        }
        sb.Append('"');
    }

    // ---- reading ----

    private static object ReadRecord(JsonElement element, Type type, string path)
    {
        object record;
        try
        {
            // Held as object so that a struct stays in a single box, which SetValue changes in
            // place; in a typed variable each call would change a copy.
            record = Activator.CreateInstance(type) ?? throw new MissingMethodException();
        }
        catch (MissingMethodException e)
        {
            throw new NotSupportedException($"{type.Name} needs a public parameterless constructor to be read from JSON.", e);
        }
        var fields = FieldsOf(type);
        // Members are applied in text order, so when a name occurs twice the last value wins.
        foreach (var member in element.EnumerateObject())
        {
            var field = Find(fields, member.Name);
            if (field is null) continue;
            // The path grows with the recursion, so an error in the third item of a field Scores
            // in a type Save is reported at Save.Scores[2].
            field.SetValue(record, ReadValue(member.Value, field.FieldType, $"{path}.{field.Name}"));
        }
        return record;
    }

    private static FieldInfo? Find(IReadOnlyList<FieldInfo> fields, string name)
    {
        // The comparison is exact, case included: a member "score" does not fill a field Score and
        // counts as unknown.
        foreach (var f in fields) if (f.Name == name) return f;
        return null;
    }

    private static object? ReadValue(JsonElement e, Type type, string path)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // An explicit null overwrites the constructor's default, unlike a missing member,
            // which leaves it alone. A plain value type has no null to take, so there it is an
            // error.
            if (!type.IsValueType || nullable is not null) return null;
            throw Mismatch(path, type, e);
        }
        type = nullable ?? type;

        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(path, type, e),
            };
        }
        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? Text(e, path) : throw Mismatch(path, type, e);
        if (type == typeof(char))
        {
            var s = e.ValueKind == JsonValueKind.String ? Text(e, path) : null;
            // Exactly one UTF-16 unit is accepted; an empty string or "ab" is a mismatch.
            return s is { Length: 1 } ? s[0] : throw Mismatch(path, type, e);
        }
        if (type.IsEnum)
        {
            if (e.ValueKind != JsonValueKind.Number) throw Mismatch(path, type, e);
            var underlying = Enum.GetUnderlyingType(type);
            // The number must fit the enum's underlying type, but it need not be a defined member:
            // ToObject accepts undefined values.
            return Enum.ToObject(type, ReadInteger(e, underlying, path)!);
        }
        if (type == typeof(float) || type == typeof(double))
        {
            double d;
            // The empty branch keeps the number TryGetDouble has just stored in d. A quoted number
            // such as "1.5" is refused, as only the three non-finite words may be strings.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out d)) { }
            else if (e.ValueKind == JsonValueKind.String && JsonRead.TryText(e, out var word) && word is "NaN" or "Infinity" or "-Infinity")
                d = double.Parse(word, CultureInfo.InvariantCulture);
            else throw Mismatch(path, type, e);
            if (type == typeof(double)) return d;
            // Parse the float from its own text so that a written float comes back bit for bit.
            return e.ValueKind == JsonValueKind.Number ? float.Parse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture) : (float)d;
        }
        if (type == typeof(decimal))
        {
            return e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var m) ? m : throw Mismatch(path, type, e);
        }
        if (IsInteger(type))
        {
            if (e.ValueKind != JsonValueKind.Number) throw Mismatch(path, type, e);
            return ReadInteger(e, type, path);
        }
        if (ElementType(type) is { } element)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Mismatch(path, type, e);
            // Items are gathered first because an array needs its length when it is created.
            var items = new List<object?>();
            int i = 0;
            foreach (var item in e.EnumerateArray()) items.Add(ReadValue(item, element, $"{path}[{i++}]"));
            if (type.IsArray)
            {
                var array = Array.CreateInstance(element, items.Count);
                for (int k = 0; k < items.Count; k++) array.SetValue(items[k], k);
                return array;
            }
            // ElementType admits only one-dimensional arrays and List, so this is a List. It
            // replaces the one the constructor made, so default items are not kept beside the
            // stored ones.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        if (IsRecordType(type))
        {
            if (e.ValueKind != JsonValueKind.Object) throw Mismatch(path, type, e);
            // A nested record starts from its own type's defaults, not from the instance the outer
            // constructor put in the field.
            return ReadRecord(e, type, path);
        }
        throw new NotSupportedException($"Fields of type {type.Name} cannot be read from a record ({path}).");
    }

    private static string Text(JsonElement e, string path) =>
        JsonRead.TryText(e, out var text) ? text : throw new FormatException($"{path}: the string is not valid text.");

    /// <summary>
    /// The element must be a JSON number, since the TryGet methods throw on other kinds; both
    /// callers check that first. Numbers with a fraction or exponent, such as 1.5 or 1e3, are
    /// refused.
    /// </summary>
    private static object ReadInteger(JsonElement e, Type type, string path)
    {
        bool ok;
        object? value;
        // Unsigned 64-bit values can exceed the range of long, so they are read directly; the
        // other integer types fit in a long and go through it.
        if (type == typeof(ulong)) { ok = e.TryGetUInt64(out var u); value = u; }
        else
        {
            ok = e.TryGetInt64(out var l);
            value = null;
            if (ok)
            {
                try
                {
                    // ChangeType checks the range: 300 for a byte parses as a long, overflows here
                    // and is reported as not a valid Byte, instead of wrapping to 44.
                    value = Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
                }
                catch (OverflowException)
                {
                    ok = false;
                }
            }
        }
        if (!ok) throw new FormatException($"{path}: {e.GetRawText()} is not a valid {type.Name}.");
        return value!;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can use it in throw
    /// expressions inside conditionals and switch arms.
    /// </summary>
    private static FormatException Mismatch(string path, Type type, JsonElement e) =>
        new($"{path}: {JsonRead.Mismatch(Expected(type), e)}.");

    private static string Expected(Type type)
    {
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "a string";
        if (type.IsEnum || IsInteger(type)) return "an integer";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "a number";
        if (ElementType(type) is not null) return "an array";
        return "an object";
    }

    // ---- types ----

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    private static long EnumNumber(object value) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) is TypeCode.UInt64
            ? unchecked((long)Convert.ToUInt64(value, CultureInfo.InvariantCulture))
            : Convert.ToInt64(value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Null means the type is not a list. Only List itself matches, not a class derived from it,
    /// and arrays of two or more dimensions do not.
    /// </summary>
    private static Type? ElementType(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Collections that ElementType does not know, such as dictionaries, are excluded here and so
    /// end as unsupported. A struct needs no declared constructor. Decimal would pass this test as
    /// a non-primitive struct, so WriteValue and ReadValue must handle it before they ask.
    /// </summary>
    private static bool IsRecordType(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !t.IsPointer && t != typeof(string) && t != typeof(object)
        && !typeof(IEnumerable).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null);
}
