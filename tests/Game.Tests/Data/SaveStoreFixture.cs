using System.Text;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Tests.Data;

/// <summary>
/// A fresh data folder and preference store, and the save store built as the game scene builds it. Each
/// <see cref="Start"/> is one run of the game: a fresh world, and the store loads what the last run left.
/// </summary>
internal sealed class SaveStoreFixture : IDisposable
{
    public const string DeviceId = "0123456789abcdef0123456789abcdef";

    public const string DefaultUserJson =
        "^\\{\"IsNoAd\":false,\"StartTimeString\":\"[^\"]+\",\"IsVibrationOn\":true,\"IsMusicOn\":true,\"IsSoundOn\":true,"
        + "\"DemoDoneList\":\\[0,1,2,3\\],\"DiscoveredCombos\":\\[\\],\"UnlockedThumbSoundList\":\\[\\]\\}$";

    public const string DefaultLevelJson = "{\"currentLevel\":1,\"highestLevel\":0}";

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "gs-data-" + Guid.NewGuid().ToString("N"));
    public string SaveFolder => Path.Combine(Folder, "Save");
    public InMemoryPreferenceStore Prefs { get; } = new();
    public MemoryLogSink Log { get; } = new();
    public HeadlessHost Host { get; private set; } = null!;

    // The id lives in a store of its own so that the game's preferences hold only what the game wrote.
    private readonly InMemoryPreferenceStore _ids = new();

    public SaveStoreFixture()
    {
        Directory.CreateDirectory(Folder);
        _ids.SetString(DeviceInfo.UdidKey, DeviceId);
        Engine.Core.Log.AddSink(Log);
    }

    /// <summary>
    /// Starts a fresh world and builds a "DataManager" object; <paramref name="records"/> adds the records (the game's
    /// UserData and LevelData by default) and <paramref name="before"/> adds components that wake before the store.
    /// </summary>
    public DataManager Start(ESaveType saveType = ESaveType.Preferences,
        Func<GameObject, List<GameData>>? records = null, Action<GameObject>? before = null)
    {
        Host = new HeadlessHost();
        DeviceInfo.Configure(_ids, Folder, []);
        Application.PersistentDataPath = Folder;
        PlayerPrefs.Store = Prefs;
        SceneManager.CreateEmptyScene("Test");

        var holder = new GameObject("Holder");
        holder.SetActive(false);
        var go = new GameObject("DataManager", holder);
        before?.Invoke(go);
        var manager = go.AddComponent<DataManager>();
        manager.SaveType = saveType;
        manager.GameDatasList = records?.Invoke(go) ?? [go.AddComponent<UserData>(), go.AddComponent<LevelData>()];
        holder.SetActive(true);
        return manager;
    }

    public string FilePath(string key) => Path.Combine(SaveFolder, key + ".txt");

    /// <summary>The stored text of a record, decoded here without the store's own code.</summary>
    public string StoredJson(string key, ESaveType saveType = ESaveType.Preferences)
    {
        if (saveType == ESaveType.Preferences) return Encoding.UTF8.GetString(Convert.FromBase64String(Prefs.GetString(key)));
        return Encoding.UTF8.GetString(Application.IsEditor ? File.ReadAllBytes(FilePath(key)) : Scramble(File.ReadAllBytes(FilePath(key)), DeviceId));
    }

    public static byte[] Scramble(byte[] data, string id)
    {
        var key = Encoding.UTF8.GetBytes(id);
        var result = new byte[data.Length];
        for (int i = 0; i < data.Length; i++) result[i] = (byte)(data[i] ^ key[i % key.Length]);
        return result;
    }

    public static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    public IEnumerable<(LogLevel Level, string Message)> Problems => Log.Lines.Where(l => l.Level >= LogLevel.Warning);

    public void Dispose()
    {
        Engine.Core.Log.RemoveSink(Log);
        // The store, the slot and the data folder went with the runs' worlds; writing them here, outside the test's
        // flow, would reach whichever world was entered last. The authoring-tool switch is the process's.
        Application.IsEditor = false;
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
