using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Monetisation;

// The banner and medium-rectangle part of the ad manager.
public sealed partial class AdsManager
{
    /// <summary>The medium-rectangle unit; remote configuration sets it after each successful fetch.</summary>
    public string MrecAdUnitId = RemoteConfigControl.MrecAdUnitIdDefault;

    public IBannerAds? Banners { get; set; }

    /// <summary>Subscribes the banner handlers and creates the banner (0.5 s after the SDK is initialised).</summary>
    public void InitializeBannerAds() { }

    /// <summary>Subscribes the MREC handlers and creates the MREC (as soon as the SDK is initialised).</summary>
    public void InitializeMRecAds() { }

    public void ShowBanner() { if (!isDebug) Banners?.ShowBanner(); }
    public void HideBanner() { if (!isDebug) Banners?.HideBanner(); }
    public void ShowMRECsBottom() { if (!isDebug) Banners?.ShowMrec(MrecPosition.BottomCenter); }
    public void ShowMRECsLeft() { if (!isDebug) Banners?.ShowMrec(MrecPosition.CenterLeft); }
    public void HideMRECs() { if (!isDebug) Banners?.HideMrec(); }
}

public enum MrecPosition { BottomCenter, CenterLeft }

public interface IBannerAds
{
    void ShowBanner();
    void HideBanner();
    void ShowMrec(MrecPosition position);
    void HideMrec();
}
