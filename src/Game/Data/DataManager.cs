using System.Globalization;
using System.Text;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Data;

/// <summary>
/// The save store: loads or creates every record of <see cref="GameDatasList"/> at start, saves them all when the
/// app is paused or quits, and hands out the configuration assets of <see cref="GameConfigsList"/> by class name.
/// A record is stored as compact JSON (see <see cref="RecordJson"/>): in the preference store as Base64 of its
/// UTF-8 bytes, or as a file "Save/KEY.txt" whose bytes are XORed with the device id.
/// A stored record that cannot be read is kept aside (the file renamed to "KEY.txt.corrupt-STAMP", the preference
/// copied to "KEY.corrupt"), logged, and counts as missing, so the record starts again from its defaults.
/// Without a device id (the device queries are not set up) files are written and read unscrambled, and the
/// store says so once in the log: the player's changes are kept rather than refused.
/// </summary>
public sealed class DataManager : MonoSingleton<DataManager>
{
    public ESaveType SaveType = ESaveType.Preferences;
    public List<GameConfig> GameConfigsList = new();
    public List<GameData> GameDatasList = new();

    // Read as a default when a preference holds something other than text; Base64 never contains it.
    private const string NotText = "\0not text";
    // A save is a few KiB; this leaves room for years of play and still refuses an endless file.
    private const int MaxFileBytes = 16 << 20;

