using System.Diagnostics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Audio;

/// <summary>
/// The engine's software mixer: float stereo at 48 kHz, voices routed to the "Music" and "Sounds" groups,
/// a master bus with a peak limiter, and sample-exact scheduling on an audio clock that counts rendered frames.
/// <para>
/// Threading: every method except <see cref="Render"/> belongs to the game thread. <see cref="Render"/> belongs
/// to the audio thread (or to the headless host, which calls it directly). The two meet only through a
/// preallocated command ring and published status fields, so rendering never allocates and never waits.
/// </para>
/// <para>
/// Timing: the game brackets each frame with <see cref="BeginFrame"/> and <see cref="EndFrame"/>. All commands of
/// one frame take effect on one sample, <see cref="FrameStartSample"/>, which lies a fixed look-ahead past the audio
/// clock; so every playback started during a frame starts on the same output sample. A command issued outside a
/// bracket is a frame of its own. The mixer knows only samples, so the game's time scale never slows it.
/// </para>
/// </summary>
public sealed partial class AudioMixer
{
    /// <summary>Frames per second of the mixer and of every clip it plays.</summary>
    public const int SampleRate = 48000;

    private readonly AudioMixerOptions _options;
    private readonly CommandQueue _queue;

    // Game-thread state.
    private readonly int[] _slotGeneration;
    private readonly bool[] _stopRequested;
    private readonly float[] _groupVolume = [1f, 1f];
    private readonly bool[] _groupMute = new bool[2];
    private readonly Queue<MixerCommand> _overflow = new();
    private int _nextSlot;
    private bool _frameOpen;
    private long _frameStart;
    private long _lastStamp;
    private bool _overflowReported;
    private long _reportedLate;
    private long _reportedNonFinite;
    private long _reportedCaptureDrops;
    private long _commandsIssued;

    // Published by the audio thread.
    private readonly long[] _publishedWord;    // generation << 8 | state
    private readonly long[] _publishedPosition;
    private readonly long[] _publishedStart;
    private long _publishedDspTime;
    private long _publishedMixCursor;
    private long _publishedTicks;
    private long _publishedBlockFrames;
    private long _lateCount;
    private long _nonFiniteCount;
    private long _commandsApplied;
    private int _prePeakBits;
    private int _postPeakBits;
    private int _peakResetRequests;
    private volatile AudioCapture? _capture;
    private volatile AudioRecorder? _recorder;
    private volatile bool _realTimeClock;

    /// <summary>Creates a mixer; <paramref name="options"/> defaults to <see cref="AudioMixerOptions"/>' defaults.</summary>
    public AudioMixer(AudioMixerOptions? options = null)
    {
        _options = options ?? new AudioMixerOptions();
        _options.Validate();
        _queue = new CommandQueue(_options.CommandCapacity);
        int voices = _options.MaxVoices;
        _slotGeneration = new int[voices];
        _stopRequested = new bool[voices];
        _publishedWord = new long[voices];
        _publishedPosition = new long[voices];
        _publishedStart = new long[voices];
        InitAudioSide();
    }

    public AudioMixerOptions Options => _options;

    /// <summary>
    /// The audio clock: the frames the output took so far. A pulling device takes exactly what it asks to be
    /// rendered, so a late callback moves nothing, and a hole (the device ran dry) takes nothing.
    /// </summary>
    public long DspTime => Volatile.Read(ref _publishedDspTime);

    /// <summary>
    /// Earliest sample a playback can still start on exactly: the limiter's look-ahead keeps mixing slightly
    /// ahead of <see cref="DspTime"/>.
    /// </summary>
    public long EarliestExactSample => Volatile.Read(ref _publishedMixCursor);

    /// <summary>The sample on which the commands of the current frame take effect.</summary>
    public long FrameStartSample => _frameOpen ? _frameStart : NextStamp(peek: true);

    /// <summary>Commands that arrived after their sample had been mixed and so took effect as soon as possible.</summary>
    public long LateCommands => Volatile.Read(ref _lateCount);

    /// <summary>Commands the audio thread has taken from the queue so far.</summary>
    public long CommandsApplied => Volatile.Read(ref _commandsApplied);

    /// <summary>Commands the game thread has issued so far.</summary>
    public long CommandsIssued => _commandsIssued;

