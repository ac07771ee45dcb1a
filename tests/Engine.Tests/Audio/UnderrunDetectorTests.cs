/*
 * Feeds an UnderrunDetector simulated callback times and checks which holes it reports. Run builds
 * the timeline from a steady period, clock drift, random jitter and at most one lasting delay, and
 * collects each positive result as a hole length in frames.
 */
using GrooveSquad.Engine.Audio;

namespace GrooveSquad.Engine.Tests.Audio;

public class UnderrunDetectorTests
{
    private const long Frequency = 1_000_000; // microsecond ticks

    /// <summary>Callbacks of 1024 frames at the device's pace with up to 3 ms of jitter; a hole delays all later ones.</summary>
    private static List<int> Run(double driftPpm, int holeFrames, double holeAt, double seconds = 20)
    {
        var detector = new UnderrunDetector(Frequency);
        var rng = new Random(3);
        var found = new List<int>();
        double period = 1024.0 / 48_000 * (1 + driftPpm * 1e-6);
        double shift = 0;
        for (int k = 0; k * period < seconds; k++)
        {
            double due = k * period;
            // Set once and then added to every later callback: 300 frames shift the rest by 6.25
            // ms, about twice the largest jitter.
            if (holeFrames > 0 && due >= holeAt && shift == 0) shift = holeFrames / 48_000.0;
            double at = due + shift + rng.NextDouble() * 0.003;
            int hole = detector.OnCallback((long)(at * Frequency), 1024);
            if (hole > 0) found.Add(hole);
        }
        return found;
    }

    /// <summary>
    /// Over 20 s a drift of 80 ppm adds up to 1.6 ms, or about 77 frames, which must not be taken
    /// for a hole.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(80)]
    [InlineData(-80)]
    public void Jitter_and_clock_drift_are_no_hole(double driftPpm) => Assert.Empty(Run(driftPpm, 0, 0));

    [Theory]
    [InlineData(300, 0)]
    [InlineData(300, 60)]
    [InlineData(2400, 0)]
    public void A_hole_is_found_once_with_its_length(int hole, double driftPpm)
    {
        var found = Run(driftPpm, hole, 7.3);
        Assert.Single(found);
        Assert.InRange(found[0], hole - 20, hole + 20);
    }
}
