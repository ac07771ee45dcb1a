using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.Platform.Ads;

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
