namespace GrooveSquad.Engine.Audio;

/// <summary>
/// Finds holes in a device's output from the times of its callbacks: real time that passed beyond the frames
/// handed over, once the callbacks' own jitter is taken out. The lowest lag of each window of callbacks is
/// compared with the settled lag; a rise past the threshold that holds for a whole window is a hole of that many
/// frames. Slow drift between the device clock and the system clock is followed, not reported. Allocates nothing.
/// </summary>
public sealed class UnderrunDetector
{
    private const double WarmUpSeconds = 1;
    private readonly long _frequency;
    private readonly double _windowSeconds;
    private readonly double _thresholdFrames;
    private long _startTicks = -1;
    private long _delivered;
    private long _windowStart;
    private double _windowMin = double.MaxValue;
    private double _baseline = double.NaN;

    /// <param name="frequency">Ticks per second of the timestamps given to <see cref="OnCallback"/>.</param>
    /// <param name="windowSeconds">Callbacks are judged in windows this long.</param>
    /// <param name="thresholdFrames">The smallest rise of the lag that counts as a hole.</param>
    public UnderrunDetector(long frequency, double windowSeconds = 0.25, double thresholdFrames = 96)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        _frequency = frequency;
        _windowSeconds = windowSeconds;
        _thresholdFrames = thresholdFrames;
    }

    /// <summary>
    /// A callback at <paramref name="ticks"/> asks for <paramref name="frames"/> frames; returns the frames of a
    /// hole found (0 when there is none), to be skipped before rendering.
    /// </summary>
    public int OnCallback(long ticks, int frames)
    {
        if (_startTicks < 0)
        {
            _startTicks = ticks;
            _windowStart = ticks;
        }
        double lag = (double)(ticks - _startTicks) * AudioMixer.SampleRate / _frequency - _delivered;
        _delivered += frames;
        if (lag < _windowMin) _windowMin = lag;
        if (ticks - _windowStart < _windowSeconds * _frequency) return 0;

        double low = _windowMin;
        _windowMin = double.MaxValue;
        _windowStart = ticks;
        // A device settles its buffering over its first second; the lag it then runs at is the baseline.
        if (ticks - _startTicks < WarmUpSeconds * _frequency) return 0;
        if (double.IsNaN(_baseline) || low < _baseline)
        {
            _baseline = low;
            return 0;
        }
        double rise = low - _baseline;
        if (rise < _thresholdFrames)
        {
            _baseline += rise * 0.1;
            return 0;
        }
        // The device played that much silence; from now on it runs that much further ahead of what it was given.
        int hole = (int)Math.Round(rise);
        _baseline = low;
        return hole;
    }
}
