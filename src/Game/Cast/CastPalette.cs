using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Game.Cast;

/// <summary>How a figure is drawn: dancing, the muted stand-by picture, or a palette icon.</summary>
public enum CastLook { Dancing, StandBy, Icon, IconDisabled }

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

/// <summary>Every colour one figure uses, already in its theme and look.</summary>
public sealed class CastPalette
{
    private readonly CastLook _look;

    public CastPalette(CastDesign design, CastTheme theme, CastLook look)
    {
        _look = look;
        Night = theme.Night;
        var body = theme.Night ? Tone.Night(design.Body) : design.Body;
        var accent = design.Accent ?? Tone.Darker(design.Body, 0.7f);
        if (theme.Night) accent = Tone.Neon(accent);
        Body = T(body);
        Accent = T(accent);
        Glow = T(Tone.Neon(design.Body));
        Ink = T(Tone.Ink);
        var hsv = Tone.ToHsv(body);
        // Shading darkens towards the ink's violet so every colour shades the same friendly way.
        BodyShade = T(Tone.Mix(Tone.Darker(body, 0.78f), Tone.Ink, 0.12f));
        BodyBottom = T(Tone.Darker(body, 0.92f));
        Limb = T(Tone.Darker(body, 0.9f));
        Cheek = T(Color.FromHex(hsv.Y < 0.15f || hsv.X is > 300 or < 20 ? "#FF5D8F" : "#FF7BA0").WithAlpha(0.5f));
        White = T(Color.FromHex("#FFFFFF"));
        MouthInside = T(Color.FromHex("#5A1A3A"));
        Tongue = T(Color.FromHex("#FF6F91"));
        Metal = T(Color.FromHex("#C7CFDA"));
        Dark = T(Color.FromHex("#2E2A40"));
    }

    public bool Night { get; }
    public Color Body { get; }
    public Color BodyShade { get; }
    public Color BodyBottom { get; }
    public Color Limb { get; }
    public Color Accent { get; }
    public Color Glow { get; }
    public Color Ink { get; }
    public Color Cheek { get; }
    public Color White { get; }
    public Color MouthInside { get; }
    public Color Tongue { get; }
    public Color Metal { get; }
    public Color Dark { get; }

    /// <summary>Applies the look to any colour: the stand-by picture is a little washed out, a disabled icon grey.</summary>
    public Color T(Color c) => _look switch
    {
        CastLook.StandBy => Tone.Mix(Tone.Mix(c, Tone.Grey(c), 0.45f), Color.FromHex("#E8E4F0").WithAlpha(c.A), 0.12f),
        CastLook.IconDisabled => Tone.Mix(Tone.Grey(c), Color.FromHex("#C9C6D2").WithAlpha(c.A), 0.45f),
        _ => c,
    };

    /// <summary>An outlined, shaded shape in <paramref name="fill"/> (a colour of this palette, already toned).</summary>
    public Paint Shaded(Color fill, float outline = 0.06f) =>
        new(fill, Ink, outline, Tone.Darker(fill, 0.93f), Tone.Mix(Tone.Darker(fill, 0.76f), Ink, 0.12f), new Vector2(-0.04f, 0.04f), 0.9f);

    public Paint Flat(Color fill, float outline = 0.05f) => new(fill, Ink, outline);
}
