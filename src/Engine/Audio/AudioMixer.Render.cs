/*
 * Renders the master output on the audio thread, turning queued commands and playing voices into
 * interleaved stereo blocks. Render handles pausing and the clock, and RenderTimeline cuts the
 * request into blocks so that a stamped command lands on its exact sample. MixBlock sums voices
 * into group buses, runs the buses through their faders and limits the result. The mix runs ahead
 * of the output by the limiter's look-ahead, so _mixCursor and _outputFrames are two different
 * clocks. InitAudioSide must run before the first Render, and Publish hands state to other threads
 * through volatile writes at the end of a rendering call.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;

namespace GrooveSquad.Engine.Audio;

// The audio-thread half of the mixer. Nothing here allocates, locks or logs.
public sealed partial class AudioMixer
{
    /// <summary>Largest block mixed in one pass; longer renders are split.</summary>
    internal const int MaxBlockFrames = 1024;

    private Voice[] _voices = [];
    private MixerCommand[] _timed = [];     // stamped commands waiting for their sample, in stamp order
    private PeakLimiter _limiter = null!;
    /// <summary>
    /// Timeline sample at which the voice in each slot began to sound, or -1 while it has not;
    /// Publish copies it out.
    /// </summary>
    private long[] _voiceStartedAt = [];
    private float[] _primeBuffer = [];
    /// <summary>
    /// Head and count describe a circular buffer over _timed. With length 8, head 6 and count 3,
    /// the entries sit at 6, 7 and 0, and the next one goes to (6 + 3) % 8 = 1.
    /// </summary>
    private int _timedHead;
    private int _timedCount;
    /// <summary>
    /// Stamp of the command put last into _timed. DrainCommands never lets a later one go below it,
    /// which keeps the buffer sorted without a search.
    /// </summary>
    private long _lastTimedStamp;

    private readonly float[] _musicBus = new float[MaxBlockFrames * 2];
    private readonly float[] _soundBus = new float[MaxBlockFrames * 2];
    // The recording send: its voices before and after the Sounds fader, then through a limiter of its own.
    private readonly float[] _sendBus = new float[MaxBlockFrames * 2];
    private readonly float[] _sendOut = new float[MaxBlockFrames * 2];
    private PeakLimiter _sendLimiter = null!;
    /// <summary>
    /// Frames mixed since a send voice last sounded. It starts at the maximum, so the send's
    /// limiter is not run before the first send voice.
    /// </summary>
    private int _sendQuietFrames = int.MaxValue;
    private float _sendPrePeak, _sendPostPeak;
    /// <summary>
    /// Bus arrays are indexed by the group's number, 0 for music and 1 for sounds. Volume and mute
    /// hold what was asked for; _busGain is the level reached so far, moved by _busStep for each of
    /// the _busRampLeft frames.
    /// </summary>
    private readonly float[] _busVolume = [1f, 1f];
    private readonly bool[] _busMute = new bool[2];
    private readonly float[] _busGain = [1f, 1f];
    private readonly float[] _busStep = new float[2];
    private readonly int[] _busRampLeft = new int[2];

    private bool _primed;
    private long _mixCursor;      // timeline sample the next mixed frame belongs to
    private long _outputFrames;   // frames handed to the output (the audio clock)
    private float _prePeak;
    private float _postPeak;
    private int _peakResetsSeen;

    /// <summary>
    /// Allocates the buffers the render path reuses. It reads _options, _queue and _publishedStart,
    /// so those must be set up before the call.
    /// </summary>
    private void InitAudioSide()
    {
        _voices = new Voice[_options.MaxVoices];
        for (int i = 0; i < _voices.Length; i++) _voices[i] = new Voice();
        _voiceStartedAt = new long[_options.MaxVoices];
        Array.Fill(_voiceStartedAt, -1);
        Array.Fill(_publishedStart, -1);
        _timed = new MixerCommand[_queue.Capacity];
        _limiter = new PeakLimiter(_options.LimiterThreshold, _options.LimiterLookAheadFrames, _options.LimiterReleaseSeconds, SampleRate);
        _primeBuffer = new float[_options.LimiterLookAheadFrames * 2];
        _sendLimiter = new PeakLimiter(_options.LimiterThreshold, _options.LimiterLookAheadFrames, _options.LimiterReleaseSeconds, SampleRate);
        // Sized now, so the first block of a recording allocates nothing on the audio thread.
        _sendLimiter.Reserve(MaxBlockFrames);
    }

    /// <summary>
    /// Audio thread: renders the next <c>interleavedOut.Length / 2</c> frames of the master output and advances
    /// <see cref="DspTime"/> by that many. Call from one thread at a time.
    /// </summary>
    public void Render(Span<float> interleavedOut)
    {
        if ((interleavedOut.Length & 1) != 0)
            throw new ArgumentException("the output must hold whole stereo frames (an even number of floats)", nameof(interleavedOut));

        // Requests are counted rather than flagged, so the audio thread stays the only writer of
        // the peaks. Several requests made between two renders collapse into one reset.
        if (Volatile.Read(ref _peakResetRequests) != _peakResetsSeen)
        {
            _peakResetsSeen = Volatile.Read(ref _peakResetRequests);
            _prePeak = 0f;
            _postPeak = 0f;
        }

        // Read once into a local, so one call follows a single decision even if the request
        // changes halfway through.
        bool pause = _pauseRequested;
        if (pause && _pauseGain <= 0f)
        {
            // Standing still: silence out, and neither the clock nor any voice moves.
            interleavedOut.Clear();
            // This path returns before Publish and drains no commands: the published clock values
            // keep their last state, and whatever was queued waits until the mixer resumes.
            Volatile.Write(ref _publishedFrozen, 1);
            return;
        }
        Volatile.Write(ref _publishedFrozen, 0);

        if (!_primed)
        {
            // The limiter's delay line starts empty: mix its length ahead so that output frame k is timeline frame k.
            _primed = true;
            // The primed output is thrown away, but _mixCursor moves on by the look-ahead and
            // stays that far in front of _outputFrames.
            RenderTimeline(_primeBuffer);
        }

        int frames = interleavedOut.Length / 2;
        if (pause)
        {
            // Fade out over a few milliseconds of the timeline, then stand still: only the fade moves the clock.
            int fade = Math.Min(frames, (int)Math.Ceiling(_pauseGain * PauseFadeFrames));
            // At full gain a 512-frame block gets 240 faded frames and 272 silent ones, and the
            // clock moves by 240. The recording receives the faded part only, so the silence of a
            // pause is not in it.
            var part = interleavedOut[..(fade * 2)];
            RenderTimeline(part);
            RampPause(part, -1f);
            // Forced to exactly 0, so the next paused call takes the standing-still path whatever
            // rounding the ramp left behind.
            _pauseGain = 0f;
            interleavedOut[(fade * 2)..].Clear();
            frames = fade;
            _capture?.Write(part, _outputFrames);
        }
        else
        {
            RenderTimeline(interleavedOut);
            if (_pauseGain < 1f) RampPause(interleavedOut, +1f);
            _capture?.Write(interleavedOut, _outputFrames);
        }
        // Advanced after the capture has been written, because the capture wants the clock frame
        // of the block's first sample. Publish comes last so that it reports the new value.
        _outputFrames += frames;
        Publish(frames);
    }

    /// <summary>Frames of the fade when the mixer pauses or resumes.</summary>
    internal const int PauseFadeFrames = 240;

    private volatile bool _pauseRequested;
    private float _pauseGain = 1f;
    private int _publishedFrozen;

    /// <summary>
    /// Direction is -1 to fade out and +1 to fade in. The gain is kept in _pauseGain between calls,
    /// so a resume can spread over several short blocks; once the clamp reaches 1, the remaining
    /// frames pass unchanged.
    /// </summary>
    private void RampPause(Span<float> block, float direction)
    {
        float step = direction / PauseFadeFrames;
        float gain = _pauseGain;
        for (int f = 0; f < block.Length / 2; f++)
        {
            gain = Math.Clamp(gain + step, 0f, 1f);
            block[f * 2] *= gain;
            block[f * 2 + 1] *= gain;
        }
        _pauseGain = gain;
    }

    private void RenderTimeline(Span<float> output)
    {
        // Each pass takes in new commands, applies the due ones, then mixes only up to the next
        // stamp. With the cursor at 1000, a command stamped 1300 and 512 frames to fill, it mixes
        // 300 frames, applies the command and mixes the other 212.
        int frames = output.Length / 2;
        int done = 0;
        while (done < frames)
        {
            DrainCommands();
            ApplyDueCommands();
            int n = Math.Min(frames - done, MaxBlockFrames);
            if (_timedCount > 0)
            {
                long untilNext = _timed[_timedHead].Stamp - _mixCursor;
                // ApplyDueCommands has just removed every stamp at or before the cursor, so the
                // distance is at least 1 and the loop always moves forward.
                if (untilNext < n) n = (int)untilNext;
            }
            MixBlock(output.Slice(done * 2, n * 2), n);
            _mixCursor += n;
            done += n;
        }
    }

    // ------------------------------------------------------------------ commands

    private void DrainCommands()
    {
        // When _timed is full the rest stays in the queue for a later pass, plays included,
        // because commands are taken strictly in queue order.
        while (_timedCount < _timed.Length && _queue.TryPeek(out var command))
        {
            // A play needs no waiting: the voice carries its own start sample and MixVoice starts
            // it there. Taking it early can overtake waiting commands for the slot's previous
            // voice, which the generation check in Apply then ignores.
            if (command.Kind == MixerCommandKind.Play) ApplyPlay(in command);
            else
            {
                // A stamp lower than its predecessor's is raised to it, so 900 after 1000 becomes
                // 1000. Commands therefore keep their queue order, and looking at the head alone
                // is enough to find the next due one.
                if (command.Stamp < _lastTimedStamp) command.Stamp = _lastTimedStamp;
                _lastTimedStamp = command.Stamp;
                // These kinds do not use the clip, so the waiting buffer holds no reference to it.
                command.Clip = null;
                _timed[(_timedHead + _timedCount) % _timed.Length] = command;
                _timedCount++;
            }
            _queue.Advance();
            _commandsApplied++;
        }
        // Counts commands taken off the queue; a stamped one is counted here although it may take
        // effect only later.
        Volatile.Write(ref _commandsApplied, _commandsApplied);
    }

    private void ApplyDueCommands()
    {
        // A stamp equal to the cursor is on time, a lower one counts as late but is still applied.
        while (_timedCount > 0 && _timed[_timedHead].Stamp <= _mixCursor)
        {
            ref var command = ref _timed[_timedHead];
            if (command.Stamp < _mixCursor) _lateCount++;
            Apply(in command);
            _timedHead = (_timedHead + 1) % _timed.Length;
            _timedCount--;
        }
        Volatile.Write(ref _lateCount, _lateCount);
    }

    /// <summary>
    /// Fills the slot's voice completely, since it still carries values from its previous use.
    /// Volume and Muted are set before TargetGain is read, and the gain starts at that target with
    /// no ramp.
    /// </summary>
    private void ApplyPlay(in MixerCommand command)
    {
        var v = _voices[command.Slot];
        var clip = command.Clip!;
        v.Generation = command.Generation;
        v.Samples = clip.Samples;
        v.Pcm = clip.Pcm16;
        v.PcmScale = clip.Pcm16Scale;
        v.Frames = clip.Frames;
        v.Loop = command.Loop;
        v.Group = command.Group;
        v.Send = command.Send;
        v.Volume = command.Value;
        v.Muted = command.Flag;
        v.Gain = v.TargetGain;
        v.Target = v.Gain;
        v.RampLeft = 0;
        v.SetPan(command.PanLeft, command.PanRight);
        v.Position = v.StartFrame = command.FromFrame;
        long start = command.Sample;
        if (start < _mixCursor)
        {
            // Late: every late playback drained here shares this sample, so a frame's voices stay together.
            start = _mixCursor;
            _lateCount++;
        }
        v.StartSample = start;
        // The stop is counted from the start after any late shift, so a late voice keeps its full
        // length. A negative StopAfterFrames means no planned stop.
        v.StopSample = command.StopAfterFrames >= 0 ? start + command.StopAfterFrames : long.MaxValue;
        v.State = VoiceState.Scheduled;
        _voiceStartedAt[command.Slot] = -1;
    }

    /// <summary>
    /// Group commands change a bus and need no voice. The others name a slot, which may have been
    /// given to a newer playback since they were sent, so a differing generation or a finished
    /// voice makes them do nothing.
    /// </summary>
    private void Apply(in MixerCommand command)
    {
        switch (command.Kind)
        {
            case MixerCommandKind.SetGroupVolume:
                _busVolume[(int)command.Group] = command.Value;
                RampBus((int)command.Group);
                return;
            case MixerCommandKind.SetGroupMute:
                _busMute[(int)command.Group] = command.Flag;
                RampBus((int)command.Group);
                return;
        }

        var v = _voices[command.Slot];
        if (v.Generation != command.Generation || v.State is VoiceState.Free or VoiceState.Ended) return;
        switch (command.Kind)
        {
            case MixerCommandKind.Stop:
                BeginStop(v);
                break;
            case MixerCommandKind.StopAt:
                v.StopSample = Math.Max(command.Sample, _mixCursor);
                break;
            case MixerCommandKind.SetVolume:
                v.Volume = command.Value;
                RetargetVoice(v);
                break;
            case MixerCommandKind.SetMute:
                v.Muted = command.Flag;
                RetargetVoice(v);
                break;
            case MixerCommandKind.SetPan:
                // Not sounding yet: it starts in its place; sounding: it glides there.
                if (v.State == VoiceState.Scheduled) v.SetPan(command.PanLeft, command.PanRight);
                else v.PanTo(command.PanLeft, command.PanRight, PanRampFrames);
                break;
        }
    }

    /// <summary>
    /// A stopping voice keeps its fade to zero: MixVoice ends it when that ramp runs out, and a new
    /// ramp to an audible level would make it end with a jump.
    /// </summary>
    private void RetargetVoice(Voice v)
    {
        if (v.State == VoiceState.Stopping) return;
        if (v.State == VoiceState.Scheduled)
        {
            // Not sounding yet: start at the new level rather than ramping from the old one.
            v.Gain = v.TargetGain;
            v.Target = v.Gain;
            v.RampLeft = 0;
            return;
        }
        v.RampTo(v.TargetGain, _options.RampFrames);
    }

    /// <summary>
    /// A voice that has not sounded yet ends at once, as there is nothing to fade. A playing one
    /// moves to Stopping and ramps to zero, and MixVoice ends it afterwards; one already at gain 0
    /// ends here.
    /// </summary>
    private void BeginStop(Voice v)
    {
        if (v.State == VoiceState.Scheduled)
        {
            EndVoice(v);
            return;
        }
        if (v.State != VoiceState.Playing) return;
        v.State = VoiceState.Stopping;
        v.RampTo(0f, _options.StopFadeFrames);
        if (v.Gain == 0f) EndVoice(v);
    }

    /// <summary>
    /// Drops the sample arrays so the slot does not keep the clip's data alive. The state stays
    /// Ended until Publish has reported it, and only then becomes Free.
    /// </summary>
    private static void EndVoice(Voice v)
    {
        v.State = VoiceState.Ended;
        v.Samples = null;
        v.Pcm = null;
        v.RampLeft = 0;
    }

    /// <summary>
    /// Ramps from the gain reached so far, so a change in the middle of a ramp causes no jump.
    /// Going from 1 to mute over 100 frames gives a step of -0.01. If the gain already equals the
    /// target, a ramp still running is cancelled.
    /// </summary>
    private void RampBus(int bus)
    {
        float target = _busMute[bus] ? 0f : _busVolume[bus];
        if (_busGain[bus] == target)
        {
            _busRampLeft[bus] = 0;
            return;
        }
        _busRampLeft[bus] = _options.RampFrames;
        _busStep[bus] = (target - _busGain[bus]) / _options.RampFrames;
    }

    // ------------------------------------------------------------------ mixing

    private void MixBlock(Span<float> output, int frames)
    {
        int floats = frames * 2;
        var music = _musicBus.AsSpan(0, floats);
        var sounds = _soundBus.AsSpan(0, floats);
        var send = _sendBus.AsSpan(0, floats);
        music.Clear();
        sounds.Clear();
        send.Clear();
        bool musicUsed = false, soundsUsed = false, sendUsed = false;

        for (int slot = 0; slot < _voices.Length; slot++)
        {
            var v = _voices[slot];
            if (v.State is VoiceState.Free or VoiceState.Ended) continue;
            var bus = v.Send ? send : v.Group == MixerGroup.Music ? music : sounds;
            if (!MixVoice(v, slot, bus, frames)) continue;
            if (v.Send) sendUsed = true;
            else if (v.Group == MixerGroup.Music) musicUsed = true;
            else soundsUsed = true;
        }

        // The send joins its group as one sum, so the group's mix and the send's own are the same numbers.
        if (sendUsed)
        {
            MulAdd(send, sounds, 1f);
            soundsUsed = true;
            _sendQuietFrames = 0;
        }
        // Silence keeps flowing through the send's limiter until its delay line has emptied; after that skipping
        // it is the same as feeding it zeros.
        bool sendRuns = sendUsed || _sendQuietFrames < _sendLimiter.Latency || !_sendLimiter.IsRelaxed;

        output.Clear();
        // Both buses pass through MixBus exactly once per block, used or not, because that is also
        // where their fader ramps advance.
        MixBus(0, music, output, musicUsed, default, default);
        var sendOut = _sendOut.AsSpan(0, floats);
        if (sendRuns)
        {
            sendOut.Clear();
            MixBus(1, sounds, output, soundsUsed, sendUsed ? send : default, sendOut);
            _sendLimiter.Process(sendOut, ref _sendPrePeak, ref _sendPostPeak);
            // Added as long and capped, since the counter may already stand at its maximum.
            if (!sendUsed) _sendQuietFrames = (int)Math.Min((long)_sendQuietFrames + frames, int.MaxValue);
        }
        else MixBus(1, sounds, output, soundsUsed, default, default);
        _limiter.Process(output, ref _prePeak, ref _postPeak);

        // The limiters lag their input by their look-ahead: this block's output belongs that far back on the timeline.
        if (_recorder is { } recorder)
        {
            // The recorder gets a block every time, silent ones too, so its timeline has no holes.
            // _mixCursor is still this block's first sample here; while the limiter is being
            // primed the resulting position is negative.
            if (!sendRuns) sendOut.Clear();
            recorder.Write(sendOut, _mixCursor - _limiter.Latency);
        }
    }

    /// <summary>
    /// Adds a bus into the output through its fader, ramps included; the send (when given) goes through the very
    /// same gains into <paramref name="sendOutput"/>.
    /// </summary>
    private void MixBus(int bus, ReadOnlySpan<float> source, Span<float> output, bool used, ReadOnlySpan<float> send, Span<float> sendOutput)
    {
        int frames = output.Length / 2;
        bool withSend = !send.IsEmpty;
        int f = 0;
        // Runs even for an unused bus, whose source is all zeros, so that a fade takes the same
        // time whether or not anything sounds.
        if (_busRampLeft[bus] > 0)
        {
            int ramp = Math.Min(_busRampLeft[bus], frames);
            float gain = _busGain[bus], step = _busStep[bus];
            for (; f < ramp; f++)
            {
                gain += step;
                output[f * 2] += source[f * 2] * gain;
                output[f * 2 + 1] += source[f * 2 + 1] * gain;
                if (withSend)
                {
                    sendOutput[f * 2] += send[f * 2] * gain;
                    sendOutput[f * 2 + 1] += send[f * 2 + 1] * gain;
                }
            }
            _busRampLeft[bus] -= ramp;
            // The last ramp frame sets the exact target instead of the summed steps, so rounding
            // cannot leave a muted bus slightly audible.
            _busGain[bus] = _busRampLeft[bus] == 0 ? (_busMute[bus] ? 0f : _busVolume[bus]) : gain;
        }
        if (!used || f == frames) return;
        float g = _busGain[bus];
        if (g == 0f) return;
        MulAdd(source[(f * 2)..], output[(f * 2)..], g);
        if (withSend) MulAdd(send[(f * 2)..], sendOutput[(f * 2)..], g);
    }

    /// <summary>Mixes one voice's share of the block into its bus; false when it produced nothing.</summary>
    private bool MixVoice(Voice v, int slot, Span<float> bus, int frames)
    {
        long blockStart = _mixCursor;
        int i = 0;
        if (v.State == VoiceState.Scheduled)
        {
            if (v.StartSample >= blockStart + frames) return false;
            // Never negative, as ApplyPlay moves a late start up to the cursor. A block starting
            // at 1000 and a voice starting at 1010 give 10, and the frames before that stay
            // untouched.
            i = (int)(v.StartSample - blockStart);
            v.State = VoiceState.Playing;
            _voiceStartedAt[slot] = v.StartSample;
            if (v.Frames == 0 || v.StopSample <= v.StartSample)
            {
                EndVoice(v);
                return false;
            }
        }

        bool produced = false;
        var samples = v.Samples;
        var pcm = v.Pcm;
        float pcmScale = v.PcmScale;
        while (i < frames)
        {
            long now = blockStart + i;
            // The stop sample is where the fade-out begins, not where the sound ends; the voice
            // plays on through its fade unless the clip runs out first.
            if (v.State == VoiceState.Playing && v.StopSample <= now)
            {
                BeginStop(v);
                if (v.State == VoiceState.Ended) break;
            }

            // The segment ends at whichever comes first: block end, clip end, stop sample, end of
            // the gain ramp or end of the pan ramp. With 512 frames to fill, 300 left in the clip
            // and 64 left in a ramp, it is 64. Inside a segment the steps are constant, so the
            // loops below need no checks per frame.
            int seg = Math.Min(frames - i, v.Frames - v.Position);
            if (v.State == VoiceState.Playing && v.StopSample < now + seg) seg = (int)(v.StopSample - now);
            if (v.RampLeft > 0 && v.RampLeft < seg) seg = v.RampLeft;
            if (v.PanRampLeft > 0 && v.PanRampLeft < seg) seg = v.PanRampLeft;

            var dst = bus.Slice(i * 2, seg * 2);
            bool centred = v.PanLeft == 1f && v.PanRight == 1f;
            if (v.RampLeft > 0 || v.PanRampLeft > 0)
            {
                // Gain and pan ramp independently; the one not moving gets a step of 0 and shares
                // the loop. Each lands on its exact target when its count reaches 0.
                float gain = v.Gain, step = v.RampLeft > 0 ? v.GainStep : 0f;
                float pl = v.PanLeft, pr = v.PanRight;
                float sl = v.PanRampLeft > 0 ? v.PanStepLeft : 0f, sr = v.PanRampLeft > 0 ? v.PanStepRight : 0f;
                float scale = samples != null ? 1f : pcmScale;
                for (int k = 0; k < seg; k++)
                {
                    gain += step;
                    pl += sl;
                    pr += sr;
                    float a = samples != null ? samples[(v.Position + k) * 2] : pcm![(v.Position + k) * 2] * scale;
                    float b = samples != null ? samples[(v.Position + k) * 2 + 1] : pcm![(v.Position + k) * 2 + 1] * scale;
                    dst[k * 2] += a * gain * pl;
                    dst[k * 2 + 1] += b * gain * pr;
                }
                if (v.RampLeft > 0)
                {
                    v.RampLeft -= seg;
                    v.Gain = v.RampLeft == 0 ? v.Target : gain;
                }
                if (v.PanRampLeft > 0)
                {
                    v.PanRampLeft -= seg;
                    v.PanLeft = v.PanRampLeft == 0 ? v.PanTargetLeft : pl;
                    v.PanRight = v.PanRampLeft == 0 ? v.PanTargetRight : pr;
                }
                produced = true;
            }
            else if (v.Gain != 0f && centred)
            {
                if (samples != null) MulAdd(samples.AsSpan(v.Position * 2, seg * 2), dst, v.Gain);
                else MulAdd(pcm.AsSpan(v.Position * 2, seg * 2), pcmScale, dst, v.Gain);
                produced = true;
            }
            else if (v.Gain != 0f)
            {
                float gl = v.Gain * v.PanLeft, gr = v.Gain * v.PanRight;
                if (samples != null) MulAddStereo(samples.AsSpan(v.Position * 2, seg * 2), 1f, dst, gl, gr);
                else MulAddStereo(pcm.AsSpan(v.Position * 2, seg * 2), pcmScale, dst, gl, gr);
                produced = true;
            }

            // The position advances even when the gain is 0, so a muted voice keeps its place and
            // comes back in time.
            v.Position += seg;
            i += seg;
            if (v.State == VoiceState.Stopping && v.RampLeft == 0)
            {
                EndVoice(v);
                break;
            }
            if (v.Position >= v.Frames)
            {
                // A loop returns to frame 0, not to the frame it was started from; HeardPosition
                // wraps in the same way.
                if (v.Loop) v.Position = 0;
                else
                {
                    EndVoice(v);
                    break;
                }
            }
        }
        return produced;
    }

    /// <summary>dst += src × gain; gain 1 adds exactly.</summary>
    private static void MulAdd(ReadOnlySpan<float> src, Span<float> dst, float gain)
    {
        // The cast covers whole vectors only and the scalar loop takes the rest: 22 floats with 8
        // lanes make two vectors and 6 single steps. dst must be at least as long as src.
        int i = 0;
        if (Vector.IsHardwareAccelerated && src.Length >= Vector<float>.Count)
        {
            var s = MemoryMarshal.Cast<float, Vector<float>>(src);
            var d = MemoryMarshal.Cast<float, Vector<float>>(dst);
            var g = new Vector<float>(gain);
            if (gain == 1f)
                for (int k = 0; k < s.Length; k++) d[k] += s[k];
            else
                for (int k = 0; k < s.Length; k++) d[k] += s[k] * g;
            i = s.Length * Vector<float>.Count;
        }
        for (; i < src.Length; i++) dst[i] += src[i] * gain;
    }

    /// <summary>dst += src × (left, right) gains on interleaved stereo frames: a voice placed off the centre.</summary>
    private static void MulAddStereo(ReadOnlySpan<float> src, float scale, Span<float> dst, float left, float right)
    {
        int i = 0;
        int lanes = Vector<float>.Count;
        // An even lane count keeps left samples in even lanes, so one repeating left-right pattern
        // fits every vector. The source must start on a left sample and hold whole frames, as the
        // scalar loop steps by two.
        if (Vector.IsHardwareAccelerated && lanes % 2 == 0 && src.Length >= lanes)
        {
            Span<float> pattern = stackalloc float[lanes];
            for (int k = 0; k < lanes; k += 2)
            {
                pattern[k] = left;
                pattern[k + 1] = right;
            }
            var g = new Vector<float>(pattern);
            var s = MemoryMarshal.Cast<float, Vector<float>>(src);
            var d = MemoryMarshal.Cast<float, Vector<float>>(dst);
            for (int k = 0; k < s.Length; k++) d[k] += s[k] * scale * g;
            i = s.Length * lanes;
        }
        for (; i < src.Length; i += 2)
        {
            dst[i] += src[i] * scale * left;
            dst[i + 1] += src[i + 1] * scale * right;
        }
    }

    /// <summary>The same for 16-bit samples, each made the float a decoded copy holds (sample × scale) first.</summary>
    private static void MulAddStereo(ReadOnlySpan<short> src, float scale, Span<float> dst, float left, float right)
    {
        int i = 0;
        int lanes = Vector<float>.Count;
        if (Vector.IsHardwareAccelerated && lanes % 2 == 0 && src.Length >= Vector<short>.Count)
        {
            Span<float> pattern = stackalloc float[lanes];
            for (int k = 0; k < lanes; k += 2)
            {
                pattern[k] = left;
                pattern[k + 1] = right;
            }
            var g = new Vector<float>(pattern);
            var k2 = new Vector<float>(scale);
            var s = MemoryMarshal.Cast<short, Vector<short>>(src);
            // One vector of shorts widens into two vectors of floats: with 16 shorts and 8 float
            // lanes, source vector n feeds destination vectors 2n and 2n + 1.
            var d = MemoryMarshal.Cast<float, Vector<float>>(dst[..(s.Length * Vector<short>.Count)]);
            for (int n = 0; n < s.Length; n++)
            {
                // Each half starts on an even sample, a left one, so the gain pattern lines up with both.
                Vector.Widen(s[n], out var lo, out var hi);
                d[n * 2] += Vector.ConvertToSingle(lo) * k2 * g;
                d[n * 2 + 1] += Vector.ConvertToSingle(hi) * k2 * g;
            }
            i = s.Length * Vector<short>.Count;
        }
        for (; i < src.Length; i += 2)
        {
            dst[i] += src[i] * scale * left;
            dst[i + 1] += src[i + 1] * scale * right;
        }
    }

    /// <summary>
    /// dst += (src × scale) × gain for 16-bit samples: each one becomes the float a decoded copy of the clip holds
    /// (sample × scale) before the gain, so a 16-bit clip mixes exactly as its decoded floats would.
    /// </summary>
    private static void MulAdd(ReadOnlySpan<short> src, float scale, Span<float> dst, float gain)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && src.Length >= Vector<short>.Count)
        {
            var s = MemoryMarshal.Cast<short, Vector<short>>(src);
            var d = MemoryMarshal.Cast<float, Vector<float>>(dst[..(s.Length * Vector<short>.Count)]);
            var k = new Vector<float>(scale);
            var g = new Vector<float>(gain);
            bool unity = gain == 1f;
            for (int n = 0; n < s.Length; n++)
            {
                Vector.Widen(s[n], out var lo, out var hi);
                var fa = Vector.ConvertToSingle(lo) * k;
                var fb = Vector.ConvertToSingle(hi) * k;
                // Scale first, then gain, in the same order as the scalar loop, so a sample's
                // value does not depend on which of the two handled it.
                if (!unity) { fa *= g; fb *= g; }
                d[n * 2] += fa;
                d[n * 2 + 1] += fb;
            }
            i = s.Length * Vector<short>.Count;
        }
        if (gain == 1f)
            for (; i < src.Length; i++) dst[i] += src[i] * scale;
        else
            for (; i < src.Length; i++) dst[i] += src[i] * scale * gain;
    }

    // ------------------------------------------------------------------ publishing

    /// <summary>The clip frame now leaving the output: mixing runs the limiter's look-ahead ahead of it.</summary>
    private long HeardPosition(Voice v)
    {
        if (v.State == VoiceState.Scheduled || v.Frames == 0) return 0;
        // Until the voice's first frame has come through the limiter this is zero or less, and the
        // start frame is reported. For a 1000-frame loop begun at frame 900, 250 frames played
        // give 1150 % 1000 = 150.
        long played = _mixCursor - _limiter.Latency - v.StartSample;
        if (played <= 0) return v.StartFrame;
        played += v.StartFrame;
        return v.Loop ? played % v.Frames : Math.Min(played, v.Frames);
    }

    private void Publish(int blockFrames)
    {
        for (int slot = 0; slot < _voices.Length; slot++)
        {
            var v = _voices[slot];
            if (v.State == VoiceState.Free) continue;
            Volatile.Write(ref _publishedPosition[slot], HeardPosition(v));
            Volatile.Write(ref _publishedStart[slot], _voiceStartedAt[slot]);
            // Written after position and start, so a reader that sees this word also sees values
            // at least as new. Generation 5 is stored as 5 × 256 plus the state's byte, which lets
            // both be read in one step.
            Volatile.Write(ref _publishedWord[slot], ((long)v.Generation << 8) | (byte)v.State);
            // Ended is published once before the slot is freed. Free slots are skipped above, so
            // the published word keeps saying Ended until the slot plays again.
            if (v.State == VoiceState.Ended) v.State = VoiceState.Free;
        }
        Volatile.Write(ref _nonFiniteCount, _limiter.NonFiniteFrames);
        Volatile.Write(ref _prePeakBits, BitConverter.SingleToInt32Bits(_prePeak));
        Volatile.Write(ref _postPeakBits, BitConverter.SingleToInt32Bits(_postPeak));
        Volatile.Write(ref _publishedMixCursor, _mixCursor);
        Volatile.Write(ref _publishedBlockFrames, blockFrames);
        Volatile.Write(ref _publishedTicks, Stopwatch.GetTimestamp());
        // Written last: a reader that sees the new clock value also sees the cursor, block size
        // and timestamp written before it.
        Volatile.Write(ref _publishedDspTime, _outputFrames);
    }
}
