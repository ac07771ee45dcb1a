/*
 * Plants damaged records in the preferences or the save folder, starts the game on them and checks
 * how the store recovers. Data that cannot be read must survive unchanged under another name, be
 * logged as one error, and give way to a default record stored under the usual key. A healthy
 * LevelData often lies beside the damaged UserData to show that the damage stays with one record.
 * The planting has to come before Start, because Start is what loads the records.
 */
using System.Text;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Data;
using static GrooveSquad.Game.Tests.Data.SaveStoreFixture;

namespace GrooveSquad.Game.Tests.Data;

/// <summary>A stored record that cannot be read is kept aside and logged, and the game starts from the defaults.</summary>
public sealed class UnreadableRecordTests : IDisposable
{
    /// <summary>
    /// Differs from the defaults of 1 and 0, so finding level 7 after the start proves that this
    /// record was read and not recreated.
    /// </summary>
    private const string OtherLevel = "{\"currentLevel\":7,\"highestLevel\":6}";

    private readonly SaveStoreFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The cases fail at different stages of reading: decoding the text, parsing the JSON, or
    /// fitting a well-formed value to the record.
    /// </summary>
    public static TheoryData<string, string> DamagedPreferences => new()
    {
        { "not Base64", "@@ this is not Base64 @@" },
        { "not JSON", Base64("{\"IsNoAd\":fal") },
        { "not an object", Base64("[1,2,3]") },
        { "not UTF-8", Convert.ToBase64String([0xC3, 0x28, 0xFF, 0xFE]) },
        { "a member of the wrong kind", Base64("{\"IsMusicOn\":\"yes\"}") },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(DamagedPreferences))]
    public void A_damaged_preference_is_kept_under_a_corrupt_key_and_the_record_starts_afresh(string what, string stored)
    {
        _f.Prefs.SetString("UserData", stored);
        _f.Prefs.SetString("LevelData", Base64(OtherLevel));

        var manager = _f.Start();

        var user = manager.GetData<UserData>()!;
        Assert.True(user.HasMusic(), what);
        Assert.Matches(DefaultUserJson, _f.StoredJson("UserData"));
        // The copy is the stored string as it was, not a decoded or repaired form.
        Assert.Equal(stored, _f.Prefs.GetString("UserData.corrupt"));
        Assert.Equal(7, manager.GetData<LevelData>()!.CurrentLevelId);
        // One damaged record gives exactly one problem, and its message names both the key and the
        // place where the old value went.
        var error = Assert.Single(_f.Problems);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("'UserData'", error.Message);
        Assert.Contains("'UserData.corrupt'", error.Message);

        // The next run reads the recreated record without complaint.
        _f.Log.Clear();
        _f.Start();
        Assert.Empty(_f.Problems);
    }

    /// <summary>
    /// The name UserData.corrupt is already taken, so the copy goes to the next one, with -2 at the
    /// end. It stays an integer, as GetInt reads the 42 back.
    /// </summary>
    [Fact]
    public void A_value_of_the_wrong_kind_is_kept_too_and_an_earlier_copy_kept_aside_is_not_overwritten()
    {
        _f.Prefs.SetString("UserData.corrupt", "from an earlier run");
        _f.Prefs.SetInt("UserData", 42);

        var manager = _f.Start();

        Assert.Matches(DefaultUserJson, _f.StoredJson("UserData"));
        Assert.Equal("from an earlier run", _f.Prefs.GetString("UserData.corrupt"));
        Assert.Equal(42, _f.Prefs.GetInt("UserData.corrupt-2"));
        Assert.True(_f.Log.ContainsPart(LogLevel.Error, "'UserData.corrupt-2'"));
        Assert.True(manager.HasData("UserData"));
    }

    /// <summary>
    /// These names select the bytes in the switch below. A name without an arm of its own, as
    /// "empty" is, gets an empty file, so a new case needs its arm too.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "garbage", "scrambled on another device", "written in the authoring tool", "a member of the wrong kind", "empty",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_save_file_is_moved_aside_and_the_record_starts_afresh(string what)
    {
        // Two cases hold a valid record that turns unreadable when unscrambled with this device's
        // id: one was scrambled with another id, the other not at all. Both have the music off, so
        // HasMusic would be false if they were read after all. The wrong member is scrambled with
        // the right id, so that it fails only at the JSON.
        byte[] bytes = what switch
        {
            "garbage" => [0x00, 0x9F, 0x41, 0xFF, 0x10, 0x80],
            "scrambled on another device" => Scramble(Encoding.UTF8.GetBytes("{\"IsMusicOn\":false}"), "fedcba9876543210fedcba9876543210"),
            "written in the authoring tool" => Encoding.UTF8.GetBytes("{\"IsMusicOn\":false}"),
            "a member of the wrong kind" => Scramble(Encoding.UTF8.GetBytes("{\"DemoDoneList\":{}}"), DeviceId),
            _ => [],
        };
        // No run has created the save folder yet.
        Directory.CreateDirectory(_f.SaveFolder);
        File.WriteAllBytes(_f.FilePath("UserData"), bytes);
        File.WriteAllBytes(_f.FilePath("LevelData"), Scramble(Encoding.UTF8.GetBytes(OtherLevel), DeviceId));

        var manager = _f.Start(ESaveType.File);

        Assert.True(manager.GetData<UserData>()!.HasMusic(), what);
        Assert.Matches(DefaultUserJson, _f.StoredJson("UserData", ESaveType.File));
        Assert.Equal(7, manager.GetData<LevelData>()!.CurrentLevelId);
        string aside = Assert.Single(Directory.GetFiles(_f.SaveFolder, "UserData.txt.corrupt-*"));
        // The file set aside must hold the same bytes as before, and the pattern above leaves the
        // end of its name open.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var error = Assert.Single(_f.Problems);
        Assert.Contains("'UserData'", error.Message);
        Assert.Contains(aside, error.Message);
    }

    [Fact]
    public void Stored_nulls_in_the_lists_are_read_as_defaults_instead_of_stopping_the_game()
    {
        _f.Prefs.SetString("UserData", Base64(
            "{\"IsMusicOn\":true,\"StartTimeString\":null,\"DemoDoneList\":null,\"UnlockedThumbSoundList\":[null,{\"Theme\":2,\"UnlockedSound\":null}]}"));

        var user = _f.Start().GetData<UserData>()!;

        var record = user.UserSaveData;
        // A null start time becomes empty text, whereas a newly created record gets a time.
        Assert.Equal("", record.StartTimeString);
        Assert.Equal([0, 1, 2, 3], record.DemoDoneList);
        // The null entry is dropped, and the Theme2 entry stays with an empty list in place of its
        // null.
        Assert.Empty(Assert.Single(record.UnlockedThumbSoundList).UnlockedSound);
        Assert.All(_f.Problems, p => Assert.Equal(LogLevel.Warning, p.Level));
        // One warning for each null: the start time, the demo list, the empty entry and the sounds
        // of Theme2. None is an error, as the record is still usable.
        Assert.Equal(4, _f.Problems.Count());
        // The repaired entry takes the unlock itself, so no second entry for Theme2 appears.
        user.UnlockSoundItem(1, GrooveSquad.Game.Data.Character.ThemeEnum.Theme2);
        Assert.Contains("[{\"Theme\":2,\"UnlockedSound\":[1]}]", _f.StoredJson("UserData"));
    }
}
