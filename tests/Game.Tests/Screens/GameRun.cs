using System.Numerics;
using System.Text;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Boot.Services;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Haptic;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Platform.Ads;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.Stage.Palette;
using GrooveSquad.Game.Stage.Slots;
using GrooveSquad.Game.Tests.Monetisation;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>
/// The whole game on the headless host, from its loading scene to the home screen, on a fresh in-memory
/// preference store; with handles on the screens and a record of the toasts and the log.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; } = new();
    public List<string> Toasts { get; } = new();
    public InMemoryPreferenceStore Prefs { get; }
    public UIManager UI { get; }
    public HomeScreen Home => UI.GetScreen<HomeScreen>()!;
    public ThumbSelectScreen Thumbs => UI.GetScreen<ThumbSelectScreen>()!;
    public ScreenInGame Stage => UI.GetScreen<ScreenInGame>()!;
    public DataManager Data => DataManager.Instance!;
    public UserData User => Data.GetData<UserData>()!;
    public AdsManager Ads => AdsManager.instance!;
    public AudioManager Audio => AudioManager.Instance!;

    /// <summary>This run's game services: seeded randoms, a network that is there, its own music folder.</summary>
    public GameServices Services { get; } = new();

    /// <summary>This run's own data folder, removed when it ends.</summary>
    public string DataFolder { get; } = Directory.CreateTempSubdirectory("gs-run-").FullName;

    /// <summary>Where this run's recordings, exports and mix files go (inside <see cref="DataFolder"/>).</summary>
    public string MusicFolder => Path.Combine(DataFolder, "Music");

    /// <param name="prefs">The store to start on (a later launch on the same data); a fresh one when empty.</param>
    public GameRun(InMemoryPreferenceStore? prefs)
        : this(1920, 1080, prefs)
    {
    }

    /// <summary>Boots the game in a window of <paramref name="width"/>×<paramref name="height"/> pixels.</summary>
    /// <param name="prefs">The store to start on (a later launch on the same data); a fresh one when empty.</param>
    /// <param name="beforeBoot">Runs on the run's services just before the game starts (to point them elsewhere).</param>
    /// <param name="duringLoading">Runs once the loading scene is up, before the run waits for the home scene.</param>
    public GameRun(int width = 1920, int height = 1080, InMemoryPreferenceStore? prefs = null, Action<GameServices>? beforeBoot = null,
        float loadingDuration = 0f, Action<HeadlessHost>? duringLoading = null)
    {
        Prefs = prefs ?? new InMemoryPreferenceStore();
        // A world and services of its own; everything below only sets what this run wants different.
        Host = new HeadlessHost(width, height);
        Application.CachePath = SharedBake.Instance.Root;
        Application.PersistentDataPath = DataFolder;
        PlayerPrefs.Store = Prefs;
        Services.Randoms.Slots = new Random(7);
        Services.Randoms.Home = new Random(11);
        // Recordings, exports and mix files go to this run's own folder, never into the player's music.
        Services.Content.MusicFolderOverride = MusicFolder;
        // A network that is there, whatever this machine's state.
        Services.Platform.ReachabilityProbe = () => true;
        Services.Platform.ReachabilitySource = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        Services.Platform.ToastShown += Toasts.Add;
        Services.Install(Host.World);
        Engine.Core.Log.AddSink(Log);
        try
        {
            beforeBoot?.Invoke(Services);
            global::GrooveSquad.Boot.Start(Services, loadingDuration);
            duringLoading?.Invoke(Host);
            Assert.True(Host.RunUntil(() => SceneManager.ActiveScene?.Name == "Home", maxFrames: 600), "the home scene did not open");
            // The stage's decoration registers half a second in; let that and the first layout pass.
            Host.Run(0.6);
            UI = Component.FindObjectOfType<UIManager>()!;
            Assert.True(Home.IsShowing);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Engine.Core.Log.RemoveSink(Log);
        // The world and its services go with this run; only the mix store's thread needs letting go.
        Host.Enter();
        Services.Content.CloseMixStore();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Starts the local test network's banner and rectangle as a launch with the remote switches on does; returns
    /// the network's mediation face.
    /// </summary>
    public Game.Platform.Ads.MediationSdk StartBannerAds()
    {
        var network = new Game.Platform.Ads.TestAdNetwork { Random = new Random(5) };
        network.Settings.All(fill: 1, latency: 0.2);
        network.Settings.InitLatency = 0.1;
        var sdk = new Game.Platform.Ads.MediationSdk(network);
        var remote = RemoteConfigControl.instance!;
        remote.banner_ad_on_off = remote.mrec_ad_on_off = remote.collap_ad_on_off = true;
        Ads.Sdk = sdk;
        Ads.LoadAdsMediation();
        Host.Run(1.5);
        return sdk;
    }

    /// <summary>Opens the stage on a theme the way the theme selection does, with no ad network.</summary>
    public void EnterStage(int thumb = 0)
    {
        Home.ClickMixBeat();
        Host.Frame();
        var item = Thumbs._thumbSelectUIItemList[thumb / 2];
        var target = (thumb % 2 == 0 ? item.GoThumb1 : item.GoThumb2)!;
        ScrollThemesTo(target);
        Host.Click(target);
        Assert.True(Stage.IsShowing);
        Host.Frame();
    }

    /// <summary>Drags the theme list up, as a player would, until <paramref name="target"/> (a row below the view) is in it.</summary>
    public void ScrollThemesTo(GameObject target)
    {
        var view = LayoutTests.ScreenBox(Thumbs.GetComponentInChildren<ScrollRect>()!.Rect);
        for (int i = 0; i < 10 && HeadlessHost.CenterOf(target).Y > view.Max.Y; i++)
        {
            var from = new Vector2((view.Min.X + view.Max.X) / 2, view.Max.Y - 10);
            Host.Drag(from, from - new Vector2(0, 300));
            Host.Run(0.5);
        }
    }

    public List<MidiController> Slots => Stage._midiControllerList;
    public SoundUIItem Item(int i) => Stage._soundUIItemList[i];
    public SoundUIItemDraggable Draggable(int i) => Item(i).GetComponentInChildren<SoundUIItemDraggable>(true)!;
    public DragItemOnTop DragPicture => Draggable(0)._itemDrag!;

    /// <summary>Pixels from a finger to the point the drop looks at on a touch screen: 1.5 world units right, 0.3 down.</summary>
    public static Vector2 TouchOffsetPixels => new(1.5f * Camera.PixelsPerUnit, 0.3f * Camera.PixelsPerUnit);

    /// <summary>
    /// Where the pointer must be for the dragged part to sit at <paramref name="target"/> (window pixels): on it
    /// with a mouse, beside it with a finger.
    /// </summary>
    public Vector2 PointerFor(Vector2 target) => Host.Device == PointerDevice.Touch ? target - TouchOffsetPixels : target;

    public static Vector2 CenterOfSlot(MidiController slot) => HeadlessHost.CenterOf(slot.Hitbox!.gameObject);

    /// <summary>Presses on palette item <paramref name="item"/> and moves the pointer so the dragged part lies over <paramref name="target"/>.</summary>
    public void BeginDragTo(int item, Vector2 target)
    {
        var from = HeadlessHost.CenterOf(Item(item).gameObject);
        Host.Press(from);
        var to = PointerFor(target);
        for (int i = 1; i <= 4; i++) Host.MoveTo(Vector2.Lerp(from, to, i / 4f));
    }

    public void DragToSlot(int item, int slot)
    {
        BeginDragTo(item, CenterOfSlot(Slots[slot]));
        Host.Release();
    }

    public void Tap(int item) => Host.Click(Item(item).gameObject);

    public int CharacterIndexOn(int slot) => Slots[slot].HasMidi ? Slots[slot].GetIndex() : -1;

    public int[] Stand() => Slots.Select(s => s.HasMidi ? s.GetIndex() : -1).ToArray();

    /// <summary>The user record as the preference store holds it.</summary>
    public string StoredUserJson() => Encoding.UTF8.GetString(Convert.FromBase64String(Prefs.GetString("UserData")));

    public bool NoticeShown => Stage._goFull!.ActiveSelf;
}

/// <summary>
/// The local test network behind a game run, loaded and with no capping wait: each full-screen ad stays on screen
/// until the test closes it (or watches it to its end).
/// </summary>
internal sealed class HeldFullScreenAds
{
    private readonly HeadlessHost _host;

    public HeldFullScreenAds(GameRun game, double rewardedFill = 1)
    {
        _host = game.Host;
        Rig = new TestAdsRig(latency: 0.1);
        Rig.Settings[AdFormat.Rewarded].FillRate = rewardedFill;
        Rig.Settings.CloseDelay = 0.5;
        Rig.Start();
        RemoteConfigControl.instance!.inter_ad_capping_time = 0;
        Assert.True(_host.RunUntil(() => Rig.Mediation.IsInterstitialReady(AdsManager.InterstitialAdUnitId)
            && (rewardedFill == 0 || Rig.Mediation.IsRewardedAdReady(AdsManager.RewardedAdUnitId)), 600), "the test ads did not load");
    }

    public TestAdsRig Rig { get; }

    /// <summary>The placements of the full-screen ads shown so far, in order.</summary>
    public List<string> Positions => Rig.Network.Shown
        .Where(s => s.Format is AdFormat.Interstitial or AdFormat.Rewarded).Select(s => s.Placement).ToList();

    public void Close() => Rig.CloseAd(_host);

    /// <summary>Watches the rewarded ad to its end, closes it, and waits for the reward to be handed over.</summary>
    public void Reward()
    {
        Rig.WatchRewarded(_host);
        _host.Run(0.3);
    }
}
