using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.KD.Rate;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Platform.Ads;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.Tests.Screens;
using GrooveSquad.Game.UI;
using Xunit.Abstractions;

namespace GrooveSquad.Game.Tests.Monetisation;

/// <summary>
/// Ten minutes of a new player's play on the fixed clock with the shipped remote configuration and the test ads:
/// the ads come at the pace the document sets, and none opens under the player's hands. The player's busy spells
/// (a drag, a name being typed, a popup open) are written as marker lines into the same analytics file as the ad
/// impressions, so the file itself shows whether an ad opened inside one.
/// </summary>
public sealed class AdPaceTests(ITestOutputHelper output) : IDisposable
{
    private readonly EventRecords _events = new(attach: false);
    private TestAdsRig? _rig;
    private GameRun? _game;
    private readonly List<string> _problems = new();
    private string? _busy;

    public void Dispose() => _events.Dispose();

    private HeadlessHost Host => _game!.Host;

    private const double SessionSeconds = 600;

    [Fact]
    public void Ten_minutes_of_play_meet_at_most_four_interstitials_one_app_open_ad_and_no_ad_while_the_player_is_busy()
    {
        using var game = _game = new GameRun(beforeBoot: services =>
        {
            _events.Attach();
            string shipped = Path.Combine(ContentCatalogue.DefaultContentDir, "remote-config.json");
            services.Remote.Config = new RemoteConfigService(new Uri(Path.GetFullPath(shipped)));
            services.Remote.Consent = new ConsentService { ConsentRequired = false, Online = () => true };
            _rig = new TestAdsRig(seed: 11);
        }, loadingDuration: 1.5f, duringLoading: host =>
        {
            Assert.True(host.RunUntil(() => RemoteConfigControl.instance?.PendingFetch != null, 30), "no fetch was started");
            Assert.True(RemoteConfigControl.instance!.PendingFetch!.Wait(TimeSpan.FromSeconds(30)), "the fetch did not end");
        });
        // Ten minutes of frames that no one looks at: the pace is the subject, not the pictures.
        Host.Draws = false;
        var rc = RemoteConfigControl.instance!;
        Assert.Equal((180, 600, 3), (rc.inter_ad_capping_time, rc.open_ad_capping_time, rc.break_ads_min_cycles));
        _rig!.Network.AdShown += (format, _, _) =>
        {
            if (_busy != null) _problems.Add($"{format} opened at {Time.UnscaledElapsed:0.0} s while {_busy}");
        };
        double start = Time.UnscaledElapsed;
        DismissAds();

        int round = 0;
        while (Time.UnscaledElapsed - start < SessionSeconds)
        {
            // Home → theme selection → a theme (an interstitial's chance), a few sounds, a long play.
            Tap(game.Home._btnMixBeat!.gameObject);
            var thumbs = game.Thumbs._thumbSelectUIItemList[0];
            Tap((round % 2 == 0 ? thumbs.GoThumb1 : thumbs.GoThumb2)!);
            Assert.True(game.Stage.IsShowing, "the stage opened");
            for (int i = 0; i < 4; i++) HeldDrag(i + round % 3, i, 2.5);
            Play(40);
            // A drag held across verse boundaries: no break may cut it off.
            HeldDrag(5, 5, 11);
            Play(20);
            TypeAName();
            SettingsOpenFor(15);
            Play(25);
            // The stage's home button and theme selection's (two more chances), then home.
            Tap(game.Stage._btnHome!.gameObject);
            Tap(game.Thumbs._btnHome!.gameObject);
            Assert.True(game.Home.IsShowing, "home again");
            round++;
        }

        Assert.Empty(_problems);
        var lines = _events.AnalyticsLines();
        var impressions = lines.Where(l => l.Event == "ad_impression").Select(l => l["ad_format"]).ToList();
        int inters = impressions.Count(f => f == "INTER"), appOpens = impressions.Count(f => f == "AOA");
        Assert.InRange(inters, 1, 4);
        Assert.InRange(appOpens, 0, 1);
        output.WriteLine($"{round} rounds; interstitials {inters} ({string.Join(", ", _rig.Network.Shown.Where(x => x.Format == AdFormat.Interstitial).Select(x => x.Placement))}), app-open {appOpens}");
        Assert.Equal(_rig.Network.Shown.Count(x => x.Format is AdFormat.Interstitial or AdFormat.AppOpen), inters + appOpens);

        // Counted from the file: no full-screen impression between a busy spell's start and its end.
        string? open = null;
        foreach (var l in lines)
        {
            if (l.Event == "test_busy") open = l["state"] == "begin" ? l["what"] : null;
            else if (l.Event == "ad_impression" && l["ad_format"] is "INTER" or "AOA" && open != null)
                _problems.Add($"{l["ad_format"]} impression during {open}");
        }
        Assert.Empty(_problems);
        Assert.Contains(lines, l => l.Event == "test_busy" && l["what"] == "a drag");
        Assert.Contains(lines, l => l.Event == "test_busy" && l["what"] == "a typed name");
        Assert.Contains(lines, l => l.Event == "test_busy" && l["what"] == "the settings popup");
    }

