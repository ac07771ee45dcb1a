using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>A timeline of one or more floats per key, interpolated along each key's curve.</summary>
public abstract class CurveTimeline : Timeline
{
    private readonly float[] _values;
    private readonly Curve[] _curves;
    private readonly int _stride;

    private protected CurveTimeline(float[] times, float[] values, Curve[] curves, int stride) : base(times)
    {
        _values = values; _curves = curves; _stride = stride;
    }

    /// <summary>The curve leading from key <paramref name="key"/> to the next one.</summary>
    public Curve GetCurve(int key) => _curves[key];
    public float GetValue(int key, int component) => _values[key * _stride + component];

    /// <summary>Writes the interpolated components at <paramref name="time"/> into <paramref name="result"/>.</summary>
    public void Evaluate(float time, Span<float> result)
    {
        int k = FindKey(time);
        if (k < 0) k = 0;
        int a = k * _stride;
        if (k >= _times.Length - 1)
        {
            for (int i = 0; i < _stride; i++) result[i] = _values[a + i];
            return;
        }
        float t0 = _times[k], t1 = _times[k + 1];
        float x = time <= t0 ? 0f : (time - t0) / (t1 - t0);
        float f = _curves[k].Evaluate(x);
        int b = a + _stride;
        for (int i = 0; i < _stride; i++) result[i] = _values[a + i] + (_values[b + i] - _values[a + i]) * f;
    }
}