    /// <summary>
    /// When set (by a real-time output), frame start samples follow the wall clock between device callbacks,
    /// so consecutive game frames get distinct, evenly spaced start samples. Offline rendering leaves it off,
    /// which keeps frame starts a pure function of <see cref="DspTime"/>.
    /// </summary>
    public bool RealTimeClock
    {
        get => _realTimeClock;
        set => _realTimeClock = value;
    }

    /// <summary>Frames by which commands lead the device's request beyond one request (covers a game frame's commit).</summary>
    public const int LeadMarginFrames = 128;

    private int _deviceRequestFrames;
    private int _reportedLead;

    /// <summary>
    /// Most frames the device asks for in one pass, as its output learns it (0 while unknown). With the real-time
    /// clock, a frame's commands then lead the clock by that plus <see cref="LeadMarginFrames"/> instead of
    /// <see cref="AudioMixerOptions.LookAheadFrames"/>, which holds until the device has asked. Any thread.
    /// </summary>
    public int DeviceRequestFrames
    {
        get => Volatile.Read(ref _deviceRequestFrames);
        set => Volatile.Write(ref _deviceRequestFrames, Math.Max(0, value));
    }

    /// <summary>Frames by which a frame's commands lead the audio clock now.</summary>
    public int LeadFrames
    {
        get
        {
            int request = DeviceRequestFrames;
            if (!_realTimeClock || request <= 0) return _options.LookAheadFrames;
            return request + LeadMarginFrames;
        }
    }

    /// <summary>
    /// While set, the mixer fades out within a few milliseconds and then stands still: it outputs silence, and the
    /// audio clock, every voice and every scheduled start wait where they were. Cleared, everything goes on from
    /// there with a short fade in, so what was scheduled on the clock keeps its place relative to it.
    /// </summary>
    public bool Paused
    {
        get => _pauseRequested;
        set => _pauseRequested = value;
    }

    /// <summary>The audio side has faded out and stands still (a render came after <see cref="Paused"/> was set).</summary>
    public bool IsStandingStill => Volatile.Read(ref _publishedFrozen) == 1;

