/*
 * Plays tweens and callbacks on one timeline that is itself a tween. The adding methods place
 * entries and stretch _duration, and an adopted child leaves the manager's list so that only the
 * sequence drives it. On each update ApplyRaw turns progress into a play head, hands each child
 * already reached its local time through ApplyAt, and fires the callbacks the head has just
 * passed.
 */
namespace GrooveSquad.Engine.Tweening;

/// <summary>Tweens, intervals and callbacks placed on one timeline.</summary>
public sealed class Sequence : Tween
{
    private readonly struct Entry(float start, Tween? tween, Action? callback)
    {
        public readonly float Start = start;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
    }

    private readonly List<Entry> _entries = new();
    private float _lastStart;
    /// <summary>
    /// Starting at -1 lets a callback placed at 0 fire on the first apply.
    /// </summary>
    private float _position = -1f; // play head of the previous apply, so each callback fires once as it passes

    public Sequence() { _ease = Ease.Linear; }

    /// <summary>Adds <paramref name="tween"/> after everything so far.</summary>
    public Sequence Append(Tween tween) => Insert(_duration, tween);

    /// <summary>Starts <paramref name="tween"/> together with the last appended one.</summary>
    public Sequence Join(Tween tween) => Insert(_lastStart, tween);

    public Sequence Insert(float at, Tween tween)
    {
        Adopt(tween);
        _entries.Add(new Entry(at, tween, null));
        _lastStart = at;
        // In a 2 s sequence, a 1 s tween inserted at 0.5 changes nothing; at 1.5 it stretches the
        // length to 2.5.
        _duration = Math.Max(_duration, at + tween.FullDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastStart = _duration;
        _duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _entries.Add(new Entry(_duration, null, callback));
        _lastStart = _duration;
        return this;
    }

    private static void Adopt(Tween tween)
    {
        tween._inSequence = true;
        Core.Runtime.Tweens.Remove(tween);
    }

    /// <summary>
    /// Complete reaches the children through here, because it calls ApplySafe and not ApplyRaw.
    /// </summary>
    protected override void Apply(float easedT) => ApplyRaw(easedT);

    internal override void ApplyRaw(float t)
    {
        float pos = Easing.Evaluate(_ease, t) * _duration;
        bool wrapped = pos < _position;
        if (wrapped)
        {
            // A new loop: children replay from their start values.
            foreach (var e in _entries)
                if (e.Tween is { } child) { child._completed = false; child._elapsed = 0; }
        }
        foreach (var e in _entries)
        {
            if (e.Tween is { } tw)
            {
                float local = pos - e.Start;
                if (local >= 0) tw.ApplyAt(local);
            }
            else if (e.Callback != null)
            {
                // When the head wraps from 1.9 to 0.1, callbacks at 1.95 and 0.05 both fire, while
                // one at 1 waits.
                bool passed = wrapped
                    ? e.Start <= pos || e.Start > _position
                    : e.Start > _position && e.Start <= pos;
                if (passed) Invoke(e.Callback);
            }
        }
        _position = pos;
    }
}
