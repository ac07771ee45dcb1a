/*
 * Checks RecordJson by writing sample records to JSON and reading text back into them. The nested
 * types are the samples: one resembles a saved user record, the other gathers extreme values and
 * members that should be left out. The tests cover the exact output, a round trip, text with
 * missing or unknown members, and errors that must name the field at fault.
 */
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Engine.Tests.Storage;

public sealed class RecordJsonTests
{
    private enum Theme { none = 0, Theme1 = 1, Theme2 = 2 }

    private sealed class Unlocked
    {
        /// <summary>
        /// Starts at a non-zero value, so a test can tell a kept initial value from a zeroed field.
        /// </summary>
        public Theme Theme = Theme.Theme1;
        public List<int> UnlockedSound = [];
    }

    // Shaped like the saved user record, including a date kept only in memory.
    private sealed class UserRecord
    {
        public bool IsNoAd = false;
        public DateTime StartTime = DateTime.MinValue;
        public string StartTimeString = "";
        public bool IsVibrationOn;
        public bool IsMusicOn;
        public bool IsSoundOn;
        public List<int> DemoDoneList = [0, 1, 2, 3];
        public List<Unlocked> UnlockedThumbSoundList = [];
    }

    /// <summary>
    /// Gives the derived sample an inherited field, which is expected ahead of the derived class's
    /// own.
    /// </summary>
    private class Base
    {
        public int First = 1;
    }

    private sealed class Everything : Base
    {
        public float Cycle = 4.8f;
        /// <summary>
        /// This sum is 0.30000000000000004, so it survives only if all 17 significant digits are
        /// written.
        /// </summary>
        public double Precise = 0.1 + 0.2;
        public float NotANumber = float.NaN;
        public long Big = long.MinValue;
        public ulong Huge = ulong.MaxValue;
        public byte Small = 255;
        /// <summary>
        /// Starts non-null, so an explicit null in the text has to overwrite it.
        /// </summary>
        public string? Missing = "set";
        /// <summary>
        /// Mixes characters that JSON must escape with a lone surrogate, which has no valid
        /// encoding and comes back as U+FFFD.
        /// </summary>
        public string Text = "quote\" back\\ nl\n tab\t bell\u0007 é 🎵 lone\ud800 end";
        public int[] Array = [3, -1];
        public List<string> Names = ["a", ""];
        public Unlocked Nested = new() { Theme = Theme.Theme2, UnlockedSound = [5] };
        /// <summary>
        /// No Theme member has this value; enums travel as numbers, so it is still kept.
        /// </summary>
        public Theme Undefined = (Theme)42;
        /// <summary>
        /// From here down the members are read-only, constant, marked NonSerialized, private or
        /// properties. The round-trip test checks that ReadOnly, Skipped and Property stay out of
        /// the text.
        /// </summary>
        public readonly int ReadOnly = 5;
        public const int Constant = 6;
        [NonSerialized] public int Skipped = 7;
        private int _private = 8;
        public int Property { get; set; } = 9;
        public int Private => _private;
    }

    [Fact]
    public void Writes_public_fields_in_declaration_order_without_whitespace_or_dates()
    {
        var record = new UserRecord
        {
            StartTime = new DateTime(2024, 1, 2, 3, 4, 5),
            StartTimeString = "01/02/2024 03:04:05",
            IsVibrationOn = true,
            IsMusicOn = true,
            IsSoundOn = false,
            UnlockedThumbSoundList = [new Unlocked { Theme = Theme.Theme2, UnlockedSound = [3, 7] }],
        };

        Assert.Equal(
            "{\"IsNoAd\":false,\"StartTimeString\":\"01/02/2024 03:04:05\",\"IsVibrationOn\":true,\"IsMusicOn\":true," +
            "\"IsSoundOn\":false,\"DemoDoneList\":[0,1,2,3],\"UnlockedThumbSoundList\":[{\"Theme\":2,\"UnlockedSound\":[3,7]}]}",
            RecordJson.Serialize(record));
    }

