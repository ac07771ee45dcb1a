using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Platform.Ads;

namespace GrooveSquad.Game.Monetisation;

/// <summary>
/// Fills one native card with one ad, once: it requests an ad from the direct network when the card first runs,
/// retries a failed load after 2^min(3, n) seconds of game time, and draws the ad on the first frame the card is
/// fully visible. After a success it asks for no other ad.
/// </summary>
public sealed class NativeAdsLoadOnce : Component
{
    public ItemNativeAds? itemNativeAds;
    /// <summary>The group whose opacity tells whether the card is fully shown (with the groups above it).</summary>
    public CanvasGroup? canvasGroup;
    public NativeAd? adNative;
    public bool nativeLoaded;
    public string idNative = RemoteConfigControl.NativeAdUnitId;
    public float temp = 1f;

    /// <summary>The direct network; the network of this run unless a test sets its own.</summary>
    public DirectAdSdk? Sdk { get => _sdk ?? DirectAdSdk.Default; set => _sdk = value; }
    private DirectAdSdk? _sdk;

    // One request at a time: a load in flight or a retry waiting. Each load gets a loader of its own.
    private bool _requesting;
    private bool _started;
    private Tween? _retry;

    /// <summary>Loads started by this card, for the log and the tests.</summary>
    public int Requests { get; private set; }

    private static bool Switch => RemoteConfigControl.instance?.native_ad_on_off ?? false;

    // The direct network has been started this run (consent starts it after a successful fetch). Until then the
    // card is not seen and asks for nothing: a launch whose fetch failed shows no native card, whatever the cache holds.
    private bool Started => Sdk is { StartRequests: > 0 };
    private CanvasGroup? _own;

    protected override void Awake() => _own = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        gameObject.SetActive(Switch);
        if (!Switch) return;
        itemNativeAds?.CheckActive();
        // A card that started while the switch was off (the cached value before the first fetch) asks now.
        if (_started && adNative == null && !_requesting) RequestNativeAd();
    }

    protected override void Start()
    {
        _started = true;
        idNative = RemoteConfigControl.NativeAdUnitId;
        RequestNativeAd();
        if (!Switch) gameObject.SetActive(false);
    }

    public void RequestNativeAd()
    {
        if (_requesting || adNative != null) return;
        _requesting = true;
        Runtime.RunOnMainThread(RequestStep);
    }

    private void RequestStep()
    {
        _requesting = false;
        if (!IsAlive(this)) return;
        if (!Switch)
        {
            gameObject.SetActive(false);
            return;
        }
        if (Sdk is not { } sdk)
        {
            Log.Info("No direct ad network: the native card stays empty");
            return;
        }
        if (!Started)
        {
            // Asked again a little later: the network may yet be started by consent.
            _requesting = true;
            _retry?.Kill();
            _retry = Tween.Delay(2f, () => { _requesting = false; RequestNativeAd(); }).SetTarget(this);
            return;
        }
        idNative = RemoteConfigControl.instance?.native_ad_id ?? RemoteConfigControl.NativeAdUnitId;
        var loader = sdk.CreateNativeLoader(idNative);
        loader.OnNativeAdLoaded += ad => Runtime.RunOnMainThread(() => OnLoaded(ad));
        loader.OnAdFailedToLoad += error => Runtime.RunOnMainThread(() => OnFailed(error));
        _requesting = true;
        Requests++;
        Log.Info($"Native card {gameObject.Name}: requesting an ad for {idNative}");
        loader.LoadAd();
    }

    private void OnLoaded(NativeAd ad)
    {
        _requesting = false;
        if (!IsAlive(this)) return;
        adNative = ad;
        nativeLoaded = true;
        Log.Info($"Native card {gameObject.Name}: an ad arrived; it is drawn once the card is fully shown");
        temp = 0;
        ad.OnAdClicked += () => AppOpenAdManager.ResumeFromAds = true;
        ad.OnAdClosed += () => Runtime.RunOnMainThread(() => AppOpenAdManager.ResumeFromAds = false);
    }

    private void OnFailed(AdError error)
    {
        if (!IsAlive(this)) { _requesting = false; return; }
        temp += 1;
        Log.Info($"Native card {gameObject.Name}: no ad ({error.Message}); next request in {RetryDelay(temp)} s");
        // A delayed call rather than a routine: hiding the card must not cancel its retry.
        _retry?.Kill();
        _retry = Tween.Delay(RetryDelay(temp), () => { _requesting = false; RequestNativeAd(); }).SetTarget(this);
    }

    /// <summary>2^min(3, n): from the first counter of 1 the waits are 4, 8, 8, ... s.</summary>
    public static float RetryDelay(float counter) => MathF.Pow(2, Math.Min(3, counter));

    protected override void Update()
    {
        if (_own != null)
        {
            bool seen = Started;
            if (_own.BlocksRaycasts != seen || _own.Alpha != (seen ? 1f : 0f))
            {
                _own.Alpha = seen ? 1f : 0f;
                _own.BlocksRaycasts = seen;
            }
        }
        if (!nativeLoaded) return;
        try
        {
            if (!IsFullyVisible()) return;
            nativeLoaded = false;
            if (itemNativeAds == null || itemNativeAds.load is not { ActiveSelf: true } || adNative == null) return;
            var ad = adNative;
            if (itemNativeAds.bigIcon != null) itemNativeAds.bigIcon.Sprite = ad.GetIconTexture();
            if (itemNativeAds.smallIconChoice != null) itemNativeAds.smallIconChoice.Sprite = ad.GetAdChoicesLogoTexture();
            if (itemNativeAds.headline != null) itemNativeAds.headline.Value = ad.GetHeadlineText();
            if (itemNativeAds.advertiser != null) itemNativeAds.advertiser.Value = ad.GetAdvertiserText();
            if (itemNativeAds.cta != null) itemNativeAds.cta.Value = ad.GetCallToActionText();
            ad.RegisterIconImage(itemNativeAds.bigIcon?.gameObject!);
            ad.RegisterAdChoicesLogo(itemNativeAds.smallIconChoice?.gameObject!);
            ad.RegisterHeadlineText(itemNativeAds.headline?.gameObject!);
            ad.RegisterCallToAction(itemNativeAds.cta?.gameObject!);
            ad.RegisterAdvertiserText(itemNativeAds.advertiser?.gameObject!);
            itemNativeAds.SetActive(true);
        }
        catch (Exception e)
        {
            Log.Info("The native ad could not be drawn: " + e.Message);
        }
    }

    /// <summary>Opacity exactly 1 through every group above the card: neither fading nor on a hidden screen.</summary>
    private bool IsFullyVisible()
    {
        if (canvasGroup != null && canvasGroup.Alpha != 1f) return false;
        for (var g = gameObject; g != null; g = g.Parent)
        {
            var group = g.GetComponent<CanvasGroup>();
            if (group is not { Enabled: true }) continue;
            if (group.Alpha != 1f) return false;
            if (group.IgnoreParentGroups) break;
        }
        return true;
    }
}
