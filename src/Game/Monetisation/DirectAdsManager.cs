using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Monetisation;

/// <summary>Banners of the direct ad network.</summary>
public sealed class DirectAdsManager : KeepOneInstance<DirectAdsManager>
{
    public bool isDebug;
    public IBannerAds? Backend { get; set; }

    /// <summary>Starts the direct network (and with it the first app-open request); empty until one is plugged in.</summary>
    public IAdNetwork? Network { get; set; }

    /// <summary>Starts the direct ad network. Only consent calls it, once it allows ads.</summary>
    public void LoadDirectAds()
    {
        if (isDebug) return;
        if (Network == null) { Log.Info("No direct ad network in this build"); return; }
        try { Network.Start(); }
        catch (Exception e) { Log.Error("The direct ad network failed to start: " + e.Message); }
    }

    public void DestroyBanner() { if (!isDebug) Backend?.HideBanner(); }
    public void LoadBannerAds() { if (!isDebug) Backend?.ShowBanner(); }
}
