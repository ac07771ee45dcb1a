using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Audio;

// Holes in the output: stretches the device played as silence because it ran dry before the next render came.
// The audio clock counts the frames the device took, and a hole takes none: the music resumes whole where it
// stopped, and the verse grid, which lives on that clock, moves by the hole with it. Nothing is skipped, so the
// music is never spliced and never drifts from its grid; a hole judged wrongly costs a log line, not a sample.
public sealed partial class AudioMixer
{
    private long _holeCount;
    private long _holeFrames;
    private long _reportedHoles;
    private long _reportedHoleFrames;

    /// <summary>
    /// Output thread: the device played <paramref name="frames"/> frames of silence that were never rendered. It is
    /// counted and logged; the timeline goes on from where it stopped.
    /// </summary>
    public void ReportUnderrun(int frames)
    {
        if (frames <= 0) return;
        Interlocked.Add(ref _holeFrames, frames);
        Interlocked.Increment(ref _holeCount);
    }

    /// <summary>Holes reported so far and their frames in all.</summary>
    public (long Count, long Frames) Underruns
    {
        get
        {
            // Frames first: a hole counted between the two reads is then never shown with too few frames.
            long frames = Volatile.Read(ref _holeFrames);
            return (Volatile.Read(ref _holeCount), frames);
        }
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
            ? $"Audio output: a hole of {length} in the sound (the device ran dry); the music goes on from where it stopped"
            : $"Audio output: {count - _reportedHoles} holes of {length} in all in the sound (the device ran dry); the music goes on from where it stopped");
        _reportedHoles = count;
        _reportedHoleFrames = frames;
    }
}
