/*
 * Builds one test banner or medium rectangle under a canvas and reports taps and folding through
 * callbacks. Build frames the box, picks a creative from the unit id, hands the layout to
 * BuildStrip or BuildRectangle, then puts a Button on the root so that the whole box acts as the
 * ad. The click and collapse actions are read when they fire, so the owner can set them after
 * Build returns. Collapse only flips the state, hides its button and calls back; no size changes
 * here.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.Platform.Ads;

/// <summary>A banner strip or a medium rectangle of the test network.</summary>
public sealed class TestAdViewBox : Component
{
    internal Action? _onClick;
    internal Action? _onCollapse;
    /// <summary>
    /// Stays null unless Build was asked for a collapsible view; Collapse relies on that to do
    /// nothing for the others.
    /// </summary>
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
        // Stretched over the root but 8 units smaller each way, so a 4-unit ink border shows on
        // every side.
        face.Rect.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-8, -8));
        TestAdViews.Fill(face, TestAdViews.Card);
        // One index chooses both the words and the picture's palette, so the same unit id gives
        // the same ad each time.
        int creative = TestAdViews.CreativeOf(unitId);
        var (headline, line, action) = TestAdViews.Creatives[creative];
        if (format == AdFormat.Banner) BuildStrip(root, creative, headline, line, action);
        else BuildRectangle(root, creative, headline, line, action);
        var tap = root.AddComponent<Button>();
        // A press must not shrink the whole ad, as this button sits on the root.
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
        // The copy starts at 196, just past the picture's right edge (24 + 150 = 174), and ends
        // 330 short of the right side. The action button, 280 wide and centred at -170, begins at
        // -310, which leaves a gap of 20. Change these numbers together.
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
        // Anchored from 45% of the height to the top, with a 12-unit margin all round. In a 480 ×
        // 400 box the 45% line is at 180, so the picture ends at 192; the headline and line hang
        // from 180 downwards, and the action button covers 12 to 76.
        pic.Rect.Set(new Vector2(0f, 0.45f), new Vector2(1f, 1f), new Vector2(0.5f), Vector2.Zero, new Vector2(-24, -24));
        TestAdViews.Picture(pic, creative, 16);
        TestAdViews.AddBadge(root, 0.8f);
        var mark = TestAdViews.Child(root, "AdChoices");
        mark.Rect.Place(new Vector2(1f, 1f), new Vector2(-24, -24), new Vector2(36, 36), new Vector2(1f, 1f));
        var img = mark.AddComponent<Image>();
        img.Sprite = TestAdViews.AdChoicesMark();
        // The mark lies over the ad, so it lets touches through to what is below.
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
        // The flag is set before the callback runs, so a repeated or nested call returns here and
        // _onCollapse fires at most once.
        if (Collapsed || _collapseButton == null) return;
        Collapsed = true;
        _collapseButton.SetActive(false);
        _onCollapse?.Invoke();
    }
}
