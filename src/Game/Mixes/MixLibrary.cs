using System.Globalization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Mixes;

/// <summary>What a look at the saved mixes found: the mixes, what the player should know about the store, and
/// why they could not be read at all (then the list is empty).</summary>
public sealed record MixListing(IReadOnlyList<Mix> Mixes, string? Notice, string? Error);

/// <summary>The outcome of one change: its value when it was kept, else a message for the player.</summary>
public readonly record struct MixResult<T>(T? Value, string? Error)
{
    public bool Kept => Error == null;
}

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

    private static MixWorker? _worker;

    private static MixWorker Worker
    {
        get
        {
            string folder = Application.PersistentDataPath;
            if (_worker != null && _worker.Folder == folder) return _worker;
            Reset();
            return _worker = new MixWorker(folder);
        }
    }

    /// <summary>Calls made whose answer has not reached the main thread yet.</summary>
    public static int Pending => _worker?.Pending ?? 0;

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
    public static bool WaitForIdle(TimeSpan timeout) => _worker?.WaitForIdle(timeout) ?? true;

    /// <summary>
    /// Lets the store go: the calls still queued get up to <see cref="QuitWait"/>, and those that did not run are
    /// logged. A new run or a test starts from here.
    /// </summary>
    public static void Reset()
    {
        _worker?.Dispose();
        _worker = null;
    }
}

/// <summary>The thread that owns the mix store: opens it on first use and runs the library's calls in order.</summary>
internal sealed class MixWorker : IDisposable
{
    private sealed record Job(string What, Func<MixStore, object> Work, Func<string, object> Failed, Action<object> Done, string BusyMessage);

    private readonly object _gate = new();
    private readonly Queue<Job> _queue = new();
    private readonly Thread _thread;
    private MixStore? _store;
    private bool _running, _closing;
    private int _unanswered;
    private DateTime _closeBy;

    public string Folder { get; }

    public MixWorker(string folder)
    {
        Folder = folder;
        _thread = new Thread(Loop) { IsBackground = true, Name = "Mix store" };
        _thread.Start();
    }

    public int Pending => Volatile.Read(ref _unanswered);

    public void Enqueue<T>(string what, Func<MixStore, T> work, Func<string, T> failed, Action<T> done, string busyMessage = MixStore.BusyMessage)
        where T : notnull
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closing, this);
            _queue.Enqueue(new Job(what, s => work(s), e => failed(e), r => done((T)r), busyMessage));
            _unanswered++;
            Monitor.PulseAll(_gate);
        }
    }

    public bool WaitForIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_queue.Count > 0 || _running)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    private void Loop()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_closing) Monitor.Wait(_gate);
                if (_queue.Count == 0 || (_closing && DateTime.UtcNow >= _closeBy)) break;
                job = _queue.Dequeue();
                _running = true;
            }
            object answer = Run(job);
            Runtime.RunOnMainThread(() =>
            {
                Interlocked.Decrement(ref _unanswered);
                job.Done(answer);
            });
            lock (_gate)
            {
                _running = false;
                Monitor.PulseAll(_gate);
            }
        }

        lock (_gate)
        {
            if (_queue.Count > 0)
                Log.Error($"Mix store: quitting before these could be done: {string.Join(", ", _queue.Select(j => j.What))}.");
            _queue.Clear();
            Monitor.PulseAll(_gate);
        }
        _store?.Dispose();
    }

    // One call, retried while another program holds the database, for a bounded time.
    private object Run(Job job)
    {
        var giveUp = DateTime.UtcNow + MixLibrary.BusyPatience;
        var pause = TimeSpan.FromMilliseconds(100);
        bool warned = false;
        while (true)
        {
            try
            {
                _store ??= new MixStore(Folder);
                var answer = job.Work(_store);
                if (warned) Log.Info($"Mix store: {job.What} went through once the other program let go.");
                return answer;
            }
            catch (Exception e) when (MixStore.IsBusy(e))
            {
                if (!warned) Log.Warning($"Mix store: '{Path.Combine(Folder, MixStore.FileName)}' is held by another program; {job.What} waits for it.");
                warned = true;
                lock (_gate)
                {
                    if (DateTime.UtcNow + pause >= giveUp || _closing)
                    {
                        string when = _closing ? "as the game quits" : $"after {MixLibrary.BusyPatience.TotalSeconds:0} s";
                        Log.Error($"Mix store: {job.What} was given up {when}: another program holds '{Path.Combine(Folder, MixStore.FileName)}'.");
                        return job.Failed(job.BusyMessage);
                    }
                    Monitor.Wait(_gate, pause);
                }
                pause = TimeSpan.FromMilliseconds(Math.Min(pause.TotalMilliseconds * 2, 1000));
            }
            catch (MixStoreException e)
            {
                return job.Failed(e.Message);
            }
            catch (IOException e)
            {
                string message = $"Saved mixes cannot be used: {e.Message}";
                Log.Error(message);
                return job.Failed(message);
            }
            catch (Microsoft.Data.Sqlite.SqliteException e)
            {
                Log.Error($"Mix store: {job.What} failed: {e.Message}");
                return job.Failed($"The saved mixes could not be read ({MixStore.Plain(e)}).");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_closing) return;
            _closing = true;
            _closeBy = DateTime.UtcNow + MixLibrary.QuitWait;
            Monitor.PulseAll(_gate);
        }
        // A call under way may run on for its own timeout; the thread is a background one and ends with the process.
        if (!_thread.Join(MixLibrary.QuitWait + TimeSpan.FromMilliseconds(500)))
            Log.Error($"Mix store: '{Path.Combine(Folder, MixStore.FileName)}' is still held by another program; the last change was not kept.");
    }
}
