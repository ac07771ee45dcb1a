using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform.Ads;

/// <summary>Carries the test network's views and runs its timers on the engine's real-time clock.</summary>
public sealed class TestAdDriver : Component
{
    internal TestAdNetwork? Network;
    private readonly List<(double Due, long Order, Action Action)> _timers = new();
    private readonly List<(double Due, long Order, Action Action)> _due = new();
    private long _order;

    internal void Schedule(double due, Action action) => _timers.Add((due, _order++, action));

    /// <summary>Timers waiting to run.</summary>
    public int PendingTimers => _timers.Count;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Network?.OnEscape();
        if (_timers.Count == 0) return;
        double now = Time.UnscaledElapsed + 1e-9;
        // Runs every frame while an ad loads or shows: the look for a due timer allocates nothing.
        bool any = false;
        foreach (var t in _timers)
            if (t.Due <= now) { any = true; break; }
        if (!any) return;
        // Due timers run in the order they are due (ties: as scheduled); ones they schedule wait for later.
        _due.Clear();
        int kept = 0;
        for (int i = 0; i < _timers.Count; i++)
        {
            var t = _timers[i];
            if (t.Due <= now) _due.Add(t);
            else _timers[kept++] = t;
        }
        _timers.RemoveRange(kept, _timers.Count - kept);
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var t in _due)
        {
            try { t.Action(); }
            catch (Exception e) { Log.Error("Test ad network: an event handler failed: " + e); }
        }
        _due.Clear();
    }

    // Minimised or left for another window is the background; restored or focused again, the foreground.
    protected override void OnApplicationPause(bool paused) => Network?.ReportAppState(paused ? AppState.Background : AppState.Foreground);
    protected override void OnApplicationFocus(bool focused) => Network?.ReportAppState(focused ? AppState.Foreground : AppState.Background);
}
