/*
 * Checks the JSON helpers that turn faulty data into readable messages. Value parses a snippet;
 * the tests pass it to Check, Members or TryFloat and compare the exact wording, path or number.
 * Join and Item build the paths that such messages name.
 */
using System.Text.Json;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Tests.Core;

public class JsonReadTests
{
    private static JsonElement Value(string json)
    {
        using var doc = JsonDocument.Parse(json);
        // The element reads from its document, which is disposed on return; the clone stays usable
        // afterwards.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// A null message means that the kind is accepted. Long strings are cut in the message: of the
    /// 60 letters in the last row, 40 are shown before the ellipsis.
    /// </summary>
    public static TheoryData<string, JsonValueKind, string?> Kinds => new()
    {
        { "{}", JsonValueKind.Object, null },
        { "true", JsonValueKind.False, null }, // either boolean is "true or false"
        { "[1]", JsonValueKind.Object, "expected an object, found an array" },
        { "\"3\"", JsonValueKind.Number, "expected a number, found the string \"3\"" },
        { "3.5e2", JsonValueKind.String, "expected a string, found the number 3.5e2" },
        { "false", JsonValueKind.Array, "expected an array, found false" },
        { "null", JsonValueKind.True, "expected true or false, found null" },
        { "\"\\ud800\"", JsonValueKind.Number, "expected a number, found a string that is not valid text" },
        { "\"" + new string('a', 60) + "\"", JsonValueKind.Object, "expected an object, found the string \"" + new string('a', 40) + "…\"" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_value_of_the_wrong_kind_is_named_with_what_was_expected_and_what_was_found(string json, JsonValueKind kind, string? message) =>
        Assert.Equal(message, JsonRead.Check(Value(json), kind));

    public static TheoryData<string, string, string> Faults => new()
    {
        { """{"x": 1, "y": 2, "z": 3}""", "bones[0].z", "unknown field (expected one of: x, y)" },
        { """{"x": 1, "x": 2}""", "bones[0].x", "appears twice" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Unknown_and_repeated_members_are_refused_at_their_path(string json, string path, string problem)
    {
        // Members creates no exception type of its own here: the callback receives path and
        // problem and returns what is thrown. The field name is joined to the given path, so z
        // under bones[0] becomes bones[0].z.
        var e = Assert.Throws<FormatException>(() => JsonRead.Members(Value(json), "bones[0]", ["x", "y"], (p, m) => new FormatException($"{p}: {m}")));
        Assert.Equal($"{path}: {problem}", e.Message);
    }

    [Fact]
    public void Members_come_in_file_order_and_the_root_path_adds_no_dot()
    {
        // With null in place of the list of names, any member name is accepted.
        var members = JsonRead.Members(Value("""{"b": 1, "a": 2}"""), "", null, (p, m) => new FormatException($"{p}: {m}"));
        Assert.Equal(["b", "a"], members.Select(m => m.Name));
        Assert.Equal("a", JsonRead.Join("", "a"));
        Assert.Equal("x.a[2]", JsonRead.Item(JsonRead.Join("x", "a"), 2));
    }

    [Theory]
    [InlineData("0.1", true, 0.1f)]
    [InlineData("1e39", false, 0f)] // beyond float: not silently infinite
    [InlineData("\"1\"", false, 0f)]
    public void Floats_come_back_from_their_own_text_and_only_when_finite(string json, bool ok, float expected)
    {
        Assert.Equal(ok, JsonRead.TryFloat(Value(json), out float f));
        // The value is compared only on success. 1e39 is valid JSON but exceeds the float maximum
        // of about 3.4e38, and a quoted number is not converted.
        if (ok) Assert.Equal(expected, f);
    }

    [Fact]
    public void Text_that_is_not_json_says_so_with_where_the_reader_stopped()
    {
        // ThrowsAny is needed because the parser throws a type derived from JsonException, which
        // Throws would reject. Line numbers in its message count from zero.
        var e = Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse("{\"a\": }"));
        Assert.StartsWith("malformed JSON: ", JsonRead.Malformed(e));
        Assert.Contains("LineNumber: 0", JsonRead.Malformed(e));
    }
}
