using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Audio;

// Holes in the output: stretches the device played as silence because a render came too late. The audio clock
// counts device time, so the timeline skips what the hole swallowed and everything after it stays on its grid.
public sealed partial class AudioMixer
{
    private int _pendingHoleFrames;
    private long _holeCount;
    private long _holeFrames;
    private long _reportedHoles;
    private long _reportedHoleFrames;
    private readonly float[] _holeBlock = new float[MaxBlockFrames * 2];

    /// <summary>
    /// Output thread, before its next render: the device played <paramref name="frames"/> frames of silence that
    /// were never rendered. The mixer moves its timeline past them so what plays next is heard when it was due.
    /// </summary>
    public void ReportUnderrun(int frames)
    {
        if (frames > 0) Interlocked.Add(ref _pendingHoleFrames, frames);
    }

    /// <summary>Holes reported so far and their frames in all.</summary>
    public (long Count, long Frames) Underruns => (Volatile.Read(ref _holeCount), Volatile.Read(ref _holeFrames));

    /// <summary>Audio thread: mixes and drops the frames a hole swallowed; a recording gets the silence the device played.</summary>
    private void SkipPendingHole()
    {
        int hole = Interlocked.Exchange(ref _pendingHoleFrames, 0);
        if (hole <= 0) return;
        int left = hole;
        while (left > 0)
        {
            int n = Math.Min(left, MaxBlockFrames);
            var block = _holeBlock.AsSpan(0, n * 2);
            RenderTimeline(block);
            block.Clear();
            _capture?.Write(block, _outputFrames);
            _outputFrames += n;
            left -= n;
        }
        Volatile.Write(ref _holeFrames, _holeFrames + hole);
        Volatile.Write(ref _holeCount, _holeCount + 1);
    }

    /// <summary>Game thread: one log line per hole, with its length.</summary>
    private void ReportHoles()
    {
        long count = Volatile.Read(ref _holeCount);
        if (count == _reportedHoles) return;
        long frames = Volatile.Read(ref _holeFrames);
        long newFrames = frames - _reportedHoleFrames;
        string length = $"{newFrames} frames ({newFrames * 1000.0 / SampleRate:0.00} ms)";
        Log.Warning(count - _reportedHoles == 1
            ? $"Audio output: a hole of {length} in the sound (the device was not fed in time); the music keeps its beat"
            : $"Audio output: {count - _reportedHoles} holes of {length} in all in the sound (the device was not fed in time); the music keeps its beat");
        _reportedHoles = count;
        _reportedHoleFrames = frames;
    }
}
