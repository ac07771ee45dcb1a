using System.Globalization;
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.Platform.Ads;

/// <summary>
/// The pictures of the local test network, drawn by the game on a canvas of their own above everything else.
/// Every view carries a "Test Ad" badge, so nobody mistakes one for a real advertisement.
/// </summary>
public static class TestAdViews
{
    public const string Badge = "Test Ad";

    /// <summary>Above the game's own canvases and popups.</summary>
    public const int SortingOrder = 1000;

    /// <summary>Full-screen ads: above the other views and the collapsible slot's close button (<see cref="SortingOrder"/> + 1).</summary>
    public const int FullScreenSortingOrder = 1010;

    /// <summary>Canvas units of a banner strip's height (the width is the window's).</summary>
    public const float BannerHeight = 140f;

    /// <summary>Canvas units of a medium rectangle.</summary>
    public static readonly Vector2 MrecSize = new(480, 400);

    /// <summary>The font of the views' texts; the engine's built-in one when empty.</summary>
    public static Font? Font
    {
        get => Boot.Services.GameServices.Current.Fonts.Ads;
        set => Boot.Services.GameServices.Current.Fonts.Ads = value;
    }

    public static readonly Color Backdrop = Color.FromHex("#101322");
    public static readonly Color Card = Color.FromHex("#F4F6FB");
    public static readonly Color BadgeColor = Color.FromHex("#FFD400");
    public static readonly Color Ink = Color.FromHex("#1B1F33");
    /// <summary>Secondary copy on the pale card: still well over 4.5:1 against it.</summary>
    public static readonly Color InkSoft = Color.FromHex("#3A4060");
    // Deep enough for white words on it.
    public static readonly Color Accent = Color.FromHex("#1565C0");
    public static readonly Color Reward = Color.FromHex("#43A047");

    internal static GameObject Child(GameObject parent, string name) => new(name, parent);

    /// <summary>A plain or rounded area of <paramref name="color"/>; the colour is the picture's, so a button's tint leaves it.</summary>
    internal static Image Fill(GameObject go, Color color, bool raycast = false, float radius = 0)
    {
        var img = go.AddComponent<Image>();
        string id = $"testad/{(radius > 0 ? "rounded" + radius.ToString("0", CultureInfo.InvariantCulture) : "solid")}/{color}";
        img.Sprite = radius > 0
            ? new Sprite(id, new Vector2(200, 200), ShapeKind.RoundedRect) { Fill = color, CornerRadius = radius }
            : Sprite.Solid(id, color);
        img.RaycastTarget = raycast;
        return img;
    }

    internal static Text Label(GameObject parent, string name, string value, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = Child(parent, name);
        go.Rect.Stretch();
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Font = Font;
        t.Alignment = align;
        return t;
    }

    /// <summary>The yellow "Test Ad" badge in a view's top-left corner.</summary>
    internal static void AddBadge(GameObject parent, float scale = 1f)
    {
        var badge = Child(parent, "TestAdBadge");
        badge.Rect.Place(new Vector2(0, 1), new Vector2(20 * scale, -20 * scale), new Vector2(150, 48) * scale, new Vector2(0, 1));
        Fill(badge, BadgeColor, radius: 12 * scale);
        Label(badge, "Text", Badge, 30 * scale, Ink);
    }

    internal static Button MakeButton(GameObject parent, string name, string label, Color fill, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        var go = Child(parent, name);
        go.Rect.Place(anchor, position, size, new Vector2(0.5f));
        var face = Fill(go, fill, raycast: true, radius: size.Y / 2.2f);
        Label(go, "Label", label, fontSize, Color.White);
        var b = go.AddComponent<Button>();
        b.TargetGraphic = face;
        return b;
    }

    /// <summary>The anchor and pivot of a named position.</summary>
    public static Vector2 AnchorOf(AdViewPosition position) => position switch
    {
        AdViewPosition.TopCenter => new Vector2(0.5f, 1f),
        AdViewPosition.TopLeft => new Vector2(0f, 1f),
        AdViewPosition.TopRight => new Vector2(1f, 1f),
        AdViewPosition.Centered => new Vector2(0.5f, 0.5f),
        AdViewPosition.CenterLeft => new Vector2(0f, 0.5f),
        AdViewPosition.CenterRight => new Vector2(1f, 0.5f),
        AdViewPosition.BottomLeft => new Vector2(0f, 0f),
        AdViewPosition.BottomRight => new Vector2(1f, 0f),
        _ => new Vector2(0.5f, 0f),
    };

