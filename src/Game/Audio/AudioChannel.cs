using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;

namespace GrooveSquad.Game.Audio;

/// <summary>
/// One audio source of the audio manager and the clip key it last played. A channel is free when it neither
/// plays (<see cref="IsPlay"/>) nor is lent out (<see cref="IsBorrow"/>). <see cref="PlayKey"/> changes at every
/// play, so a caller can stop exactly its own playback.
/// </summary>
public sealed class AudioChannel<T> where T : struct, Enum
{
    public string ChannelId;
    public T AudioKey;
    /// <summary>The name of the clip the channel last played (a verse clip has no key, only its name).</summary>
    public string ClipName = "";
    public bool IsPlay;
    public AudioSource Source;
    public bool IsTaken;
    public bool IsBorrow;
    // The pending automatic stop: of the source alone (a timed stop) or of the channel (a one-shot's end). Each
    // is one reusable delayed call, so a playback schedules its stop without allocating.
    private DelayedCall? _timedStop, _endStop;
    private DelayedCall? _autoStopTween;
    // The playback's identifier, drawn at every play; its text is made only when someone asks for it.
    private int _playId = -1;
    private string? _playKey = "";

    public AudioChannel(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Source = source;
        ChannelId = AudioIds.Next();
    }

    /// <summary>The identifier of the current playback, new at every <see cref="Play"/>; "" before the first.</summary>
    public string PlayKey => _playKey ??= AudioIds.Format(_playId);

    public bool IsMute
    {
        get => Source.Mute;
        set => Source.Mute = value;
    }

    /// <summary>Whether an automatic stop (the timed cut-off or a one-shot's end) is still pending.</summary>
    public bool HasPendingStop => _autoStopTween is { IsPending: true };

    /// <summary>
    /// Plays <paramref name="clip"/> after <paramref name="delay"/> seconds. A timed stop
    /// (<paramref name="isSetTimeStop"/>) silences the source <paramref name="stopAfter"/> seconds after the start but
    /// keeps the channel playing for its caller until <see cref="Stop"/>; a one-shot frees the channel when its clip
    /// has ended; a loop runs until stopped. Automatic stops run on the sound's own time (real time that stands
    /// still while the mixer is paused). With no clip nothing sounds, and a
    /// one-shot frees the channel at once.
    /// </summary>
    public void Play(T audioKey, AudioClip? clip, float volume, bool isMute, bool isLoop = true, bool isSetTimeStop = false,
        float stopAfter = 0, float delay = 0, float pan = 0, string? clipName = null)
    {
        // A stop still pending from an earlier playback must not cut this one off.
        CancelAutoStop();
        _playId = AudioIds.NextValue();
        _playKey = null;
        IsPlay = true;
        AudioKey = audioKey;
        ClipName = clipName ?? clip?.Name ?? audioKey.ToString();

        if (!(delay >= 0) || float.IsInfinity(delay))
        {
            Log.Warning($"Audio channel {ChannelId}: delay {delay} s for '{audioKey}' is not a time; it starts without delay");
            delay = 0;
        }
        bool timed = isSetTimeStop;
        if (isSetTimeStop && (!(stopAfter >= 0) || float.IsInfinity(stopAfter)))
        {
            // Still held for its caller, as a timed stop would be, but never cut off.
            Log.Warning($"Audio channel {ChannelId}: timed stop after {stopAfter} s for '{audioKey}' is not a duration; it plays without one");
            timed = false;
        }

        Source.Stop();
        Source.Clip = clip;
        Source.Loop = isLoop;
        Source.Mute = isMute;
        Source.Volume = volume;
        // Set on every start: a pooled channel must not keep the place of its last user.
        Source.Pan = pan;
        if (clip is not null)
            Source.PlayDelayed(delay, timed ? stopAfter : null);

        if (isSetTimeStop)
        {
            if (!timed) return;
            _autoStopTween = _timedStop ??= new DelayedCall(Source.Stop, target: Source, audioClock: true);
            _autoStopTween.Start(stopAfter + delay);
        }
        else if (!isLoop)
        {
            if (clip is null)
            {
                Stop();
                return;
            }
            _autoStopTween = _endStop ??= new DelayedCall(Stop, target: Source, audioClock: true);
            _autoStopTween.Start(delay + (float)clip.Length);
        }
    }

    /// <summary>Stops the playback, cancels a pending automatic stop and frees the channel.</summary>
    public void Stop()
    {
        IsPlay = false;
        Source.Stop();
        CancelAutoStop();
    }

    private void CancelAutoStop()
    {
        _autoStopTween?.Cancel();
        _autoStopTween = null;
    }
}
