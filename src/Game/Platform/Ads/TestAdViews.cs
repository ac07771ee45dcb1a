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

    /// <summary>Canvas units of a banner strip's height (the width is the window's).</summary>
    public const float BannerHeight = 140f;

    /// <summary>Canvas units of a medium rectangle.</summary>
    public static readonly Vector2 MrecSize = new(540, 450);

    /// <summary>The font of the views' texts; the engine's built-in one when empty.</summary>
    public static Font? Font { get; set; }

    public static readonly Color Backdrop = Color.FromHex("#101322");
    public static readonly Color Card = Color.FromHex("#F4F6FB");
    public static readonly Color BadgeColor = Color.FromHex("#FFD400");
    public static readonly Color Ink = Color.FromHex("#1B1F33");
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
        TestAdViews.AddBadge(card, 1.4f);

        var head = TestAdViews.Child(card, "Title");
        head.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1000, 110));
        TestAdViews.Label(head, "Text", title, 84, TestAdViews.Ink);

        var sub = TestAdViews.Child(card, "Body");
        sub.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -250), new Vector2(1000, 130));
        TestAdViews.Label(sub, "Text", "This is a test advertisement of the local ad network.\nNothing is sold, nothing leaves the game.", 40, TestAdViews.Ink.WithAlpha(0.8f));

        var unit = TestAdViews.Child(card, "Unit");
        // Under the body's two lines, above the timer.
        unit.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -382), new Vector2(1000, 44));
        TestAdViews.Label(unit, "Text", "Ad unit " + unitId, 28, TestAdViews.Ink.WithAlpha(0.72f));

        var view = root.AddComponent<TestFullScreenView>();
        view.Format = format;
        view._rewarded = format == AdFormat.Rewarded;
        view._closeDelay = closeDelay;
        view._rewardLength = rewardLength;
        view._shownAt = Time.UnscaledElapsed;

        view._btnAction = TestAdViews.MakeButton(card, "BtnLearnMore", "Learn more", TestAdViews.Accent, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(520, 120), 52);
        view._btnAction.OnClick.AddListener(() => view._onClick?.Invoke());

        var timer = TestAdViews.Child(card, "Timer");
        timer.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 235), new Vector2(1000, 60));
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
        TestAdViews.Fill(root, TestAdViews.Card, raycast: true);
        var border = TestAdViews.Child(root, "Edge");
        border.Rect.Stretch();
        var edge = border.AddComponent<Image>();
        edge.Sprite = new Sprite("testad/edge", new Vector2(200, 100), ShapeKind.Rectangle) { Fill = Color.Clear, Outline = TestAdViews.Ink, OutlineWidth = 4 };
        edge.RaycastTarget = false;
        TestAdViews.AddBadge(root, format == AdFormat.Banner ? 0.8f : 1f);
        var body = TestAdViews.Child(root, "Body");
        body.Rect.Stretch();
        body.Rect.SizeDelta = new Vector2(-340, 0);
        TestAdViews.Label(body, "Text", format == AdFormat.Banner ? "Banner · local test network" : "Medium rectangle\nlocal test network", 40, TestAdViews.Ink);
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

    /// <summary>A collapsible banner folds from its large size to a strip.</summary>
    public void Collapse()
    {
        if (Collapsed || _collapseButton == null) return;
        Collapsed = true;
        _collapseButton.SetActive(false);
        _onCollapse?.Invoke();
    }
}