    /// <summary>A small vector picture made for a test native ad: an icon or the ad-choices mark.</summary>
    internal static Sprite NativeIcon(int variant)
    {
        Color[] colors = [Color.FromHex("#FF7043"), Color.FromHex("#7E57C2"), Color.FromHex("#26A69A"), Color.FromHex("#EC407A")];
        return new Sprite("testad/icon" + variant.ToString(CultureInfo.InvariantCulture), new Vector2(256, 256), ShapeKind.RoundedRect)
        {
            Fill = colors[Math.Abs(variant) % colors.Length],
            GradientBottom = Ink,
            CornerRadius = 48,
        };
    }

    /// <summary>The made-up products the test creatives advertise: a name, a line about it, and its call to action.</summary>
    internal static readonly (string Headline, string Line, string Action)[] Creatives =
    [
        ("Loop Garden", "Grow a song from one beat. Free to try.", "Install"),
        ("Tempo Town", "A city that dances to your rhythm.", "Play now"),
        ("Rhythm Lab", "Tap, loop, repeat: a pocket studio.", "Get it"),
        ("Beat Builder", "Stack drums and bass in seconds.", "Install"),
    ];

    /// <summary>The creative a view of <paramref name="unit"/> shows (the same one for the same unit).</summary>
    internal static int CreativeOf(string unit)
    {
        int h = 17;
        foreach (char c in unit) h = unchecked(h * 31 + c);
        return (h & int.MaxValue) % Creatives.Length;
    }

    private static readonly (string Top, string Bottom, string Shape)[] Palettes =
    [
        ("#FF8A65", "#D84315", "#FFE082"), ("#9575CD", "#4527A0", "#80DEEA"),
        ("#4DB6AC", "#00695C", "#FFF59D"), ("#F06292", "#AD1457", "#B3E5FC"),
    ];

    /// <summary>
    /// The creative's picture, drawn with shapes of our own: a gradient ground, a big disc, a ring and a music note.
    /// It fills <paramref name="parent"/> and takes no touches of its own.
    /// </summary>
    internal static void Picture(GameObject parent, int variant, float radius)
    {
        var (top, bottom, shape) = Palettes[Math.Abs(variant) % Palettes.Length];
        string key = "testad/pic" + variant.ToString(CultureInfo.InvariantCulture);
        var ground = Child(parent, "Picture");
        ground.Rect.Stretch();
        var img = ground.AddComponent<Image>();
        img.Sprite = new Sprite(key, new Vector2(400, 300), ShapeKind.RoundedRect)
        {
            Fill = Color.FromHex(top), GradientBottom = Color.FromHex(bottom), CornerRadius = radius,
        };
        img.RaycastTarget = false;
        var light = Color.FromHex(shape);
        Shape(ground, "Disc", new Sprite(key + "/disc", new Vector2(100, 100), ShapeKind.Ellipse) { Fill = light.WithAlpha(0.85f) },
            new Vector2(0.72f, 0.62f), new Vector2(0.42f, 0.56f));
        Shape(ground, "Ring", new Sprite(key + "/ring", new Vector2(100, 100), ShapeKind.Ring) { Fill = Color.White.WithAlpha(0.7f), RingThickness = 0.16f },
            new Vector2(0.2f, 0.3f), new Vector2(0.26f, 0.34f));
        // A quaver: its head, its stem and its flag.
        Shape(ground, "NoteHead", new Sprite(key + "/head", new Vector2(100, 80), ShapeKind.Ellipse) { Fill = Ink },
            new Vector2(0.42f, 0.32f), new Vector2(0.16f, 0.18f));
        Shape(ground, "NoteStem", Sprite.Solid(key + "/stem", Ink), new Vector2(0.49f, 0.55f), new Vector2(0.025f, 0.44f));
        Shape(ground, "NoteFlag", new Sprite(key + "/flag", new Vector2(100, 60), ShapeKind.RoundedRect) { Fill = Ink, CornerRadius = 20 },
            new Vector2(0.55f, 0.72f), new Vector2(0.12f, 0.08f));
    }

    // A shape centred at a fraction of its parent, sized as a fraction of it.
    private static void Shape(GameObject parent, string name, Sprite sprite, Vector2 at, Vector2 size)
    {
        var go = Child(parent, name);
        go.Rect.Set(at - size / 2, at + size / 2, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.RaycastTarget = false;
        // Round shapes stay round in any box; the stem and the flag take the box they are given.
        img.PreserveAspect = sprite.Kind is ShapeKind.Ellipse or ShapeKind.Ring;
    }

    internal static Sprite AdChoicesMark() =>
        new("testad/adchoices", new Vector2(64, 64), ShapeKind.Ring) { Fill = Accent, RingThickness = 0.3f };
}
