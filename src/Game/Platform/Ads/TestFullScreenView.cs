using System.Globalization;
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.Platform.Ads;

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
