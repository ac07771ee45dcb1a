using System.Globalization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.GameStoreWriter;

/// <summary>
/// Takes the data folder lock, opens the save store as the game scene does, prints "ready", then applies
/// <see cref="Step"/> for n = FIRST, FIRST+1, … and prints n once the store has committed it. The crash-safety
/// tests kill it at any point and check that every record is still readable and holds the state before or
/// after the step that was under way.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 3 || !TryParseBackend(args[1], out var saveType)
            || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int first))
        {
            Console.Error.WriteLine("usage: GameStoreWriter DATA_FOLDER preferences|file FIRST_STEP");
            return 2;
        }
        using var folderLock = DataFolderLock.Acquire(args[0]);
        using var store = new SqlitePreferenceStore(args[0]);
        var user = Open(store, args[0], saveType).GetData<UserData>()
            ?? throw new InvalidOperationException("the save store has no UserData");
        var stdout = Console.Out;
        stdout.Write("ready\n");
        stdout.Flush();

        for (int n = first; ; n++)
        {
            Step(user, n);
            if (!store.WaitForWrites(TimeSpan.FromSeconds(30))) throw new IOException("the store did not commit within 30 s");
            // One write per line, so a kill never leaves a line that looks complete but is not.
            stdout.Write(n.ToString(CultureInfo.InvariantCulture) + "\n");
            stdout.Flush();
        }
    }

    public static bool TryParseBackend(string text, out ESaveType saveType)
    {
        saveType = text switch { "preferences" => ESaveType.Preferences, "file" => ESaveType.File, _ => (ESaveType)(-1) };
        return Enum.IsDefined(saveType);
    }

    /// <summary>Resets the engine on the headless host and builds the save store with the game's two records.</summary>
    public static DataManager Open(IPreferenceStore store, string dataFolder, ESaveType saveType)
    {
        _ = new HeadlessHost();
        Application.PersistentDataPath = dataFolder;
        PlayerPrefs.Store = store;
        DeviceInfo.Configure(store, dataFolder);
        SceneManager.CreateEmptyScene("Writer");

        // Built switched off so that the fields are set before the store wakes and loads.
        var holder = new GameObject("Holder");
        holder.SetActive(false);
        var go = new GameObject("DataManager", holder);
        var manager = go.AddComponent<DataManager>();
        manager.SaveType = saveType;
        manager.GameDatasList = [go.AddComponent<UserData>(), go.AddComponent<LevelData>()];
        holder.SetActive(true);
        return manager;
    }

    /// <summary>
    /// One setter call. Each step sets a value that depends on n alone, so repeating a step that may already have
    /// landed before a kill leaves the record as it was.
    /// </summary>
    public static void Step(UserData user, int n)
    {
        int k = n / 3;
        switch (n % 3)
        {
            case 0: user.SetMusic(k % 2 == 1); break;
            case 1: user.SetSound(k % 2 == 1); break;
            default: user.UnlockSoundItem(k % 50, (ThemeEnum)(k % 4 + 1)); break;
        }
    }
}
