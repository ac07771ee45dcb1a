using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Boot;

namespace GrooveSquad.Game.Monetisation;

/// <summary>App-open ads: at the end of loading and on returning to the foreground.</summary>
public sealed class AppOpenAdManager : KeepOneInstance<AppOpenAdManager>
{

    /// <summary>True until the loading scene hands over; no foreground ad shows meanwhile.</summary>
    public bool isStart = true;

    /// <summary>The app-open unit; remote configuration sets it after each successful fetch.</summary>
    public string ID_TIER_1 = RemoteConfigControl.AppOpenAdUnitId;

    /// <summary>The app-open backend; empty until the ad network starts.</summary>
    public IAppOpenAds? Backend { get; set; }

    /// <summary><paramref name="actionDone"/> runs exactly once: at once when no ad shows, else when the ad ends.</summary>
    public void ShowAdIfAvailable(Action actionDone)
    {
        var once = AdsManager.Once(actionDone, "ShowAdIfAvailable");
        if (AdsManager.instance is { isDebug: true } || Backend is not { IsAdAvailable: true })
        {
            once();
            return;
        }
        try { Backend.Show(once); }
        catch (Exception e)
        {
            Log.Error("App-open ad failed: " + e.Message);
            once();
        }
    }
}

public interface IAppOpenAds
{
    bool IsAdAvailable { get; }
    /// <summary>Calls <paramref name="done"/> at the first of the paid report, dismissal or failure to show.</summary>
    void Show(Action done);
}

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

/// <summary>The collapsible medium rectangle that screens ask for a second after they open.</summary>
public sealed class MRECCollapManager : MonoSingleton<MRECCollapManager>
{
    public IBannerAds? Backend { get; set; }

    public void ShowCollap()
    {
        if (AdsManager.instance is { isDebug: true } || Backend == null) return;
        Backend.ShowMrec(MrecPosition.BottomCenter);
    }
}
