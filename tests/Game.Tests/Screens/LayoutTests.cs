using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;
using System.Numerics;
using System.Reflection;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>
/// Every registered screen and popup, at every window shape the game allows: each control the player needs lies
/// inside the window and is the topmost thing under itself, no text runs off the window or under a control, and
/// every slot of the stage can take a drop.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LayoutTests
{
    /// <summary>16:9, 4:3, 21:9, square, portrait, a short wide strip, and the smallest windows.</summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 1920, 1080 }, { 1280, 720 }, { 1024, 768 }, { 2560, 1080 }, { 720, 720 }, { 405, 720 }, { 1280, 300 },
        { 480, 270 }, { 405, 300 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_control_the_player_needs_is_inside_the_window_and_uncovered(int width, int height)
    {
        using var run = new GameRun(width, height);
        Assert.Equal((width, height), (Screen.Width, Screen.Height));
        var problems = new List<string>();

        foreach (var screen in run.UI.Screens.OrderBy(s => s.GetName(), StringComparer.Ordinal).ToList())
        {
            if (screen is ScreenInGame)
            {
                for (int thumb = 0; thumb < 2; thumb++)
                {
                    ShowOnly(run, run.Home);
                    run.EnterStage(thumb);
                    FillStage(run);
                    Check(run, screen.gameObject, $"{screen.GetName()} on thumb {thumb}", problems);
                    CheckDropTargets(run, $"{screen.GetName()} on thumb {thumb}", problems);
                }
                continue;
            }
            ShowOnly(run, screen);
            run.Host.Run(0.5);
            Check(run, screen.gameObject, screen.GetName(), problems);
        }

        foreach (var type in PopupTypes(run.UI))
        {
            ShowOnly(run, run.Home);
            // The no-network cover follows the network itself: show it by taking the network away.
            Func<bool> probe = Reachability.Probe;
            if (type == typeof(NoInternetPopup)) Reachability.Probe = () => false;
            var popup = (PopupBase?)typeof(UIManager).GetMethod(nameof(UIManager.ShowPopup))!.MakeGenericMethod(type).Invoke(run.UI, null);
            if (popup == null) { problems.Add($"{type.Name} could not be opened"); continue; }
            // Past the opening animation.
            run.Host.Run(1.0);
            Check(run, popup.gameObject, type.Name, problems);
            Reachability.Probe = probe;
            popup.OnHide();
            run.Host.Frame();
        }

        Assert.True(problems.Count == 0, $"At {width}×{height}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(405, 720)]
    [InlineData(1280, 300)]
    [InlineData(405, 300)]
    public void With_the_banner_shown_every_screen_keeps_its_controls_uncovered(int width, int height)
    {
        using var run = new GameRun(width, height);
        var sdk = run.StartBannerAds();
        // The banner alone, as between two rounds of the collapsible slot.
        RemoteConfigControl.instance!.collap_ad_on_off = false;
        var problems = new List<string>();
        foreach (var screen in run.UI.Screens.OrderBy(s => s.GetName(), StringComparer.Ordinal).ToList())
        {
            if (screen is ScreenInGame)
            {
                ShowOnly(run, run.Home);
                run.EnterStage(0);
                FillStage(run);
            }
            else
            {
                ShowOnly(run, screen);
                run.Host.Run(0.5);
            }
            run.Ads.ShowBannerOnly();
            run.Host.Frame();
            Assert.True(sdk.IsBannerShowing(AdsManager.BannerAdUnitId), $"{screen.GetName()} shows the banner");
            Check(run, screen.gameObject, screen.GetName() + " with the banner", problems);
            if (screen is ScreenInGame) CheckDropTargets(run, "stage with the banner", problems);
        }
        Assert.True(problems.Count == 0, $"At {width}×{height}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [InlineData(405, 720)]
    [InlineData(720, 720)]
    [InlineData(405, 300)]
    public void In_small_windows_a_sound_dragged_onto_any_slot_lands_there(int width, int height)
    {
        using var run = new GameRun(width, height);
        run.EnterStage(0);
        var free = Enumerable.Range(0, run.Stage._soundUIItemList.Count)
            .Where(i => run.Item(i).gameObject.ActiveSelf && !run.Item(i)._btnUnlock!.gameObject.ActiveSelf).ToList();
        // Right to left, so that a drop that fell back to the first free slot would show.
        for (int slot = run.Slots.Count - 1; slot >= 0; slot--)
        {
            int item = free[run.Slots.Count - 1 - slot];
            var (min, max) = ScreenBox(run.Slots[slot].Hitbox!);
            var target = (min + max) / 2;
            run.BeginDragTo(item, target);
            run.Host.Release();
            run.Host.Run(0.5);
            Assert.Equal(run.Item(item).Index, run.CharacterIndexOn(slot));
        }
    }

    [Fact]
    public void Themes_beyond_the_view_scroll_into_it_and_can_be_picked()
    {
        using var run = new GameRun(1280, 720);
        var thumbs = run.Data.GetConfig<ThumbConfigSO>()!.Thumbs;
        var extra = Enumerable.Range(0, 4).Select(i => new ThumbConfigItem
        {
            Index = 10 + i, Icon = thumbs[0].Icon, BG = thumbs[0].BG, Theme = thumbs[0].Theme, CycleTime = thumbs[0].CycleTime,
        });
        thumbs.AddRange(extra.ToList());
        run.Thumbs.LoadThumb();
        ShowOnly(run, run.Thumbs);

        var last = run.Thumbs._thumbSelectUIItemList[^1].GoThumb2!;
        var scroll = run.Thumbs.GetComponentInChildren<ScrollRect>()!;
        var (viewMin, viewMax) = ScreenBox(scroll.Rect);
        Assert.True(HeadlessHost.CenterOf(last).Y > viewMax.Y, "the last row starts out of view");

        // Drag the list up from a point between the rows until the last thumb shows, as a finger would.
        for (int i = 0; i < 10 && ScreenBox(last.Rect).Max.Y > viewMax.Y; i++)
        {
            var from = new Vector2((viewMin.X + viewMax.X) / 2, viewMax.Y - 10);
            run.Host.Drag(from, from - new Vector2(0, 300));
            run.Host.Run(0.5);
        }
        var (min, max) = ScreenBox(last.Rect);
        Assert.True(min.Y >= viewMin.Y - 0.5f && max.Y <= viewMax.Y + 0.5f, $"the last thumb ({min}..{max}) is in the view ({viewMin}..{viewMax})");
        Assert.Null(FirstCoveredPoint(last, shown: null));
    }

    /// <summary>The popups the manager can open: those placed in the scene and those with a template.</summary>
    internal static List<Type> PopupTypes(UIManager ui) =>
        typeof(PopupBase).Assembly.GetTypes()
            .Where(t => typeof(PopupBase).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(PopupBase)
                && (Assets.HasTemplate(ui._uiRootPath + t.Name) || ui._arrPopups.Any(p => p.GetType() == t)))
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .ToList();

    internal static void ShowOnly(GameRun run, ScreenBase screen)
    {
        foreach (var s in run.UI.Screens) if (s != screen && s.IsShowing) s.OnHide();
        if (!screen.IsShowing) screen.OnShow();
        run.Host.Frame();
    }

    /// <summary>Puts a character on every slot, so that every slot shows its controls.</summary>
    internal static void FillStage(GameRun run)
    {
        for (int i = 0; i < run.Stage._soundUIItemList.Count && run.Slots.Any(s => !s.HasMidi); i++)
        {
            var item = run.Item(i);
            if (!item.gameObject.ActiveSelf || item._btnUnlock!.gameObject.ActiveSelf) continue;
            item.ClickUse();
            run.Host.Frame();
        }
        // Past the characters' entrance.
        run.Host.Run(1.5);
        Assert.All(run.Slots, s => Assert.True(s.HasMidi));
    }

    /// <summary>
    /// The controls under <paramref name="root"/>: shown objects with a button or a drag handler, each counted
    /// once with what lies inside it (the lock over a palette item belongs to the item).
    /// </summary>
    private static List<GameObject> Controls(GameObject root)
    {
        var found = new List<GameObject>();
        Collect(root, found);
        return found.Where(c => !found.Any(o => o != c && IsInside(c, o))).ToList();

        static void Collect(GameObject go, List<GameObject> found)
        {
            if (!go.ActiveInHierarchy) return;
            // A scroll view holds controls rather than being one: what it shows is checked one by one.
            if (IsShown(go) && go.Components.Any(c => c.Enabled && c is Button or IBeginDragHandler or IDragHandler && c is not ScrollRect)
                && TakesTouches(go))
                found.Add(go);
            for (int i = 0; i < go.ChildCount; i++) Collect(go.GetChild(i), found);
        }
    }

    /// <summary>Some graphic of the control takes touches; a picture of a button (a how-to card's) takes none.</summary>
    private static bool TakesTouches(GameObject go)
    {
        var graphics = new List<Graphic>();
        go.GetComponentsInChildren(graphics, includeInactive: false);
        return graphics.Any(g => g.Enabled && g.RaycastTarget);
    }

    private static bool IsInside(GameObject go, GameObject ancestor)
    {
        for (var g = go.Parent; g != null; g = g.Parent) if (g == ancestor) return true;
        return false;
    }

    /// <summary>Seen and touchable: every canvas group above lets touches through and none is see-through.</summary>
    private static bool IsShown(GameObject go)
    {
        float alpha = 1f;
        for (var g = go; g != null; g = g.Parent)
        {
            var group = g.GetComponent<CanvasGroup>();
            if (group is not { Enabled: true }) continue;
            alpha *= group.Alpha;
            if (!group.BlocksRaycasts) return false;
            if (group.IgnoreParentGroups) break;
        }
        return alpha > 0.01f;
    }

    // Countdown and loading covers: nothing to press by design, they end by themselves.
    private static readonly string[] CoversWithoutControls = [nameof(BreakAdsPopup), nameof(BreakAdsAOAPopup), nameof(PopupLoadAds)];

    private static void Check(GameRun run, GameObject root, string where, List<string> problems)
    {
        var controls = Controls(root);
        if (controls.Count == 0 && !CoversWithoutControls.Contains(where)) problems.Add($"{where}: no control shown");
        foreach (var c in controls)
        {
            var (min, max) = ScreenBox(c.Rect);
            string name = $"{where}: {PathOf(c)}";
            if (max.X - min.X < 1 || max.Y - min.Y < 1) { problems.Add($"{name} has no size"); continue; }
            // Inside a masked view (a scroll view's viewport) only the part the mask shows counts; a control scrolled
            // wholly out of it is reached by scrolling.
            bool masked = MaskBox(c) is not null;
            if (MaskBox(c) is var (maskMin, maskMax))
            {
                min = Vector2.Max(min, maskMin);
                max = Vector2.Min(max, maskMax);
                if (max.X - min.X < 1 || max.Y - min.Y < 1) continue;
            }
            if (min.X < -0.5f || min.Y < -0.5f || max.X > Screen.Width + 0.5f || max.Y > Screen.Height + 0.5f)
                problems.Add($"{name} reaches outside the window: {min} to {max}");
            // The topmost target at points across the shown part of the control must be the control itself.
            if (FirstCoveredPoint(c, masked ? (min, max) : null) is var (p, hit))
                problems.Add($"{name} is covered at {p} by {(hit == null ? "nothing that takes touches" : PathOf(hit))}");
        }
        CheckTexts(root, where, controls, problems);
    }

    /// <summary>The window box of the masks above <paramref name="go"/>, intersected; none without a mask.</summary>
    private static (Vector2 Min, Vector2 Max)? MaskBox(GameObject go)
    {
        (Vector2 Min, Vector2 Max)? box = null;
        for (var g = go.Parent; g != null; g = g.Parent)
        {
            if (g.GetComponent<Mask>() is not { Enabled: true }) continue;
            var (min, max) = ScreenBox(g.Rect);
            box = box is var (bMin, bMax) ? (Vector2.Max(min, bMin), Vector2.Min(max, bMax)) : (min, max);
        }
        return box;
    }

    /// <param name="shown">The window box of the part a mask shows, sampled instead of the control's own rectangle.</param>
    private static (Vector2 Point, GameObject? Hit)? FirstCoveredPoint(GameObject control, (Vector2 Min, Vector2 Max)? shown)
    {
        foreach (var fx in new[] { 0.1f, 0.5f, 0.9f })
        {
            foreach (var fy in new[] { 0.1f, 0.5f, 0.9f })
            {
                var f = new Vector2(fx, fy);
                var p = shown is var (lo, hi) ? Vector2.Lerp(lo, hi, f) : ScreenPoint(control.Rect, f);
                if (p.X < 0 || p.Y < 0 || p.X > Screen.Width || p.Y > Screen.Height) continue;
                var hit = Runtime.UI.Raycast(p);
                if (hit != control && (hit == null || !IsInside(hit, control))) return (p, hit);
            }
        }
        return null;
    }

    /// <summary>The lines of every shown text outside the controls: inside the window and clear of every control.</summary>
    private static void CheckTexts(GameObject root, string where, List<GameObject> controls, List<string> problems)
    {
        var boxes = controls.Select(c => (Control: c, Box: ScreenBox(c.Rect))).ToList();
        var texts = new List<Text>();
        root.GetComponentsInChildren(texts, includeInactive: false);
        foreach (var text in texts)
        {
            if (!text.IsActiveAndEnabled || text.Color.A <= 0f || !IsSeen(text.gameObject)) continue;
            if (controls.Any(c => text.gameObject == c || IsInside(text.gameObject, c))) continue;
            foreach (var (line, min, max) in LineBoxes(text))
            {
                string name = $"{where}: text \"{line}\" ({PathOf(text.gameObject)})";
                if (min.X < -0.5f || min.Y < -0.5f || max.X > Screen.Width + 0.5f || max.Y > Screen.Height + 0.5f)
                    problems.Add($"{name} runs off the window: {min} to {max}");
                foreach (var (control, box) in boxes)
                {
                    var lo = Vector2.Max(min, box.Min);
                    var hi = Vector2.Min(max, box.Max);
                    if (hi.X - lo.X > 2 && hi.Y - lo.Y > 2) problems.Add($"{name} lies under {PathOf(control)}");
                }
            }
        }
    }

    /// <summary>Each laid-out line of a text as a box in window pixels, placed as the text draws it.</summary>
    internal static IEnumerable<(string Line, Vector2 Min, Vector2 Max)> LineBoxes(Text text)
    {
        var r = text.Rect;
        var (min, size) = r.LocalRect;
        var m = r.LocalToCanvas;
        float pxScale = new Vector2(m.M21, m.M22).Length() * Runtime.UI.CanvasScale;
        if (pxScale <= 0 || text.Lines.Count == 0) yield break;
        var measurer = Runtime.UI.TextMeasurer;
        float px = text.FontSize * pxScale;
        float lineH = measurer.LineHeight(text.Font, px) * text.LineSpacing / pxScale;
        float total = lineH * text.Lines.Count;
        int col = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        float top = row switch { 0 => min.Y + size.Y, 1 => min.Y + size.Y / 2 + total / 2, _ => min.Y + total };
        for (int i = 0; i < text.Lines.Count; i++)
        {
            string line = text.Lines[i];
            float w = measurer.MeasureWidth(text.Font, line, px) / pxScale;
            float x = col switch { 0 => min.X, 1 => min.X + (size.X - w) / 2, _ => min.X + size.X - w };
            var a = Runtime.UI.CanvasToScreen(Vector2.Transform(new Vector2(x, top - i * lineH), m));
            var b = Runtime.UI.CanvasToScreen(Vector2.Transform(new Vector2(x + w, top - (i + 1) * lineH), m));
            yield return (line, Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>Drawn with some opacity (touches may pass through it).</summary>
    private static bool IsSeen(GameObject go)
    {
        float alpha = 1f;
        for (var g = go; g != null; g = g.Parent)
        {
            var group = g.GetComponent<CanvasGroup>();
            if (group is not { Enabled: true }) continue;
            alpha *= group.Alpha;
            if (group.IgnoreParentGroups) break;
        }
        return alpha > 0.01f;
    }

    /// <summary>Every slot lies inside the window, so the mouse can bring a drop onto it.</summary>
    private static void CheckDropTargets(GameRun run, string where, List<string> problems)
    {
        for (int i = 0; i < run.Slots.Count; i++)
        {
            var (min, max) = ScreenBox(run.Slots[i].Hitbox!);
            if (min.X < -0.5f || min.Y < -0.5f || max.X > Screen.Width + 0.5f || max.Y > Screen.Height + 0.5f)
                problems.Add($"{where}: slot {i} reaches outside the window: {min} to {max}");
        }
    }

    private static Vector2 ScreenPoint(RectTransform r, Vector2 fraction)
    {
        var (min, size) = r.LocalRect;
        return Runtime.UI.CanvasToScreen(Vector2.Transform(min + size * fraction, r.LocalToCanvas));
    }

    internal static (Vector2 Min, Vector2 Max) ScreenBox(RectTransform r)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        r.GetCanvasCorners(corners);
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var s = Runtime.UI.CanvasToScreen(c);
            lo = Vector2.Min(lo, s);
            hi = Vector2.Max(hi, s);
        }
        return (lo, hi);
    }

    private static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var g = go; g != null && parts.Count < 4; g = g.Parent) parts.Add(g.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
