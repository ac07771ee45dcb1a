namespace GrooveSquad.Engine.Tests.Audio;

/// <summary>
/// A pulling device as a sound server is one, on injected time: it drains its buffer at its own clock's pace and
/// asks for <see cref="Request"/> frames whenever what it holds falls to <see cref="Reserve"/>; each callback comes
/// a little after the ask (up to 2 ms), and the ones listed in <see cref="Late"/> (by callback number) that much
/// later. A callback later than the buffer covers leaves a hole of silence, which <see cref="Played"/> lists.
/// </summary>
internal sealed class SimulatedDevice
{
    public const long Frequency = 1_000_000; // microsecond ticks
    private const double Rate = 48_000;
    private const double StartDelay = 0.0005;

    public int Request { get; init; } = 480;
    public int Reserve { get; init; } = 900;
    public double DriftPpm { get; init; }
    public Dictionary<int, double> Late { get; init; } = [];

    /// <summary>Holes the device played, in frames.</summary>
    public List<int> Played { get; } = [];

    /// <summary>
    /// Runs the device for <paramref name="seconds"/>: <paramref name="callback"/> gets each callback's number, time
    /// in ticks and the frames of silence played just before it (0 when the device did not run dry).
    /// </summary>
    public void Run(double seconds, Action<int, long, int> callback)
    {
        var rng = new Random(3);
        double pace = Rate * (1 + DriftPpm * 1e-6);
        // The start: callbacks back to back until the buffer is full; the device drains from StartDelay on.
        double t = 0, level = 0;
        int k = 0;
        while (level < Reserve + Request)
        {
            callback(k++, (long)(t * Frequency), 0);
            level += Request;
            t += 0.0001;
        }
        t = Math.Max(t, StartDelay);
        while (t < seconds)
        {
            double ask = t + (level - Reserve) / pace;
            double delay = Late.TryGetValue(k, out var d) ? d : rng.NextDouble() * 0.002;
            t = ask + delay;
            level = Reserve - delay * pace;
            int hole = 0;
            if (level < 0)
            {
                hole = (int)Math.Round(-level);
                Played.Add(hole);
                level = 0;
            }
            callback(k++, (long)(t * Frequency), hole);
            level += Request;
        }
    }
}
