using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Tweening;

/// <summary>
/// An animation of a value over time. Tweens start from the target's value at the moment they begin (after
/// any delay), ease with <see cref="Ease.OutQuad"/> unless told otherwise, and run in game time unless
/// <see cref="SetUpdate"/> asks for real time.
/// </summary>
public abstract class Tween
{
    internal float _duration;
    internal float _delay;
    internal double _delayElapsed;
    internal double _elapsed;
    internal Ease _ease = Ease.OutQuad;
    internal int _loops = 1;
    internal LoopType _loopType;
    internal int _completedLoops;
    internal bool _realTime;
    internal bool _audioClock;
    internal bool _decorative;
    internal object? _target;
    internal Action? _onComplete, _onUpdate, _onStart;
    internal bool _begun, _killed, _completed, _inSequence;
    /// <summary>In the manager's list (a finished tween stays there until the end of the frame's tick).</summary>
    internal bool _listed;
    internal long _createdFrame;

    public float Duration => _duration;
    public object? Target => _target;
    public bool IsActive => !_killed && !_completed;
    public bool IsComplete => _completed;
    public int CompletedLoops => _completedLoops;

    /// <summary>Full length including delay and loops; infinite loops count once.</summary>
    internal virtual float FullDuration => _delay + _duration * Math.Max(1, _loops);

    public Tween SetEase(Ease ease) { _ease = ease; return this; }
    public Tween SetDelay(float seconds) { _delay = Math.Max(0, seconds); return this; }
    /// <summary>Loops: -1 repeats for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { _loops = loops == 0 ? 1 : loops; _loopType = type; return this; }
    /// <summary>True runs the tween on real time, unaffected by the time scale.</summary>
    public Tween SetUpdate(bool realTime) { _realTime = realTime; return this; }
    /// <summary>Runs the tween on real time that stands still while the mixer is paused: it keeps step with the sound.</summary>
    public Tween SetAudioClock() { _realTime = true; _audioClock = true; return this; }
    public Tween SetTarget(object? target) { _target = target; return this; }
    /// <summary>
    /// Marks a movement made for its own sake (a wobble, a pulse, a sway): while the manager is asked for reduced
    /// motion it stands at its start and waits.
    /// </summary>
    public Tween SetDecorative() { _decorative = true; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }
    public Tween OnStart(Action action) { _onStart += action; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed || _completed) return;
        if (complete) Complete();
        _killed = true;
    }

    /// <summary>Jumps to the end state and runs the completion callback.</summary>
    public void Complete()
    {
        if (_killed || _completed) return;
        if (!_begun) BeginSafe();
        int loops = _loops < 0 ? 1 : _loops;
        bool reversed = _loopType == LoopType.Yoyo && loops % 2 == 0;
        ApplySafe(reversed ? 0f : 1f);
        _completedLoops = loops;
        _completed = true;
        Invoke(_onComplete);
    }

    /// <summary>Captures start values.</summary>
    protected virtual void Begin() { }

    /// <summary>Applies the eased progress 0..1 of one loop.</summary>
    protected abstract void Apply(float easedT);

    /// <summary>Applies raw progress 0..1; sequences override to run their children on their own eases.</summary>
    internal virtual void ApplyRaw(float t) => ApplySafe(Easing.Evaluate(_ease, t));

    internal bool TargetGone() => _target switch
    {
        Component c => !Component.IsAlive(c),
        GameObject g => !GameObject.IsAlive(g),
        ITweenTarget t => !t.IsAlive,
        _ => false,
    };

    internal void BeginSafe()
    {
        _begun = true;
        try { Begin(); }
        catch (Exception e) { Log.Error($"Tween start failed: {e.Message}"); _killed = true; }
        Invoke(_onStart);
    }

    internal void ApplySafe(float t)
    {
        try { Apply(t); }
        catch (Exception e) { Log.Error($"Tween update failed: {e.Message}"); _killed = true; }
    }

    internal static void Invoke(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"Tween callback failed: {e}"); }
    }

    /// <summary>Advances by <paramref name="dt"/>; returns false once finished.</summary>
    internal bool Advance(double dt)
    {
        if (_killed || _completed) return false;
        if (_delayElapsed < _delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < _delay - 1e-6) return true;
            dt = _delayElapsed - _delay;
            _delayElapsed = _delay;
        }
        if (!_begun) { BeginSafe(); if (_killed) return false; }
        _elapsed += dt;
        if (_duration <= 0f)
        {
            Complete();
            return false;
        }
        while (_elapsed >= _duration - 1e-6)
        {
            _completedLoops++;
            if (_loops > 0 && _completedLoops >= _loops)
            {
                _completedLoops--;
                Complete();
                return false;
            }
            _elapsed -= _duration;
            if (_elapsed < 0) _elapsed = 0;
        }
        float t = (float)(_elapsed / _duration);
        if (_loopType == LoopType.Yoyo && (_completedLoops & 1) == 1) t = 1f - t;
        ApplyRaw(t);
        if (_killed) return false;
        Invoke(_onUpdate);
        return true;
    }

    // ----- factories -----

    /// <summary>Animates a float from its current value to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Runtime.Tweens.Add(new LerpTween<float>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Runtime.Tweens.Add(new LerpTween<Vector2>(getter, setter, end, duration, Vector2.Lerp));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Runtime.Tweens.Add(new LerpTween<Vector3>(getter, setter, end, duration, Vector3.Lerp));

    /// <summary>Moves a colour to <paramref name="end"/>.</summary>
    public static Tween ToColor(Func<Rendering.Color> getter, Action<Rendering.Color> setter, Rendering.Color end, float duration) =>
        Runtime.Tweens.Add(new ColorTween(getter, setter, end, duration, alphaOnly: false));

    /// <summary>Fades a colour's alpha to <paramref name="alpha"/>, leaving its hue as it is meanwhile.</summary>
    public static Tween Fade(Func<Rendering.Color> getter, Action<Rendering.Color> setter, float alpha, float duration) =>
        Runtime.Tweens.Add(new ColorTween(getter, setter, Rendering.Color.White.WithAlpha(alpha), duration, alphaOnly: true));

    public static Tween Float(float from, float to, float duration, Action<float> setter) =>
        To(() => from, setter, to, duration);

    /// <summary>Counts whole numbers from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween Int(int from, int to, float duration, Action<int> setter) =>
        Runtime.Tweens.Add(new IntTween(from, to, duration, setter));

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> (game time unless real time).</summary>
    public static Tween Delay(float seconds, Action action, bool realTime = false)
    {
        var t = new DelayTween(seconds);
        t._realTime = realTime;
        t.OnComplete(action);
        return Runtime.Tweens.Add(t);
    }

    public static Sequence Sequence() => Runtime.Tweens.Add(new Sequence());

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Runtime.Tweens.KillTarget(target, complete);
}
