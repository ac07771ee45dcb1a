using System.Globalization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Mixes;

/// <summary>
/// The game's one store of saved mixes, in the data folder beside the preference store. No frame waits on it:
/// every call is queued to a worker thread that owns the database, runs in order, and answers on the main thread at
/// the start of a following frame. A database held by another program is retried for a while on that thread; then
/// the change is dropped and the answer says so in plain words. A store that cannot be opened is logged and
/// reported in each answer; the rest of the game goes on.
/// </summary>
public static class MixLibrary
{
    /// <summary>How long one call keeps retrying a database another program holds before the player is told.</summary>
    public static readonly TimeSpan BusyPatience = TimeSpan.FromSeconds(3);

    /// <summary>How long quitting waits for the calls still queued.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(1);

    /// <summary>What the player is told when the list cannot be read because another program holds the store.</summary>
    public const string BusyListMessage = "Another program is using mixes.db, so your mixes cannot be shown now. Close it and try again.";

    // The current run's worker; its thread posts the answers to the world it was started in (the flow that
    // first asked, the run's main thread).
    private static MixWorker? Running => Boot.Services.GameServices.Current.Content.MixWorker;

    private static MixWorker Worker
    {
        get
        {
            string folder = Application.PersistentDataPath;
            var content = Boot.Services.GameServices.Current.Content;
            if (content.MixWorker is { } w && w.Folder == folder) return w;
            Reset();
            return content.MixWorker = new MixWorker(folder);
        }
    }

    /// <summary>Calls made whose answer has not reached the main thread yet.</summary>
    public static int Pending => Running?.Pending ?? 0;

    /// <summary>The name offered when saving: the theme and the time.</summary>
    public static string DefaultName(ThemeEnum theme, DateTime now) =>
        $"{theme} {now.ToString("MMM d, HH:mm", CultureInfo.InvariantCulture)}";

    /// <summary>Reads every mix, newest first; <paramref name="done"/> gets them on the main thread.</summary>
    public static void List(Action<MixListing> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Worker.Enqueue("reading the list", store => new MixListing(store.List(), store.Notice, null),
            error => new MixListing([], null, error), done, BusyListMessage);
    }

    /// <summary>Saves <paramref name="mix"/> as a new mix; <paramref name="done"/> gets it with its id, or why not.</summary>
    public static void Save(Mix mix, Action<MixResult<Mix>> done)
    {
        ArgumentNullException.ThrowIfNull(mix);
        ArgumentNullException.ThrowIfNull(done);
        Worker.Enqueue($"saving \"{mix.Name}\"", store =>
        {
            var saved = store.Save(mix);
            Log.Info($"Mix '{saved.Name}' saved ({saved.Slots.Count} characters on {saved.Theme})");
            return new MixResult<Mix>(saved, null);
        }, error => new MixResult<Mix>(null, error), done);
    }

    /// <summary>Renames mix <paramref name="id"/>; the value is false when there is no such mix.</summary>
    public static void Rename(long id, string name, Action<MixResult<bool>> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Worker.Enqueue($"renaming mix {id}", store => new MixResult<bool>(store.Rename(id, name), null),
            error => new MixResult<bool>(false, error), done);
    }

    /// <summary>Deletes mix <paramref name="id"/>; the value is false when there is no such mix.</summary>
    public static void Delete(long id, Action<MixResult<bool>> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Worker.Enqueue($"deleting mix {id}", store => new MixResult<bool>(store.Delete(id), null),
            error => new MixResult<bool>(false, error), done);
    }

    /// <summary>Waits until every call made so far has run (its answer is then queued for the main thread).</summary>
    public static bool WaitForIdle(TimeSpan timeout) => Running?.WaitForIdle(timeout) ?? true;

    /// <summary>
    /// Lets the store go: the calls still queued get up to <see cref="QuitWait"/>, and those that did not run are
    /// logged. A new run or a test starts from here.
    /// </summary>
    public static void Reset() => Boot.Services.GameServices.Current.Content.CloseMixStore();
}
