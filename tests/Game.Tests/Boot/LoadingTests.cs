using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.UI;

namespace GrooveSquad.Game.Tests.Boot;

[Collection(EngineCollection.Name)]
public sealed class LoadingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly MemoryLogSink _log = new();

    public LoadingTests()
    {
        Assets.Clear();
        PlayerPrefs.Store = new InMemoryPreferenceStore();
        Log.AddSink(_log);
    }

    public void Dispose() => Log.RemoveSink(_log);

    private sealed class HeldAd : IAppOpenAds
    {
        public Action? Done;
        public bool IsAdAvailable => true;
        public void Show(Action done) => Done = done;
    }

    private static LoadingControl Control() => Component.FindObjectOfType<LoadingControl>()!;
    private static Text PercentText() => Control()._loadingText!;

    [Theory]
    [InlineData(1.0f)]
    [InlineData(2.5f)]
    public void The_count_and_bar_reach_100_at_a_tenth_plus_the_display_time_and_hand_over_after_load_plus_display_time(float time)
    {
        bool? isStartAtActivation = null;
        SceneManager.SceneActivated += s =>
        {
            if (s.Name == "Home") isStartAtActivation = AppOpenAdManager.instance?.isStart;
        };
        GrooveSquad.Boot.Start(time);
        _host.Frame(); // the controller starts its routine before this frame's updates
        double start = Time.UnscaledElapsed; // the routine began in that frame
        double fullAt = -1, loadedAt = -1, homeAt = -1;
        for (int i = 0; i < 600 && homeAt < 0; i++)
        {
            _host.Frame();
            var now = Time.UnscaledElapsed - start;
            if (fullAt < 0 && SceneManager.ActiveScene!.Name == "Loading" && PercentText().Value == "Loading 100%")
            {
                fullAt = now;
                Assert.Equal(1f, Control()._loadingFillImage!.FillAmount, 4);
            }
            if (loadedAt < 0 && Control() is { async.Progress: 0.9f }) loadedAt = now;
            if (SceneManager.ActiveScene!.Name == "Home") homeAt = now;
        }
        Assert.Equal(0.1 + time, fullAt, 2);
        Assert.True(homeAt >= loadedAt + time - 1e-6, $"hand-over at {homeAt}, load done at {loadedAt}");
        Assert.Equal(loadedAt + time, homeAt, 1);
        Assert.False(isStartAtActivation);
        Assert.True(Component.FindObjectOfType<HomeScreen>()!.IsShowing);
        Assert.NotNull(AdsManager.instance); // the ad managers survived the change of scene
    }

    [Fact]
    public void With_no_display_time_everything_is_full_at_once_and_the_hand_over_follows_the_load()
    {
        GrooveSquad.Boot.Start(0f);
        int frames = 0;
        while (SceneManager.ActiveScene!.Name == "Loading" && frames < 100) { _host.Frame(); frames++; }
        // 1 frame to start, 6 for the tenth of a second, the load on that frame, then two short steps.
        Assert.InRange(frames, 7, 10);
    }

    [Fact]
    public void An_app_open_ad_holds_the_game_scene_back_until_it_completes()
    {
        GrooveSquad.Boot.Start(0.5f);
        _host.Frame();
        var ad = new HeldAd();
        AppOpenAdManager.instance!.Backend = ad;
        _host.Run(3);
        Assert.Equal("Loading", SceneManager.ActiveScene!.Name);
        Assert.Equal("Loading 100%", PercentText().Value);
        Assert.NotNull(ad.Done);
        Assert.True(AppOpenAdManager.instance.isStart);
        ad.Done!();
        ad.Done!(); // a second report from the ad network changes nothing
        _host.Frame();
        Assert.Equal("Home", SceneManager.ActiveScene!.Name);
        Assert.False(AppOpenAdManager.instance.isStart);
    }
}
