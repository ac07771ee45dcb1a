/*
 * Keeps the paused state of one routine between frames: a stack of enumerators, innermost on top,
 * and the wait that RoutineScheduler tests before resuming it.
 */
using System.Collections;

namespace GrooveSquad.Engine.Core;

/// <summary>Handle of a running timed routine.</summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, GameTime, RealTime, Until, Other }

    internal readonly Stack<IEnumerator> _stack = new(2);
    internal Component? _owner;
    internal WaitKind _wait;
    /// <summary>
    /// Seconds left, used only by the GameTime and RealTime waits.
    /// </summary>
    internal double _remaining;
    internal Func<bool>? _until;
    internal Routine? _other;
    internal long _lastStepFrame;
    internal bool _stopped;

    public bool IsDone { get; internal set; }
    public Component? Owner => _owner;
}
