using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Stage.Slots;
using GrooveSquad.Game.UI;

namespace GrooveSquad.Game.Boot;

/// <summary>
/// The game's process-wide state in one place: the singleton slots, the services' instances, the seeded random
/// sources and the platform hooks. A run in the same process as an earlier one (tests) starts from here, after
/// the engine's own reset.
/// </summary>
public static class GameState
{
    private static readonly object _gate = new();
    private static readonly List<Action> _slots = new();

    internal static void AddSlot(Action clear)
    {
        lock (_gate) _slots.Add(clear);
    }

    /// <summary>Empties every singleton slot and puts the game's statics back to how a fresh process has them.</summary>
    public static void Reset()
    {
        Action[] slots;
        lock (_gate) slots = _slots.ToArray();
        foreach (var clear in slots) clear();
        AdsManager.instance = null;
        GamePause.Reset();
        AnalyticsManager.instance = null;
        AdsManager.actionFullAds = null;
        AdsManager.actionRewarded = null;
        AdsManager.forceAdsPosition = "";
        AdsManager.rewardAdsPosition = "";
        AppOpenAdManager.actionFullAds = null;
        AppOpenAdManager.ResumeFromAds = false;
        AppOpenAdManager.ConfigResumeApp = true;
        AppOpenAdManager.instance = null;
        DirectAdsManager.instance = null;
        HomeScreen.Random = new Random();
        MidiController.Random = new Random();
        DemoSoundUIItem.Random = new Random();
        Toast.Reset();
        Reachability.Probe = Reachability.DefaultProbe;
        Reachability.Source = NetworkMonitor.Latest;
        ServicesReset();
        Vibrator.Reset();
        AudioHelper.SwitchSource = AudioHelper.DefaultSwitches;
        ContentAssets.ContentDir = ContentCatalogue.DefaultContentDir;
        Mixes.MixLibrary.Reset();
        Mixes.MusicFolder.Reset();
        FolderOpener.Current = new DesktopUrlOpener();
    }

    // The services of the monetisation layer and their platform stand-ins.
    private static void ServicesReset()
    {
        RemoteConfigControl.instance = null;
        ServicesManager.instance = null;
        NotificationManager.instance = null;
        GDPRManager.instance = null;
        NotificationManager.Clock = () => DateTime.Now;
        ReviewService.Create = ReviewService.CreateDesktop;
        NetworkSettings.Reset();
        SocialSdk.Reset();
        Platform.Ads.TestAdNetwork.Default = null;
        Platform.Ads.MediationSdk.Default = null;
        Platform.Ads.DirectAdSdk.Default = null;
        InternetChecker.ResetSubscribers();
    }
}
