namespace GrooveSquad.Engine.Audio;

/// <summary>
/// Judges, from the times of a device's callbacks, when the device ran dry. A pulling device holds what it was
/// given in its own buffer (a sound server keeps tens of milliseconds) and asks for more before that runs out,
/// so a callback that comes late is not a hole: the device ran dry only when a callback comes later than
/// everything it still held could cover. What it holds is followed as the frames handed over less the real time
/// passed since the first callback, which found it empty. Should the level it settles at over the first second
/// lie below that, its lowest counts as empty (the device started late or drains unevenly). A level below empty
/// by more than the tolerance is a hole of that many frames; from then on the device is known to run that much
/// later. Slow drift between the device's clock and the system clock is followed, at most by what a crystal can
/// drift, so a late callback never moves the judgement by much. A hole's length is judged at most a few tens of
/// frames long (by the device's start after the first callback). Allocates nothing.
/// </summary>
public sealed class UnderrunDetector
{
    private const double WarmUpSeconds = 1;
    private const double SettleSeconds = 0.25;
    private const double DriftWindowSeconds = 1;
    // Crystals of sound cards keep within a few tens of ppm; this bounds the drift followed per window.
    private const double MaxDriftPpm = 200;

    private readonly long _frequency;
    private readonly double _toleranceFrames;
    private long _startTicks = -1;
    private long _delivered;
    private double _offset;          // frames added to the raw level so that the calibrated empty is 0
    private double _silence;         // frames of holes found so far: the device ran that much later
    private bool _calibrated;
    private double _warmUpMin = double.MaxValue;
    private double _settledLow;      // lowest calibrated level of the warm-up: where the device normally asks
    private long _windowStart;
    private double _windowMin = double.MaxValue;

    /// <param name="frequency">Ticks per second of the timestamps given to <see cref="OnCallback"/>.</param>
    /// <param name="toleranceFrames">How far below empty the level may seem before it counts as a hole (timer noise).</param>
    public UnderrunDetector(long frequency, double toleranceFrames = 48)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        ArgumentOutOfRangeException.ThrowIfNegative(toleranceFrames);
        _frequency = frequency;
        _toleranceFrames = toleranceFrames;
    }

    /// <summary>Frames the device is judged to hold at the last callback, before that callback's frames.</summary>
    public double Level { get; private set; }

    /// <summary>
    /// A callback at <paramref name="ticks"/> asks for <paramref name="frames"/> frames; returns the frames of
    /// silence the device played since the previous callback (0 when it did not run dry).
    /// </summary>
    public int OnCallback(long ticks, int frames)
    {
        if (_startTicks < 0)
        {
            _startTicks = ticks;
            _windowStart = ticks;
        }
        double elapsed = (double)(ticks - _startTicks) * AudioMixer.SampleRate / _frequency;
        double level = _delivered - elapsed + _silence + _offset;
        _delivered += frames;
        int hole = 0;

        if (!_calibrated)
        {
            // The start's first callbacks find the device empty, as it is before it plays; its settled level is
            // the one it keeps once it runs.
            if (level < _warmUpMin && ticks - _startTicks >= SettleSeconds * _frequency) _warmUpMin = level;
            if (ticks - _startTicks >= WarmUpSeconds * _frequency)
            {
                _calibrated = true;
                // A device that ran below the start's level was draining before the first callback's frames
                // arrived; that lowest point is its empty. One that never did held at least that much.
                if (_warmUpMin < 0) _offset = -_warmUpMin;
                _settledLow = Math.Max(0, _warmUpMin);
                level += _offset;
                _windowStart = ticks;
                _windowMin = double.MaxValue;
            }
            Level = level;
            return 0;
        }

        if (level < -_toleranceFrames)
        {
            hole = (int)Math.Round(-level);
            _silence += hole;
            level += hole;
        }
        Level = level;

        if (level < _windowMin) _windowMin = level;
        if (ticks - _windowStart >= DriftWindowSeconds * _frequency)
        {
            // The window's lowest level sits where the device normally asks; a slow change of it is drift.
            double windowFrames = (double)(ticks - _windowStart) * AudioMixer.SampleRate / _frequency;
            double step = MaxDriftPpm * 1e-6 * windowFrames;
            _offset += Math.Clamp(_settledLow - _windowMin, -step, step);
            _windowStart = ticks;
            _windowMin = double.MaxValue;
        }
        return hole;
    }
}
