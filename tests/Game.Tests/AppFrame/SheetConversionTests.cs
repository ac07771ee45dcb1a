/*
 * Checks how GoogleSheetHelper turns tab-separated sheet text into JSON and the JSON into typed
 * rows, how it writes cache files, and what SheetToJsonCommand prints. The tests follow the path
 * of the data: TSV text becomes an array of all-string members, which System.Text.Json then reads
 * into SheetRow. Expected JSON is compared character by character, so member order, escaping and
 * spacing count as behaviour. The file and command tests work on real files, and each test has a
 * temporary folder of its own that is deleted afterwards.
 */
using System.Text.Json;
using GrooveSquad.Game.AppFrame.Sheets;

namespace GrooveSquad.Game.Tests.AppFrame;

/// <summary>
/// The order matters: Bass has the value 2, and the typed-row test reads the cell "2" as Bass.
/// </summary>
public enum ERowKind { None, Drum, Bass }

public sealed class SheetRow
{
    public string Name = "";
    public int Count;
    public bool IsLock;
    public ERowKind Kind;
    /// <summary>
    /// A default other than zero lets a test tell a missing member, which stays 1, from one that
    /// was read as 0.
    /// </summary>
    public float Volume = 1f;
}

public class SheetConversionTests
{
    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise, so without this option a member
    /// held in a field would come back unset.
    /// </summary>
    private static readonly JsonSerializerOptions WithFields = new() { IncludeFields = true };

