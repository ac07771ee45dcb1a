using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.Platform.Ads;

/// <summary>A banner size of the direct SDK, in canvas units.</summary>
public readonly record struct AdSize(float Width, float Height)
{
    public static AdSize Banner => new(0, TestAdViews.BannerHeight);
    public static AdSize MediumRectangle => new(TestAdViews.MrecSize.X, TestAdViews.MrecSize.Y);

    /// <summary>The anchored adaptive banner for the full window width (a width of 0 means the window's).</summary>
    public static AdSize FullWidthAdaptive => new(0, TestAdViews.BannerHeight);
}

/// <summary>
/// The direct ad SDK of the desktop build, served by the local <see cref="TestAdNetwork"/>: app-open ads, banner
/// views (collapsible ones too), native ads and the app-state notification. See <see cref="TestAdNetwork"/>.
/// </summary>
public sealed class DirectAdSdk
{
    public const string MediationKind = "local_direct";
    public const string AdapterClassName = "LocalTestAdapter";
    public const string AdSourceName = "LocalTestNetwork";

    /// <summary>The SDK of this run; set at boot.</summary>
    public static DirectAdSdk? Default { get; set; }

    private readonly TestAdNetwork _network;

    public DirectAdSdk(TestAdNetwork network)
    {
        _network = network;
        _network.AppStateChanged += s => AppStateChanged?.Invoke(s);
    }

    public TestAdNetwork Network => _network;
    public bool IsInitialized { get; private set; }

    /// <summary>How many times the SDK was asked to start.</summary>
    public int StartRequests { get; private set; }

    /// <summary>Events are always raised on the main thread here; the switch is kept for the callers that set it.</summary>
    public bool RaiseEventsOnMainThread { get; set; } = true;

    /// <summary>The app went to the background or came back: window focus lost or regained, minimised or restored.</summary>
    public event Action<AppState>? AppStateChanged;

    /// <summary>Starts the SDK; <paramref name="onComplete"/> gets each adapter's state.</summary>
    public void Initialize(Action<IReadOnlyDictionary<string, string>>? onComplete)
    {
        StartRequests++;
        // The driver hears the app's pause and focus from here on.
        _ = _network.Driver;
        _network.After(_network.Settings.InitLatency, () =>
        {
            IsInitialized = true;
            onComplete?.Invoke(new Dictionary<string, string> { [AdapterClassName] = "Ready" });
        });
    }

    /// <summary>Loads an app-open ad; the answer comes on the main thread: the ad, or the error.</summary>
    public void LoadAppOpenAd(string unit, Action<AppOpenAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        _network.After(_network.Settings[AdFormat.AppOpen].LoadLatency, () =>
        {
            if (_network.DecideLoad(AdFormat.AppOpen) is { } error) onLoaded(null, error);
            else onLoaded(new AppOpenAd(_network, unit, new AdResponseInfo(AdapterClassName, AdSourceName, _network.NextResponseId())), null);
        });
    }

    public DirectBannerView CreateBannerView(string unit, AdSize size, AdViewPosition position, bool collapsible = false) =>
        new(_network, unit, size, position, collapsible);

    public NativeAdLoader CreateNativeLoader(string unit) => new(_network, unit);

    internal static AdValue ValueOf(TestAdNetwork network) =>
        new((long)Math.Round(network.Revenue * 1_000_000), "USD");
}

/// <summary>A loaded app-open ad: shown once, then spent.</summary>
public sealed class AppOpenAd
{
    private readonly TestAdNetwork _network;
    private bool _used, _destroyed;

    internal AppOpenAd(TestAdNetwork network, string unit, AdResponseInfo response)
    {
        _network = network;
        Unit = unit;
        ResponseInfo = response;
    }

    public string Unit { get; }
    public AdResponseInfo ResponseInfo { get; }
    public AdResponseInfo GetResponseInfo() => ResponseInfo;

    public bool CanShow => !_used && !_destroyed;

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdClicked;

