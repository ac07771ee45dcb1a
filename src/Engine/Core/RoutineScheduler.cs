/*
 * Steps enumerator bodies cooperatively on the calling thread. Start runs a body at once up to its
 * first wait; Tick then tests the waits of listed routines and hands the ready ones to Step. Step
 * drives the innermost enumerator until it yields a wait, ends or throws. Ending a routine only
 * marks it done and empties its stack; Tick drops the entry after its loop, so a body can stop
 * routines while the loop is indexing the list.
 */
using System.Collections;

namespace GrooveSquad.Engine.Core;

/// <summary>Runs every timed routine once per frame, after the per-frame hooks.</summary>
internal sealed class RoutineScheduler
{
    // Floating-point sums of frame times land a hair under round durations; treat those as reached.
    private const double Epsilon = 1e-6;
    private readonly List<Routine> _routines = new(128);
    private bool _needsCompact;

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine { _owner = owner };
        if (owner._gameObject is not { _activeInHierarchy: true })
        {
            Log.Error($"Coroutine couldn't be started because {owner} is inactive");
            r.IsDone = true;
            return r;
        }
        r._stack.Push(body);
        _routines.Add(r);
        // Marks this frame as used, so a routine started by a per-frame hook is skipped by the
        // same frame's Tick and its first wait doesn't lose that frame's time.
        r._lastStepFrame = Time.FrameCount;
        Step(r);
        return r;
    }

    public void Stop(Routine? r)
    {
        if (r == null || r.IsDone) return;
        // Step tests this flag right after MoveNext, so a body that stops its own routine ends
        // there and its yielded value is not read.
        r._stopped = true;
        r.IsDone = true;
        r._stack.Clear();
        _needsCompact = true;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i]._owner == owner) Stop(_routines[i]);
    }

    public void Clear()
    {
        foreach (var r in _routines) { r.IsDone = true; r._stack.Clear(); }
        _routines.Clear();
    }

    public void Tick(float dt, float unscaledDt)
    {
        // Routines started by a body during the loop land past this count; Start has already
        // stepped them this frame.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r._lastStepFrame == Time.FrameCount) continue;
            if (!Component.IsAlive(r._owner)) { Stop(r); continue; }
            bool resume;
            switch (r._wait)
            {
                case Routine.WaitKind.GameTime:
                    // A 0.05 second wait with a dt of 0.02 goes to 0.03, 0.01, then -0.01, and
                    // resumes on the third tick.
                    r._remaining -= dt;
                    resume = r._remaining <= Epsilon;
                    break;
                case Routine.WaitKind.RealTime:
                    r._remaining -= unscaledDt;
                    resume = r._remaining <= Epsilon;
                    break;
                case Routine.WaitKind.Until:
                    resume = SafeTest(r);
                    break;
                case Routine.WaitKind.Other:
                    // A routine that finished earlier in this loop is noticed at once; one that
                    // sits later in the list is noticed on the next tick.
                    resume = r._other == null || r._other.IsDone;
                    break;
                default:
                    resume = true;
                    break;
            }
            if (resume)
            {
                r._lastStepFrame = Time.FrameCount;
                Step(r);
            }
        }
        if (_needsCompact)
        {
            _routines.RemoveAll(static r => r.IsDone);
            _needsCompact = false;
        }
    }

    private static bool SafeTest(Routine r)
    {
        try { return r._until!(); }
        catch (Exception e)
        {
            Log.Error($"Wait condition of a routine on {r._owner} failed: {e}");
            // A throwing condition counts as met, so the routine moves on instead of failing the
            // same test every frame.
            return true;
        }
    }

    private void Step(Routine r)
    {
        while (!r._stopped)
        {
            if (r._stack.Count == 0) { Finish(r); return; }
            var top = r._stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine on {r._owner} failed: {e}");
                // A throw inside a nested enumerator ends the whole routine; the outer enumerators
                // are not resumed.
                Finish(r);
                return;
            }
            if (r._stopped) return;
            if (!more)
            {
                r._stack.Pop();
                // The enumerator below resumes in the same frame, so returning from a nested body
                // costs no extra frame.
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r._wait = Routine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    r._wait = Routine.WaitKind.GameTime;
                    r._remaining = w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r._wait = Routine.WaitKind.RealTime;
                    r._remaining = w.Seconds;
                    return;
                case WaitUntil u:
                    r._wait = Routine.WaitKind.Until;
                    r._until = u.Condition;
                    // A condition that already holds lets the body run on without waiting a frame.
                    if (SafeTest(r)) continue;
                    return;
                case IEnumerator nested:
                    r._stack.Push(nested);
                    continue;
                case Routine other:
                    if (other.IsDone) continue;
                    r._wait = Routine.WaitKind.Other;
                    r._other = other;
                    return;
                default:
                    r._wait = Routine.WaitKind.NextFrame;
                    return;
            }
        }
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        r._stack.Clear();
        _needsCompact = true;
    }
}