    // Decoding refuses bytes that are not UTF-8, so a file scrambled with another key is caught before parsing.
    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Keys whose stored form could not be read; they count as missing until the record is saved again, even if
    // keeping the damaged copy aside failed.
    private readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);
    private bool _reportedEmptyId;

    private static string _savePath => Application.PersistentDataPath + "/Save";

    /// <summary>The folder of the save files.</summary>
    public string SavePath => _savePath;

    public T? GetConfig<T>() where T : GameConfig
    {
        string name = typeof(T).Name;
        bool sawEmpty = false;
        foreach (var config in GameConfigsList)
        {
            if (config is null) { sawEmpty = true; continue; }
            if (config.GetType().Name == name && config is T found) return found;
        }
        // An empty slot may be where the asset belonged: worth a line, unlike a plain miss.
        if (sawEmpty) Log.Error(string.Format("Missing GameConfig: {0}", name));
        return null;
    }

    public T? GetData<T>() where T : GameData
    {
        string name = typeof(T).Name;
        bool sawEmpty = false;
        foreach (var data in GameDatasList)
        {
            if (data is null || !IsAlive(data)) { sawEmpty = true; continue; }
            if (data.GetType().Name == name && data is T found) return found;
        }
        if (sawEmpty) Log.Error(string.Format("Missing GameData: {0}", name));
        return null;
    }

    protected override void Initiate()
    {
        base.Initiate();
        CreateFolder();
        RemoveUnfinishedWrites();
        foreach (var data in GameDatasList)
        {
            if (data is null)
            {
                Log.Error("DataManager: GameDatasList has an empty slot; skipping it");
                continue;
            }
            data.LoadData();
            if (!data.HasData())
            {
                data.NewData();
            }
            else if (data.HasUpdateData())
            {
                data.UpdateData();
                Log.Diagnostic(string.Format("{0} has Update!!", data.GetName()));
            }
            data.Initiate();
        }
    }

    public void SaveData<T>(string key, T userSaveData) where T : class
    {
        if (userSaveData is null)
        {
            Log.Error($"Save store: no record to save under '{key}'");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = _utf8.GetBytes(RecordJson.Serialize(userSaveData));
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException)
        {
            Log.Error($"Save store: cannot save '{key}': {e.Message}");
            return;
        }

        if (SaveType == ESaveType.Preferences)
        {
            SaveDataToPreferences(key, Convert.ToBase64String(bytes));
            _unreadable.Remove(key);
        }
        else if (SaveDataToFile(key, bytes))
        {
            _unreadable.Remove(key);
        }
    }

    /// <summary>The record stored under <paramref name="key"/>, or nothing when none is stored or it cannot be read.</summary>
    public T? LoadData<T>(string key) where T : class, new() =>
        SaveType == ESaveType.Preferences ? LoadDataFromPreferences<T>(key) : LoadDataFromFile<T>(key);

    public bool HasData(string key)
    {
        if (_unreadable.Contains(key)) return false;
        return SaveType == ESaveType.Preferences ? PlayerPrefs.HasKey(key) : File.Exists(FilePath(key));
    }

    public void LoadAllData()
    {
        foreach (var data in GameDatasList) data?.LoadData();
    }

    public void SaveAllData()
    {
        foreach (var data in GameDatasList) data?.SaveData();
    }

    /// <summary>Resets every record to its defaults and saves it.</summary>
    public void DeleteAllData()
    {
        foreach (var data in GameDatasList) data?.NewData();
    }

    /// <summary>Removes everything stored: the whole preference store (other keys too), or the save folder.</summary>
    public void DeleteSave()
    {
        _unreadable.Clear();
        if (SaveType == ESaveType.Preferences)
        {
            PlayerPrefs.DeleteAll();
            PlayerPrefs.Save();
            return;
        }
        if (!Directory.Exists(_savePath)) return;
        try
        {
            Log.Info("Folder exists. Deleting the folder...");
            Directory.Delete(_savePath, recursive: true);
            Log.Info("Folder deleted.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveAllData();
    }

    // Replaces the base quit hook on purpose: the slot stays filled, so records saving during shutdown still
    // reach this store.
    protected override void OnApplicationQuit()
    {
        SaveAllData();
    }

    private static string FilePath(string key) => _savePath + "/" + key + ".txt";

    private void CreateFolder()
    {
        if (SaveType == ESaveType.Preferences || Directory.Exists(_savePath)) return;
        try
        {
            Directory.CreateDirectory(_savePath);
            Log.Info("save path : " + _savePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save store: cannot create the save folder '{_savePath}': {e.Message}");
        }
    }

    // A write cut off by a crash leaves its temporary file beside the record (the record itself is whole); only
    // this instance writes here, as it holds the data folder, so any such file is a leftover.
    private void RemoveUnfinishedWrites()
    {
        if (SaveType == ESaveType.Preferences || !Directory.Exists(_savePath)) return;
        try
        {
            foreach (var temp in Directory.EnumerateFiles(_savePath, ".*.txt.*.tmp"))
            {
                File.Delete(temp);
                Log.Info($"Save store: removed the unfinished write '{temp}'");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Save store: cannot remove unfinished writes in '{_savePath}': {e.Message}");
        }
    }

    private static void SaveDataToPreferences(string key, string data)
    {
        PlayerPrefs.SetString(key, data);
        PlayerPrefs.Save();
    }

    private bool SaveDataToFile(string key, byte[] data)
    {
        string path = FilePath(key);
        SimpleEncrypt(data);
        try
        {
            // The folder may have gone with DeleteSave while the records stayed loaded.
            Directory.CreateDirectory(_savePath);
            AtomicFile.WriteAllBytes(path, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save store: cannot save '{key}' to '{path}': {e.Message}");
            return false;
        }
    }

    private T? LoadDataFromPreferences<T>(string key) where T : class, new()
    {
        _unreadable.Remove(key);
        if (!PlayerPrefs.HasKey(key)) return null;
        string stored = PlayerPrefs.GetString(key, NotText);
        if (stored == NotText)
        {
            SetPreferenceAside(key, null, "it is not text");
            return null;
        }
        string text;
        try
        {
            text = _utf8.GetString(Convert.FromBase64String(stored));
        }
        catch (FormatException)
        {
            SetPreferenceAside(key, stored, "it is not Base64");
            return null;
        }
        catch (DecoderFallbackException)
        {
            SetPreferenceAside(key, stored, "its bytes are not UTF-8 text");
            return null;
        }
        return Parse<T>(text, out string? problem) ?? SetPreferenceAside<T>(key, stored, problem);
    }

    private T? LoadDataFromFile<T>(string key) where T : class, new()
    {
        _unreadable.Remove(key);
        string path = FilePath(key);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = BoundedFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SetFileAside<T>(key, path, e.Message);
        }
        SimpleEncrypt(bytes);
        string text;
        try
        {
            text = _utf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return SetFileAside<T>(key, path, "its bytes are not UTF-8 text; it may have been written on another device");
        }
        return Parse<T>(text, out string? problem) ?? SetFileAside<T>(key, path, problem);
    }

    private static T? Parse<T>(string text, out string? problem) where T : class, new()
    {
        problem = null;
        if (text.Length == 0)
        {
            problem = "it is empty";
            return null;
        }
        try
        {
            return RecordJson.Deserialize<T>(text);
        }
        catch (Exception e) when (e is FormatException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    private T? SetPreferenceAside<T>(string key, string? stored, string? problem) where T : class
    {
        SetPreferenceAside(key, stored, problem ?? "unknown fault");
        return null;
    }

    private void SetPreferenceAside(string key, string? stored, string problem)
    {
        _unreadable.Add(key);
        string aside = key + ".corrupt";
        for (int n = 2; PlayerPrefs.HasKey(aside); n++) aside = $"{key}.corrupt-{n}";
        if (stored is null) PlayerPrefs.SetInt(aside, PlayerPrefs.GetInt(key));
        else PlayerPrefs.SetString(aside, stored);

        if (!PlayerPrefs.HasKey(aside))
        {
            Log.Error($"Save store: the stored '{key}' cannot be read ({problem}) and could not be kept aside; '{key}' starts again from its defaults.");
            return;
        }
        PlayerPrefs.DeleteKey(key);
        PlayerPrefs.Save();
        Log.Error($"Save store: the stored '{key}' cannot be read ({problem}); it was kept under '{aside}' and '{key}' starts again from its defaults.");
    }

    private T? SetFileAside<T>(string key, string path, string? problem) where T : class
    {
        _unreadable.Add(key);
        problem ??= "unknown fault";
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            Log.Error($"Save store: the stored '{key}' in '{path}' cannot be read ({problem}); it was kept as '{aside}' and '{key}' starts again from its defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save store: the stored '{key}' in '{path}' cannot be read ({problem}) and could not be kept aside ({e.Message}); '{key}' starts again from its defaults.");
        }
        return null;
    }

    /// <summary>
    /// XORs the bytes in place with the UTF-8 bytes of the device id; the same call restores them. Skipped in the
    /// authoring tool, and when there is no device id (the files are then plain JSON, and this is logged once).
    /// </summary>
    private void SimpleEncrypt(byte[] data)
    {
        if (Application.IsEditor) return;
        byte[] key = DeviceKey();
        if (key.Length == 0) return;
        for (int i = 0; i < data.Length; i++) data[i] ^= key[i % key.Length];
    }

    private byte[] DeviceKey()
    {
        string id;
        string reason = "it is empty";
        try
        {
            id = DeviceInfo.GetUDID();
        }
        catch (InvalidOperationException e)
        {
            id = "";
            reason = e.Message;
        }
        if (id.Length == 0 && !_reportedEmptyId)
        {
            _reportedEmptyId = true;
            Log.Error($"Save store: there is no device id ({reason}); save files are written and read unscrambled.");
        }
        return Encoding.UTF8.GetBytes(id);
    }
}
