using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Monetisation;

/// <summary>
/// The game's entry to full-screen and banner ads. Until an ad network has started, every show request completes
/// at once, so callers' flows continue exactly as after a closed ad.
/// </summary>
public sealed partial class AdsManager : KeepOneInstance<AdsManager>
{

    public bool isDebug;

    /// <summary>Starts the mediation network; empty until an ad network is plugged in.</summary>
    public IAdNetwork? Mediation { get; set; }

    /// <summary>The interstitial and rewarded backends; empty until an ad network starts.</summary>
    public IFullScreenAds? FullScreen { get; set; }

    /// <summary>An interstitial opportunity. <paramref name="actionDone"/> runs exactly once.</summary>
    public void ShowAdUnit(Action actionDone, string position, bool needBreakAds = false, Action? hasAd = null, bool ignore_ads_interval = false)
    {
        var once = Once(actionDone, "ShowAdUnit");
        if (isDebug || FullScreen == null || !PlayerPrefs.HasKey("done_ads"))
        {
            once();
            return;
        }
        try { FullScreen.ShowInterstitial(position, needBreakAds, hasAd, ignore_ads_interval, once); }
        catch (Exception e)
        {
            Log.Error($"Interstitial at {position} failed: {e.Message}");
            once();
        }
    }

    /// <summary>A rewarded ad; <paramref name="actionDone"/> runs at most once, only when the reward is earned.</summary>
    public void ShowRewardVideo(Action actionDone, string position)
    {
        if (isDebug)
        {
            Safe(actionDone, "ShowRewardVideo");
            return;
        }
        if (FullScreen != null && FullScreen.IsRewardedReady)
        {
            try { FullScreen.ShowRewarded(position, Once(actionDone, "ShowRewardVideo")); }
            catch (Exception e) { Log.Error($"Rewarded ad at {position} failed: {e.Message}"); }
            return;
        }
        Toast.Show("Ads not ready yet!");
        if (!Reachability.IsReachable) Toast.Show("No internet connection!");
    }

    /// <summary>Starts the mediation network. Only consent calls it, once it allows ads.</summary>
    public void LoadAdsMediation()
    {
        if (isDebug) return;
        if (Mediation == null) { Log.Info("No mediation ad network in this build"); return; }
        try { Mediation.Start(); }
        catch (Exception e) { Log.Error("The mediation ad network failed to start: " + e.Message); }
    }

    public bool CanShowInter() => !isDebug && FullScreen != null && FullScreen.CanShowInterstitial;

    /// <summary>Records once and for good that the player has used the game.</summary>
    public void SetDone()
    {
        if (PlayerPrefs.HasKey("done_ads")) return;
        PlayerPrefs.SetInt("done_ads", 1);
        PlayerPrefs.Save();
    }

    /// <summary>Wraps a completion so that it runs once whatever the backend does, and never throws.</summary>
    internal static Action Once(Action action, string what)
    {
        int ran = 0;
        return () =>
        {
            if (Interlocked.Exchange(ref ran, 1) == 1) return;
            Safe(action, what);
        };
    }

    internal static void Safe(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"Completion of {what} failed: {e}"); }
    }
}

/// <summary>An ad network that is started once consent allows ads.</summary>
public interface IAdNetwork
{
    void Start();
}

/// <summary>What an interstitial and rewarded ad network offers the game.</summary>
public interface IFullScreenAds
{
    bool CanShowInterstitial { get; }
    bool IsRewardedReady { get; }
    /// <summary>Must call <paramref name="done"/> when the ad closes, fails to show, or is not shown.</summary>
    void ShowInterstitial(string position, bool needBreakAds, Action? hasAd, bool ignoreInterval, Action done);
    /// <summary>Calls <paramref name="rewarded"/> once the reward is earned.</summary>
    void ShowRewarded(string position, Action rewarded);
}
