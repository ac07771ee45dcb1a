using System.Globalization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Mixes;

/// <summary>
/// The game's one store of saved mixes, opened on first use in the data folder beside the preference store. A
/// store that cannot be opened is logged and reported to the player; the rest of the game goes on.
/// </summary>
public static class MixLibrary
{
    private static MixStore? _store;
    private static string? _folder;

    /// <summary>Why the store could not be opened the last time it was asked for, or null.</summary>
    public static string? OpenError { get; private set; }

    /// <summary>The store in <see cref="Application.PersistentDataPath"/>, or null (see <see cref="OpenError"/>).</summary>
    public static MixStore? Store
    {
        get
        {
            string folder = Application.PersistentDataPath;
            if (_store != null && _folder == folder) return _store;
            Reset();
            try
            {
                _store = new MixStore(folder);
                _folder = folder;
                OpenError = null;
            }
            catch (IOException e)
            {
                OpenError = $"Saved mixes cannot be used: {e.Message}";
                Log.Error(OpenError);
            }
            return _store;
        }
    }

    /// <summary>The name offered when saving: the theme and the time.</summary>
    public static string DefaultName(ThemeEnum theme, DateTime now) =>
        $"{theme} {now.ToString("MMM d, HH:mm", CultureInfo.InvariantCulture)}";

    /// <summary>Saves <paramref name="mix"/>; null with a message for the player when it was not saved.</summary>
    public static Mix? Save(Mix mix, out string? error)
    {
        error = null;
        var store = Store;
        if (store == null)
        {
            error = OpenError ?? "Saved mixes cannot be used.";
            return null;
        }
        try
        {
            var saved = store.Save(mix);
            Log.Info($"Mix '{saved.Name}' saved ({saved.Slots.Count} characters on {saved.Theme})");
            return saved;
        }
        catch (MixStoreException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Closes the store (a new run or a test starts from here).</summary>
    public static void Reset()
    {
        _store?.Dispose();
        _store = null;
        _folder = null;
    }
}