    /// <summary>
    /// Each case holds a label, the sheet text and the exact JSON. A cell that is empty or absent
    /// yields no member at all, not an empty string: "x\ty" under the header A, B, C gives only A
    /// and B. A blank line between rows still counts as a row and gives {}, while a final line
    /// break adds none.
    /// </summary>
    public static TheoryData<string, string, string> Conversions => new()
    {
        { "values are strings", "Name\tCount\na\t3", """[{"Name":"a","Count":"3"}]""" },
        { "empty cell left out", "Name\tCount\na\t", """[{"Name":"a"}]""" },
        { "quote escaped", "Name\nsay \"hi\"", """[{"Name":"say \"hi\""}]""" },
        { "backslash escaped", "Name\nC:\\new", """[{"Name":"C:\\new"}]""" },
        { "control character escaped", "Name\na\u0001b\fc", """[{"Name":"a\u0001b\fc"}]""" },
        { "quote in a column name", "N\"ame\nv", """[{"N\"ame":"v"}]""" },
        { "header only", "Name\tCount", "[]" },
        { "header and final line break", "Name\tCount\n", "[]" },
        { "final line break after a row", "Name\na\n", """[{"Name":"a"}]""" },
        { "CRLF, CR and LF", "Name\r\na\rb\nc\r\n", """[{"Name":"a"},{"Name":"b"},{"Name":"c"}]""" },
        { "short row", "A\tB\tC\nx\ty", """[{"A":"x","B":"y"}]""" },
        { "blank line inside", "A\n\nx", """[{},{"A":"x"}]""" },
        { "extra cells dropped", "A\nx\ty", """[{"A":"x"}]""" },
        { "order of the header kept", "Zed\tAlpha\n1\t2", """[{"Zed":"1","Alpha":"2"}]""" },
        { "non-ASCII text", "Name\nbeat \u00e9 \U0001F3B5", "[{\"Name\":\"beat \u00e9 \U0001F3B5\"}]" },
        { "empty text", "", "[]" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Tab_separated_text_becomes_an_array_of_string_members(string name, string tsv, string json)
    {
        // The case label is passed as the failure message, so a broken conversion is reported by
        // what it was meant to show.
        Assert.True(json == GoogleSheetHelper.ConvertTSVTextToJsonListObject(tsv), name);
    }

    [Theory]
    [InlineData("C:\\new")]
    [InlineData("ends in \\")]
    [InlineData("say \"hi\" \\ \u0007 tab\tinside")]
    public void Backslashes_quotes_and_control_characters_read_back_as_written(string cell)
    {
        // A tab cannot reach a cell through the sheet text, so the converter is fed the map itself.
        var json = GoogleSheetHelper.ConvertToJson([new Dictionary<string, string> { ["Name"] = cell }]);
        // Assert.Single returns the only element, so this line also proves that the cell did not
        // split into several rows.
        Assert.Equal(cell, Assert.Single(GoogleSheetHelper.DeserializeJsonToList<SheetRow>(json)).Name);
    }

    /// <summary>
    /// Column numbers in the message count from 1: in "Name\tCount\tName" the clash is between
    /// columns 1 and 3. Empty headings are compared like other names, so two of them clash as well.
    /// </summary>
    [Theory]
    [InlineData("Name\tCount\tName\na\t1\tb", "\"Name\"", "columns 1 and 3")]
    [InlineData("A\t\t\nx", "An empty column name", "columns 2 and 3")]
    public void Two_columns_with_one_name_are_an_error(string tsv, string names, string columns)
    {
        var error = Assert.Throws<FormatException>(() => GoogleSheetHelper.ConvertTSVTextToJsonListObject(tsv, null));
        Assert.Contains(names, error.Message);
        Assert.Contains(columns, error.Message);
    }

    [Fact]
    public void Cells_beyond_the_header_are_reported_once_per_line()
    {
        var warnings = new List<string>();
        GoogleSheetHelper.ConvertTSVTextToJsonListObject("A\nx\ty\tz\nx\t\t\nq\tr", warnings.Add);
        Assert.Equal(2, warnings.Count);                  // trailing empty cells lose nothing
        Assert.StartsWith("line 2 has 3 cells", warnings[0]);
        Assert.StartsWith("line 4 has 2 cells", warnings[1]);
    }

    [Fact]
    public void Converted_rows_read_into_typed_fields_and_missing_members_keep_defaults()
    {
        // The rows get shorter on purpose: the second has an empty Count and no Volume cell, the
        // third has a Name alone. "TRUE", "Drum" and "2" also show that booleans may be in
        // capitals and that enums may be given by name or by number.
        var tsv = "Name\tCount\tIsLock\tKind\tVolume\n" +
                  "kick\t3\tTRUE\tDrum\t0.5\n" +
                  "bass\t\tfalse\t2\n" +
                  "say \"hi\"\n";
        var rows = GoogleSheetHelper.DeserializeJsonToList<SheetRow>(GoogleSheetHelper.ConvertTSVTextToJsonListObject(tsv));

        Assert.Equal(3, rows.Count);
        Assert.Equal(("kick", 3, true, ERowKind.Drum, 0.5f), (rows[0].Name, rows[0].Count, rows[0].IsLock, rows[0].Kind, rows[0].Volume));
        // The empty Count left no member in the JSON, so the field stays 0, and the absent Volume
        // keeps its initial 1.
        Assert.Equal(("bass", 0, false, ERowKind.Bass, 1f), (rows[1].Name, rows[1].Count, rows[1].IsLock, rows[1].Kind, rows[1].Volume));
        Assert.Equal("say \"hi\"", rows[2].Name);
    }

    /// <summary>
    /// The first three are well-formed JSON with a value that does not fit its field, the fourth is
    /// broken JSON, and the last two are valid JSON but no array. ThrowsAny is needed because the
    /// JSON reader may throw a subclass of JsonException.
    /// </summary>
    [Theory]
    [InlineData("""[{"Count":"three"}]""")]
    [InlineData("""[{"IsLock":"yes"}]""")]
    [InlineData("""[{"Kind":"Flute"}]""")]
    [InlineData("""[{"Name":"ends in \"}]""")]   // a lone backslash escapes the closing quote
    [InlineData("null")]
    [InlineData("{}")]
    public void Unreadable_rows_throw_a_json_error(string json)
    {
        Assert.ThrowsAny<JsonException>(() => GoogleSheetHelper.DeserializeJsonToList<SheetRow>(json));
    }

    [Fact]
    public void The_array_is_wrapped_as_the_single_member_Items()
    {
        Assert.Equal("""{"Items":[1,2]}""", GoogleSheetHelper.WrapArray("[1,2]"));
        var wrapper = JsonSerializer.Deserialize<Wrapper<int>>(GoogleSheetHelper.WrapArray("[1,2]"), WithFields);
        Assert.Equal([1, 2], wrapper!.Items);
    }

    [Fact]
    public void A_map_keeps_its_order_as_a_list_of_entries_and_as_json()
    {
        // "b" goes in before "a", so sorting by key anywhere on the way would show up in the
        // results.
        var map = new Dictionary<string, string> { ["b"] = "2", ["a"] = "1" };
        var wrapper = new DictionaryWrapper(map);
        Assert.Equal([("b", "2"), ("a", "1")], wrapper.Items.Select(i => (i.Key, i.Value)));
        Assert.Equal("""[{"b":"2","a":"1"}]""", GoogleSheetHelper.ConvertToJson([map]));

        var options = new JsonSerializerOptions { IncludeFields = true };
        var back = JsonSerializer.Deserialize<DictionaryWrapper>(JsonSerializer.Serialize(wrapper, options), options)!;
        Assert.Equal("a", back.Items[1].Key);
    }
}

public sealed class SheetCacheFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees files another one
    /// wrote.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("sheet-cache-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Text_replaces_the_whole_file_and_leaves_no_temporary_file()
    {
        // Neither "deep" nor "er" exists yet, so the write has to create the missing parent
        // folders itself.
        var path = Path.Combine(_folder, "deep", "er", "rows.json");
        Assert.True(GoogleSheetHelper.TryWriteTextToFile(path, "a much longer first text"));
        // The second text is shorter than the first, so overwriting in place without truncating
        // would leave the old tail after "[]".
        Assert.True(GoogleSheetHelper.TryWriteTextToFile(path, "[]"));

        Assert.Equal("[]", File.ReadAllText(path));
        Assert.Equal(["rows.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_path_writes_nothing(string? path)
    {
        // An empty path counts as success, not failure, so a caller that wants no cache file need
        // not treat it as an error.
        Assert.True(GoogleSheetHelper.TryWriteTextToFile(path, "x"));
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }

    [Fact]
    public void A_failed_write_is_logged_and_keeps_the_target()
    {
        using var log = new LogCapture();
        var target = Path.Combine(_folder, "taken");
        // A folder at the target path makes the write fail without any change to permissions.
        Directory.CreateDirectory(target);                 // a folder where the file should go

        Assert.False(GoogleSheetHelper.TryWriteTextToFile(target, "x"));

        Assert.True(log.HasError($"Could not write the file \"{target}\""), log.Errors);
        Assert.True(Directory.Exists(target));
        Assert.Equal(["taken"], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName));
    }
}

public sealed class SheetToJsonCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sheet-cmd-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static (int Code, string Out, string Err) Run(string path)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = SheetToJsonCommand.Run(path, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Takes raw bytes, not a string, so that a test decides on the byte order mark and the
    /// encoding itself.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Prints_the_json_of_a_local_file()
    {
        // The first three bytes are the UTF-8 byte order mark. If it were kept, it would become
        // part of the first column name and the output would not start with "Name".
        var path = Write("rows.tsv", [0xEF, 0xBB, 0xBF, .. "Name\tCount\r\nkick\t3\r\n"u8.ToArray()]);
        var (code, output, errors) = Run(path);
        Assert.Equal(0, code);
        Assert.Equal("""[{"Name":"kick","Count":"3"}]""" + Environment.NewLine, output);
        Assert.Equal("", errors);
    }

    [Fact]
    public void A_cell_ending_in_a_backslash_prints_as_readable_json()
    {
        var (code, output, errors) = Run(Write("slash.tsv", "Name\nends in \\"u8.ToArray()));
        Assert.Equal(0, code);
        Assert.Equal("""[{"Name":"ends in \\"}]""" + Environment.NewLine, output);
        Assert.Equal("", errors);
    }

    /// <summary>
    /// Null bytes mean that the file is not created. In the last case 0xE9 is é in Latin-1, but in
    /// UTF-8 it opens a three-byte sequence that the following 't' cannot continue, so decoding has
    /// to fail.
    /// </summary>
    public static TheoryData<string, byte[]?, string> Failures => new()
    {
        { "missing.tsv", null, "file not found" },
        { "dup.tsv", "A\tA\nx\ty"u8.ToArray(), "appears twice" },
        { "latin1.tsv", [(byte)'N', (byte)'\n', 0xE9, (byte)'t', (byte)'\xE9'], "not UTF-8" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_print_a_message_and_return_1(string name, byte[]? bytes, string message)
    {
        var path = bytes is null ? Path.Combine(_folder, name) : Write(name, bytes);
        var (code, output, errors) = Run(path);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void A_folder_or_no_path_is_refused()
    {
        Assert.Contains("cannot read", Run(_folder).Err);
        Assert.Equal(1, Run(_folder).Code);
        Assert.Contains("no file given", Run("").Err);
    }

    [Fact]
    public void Warnings_go_to_standard_error_without_failing()
    {
        var (code, output, errors) = Run(Write("wide.tsv", "A\nx\ty"u8.ToArray()));
        // Dropped cells are a warning only: the exit code stays 0 and standard output still
        // carries the JSON.
        Assert.Equal(0, code);
        Assert.StartsWith("""[{"A":"x"}]""", output);
        Assert.Contains("warning: line 2 has 2 cells", errors);
    }
}
