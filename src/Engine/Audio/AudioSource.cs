using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Audio;

/// <summary>
/// A component that drives one playback at a time on the host's mixer (<see cref="Runtime.Mixer"/>): a clip,
/// looped or once, with a volume and a mute that can change while it plays, an optional delayed start and an
/// optional timed stop. Starting again replaces the current playback. The source stops when it is disabled or
/// destroyed, so a scene's sounds end with the scene.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioMixer? _mixer;   // the mixer the current playback runs on
    private VoiceHandle _voice;
    private float _volume = 1f;
    private bool _mute;
    private float _pan;

    /// <summary>The clip the next <see cref="Play"/> starts.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Whether the next playback repeats its clip until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>The mixer bus the next playback goes to.</summary>
    public MixerGroup OutputGroup { get; set; } = MixerGroup.Sounds;

    /// <summary>0..1; a change reaches a running playback with the mixer's short ramp.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) Log.Warning($"Audio source on '{Name}': volume is not a number; silence is used");
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_mixer is not null) _mixer.SetVolume(_voice, _volume);
        }
    }

    /// <summary>
    /// The place in the stereo field, −1 (left) to 1 (right), of this and every later playback; a change moves a
    /// running playback there with a short glide, so it does not click.
    /// </summary>
    public float Pan
    {
        get => _pan;
        set
        {
            if (float.IsNaN(value)) Log.Warning($"Audio source on '{Name}': pan is not a number; the centre is used");
            float pan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
            if (pan == _pan) return;
            _pan = pan;
            if (_mixer is not null) _mixer.SetPan(_voice, pan);
        }
    }

    /// <summary>A muted playback keeps running silently and keeps its place in the clip.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            if (_mixer is not null) _mixer.SetMute(_voice, value);
        }
    }

    /// <summary>True from the start call until the playback is stopped or ends, including a delayed start's wait.</summary>
    public bool IsPlaying => _mixer is not null && _mixer.IsPlaying(_voice);

    /// <summary>The mixer's handle of the current (or last) playback.</summary>
    public VoiceHandle Voice => _voice;

    /// <summary>Starts the clip on this frame's start sample.</summary>
    public void Play() => PlayDelayed(0);

    /// <summary>
    /// Starts the clip <paramref name="delaySeconds"/> after this frame's start sample. With
    /// <paramref name="stopAfterSeconds"/> the playback is silenced (with the stop fade) that long after it began,
    /// exactly to the sample, whatever the frame rate does in between.
    /// </summary>
    public void PlayDelayed(double delaySeconds, double? stopAfterSeconds = null)
    {
        var mixer = BeginPlay();
        if (mixer is null) return;
        _voice = mixer.Play(Clip, OutputGroup, _volume, _mute, Loop, delaySeconds, stopAfterSeconds, _pan);
        _mixer = _voice.IsValid ? mixer : null;
    }

    /// <summary>Starts the clip exactly on audio-clock sample <paramref name="startSample"/> (see <see cref="AudioMixer.PlayAt"/>).</summary>
    public void PlayScheduled(long startSample, double? stopAfterSeconds = null)
    {
        var mixer = BeginPlay();
        if (mixer is null) return;
        _voice = mixer.PlayAt(Clip, OutputGroup, startSample, _volume, _mute, Loop, stopAfterSeconds, pan: _pan);
        _mixer = _voice.IsValid ? mixer : null;
    }

    /// <summary>Stops the current playback with the short stop fade; nothing happens when none runs.</summary>
    public void Stop()
    {
        _mixer?.Stop(_voice);
        _mixer = null;
        _voice = VoiceHandle.None;
    }

    /// <summary>The audio-clock sample the current playback began on; false until it has begun.</summary>
    public bool TryGetStartSample(out long sample)
    {
        sample = -1;
        return _mixer is not null && _mixer.TryGetStartSample(_voice, out sample);
    }

    /// <summary>The clip frame the current playback has reached (it advances while muted).</summary>
    public bool TryGetPosition(out long clipFrame)
    {
        clipFrame = 0;
        return _mixer is not null && _mixer.TryGetPosition(_voice, out clipFrame);
    }

    private AudioMixer? BeginPlay()
    {
        Stop();
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Audio source on '{Name}' is disabled or inactive; clip '{Clip?.Name ?? "(none)"}' was not played");
            return null;
        }
        if (Clip is null)
        {
            Log.Warning($"Audio source on '{Name}' has no clip to play");
            return null;
        }
        var world = EngineWorld.Current;
        var mixer = world.Mixer;
        if (mixer is null && !world.ReportedNoMixer)
        {
            world.ReportedNoMixer = true;
            Log.Warning("No audio mixer is running; sounds are silent");
        }
        return mixer;
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
