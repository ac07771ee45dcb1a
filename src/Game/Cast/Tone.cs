using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Game.Cast;

/// <summary>Colour work for the cast: shading, the night remix and the muted and greyed looks.</summary>
public static class Tone
{
    public static readonly Color Ink = Color.FromHex("#2D2250");

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);
    public static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    public static Color Lighter(Color c, float t) => Color.Lerp(c, Color.White.WithAlpha(c.A), t);

    public static Vector3 ToHsv(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
        float h = 0;
        if (d > 1e-5f)
        {
            if (max == c.R) h = (c.G - c.B) / d % 6;
            else if (max == c.G) h = (c.B - c.R) / d + 2;
            else h = (c.R - c.G) / d + 4;
            h *= 60;
            if (h < 0) h += 360;
        }
        return new Vector3(h, max <= 0 ? 0 : d / max, max);
    }

    public static Color FromHsv(float h, float s, float v, float a = 1)
    {
        h = (h % 360 + 360) % 360;
        float c = v * s, x = c * (1 - MathF.Abs(h / 60 % 2 - 1)), m = v - c;
        var (r, g, b) = (int)(h / 60) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m, a);
    }

    public static Color Grey(Color c)
    {
        float l = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        return new Color(l, l, l, c.A);
    }

    /// <summary>The night remix of a day colour: deeper and more saturated; near-greys lean to a cool lilac.</summary>
    public static Color Night(Color c)
    {
        var hsv = ToHsv(c);
        if (hsv.Y < 0.15f) return FromHsv(250, hsv.Y * 0.6f + 0.06f, hsv.Z * 0.9f, c.A);
        return FromHsv(hsv.X, MathF.Min(1, hsv.Y * 1.1f + 0.1f), hsv.Z * 0.82f, c.A);
    }

    /// <summary>A glowing accent of the same hue; greys glow cyan.</summary>
    public static Color Neon(Color c)
    {
        var hsv = ToHsv(c);
        return hsv.Y < 0.15f ? Color.FromHex("#5CF2FF") : FromHsv(hsv.X, 0.62f, 1);
    }
}
