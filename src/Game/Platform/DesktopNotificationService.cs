/*
 * Keeps a list of planned reminders in memory, mirrors it to a JSON file and hands due ones to the
 * desktop sink. The constructor loads the file; Schedule, Cancel and CancelAll change the list and
 * save it; Deliver, called regularly, removes what is due, saves, and then shows it outside the
 * lock. Ids returned by the sink are remembered, so a later click can be recognised as the game's
 * own. DeferSaving gathers several changes into one write.
 */
using System.Text.Json;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Platform;

/// <summary>
/// Local notifications on the desktop: the schedule is kept in a file in the data folder, and while the game runs
/// each due notification is handed to the desktop's notification service. A click on one marks the run as opened
/// from a notification. Reminders found overdue by more than <see cref="StaleAfter"/> at start are dropped
/// rather than shown in a burst.
/// </summary>
public sealed class DesktopNotificationService : ILocalNotificationService
{
    public static readonly TimeSpan StaleAfter = TimeSpan.FromHours(1);
    /// <summary>A month of reminders is some 20 KiB; a schedule far larger is not one.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>
    /// Guards the pending list, the shown ids, the id counter and the two saving fields; sink
    /// callbacks may arrive on another thread.
    /// </summary>
    private readonly object _gate = new();
    private readonly string _path;
    private readonly INotificationSink _sink;
    private readonly Func<DateTime> _clock;
    private readonly string _appName;
    private readonly List<ScheduledNotification> _pending;
    /// <summary>
    /// Ids given by the sink, which are unrelated to the Id of a ScheduledNotification.
    /// </summary>
    private readonly HashSet<uint> _shown = new();
    private int _nextId = 1;
    /// <summary>
    /// Volatile because the click handler sets it and the property reads it, both outside the lock.
    /// </summary>
    private volatile bool _opened;
    private int _deferrals;
    private bool _unsaved;

    public static ILocalNotificationService? DefaultInstance
    {
        get => Boot.Services.GameServices.Current.Remote.Notifications;
        set => Boot.Services.GameServices.Current.Remote.Notifications = value;
    }

    public DesktopNotificationService(string schedulePath, INotificationSink sink, string appName, Func<DateTime>? clock = null)
    {
        _path = schedulePath;
        _sink = sink;
        _appName = appName;
        _clock = clock ?? (() => DateTime.Now);
        _pending = Load(schedulePath);
        // The schedule's JSON contract is made here, where the service is set up, instead of by the first save.
        _ = ScheduleJson.Default.ListScheduledNotification;
        // Numbering continues above the largest loaded id, so a new reminder cannot share one with
        // a pending reminder: with 3 and 7 loaded, the next is 8.
        if (_pending.Count > 0) _nextId = _pending.Max(n => n.Id) + 1;
        _sink.Clicked += id =>
        {
            bool ours;
            lock (_gate) ours = _shown.Contains(id);
            if (!ours) return;
            _opened = true;
            Log.Info($"Opened from notification {id}");
        };
    }

    public IReadOnlyList<ScheduledNotification> Pending { get { lock (_gate) return _pending.OrderBy(n => n.DeliveryTime).ToArray(); } }

    public bool OpenedFromNotification => _opened;

    public void RegisterChannels(IReadOnlyList<NotificationChannel> channels) =>
        Log.Debug("Notification channels: " + string.Join(", ", channels.Select(c => c.Id)));

    // A desktop shows notifications without asking.
    public void RequestPermission() { }

    /// <summary>
    /// Only forgets the ids, so a later click on one of those notifications no longer counts as
    /// opening the game.
    /// </summary>
    public void ClearDisplayed() { lock (_gate) _shown.Clear(); }

    public int Schedule(ScheduledNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        lock (_gate)
        {
            // Overwrites any Id the caller had set. The object itself goes into the list, so later
            // changes to it would reach the next save.
            notification.Id = _nextId++;
            _pending.Add(notification);
            Save();
            return notification.Id;
        }
    }

    public void CancelAll()
    {
        lock (_gate) { _pending.Clear(); Save(); }
    }

    public void Cancel(int id)
    {
        lock (_gate) { _pending.RemoveAll(n => n.Id == id); Save(); }
    }

    /// <summary>Shows what is due; called about once a second from the main thread, never waits on the desktop.</summary>
    public void Deliver()
    {
        DateTime now = _clock();
        // Asked once a second all run long: a second with nothing due allocates nothing (no list, no closure).
        List<ScheduledNotification> due;
        lock (_gate)
        {
            // Must run under the lock, as AnyDue walks the pending list.
            if (!AnyDue(now)) return;
            due = new List<ScheduledNotification>();
            foreach (var n in _pending)
                if (n.DeliveryTime <= now) due.Add(n);
            _pending.RemoveAll(due.Contains);
            // Saved before anything is shown, so a run that ends in between does not show the same
            // reminders again at the next start.
            Save();
        }
        foreach (var n in due)
        {
            // Exactly one hour late is still shown: a reminder for 09:00 appears at 10:00 but is
            // dropped at 10:01. It has already left the list either way.
            if (now - n.DeliveryTime > StaleAfter)
            {
                Log.Debug($"Notification {n.Id} of {n.DeliveryTime:yyyy-MM-ddTHH:mm} was missed while the game was closed; dropped");
                continue;
            }
            // Not awaited, so the main thread does not wait for the desktop; ShowAsync catches and
            // logs its own failures.
            _ = ShowAsync(n);
        }
    }

