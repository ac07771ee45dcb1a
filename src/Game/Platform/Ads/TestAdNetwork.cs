using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.Platform.Ads;

/// <summary>
/// The local test ad network that stands in for the two ad SDKs on the desktop. It serves ads drawn by the game
/// (each labelled "Test Ad") with a configurable fill rate, load latency and failure code per format
/// (<see cref="TestAdSettings"/>), and times everything on the engine's real-time clock
/// (<see cref="Time.UnscaledElapsed"/>), so the headless host's fixed step drives it in tests and a paused game
/// (time scale 0) does not stop an ad on screen.
/// <para>Two SDK faces share it:</para>
/// <list type="bullet">
/// <item><see cref="MediationSdk"/>: set the key, <c>InitializeSdk()</c>, wait for <c>OnSdkInitialized</c>; then per
/// ad unit <c>LoadInterstitial/IsInterstitialReady/ShowInterstitial</c> and the rewarded trio, each with its event
/// set (<c>sdk.Interstitial.OnAdLoaded += (unit, info) => …</c>, <c>OnAdLoadFailed</c> with an <see cref="AdError"/>
/// code, <c>OnAdDisplayed</c>, <c>OnAdDisplayFailed</c>, <c>OnAdClicked</c>, <c>OnAdHidden</c>, <c>OnAdRevenuePaid</c>,
/// and for rewarded ads <c>OnAdReceivedReward</c>, raised only when the ad ran to its end); banners and medium
/// rectangles through <c>CreateBanner/ShowBanner/HideBanner/UpdateBannerPosition/DestroyBanner</c> and the MREC
/// equivalents, with the <c>Banner</c> and <c>Mrec</c> event sets and <c>GetBannerRect/GetMrecRect</c> for layout
/// room.</item>
/// <item><see cref="DirectAdSdk"/>: <c>Initialize(status => …)</c>; <c>LoadAppOpenAd(unit, (ad, error) => …)</c>
/// giving an <see cref="AppOpenAd"/> to <c>Show()</c> with its full-screen events and <c>OnAdPaid</c> in
/// micro-units; <c>CreateBannerView(unit, size, position, collapsible)</c> giving a <see cref="DirectBannerView"/>;
/// <c>CreateNativeLoader(unit)</c> whose loads give a <see cref="NativeAd"/> with its <see cref="NativeAdAssets"/>
/// and <c>Register…</c> calls for click tracking; and <c>AppStateChanged</c> (foreground/background).</item>
/// </list>
/// Every event is raised on the main thread, from the frame loop. A click on an ad opens nothing outside the
/// game: it is reported as a click. <see cref="Shown"/> records every ad that went on screen, in order.
/// </summary>
public sealed class TestAdNetwork
{
    /// <summary>The network of this run; set at boot.</summary>
    public static TestAdNetwork? Default
    {
        get => Boot.Services.GameServices.Current.Ads.Network;
        set => Boot.Services.GameServices.Current.Ads.Network = value;
    }

    public TestAdSettings Settings { get; set; } = new();

    /// <summary>Decides fills and display failures; seed it for repeatable runs.</summary>
    public Random Random { get; set; } = new();

    /// <summary>Whether the network can be reached; a load without it fails with <see cref="AdError.NetworkError"/>.</summary>
    public Func<bool> IsOnline { get; set; } = () => Reachability.IsReachable;

    /// <summary>Every ad put on screen: its format, unit and placement, in order.</summary>
    public List<(AdFormat Format, string Unit, string Placement)> Shown { get; } = new();

    /// <summary>Raised when an ad goes on screen (after it is added to <see cref="Shown"/>).</summary>
    public event Action<AdFormat, string, string>? AdShown;

    private TestAdDriver? _driver;
    private TestFullScreenView? _fullScreen;
    private int _counter;

    /// <summary>The full-screen ad on screen, or none.</summary>
    public TestFullScreenView? CurrentFullScreen => _fullScreen != null && Component.IsAlive(_fullScreen) ? _fullScreen : null;

    public bool IsFullScreenShowing => CurrentFullScreen != null;

    // The frame whose Esc press went to a full-screen ad.
    private long _escapeFrame = -1;

