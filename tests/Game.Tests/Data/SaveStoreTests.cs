/*
 * Takes the save store through whole runs of the game and checks what it leaves in the preferences
 * or in the save files. A test calls Start on its fixture for one run, changes records through the
 * returned DataManager, and reads the result with StoredJson, which decodes without the store's
 * own code. A second Start on the same fixture is the next run: it keeps the folder and the
 * preferences but builds new components. One record saved to the preferences is one flush, so
 * several tests compare FlushCount before and after an action.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Data.Character;
using static GrooveSquad.Game.Tests.Data.SaveStoreFixture;

namespace GrooveSquad.Game.Tests.Data;

/// <summary>
/// The collection keeps these tests from running in parallel with others in it, because the
/// DataManager slot, PlayerPrefs.Store and the Application settings are static and shared by the
/// whole process.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class SaveStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds the test class anew for each case, so no folder, preference or log line carries
    /// over from one case to the next.
    /// </summary>
    private readonly SaveStoreFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(ESaveType.Preferences)]
    [InlineData(ESaveType.File)]
    public void The_first_run_stores_the_defaults_and_the_next_run_loads_them_unchanged(ESaveType saveType)
    {
        var first = _f.Start(saveType).GetData<UserData>()!;

        string user = _f.StoredJson("UserData", saveType);
        Assert.Matches(DefaultUserJson, user);
        Assert.Equal(DefaultLevelJson, _f.StoredJson("LevelData", saveType));
        // The pattern accepts any non-empty start time, so this ties the stored time to the one
        // the running record holds.
        Assert.Equal(first.UserSaveData.StartTimeString, System.Text.Json.JsonDocument.Parse(user).RootElement.GetProperty("StartTimeString").GetString());
        if (saveType == ESaveType.File) Assert.True(_f.Log.Contains(LogLevel.Info, "save path : " + _f.Folder + "/Save"));

        _f.Log.Clear();
        var second = _f.Start(saveType).GetData<UserData>()!;

        Assert.Equal(user, _f.StoredJson("UserData", saveType));
        Assert.Equal(DefaultLevelJson, _f.StoredJson("LevelData", saveType));
        // A different object with the same start time shows that the value came back through the
        // store and not through a shared reference.
        Assert.NotSame(first.UserSaveData, second.UserSaveData);
        Assert.Equal(first.UserSaveData.StartTimeString, second.UserSaveData.StartTimeString);
        Assert.Empty(_f.Problems);
        Assert.DoesNotContain(_f.Log.Lines, l => l.Message.StartsWith("save path", StringComparison.Ordinal));
    }

    /// <summary>
    /// Calls one setter per case and starts the next run without pausing or quitting, so the
    /// setter's own save is the only one that can carry the change over.
    /// </summary>
    [Theory]
    [InlineData("music", "\"IsMusicOn\":false")]
    [InlineData("sound", "\"IsSoundOn\":false")]
    [InlineData("vibration", "\"IsVibrationOn\":false")]
    [InlineData("noad", "\"IsNoAd\":true")]
    public void Every_setter_saves_at_once_so_a_run_that_ends_without_quitting_keeps_the_change(string setter, string stored)
    {
        var user = _f.Start().GetData<UserData>()!;
        int flushes = _f.Prefs.FlushCount;

        switch (setter)
        {
            case "music": user.SetMusic(false); break;
            case "sound": user.SetSound(false); break;
            case "vibration": user.SetVibration(false); break;
            case "noad": user.SetNoAd(true); break;
        }

        Assert.Equal(flushes + 1, _f.Prefs.FlushCount);
        Assert.Contains(stored, _f.StoredJson("UserData"));
        var next = _f.Start().GetData<UserData>()!;
        // All four flags are checked in each case: the one that was set must differ from its
        // default, and the other three must still have theirs.
        Assert.Equal(setter != "music", next.HasMusic());
        Assert.Equal(setter != "sound", next.HasSound());
        Assert.Equal(setter != "vibration", next.HasVibration());
        Assert.Equal(setter == "noad", next.HasNoAd());
    }

    [Fact]
    public void Unlocking_adds_one_entry_per_theme_without_repeats_and_saves_every_time()
    {
        var user = _f.Start().GetData<UserData>()!;
        var list = user.UserSaveData.UnlockedThumbSoundList;

        user.UnlockSoundItem(3, ThemeEnum.Theme2);
        var entry = Assert.Single(list);
        Assert.Equal(ThemeEnum.Theme2, entry.Theme);
        Assert.Equal([3], entry.UnlockedSound);
        // The list is the last member of the record, so the end of the text is enough to compare.
        // The theme is stored by its number.
        Assert.EndsWith("\"UnlockedThumbSoundList\":[{\"Theme\":2,\"UnlockedSound\":[3]}]}", _f.StoredJson("UserData"));

        // Unlocking the same sound again leaves the list as it was but still costs one flush.
        int flushes = _f.Prefs.FlushCount;
        user.UnlockSoundItem(3, ThemeEnum.Theme2);
        Assert.Equal(flushes + 1, _f.Prefs.FlushCount);
        Assert.Equal([3], Assert.Single(list).UnlockedSound);

        // The palette adds an empty entry for its theme without saving; an unlock fills that entry.
        var palette = new UnlockedThumbSound { Theme = ThemeEnum.Theme1 };
        list.Add(palette);
        user.UnlockSoundItem(5, ThemeEnum.Theme1);
        user.UnlockSoundItem(1, ThemeEnum.Theme2);
        // Theme1 reuses the palette's entry, so there are two entries and not three. Sounds keep
        // the order in which they were unlocked, hence [3, 1].
        Assert.Equal(2, list.Count);
        Assert.Equal([5], palette.UnlockedSound);
        Assert.Equal([3, 1], entry.UnlockedSound);
        Assert.EndsWith("[{\"Theme\":2,\"UnlockedSound\":[3,1]},{\"Theme\":1,\"UnlockedSound\":[5]}]}", _f.StoredJson("UserData"));
    }

    [Fact]
    public void Passing_a_level_saves_while_setting_the_counters_does_not()
    {
        var level = _f.Start().GetData<LevelData>()!;

        // Passing makes the current level the highest one and then moves on by one: 1 and 0 become
        // 2 and 1, and further down 9 and 9 become 10 and 9.
        level.PassLevel();
        Assert.Equal((2, 1), (level.GetCurrentLevel(), level.HighestLevelId));
        Assert.Equal("{\"currentLevel\":2,\"highestLevel\":1}", _f.StoredJson("LevelData"));

        level.CurrentLevelId = 9;
        level.HighestLevelId = 9;
        // The stored text still shows the last pass, since assigning the properties changes only
        // the record in memory.
        Assert.Equal("{\"currentLevel\":2,\"highestLevel\":1}", _f.StoredJson("LevelData"));
        level.PassLevel();
        Assert.Equal("{\"currentLevel\":10,\"highestLevel\":9}", _f.StoredJson("LevelData"));
    }

    [Fact]
    public void Pausing_saves_every_record_each_time_and_resuming_saves_nothing()
    {
        var manager = _f.Start();
        var user = manager.GetData<UserData>()!;
        // A change made in place by a screen, without a save of its own.
        user.UserSaveData.DemoDoneList.Add(7);
        int flushes = _f.Prefs.FlushCount;

        _f.Host.Pause();
        // Two records are loaded, so one pause gives two flushes. The second pause below gives two
        // more although nothing changed in between, so saving does not depend on a change.
        Assert.Equal(flushes + 2, _f.Prefs.FlushCount);
        Assert.Contains("\"DemoDoneList\":[0,1,2,3,7]", _f.StoredJson("UserData"));
        _f.Host.Resume();
        Assert.Equal(flushes + 2, _f.Prefs.FlushCount);
        _f.Host.Pause();
        Assert.Equal(flushes + 4, _f.Prefs.FlushCount);
    }

    [Fact]
    public void Quitting_saves_every_record_and_keeps_the_store_reachable_during_shutdown()
    {
        var manager = _f.Start();
        // The property does not save by itself, so only quitting can bring the 4 into the store.
        manager.GetData<LevelData>()!.CurrentLevelId = 4;

        _f.Host.Quit();

        Assert.Equal("{\"currentLevel\":4,\"highestLevel\":0}", _f.StoredJson("LevelData"));
        Assert.True(DataManager.HasInstance);
        Assert.Same(manager, DataManager.Instance);
    }

    [Fact]
    public void A_store_reached_before_it_wakes_initiates_twice_and_the_second_pass_only_rereads()
    {
        EarlyReader? reader = null;
        // Start adds the reader ahead of the store while their parent is inactive. Activating the
        // parent then wakes the reader first, when the store has not yet woken.
        var manager = _f.Start(before: go => reader = go.AddComponent<EarlyReader>());

        // The reader found the store by search and got the record created for it; the store's own wake-up then
        // read the same record back instead of creating it again.
        Assert.True(reader!.MusicOn);
        // Two records created once make two flushes. Creating them again in the second pass would
        // raise the count.
        Assert.Equal(2, _f.Prefs.FlushCount);
        Assert.Same(manager, reader.Found);
        Assert.Empty(_f.Problems);

        string stored = _f.StoredJson("UserData");
        string startTime = manager.GetData<UserData>()!.UserSaveData.StartTimeString;
        // Emptying the slot forces one more search and initiation on a store that is already
        // loaded. The stored text, the start time and the flush count must all stay the same.
        ReachWithAnEmptySlot(manager);
        Assert.Equal(stored, _f.StoredJson("UserData"));
        Assert.Equal(startTime, manager.GetData<UserData>()!.UserSaveData.StartTimeString);
        Assert.Equal(2, _f.Prefs.FlushCount);
    }

    private static void ReachWithAnEmptySlot(DataManager expected)
    {
        MonoSingleton<DataManager>.ResetSlot();
        Assert.Same(expected, DataManager.Instance);
    }

    [Fact]
    public void Records_and_configurations_are_found_by_class_name_and_never_as_a_subclass()
    {
        var characters = new CharacterConfigSO();
        var derivedConfig = new DerivedTestConfig();
        TestRecord? derived = null;
        UserData? user = null;
        var manager = _f.Start(records: go =>
        {
            // The derived record comes first in the list, so a lookup that accepted subclasses
            // would return it for TestRecord.
            derived = go.AddComponent<DerivedTestRecord>();
            user = go.AddComponent<UserData>();
            return [derived, user];
        });
        manager.GameConfigsList = [derivedConfig, characters];

        Assert.Same(user, manager.GetData<UserData>());
        Assert.Same(derived, manager.GetData<DerivedTestRecord>());
        Assert.Null(manager.GetData<TestRecord>());
        Assert.Null(manager.GetData<LevelData>());
        Assert.Same(characters, manager.GetConfig<CharacterConfigSO>());
        Assert.Same(derivedConfig, manager.GetConfig<DerivedTestConfig>());
        Assert.Null(manager.GetConfig<TestConfig>());
        Assert.Null(manager.GetConfig<ThumbConfigSO>());
        // Four lookups above found nothing, yet none was logged: a miss is reported only when the
        // list also has an empty slot, as the next test shows.
        Assert.Empty(_f.Problems);
    }

    [Fact]
    public void An_empty_slot_in_a_list_is_named_in_the_log_when_a_lookup_misses_and_skipped_otherwise()
    {
        UserData? user = null;
        // The empty slot stands before the real record, so both the initiation and the lookups
        // have to step over it.
        var manager = _f.Start(records: go => [null!, user = go.AddComponent<UserData>()]);
        var characters = new CharacterConfigSO();
        manager.GameConfigsList = [null!, characters];

        // Start alone has logged this, as no lookup has been made yet.
        Assert.True(_f.Log.ContainsPart(LogLevel.Error, "empty slot"));
        Assert.Matches(DefaultUserJson, _f.StoredJson("UserData"));
        Assert.Same(user, manager.GetData<UserData>());
        Assert.Same(characters, manager.GetConfig<CharacterConfigSO>());

        Assert.Null(manager.GetData<LevelData>());
        Assert.True(_f.Log.Contains(LogLevel.Error, "Missing GameData: LevelData"));
        Assert.Null(manager.GetConfig<LevelConfigSO>());
        Assert.True(_f.Log.Contains(LogLevel.Error, "Missing GameConfig: LevelConfigSO"));
    }

    [Fact]
    public void A_stored_record_that_reports_an_update_is_migrated_and_logged_while_a_new_one_is_only_created()
    {
        // The key is the class name, so this makes only UpdatingRecord count as stored.
        // FreshUpdatingRecord has no key and takes the path of a new record.
        _f.Prefs.SetString("UpdatingRecord", Base64("{}"));
        UpdatingRecord? stored = null, fresh = null;

        _f.Start(records: go => [stored = go.AddComponent<UpdatingRecord>(), fresh = go.AddComponent<FreshUpdatingRecord>()]);

        // Both records report an update, so what decides between UpdateData and NewData is whether
        // the key was stored. LoadData comes first and Initiate last on both paths.
        Assert.Equal(["LoadData", "UpdateData", "Initiate"], stored!.Calls);
        Assert.Equal(["LoadData", "NewData", "Initiate"], fresh!.Calls);
        Assert.True(_f.Log.Contains(LogLevel.Diagnostic, "UpdatingRecord has Update!!"));
        Assert.DoesNotContain(_f.Log.Lines, l => l.Message.StartsWith("FreshUpdatingRecord", StringComparison.Ordinal));
    }

    [Fact]
    public void Deleting_the_save_of_the_preference_store_removes_the_keys_of_others_too()
    {
        _f.Prefs.SetInt("Rating", 3);
        _f.Prefs.SetString("someone.else", "x");
        var manager = _f.Start();
        // The four keys are the two set above and the two records that Start created.
        Assert.Equal(4, _f.Prefs.Keys.Count);

        manager.DeleteSave();

        Assert.Empty(_f.Prefs.Keys);
        Assert.False(manager.HasData("UserData"));
    }

    [Fact]
    public void Deleting_the_save_folder_says_so_before_and_after_and_does_nothing_without_a_folder()
    {
        var manager = _f.Start(ESaveType.File);
        Assert.True(manager.HasData("UserData"));

        manager.DeleteSave();

        Assert.False(Directory.Exists(_f.SaveFolder));
        Assert.False(manager.HasData("UserData"));
        var lines = _f.Log.Lines.Select(l => l.Message).ToList();
        int before = lines.IndexOf("Folder exists. Deleting the folder...");
        // The first check is needed because IndexOf gives -1 for a missing line: with the second
        // message at index 0, -1 + 1 would match by accident.
        Assert.True(before >= 0 && lines.IndexOf("Folder deleted.") == before + 1);

        _f.Log.Clear();
        manager.DeleteSave();
        Assert.Empty(_f.Log.Lines);

        // The records are still loaded; the next save writes them back.
        manager.SaveAllData();
        Assert.Matches(DefaultUserJson, _f.StoredJson("UserData", ESaveType.File));
    }

    [Fact]
    public void Deleting_all_data_resets_every_record_to_its_defaults_and_saves_it()
    {
        var manager = _f.Start();
        manager.GetData<UserData>()!.SetMusic(false);
        manager.GetData<LevelData>()!.PassLevel();

        manager.DeleteAllData();

        // Both the loaded records and the stored text go back to the defaults, unlike DeleteSave,
        // which leaves the loaded records alone.
        Assert.True(manager.GetData<UserData>()!.HasMusic());
        Assert.Matches(DefaultUserJson, _f.StoredJson("UserData"));
        Assert.Equal(DefaultLevelJson, _f.StoredJson("LevelData"));
    }

    [Fact]
    public void Save_files_are_scrambled_with_the_device_id_except_in_the_authoring_tool()
    {
        var manager = _f.Start(ESaveType.File);
        byte[] raw = File.ReadAllBytes(_f.FilePath("UserData"));
        Assert.DoesNotContain("IsNoAd", System.Text.Encoding.UTF8.GetString(raw));
        // Scrambling is an XOR with the repeated id, so applying it a second time restores the
        // text.
        Assert.Matches(DefaultUserJson, System.Text.Encoding.UTF8.GetString(Scramble(raw, DeviceId)));

        // The flag is read at the time of the save, so the store that is already running switches
        // to plain text. It is static, and the fixture's Dispose sets it back to false.
        Application.IsEditor = true;
        manager.SaveAllData();
        Assert.Matches(DefaultUserJson, File.ReadAllText(_f.FilePath("UserData")));
        Assert.Equal(DefaultLevelJson, File.ReadAllText(_f.FilePath("LevelData")));

        // A run in the authoring tool reads its own plain files.
        _f.Log.Clear();
        _f.Start(ESaveType.File);
        Assert.Empty(_f.Problems);
    }

    /// <summary>
    /// Stands in for a component that asks for the store in its own Awake. MusicOn falls back to
    /// false when the store or the record is missing, so true means the record was ready by then.
    /// </summary>
    private sealed class EarlyReader : Component
    {
        public bool MusicOn;
        public DataManager? Found;

        protected override void Awake()
        {
            Found = DataManager.Instance;
            MusicOn = Found?.GetData<UserData>()?.HasMusic() ?? false;
        }
    }

    /// <summary>
    /// Notes the order of the calls the store makes. The overrides leave out the base methods, so
    /// the record itself loads and creates nothing.
    /// </summary>
    private class UpdatingRecord : GameData
    {
        public List<string> Calls = new();
        public override void LoadData() => Calls.Add("LoadData");
        public override void NewData() => Calls.Add("NewData");
        public override void UpdateData() => Calls.Add("UpdateData");
        public override void Initiate() => Calls.Add("Initiate");
        public override bool HasUpdateData() => true;
    }

    /// <summary>
    /// Inherits all the behaviour and differs only in its class name, which gives it a key of its
    /// own.
    /// </summary>
    private sealed class FreshUpdatingRecord : UpdatingRecord { }

    /// <summary>
    /// Base and derived pairs for the lookup test: only the derived ones are put in the lists, and
    /// the bases are asked for in vain.
    /// </summary>
    private class TestRecord : GameData { }
    private sealed class DerivedTestRecord : TestRecord { }
    private class TestConfig : GameConfig { }
    private sealed class DerivedTestConfig : TestConfig { }
}
