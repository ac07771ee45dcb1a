using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Stage.Loop;

/// <summary>
/// Keeps the stage's verses on an exact grid of the audio clock. The play loop stays a game-time routine; each
/// verse it starts is placed on the sample where the grid says it belongs, exactly one verse after the previous
/// one, and the routine's next wait is shortened by how late this step ran, so the routine never drifts away from
/// the grid. A fresh start (the first verse, a resume after a break) begins a new grid.
/// </summary>
public sealed class VerseClock
{
    /// <summary>
    /// How far ahead of a step's frame a fresh grid starts. It covers the frames by which later steps may run
    /// late, so their grid sample is still ahead of what the mixer has rendered.
    /// </summary>
    public const int MarginFrames = 4096;

    private long _next = -1;
    private long _margin = MarginFrames;

    /// <summary>Audio-clock sample of the last verse started, or −1.</summary>
    public long LastVerseSample { get; private set; } = -1;

    /// <summary>Audio-clock sample on which the last verse started ends (the next verse's, while the loop runs on), or −1.</summary>
    public long LastVerseEnd { get; private set; } = -1;

    /// <summary>Raised with its start sample as each verse opens, before its sounds are started.</summary>
    public event Action<long>? VerseStarted;

    /// <summary>Seconds by which the last step ran after its place on the grid (0 on a fresh grid).</summary>
    public double Lateness { get; private set; }

    /// <summary>Forgets the grid: the next verse starts a new one.</summary>
    public void Break() => _next = -1;

    /// <summary>
    /// Opens a verse of <paramref name="cycleTime"/> seconds: plays issued until the scope ends start on its grid
    /// sample. Without a mixer the scope does nothing.
    /// </summary>
    public AudioMixer.StartScope BeginVerse(float cycleTime)
    {
        var mixer = Runtime.Mixer;
        if (mixer == null) return default;
        long frameStart = mixer.FrameStartSample;
        long start;
        if (_next < 0 || _next < mixer.EarliestExactSample)
        {
            if (_next >= 0) Log.Warning($"The stage's verse grid was missed by {mixer.EarliestExactSample - _next} samples; the song starts a new beat");
            // Slow frames make later steps run later: keep a few of them in hand.
            _margin = Math.Max(MarginFrames, (long)(3 * Time.UnscaledDeltaTime * AudioMixer.SampleRate));
            start = frameStart + _margin;
        }
        else start = _next;
        // The step belonged at (grid − margin); how much later it ran is taken off its next wait.
        Lateness = Math.Max(0, frameStart - (start - _margin)) / (double)AudioMixer.SampleRate;
        LastVerseSample = start;
        _next = start + AudioMixer.SecondsToFrames(cycleTime);
        LastVerseEnd = _next;
        VerseStarted?.Invoke(start);
        // The stage's voices feed the recording send; the click and the music do not.
        return mixer.PlaysStartAt(start, send: true);
    }

    /// <summary>The wait that brings the next step back onto the grid.</summary>
    public float NextWait(float cycleTime) => (float)Math.Max(0, cycleTime - Lateness);
}
