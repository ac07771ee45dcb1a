namespace GrooveSquad.Engine.Audio;

/// <summary>
/// Takes one stretch of the mixer's recording send, from a start frame to a stop frame of the audio clock, into a
/// preallocated ring that another thread empties (<see cref="Read"/>). The audio thread only copies; it never
/// allocates, locks or waits. Frames the reader did not take in time are counted in <see cref="DroppedFrames"/>.
/// <para>
/// Threads: <see cref="StartAt"/> and <see cref="StopAt"/> belong to whoever drives the recording, <see cref="Read"/>
/// to one reader, and the mixer writes from its audio thread; they meet only through volatile counters.
/// </para>
/// </summary>
public sealed class AudioRecorder
{
    private readonly float[] _ring;
    private long _written;              // floats, audio thread
    private long _read;                 // floats, reader
    private long _start = long.MaxValue;
    private long _stop = long.MaxValue;
    private long _framesTaken;          // frames of the stretch handled so far (written or dropped)
    private long _dropped;
    private int _missedStart;

    /// <param name="ringFrames">Frames the ring holds: how long the reader may fall behind.</param>
    public AudioRecorder(int ringFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(ringFrames, 1);
        _ring = new float[ringFrames * 2];
    }

    /// <summary>Frames the ring holds.</summary>
    public int RingFrames => _ring.Length / 2;

    /// <summary>First frame of the stretch, or <see cref="long.MaxValue"/> before <see cref="StartAt"/>.</summary>
    public long StartFrame => Volatile.Read(ref _start);

    /// <summary>Frame after the last one of the stretch, or <see cref="long.MaxValue"/> while it is open.</summary>
    public long StopFrame => Volatile.Read(ref _stop);

    /// <summary>Frames of the stretch the audio thread has handled (recorded or dropped).</summary>
    public long FramesTaken => Volatile.Read(ref _framesTaken);

    /// <summary>Frames lost because the ring was full: the reader fell behind by more than the ring holds.</summary>
    public long DroppedFrames => Volatile.Read(ref _dropped);

    /// <summary>
    /// The mixer had already rendered the start frame when it first saw this recorder, so the stretch could not
    /// begin where it was asked to; nothing was recorded.
    /// </summary>
    public bool MissedStart => Volatile.Read(ref _missedStart) != 0;

    /// <summary>Every frame of a closed stretch has been handled by the audio thread.</summary>
    public bool IsComplete
    {
        get
        {
            long start = StartFrame, stop = StopFrame;
            return MissedStart || (stop != long.MaxValue && start != long.MaxValue && FramesTaken >= Math.Max(0, stop - start));
        }
    }

    /// <summary>Opens the stretch at audio-clock frame <paramref name="frame"/> (once).</summary>
    public void StartAt(long frame)
    {
        if (Volatile.Read(ref _start) != long.MaxValue) throw new InvalidOperationException("the recorder has already been started");
        Volatile.Write(ref _start, Math.Max(0, frame));
    }

    /// <summary>Closes the stretch before audio-clock frame <paramref name="frame"/>; a frame already passed cuts what was written there.</summary>
    public void StopAt(long frame) => Volatile.Write(ref _stop, Math.Max(frame, Volatile.Read(ref _start)));

    /// <summary>Reader: moves up to <paramref name="destination"/>'s length of recorded interleaved samples out of the ring.</summary>
    /// <returns>Samples (floats) copied; whole frames only.</returns>
    public int Read(Span<float> destination)
    {
        long written = Volatile.Read(ref _written);
        long read = _read;
        int available = (int)Math.Min(written - read, destination.Length & ~1);
        if (available <= 0) return 0;
        int start = (int)(read % _ring.Length);
        int first = Math.Min(available, _ring.Length - start);
        _ring.AsSpan(start, first).CopyTo(destination);
        _ring.AsSpan(0, available - first).CopyTo(destination[first..]);
        Volatile.Write(ref _read, read + available);
        return available;
    }

    /// <summary>Audio thread: keeps the part of one block (whose first frame is <paramref name="frame"/>) that lies in the stretch.</summary>
    internal void Write(ReadOnlySpan<float> block, long frame)
    {
        long start = Volatile.Read(ref _start);
        if (start == long.MaxValue || _missedStart != 0) return;
        long stop = Volatile.Read(ref _stop);
        int frames = block.Length / 2;
        long from = Math.Max(frame, start + _framesTaken);
        long to = Math.Min(frame + frames, stop);
        if (to <= from) return;
        if (_framesTaken == 0 && from > start)
        {
            Volatile.Write(ref _missedStart, 1);
            return;
        }
        var part = block.Slice((int)(from - frame) * 2, (int)(to - from) * 2);
        long written = _written;
        if (written + part.Length - Volatile.Read(ref _read) > _ring.Length)
        {
            Volatile.Write(ref _dropped, _dropped + part.Length / 2);
        }
        else
        {
            int at = (int)(written % _ring.Length);
            int first = Math.Min(part.Length, _ring.Length - at);
            part[..first].CopyTo(_ring.AsSpan(at));
            part[first..].CopyTo(_ring);
            Volatile.Write(ref _written, written + part.Length);
        }
        Volatile.Write(ref _framesTaken, _framesTaken + part.Length / 2);
    }
}