    /// <summary>This frame's Esc belongs to the full-screen ad: one is up, or Esc has just closed it.</summary>
    public bool TakesEscape => IsFullScreenShowing || _escapeFrame == Time.FrameCount;

    /// <summary>
    /// Esc over a full-screen ad does what its close button does: nothing before the close delay has passed, then
    /// closes it (a rewarded ad left before its end gives nothing). It never reaches the game behind the ad.
    /// </summary>
    internal void OnEscape()
    {
        if (CurrentFullScreen is not { } ad) return;
        _escapeFrame = Time.FrameCount;
        if (ad.CanClose) ad.ClickClose();
        else Log.Info("Esc over a full-screen test ad: it can be closed once its close button shows");
    }

    /// <summary>The object that carries the views and runs the timers; made on first use and kept across scenes.</summary>
    internal TestAdDriver Driver
    {
        get
        {
            if (_driver != null && Component.IsAlive(_driver)) return _driver;
            var go = MakeCanvas("TestAds", TestAdViews.SortingOrder);
            _driver = go.AddComponent<TestAdDriver>();
            _driver.Network = this;
            return _driver;
        }
    }

    /// <summary>The network's canvas (the root the banners, rectangles and their kind go under).</summary>
    public GameObject Canvas => Driver.gameObject;

    private GameObject? _fullScreenCanvas;

    /// <summary>
    /// The canvas of the full-screen ads, above every other view of the game and of the ads (the collapsible slot's
    /// close button included), so nothing draws over a full-screen ad.
    /// </summary>
    public GameObject FullScreenCanvas
    {
        get
        {
            if (GameObject.IsAlive(_fullScreenCanvas)) return _fullScreenCanvas!;
            _fullScreenCanvas = MakeCanvas("TestAdsFullScreen", TestAdViews.FullScreenSortingOrder);
            return _fullScreenCanvas;
        }
    }

    private static GameObject MakeCanvas(string name, int order)
    {
        var go = new GameObject(name);
        Component.DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.MatchMode = ScreenMatchMode.Expand;
        scaler.PortraitReferenceResolution = new System.Numerics.Vector2(1080, 1920);
        return go;
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of real time, on the main thread.</summary>
    public void After(double seconds, Action action) => Driver.Schedule(Time.UnscaledElapsed + Math.Max(0, seconds), action);

    /// <summary>What the next load of <paramref name="format"/> gets: null for an ad, else the error.</summary>
    internal AdError? DecideLoad(AdFormat format)
    {
        if (!IsOnline()) return AdError.FromCode(AdError.NetworkError);
        var s = Settings[format];
        return Random.NextDouble() < s.FillRate ? null : AdError.FromCode(s.ErrorCode);
    }

    internal bool DecideDisplayFails(AdFormat format) => Random.NextDouble() < Settings[format].DisplayFailRate;

    internal string NextResponseId() => "test-" + (++_counter).ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal void RecordShown(AdFormat format, string unit, string placement)
    {
        Shown.Add((format, unit, placement));
        AdShown?.Invoke(format, unit, placement);
    }

    /// <summary>Puts a full-screen test ad on screen; the caller wires its close, click and reward.</summary>
    internal TestFullScreenView ShowFullScreen(AdFormat format, string unit, string placement)
    {
        var view = TestFullScreenView.Build(FullScreenCanvas, format, unit, Settings.CloseDelay, Settings.RewardedLength);
        _fullScreen = view;
        RecordShown(format, unit, placement);
        return view;
    }

    internal void RemoveFullScreen(TestFullScreenView view)
    {
        if (_fullScreen == view) _fullScreen = null;
        if (Component.IsAlive(view)) Component.Destroy(view.gameObject);
    }

    // Foreground and background as the direct SDK reports them.
    internal event Action<AppState>? AppStateChanged;
    private AppState _appState = AppState.Foreground;

    internal void ReportAppState(AppState state)
    {
        if (state == _appState) return;
        _appState = state;
        AppStateChanged?.Invoke(state);
    }

    /// <summary>The revenue of one impression, as the mediation network reports it.</summary>
    internal double Revenue => Settings.RevenuePerImpression;
}
