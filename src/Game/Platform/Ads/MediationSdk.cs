/*
 * Runs the ad life cycle of the mediation SDK on top of a TestAdNetwork, which supplies the
 * delays, the load and display outcomes and the views. Set a key and call InitializeSdk first;
 * loads and creates made before it completes are answered with a failure event. Full-screen ads go
 * through Load and Show on a FullScreenSlot, banners and medium rectangles through Create, Place
 * and DestroyView on a ViewSlot, each slot keyed by format and unit. Results reach the game
 * through the Interstitial, Rewarded, Banner and Mrec event sets.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform.Ads;

/// <summary>
/// The mediation SDK of the desktop build, served by the local <see cref="TestAdNetwork"/>: interstitial and
/// rewarded ads kept per ad unit (load, ready, show), banners and medium rectangles (create, show, hide,
/// position, destroy), and the event sets the game subscribes to. See <see cref="TestAdNetwork"/> for the use.
/// </summary>
public sealed class MediationSdk
{
    /// <summary>The platform name sent with revenue records.</summary>
    public const string PlatformName = "LocalMediation";
    /// <summary>The mediation kind the attribution service gets with revenue records.</summary>
    public const string MediationKind = "local_mediation";
    /// <summary>The network that fills the test ads.</summary>
    public const string NetworkName = "LocalTestNetwork";

    /// <summary>The SDK of this run; set at boot.</summary>
    public static MediationSdk? Default
    {
        // Nothing is kept in this class: the instance lives in the current GameServices, so
        // replacing those services also changes what Default returns.
        get => Boot.Services.GameServices.Current.Ads.Mediation;
        set => Boot.Services.GameServices.Current.Ads.Mediation = value;
    }

    private readonly TestAdNetwork _network;
    // Keyed by format and unit as they are, so the look-ups the game makes every frame or verse build no key text.
    private readonly Dictionary<(AdFormat Format, string Unit), FullScreenSlot> _fullScreen = new();
    /// <summary>
    /// Holds an entry from Create until DestroyView. Full-screen slots, in contrast, stay in their
    /// dictionary and are reused for the next ad of the same unit.
    /// </summary>
    private readonly Dictionary<(AdFormat Format, string Unit), ViewSlot> _views = new();
    /// <summary>
    /// True between an accepted InitializeSdk call and its delayed completion, so a second call in
    /// that gap does not schedule another start.
    /// </summary>
    private bool _initializing;

    public MediationSdk(TestAdNetwork network) => _network = network;

    public TestAdNetwork Network => _network;
    public string? SdkKey { get; private set; }
    public bool IsInitialized { get; private set; }

    /// <summary>How many times the SDK was asked to start.</summary>
    public int StartRequests { get; private set; }

    public event Action? OnSdkInitialized;
    public FullScreenAdEvents Interstitial { get; } = new();
    public RewardedAdEvents Rewarded { get; } = new();
    public ViewAdEvents Banner { get; } = new();
    public ViewAdEvents Mrec { get; } = new();

    public void SetSdkKey(string key) => SdkKey = key;

    /// <summary>Starts the SDK; <see cref="OnSdkInitialized"/> follows after a short while (once).</summary>
    public void InitializeSdk()
    {
        // Counted before the checks below, so repeated and refused requests are included.
        StartRequests++;
        if (IsInitialized || _initializing) return;
        // Leaves both flags untouched, so the SDK can still be started by setting a key and
        // calling again.
        if (string.IsNullOrEmpty(SdkKey))
        {
            Log.Error("Mediation SDK: no SDK key was set; it does not start");
            return;
        }
        _initializing = true;
        _network.After(_network.Settings.InitLatency, () =>
        {
            _initializing = false;
            // Set before the event is raised, so a handler can load ads or create banners straight
            // away.
            IsInitialized = true;
            OnSdkInitialized?.Invoke();
        });
    }

    // ------------------------------------------------------------------ full-screen

    private sealed class FullScreenSlot(AdFormat format, string unit)
    {
        public AdFormat Format = format;
        public string Unit = unit;
        /// <summary>
        /// Loading lasts from the request to its answer; Ready lasts from a successful answer until
        /// Show uses up the ad.
        /// </summary>
        public bool Loading, Ready, Showing;
        public AdInfo? Info;
    }

    private static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "INTER",
        AdFormat.Rewarded => "REWARDED",
        AdFormat.Banner => "BANNER",
        AdFormat.Mrec => "MREC",
        AdFormat.AppOpen => "APPOPEN",
        _ => "NATIVE",
    };

    /// <summary>
    /// Takes the network's revenue at the moment of the call, so later events that reuse the same
    /// record report the same amount.
    /// </summary>
    private AdInfo Info(AdFormat format, string unit, string placement = "") =>
        new(unit, FormatName(format), NetworkName, placement, _network.Revenue);

    private FullScreenSlot SlotFor(AdFormat format, string unit)
    {
        // A slot is made on first use, so asking whether an unknown unit is ready answers false
        // and does not fail.
        if (!_fullScreen.TryGetValue((format, unit), out var slot)) _fullScreen[(format, unit)] = slot = new FullScreenSlot(format, unit);
        return slot;
    }

    /// <summary>
    /// Load and Show are called here with Interstitial or Rewarded only, so the fallback stands for
    /// interstitials.
    /// </summary>
    private FullScreenAdEvents EventsOf(AdFormat format) => format == AdFormat.Rewarded ? Rewarded : Interstitial;

    public void LoadInterstitial(string unit) => Load(AdFormat.Interstitial, unit);
    public bool IsInterstitialReady(string unit) => SlotFor(AdFormat.Interstitial, unit).Ready;
    public void ShowInterstitial(string unit, string placement = "") => Show(AdFormat.Interstitial, unit, placement);

    public void LoadRewardedAd(string unit) => Load(AdFormat.Rewarded, unit);
    public bool IsRewardedAdReady(string unit) => SlotFor(AdFormat.Rewarded, unit).Ready;
    public void ShowRewardedAd(string unit, string placement = "") => Show(AdFormat.Rewarded, unit, placement);

    /// <summary>A load while one is under way, or with an ad held, does nothing.</summary>
    private void Load(AdFormat format, string unit)
    {
        var slot = SlotFor(format, unit);
        var events = EventsOf(format);
        // The ignored request raises no event of its own; the caller hears only the answer to the
        // load already under way, or nothing if an ad is already held.
        if (slot.Loading || slot.Ready) return;
        if (!IsInitialized)
        {
            _network.After(0, () => events.LoadFailed(unit, new AdError(AdError.InternalError, "The mediation SDK is not initialised")));
            return;
        }
        slot.Loading = true;
        _network.After(_network.Settings[format].LoadLatency, () =>
        {
            // Cleared before either event is raised, so a handler of the failure can ask for a new
            // load at once.
            slot.Loading = false;
            if (_network.DecideLoad(format) is { } error)
            {
                events.LoadFailed(unit, error);
                return;
            }
            // Set before Loaded is raised, so a handler can show the ad from inside the event.
            slot.Ready = true;
            slot.Info = Info(format, unit);
            events.Loaded(unit, slot.Info);
        });
    }

    private void Show(AdFormat format, string unit, string placement)
    {
        var slot = SlotFor(format, unit);
        var events = EventsOf(format);
        // One record serves all the events of this show, so display, click, revenue and close
        // carry the same placement and amount. The record made at load time has an empty
        // placement.
        var info = Info(format, unit, placement);
        if (!slot.Ready)
        {
            _network.After(0, () => events.DisplayFailed(unit, AdError.FromCode(AdError.NotReady), info));
            return;
        }
        // Checked before the ad is used up: if another ad is on screen the caller gets
        // DisplayFailed with code -23, and this unit stays ready for a later Show.
        if (_network.IsFullScreenShowing)
        {
            _network.After(0, () => events.DisplayFailed(unit, AdError.FromCode(AdError.AlreadyShowing), info));
            return;
        }
        // Shown or failed, the ad is used up.
        slot.Ready = false;
        slot.Info = null;
        if (_network.DecideDisplayFails(format))
        {
            _network.After(0, () => events.DisplayFailed(unit, AdError.FromCode(AdError.DisplayFailed), info));
            return;
        }
        slot.Showing = true;
        var view = _network.ShowFullScreen(format, unit, placement);
        // Shared by the callbacks below. Once the view has closed, late clicks, rewards and a
        // second close are ignored.
        bool hidden = false;
        view._onClick = () => { if (!hidden) events.Clicked(unit, info); };
        view._onClose = () =>
        {
            if (hidden) return;
            hidden = true;
            slot.Showing = false;
            // The view is handed back to the network before Hidden is raised, so handlers run
            // after the removal.
            _network.RemoveFullScreen(view);
            events.Hidden(unit, info);
        };
        // Only rewarded views get this callback. The reward is raised separately from Hidden, so
        // closing the ad does not by itself grant anything.
        if (format == AdFormat.Rewarded)
            view._onEarned = () => { if (!hidden) Rewarded.Rewarded(unit, new AdReward("coins", 1), info); };
        _network.After(0, () =>
        {
            // If the view was closed before this callback runs, only Hidden is raised, without
            // Displayed or RevenuePaid.
            if (hidden) return;
            events.Displayed(unit, info);
            events.RevenuePaid(unit, info);
        });
    }

    // ------------------------------------------------------------------ banners and medium rectangles

    private sealed class ViewSlot(AdFormat format, string unit)
    {
        public AdFormat Format = format;
        public string Unit = unit;
        public AdViewPosition Position;
        /// <summary>
        /// Visible starts true, so a new view appears as soon as it has loaded. Paid belongs to the
        /// slot, so a new Create for the unit can pay again.
        /// </summary>
        public bool Visible = true, Loaded, Paid;
        public float Width;
        public Engine.Rendering.Color Background = Engine.Rendering.Color.Clear;
        public readonly Dictionary<string, string> Extras = new(StringComparer.Ordinal);
        /// <summary>
        /// Null until the load succeeds, which is why code that uses it has to check first.
        /// </summary>
        public TestAdViewBox? View;
        public int Generation;
    }

    /// <summary>
    /// Null for a unit that was not created or has been destroyed; the setters, show, hide and move
    /// calls then do nothing.
    /// </summary>
    private ViewSlot? ViewOf(AdFormat format, string unit) => _views.GetValueOrDefault((format, unit));

    private ViewAdEvents ViewEventsOf(AdFormat format) => format == AdFormat.Banner ? Banner : Mrec;

    public void CreateBanner(string unit, AdViewPosition position) => Create(AdFormat.Banner, unit, position);
    public void SetBannerExtraParameter(string unit, string key, string value) { if (ViewOf(AdFormat.Banner, unit) is { } s) s.Extras[key] = value; }
    public void SetBannerBackgroundColor(string unit, Engine.Rendering.Color color) { if (ViewOf(AdFormat.Banner, unit) is { } s) { s.Background = color; Place(s); } }
    /// <summary>Width in window pixels; 0 or less is the window's width.</summary>
    public void SetBannerWidth(string unit, float pixels) { if (ViewOf(AdFormat.Banner, unit) is { } s) { s.Width = pixels; Place(s); } }
    public void ShowBanner(string unit) => SetVisible(AdFormat.Banner, unit, true);
    public void HideBanner(string unit) => SetVisible(AdFormat.Banner, unit, false);
    public void UpdateBannerPosition(string unit, AdViewPosition position) => Move(AdFormat.Banner, unit, position);
    public void DestroyBanner(string unit) => DestroyView(AdFormat.Banner, unit);
    /// <summary>The banner's rectangle on screen in canvas units (min, size), or null when none is drawn.</summary>
    public (Vector2 Min, Vector2 Size)? GetBannerRect(string unit) => RectOf(AdFormat.Banner, unit);
    /// <summary>
    /// True needs both a finished load and the visible flag, so a banner still loading answers
    /// false even after ShowBanner.
    /// </summary>
    public bool IsBannerShowing(string unit) => ViewOf(AdFormat.Banner, unit) is { Visible: true, Loaded: true };

    public void CreateMrec(string unit, AdViewPosition position) => Create(AdFormat.Mrec, unit, position);
    public void ShowMrec(string unit) => SetVisible(AdFormat.Mrec, unit, true);
    public void HideMrec(string unit) => SetVisible(AdFormat.Mrec, unit, false);
    public void UpdateMrecPosition(string unit, AdViewPosition position) => Move(AdFormat.Mrec, unit, position);
    public void DestroyMrec(string unit) => DestroyView(AdFormat.Mrec, unit);
    public (Vector2 Min, Vector2 Size)? GetMrecRect(string unit) => RectOf(AdFormat.Mrec, unit);
    public bool IsMrecShowing(string unit) => ViewOf(AdFormat.Mrec, unit) is { Visible: true, Loaded: true };

    /// <summary>Makes the view and loads it; a second create for the same unit replaces the first.</summary>
    private void Create(AdFormat format, string unit, AdViewPosition position)
    {
        // Removes the old slot first, so its view leaves the screen and its pending load can no
        // longer take effect.
        DestroyView(format, unit);
        var slot = new ViewSlot(format, unit) { Position = position };
        _views[(format, unit)] = slot;
        var events = ViewEventsOf(format);
        if (!IsInitialized)
        {
            // The slot stays registered but unloaded. Finishing the SDK start does not load it;
            // Create has to be called again.
            _network.After(0, () => events.LoadFailed(unit, new AdError(AdError.InternalError, "The mediation SDK is not initialised")));
            return;
        }
        int generation = slot.Generation;
        _network.After(_network.Settings[format].LoadLatency, () =>
        {
            // Drops the answer for a slot that was destroyed or replaced meanwhile. If a unit is
            // created twice within the latency, the first callback finds the second slot and
            // returns, so one view is built and one Loaded is raised.
            if (ViewOf(format, unit) != slot || slot.Generation != generation) return;
            if (_network.DecideLoad(format) is { } error)
            {
                events.LoadFailed(unit, error);
                return;
            }
            slot.Loaded = true;
            slot.View = TestAdViewBox.Build(_network.Canvas, format, unit, collapsible: false);
            var info = Info(format, unit);
            slot.View._onClick = () => events.Clicked(unit, info);
            // The view is placed before Loaded is raised, so a handler can read its rectangle.
            // Payment comes last, so a handler that hides the view puts the impression off until
            // it is shown.
            Place(slot);
            events.Loaded(unit, info);
            PayIfSeen(slot);
        });
    }

    private void SetVisible(AdFormat format, string unit, bool visible)
    {
        if (ViewOf(format, unit) is not { } slot) return;
        // Before the load ends, only this flag takes effect: Place finds no view and PayIfSeen
        // finds nothing loaded. The finished load then follows the flag.
        slot.Visible = visible;
        Place(slot);
        PayIfSeen(slot);
    }

    private void Move(AdFormat format, string unit, AdViewPosition position)
    {
        if (ViewOf(format, unit) is not { } slot) return;
        slot.Position = position;
        Place(slot);
    }

    private void DestroyView(AdFormat format, string unit)
    {
        if (ViewOf(format, unit) is not { } slot) return;
        slot.Generation++;
        _views.Remove((format, unit));
        // The engine object may already have been destroyed elsewhere, so it is checked before
        // being destroyed here.
        if (slot.View != null && Component.IsAlive(slot.View)) Component.Destroy(slot.View.gameObject);
        slot.View = null;
    }

    // One impression per load, when the loaded view is first on screen.
    private void PayIfSeen(ViewSlot slot)
    {
        if (!slot.Loaded || !slot.Visible || slot.Paid) return;
        // Set before the event is raised, so a handler that calls show again does not cause a
        // second payment.
        slot.Paid = true;
        var info = Info(slot.Format, slot.Unit);
        _network.RecordShown(slot.Format, slot.Unit, "");
        ViewEventsOf(slot.Format).RevenuePaid(slot.Unit, info);
    }

    private static void Place(ViewSlot slot)
    {
        if (slot.View == null || !Component.IsAlive(slot.View)) return;
        var go = slot.View.gameObject;
        go.SetActive(slot.Visible);
        // The same point serves as the anchor in the window and as the view's own reference point,
        // so a view at a corner or edge lies against it.
        var anchor = TestAdViews.AnchorOf(slot.Position);
        if (slot.Format == AdFormat.Banner)
        {
            // Full width unless a width was set (pixels turned into canvas units by the window's scale).
            float width = slot.Width > 0 && Screen.Width > 0 ? slot.Width * CanvasUnitsPerPixel() : 0;
            // Anchors at x 0 and 1 stretch the banner across the canvas and follow a resized
            // window. A set width is converted once per Place call, so a later change of window
            // size shows only at the next placement.
            if (width <= 0)
            {
                go.Rect.Set(new Vector2(0, anchor.Y), new Vector2(1, anchor.Y), anchor, Vector2.Zero, new Vector2(0, TestAdViews.BannerHeight));
            }
            else go.Rect.Place(anchor, Vector2.Zero, new Vector2(width, TestAdViews.BannerHeight), anchor);
        }
        else go.Rect.Place(anchor, Vector2.Zero, TestAdViews.MrecSize, anchor);
    }

    /// <summary>
    /// Gives the factor that turns window pixels into canvas units. At 3840x2160 the scale is
    /// min(2, 2) = 2, so the factor is 0.5 and a banner 640 pixels wide takes 320 units. At 540x960
    /// the portrait reference gives scale 0.5 and factor 2.
    /// </summary>
    private static float CanvasUnitsPerPixel()
    {
        // The canvas is never smaller than 1920x1080 (1080x1920 in portrait).
        float w = Screen.Width, h = Screen.Height;
        var reference = h > w ? new Vector2(1080, 1920) : new Vector2(1920, 1080);
        // The smaller ratio wins: at 2560x1080 it is min(1.33, 1) = 1, so a pixel equals a unit.
        float scale = Math.Min(w / reference.X, h / reference.Y);
        // A window with no width or height gives scale 0; returning 1 avoids dividing by it.
        return scale > 0 ? 1f / scale : 1f;
    }

    private (Vector2 Min, Vector2 Size)? RectOf(AdFormat format, string unit)
    {
        // A hidden, unloaded, destroyed or unknown view has no rectangle. Visible is tested as
        // well because a hidden view keeps its object.
        if (ViewOf(format, unit) is not { Visible: true, View: { } view } || !Component.IsAlive(view)) return null;
        var r = view.gameObject.Rect;
        var (min, size) = r.LocalRect;
        // The corner is moved from the view's own space into canvas space, while the size is
        // returned as the local rectangle gives it.
        return (Vector2.Transform(min, r.LocalToCanvas), size);
    }
}
