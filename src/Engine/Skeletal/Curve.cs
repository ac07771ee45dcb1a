namespace GrooveSquad.Engine.Skeletal;

/// <summary>
/// How a key moves towards the next one. A bezier runs from (0,0) to (1,1) with two control points, x being the
/// fraction of the time between the keys and y the fraction of the value change.
/// </summary>
public readonly record struct Curve(CurveType Type, float Cx1 = 0, float Cy1 = 0, float Cx2 = 1, float Cy2 = 1)
{
    public static readonly Curve Linear = new(CurveType.Linear);
    public static readonly Curve Stepped = new(CurveType.Stepped);

    /// <summary>A cubic bezier; both control x must lie in 0..1 so that time runs forward along the curve.</summary>
    public static Curve Bezier(float cx1, float cy1, float cx2, float cy2)
    {
        if (!(cx1 >= 0 && cx1 <= 1) || !(cx2 >= 0 && cx2 <= 1))
            throw new ArgumentOutOfRangeException(nameof(cx1), "bezier control x values must lie in 0..1");
        if (!float.IsFinite(cy1) || !float.IsFinite(cy2))
            throw new ArgumentOutOfRangeException(nameof(cy1), "bezier control y values must be finite");
        return new(CurveType.Bezier, cx1, cy1, cx2, cy2);
    }

    /// <summary>Value fraction at time fraction <paramref name="x"/> (0..1).</summary>
    public float Evaluate(float x)
    {
        switch (Type)
        {
            case CurveType.Stepped: return x >= 1f ? 1f : 0f;
            case CurveType.Linear: return x;
            default:
                if (x <= 0f) return 0f;
                if (x >= 1f) return 1f;
                float t = SolveT(x);
                return BezierAxis(t, Cy1, Cy2);
        }
    }

    private static float BezierAxis(float t, float p1, float p2)
    {
        float u = 1f - t;
        return 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t;
    }

    private static float BezierAxisSlope(float t, float p1, float p2)
    {
        float u = 1f - t;
        return 3f * u * u * p1 + 6f * u * t * (p2 - p1) + 3f * t * t * (1f - p2);
    }

    // x(t) is monotonic because both control x lie in 0..1: Newton converges fast from t = x, and bisection
    // takes over where the slope is flat.
    private float SolveT(float x)
    {
        float t = x;
        for (int i = 0; i < 8; i++)
        {
            float err = BezierAxis(t, Cx1, Cx2) - x;
            if (MathF.Abs(err) < 1e-6f) return t;
            float slope = BezierAxisSlope(t, Cx1, Cx2);
            if (MathF.Abs(slope) < 1e-6f) break;
            t -= err / slope;
            if (t < 0f || t > 1f) break;
        }
        float lo = 0f, hi = 1f;
        t = x;
        for (int i = 0; i < 40; i++)
        {
            float v = BezierAxis(t, Cx1, Cx2);
            if (MathF.Abs(v - x) < 1e-6f) break;
            if (v < x) lo = t; else hi = t;
            t = 0.5f * (lo + hi);
        }
        return t;
    }
}
