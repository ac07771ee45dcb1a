namespace GrooveSquad.Engine.Audio;

/// <summary>
/// Single-producer, single-consumer ring of commands. The producer writes freely but publishes only on
/// <see cref="Commit"/>, so the consumer always sees whole game frames. Neither side allocates or locks.
/// </summary>
internal sealed class CommandQueue
{
    private readonly MixerCommand[] _ring;
    private readonly int _mask;

    // Producer-owned: next write position, not yet visible to the consumer.
    private long _pending;
    // Written by the producer on commit, read by the consumer.
    private long _committed;
    // Written by the consumer, read by the producer to find free room.
    private long _consumed;

    public CommandQueue(int capacity)
    {
        int size = 1;
        while (size < capacity) size <<= 1;
        _ring = new MixerCommand[size];
        _mask = size - 1;
    }

    public int Capacity => _ring.Length;

    /// <summary>Producer: appends a command unless the ring is full.</summary>
    public bool TryWrite(in MixerCommand command)
    {
        if (_pending - Volatile.Read(ref _consumed) >= _ring.Length) return false;
        _ring[(int)(_pending & _mask)] = command;
        _pending++;
        return true;
    }

    /// <summary>Producer: makes every written command visible at once.</summary>
    public void Commit() => Volatile.Write(ref _committed, _pending);

    /// <summary>Producer: commands written but not yet taken by the consumer.</summary>
    public long InFlight => _pending - Volatile.Read(ref _consumed);

    /// <summary>Consumer: looks at the oldest committed command.</summary>
    public bool TryPeek(out MixerCommand command)
    {
        long read = _consumed;
        if (read >= Volatile.Read(ref _committed))
        {
            command = default;
            return false;
        }
        command = _ring[(int)(read & _mask)];
        return true;
    }

    /// <summary>Consumer: drops the command returned by the last <see cref="TryPeek"/>.</summary>
    public void Advance()
    {
        long read = _consumed;
        // Release the clip reference so an unloaded clip is not kept alive by the ring.
        _ring[(int)(read & _mask)].Clip = null;
        Volatile.Write(ref _consumed, read + 1);
    }
}
