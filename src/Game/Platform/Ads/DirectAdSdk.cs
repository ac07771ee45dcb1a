using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.Platform.Ads;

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
    public static DirectAdSdk? Default
    {
        get => Boot.Services.GameServices.Current.Ads.Direct;
        set => Boot.Services.GameServices.Current.Ads.Direct = value;
    }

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
