using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Scenes.UiKit;

namespace GrooveSquad.Scenes;

/// <summary>
/// Gamepad button glyphs drawn from shapes, in the three looks of <see cref="EPadStyle"/>: a face button as the
/// diamond of four with its own one filled, as a coloured lettered disc, or as a dark disc with its symbol; the
/// D-pad as a cross with the arm pressed; shoulders and Start as labelled pills.
/// </summary>
public static class PadGlyphs
{
    private static readonly Color Face = Color.FromHex("#3A3358"), Light = Color.FromHex("#CFC8E6");

    /// <summary>Width over height of a labelled pill (shoulders, Start).</summary>
    public const float Wide = 1.6f;

    /// <summary>A glyph of <paramref name="button"/>, <paramref name="side"/> units high, that follows the pad in use.</summary>
    public static PadGlyph Make(GameObject parent, string name, GamepadButton button, Vector2 position, float side, Vector2? anchor = null)
    {
        bool wide = button is GamepadButton.LeftShoulder or GamepadButton.RightShoulder or GamepadButton.Start or GamepadButton.Back;
        var go = Child(parent, name);
        go.Rect.Place(anchor ?? new Vector2(0.5f), position, new Vector2(wide ? side * Wide : side, side), anchor ?? new Vector2(0.5f));
        var glyph = go.AddComponent<PadGlyph>();
        glyph._button = button;
        foreach (EPadStyle style in Enum.GetValues<EPadStyle>()) glyph._sprites[(int)style] = Sprite(style, button);
        glyph._image = AddImage(go, glyph._sprites[0]);
        glyph._image.PreserveAspect = true;
        var letter = AddText(Stretched(go, "Letter"), "", side * (wide ? 0.42f : 0.56f), Cream, TitleFont);
        letter.BestFit = true;
        letter.MinFontSize = 8;
        // A heading-sized letter would not fit its disc at a larger text size; it is part of the picture.
        letter.ScalesWithTextSize = false;
        glyph._letter = letter;
        return glyph;
    }

    public static Sprite Sprite(EPadStyle style, GamepadButton button)
    {
        var s = new Shapes();
        switch (button)
        {
            case GamepadButton.DpadUp or GamepadButton.DpadDown or GamepadButton.DpadLeft or GamepadButton.DpadRight or GamepadButton.None:
                Dpad(s, button);
                break;
            case GamepadButton.A or GamepadButton.B or GamepadButton.X or GamepadButton.Y:
                FaceButton(s, style, button);
                break;
            default:
                // A pill; the label is the glyph's letter text.
                return new Sprite($"pad/{style}/{button}", new Vector2(100 * Wide, 100), ShapeKind.RoundedRect)
                {
                    Fill = Face, CornerRadius = 40, Outline = Ink, OutlineWidth = 6,
                };
        }
        return s.ToSprite($"pad/{style}/{button}", new Vector2(100));
    }

    /// <summary>The D-pad's cross with <paramref name="pressed"/> dark (none: every arm, for "move").</summary>
    private static void Dpad(Shapes s, GamepadButton pressed)
    {
        s.Polygon(Ink, new Vector2(0.33f, 0.02f), new Vector2(0.67f, 0.02f), new Vector2(0.67f, 0.98f), new Vector2(0.33f, 0.98f));
        s.Polygon(Ink, new Vector2(0.02f, 0.33f), new Vector2(0.98f, 0.33f), new Vector2(0.98f, 0.67f), new Vector2(0.02f, 0.67f));
        Color Arm(GamepadButton b) => pressed == GamepadButton.None || pressed == b ? Face : Light;
        s.Polygon(Arm(GamepadButton.DpadUp), new Vector2(0.38f, 0.07f), new Vector2(0.62f, 0.07f), new Vector2(0.62f, 0.45f), new Vector2(0.38f, 0.45f));
        s.Polygon(Arm(GamepadButton.DpadDown), new Vector2(0.38f, 0.55f), new Vector2(0.62f, 0.55f), new Vector2(0.62f, 0.93f), new Vector2(0.38f, 0.93f));
        s.Polygon(Arm(GamepadButton.DpadLeft), new Vector2(0.07f, 0.38f), new Vector2(0.45f, 0.38f), new Vector2(0.45f, 0.62f), new Vector2(0.07f, 0.62f));
        s.Polygon(Arm(GamepadButton.DpadRight), new Vector2(0.55f, 0.38f), new Vector2(0.93f, 0.38f), new Vector2(0.93f, 0.62f), new Vector2(0.55f, 0.62f));
        s.Circle(new Vector2(0.5f), 0.07f, Face);
    }

    private static void FaceButton(Shapes s, EPadStyle style, GamepadButton button)
    {
        var c = new Vector2(0.5f);
        switch (style)
        {
            case EPadStyle.Xbox:
                // The letter is the glyph's text; the disc carries the button's usual colour as well.
                s.Circle(c, 0.49f, Ink, 36);
                s.Circle(c, 0.43f, button switch
                {
                    GamepadButton.A => Color.FromHex("#2E8B3E"),
                    GamepadButton.B => Color.FromHex("#C0392B"),
                    GamepadButton.X => Color.FromHex("#2E64C0"),
                    _ => Color.FromHex("#B8860B"),
                }, 36);
                break;
            case EPadStyle.PlayStation:
                s.Circle(c, 0.49f, Ink, 36);
                s.Circle(c, 0.43f, Face, 36);
                switch (button)
                {
                    case GamepadButton.A:
                        s.Capsule(new Vector2(0.3f, 0.3f), new Vector2(0.7f, 0.7f), 0.08f, Cream);
                        s.Capsule(new Vector2(0.3f, 0.7f), new Vector2(0.7f, 0.3f), 0.08f, Cream);
                        break;
                    case GamepadButton.B:
                        s.Arc(c, 0.21f, 0.08f, 0, 360, Cream, 28);
                        break;
                    case GamepadButton.X:
                        s.Capsule(new Vector2(0.3f, 0.3f), new Vector2(0.7f, 0.3f), 0.07f, Cream);
                        s.Capsule(new Vector2(0.7f, 0.3f), new Vector2(0.7f, 0.7f), 0.07f, Cream);
                        s.Capsule(new Vector2(0.7f, 0.7f), new Vector2(0.3f, 0.7f), 0.07f, Cream);
                        s.Capsule(new Vector2(0.3f, 0.7f), new Vector2(0.3f, 0.3f), 0.07f, Cream);
                        break;
                    default:
                        s.Capsule(new Vector2(0.5f, 0.27f), new Vector2(0.73f, 0.67f), 0.07f, Cream);
                        s.Capsule(new Vector2(0.73f, 0.67f), new Vector2(0.27f, 0.67f), 0.07f, Cream);
                        s.Capsule(new Vector2(0.27f, 0.67f), new Vector2(0.5f, 0.27f), 0.07f, Cream);
                        break;
                }
                break;
            default:
                // Where the button sits among the four is the glyph.
                var at = new Dictionary<GamepadButton, Vector2>
                {
                    [GamepadButton.Y] = new(0.5f, 0.18f), [GamepadButton.A] = new(0.5f, 0.82f),
                    [GamepadButton.X] = new(0.18f, 0.5f), [GamepadButton.B] = new(0.82f, 0.5f),
                };
                foreach (var (b, p) in at)
                {
                    s.Circle(p, 0.17f, Ink, 24);
                    s.Circle(p, 0.12f, b == button ? Face : Light, 24);
                }
                break;
        }
    }
}