    private bool AnyDue(DateTime now)
    {
        foreach (var n in _pending)
            if (n.DeliveryTime <= now) return true;
        return false;
    }

    private async Task ShowAsync(ScheduledNotification n)
    {
        try
        {
            var id = await _sink.ShowAsync(_appName, n.Title, n.Body, n.LargeIcon ?? n.SmallIcon ?? "").ConfigureAwait(false);
            // After ConfigureAwait(false) this may run on a pool thread, hence the lock. Without
            // an id nothing is recorded, and a click cannot be matched.
            if (id is uint shown) lock (_gate) _shown.Add(shown);
        }
        catch (Exception e)
        {
            Log.Warning($"Notification {n.Id} could not be shown: {e.Message}");
        }
    }

    /// <summary>
    /// Holds back file writes until the returned scope is disposed. Scopes nest: ten Schedule calls
    /// inside two open scopes cause one write, when the last scope ends. Deliver's saves are held
    /// back as well.
    /// </summary>
    public IDisposable DeferSaving()
    {
        lock (_gate) _deferrals++;
        return new SavingScope(this);
    }

    private sealed class SavingScope(DesktopNotificationService service) : IDisposable
    {
        private int _ended;

        public void Dispose()
        {
            // Only the first Dispose counts; a second would lower the counter again and end
            // another caller's deferral early.
            if (Interlocked.Exchange(ref _ended, 1) != 0) return;
            lock (service._gate)
            {
                if (--service._deferrals == 0 && service._unsaved) service.Save();
            }
        }
    }

    // Called under _gate.
    private void Save()
    {
        // The list in memory is already changed; only the write is postponed, and the flag tells
        // the last scope to make it.
        if (_deferrals > 0)
        {
            _unsaved = true;
            return;
        }
        _unsaved = false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            AtomicFile.WriteAllBytes(_path, JsonSerializer.SerializeToUtf8Bytes(_pending, ScheduleJson.Default.ListScheduledNotification));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write leaves the list in memory intact, and the next save writes the whole
            // list again.
            Log.Error($"The notification schedule cannot be saved to {_path}: {e.Message}");
        }
    }

    /// <summary>
    /// Returns an empty list when the file is missing, unreadable or not a JSON array, so the
    /// service can still start. Runs from the constructor, before the list is shared, so it takes
    /// no lock.
    /// </summary>
    private static List<ScheduledNotification> Load(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return new();
        string aside = path + ".damaged";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(BoundedFile.ReadAllBytes(path, MaxBytes));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"The notification schedule {path} cannot be read ({e.Message}); kept aside as {aside} and started empty");
            // Moved away because the next save would otherwise overwrite the only copy of the
            // damaged schedule.
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException) { Log.Warning($"The notification schedule {path} could not be kept aside: {move.Message}"); }
            return new();
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"The notification schedule {path} is {doc.RootElement.ValueKind}, not a list; kept aside as {aside} and started empty");
                try { File.Move(path, aside, overwrite: true); }
                catch (Exception move) when (move is IOException or UnauthorizedAccessException) { Log.Warning($"The notification schedule {path} could not be kept aside: {move.Message}"); }
                return new();
            }
            // One damaged reminder costs only itself: the rest of the month stays planned.
            var list = new List<ScheduledNotification>();
            int index = 0, bad = 0;
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                try
                {
                    // A JSON null deserializes without an error, so it is thrown here to be
                    // counted and logged like any other bad entry.
                    if (item.Deserialize(ScheduleJson.Default.ScheduledNotification) is { } n) list.Add(n);
                    else throw new JsonException("null, not a notification");
                }
                catch (JsonException e)
                {
                    bad++;
                    Log.Warning($"The notification schedule {path}: entry {index} cannot be read ({e.Message}); it is dropped");
                }
                index++;
            }
            if (bad > 0)
            {
                try
                {
                    // Copied, not moved: the good entries stay in the file until the next save
                    // replaces it. With 30 entries and 2 bad, 28 are kept in memory and the copy
                    // holds all 30.
                    File.Copy(path, aside, overwrite: true);
                    Log.Warning($"The notification schedule {path}: {bad} of {index} entries dropped, {list.Count} kept; the file as it was is kept as {aside}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"The notification schedule {path}: {bad} of {index} entries dropped, {list.Count} kept; a copy of the file could not be kept ({e.Message})");
                }
            }
            return list;
        }
    }
}
