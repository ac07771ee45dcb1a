using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Tweening;

/// <summary>Advances every running tween once per frame, after the timed routines.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = new(256);
    private bool _dirty;

    public int Count => _tweens.Count;

    /// <summary>
    /// The player asked for reduced motion: decorative tweens (<see cref="Tween.SetDecorative"/>) stand at their
    /// start until it is turned off, and the game shows its popups with fades.
    /// </summary>
    public bool ReducedMotion { get; set; }

    public T Add<T>(T tween) where T : Tween
    {
        tween._createdFrame = Time.FrameCount;
        tween._listed = true;
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>
    /// Runs a finished or killed tween (a delayed call, a reusable tween) again from the start, as a new one would
    /// run, in the same object: back in the list unless it is still there.
    /// </summary>
    internal void Rearm(Tween tween, float seconds)
    {
        tween._duration = Math.Max(0, seconds);
        tween._delayElapsed = 0;
        tween._elapsed = 0;
        tween._completedLoops = 0;
        tween._begun = tween._killed = tween._completed = false;
        tween._createdFrame = Time.FrameCount;
        if (tween._listed) return;
        tween._listed = true;
        _tweens.Add(tween);
    }

    internal void Remove(Tween tween)
    {
        int i = _tweens.IndexOf(tween);
        if (i >= 0) _tweens.RemoveAt(i);
        tween._listed = false;
    }

    public void Clear()
    {
        foreach (var t in _tweens) t._listed = false;
        _tweens.Clear();
    }

    public void Tick(float dt, float unscaledDt)
    {
        float audioDt = Runtime.Mixer is { Paused: true } ? 0f : unscaledDt;
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) { _dirty = true; continue; }
            if (t.TargetGone()) { t._killed = true; _dirty = true; continue; }
            if (ReducedMotion && t._decorative)
            {
                // At rest where it began; it goes on from there when motion is allowed again.
                if (t._begun && t._elapsed > 0) { t._elapsed = 0; t._completedLoops = 0; t.ApplyRaw(0f); }
                continue;
            }
            // A tween made during this frame begins next frame, so its full duration is played.
            double step = t._createdFrame == Time.FrameCount ? 0 : (t._audioClock ? audioDt : t._realTime ? unscaledDt : dt);
            if (!t.Advance(step)) _dirty = true;
        }
        if (_dirty)
        {
            _tweens.RemoveAll(static t =>
            {
                if (t.IsActive) return false;
                t._listed = false;
                return true;
            });
            _dirty = false;
        }
    }

    public int KillTarget(object target, bool complete)
    {
        int count = 0;
        // Completing can start new tweens on the same target; those are appended and left alone.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !Equals(t._target, target)) continue;
            t.Kill(complete);
            count++;
        }
        if (count > 0) _dirty = true;
        return count;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (t.IsActive && Equals(t._target, target)) return true;
        return false;
    }
}
