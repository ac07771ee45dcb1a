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
    public static Font? Font { get; set; }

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

/// <summary>A full-screen test ad on screen: close button after a delay, and for a rewarded ad a watch timer.</summary>
public sealed class TestFullScreenView : Component
{
    internal Button? _btnClose;
    internal Button? _btnAction;
    internal Text? _txtTimer;
    internal Image? _progress;
    internal double _shownAt;
    internal double _closeDelay;
    internal double _rewardLength;
    internal bool _rewarded;
    internal bool _earned;
    internal Action? _onClose, _onClick, _onEarned;

    /// <summary>Which format this is.</summary>
    public AdFormat Format { get; internal set; }

    /// <summary>The ad can be closed now (the close button is up).</summary>
    public bool CanClose => _btnClose != null && _btnClose.gameObject.ActiveSelf;

    /// <summary>A rewarded ad that has run to its end.</summary>
    public bool Earned => _earned;

    internal static TestFullScreenView Build(GameObject canvas, AdFormat format, string unitId, double closeDelay, double rewardLength)
    {
        string title = format switch
        {
            AdFormat.Rewarded => "Rewarded video",
            AdFormat.AppOpen => "App open",
            _ => "Interstitial",
        };
        var root = TestAdViews.Child(canvas, "TestAd " + title);
        root.Rect.Stretch();
        // Takes every touch, so nothing of the game below can be pressed.
        TestAdViews.Fill(root, TestAdViews.Backdrop, raycast: true);

        var card = TestAdViews.Child(root, "Card");
        card.Rect.Place(new Vector2(0.5f), new Vector2(0, 20), new Vector2(1100, 720));
        TestAdViews.Fill(card, TestAdViews.Card, radius: 40);

        // The creative: its picture on the left; its name, its line and what kind of ad this is on the right.
        int creative = TestAdViews.CreativeOf(unitId);
        var (headline, line, _) = TestAdViews.Creatives[creative];
        var art = TestAdViews.Child(card, "Art");
        art.Rect.Place(new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(420, 420), new Vector2(0f, 0.5f));
        TestAdViews.Picture(art, creative, 32);
        TestAdViews.AddBadge(card, 1.4f);

        var head = TestAdViews.Child(card, "Title");
        head.Rect.Place(new Vector2(0f, 1f), new Vector2(500, -120), new Vector2(560, 96), new Vector2(0f, 0.5f));
        TestAdViews.Label(head, "Text", headline, 72, TestAdViews.Ink, TextAnchor.MiddleLeft);

        var sub = TestAdViews.Child(card, "Body");
        sub.Rect.Place(new Vector2(0f, 1f), new Vector2(500, -235), new Vector2(560, 120), new Vector2(0f, 0.5f));
        TestAdViews.Label(sub, "Text", line + "\n" + title + " · a test advertisement: nothing is sold.", 32, TestAdViews.InkSoft, TextAnchor.MiddleLeft).BestFit = true;

        var unit = TestAdViews.Child(card, "Unit");
        unit.Rect.Place(new Vector2(0f, 1f), new Vector2(500, -330), new Vector2(560, 40), new Vector2(0f, 0.5f));
        TestAdViews.Label(unit, "Text", "Ad unit " + unitId, 26, TestAdViews.InkSoft, TextAnchor.MiddleLeft);

        var view = root.AddComponent<TestFullScreenView>();
        view.Format = format;
        view._rewarded = format == AdFormat.Rewarded;
        view._closeDelay = closeDelay;
        view._rewardLength = rewardLength;
        view._shownAt = Time.UnscaledElapsed;

        view._btnAction = TestAdViews.MakeButton(card, "BtnLearnMore", "Learn more", TestAdViews.Accent, new Vector2(1f, 0f), new Vector2(-300, 200), new Vector2(520, 120), 52);
        view._btnAction.OnClick.AddListener(() => view._onClick?.Invoke());

        var timer = TestAdViews.Child(card, "Timer");
        timer.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(1000, 56));
        view._txtTimer = TestAdViews.Label(timer, "Text", "", 38, TestAdViews.Ink);
        if (view._rewarded)
        {
            var bar = TestAdViews.Child(root, "Progress");
            bar.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(1100, 18));
            TestAdViews.Fill(bar, Color.White.WithAlpha(0.2f));
            var fill = TestAdViews.Child(bar, "Fill");
            fill.Rect.Stretch();
            view._progress = TestAdViews.Fill(fill, TestAdViews.Reward);
            view._progress.Type = ImageType.Filled;
            view._progress.FillMethod = FillMethod.Horizontal;
            view._progress.FillAmount = 0f;
        }

        view._btnClose = TestAdViews.MakeButton(root, "BtnClose", "×", Color.FromHex("#37474F"), new Vector2(1f, 1f), new Vector2(-90, -90), new Vector2(110, 110), 72);
        view._btnClose.OnClick.AddListener(() => view._onClose?.Invoke());
        view._btnClose.gameObject.SetActive(closeDelay <= 0);
        view.Refresh();
        return view;
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        double shown = Time.UnscaledElapsed - _shownAt;
        if (_btnClose != null && !_btnClose.gameObject.ActiveSelf && shown >= _closeDelay - 1e-9) _btnClose.gameObject.SetActive(true);
        if (_txtTimer == null) return;
        if (!_rewarded)
        {
            int left = CanClose ? -1 : (int)Math.Ceiling(_closeDelay - shown);
            if (left != _shownCount) _txtTimer.Value = left < 0 ? "" : $"You can close this ad in {left.ToString(CultureInfo.InvariantCulture)} s";
            _shownCount = left;
            return;
        }
        if (_progress != null) _progress.FillAmount = (float)Math.Clamp(shown / _rewardLength, 0, 1);
        if (!_earned && shown >= _rewardLength - 1e-9)
        {
            _earned = true;
            _onEarned?.Invoke();
        }
        // The count's text is made again only when its number changes, not every frame the ad is up.
        int count = _earned ? -1 : (int)Math.Ceiling(_rewardLength - shown);
        if (count != _shownCount)
            _txtTimer.Value = count < 0 ? "Reward earned! Close the ad to collect it."
                : $"Reward in {count.ToString(CultureInfo.InvariantCulture)} s (closing now gives nothing)";
        _shownCount = count;
    }

    // The number the timer text shows now (−1: none); int.MinValue before the first refresh.
    private int _shownCount = int.MinValue;

    /// <summary>What a press of the close button does (tests and the keyboard use it too).</summary>
    public void ClickClose()
    {
        if (CanClose) _onClose?.Invoke();
    }

    /// <summary>What a press on the ad does: it is reported as a click and opens nothing.</summary>
    public void ClickAd() => _onClick?.Invoke();
}

