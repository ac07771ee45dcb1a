using System.Numerics;
using System.Reflection;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Boot.Services;
using GrooveSquad.Engine.Raylib;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.KD.Rate;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;
using GrooveSquad.Scenes;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>
/// Every registered screen and popup, at every window shape the game allows: each control the player needs lies
/// inside the window and is the topmost thing under itself, no text runs off the window, out of the panel it stands
/// on or under a control, every text reads against what it stands on, and every slot of the stage can take a drop.
/// Texts are laid out with the system's fonts, measured as the desktop renderer measures them.
/// </summary>
public sealed class LayoutTests
{
    /// <summary>16:9, 4:3, 21:9, square, portrait, a short wide strip, and the smallest windows.</summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 1920, 1080 }, { 1280, 720 }, { 1024, 768 }, { 2560, 1080 }, { 720, 720 }, { 405, 720 }, { 1280, 300 },
        { 480, 270 }, { 405, 300 },
    };

    /// <summary>Every window of <see cref="Windows"/> at one text size the settings offer.</summary>
    public static TheoryData<int, int, int> WindowsAt(int percent)
    {
        var data = new TheoryData<int, int, int>();
        foreach (var row in Windows) data.Add((int)row[0], (int)row[1], percent);
        return data;
    }

    // The larger text sizes run as classes of their own (LayoutAt125PercentTests, LayoutAt150PercentTests), so the
    // three sizes' boots run side by side.
    [Theory]
    [MemberData(nameof(WindowsAt), 100)]
    public void Every_control_the_player_needs_is_inside_the_window_and_uncovered(int width, int height, int textSize) =>
        CheckEveryScreen(width, height, textSize);

    /// <summary>The whole game at one window size and text size: every screen and popup, as the test above says.</summary>
    internal static void CheckEveryScreen(int width, int height, int textSize)
    {
        using var fonts = new RealFonts();
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt(Comfort.TextSizeKey, textSize);
        // The largest text with the state marks' shapes beside the words: the tightest the stage gets.
        if (textSize == 150) prefs.SetInt(Comfort.StateMarksKey, 1);
        using var run = new GameRun(width, height, prefs, beforeBoot: fonts.Use);
        Assert.Equal((width, height), (Screen.Width, Screen.Height));
        Assert.Equal(textSize / 100f, Runtime.UI.TextScale);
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
                CheckStageNotices(run, screen.gameObject, problems);
                CheckRatingSheet(run, problems);
                continue;
            }
            int stored = -1;
            if (screen is MixesScreen)
            {
                MixLibrary.List(listing => stored = listing.Mixes.Count);
                SettleMixes(run);
            }
            if (stored == 0)
            {
                // A page and a bit of saved mixes (so the page buttons show), named as players name them: long,
                // in one unbroken word, in other scripts.
                string[] names =
                [
                    "My very first mix with the whole squad on", "Onewordnamethatgoesonandonforever12345678", "Mix שלום 12 سلام 😀",
                    "WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW", "Party", "Late night groove", "The seventh one",
                ];
                foreach (var name in names)
                    MixLibrary.Save(new Mix { Name = name, Theme = ThemeEnum.Theme1, Slots = [new MixSlot(0, 0, false)] }, result => Assert.True(result.Kept, result.Error));
                SettleMixes(run);
            }
            ShowOnly(run, screen);
            SettleMixes(run);
            run.Host.Run(0.5);
            Check(run, screen.gameObject, screen.GetName(), problems);
            if (screen is ThumbSelectScreen thumbs)
            {
                // More themes than the view shows: the list scrolls, and the view takes the room the window has.
                var list = run.Data.GetConfig<ThumbConfigSO>()!.Thumbs;
                var first = list[0];
                var before = list.ToList();
                list.AddRange(Enumerable.Range(0, 4).Select(i => new ThumbConfigItem
                {
                    Index = 10 + i, Icon = first.Icon, BG = first.BG, Theme = first.Theme, CycleTime = first.CycleTime,
                }).ToList());
                thumbs.LoadThumb();
                run.Host.Run(0.5);
                Check(run, screen.gameObject, "ThumbSelectScreen with more themes than it shows", problems);
                list.Clear();
                list.AddRange(before);
                thumbs.LoadThumb();
                run.Host.Frame();
            }
            if (screen is MixesScreen mixes)
            {
                mixes.ClickImport();
                run.Host.Run(0.5);
                Check(run, screen.gameObject, "MixesScreen listing the files to import", problems);
            }
        }

        foreach (var type in PopupTypes(run.UI))
        {
            ShowOnly(run, run.Home);
            // The no-network cover follows the network itself: show it by taking the network away.
            Func<bool> probe = Reachability.Probe;
            if (type == typeof(NoInternetPopup)) Reachability.Probe = () => false;
            var popup = (PopupBase?)typeof(UIManager).GetMethod(nameof(UIManager.ShowPopup))!.MakeGenericMethod(type).Invoke(run.UI, null);
            if (popup == null) { problems.Add($"{type.Name} could not be opened"); continue; }
            // Past the opening animation, and through a whole swing of anything that moves in it (a pointing hand).
            run.Host.Run(1.0);
            Check(run, popup.gameObject, type.Name, problems, trap: true);
            for (int moment = 0; moment < 8 && type == typeof(TutorialPopup); moment++)
            {
                run.Host.Run(0.1);
                Check(run, popup.gameObject, type.Name, problems);
            }
            Reachability.Probe = probe;
            popup.OnHide();
            run.Host.Frame();
        }

        Assert.True(problems.Count == 0, $"At {width}×{height}, text at {textSize}%:\n" + string.Join("\n", problems));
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
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(405, 720)]
    [InlineData(405, 300)]
    public void The_full_screen_test_ad_keeps_its_texts_apart_and_in_its_card(int width, int height)
    {
        using var fonts = new RealFonts();
        using var run = new GameRun(width, height, beforeBoot: fonts.Use);
        var rig = new Monetisation.TestAdsRig(latency: 0.1);
        rig.StartAndLoad(run.Host, appOpen: false, rewarded: false);
        rig.Mediation.ShowInterstitial(AdsManager.InterstitialAdUnitId, "layout");
        Assert.True(run.Host.RunUntil(() => rig.OnScreen?.CanClose == true, maxFrames: 60 * 10), "the interstitial shows its close button");
        var problems = new List<string>();
        Check(run, rig.OnScreen!.gameObject, "interstitial", problems);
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

    /// <summary>
    /// The stage's passing states, each checked on its own: every slot muted (their tags over the characters), the
    /// notice of a full stage, and the notice of a recording written to a long path.
    /// </summary>
    private static void CheckStageNotices(GameRun run, GameObject stage, List<string> problems)
    {
        foreach (var slot in run.Slots) slot.HandleMute();
        run.Host.Run(0.5);
        Check(run, stage, "stage with every slot muted", problems);
        foreach (var slot in run.Slots) slot.HandleMute();

        var spare = Enumerable.Range(0, run.Stage._soundUIItemList.Count).Select(run.Item)
            .First(i => i.gameObject.ActiveSelf && !i._btnUnlock!.gameObject.ActiveSelf && !run.Slots.Any(s => s.HasMidi && s.GetIndex() == i.Index));
        run.Stage.PerformMidi(spare);
        run.Host.Run(0.6);
        Assert.True(run.Stage._goFull!.ActiveInHierarchy, "the stage-full notice shows");
        Check(run, stage, "stage with the full notice", problems);
        run.Host.Run(5);

        var folder = Path.Combine(run.MusicFolder, "Groove Squad");
        // A path as long as a player's: the home folder of a long user name.
        run.Stage.GetComponent<StageMixControls>()!.ShowNotice("Recording saved: /home/alexandra-marguerite/Music/Groove Squad/Theme1 2027-01-03 21-15-42.wav", folder);
        run.Host.Run(0.5);
        Check(run, stage, "stage with the recording notice", problems, cover: run.Stage.GetComponent<StageMixControls>()!._goNotice);
    }

    /// <summary>The rating sheet, on a canvas of its own over the stage, as it rises after a few cycles of play.</summary>
    private static void CheckRatingSheet(GameRun run, List<string> problems)
    {
        var sheet = (RateManager)run.UI._rateManager!;
        bool wasOn = RemoteConfigControl.instance!.rate_on_off;
        RemoteConfigControl.instance.rate_on_off = true;
        PlayerPrefs.SetInt("count_rate", 5);
        sheet.ShowPopup();
        run.Host.Run(1.0);
        Assert.True(sheet.IsUp, "the rating sheet is up");
        Check(run, sheet.gameObject, "rating sheet", problems);
        sheet.btnBackdrop!.Press();
        run.Host.Run(1.0);
        RemoteConfigControl.instance.rate_on_off = wasOn;
    }

    /// <summary>
    /// The system's fonts (through fontconfig) as the game's text fonts, measured as the desktop renderer measures
    /// them, for one run (the fonts are the run's own services).
    /// </summary>
    private sealed class RealFonts : IDisposable
    {
        private readonly FontFaces _faces = FontFaces.ForMeasuring();

        public void Use(GameServices services)
        {
            var fonts = SystemFonts.Load(services.Fonts);
            Assert.True(fonts.All(f => f.Path != null), "fontconfig finds the system's sans-serif fonts (fonts-dejavu-core)");
            Runtime.UI.TextMeasurer = _faces;
        }

        public void Dispose()
        {
            Runtime.UI.TextMeasurer = new ApproximateTextMeasurer();
            _faces.Dispose();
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

    /// <summary>Lets the mix store's worker answer what was asked, and the answers arrive on the frame.</summary>
    private static void SettleMixes(GameRun run)
    {
        for (int round = 0; round < 10 && MixLibrary.Pending > 0; round++)
        {
            Assert.True(MixLibrary.WaitForIdle(TimeSpan.FromSeconds(30)), "the mix store did not answer");
            run.Host.Frame();
        }
    }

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

    /// <param name="cover">A notice that stands over the screen for a few seconds with its own close button: what it
    /// covers is not a problem while it shows, but its own texts and controls are checked.</param>
    /// <param name="trap">A popup: the keyboard reaches nothing but its controls while it is up.</param>
    private static void Check(GameRun run, GameObject root, string where, List<string> problems, GameObject? cover = null, bool trap = false)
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
            // A backdrop over the whole window (a tap beside a sheet closes it) is meant to lie under the sheet.
            bool backdrop = min.X <= 0.5f && min.Y <= 0.5f && max.X >= Screen.Width - 0.5f && max.Y >= Screen.Height - 0.5f;
            // The topmost target at points across the shown part of the control must be the control itself.
            if (!backdrop && FirstCoveredPoint(c, masked ? (min, max) : null) is var (p, hit) && !(cover != null && hit != null && (hit == cover || IsInside(hit, cover))))
                problems.Add($"{name} is covered at {p} by {(hit == null ? "nothing that takes touches" : PathOf(hit))}");
        }
        CheckTexts(root, where, controls, problems, cover);
        CheckScrollRoom(root, where, problems);
        CheckFocus(run, root, where, controls, problems, trap && controls.Count > 0, cover);
    }

    /// <summary>
    /// The keyboard reaches every control the pointer can: Tab visits them all in reading order (rows from the top,
    /// each left to right) and comes round again, the arrows lead to each of them, and the focus ring on each
    /// contrasts at least 3:1 with what it stands on.
    /// </summary>
    private static void CheckFocus(GameRun run, GameObject root, string where, List<GameObject> controls, List<string> problems, bool trap, GameObject? cover)
    {
        var focus = Runtime.UI.Focus;
        var reachable = focus.Reachables().ToList();
        var objects = reachable.Select(f => ((Component)f).gameObject).ToList();
        foreach (var c in controls)
        {
            var (min, max) = ScreenBox(c.Rect);
            bool backdrop = min.X <= 0.5f && min.Y <= 0.5f && max.X >= Screen.Width - 0.5f && max.Y >= Screen.Height - 0.5f;
            if (MaskBox(c) is var (maskMin, maskMax) && (Math.Min(max.X, maskMax.X) - Math.Max(min.X, maskMin.X) < 1 || Math.Min(max.Y, maskMax.Y) - Math.Max(min.Y, maskMin.Y) < 1)) continue;
            if (backdrop || c.GetComponent<Button>() is { } b && !b.IsInteractable()) continue;
            // Under a passing notice, a control waits for it to go.
            if (cover != null && Runtime.UI.Raycast((min + max) / 2) is { } over && (over == cover || IsInside(over, cover))) continue;
            if (!objects.Any(o => o == c || IsInside(o, c) || IsInside(c, o)))
                problems.Add($"{where}: {PathOf(c)} cannot be reached by the keyboard");
        }
        if (trap)
            foreach (var o in objects.Where(o => !IsInside(o, root)))
                problems.Add($"{where}: the keyboard reaches {PathOf(o)} behind the popup");
        if (reachable.Count == 0) return;

        // Tab from the first round to it again, in reading order.
        focus.SetFocus(reachable[0], showRing: true);
        var visited = new List<GameObject> { objects[0] };
        for (int i = 1; i < reachable.Count; i++)
        {
            focus.Move(NavAction.Next);
            visited.Add(focus.FocusedObject!);
        }
        focus.Move(NavAction.Next);
        if (visited.Distinct().Count() != reachable.Count || focus.FocusedObject != objects[0])
            problems.Add($"{where}: Tab does not visit each control once and come round: {string.Join(", ", visited.Select(PathOf))}");
        // Under a passing notice the stage's groups are cut apart: their order waits for the notice to go.
        for (int i = 1; i < visited.Count && cover == null; i++)
        {
            // A control's own controls (a spot's buttons) go with it: the order between two groups is by their boxes.
            var (ga, gb) = (Group(visited[i - 1]), Group(visited[i]));
            if (ga == gb) continue;
            var (a, b) = (FocusSystem.Box(Rect(ga)), FocusSystem.Box(Rect(gb)));
            bool sameRow = Math.Abs(a.Y - b.Y) < Math.Min(a.W, b.W) / 2;
            if (b.Y < a.Y - Math.Max(a.W, b.W) / 2 || sameRow && b.X < a.X - 0.5f)
                problems.Add($"{where}: Tab goes from {PathOf(visited[i - 1])} back to {PathOf(visited[i])}, against reading order");
        }

        // Every control is reached by the arrows from the first, and its ring stands out.
        var seen = new HashSet<GameObject> { objects[0] };
        var queue = new Queue<IFocusable>([reachable[0]]);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            focus.SetFocus(from, showRing: true);
            CheckRing(run, where, problems);
            foreach (var dir in new[] { NavAction.Up, NavAction.Down, NavAction.Left, NavAction.Right })
            {
                focus.SetFocus(from, showRing: true);
                if (focus.Move(dir) && seen.Add(focus.FocusedObject!)) queue.Enqueue(focus.Focused!);
            }
        }
        foreach (var o in objects.Where(o => !seen.Contains(o)))
            problems.Add($"{where}: the arrows never reach {PathOf(o)}");
        focus.SetFocus(null);

        static RectTransform Rect(GameObject go) => go.Components.OfType<IFocusable>().First().FocusRect;
        GameObject Group(GameObject go) => objects.LastOrDefault(o => o != go && IsInside(go, o) && !objects.Any(p => p != o && p != go && IsInside(o, p))) ?? go;
    }

    /// <summary>The ring's light and dark bands: one of them at least 3:1 against the colour under each of its sides.</summary>
    private static void CheckRing(GameRun run, string where, List<string> problems)
    {
        var focus = Runtime.UI.Focus;
        string name = $"{where}: the ring on {PathOf(focus.FocusedObject!)}";
        // A row focused out of its list's view is scrolled in: the ring shows once the list is laid out again.
        var ring = focus.TryGetRing(out var o, out float band);
        if (!ring)
        {
            var focused = focus.Focused;
            run.Host.Frame();
            ring = ReferenceEquals(focus.Focused, focused) && focus.TryGetRing(out o, out band);
        }
        if (!ring) { problems.Add($"{name} is not drawn"); return; }
        if (o.X < -0.5f || o.Y < -0.5f || o.X + o.Z > Screen.Width + 0.5f || o.Y + o.W > Screen.Height + 0.5f)
            problems.Add($"{name} reaches outside the window: {o}");
        // Just outside the ring, on each side: what the ring stands on.
        float d = band * 3 + 1;
        Vector2[] sides =
        [
            new(o.X + o.Z / 2, o.Y - 1), new(o.X + o.Z / 2, o.Y + o.W + 1), new(o.X - 1, o.Y + o.W / 2), new(o.X + o.Z + 1, o.Y + o.W / 2),
            new(o.X + o.Z / 2, o.Y + d), new(o.X + d, o.Y + o.W / 2),
        ];
        foreach (var p in sides)
        {
            if (p.X < 0 || p.Y < 0 || p.X > Screen.Width || p.Y > Screen.Height) continue;
            var under = ColourAt(p);
            float ratio = Math.Max(Contrast(FocusSystem.RingLight, under), Contrast(FocusSystem.RingDark, under));
            if (ratio < 3f) problems.Add($"{name} reads {ratio:0.0}:1 against {under} at {p}");
        }
    }

    /// <summary>The colour the shapes drawn at a window point make there, over the window's clear colour.</summary>
    private static Color ColourAt(Vector2 p)
    {
        var colour = Runtime.UI.ClearColor;
        foreach (var canvas in Runtime.UI.Canvases) colour = Paint(canvas.gameObject, colour, 1f);
        return colour;

        Color Paint(GameObject go, Color below, float alpha)
        {
            if (go.GetComponent<CanvasGroup>() is { Enabled: true } group) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            if (alpha <= 0.01f) return below;
            if (go.GetComponent<Image>() is { IsActiveAndEnabled: true } image
                && image.Sprite is { Kind: not ShapeKind.Texture and not ShapeKind.Mesh and not ShapeKind.Ring } sprite)
            {
                var (min, max) = ScreenBox(go.Rect);
                if (p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y)
                {
                    float at = Math.Clamp((p.Y - min.Y) / Math.Max(1, max.Y - min.Y), 0, 1);
                    var c = Color.Lerp(sprite.Fill, sprite.GradientBottom ?? sprite.Fill, at) * image.Color;
                    below = Color.Lerp(below, c.WithAlpha(1), c.A * alpha);
                }
            }
            for (int i = 0; i < go.ChildCount; i++)
                if (go.GetChild(i).ActiveInHierarchy) below = Paint(go.GetChild(i), below, alpha);
            return below;
        }
    }

    /// <summary>A list cut off by its view leaves no room unused under the view (beyond the banner's).</summary>
    private static void CheckScrollRoom(GameObject root, string where, List<string> problems)
    {
        var scrolls = new List<ScrollRect>();
        root.GetComponentsInChildren(scrolls, includeInactive: false);
        foreach (var scroll in scrolls)
        {
            if (scroll.Content is not { } content || scroll.Viewport is not { } view || !IsSeen(scroll.gameObject)) continue;
            var (viewMin, viewMax) = ScreenBox(view);
            var (contentMin, contentMax) = ScreenBox(content);
            if (contentMax.Y - contentMin.Y <= viewMax.Y - viewMin.Y + 1) continue;
            float unitsPerPixel = 1f / Runtime.UI.CanvasScale;
            float below = (Screen.Height - viewMax.Y) * unitsPerPixel;
            if (below > AdLayout.BannerRoom + 120)
                problems.Add($"{where}: {PathOf(scroll.gameObject)} cuts its list off with {below:0} units of the window unused below it");
        }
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

    /// <summary>
    /// The lines of every shown text: inside the window and the panel it stands on, and, for a text that is not a
    /// control's own, clear of every control; and every text at least 4.5:1 against its panel.
    /// </summary>
    /// <summary>The part of <paramref name="box"/> a scroll view's <paramref name="view"/> shows (all of it outside one).</summary>
    private static (Vector2 Min, Vector2 Max) Shown((Vector2 Min, Vector2 Max) box, (Vector2 Min, Vector2 Max)? view) =>
        view is var (vMin, vMax) ? (Vector2.Max(box.Min, vMin), Vector2.Min(box.Max, vMax)) : box;

    private static void CheckTexts(GameObject root, string where, List<GameObject> controls, List<string> problems, GameObject? cover)
    {
        // A control in a scroll view is drawn only where the view shows it.
        var boxes = controls.Select(c => (Control: c, Box: Shown(ScreenBox(c.Rect), MaskBox(c)))).ToList();
        var texts = new List<Text>();
        root.GetComponentsInChildren(texts, includeInactive: false);
        var pictures = new List<Image>();
        root.GetComponentsInChildren(pictures, includeInactive: false);
        pictures.RemoveAll(p => !p.IsActiveAndEnabled || p.Sprite == null || p.Color.A < 0.3f || !IsSeen(p.gameObject)
            || cover != null && (p.gameObject == cover || IsInside(p.gameObject, cover)));
        texts.RemoveAll(t => !t.IsActiveAndEnabled || t.Color.A <= 0f || !IsSeen(t.gameObject) || t.Value.Trim().Length == 0);
        // Two texts' lines keep apart (a drop shadow goes with its label).
        var allLines = texts.Where(t => t.gameObject.Name != "Shadow" && MaskBox(t.gameObject) == null)
            .SelectMany(t => LineBoxes(t).Select(l => (Text: t, l.Line, l.Min, l.Max))).ToList();
        for (int i = 0; i < allLines.Count; i++)
        {
            for (int j = i + 1; j < allLines.Count; j++)
            {
                var (a, b) = (allLines[i], allLines[j]);
                if (a.Text == b.Text || cover != null && IsInside(a.Text.gameObject, cover) != IsInside(b.Text.gameObject, cover)) continue;
                var lo = Vector2.Max(a.Min, b.Min);
                var hi = Vector2.Min(a.Max, b.Max);
                if (hi.X - lo.X > 2 && hi.Y - lo.Y > 2)
                    problems.Add($"{where}: text \"{a.Line}\" ({PathOf(a.Text.gameObject)}) touches \"{b.Line}\" ({PathOf(b.Text.gameObject)}): {a.Min} to {a.Max} and {b.Min} to {b.Max}");
            }
        }
        foreach (var text in texts)
        {
            bool own = controls.Any(c => text.gameObject == c || IsInside(text.gameObject, c));
            var panel = PanelUnder(text);
            var lines = LineBoxes(text).ToList();
            if (lines.Count == 0) continue;
            var mask = MaskBox(text.gameObject);
            var centre = ScreenPoint(text.gameObject.Rect, new Vector2(0.5f));
            // Words need 4.5:1; a sign alone (×, ♪) is an icon, which needs 3:1. A drop shadow is no label, nor is
            // the label of a button that cannot be pressed now, nor a text scrolled out of its view.
            float needed = text.Value.Any(char.IsLetterOrDigit) ? 4.5f : 3f;
            bool inactive = text.GetComponentInParent<Button>() is { } button && !button.IsInteractable();
            bool hidden = mask is var (vMin, vMax) && (centre.X < vMin.X || centre.Y < vMin.Y || centre.X > vMax.X || centre.Y > vMax.Y);
            if (panel != null && text.gameObject.Name != "Shadow" && !inactive && !hidden
                && ContrastOn(text, panel, lines.Min(l => l.Min.Y), lines.Max(l => l.Max.Y)) is var (ratio, against) && ratio < needed)
                problems.Add($"{where}: text \"{text.Value}\" ({PathOf(text.gameObject)}) reads {ratio:0.0}:1 against {against} of {PathOf(panel.gameObject)}");
            // The lines of a text that wraps fill its own box and no more: beyond it they reach what lies around.
            var (boxMin, boxMax) = ScreenBox(text.gameObject.Rect);
            float linesTop = lines.Min(l => l.Min.Y), linesBottom = lines.Max(l => l.Max.Y);
            float slack = (linesBottom - linesTop) / lines.Count * 0.12f;
            if (text.Wrap && (linesTop < boxMin.Y - slack || linesBottom > boxMax.Y + slack))
                problems.Add($"{where}: text \"{text.Value}\" ({PathOf(text.gameObject)}) takes {lines.Count} lines, {linesTop:0} to {linesBottom:0}, in its box of {boxMin.Y:0} to {boxMax.Y:0}");
            var panelBox = panel != null ? ScreenBox(panel.gameObject.Rect) : default;
            // A whole-window backdrop is no box: a text over it need only stay in the window.
            if (panel != null && panelBox.Min.X <= 0.5f && panelBox.Min.Y <= 0.5f && panelBox.Max.X >= Screen.Width - 0.5f && panelBox.Max.Y >= Screen.Height - 0.5f)
                panel = null;
            foreach (var (line, lineMin, lineMax) in lines)
            {
                var (min, max) = (lineMin, lineMax);
                // In a scroll view only what the view shows is drawn.
                if (mask is var (maskMin, maskMax))
                {
                    (min, max) = (Vector2.Max(min, maskMin), Vector2.Min(max, maskMax));
                    if (max.X - min.X < 1 || max.Y - min.Y < 1) continue;
                }
                string name = $"{where}: text \"{line}\" ({PathOf(text.gameObject)})";
                if (min.X < -0.5f || min.Y < -0.5f || max.X > Screen.Width + 0.5f || max.Y > Screen.Height + 0.5f)
                    problems.Add($"{name} runs off the window: {min} to {max}");
                // A line's box is its full line height, which a tight pill rightly trims a little above and below.
                float slackY = (max.Y - min.Y) * 0.12f;
                if (panel != null && (min.X < panelBox.Min.X - 1 || max.X > panelBox.Max.X + 1 || min.Y < panelBox.Min.Y - slackY || max.Y > panelBox.Max.Y + slackY))
                    problems.Add($"{name} runs out of its panel {PathOf(panel.gameObject)}: {min} to {max} in {panelBox.Min} to {panelBox.Max}");
                // A picture over the text hides it, and one under it (outside the text's own panel) muddles it.
                foreach (var picture in pictures)
                {
                    if (picture == panel || IsInside(text.gameObject, picture.gameObject) || picture.gameObject.Name == "Caret") continue;
                    // Under the text, only a picture between it and its panel counts; without a panel it stands on the scene.
                    if (DrawnAbove(text.gameObject, picture.gameObject) && (panel == null || DrawnAbove(panel.gameObject, picture.gameObject))) continue;
                    // A pointing hand over the button it shows being pressed belongs to that little scene.
                    if (picture.gameObject.Parent?.Name == "Hand" && picture.gameObject.Parent.Parent is { } scene && IsInside(text.gameObject, scene)) continue;
                    // A picture in a scroll view is drawn only where the view shows it.
                    var (pMin, pMax) = Shown(ScreenBox(picture.gameObject.Rect), MaskBox(picture.gameObject));
                    var lo = Vector2.Max(min, pMin);
                    var hi = Vector2.Min(max, pMax);
                    if (hi.X - lo.X > 2 && hi.Y - lo.Y > 2)
                        problems.Add($"{name} meets the picture {PathOf(picture.gameObject)}: {min} to {max} and {pMin} to {pMax}");
                }
                if (own) continue;
                foreach (var (control, box) in boxes)
                {
                    if (cover != null && IsInside(control, cover) && !IsInside(text.gameObject, cover)) continue;
                    // Drawn over the control, a text on a panel of its own (a notice) still reads, and a tag over
                    // a control beside it (a mark above its character) is part of that group's look.
                    if (DrawnAbove(text.gameObject, control)
                        && (panel != null && DrawnAbove(panel.gameObject, control) || control.Parent is { } group && IsInside(text.gameObject, group)))
                        continue;
                    var lo = Vector2.Max(min, box.Min);
                    var hi = Vector2.Min(max, box.Max);
                    if (hi.X - lo.X > 2 && hi.Y - lo.Y > 2) problems.Add($"{name} lies under {PathOf(control)}: {min} to {max} under {box.Min} to {box.Max}");
                }
            }
        }
    }

    /// <summary>
    /// The picture a text stands on: the nearest shown shape (a pill, a card, a panel) of the text's ancestors or of
    /// their children drawn before the text's branch that holds the text's centre. A whole-screen backdrop counts
    /// only for its colour: a text may run to the window's edge over it. Null when nothing of known colour is under it.
    /// </summary>
    private static Image? PanelUnder(Text text) => ShapeBehind(text.gameObject);

    private static Image? ShapeBehind(GameObject go)
    {
        var centre = ScreenPoint(go.Rect, new Vector2(0.5f));
        for (GameObject branch = go, g = go.Parent!; g != null; branch = g, g = g.Parent!)
        {
            for (int i = branch.SiblingIndex - 1; i >= 0; i--)
                if (ShownShape(g.GetChild(i), centre) is { } sibling) return sibling;
            if (ShownShape(g, centre) is { } own) return own;
        }
        return null;
    }

    private static Image? ShownShape(GameObject go, Vector2 point)
    {
        if (!go.ActiveInHierarchy || go.GetComponent<Image>() is not { Enabled: true } image || !IsSeen(go)) return null;
        if (image.Sprite is not { Kind: not ShapeKind.Texture and not ShapeKind.Mesh and not ShapeKind.Ring } || image.Color.A * image.Sprite.Fill.A < 0.5f) return null;
        var (min, max) = ScreenBox(go.Rect);
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y ? image : null;
    }

    /// <summary>
    /// The text's contrast (WCAG relative luminance) against the panel's colour where it is weakest, a gradient's
    /// top or bottom; a see-through panel is taken over the panel beneath it.
    /// </summary>
    private static (float Ratio, string Against)? ContrastOn(Text text, Image panel, float top, float bottom)
    {
        // A gradient is taken where the text's lines begin and end.
        var (pMin, pMax) = ScreenBox(panel.gameObject.Rect);
        float At(float y) => Math.Clamp((y - pMin.Y) / Math.Max(1, pMax.Y - pMin.Y), 0, 1);
        var fill = panel.Sprite!.Fill;
        var bottomFill = panel.Sprite.GradientBottom ?? fill;
        var colours = new[] { Color.Lerp(fill, bottomFill, At(top)), Color.Lerp(fill, bottomFill, At(bottom)) };
        float worst = float.MaxValue;
        string against = "";
        foreach (var c in colours)
        {
            var back = c * panel.Color;
            if (back.A < 0.99f)
            {
                var below = ShapeBehind(panel.gameObject) is { } under ? under.Sprite!.Fill * under.Color : Color.Black;
                back = Color.Lerp(below, back.WithAlpha(1), back.A);
            }
            var fore = text.Color.A < 0.99f ? Color.Lerp(back, text.Color.WithAlpha(1), text.Color.A) : text.Color;
            float ratio = Contrast(fore, back);
            if (ratio < worst) (worst, against) = (ratio, $"#{Hex(back)}");
        }
        return (worst, against);

        static string Hex(Color c) => $"{(int)(c.R * 255 + 0.5f):X2}{(int)(c.G * 255 + 0.5f):X2}{(int)(c.B * 255 + 0.5f):X2}";
    }

    /// <summary>Whether <paramref name="a"/> is drawn after <paramref name="b"/>: later in the tree, or on a later canvas.</summary>
    private static bool DrawnAbove(GameObject a, GameObject b)
    {
        var pa = Chain(a);
        var pb = Chain(b);
        int i = 0;
        while (i < pa.Count && i < pb.Count && pa[i] == pb[i]) i++;
        if (i == 0) return (a.GetComponentInParent<Canvas>()?.SortingOrder ?? 0) > (b.GetComponentInParent<Canvas>()?.SortingOrder ?? 0);
        if (i == pa.Count) return false; // b is inside a
        if (i == pb.Count) return true;  // a is inside b
        return pa[i].SiblingIndex > pb[i].SiblingIndex;

        static List<GameObject> Chain(GameObject go)
        {
            var list = new List<GameObject>();
            for (var g = go; g != null; g = g.Parent) list.Add(g);
            list.Reverse();
            return list;
        }
    }

    /// <summary>The WCAG contrast ratio of two opaque colours (1 to 21).</summary>
    internal static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);

        static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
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
        float px = text.LaidOutFontSize * pxScale;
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
