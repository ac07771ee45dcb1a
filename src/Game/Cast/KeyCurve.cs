/*
 * Pairs a curve's JSON text with its built form, so that both outputs can be fed from one value,
 * with the usual easings ready made.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Skeletal;

namespace GrooveSquad.Game.Cast;

/// <summary>A key's way to the next key, as written and as built.</summary>
public sealed record KeyCurve(string? Json, Curve Curve)
{
    /// <summary>
    /// Linear has null text where the others carry a JSON value.
    /// </summary>
    public static readonly KeyCurve Linear = new(null, Curve.Linear);
    public static readonly KeyCurve Stepped = new("\"stepped\"", Curve.Stepped);
    public static readonly KeyCurve EaseInOut = Bezier(0.42f, 0, 0.58f, 1);
    public static readonly KeyCurve EaseOut = Bezier(0.25f, 0.8f, 0.45f, 1);
    public static readonly KeyCurve EaseIn = Bezier(0.55f, 0, 0.8f, 0.4f);

    /// <summary>
    /// EaseInOut, for example, gets the text "[0.42, 0, 0.58, 1]".
    /// </summary>
    public static KeyCurve Bezier(float a, float b, float c, float d) =>
        new($"[{SkeletonWriter.Num(a)}, {SkeletonWriter.Num(b)}, {SkeletonWriter.Num(c)}, {SkeletonWriter.Num(d)}]", Curve.Bezier(a, b, c, d));
}
