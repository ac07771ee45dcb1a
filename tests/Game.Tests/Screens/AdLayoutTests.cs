using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.KD.Rate;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Platform.Ads;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>
/// Every screen, popup and the rating sheet with the ads on (the banner, the medium rectangle, the collapsible
/// slot and its close button, the native cards), at the nine window shapes: no control, text or panel of the
/// top-most layout lies under an ad view, and a native card shares its screen with no other control.
/// </summary>
public sealed class AdLayoutTests
{
    public static TheoryData<int, int> Windows => LayoutTests.Windows;

    [Theory]
    [MemberData(nameof(Windows))]
    public void No_control_text_or_panel_lies_under_an_ad_view(int width, int height)
    {
        using var run = new GameRun(width, height);
        var sdk = run.StartBannerAds();
        RemoteConfigControl.instance!.native_ad_on_off = true;
        // The direct network too, for the native cards.
        DirectAdSdk.Default = new DirectAdSdk(sdk.Network);
        DirectAdSdk.Default.Initialize(null);
        var collap = MRECCollapManager.Instance!;
        var problems = new List<string>();
        int viewsSeen = 0, cardsSeen = 0;

        foreach (var screen in run.UI.Screens.OrderBy(s => s.GetName(), StringComparer.Ordinal).ToList())
        {
            LayoutTests.ShowOnly(run, run.Home);
            if (screen is ScreenInGame)
            {
                run.EnterStage(0);
                LayoutTests.FillStage(run);
            }
            else
            {
                LayoutTests.ShowOnly(run, screen);
                run.Host.Run(0.5);
            }
            // The banner between two rounds, then a round of the collapsible rectangle.
            run.Ads.ShowBannerOnly();
            run.Host.Run(0.3);
            viewsSeen += Check(run, [screen.gameObject], $"{screen.GetName()} with the banner", problems);
            collap.ShowCollap();
            run.Host.Run(0.3);
            viewsSeen += Check(run, [screen.gameObject], $"{screen.GetName()} in a collapsible round", problems);
            cardsSeen += CheckNativeCards(screen.gameObject, screen.GetName(), problems);
            collap.HideCollap();
        }

        foreach (var type in LayoutTests.PopupTypes(run.UI))
        {
            if (type == typeof(NoInternetPopup)) continue; // no ad shows over it: checked below
            LayoutTests.ShowOnly(run, run.Home);
            run.Ads.ShowBannerOnly();
            var popup = (PopupBase?)typeof(UIManager).GetMethod(nameof(UIManager.ShowPopup))!.MakeGenericMethod(type).Invoke(run.UI, null);
            if (popup == null) { problems.Add($"{type.Name} could not be opened"); continue; }
            run.Host.Run(1.0);
            viewsSeen += Check(run, [popup.gameObject], type.Name, problems);
            popup.OnHide();
            run.Host.Run(0.5);
        }

        // The rating sheet, offered on its sixth chance.
        LayoutTests.ShowOnly(run, run.Home);
        run.Ads.ShowBannerOnly();
        RemoteConfigControl.instance!.rate_on_off = true;
        PlayerPrefs.SetInt("count_rate", 5);
        var sheet = (RateManager)run.UI._rateManager!;
        sheet.ShowPopup();
        run.Host.Run(1.0);
        Assert.True(sheet.IsUp);
        viewsSeen += Check(run, [sheet.gameObject], "the rating sheet", problems);
        sheet.HidePopup();
        run.Host.Run(1.0);

        // Over the no-connection notice no ad shows at all.
        Reachability.Probe = () => false;
        run.Host.Run(0.5);
        Assert.True(run.UI.GetPopup<NoInternetPopup>()!.IsShowing);
        Assert.Empty(AdViews(run));
        Reachability.Probe = () => true;

        Assert.True(problems.Count == 0, $"At {width}×{height}:\n" + string.Join("\n", problems));
        Assert.True(viewsSeen > 0, "no ad view was on screen to check");
        Assert.True(cardsSeen >= 2, "the stage's and the theme selection's native cards were checked");
        Assert.True(sdk.IsInitialized);
    }

    /// <summary>The ad views on screen in window pixels: banners, rectangles and the collapsible slot's close button.</summary>
    private static List<(string Name, Vector2 Min, Vector2 Max)> AdViews(GameRun run)
    {
        var views = new List<(string, Vector2, Vector2)>();
        var boxes = new List<TestAdViewBox>();
        TestAdNetwork.Default?.Canvas.GetComponentsInChildren(boxes, includeInactive: false);
        foreach (var b in boxes)
        {
            var (min, max) = LayoutTests.ScreenBox(b.gameObject.Rect);
            views.Add((b.gameObject.Name, min, max));
        }
        if (MRECCollapManager.Instance is { _btnClose: { } close } && close.gameObject.ActiveInHierarchy)
        {
            var (min, max) = LayoutTests.ScreenBox(close.gameObject.Rect);
            views.Add(("the collapsible slot's close button", min, max));
        }
        return views;
    }

