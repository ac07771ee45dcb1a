/*
 * Runs database calls one at a time on a background thread and hands each answer back through the
 * main thread. Enqueue wraps a typed call as a Job, Loop takes jobs in order, and Run executes
 * one, turning the exceptions it catches into an answer from the job's Failed function. The queue
 * and the _running and _closing flags are shared under _gate, whose pulses wake the loop, idle
 * waiters and a retry pause. Dispose lets queued jobs start until a deadline; Loop then drops the
 * rest and closes the store on its own thread.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Mixes;

/// <summary>The thread that owns the mix store: opens it on first use and runs the library's calls in order.</summary>
internal sealed class MixWorker : IDisposable
{
    private sealed record Job(string What, Func<MixStore, object> Work, Func<string, object> Failed, Action<object> Done, string BusyMessage);

    private readonly object _gate = new();
    private readonly Queue<Job> _queue = new();
    private readonly Thread _thread;
    private MixStore? _store;
    private bool _running, _closing;
    /// <summary>
    /// Counts a job until its main-thread callback starts, so Pending can still be above zero when
    /// WaitForIdle returns true.
    /// </summary>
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
            // Jobs of different T share one queue, so answers travel as object; the cast back
            // holds because work and failed both return T.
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
                // Recomputed on each wake, so pulses meant for others cannot stretch the timeout.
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
                // An empty queue here means closing. With jobs left, closing still runs them until
                // _closeBy, which is checked only between jobs.
                if (_queue.Count == 0 || (_closing && DateTime.UtcNow >= _closeBy)) break;
                job = _queue.Dequeue();
                // Set under the same lock as the dequeue, or WaitForIdle could see an empty queue
                // while the job is still to run.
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
                // Opened inside the try, so a failed open is answered like a failed call; _store
                // then stays null and the next attempt opens it again.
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
                    // Gives up when the next pause would reach the deadline; once closing, a busy
                    // call gets no further try.
                    if (DateTime.UtcNow + pause >= giveUp || _closing)
                    {
                        string when = _closing ? "as the game quits" : $"after {MixLibrary.BusyPatience.TotalSeconds:0} s";
                        Log.Error($"Mix store: {job.What} was given up {when}: another program holds '{Path.Combine(Folder, MixStore.FileName)}'.");
                        return job.Failed(job.BusyMessage);
                    }
                    // Waiting releases _gate, so Enqueue and Dispose can get in; their pulse also
                    // ends the pause early.
                    Monitor.Wait(_gate, pause);
                }
                // Pauses run 100, 200, 400, 800, then 1000 ms each.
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
