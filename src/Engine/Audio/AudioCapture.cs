namespace GrooveSquad.Engine.Audio;

/// <summary>
/// Records the mixer's master output. The audio thread only copies into a preallocated ring; the game thread
/// moves the frames into a growing buffer in <see cref="Drain"/> (called by <see cref="AudioMixer.EndFrame"/>).
/// </summary>
public sealed class AudioCapture
{
    private readonly float[] _ring;
    private long _written;   // floats, audio thread
    private long _read;      // floats, game thread
    private long _firstFrame = -1;
    private long _dropped;

    private float[] _data = new float[AudioMixer.SampleRate * 2];
    private int _count;

    internal AudioCapture(int ringFrames)
    {
        _ring = new float[Math.Max(ringFrames, 1) * 2];
    }

    /// <summary>Audio-clock frame of the first recorded frame, or -1 before anything was recorded.</summary>
    public long FirstFrame => Volatile.Read(ref _firstFrame);

    /// <summary>Recorded frames so far (drained ones).</summary>
    public int Frames => _count / 2;

    /// <summary>Recorded interleaved stereo samples.</summary>
    public ReadOnlySpan<float> Samples => _data.AsSpan(0, _count);

    /// <summary>Frames lost because the game thread drained too rarely; a gap lies where they were.</summary>
    public long DroppedFrames => Volatile.Read(ref _dropped);

    /// <summary>Game thread: moves everything the audio thread recorded into <see cref="Samples"/>.</summary>
    public void Drain()
    {
        long written = Volatile.Read(ref _written);
        long read = _read;
        int available = (int)(written - read);
        if (available == 0) return;
        if (_count + available > _data.Length)
        {
            int size = _data.Length;
            while (size < _count + available) size *= 2;
            Array.Resize(ref _data, size);
        }
        int start = (int)(read % _ring.Length);
        int first = Math.Min(available, _ring.Length - start);
        _ring.AsSpan(start, first).CopyTo(_data.AsSpan(_count));
        _ring.AsSpan(0, available - first).CopyTo(_data.AsSpan(_count + first));
        _count += available;
        Volatile.Write(ref _read, read + available);
    }

    /// <summary>Game thread: forgets the recorded samples (the ring keeps filling).</summary>
    public void Clear() => _count = 0;

    /// <summary>Audio thread: appends one rendered block, or counts it as dropped when the ring is full.</summary>
    internal void Write(ReadOnlySpan<float> block, long frame)
    {
        long written = _written;
        if (written + block.Length - Volatile.Read(ref _read) > _ring.Length)
        {
            Volatile.Write(ref _dropped, _dropped + block.Length / 2);
            return;
        }
        if (_firstFrame < 0) Volatile.Write(ref _firstFrame, frame);
        int start = (int)(written % _ring.Length);
        int first = Math.Min(block.Length, _ring.Length - start);
        block[..first].CopyTo(_ring.AsSpan(start));
        block[first..].CopyTo(_ring);
        Volatile.Write(ref _written, written + block.Length);
    }
}