    public void Show()
    {
        if (!CanShow)
        {
            _network.After(0, () => OnAdFullScreenContentFailed?.Invoke(new AdError(AdError.NotReady, "This app-open ad was already shown or destroyed")));
            return;
        }
        _used = true;
        if (_network.IsFullScreenShowing)
        {
            _network.After(0, () => OnAdFullScreenContentFailed?.Invoke(AdError.FromCode(AdError.AlreadyShowing)));
            return;
        }
        if (_network.DecideDisplayFails(AdFormat.AppOpen))
        {
            _network.After(0, () => OnAdFullScreenContentFailed?.Invoke(AdError.FromCode(AdError.DisplayFailed)));
            return;
        }
        var view = _network.ShowFullScreen(AdFormat.AppOpen, Unit, "");
        bool closed = false;
        view._onClick = () => { if (!closed) OnAdClicked?.Invoke(); };
        view._onClose = () =>
        {
            if (closed) return;
            closed = true;
            _network.RemoveFullScreen(view);
            OnAdFullScreenContentClosed?.Invoke();
        };
        _network.After(0, () =>
        {
            if (closed) return;
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(DirectAdSdk.ValueOf(_network));
        });
    }

    public void Destroy() => _destroyed = true;
}

/// <summary>
/// A banner view of the direct SDK at the bottom or top. A collapsible one opens large with a fold button and
/// folds to a strip (<see cref="OnAdCollapsed"/>).
/// </summary>
public sealed class DirectBannerView
{
    private readonly TestAdNetwork _network;
    private readonly AdSize _size;
    private readonly AdViewPosition _position;
    private TestAdViewBox? _view;
    private bool _visible = true, _destroyed, _paid;
    private int _generation;

    internal DirectBannerView(TestAdNetwork network, string unit, AdSize size, AdViewPosition position, bool collapsible)
    {
        _network = network;
        Unit = unit;
        _size = size;
        _position = position;
        Collapsible = collapsible;
    }

    public string Unit { get; }
    public bool Collapsible { get; }
    public AdResponseInfo? ResponseInfo { get; private set; }
    public AdResponseInfo? GetResponseInfo() => ResponseInfo;
    public bool IsLoaded => _view != null;
    public bool IsCollapsed => _view is { Collapsed: true };

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdClicked;
    public event Action? OnAdCollapsed;

    public void LoadAd()
    {
        if (_destroyed) return;
        int generation = ++_generation;
        _network.After(_network.Settings[AdFormat.Banner].LoadLatency, () =>
        {
            if (_destroyed || generation != _generation) return;
            if (_network.DecideLoad(AdFormat.Banner) is { } error)
            {
                OnBannerAdLoadFailed?.Invoke(error);
                return;
            }
            if (_view != null && Component.IsAlive(_view)) Component.Destroy(_view.gameObject);
            _view = TestAdViewBox.Build(_network.Canvas, AdFormat.Banner, Unit, Collapsible);
            _view._onClick = () => OnAdClicked?.Invoke();
            _view._onCollapse = () => { Place(); OnAdCollapsed?.Invoke(); };
            ResponseInfo = new AdResponseInfo(DirectAdSdk.AdapterClassName, DirectAdSdk.AdSourceName, _network.NextResponseId());
            _paid = false;
            Place();
            OnBannerAdLoaded?.Invoke();
            PayIfSeen();
        });
    }

    public void Show() { _visible = true; Place(); PayIfSeen(); }
    public void Hide() { _visible = false; Place(); }

    public void Destroy()
    {
        _destroyed = true;
        if (_view != null && Component.IsAlive(_view)) Component.Destroy(_view.gameObject);
        _view = null;
    }

    /// <summary>The view's rectangle in canvas units, or null when none is drawn.</summary>
    public (Vector2 Min, Vector2 Size)? GetRect()
    {
        if (!_visible || _view == null || !Component.IsAlive(_view)) return null;
        var r = _view.gameObject.Rect;
        var (min, size) = r.LocalRect;
        return (Vector2.Transform(min, r.LocalToCanvas), size);
    }

    private void PayIfSeen()
    {
        if (_paid || !_visible || _view == null) return;
        _paid = true;
        _network.RecordShown(AdFormat.Banner, Unit, Collapsible ? "collapsible" : "");
        OnAdPaid?.Invoke(DirectAdSdk.ValueOf(_network));
    }

    private void Place()
    {
        if (_view == null || !Component.IsAlive(_view)) return;
        _view.gameObject.SetActive(_visible);
        var anchor = TestAdViews.AnchorOf(_position);
        bool large = Collapsible && !_view.Collapsed;
        float height = large ? TestAdViews.MrecSize.Y : _size.Height;
        if (_size.Width <= 0 || large)
            _view.gameObject.Rect.Set(new Vector2(0, anchor.Y), new Vector2(1, anchor.Y), anchor, Vector2.Zero, new Vector2(0, height));
        else _view.gameObject.Rect.Place(anchor, Vector2.Zero, new Vector2(_size.Width, height), anchor);
    }
}

