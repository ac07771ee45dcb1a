using System.Text;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Tests.Data;

/// <summary>
/// A fresh data folder and preference store, and the save store built as the game scene builds it. Each
/// <see cref="Start"/> is one run of the game: the engine is reset and the store loads what the last run left.
/// </summary>
internal sealed class SaveStoreFixture : IDisposable
{
    public const string DeviceId = "0123456789abcdef0123456789abcdef";

    public const string DefaultUserJson =
        "^\\{\"IsNoAd\":false,\"StartTimeString\":\"[^\"]+\",\"IsVibrationOn\":true,\"IsMusicOn\":true,\"IsSoundOn\":true,"
        + "\"DemoDoneList\":\\[0,1,2,3\\],\"DiscoveredCombos\":\\[\\],\"UnlockedThumbSoundList\":\\[\\]\\}$";

    public const string DefaultLevelJson = "{\"currentLevel\":1,\"highestLevel\":0}";

    private readonly string _previousDataPath = Application.PersistentDataPath;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "gs-data-" + Guid.NewGuid().ToString("N"));
    public string SaveFolder => Path.Combine(Folder, "Save");
    public InMemoryPreferenceStore Prefs { get; } = new();
    public MemoryLogSink Log { get; } = new();
    public HeadlessHost Host { get; private set; } = null!;

    public SaveStoreFixture()
    {
        Directory.CreateDirectory(Folder);
        // The id lives in a store of its own so that the game's preferences hold only what the game wrote.
        var ids = new InMemoryPreferenceStore();
        ids.SetString(DeviceInfo.UdidKey, DeviceId);
        DeviceInfo.Configure(ids, Folder, []);
        Engine.Core.Log.AddSink(Log);
    }

    /// <summary>
    /// Resets the engine and builds a "DataManager" object; <paramref name="records"/> adds the records (the game's
    /// UserData and LevelData by default) and <paramref name="before"/> adds components that wake before the store.
    /// </summary>
    public DataManager Start(ESaveType saveType = ESaveType.Preferences,
        Func<GameObject, List<GameData>>? records = null, Action<GameObject>? before = null)
    {
        Host = new HeadlessHost();
        MonoSingleton<DataManager>.ResetSlot();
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
        MonoSingleton<DataManager>.ResetSlot();
        Runtime.Reset();
        PlayerPrefs.Store = new InMemoryPreferenceStore();
        Application.PersistentDataPath = _previousDataPath;
        Application.IsEditor = false;
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