    /// <summary>Starts an output that pulls from this mixer, with the real-time frame clock.</summary>
    public void StartOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        RealTimeClock = true;
        output.Start(Render);
    }

    // ------------------------------------------------------------------ frames

    /// <summary>Opens a game frame: every command until <see cref="EndFrame"/> takes effect on one sample.</summary>
    public void BeginFrame()
    {
        // Also hands over commands that waited in the overflow since the last frame.
        Commit();
        _frameStart = NextStamp(peek: false);
        _frameOpen = true;
    }

    /// <summary>Hands the frame's commands to the audio thread at once, then reports what the audio thread saw.</summary>
    public void EndFrame()
    {
        _frameOpen = false;
        Commit();
        _capture?.Drain();
        ReportAudioThreadEvents();
    }

    // ------------------------------------------------------------------ playback

    /// <summary>
    /// Plays <paramref name="clip"/> on <paramref name="group"/>, starting <paramref name="delaySeconds"/> after the
    /// frame's start sample (exact to the sample). <paramref name="stopAfterSeconds"/>, if given, silences the
    /// playback (with the stop fade) that long after it started. Volume is clamped to 0..1.
    /// Returns <see cref="VoiceHandle.None"/> (and logs why) when the clip cannot be played or no voice is free.
    /// </summary>
    public VoiceHandle Play(AudioClip? clip, MixerGroup group, float volume = 1f, bool mute = false, bool loop = false,
        double delaySeconds = 0, double? stopAfterSeconds = null, float pan = 0f)
    {
        if (!(delaySeconds >= 0) || double.IsInfinity(delaySeconds))
        {
            Log.Warning($"Audio mixer: delay {delaySeconds} s is not a time; the sound starts without delay");
            delaySeconds = 0;
        }
        long stamp = CurrentStamp();
        long start = _startOverride >= 0 ? _startOverride : stamp;
        return Schedule(clip, group, start + SecondsToFrames(delaySeconds), stamp, volume, mute, loop, stopAfterSeconds, _sendOverride, pan);
    }

    private long _startOverride = -1;
    private bool _sendOverride;

    /// <summary>
    /// Until the returned scope is disposed, every <see cref="Play"/> starts on <paramref name="startSample"/>
    /// (plus its delay) instead of the frame's start sample: a musical step that runs a little late or early
    /// still lands its sounds on the beat grid. With <paramref name="send"/> those playbacks also feed the
    /// recording send (see <see cref="Recorder"/>).
    /// </summary>
    public StartScope PlaysStartAt(long startSample, bool send = false)
    {
        var scope = new StartScope(this, _startOverride, _sendOverride);
        _startOverride = Math.Max(0, startSample);
        _sendOverride = send;
        return scope;
    }

    /// <summary>Restores the previous start rule when disposed.</summary>
    public readonly struct StartScope : IDisposable
    {
        private readonly AudioMixer? _mixer;
        private readonly long _previous;
        private readonly bool _previousSend;

        internal StartScope(AudioMixer mixer, long previous, bool previousSend)
        {
            _mixer = mixer;
            _previous = previous;
            _previousSend = previousSend;
        }

        public void Dispose()
        {
            if (_mixer == null) return;
            _mixer._startOverride = _previous;
            _mixer._sendOverride = _previousSend;
        }
    }

    /// <summary>
    /// Plays <paramref name="clip"/> starting exactly on audio-clock sample <paramref name="startSample"/>, also in
    /// the middle of a render block. A sample the mixer has already passed starts as soon as possible, together
    /// with every other late playback of the same frame.
    /// </summary>
    /// <param name="send">The playback also feeds the recording send (see <see cref="Recorder"/>).</param>
    /// <param name="pan">Its place in the stereo field from its first sample (see <see cref="SetPan"/>).</param>
    /// <param name="fromFrame">The clip frame to start from (a player's seek); 0 plays the clip from its start.</param>
    public VoiceHandle PlayAt(AudioClip? clip, MixerGroup group, long startSample, float volume = 1f, bool mute = false,
        bool loop = false, double? stopAfterSeconds = null, bool send = false, float pan = 0f, int fromFrame = 0)
    {
        long stamp = CurrentStamp();
        return Schedule(clip, group, startSample, stamp, volume, mute, loop, stopAfterSeconds, send || _sendOverride, pan, fromFrame);
    }

    private VoiceHandle Schedule(AudioClip? clip, MixerGroup group, long startSample, long stamp, float volume, bool mute,
        bool loop, double? stopAfterSeconds, bool send, float pan, int fromFrame = 0)
    {
        if (clip is null)
        {
            Log.Error("Audio mixer: no clip was given, so nothing was played");
            return VoiceHandle.None;
        }
        if (clip.SampleRate != SampleRate)
        {
            Log.Error($"Audio clip '{clip.Name}' has {clip.SampleRate} Hz but the mixer plays {SampleRate} Hz clips only; it was not played");
            return VoiceHandle.None;
        }
        if (!IsKnownGroup(group, "play")) return VoiceHandle.None;
        // The message is made only when it is needed: a playback starts every verse.
        volume = float.IsNaN(volume) ? NotANumber($"clip '{clip.Name}'") : Math.Clamp(volume, 0f, 1f);

        long stopAfterFrames = -1;
        if (stopAfterSeconds is double after && !double.IsPositiveInfinity(after))
        {
            if (after >= 0) stopAfterFrames = SecondsToFrames(after);
            else Log.Warning($"Audio mixer: stop after {after} s for clip '{clip.Name}' is not a duration; the clip plays without a timed stop");
        }

        var (panLeft, panRight) = PanGains(CheckedPan(pan, $"clip '{clip.Name}'"));
        if (fromFrame < 0 || fromFrame > clip.Frames)
        {
            Log.Warning($"Audio mixer: frame {fromFrame} is outside clip '{clip.Name}' ({clip.Frames} frames); it plays from its start");
            fromFrame = 0;
        }

        int slot = FindFreeSlot();
        if (slot < 0)
        {
            Log.Error($"Audio mixer: all {_options.MaxVoices} voices are busy; clip '{clip.Name}' was not played");
            return VoiceHandle.None;
        }
        int generation = _slotGeneration[slot] + 1;
        if (generation <= 0) generation = 1;
        _slotGeneration[slot] = generation;
        _stopRequested[slot] = false;

        Enqueue(new MixerCommand
        {
            Kind = MixerCommandKind.Play,
            Slot = slot,
            Generation = generation,
            Clip = clip,
            Group = group,
            Value = volume,
            PanLeft = panLeft,
            PanRight = panRight,
            Flag = mute,
            Loop = loop,
            Send = send,
            Stamp = stamp,
            Sample = startSample,
            StopAfterFrames = stopAfterFrames,
            FromFrame = fromFrame,
        });
        return new VoiceHandle(slot, generation);
    }

    /// <summary>Stops a playback with the short stop fade, on the frame's start sample.</summary>
    public void Stop(VoiceHandle voice)
    {
        if (!Owns(voice)) return;
        _stopRequested[voice.Slot] = true;
        if (_startOverride >= 0)
        {
            // Inside a scheduled step the stop lands on the step's sample too, so a clip hands over to the next
            // one exactly where the next one begins.
            Enqueue(new MixerCommand { Kind = MixerCommandKind.StopAt, Slot = voice.Slot, Generation = voice.Generation, Stamp = CurrentStamp(), Sample = _startOverride });
            return;
        }
        Enqueue(new MixerCommand { Kind = MixerCommandKind.Stop, Slot = voice.Slot, Generation = voice.Generation, Stamp = CurrentStamp() });
    }

    /// <summary>Schedules the stop fade of a playback to begin on audio-clock sample <paramref name="sample"/>.</summary>
    public void StopAt(VoiceHandle voice, long sample)
    {
        if (!Owns(voice)) return;
        Enqueue(new MixerCommand { Kind = MixerCommandKind.StopAt, Slot = voice.Slot, Generation = voice.Generation, Stamp = CurrentStamp(), Sample = sample });
    }

    /// <summary>Changes a playback's volume (0..1) with a short ramp.</summary>
    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (!Owns(voice)) return;
        volume = float.IsNaN(volume) ? NotANumber(voice.ToString()) : Math.Clamp(volume, 0f, 1f);
        Enqueue(new MixerCommand { Kind = MixerCommandKind.SetVolume, Slot = voice.Slot, Generation = voice.Generation, Stamp = CurrentStamp(), Value = volume });
    }

    /// <summary>How long a playback takes to glide to a new place in the stereo field: 20 ms, too short to hear as a sweep, long enough not to click.</summary>
    public const int PanRampFrames = SampleRate / 50;

    /// <summary>
    /// Places a playback in the stereo field, −1 (left) to 1 (right), clamped; 0 is the centre, where the clip plays
    /// as it is. A playback that has not begun starts there; a sounding one glides there over <see cref="PanRampFrames"/>.
    /// </summary>
    public void SetPan(VoiceHandle voice, float pan)
    {
        if (!Owns(voice)) return;
        var (left, right) = PanGains(CheckedPan(pan, voice.ToString()));
        Enqueue(new MixerCommand { Kind = MixerCommandKind.SetPan, Slot = voice.Slot, Generation = voice.Generation, Stamp = CurrentStamp(), PanLeft = left, PanRight = right });
    }

    private static float CheckedPan(float pan, string what)
    {
        if (!float.IsNaN(pan)) return pan;
        Log.Warning($"Audio mixer: pan for {what} is not a number; the centre is used");
        return 0f;
    }

    /// <summary>
    /// The channel gains of a place in the stereo field, by the constant-power law (left² + right² = 2, so a sound
    /// is as loud wherever it stands), 1 and 1 exactly in the centre; <paramref name="pan"/> is clamped to −1..1.
    /// </summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        if (float.IsNaN(pan) || pan == 0f) return (1f, 1f);
        double angle = (Math.Clamp(pan, -1f, 1f) + 1) * Math.PI / 4;
        return ((float)(Math.Cos(angle) * Math.Sqrt(2)), (float)(Math.Sin(angle) * Math.Sqrt(2)));
    }

    /// <summary>Mutes or unmutes a playback with a short ramp; a muted playback keeps advancing.</summary>
    public void SetMute(VoiceHandle voice, bool mute)
    {
        if (!Owns(voice)) return;
        Enqueue(new MixerCommand { Kind = MixerCommandKind.SetMute, Slot = voice.Slot, Generation = voice.Generation, Stamp = CurrentStamp(), Flag = mute });
    }

    /// <summary>
    /// True from the call that started the playback until it was stopped, reached its timed stop or its end;
    /// also while it waits for its start sample.
    /// </summary>
    public bool IsPlaying(VoiceHandle voice)
    {
        if (!Owns(voice) || _stopRequested[voice.Slot]) return false;
        long word = Volatile.Read(ref _publishedWord[voice.Slot]);
        if ((int)(word >> 8) != voice.Generation) return true; // not yet seen by the audio thread
        var state = (VoiceState)(word & 0xFF);
        return state is VoiceState.Scheduled or VoiceState.Playing;
    }

    /// <summary>The clip frame a playback had reached at the last render (it advances while muted).</summary>
    public bool TryGetPosition(VoiceHandle voice, out long clipFrame)
    {
        clipFrame = 0;
        if (!Owns(voice)) return false;
        long word = Volatile.Read(ref _publishedWord[voice.Slot]);
        if ((int)(word >> 8) != voice.Generation) return false;
        clipFrame = Volatile.Read(ref _publishedPosition[voice.Slot]);
        return true;
    }

    /// <summary>The audio-clock sample on which a playback's first frame was mixed; false until it has started.</summary>
    public bool TryGetStartSample(VoiceHandle voice, out long sample)
    {
        sample = -1;
        if (!Owns(voice)) return false;
        long word = Volatile.Read(ref _publishedWord[voice.Slot]);
        if ((int)(word >> 8) != voice.Generation) return false;
        sample = Volatile.Read(ref _publishedStart[voice.Slot]);
        return sample >= 0;
    }

    // ------------------------------------------------------------------ groups

    /// <summary>Sets a group's volume (0..1) with a short ramp.</summary>
    public void SetGroupVolume(MixerGroup group, float volume)
    {
        if (!IsKnownGroup(group, "set the volume of")) return;
        volume = float.IsNaN(volume) ? NotANumber($"group {group}") : Math.Clamp(volume, 0f, 1f);
        _groupVolume[(int)group] = volume;
        Enqueue(new MixerCommand { Kind = MixerCommandKind.SetGroupVolume, Group = group, Value = volume, Stamp = CurrentStamp() });
    }

    /// <summary>Mutes or unmutes a whole group with a short ramp; its voices keep advancing.</summary>
    public void SetGroupMute(MixerGroup group, bool mute)
    {
        if (!IsKnownGroup(group, "mute")) return;
        _groupMute[(int)group] = mute;
        Enqueue(new MixerCommand { Kind = MixerCommandKind.SetGroupMute, Group = group, Flag = mute, Stamp = CurrentStamp() });
    }

    public float GetGroupVolume(MixerGroup group) => IsKnownGroup(group, "read") ? _groupVolume[(int)group] : 0f;

    public bool IsGroupMuted(MixerGroup group) => IsKnownGroup(group, "read") && _groupMute[(int)group];

    // ------------------------------------------------------------------ diagnostics

    /// <summary>Starts recording the master output; the recording fills on every <see cref="EndFrame"/>.</summary>
    /// <param name="ringFrames">Frames the audio thread can record between two drains.</param>
    public AudioCapture EnableCapture(int ringFrames = SampleRate)
    {
        var capture = new AudioCapture(ringFrames);
        _reportedCaptureDrops = 0;
        _capture = capture;
        return capture;
    }

    public void DisableCapture() => _capture = null;

    /// <summary>
    /// The recorder fed by the recording send: the playbacks started with <c>send</c> (and nothing else), after
    /// their own volume and mute, through their group's fader and a limiter of their own that matches the master's,
    /// on the same timeline as the output. While only such playbacks sound, what it gets equals the master output
    /// sample for sample. Set from the game thread; the audio thread picks it up at its next render.
    /// </summary>
    public AudioRecorder? Recorder
    {
        get => _recorder;
        set => _recorder = value;
    }

    /// <summary>Highest absolute master sample before and after the limiter since the last reset.</summary>
    public (float PreLimiter, float PostLimiter) PeakLevels =>
        (BitConverter.Int32BitsToSingle(Volatile.Read(ref _prePeakBits)), BitConverter.Int32BitsToSingle(Volatile.Read(ref _postPeakBits)));

    /// <summary>Restarts the peak meters; they read 0 until the next render.</summary>
    public void ResetPeakLevels()
    {
        Interlocked.Increment(ref _peakResetRequests);
        Volatile.Write(ref _prePeakBits, 0);
        Volatile.Write(ref _postPeakBits, 0);
    }

    // ------------------------------------------------------------------ game-thread helpers

    /// <summary>Audio-clock frames in <paramref name="seconds"/>, rounded to the nearest frame.</summary>
    public static long SecondsToFrames(double seconds) => (long)Math.Round(seconds * SampleRate);

    private bool Owns(VoiceHandle voice) =>
        voice.IsValid && (uint)voice.Slot < (uint)_slotGeneration.Length && _slotGeneration[voice.Slot] == voice.Generation;

    private static bool IsKnownGroup(MixerGroup group, string action)
    {
        if (group is MixerGroup.Music or MixerGroup.Sounds) return true;
        Log.Error($"Audio mixer: cannot {action} unknown mixer group {(int)group}");
        return false;
    }

    private static float NotANumber(string what)
    {
        Log.Warning($"Audio mixer: volume for {what} is not a number; silence is used");
        return 0f;
    }

    private int FindFreeSlot()
    {
        int count = _slotGeneration.Length;
        for (int n = 0; n < count; n++)
        {
            int slot = (_nextSlot + n) % count;
            if (_slotGeneration[slot] == 0 || IsEnded(slot))
            {
                _nextSlot = (slot + 1) % count;
                return slot;
            }
        }
        return -1;
    }

    private bool IsEnded(int slot)
    {
        long word = Volatile.Read(ref _publishedWord[slot]);
        return (int)(word >> 8) == _slotGeneration[slot] && (VoiceState)(word & 0xFF) == VoiceState.Ended;
    }

    private long CurrentStamp() => _frameOpen ? _frameStart : NextStamp(peek: false);

    /// <summary>The start sample for a new frame: look-ahead past the (extrapolated) clock, never going backwards.</summary>
    private long NextStamp(bool peek)
    {
        long basis = Volatile.Read(ref _publishedDspTime);
        if (_realTimeClock)
        {
            long ticks = Volatile.Read(ref _publishedTicks);
            if (ticks != 0)
            {
                long elapsed = (Stopwatch.GetTimestamp() - ticks) * SampleRate / Stopwatch.Frequency;
                basis += Math.Clamp(elapsed, 0, Volatile.Read(ref _publishedBlockFrames));
            }
        }
        long stamp = Math.Max(basis + LeadFrames, Volatile.Read(ref _publishedMixCursor));
        stamp = Math.Max(stamp, _lastStamp);
        if (!peek) _lastStamp = stamp;
        return stamp;
    }

    private void Enqueue(in MixerCommand command)
    {
        _commandsIssued++;
        // Once anything waits in the overflow, later commands queue behind it to keep their order.
        if (_overflow.Count > 0 || !_queue.TryWrite(command))
        {
            _overflow.Enqueue(command);
            if (!_overflowReported)
            {
                _overflowReported = true;
                Log.Warning($"Audio mixer: the command queue is full ({_queue.Capacity} commands); further commands wait on the game thread");
            }
        }
        if (!_frameOpen) Commit();
    }

    private void Commit()
    {
        while (_overflow.Count > 0 && _queue.TryWrite(_overflow.Peek())) _overflow.Dequeue();
        if (_overflow.Count == 0) _overflowReported = false;
        _queue.Commit();
    }

    private void ReportAudioThreadEvents()
    {
        ReportHoles();
        int lead = LeadFrames;
        if (lead != _reportedLead && DeviceRequestFrames > 0)
        {
            Log.Info($"Audio output: the device asks for up to {DeviceRequestFrames} frames at a time; sounds lead the clock by {lead} frames ({lead * 1000.0 / SampleRate:0.0} ms)");
            _reportedLead = lead;
        }
        long late = Volatile.Read(ref _lateCount);
        if (late != _reportedLate)
        {
            Log.Warning($"Audio mixer: {late - _reportedLate} command(s) reached the audio thread after their sample and took effect as soon as possible");
            _reportedLate = late;
        }
        long bad = Volatile.Read(ref _nonFiniteCount);
        if (bad != _reportedNonFinite)
        {
            Log.Error($"Audio mixer: {bad - _reportedNonFinite} frame(s) of the mix were not finite numbers and were silenced");
            _reportedNonFinite = bad;
        }
        var capture = _capture;
        if (capture is not null && capture.DroppedFrames != _reportedCaptureDrops)
        {
            Log.Warning($"Audio capture: {capture.DroppedFrames - _reportedCaptureDrops} frame(s) were not recorded because the recording was drained too rarely");
            _reportedCaptureDrops = capture.DroppedFrames;
        }
    }
}