/// <summary>Requests native ads for one unit; each successful load gives a fresh <see cref="NativeAd"/>.</summary>
public sealed class NativeAdLoader
{
    private readonly TestAdNetwork _network;
    private int _served;

    internal NativeAdLoader(TestAdNetwork network, string unit)
    {
        _network = network;
        Unit = unit;
    }

    public string Unit { get; }

    public event Action<NativeAd>? OnNativeAdLoaded;
    public event Action<AdError>? OnAdFailedToLoad;

    public void LoadAd()
    {
        _network.After(_network.Settings[AdFormat.Native].LoadLatency, () =>
        {
            if (_network.DecideLoad(AdFormat.Native) is { } error)
            {
                OnAdFailedToLoad?.Invoke(error);
                return;
            }
            int n = _served++;
            string[] headlines = ["Beat Builder Pro", "Rhythm Lab", "Loop Garden", "Tempo Town"];
            string[] advertisers = ["Local Test Studio", "Sample Makers", "Test Ad Co.", "Demo Sounds Ltd"];
            var assets = new NativeAdAssets(TestAdViews.NativeIcon(n), TestAdViews.AdChoicesMark(),
                TestAdViews.Badge + ": " + headlines[n % headlines.Length], advertisers[n % advertisers.Length], "Install");
            OnNativeAdLoaded?.Invoke(new NativeAd(_network, Unit, assets,
                new AdResponseInfo(DirectAdSdk.AdapterClassName, DirectAdSdk.AdSourceName, _network.NextResponseId())));
        });
    }
}

/// <summary>
/// A native ad: its assets for the game's own card, and the objects that show them registered for click
/// tracking (a press on any of them is reported as a click and opens nothing). The impression is paid when the
/// first asset is registered.
/// </summary>
public sealed class NativeAd
{
    private readonly TestAdNetwork _network;
    private bool _paid;

    internal NativeAd(TestAdNetwork network, string unit, NativeAdAssets assets, AdResponseInfo response)
    {
        _network = network;
        Unit = unit;
        Assets = assets;
        ResponseInfo = response;
    }

    public string Unit { get; }
    public NativeAdAssets Assets { get; }
    public AdResponseInfo ResponseInfo { get; }

    public string GetHeadlineText() => Assets.Headline;
    public string GetAdvertiserText() => Assets.Advertiser;
    public string GetCallToActionText() => Assets.CallToAction;
    public Sprite GetIconTexture() => Assets.Icon;
    public Sprite GetAdChoicesLogoTexture() => Assets.AdChoicesLogo;

    public event Action? OnAdClicked;
    public event Action? OnAdClosed;
    public event Action<AdValue>? OnAdPaid;

    public bool RegisterIconImage(GameObject go) => Register(go);
    public bool RegisterAdChoicesLogo(GameObject go) => Register(go);
    public bool RegisterHeadlineText(GameObject go) => Register(go);
    public bool RegisterAdvertiserText(GameObject go) => Register(go);
    public bool RegisterCallToAction(GameObject go) => Register(go);

    /// <summary>The player left what the ad click would have opened (nothing here): reported for completeness.</summary>
    public void ReportClosed() => OnAdClosed?.Invoke();

    private bool Register(GameObject? go)
    {
        if (go == null) return false;
        var tracker = go.GetComponent<NativeClickTracker>() ?? go.AddComponent<NativeClickTracker>();
        tracker.Ad = this;
        if (go.GetComponent<Graphic>() is { } g) g.RaycastTarget = true;
        if (!_paid)
        {
            _paid = true;
            _network.RecordShown(AdFormat.Native, Unit, "");
            OnAdPaid?.Invoke(DirectAdSdk.ValueOf(_network));
        }
        return true;
    }

    internal void Click() => OnAdClicked?.Invoke();
}

/// <summary>Reports presses on a registered native-ad asset as clicks of its ad.</summary>
public sealed class NativeClickTracker : Component, IPointerClickHandler
{
    internal NativeAd? Ad;
    public void OnPointerClick(PointerEventData e) => Ad?.Click();
}
