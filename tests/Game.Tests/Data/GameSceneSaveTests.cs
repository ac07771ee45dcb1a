/*
 * Runs the game without a window from boot to the home scene against a SQLite preference store in
 * a temporary folder, then reopens the store to check what was saved. RunGame opens and closes its
 * own store, so runs within one test share data only through the folder. StoredPreferences is
 * called between or after runs, when that store is closed.
 */
using System.Text;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.Tests.Data.SaveStoreFixture;

namespace GrooveSquad.Game.Tests.Data;

/// <summary>The game from its loading scene into the home scene, on the preference store the desktop game uses.</summary>
public sealed class GameSceneSaveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test gets its own folder while its runs
    /// share it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gs-game-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public GameSceneSaveTests()
    {
        Directory.CreateDirectory(_folder);
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        // The store, the slot and the data folder went with the runs' worlds; writing them here, outside the test's
        // flow, would reach whichever world was entered last.
        Log.RemoveSink(_log);
        // A file still held open leaves the folder behind instead of failing the test.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>One run of the game on the data folder, as the executable sets it up, until it quits.</summary>
    private UserData RunGame()
    {
        var host = new HeadlessHost();
        MonoSingleton<DataManager>.ResetSlot();
        // Declared outside the try, so the finally block swaps PlayerPrefs to another store before
        // this one is disposed.
        using var store = new SqlitePreferenceStore(_folder);
        Application.PersistentDataPath = _folder;
        Application.CachePath = SharedBake.Instance.Root;
        PlayerPrefs.Store = store;
        DeviceInfo.Configure(store, _folder);
        try
        {
            global::GrooveSquad.Boot.Start(Game.Boot.Services.GameServices.Current, loadingDuration: 0.2f);
            // Waits at most 600 frames; while there is no active scene the comparison is false and
            // the wait goes on.
            Assert.True(host.RunUntil(() => SceneManager.ActiveScene?.Name == "Home", maxFrames: 600));
            host.Frame(30);
            var manager = Component.FindObjectOfType<DataManager>()!;
            Assert.Equal("DataManager", manager.gameObject.Name);
            Assert.True(FindObject<UIManager>()!.GetScreen<HomeScreen>()!.IsShowing);
            // Taken before quitting, so the tests can compare the values in memory with the stored
            // text.
            var user = manager.GetData<UserData>()!;
            host.Quit();
            return user;
        }
        finally
        {
            PlayerPrefs.Store = new InMemoryPreferenceStore();
        }
    }

    private static T? FindObject<T>() where T : Component => Component.FindObjectOfType<T>();

    /// <summary>
    /// Keys missing from the store are left out, so indexing one throws and an unexpected
    /// "UserData.corrupt" shows up when two results are compared.
    /// </summary>
    private Dictionary<string, string> StoredPreferences()
    {
        using var store = new SqlitePreferenceStore(_folder);
        return new[] { "UserData", "LevelData", "UserData.corrupt" }
            .Where(store.HasKey)
            .ToDictionary(k => k, k => store.GetString(k));
    }

    private static string Decode(string base64) => Encoding.UTF8.GetString(Convert.FromBase64String(base64));

    [Fact]
    public void The_first_run_stores_the_default_records_in_prefs_db_and_the_second_run_loads_them_unchanged()
    {
        var first = RunGame();

        Assert.True(File.Exists(Path.Combine(_folder, SqlitePreferenceStore.FileName)));
        var stored = StoredPreferences();
        Assert.Matches(DefaultUserJson, Decode(stored["UserData"]));
        Assert.Equal(DefaultLevelJson, Decode(stored["LevelData"]));
        // Ties the stored text to this run's own start time, which the pattern above cannot know.
        Assert.Contains($"\"StartTimeString\":\"{first.UserSaveData.StartTimeString}\"", Decode(stored["UserData"]));

        var second = RunGame();

        // Compares the encoded text of every key found, so a record made afresh with another start
        // time, or a copy set aside, fails here.
        Assert.Equal(stored, StoredPreferences());
        Assert.Equal(first.UserSaveData.StartTimeString, second.UserSaveData.StartTimeString);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Save store", StringComparison.Ordinal));
    }

    [Fact]
    public void Garbage_under_UserData_is_logged_and_kept_aside_and_the_game_starts_with_the_defaults()
    {
        // The block closes the store before the game opens the same folder.
        using (var store = new SqlitePreferenceStore(_folder))
        {
            store.SetString("UserData", "garbage, not a record");
            // A readable record beside the damaged one shows that only the damaged key falls back
            // to defaults.
            store.SetString("LevelData", Base64("{\"currentLevel\":3,\"highestLevel\":2}"));
        }

        var user = RunGame();

        Assert.True(user.HasMusic() && user.HasSound() && user.HasVibration());
        var stored = StoredPreferences();
        Assert.Matches(DefaultUserJson, Decode(stored["UserData"]));
        Assert.Equal("{\"currentLevel\":3,\"highestLevel\":2}", Decode(stored["LevelData"]));
        // Compared without decoding, because the text is kept exactly as it was stored.
        Assert.Equal("garbage, not a record", stored["UserData.corrupt"]);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("'UserData'", StringComparison.Ordinal));
    }
}
