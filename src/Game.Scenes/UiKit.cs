using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Scenes;

/// <summary>The game's look in one place: palette, fonts, and helpers that build common UI pieces.</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromHex("#2D2250");
    /// <summary>A darker ink for labels on mid-tone faces, where neither ink nor cream reads well.</summary>
    public static readonly Color DeepInk = Color.FromHex("#17112E");
    public static readonly Color Cream = Color.FromHex("#FFF7E8");
    public static readonly Color SkyTop = Color.FromHex("#5B4BC4");
    // Deep enough for cream words to read on the lower half of the screen.
    public static readonly Color SkyBottom = Color.FromHex("#7556CC");
    public static readonly Color Coral = Color.FromHex("#FF7A6B");
    public static readonly Color Mint = Color.FromHex("#2CCB98");
    public static readonly Color Sun = Color.FromHex("#FFC94A");
    public static readonly Color Berry = Color.FromHex("#E0569B");

    /// <summary>
    /// The contrast ratio of two opaque colours by their relative luminance (1 to 21); words need 4.5 against what
    /// they stand on to read at a glance.
    /// </summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);

        static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>
    /// Ink or cream, whichever reads better on a face running from <paramref name="top"/> to <paramref name="bottom"/>;
    /// the deep ink where neither reads at 4.5:1 and it does.
    /// </summary>
    public static Color LabelOn(Color top, Color bottom)
    {
        float Worst(Color c) => Math.Min(Contrast(c, top), Contrast(c, bottom));
        var best = Worst(Ink) >= Worst(Cream) ? Ink : Cream;
        return Worst(best) < ReadableContrast && Worst(DeepInk) >= ReadableContrast ? DeepInk : best;
    }

    /// <summary>The contrast words are given against what they stand on, a little over the 4.5:1 they need.</summary>
    private const float ReadableContrast = 4.6f;

    public static Color LabelOn(Color fill) => LabelOn(fill, fill);

    /// <summary>
    /// A button face of <paramref name="fill"/> (lighter at the top) and its label colour; a fill on which neither
    /// ink nor cream reads at 4.5:1 is darkened a little until one does.
    /// </summary>
    public static (Color Top, Color Bottom, Color Label) ButtonFace(Color fill)
    {
        for (int i = 0; ; i++)
        {
            var top = Color.Lerp(fill, Color.White, 0.22f);
            var label = LabelOn(top, fill);
            if (Math.Min(Contrast(label, top), Contrast(label, fill)) >= ReadableContrast || i == 12) return (top, fill, label);
            fill = new Color(fill.R * 0.94f, fill.G * 0.94f, fill.B * 0.94f, fill.A);
        }
    }

    /// <summary>The current run's title and body fonts.</summary>
    public static Engine.UI.Font? TitleFont
    {
        get => Game.Boot.Services.GameServices.Current.Fonts.Title;
        set => Game.Boot.Services.GameServices.Current.Fonts.Title = value;
    }

    public static Engine.UI.Font? BodyFont
    {
        get => Game.Boot.Services.GameServices.Current.Fonts.Body;
        set => Game.Boot.Services.GameServices.Current.Fonts.Body = value;
    }

    /// <summary>Canvas units of the portrait reference: screens laid out for it fit any window taller than wide.</summary>
    public static readonly Vector2 PortraitReference = new(1080, 1920);

    /// <summary>
    /// A canvas that is never smaller than the 1920×1080 reference (1080×1920 in portrait) in either direction, so a
    /// layout made for the reference always fits inside the window; extra room goes to the window's longer side.
    /// </summary>
    public static Canvas MakeCanvas(string name, int order = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.MatchMode = ScreenMatchMode.Expand;
        scaler.PortraitReferenceResolution = PortraitReference;
        return canvas;
    }

    /// <summary>The screen's switch between its landscape and portrait placements (added on first use).</summary>
    public static OrientationLayout Orientation(GameObject screenRoot) =>
        screenRoot.GetComponent<OrientationLayout>() ?? screenRoot.AddComponent<OrientationLayout>();

    /// <summary>Gives <paramref name="go"/> a portrait placement; where it stands now is its landscape placement.</summary>
    public static void Portrait(GameObject screenRoot, GameObject go, Vector2 anchor, Vector2 position, Vector2? size = null, float scale = 1f) =>
        Orientation(screenRoot).Add(go.Rect, RectPlacement.At(anchor, position, size ?? go.Rect.SizeDelta, scale, go.Rect.Pivot));

    public static GameObject Child(GameObject parent, string name) => new(name, parent);

    public static GameObject Stretched(GameObject parent, string name)
    {
        var go = new GameObject(name, parent);
        go.Rect.Stretch();
        return go;
    }

    public static Image AddImage(GameObject go, Sprite? sprite, Color? tint = null, bool raycast = false)
    {
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = tint ?? Color.White;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Text AddText(GameObject go, string value, float size, Color color, Engine.UI.Font? font = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Font = font ?? BodyFont;
        t.Alignment = align;
        return t;
    }

    public static Sprite Gradient(string id, Color top, Color bottom) =>
        new(id, new Vector2(1920, 1080), ShapeKind.Rectangle) { Fill = top, GradientBottom = bottom };

    public static Sprite Pill(string id, Color fill, Color? bottom = null, float radius = 48, float outline = 6) =>
        new(id, new Vector2(400, 120), ShapeKind.RoundedRect) { Fill = fill, GradientBottom = bottom, CornerRadius = radius, Outline = Ink, OutlineWidth = outline };

    public static Sprite Disc(string id, Color fill, float outline = 6) =>
        new(id, new Vector2(120, 120), ShapeKind.Ellipse) { Fill = fill, Outline = Ink, OutlineWidth = outline };

    /// <summary>A dot of <paramref name="radius"/> (relative to the tile) centred in a pattern tile.</summary>
    public static Sprite DotTile(string id, Color color, float radius)
    {
        const int n = 32;
        var pos = new Vector2[n + 1];
        var col = new Color[n + 1];
        var idx = new int[n * 3];
        pos[0] = new Vector2(0.5f);
        col[0] = color;
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.PI * 2 / n;
            pos[i + 1] = new Vector2(0.5f + MathF.Cos(a) * radius, 0.5f + MathF.Sin(a) * radius);
            col[i + 1] = color;
            idx[i * 3] = 0; idx[i * 3 + 1] = i + 1; idx[i * 3 + 2] = (i + 1) % n + 1;
        }
        return new Sprite(id, new Vector2(96, 96), ShapeKind.Mesh) { Mesh = new VectorMesh(pos, col, idx) };
    }

    /// <summary>A text with a soft drop shadow drawn beneath it.</summary>
    public static Text ShadowedText(GameObject parent, string name, string value, float size, Color color, Engine.UI.Font? font, Vector2 shadowOffset)
    {
        var holder = Stretched(parent, name);
        var shadow = Stretched(holder, "Shadow");
        shadow.Rect.AnchoredPosition = shadowOffset;
        // A dark label gets a light shadow, so the two stay apart.
        // Headings are display type, large already and laid out around: they keep their size at every text size.
        AddText(shadow, value, size, color == Ink ? Cream.WithAlpha(0.55f) : Ink.WithAlpha(0.45f), font).ScalesWithTextSize = false;
        var main = Stretched(holder, "Label");
        var text = AddText(main, value, size, color, font);
        text.ScalesWithTextSize = false;
        return text;
    }

    /// <summary>A rounded, outlined button with a label; returns the button.</summary>
    public static Button MakeButton(GameObject parent, string name, string label, Color fill, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 52)
    {
        var go = new GameObject(name, parent);
        go.Rect.Place(anchor, position, size, new Vector2(0.5f));
        var (top, bottom, ink) = ButtonFace(fill);
        var shade = new Color(bottom.R * 0.72f, bottom.G * 0.72f, bottom.B * 0.72f);
        // A darker base under the face gives the button a friendly, pressable depth. The root carries an
        // invisible hit area so the whole button takes the press.
        AddImage(go, null, Color.Clear, raycast: true);
        var baseGo = Stretched(go, "Base");
        baseGo.Rect.AnchoredPosition = new Vector2(0, -10);
        AddImage(baseGo, Pill(name + "/base", shade, shade, size.Y / 2.4f));
        var faceGo = Stretched(go, "Face");
        var face = AddImage(faceGo, Pill(name + "/face", top, bottom, size.Y / 2.4f));
        var labelGo = Stretched(go, "Label");
        AddText(labelGo, label, fontSize, ink, TitleFont);
        var b = go.AddComponent<Button>();
        b.TargetGraphic = face;
        return b;
    }
}