    /// <summary>Runs <paramref name="seconds"/> of the game, closing each full-screen ad (by Esc, once it may close) and the rating sheet.</summary>
    private void Play(double seconds)
    {
        double end = Time.UnscaledElapsed + seconds;
        while (Time.UnscaledElapsed < end)
        {
            Host.Frame();
            DismissAds();
        }
    }

    private void DismissAds()
    {
        if (_busy != null) return;
        // A break's countdown runs to its ad (or to its end) first.
        if (_game!.UI.GetPopup<BreakAdsPopup>() is { IsShowing: true } countdown)
            Assert.True(Host.RunUntil(() => !countdown.IsShowing || _rig!.OnScreen != null, 60 * 5), "the break never ended");
        if (_rig!.OnScreen is { } ad)
        {
            Assert.True(Host.RunUntil(() => ad.CanClose, 60 * 10), "the close button never came");
            Input.PressKey(Key.Escape);
            Host.Frame();
            Assert.Null(_rig.OnScreen);
        }
        if (_game!.UI._rateManager is RateManager { IsUp: true } sheet)
        {
            sheet.HidePopup();
            Assert.True(Host.RunUntil(() => !sheet.IsUp, 60 * 3), "the rating sheet did not go");
        }
    }

    private void Busy(string? what)
    {
        _busy = what;
        Analytics.LogEvent("test_busy", new Dictionary<string, object?> { ["what"] = what ?? "", ["state"] = what == null ? "end" : "begin" });
    }

    private void Tap(GameObject target)
    {
        DismissAds();
        Host.Click(target);
        Host.Frame();
        DismissAds();
        Host.Frame();
    }

    /// <summary>A sound dragged from palette item <paramref name="item"/> to slot <paramref name="slot"/>, held on the way for <paramref name="seconds"/>.</summary>
    private void HeldDrag(int item, int slot, double seconds)
    {
        var game = _game!;
        DismissAds();
        var free = Enumerable.Range(0, game.Stage._soundUIItemList.Count)
            .Where(i => game.Item(i).gameObject.ActiveSelf && !game.Item(i)._btnUnlock!.gameObject.ActiveSelf).ToList();
        var from = HeadlessHost.CenterOf(game.Item(free[item % free.Count]).gameObject);
        var to = game.PointerFor(GameRun.CenterOfSlot(game.Slots[slot]));
        Busy("a drag");
        Host.Press(from);
        int frames = Math.Max(4, (int)(seconds * 60));
        for (int i = 1; i <= frames; i++) Host.MoveTo(Vector2.Lerp(from, to, Math.Min(1f, i / (frames * 0.5f))));
        Host.Release();
        Busy(null);
        Host.Frame();
    }

    /// <summary>The Save dialog, a name typed a letter every few frames, then confirmed.</summary>
    private void TypeAName()
    {
        var game = _game!;
        DismissAds();
        var controls = game.Stage.GetComponentInChildren<StageMixControls>(true)!;
        Host.Click(controls._btnSave!.gameObject);
        Host.Run(0.5);
        var popup = game.UI.GetPopup<MixNamePopup>()!;
        Assert.True(popup.IsShowing, "the Save dialog opened");
        Busy("a typed name");
        popup._field!.Focus();
        foreach (char c in " in the evening, slowly and carefully")
        {
            Input.TypeChar(c);
            Host.Frame(20);
        }
        Busy(null);
        popup.ClickConfirm();
        Host.Run(0.5);
    }

    private void SettingsOpenFor(double seconds)
    {
        var game = _game!;
        DismissAds();
        var settings = game.UI.ShowPopup<SettingsPopup>()!;
        Busy("the settings popup");
        Host.Run(seconds);
        Busy(null);
        settings.ClickClose();
        Host.Run(0.5);
    }
}
