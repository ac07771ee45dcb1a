using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Tweening;

/// <summary>
/// A delayed call that one owner schedules again and again (a timed stop at every playback, say): one tween and
/// one delegate for all its runs, so scheduling it allocates nothing. It behaves as <see cref="Tween.Delay"/>
/// does, target and all, and starting it again cancels a run still pending.
/// </summary>
public sealed class DelayedCall
{
    private readonly DelayTween _tween = new(0);

    /// <param name="audioClock">Runs on the sound's own time, as <see cref="Tween.SetAudioClock"/> does.</param>
    public DelayedCall(Action action, bool realTime = false, object? target = null, bool audioClock = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        _tween._realTime = realTime || audioClock;
        _tween._audioClock = audioClock;
        _tween._target = target;
        _tween._killed = true;
        _tween.OnComplete(action);
    }

    /// <summary>Whether a run is scheduled and has not happened or been cancelled.</summary>
    public bool IsPending => _tween.IsActive;

    /// <summary>Calls the action <paramref name="seconds"/> from now, in place of any run still pending.</summary>
    public void Start(float seconds) => Runtime.Tweens.Rearm(_tween, seconds);

    /// <summary>Cancels a pending run without calling the action.</summary>
    public void Cancel() => _tween.Kill();
}
