namespace GrooveSquad.Engine.Audio;

/// <summary>
/// What a pulling device's callback does, apart from the device: judges from the callback's time whether the
/// device ran dry (see <see cref="UnderrunDetector"/>) and reports such a hole, learns how many frames the device
/// asks for at once once it runs steadily, and renders exactly the frames asked for. Used on the device's thread;
/// allocates nothing.
/// </summary>
public sealed class DeviceFeed
{
    private readonly AudioRenderCallback _render;
    private readonly Action<int>? _underrun;
    private readonly Action<int>? _requestGrew;
    private readonly UnderrunDetector _detector;
    private readonly long _burstGapTicks;
    private readonly long _learnFrom;
    private readonly long _learnUntil;
    private long _firstTicks = long.MinValue;
    private long _lastTicks = long.MinValue;
    private long _burstStart;
    private int _burst;
    private int _largestRequest;

    /// <param name="render">Renders the frames the device asked for.</param>
    /// <param name="underrun">Called with the frames of a hole, before the render that follows it.</param>
    /// <param name="requestGrew">Called with <see cref="LargestRequest"/> whenever it grows.</param>
    /// <param name="frequency">Ticks per second of the times given to <see cref="Fill"/>.</param>
    public DeviceFeed(AudioRenderCallback render, Action<int>? underrun, Action<int>? requestGrew, long frequency)
    {
        ArgumentNullException.ThrowIfNull(render);
        _render = render;
        _underrun = underrun;
        _requestGrew = requestGrew;
        _detector = new UnderrunDetector(frequency);
        // A device pass that its library splits into several callbacks makes them back to back.
        _burstGapTicks = frequency * 3 / 2000;
        // The start fills the whole buffer, and a pass after a stall refills what drained: neither is what the
        // device asks for as it runs, which the second after the start shows.
        _learnFrom = frequency / 4;
        _learnUntil = frequency * 5 / 4;
    }

    /// <summary>
    /// Most frames the device took in one pass (back-to-back callbacks count as one) in the second after its start
    /// settled, or in the first pass after that if none came then; 0 until known.
    /// </summary>
    public int LargestRequest => Volatile.Read(ref _largestRequest);

    /// <summary>The device asks, at <paramref name="ticks"/>, for <paramref name="interleavedStereo"/> to be filled.</summary>
    public void Fill(Span<float> interleavedStereo, long ticks)
    {
        int frames = interleavedStereo.Length / 2;
        int hole = _detector.OnCallback(ticks, frames);
        if (hole > 0) _underrun?.Invoke(hole);

        if (_firstTicks == long.MinValue) _firstTicks = ticks;
        if (_lastTicks != long.MinValue && ticks - _lastTicks < _burstGapTicks) _burst += frames;
        else
        {
            _burst = frames;
            _burstStart = ticks - _firstTicks;
        }
        _lastTicks = ticks;
        bool learning = _burstStart >= _learnFrom && (_burstStart < _learnUntil || _largestRequest == 0);
        if (learning && _burst > _largestRequest)
        {
            Volatile.Write(ref _largestRequest, _burst);
            _requestGrew?.Invoke(_burst);
        }
        _render(interleavedStereo);
    }
}