/// <summary>A banner strip or a medium rectangle of the test network.</summary>
public sealed class TestAdViewBox : Component
{
    internal Action? _onClick;
    internal Action? _onCollapse;
    internal GameObject? _collapseButton;

    public AdFormat Format { get; internal set; }
    public bool Collapsed { get; private set; }

    internal static TestAdViewBox Build(GameObject canvas, AdFormat format, string unitId, bool collapsible)
    {
        var root = TestAdViews.Child(canvas, (format == AdFormat.Banner ? "TestBanner " : "TestMrec ") + unitId);
        var view = root.AddComponent<TestAdViewBox>();
        view.Format = format;
        // An ink frame with the pale card inside it.
        TestAdViews.Fill(root, TestAdViews.Ink, raycast: true);
        var face = TestAdViews.Child(root, "Face");
        face.Rect.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-8, -8));
        TestAdViews.Fill(face, TestAdViews.Card);
        int creative = TestAdViews.CreativeOf(unitId);
        var (headline, line, action) = TestAdViews.Creatives[creative];
        if (format == AdFormat.Banner) BuildStrip(root, creative, headline, line, action);
        else BuildRectangle(root, creative, headline, line, action);
        var tap = root.AddComponent<Button>();
        tap.PressedScale = 1f;
        tap.OnClick.AddListener(() => view._onClick?.Invoke());
        if (collapsible)
        {
            var b = TestAdViews.MakeButton(root, "BtnCollapse", "⌄", TestAdViews.Ink, new Vector2(1f, 1f), new Vector2(-50, -40), new Vector2(70, 56), 44);
            b.OnClick.AddListener(() => view.Collapse());
            view._collapseButton = b.gameObject;
        }
        return view;
    }

    // A banner strip: the picture with its badge on the left, the headline and its line, the call to action on the right.
    private static void BuildStrip(GameObject root, int creative, string headline, string line, string action)
    {
        var pic = TestAdViews.Child(root, "Art");
        pic.Rect.Place(new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(150, 110), new Vector2(0f, 0.5f));
        TestAdViews.Picture(pic, creative, 18);
        TestAdViews.AddBadge(pic, 0.5f);
        var text = TestAdViews.Child(root, "Copy");
        text.Rect.Set(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0.5f), new Vector2(196, 0), new Vector2(-196 - 330, -24));
        var head = TestAdViews.Child(text, "Headline");
        head.Rect.Set(new Vector2(0f, 0.5f), new Vector2(1f, 1f), new Vector2(0f, 0f), Vector2.Zero, Vector2.Zero);
        TestAdViews.Label(head, "Text", headline, 40, TestAdViews.Ink, TextAnchor.LowerLeft);
        var sub = TestAdViews.Child(text, "Line");
        sub.Rect.Set(new Vector2(0f, 0f), new Vector2(1f, 0.5f), new Vector2(0f, 1f), new Vector2(0, -4), Vector2.Zero);
        TestAdViews.Label(sub, "Text", line, 26, TestAdViews.InkSoft, TextAnchor.UpperLeft).BestFit = true;
        TestAdViews.MakeButton(root, "BtnAction", action, TestAdViews.Accent, new Vector2(1f, 0.5f), new Vector2(-170, 0), new Vector2(280, 88), 38);
    }

    // A medium rectangle: the picture over the top half (badge and ad-choices mark on it), headline, line, call to action.
    private static void BuildRectangle(GameObject root, int creative, string headline, string line, string action)
    {
        var pic = TestAdViews.Child(root, "Art");
        pic.Rect.Set(new Vector2(0f, 0.45f), new Vector2(1f, 1f), new Vector2(0.5f), Vector2.Zero, new Vector2(-24, -24));
        TestAdViews.Picture(pic, creative, 16);
        TestAdViews.AddBadge(root, 0.8f);
        var mark = TestAdViews.Child(root, "AdChoices");
        mark.Rect.Place(new Vector2(1f, 1f), new Vector2(-24, -24), new Vector2(36, 36), new Vector2(1f, 1f));
        var img = mark.AddComponent<Image>();
        img.Sprite = TestAdViews.AdChoicesMark();
        img.RaycastTarget = false;
        var head = TestAdViews.Child(root, "Headline");
        head.Rect.Place(new Vector2(0.5f, 0.45f), new Vector2(0, -34), new Vector2(440, 48));
        TestAdViews.Label(head, "Text", headline, 38, TestAdViews.Ink);
        var sub = TestAdViews.Child(root, "Line");
        sub.Rect.Place(new Vector2(0.5f, 0.45f), new Vector2(0, -76), new Vector2(440, 36));
        TestAdViews.Label(sub, "Text", line, 24, TestAdViews.InkSoft).BestFit = true;
        TestAdViews.MakeButton(root, "BtnAction", action, TestAdViews.Accent, new Vector2(0.5f, 0f), new Vector2(0, 44), new Vector2(300, 64), 32);
    }

    /// <summary>A collapsible banner folds from its large size to a strip.</summary>
    public void Collapse()
    {
        if (Collapsed || _collapseButton == null) return;
        Collapsed = true;
        _collapseButton.SetActive(false);
        _onCollapse?.Invoke();
    }
}