    /// <summary>Checks the shown parts of <paramref name="roots"/> against every ad view; returns how many views were up.</summary>
    private static int Check(GameRun run, GameObject[] roots, string where, List<string> problems)
    {
        var views = AdViews(run);
        if (views.Count == 0) return 0;
        foreach (var root in roots)
        {
            foreach (var (what, _, min, max) in Parts(root))
            {
                foreach (var (name, vMin, vMax) in views)
                {
                    var lo = Vector2.Max(min, vMin);
                    var hi = Vector2.Min(max, vMax);
                    if (hi.X - lo.X > 1 && hi.Y - lo.Y > 1) problems.Add($"{where}: {what} lies under {name} ({min}..{max} and {vMin}..{vMax})");
                }
            }
        }
        return views.Count;
    }

    /// <summary>What a layout shows the player, in window pixels: controls, the lines of its texts, and its panels.</summary>
    private static List<(string What, GameObject Go, Vector2 Min, Vector2 Max)> Parts(GameObject root)
    {
        var window = new Vector2(Screen.Width, Screen.Height);
        var found = new List<(string, GameObject, Vector2, Vector2)>();
        Walk(root, found, window, null);
        return found;

        static void Walk(GameObject go, List<(string, GameObject, Vector2, Vector2)> found, Vector2 window, (Vector2 Min, Vector2 Max)? clip)
        {
            if (!go.ActiveInHierarchy) return;
            if (go.GetComponent<CanvasGroup>() is { Enabled: true } g && g.Alpha <= 0.01f) return;
            var (min, max) = LayoutTests.ScreenBox(go.Rect);
            if (go.GetComponent<Mask>() is { Enabled: true })
                clip = clip is var (cMin, cMax) ? (Vector2.Max(min, cMin), Vector2.Min(max, cMax)) : (min, max);
            bool windowWide = max.X - min.X >= window.X * 0.95f && max.Y - min.Y >= window.Y * 0.95f;
            string path = go.Parent == null ? go.Name : go.Parent.Name + "/" + go.Name;
            void Add(string what, Vector2 a, Vector2 b)
            {
                if (clip is var (lo, hi)) { a = Vector2.Max(a, lo); b = Vector2.Min(b, hi); }
                if (b.X - a.X > 1 && b.Y - a.Y > 1) found.Add((what, go, a, b));
            }
            if (!windowWide && go.Components.Any(c => c.Enabled && c is Button or IBeginDragHandler or IDragHandler))
                Add("control " + path, min, max);
            else if (!windowWide && go.GetComponent<Image>() is { Enabled: true, RaycastTarget: true } img && img.Color.A > 0.01f)
                Add("panel " + path, min, max);
            if (go.GetComponent<Text>() is { IsActiveAndEnabled: true } text && text.Color.A > 0.01f)
                foreach (var (line, a, b) in LayoutTests.LineBoxes(text)) Add($"text \"{line}\" ({path})", a, b);
            for (int i = 0; i < go.ChildCount; i++) Walk(go.GetChild(i), found, window, clip);
        }
    }

    /// <summary>A native card is part of its screen's layout: no other control of the screen overlaps it.</summary>
    private static int CheckNativeCards(GameObject screen, string where, List<string> problems)
    {
        int seen = 0;
        var cards = new List<NativeAdsLoadOnce>();
        screen.GetComponentsInChildren(cards, includeInactive: false);
        foreach (var card in cards)
        {
            if (!card.gameObject.ActiveInHierarchy) continue;
            seen++;
            var (cMin, cMax) = LayoutTests.ScreenBox(card.gameObject.Rect);
            foreach (var (what, go, min, max) in Parts(screen))
            {
                // The card's own parts, and a list that holds it, are not beside it.
                if (!what.StartsWith("control ", StringComparison.Ordinal) || IsPartOf(go, card.gameObject) || IsPartOf(card.gameObject, go)) continue;
                var lo = Vector2.Max(min, cMin);
                var hi = Vector2.Min(max, cMax);
                if (hi.X - lo.X > 1 && hi.Y - lo.Y > 1) problems.Add($"{where}: {what} lies on the native card {card.gameObject.Name}");
            }
        }
        return seen;

        static bool IsPartOf(GameObject go, GameObject card)
        {
            for (var g = go; g != null; g = g.Parent) if (g == card) return true;
            return false;
        }
    }
}
