using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Game.Cast;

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