    [Fact]
    public void Round_trips_every_supported_kind_exactly()
    {
        // One third has no exact decimal form, so the text needs enough digits to give back the
        // same float.
        var record = new Everything { First = -3, Missing = null, Cycle = 1f / 3f };

        string json = RecordJson.Serialize(record);
        var back = RecordJson.Deserialize<Everything>(json);

        Assert.StartsWith("{\"First\":-3,\"Cycle\":", json);
        // JSON has no number for NaN, so it is written as a string.
        Assert.Contains("\"NotANumber\":\"NaN\"", json);
        Assert.Contains("lone\uFFFD end", json);
        Assert.DoesNotContain("ReadOnly", json);
        Assert.DoesNotContain("Skipped", json);
        Assert.DoesNotContain("Property", json);
        // Comparing the text again also covers fields without an assertion of their own, such as
        // Big and Small.
        Assert.Equal(json, RecordJson.Serialize(back));
        Assert.Equal(1f / 3f, back.Cycle);
        Assert.Equal(0.1 + 0.2, back.Precise);
        Assert.True(float.IsNaN(back.NotANumber));
        Assert.Equal(ulong.MaxValue, back.Huge);
        Assert.Null(back.Missing);
        Assert.Equal(record.Text.Replace('\ud800', '\uFFFD'), back.Text);
        // Nested starts out with [5] already, so adding to the existing list would give [5, 5].
        Assert.Equal([5], back.Nested.UnlockedSound);
        Assert.Equal((Theme)42, back.Undefined);
    }

    [Fact]
    public void Members_missing_from_the_text_keep_the_constructor_defaults_and_unknown_ones_are_ignored()
    {
        // The unknown member holds nested arrays and objects, so the reader has to skip a whole
        // value, and the list entry leaves out Theme.
        var record = RecordJson.Deserialize<UserRecord>(
            "{\"IsMusicOn\":true,\"Unknown\":{\"deep\":[1,{\"x\":null}]},\"UnlockedThumbSoundList\":[{\"UnlockedSound\":[4]}]}");

        Assert.True(record.IsMusicOn);
        Assert.False(record.IsSoundOn);
        Assert.Equal([0, 1, 2, 3], record.DemoDoneList);
        Assert.Equal(DateTime.MinValue, record.StartTime);
        var entry = Assert.Single(record.UnlockedThumbSoundList);
        Assert.Equal(Theme.Theme1, entry.Theme);
        Assert.Equal([4], entry.UnlockedSound);
    }

    /// <summary>
    /// Paths start at the record type and add fields and indexes, as in UserRecord.DemoDoneList[1].
    /// 3000000000 is refused because an int ends at 2147483647.
    /// </summary>
    [Theory]
    [InlineData("", "malformed JSON")]
    [InlineData("{\"IsNoAd\":false", "malformed JSON")]
    [InlineData("{\"IsNoAd\":false,}", "malformed JSON")]
    [InlineData("{\"IsNoAd\":false} trailing", "malformed JSON")]
    [InlineData("[1,2]", "expected an object, found an array")]
    [InlineData("null", "expected an object, found null")]
    [InlineData("{\"IsNoAd\":1}", "UserRecord.IsNoAd: expected true or false, found the number 1")]
    [InlineData("{\"StartTimeString\":5}", "UserRecord.StartTimeString: expected a string")]
    [InlineData("{\"DemoDoneList\":[0,\"1\"]}", "UserRecord.DemoDoneList[1]: expected an integer, found the string \"1\"")]
    [InlineData("{\"DemoDoneList\":[3000000000]}", "UserRecord.DemoDoneList[0]: 3000000000 is not a valid Int32")]
    [InlineData("{\"DemoDoneList\":[1.5]}", "UserRecord.DemoDoneList[0]: 1.5 is not a valid Int32")]
    [InlineData("{\"UnlockedThumbSoundList\":[{\"Theme\":\"Theme2\"}]}", "UserRecord.UnlockedThumbSoundList[0].Theme: expected an integer")]
    [InlineData("{\"StartTimeString\":\"\\ud800\"}", "UserRecord.StartTimeString: the string is not valid text")]
    [InlineData("{\"IsSoundOn\":null}", "UserRecord.IsSoundOn: expected true or false, found null")]
    public void Malformed_or_mistyped_text_is_a_format_error_that_names_the_field(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => RecordJson.Deserialize<UserRecord>(json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_float_field_holding_a_string_that_is_not_text_is_a_format_error_not_a_crash()
    {
        // The text is well-formed JSON, but its escape decodes to half a surrogate pair. Float
        // fields accept strings for the sake of NaN, so the string itself gets examined.
        var e = Assert.Throws<FormatException>(() => RecordJson.Deserialize<Everything>("{\"Cycle\":\"\\ud800\"}"));
        Assert.Contains("Everything.Cycle: expected a number, found a string that is not valid text", e.Message);
    }
}
