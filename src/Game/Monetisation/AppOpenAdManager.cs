using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Boot;

namespace GrooveSquad.Game.Monetisation;

/// <summary>App-open ads: at the end of loading and on returning to the foreground.</summary>
public sealed class AppOpenAdManager : KeepOneInstance<AppOpenAdManager>
{

    /// <summary>Set while a full-screen ad or a clicked native ad has the player away, so coming back shows no app-open ad.</summary>
    public static bool ResumeFromAds;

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
