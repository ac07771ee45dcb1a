using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Boot.Services;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform.Ads;
using GrooveSquad.Game.Tests.Monetisation;
using GrooveSquad.Game.UI;

namespace GrooveSquad.Game.Tests.Boot;

public sealed class LoadingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly MemoryLogSink _log = new();

    public LoadingTests()
    {
        Assets.Clear();
        // The run's bake as the cache, as a launch after the first finds it: the subject is the loading scene, not a cold bake.
        Application.CachePath = SharedBake.Instance.Root;
        PlayerPrefs.Store = new InMemoryPreferenceStore();
        Log.AddSink(_log);
    }

    public void Dispose() => Log.RemoveSink(_log);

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
        GrooveSquad.Boot.Start(GameServices.Current, time);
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
        GrooveSquad.Boot.Start(GameServices.Current, 0f);
        int frames = 0;
        while (SceneManager.ActiveScene!.Name == "Loading" && frames < 100) { _host.Frame(); frames++; }
        // 1 frame to start, 6 for the tenth of a second, the load on that frame, then two short steps.
        Assert.InRange(frames, 7, 10);
    }

    [Fact]
    public void An_app_open_ad_at_the_hand_over_lets_the_game_scene_in_once_it_pays_and_holds_it_still_until_closed()
    {
        GrooveSquad.Boot.Start(GameServices.Current, 0.5f);
        _host.Frame();
        var rig = new TestAdsRig(latency: 0.2);
        rig.Start();
        Assert.True(_host.RunUntil(() => AppOpenAdManager.instance!.IsAdAvailable, 120));
        Assert.True(_host.RunUntil(() => rig.OnScreen != null, 600), "no app-open ad at the end of loading");
        Assert.Equal("Loading", SceneManager.ActiveScene!.Name);
        Assert.True(AppOpenAdManager.instance!.isStart);
        // Its paid report (the frame after it is on screen) lets the game scene in behind it.
        Assert.True(_host.RunUntil(() => SceneManager.ActiveScene!.Name == "Home", 10));
        Assert.False(AppOpenAdManager.instance.isStart);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(_host.Mixer.Paused);
        rig.CloseAd(_host);
        _host.Frame();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(_host.Mixer.Paused);
        Assert.Equal([AdFormat.AppOpen], rig.Network.Shown.Select(s => s.Format));
    }
}
