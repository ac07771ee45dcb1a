/*
 * Covers the theme selection screen at two levels. ThumbRowsTests assembles the screen by hand
 * from a generated thumb list, which lets it vary the number of thumbs and check how rows, the
 * native cell and hidden slots come out; it also times the animated label. ThumbSelectFlowTests
 * boots a whole game, opens the selection from the home screen and follows taps into the stage and
 * back, with and without a full-screen ad in the way. There the ad is held open by the test, so
 * what must wait for its closing can be told from what happens at the tap.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>The rows of the theme selection, built from a thumb configuration of our own.</summary>
public sealed class ThumbRowsTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly HeadlessHost _host = new();

    public ThumbRowsTests()
    {
        // The slot has to be free before BuildScreen adds its own DataManager, because the test
        // reads the thumbs back through DataManager.Instance.
        MonoSingleton<DataManager>.ResetSlot();
        PlayerPrefs.Store = new InMemoryPreferenceStore();
        SceneManager.CreateEmptyScene("Test");
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        MonoSingleton<DataManager>.ResetSlot();
    }

    /// <summary>
    /// Puts the item, its icon and its button on one object under the row, with the references set
    /// by hand as the screen expects to find them.
    /// </summary>
    private static ThumbSelectUIItem Thumb(GameObject row, string name)
    {
        var go = new GameObject(name, row);
        var item = go.AddComponent<ThumbSelectUIItem>();
        item._imgIcon = go.AddComponent<Image>();
        item._btnSelect = go.AddComponent<Button>();
        return item;
    }

    /// <summary>
    /// Builds the smallest screen that OnInit can fill: one row template with two thumbs, a native
    /// cell template and the list that holds them. The data manager with its thumb configuration
    /// comes first, since OnInit lays out the rows from it.
    /// </summary>
    private static ThumbSelectScreen BuildScreen(int thumbCount)
    {
        var data = new GameObject("DataManager").AddComponent<DataManager>();
        var thumbs = new ThumbConfigSO();
        // Themes alternate between the enum values 1 and 2: five thumbs get 1, 2, 1, 2, 1.
        for (int i = 0; i < thumbCount; i++) thumbs.Thumbs.Add(new ThumbConfigItem { Index = i, Theme = (ThemeEnum)(1 + i % 2) });
        data.GameConfigsList = [thumbs];

        var root = new GameObject("ThumbSelectScreen");
        root.AddComponent<CanvasGroup>();
        var screen = root.AddComponent<ThumbSelectScreen>();
        var list = new GameObject("List", root);
        var rowGo = new GameObject("Row", list);
        var row = rowGo.AddComponent<ThumbSelectUIBigItem>();
        row._thumbItem1 = Thumb(rowGo, "Thumb1");
        row._thumbItem2 = Thumb(rowGo, "Thumb2");
        // The row and the native cell are templates and start inactive; the test checks that both
        // are still inactive after the rows have been made.
        rowGo.SetActive(false);
        screen._cellItem = row;
        var native = new GameObject("NativeCell", list);
        native.SetActive(false);
        screen._cellNative = native;
        screen._cellItemFake = new GameObject("ComingSoon", list);

        // A manager that is never switched on: the screen only keeps it.
        var holder = new GameObject("Holder");
        holder.SetActive(false);
        // Switched on beforehand so that the later check for false proves that OnInit turned it
        // off.
        Screen.MultiTouchEnabled = true;
        screen.OnInit(new GameObject("UIManager", holder).AddComponent<UIManager>());
        return screen;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Thumbs_fill_rows_of_two_with_one_native_cell_and_the_last_odd_slot_hidden(int n)
    {
        var screen = BuildScreen(n);
        var thumbs = DataManager.Instance!.GetConfig<ThumbConfigSO>()!.Thumbs;
        // Rounds up, so an odd thumb still gets a row: 5 thumbs give 3 rows, 4 give 2 and 0 give
        // none.
        int rows = (n + 1) / 2;

        var shown = screen._thumbSelectUIItemList.Where(r => r.gameObject.ActiveSelf).ToList();
        Assert.Equal(rows, shown.Count);
        for (int r = 0; r < rows; r++)
        {
            Assert.True(shown[r].GoThumb1!.ActiveSelf);
            Assert.Same(thumbs[2 * r], shown[r]._thumbItem1!.Data);
            // With 5 thumbs the last row has r = 2, and 2 * 2 + 1 = 5 is not below 5, so its
            // second slot must be hidden.
            bool hasSecond = 2 * r + 1 < n;
            Assert.Equal(hasSecond, shown[r].GoThumb2!.ActiveSelf);
            if (hasSecond) Assert.Same(thumbs[2 * r + 1], shown[r]._thumbItem2!.Data);
        }
        // A single native cell is expected however many rows there are, and none at all when the
        // list is empty.
        Assert.Equal(n > 0 ? 1 : 0, screen._nativeList.Count);
        Assert.Equal(n > 0 ? 1 : 0, screen._nativeList.Count(c => c.ActiveSelf));
        Assert.False(screen._cellNative!.ActiveSelf);
        Assert.False(screen._cellItem!.gameObject.ActiveSelf);
        Assert.False(Screen.MultiTouchEnabled);
        // OnInit fills the screen but does not show it.
        Assert.False(screen.IsShowing);
    }

    [Fact]
    public void An_animating_text_steps_through_its_strings_every_fifth_of_a_second_of_game_time()
    {
        var go = new GameObject("Label");
        var text = go.AddComponent<Text>();
        var anim = go.AddComponent<AnimatingText>();
        anim._txtText = text;
        anim._textList = ["Soon", "Soon.", "Soon.."];

        var changes = new List<(double At, string Value)>();
        string? last = null;
        for (int i = 0; i < 70; i++)
        {
            _host.Frame();
            // Only a value that differs from the last one is logged, with its time; since last
            // starts as null, the first text seen is logged too.
            if (text.Value != last) { last = text.Value; changes.Add((Time.Elapsed, last)); }
        }

        // Six entries cover the three strings twice, which shows the wrap from the last back to
        // the first. They span five gaps of 0.2 s, one second in all, and the 70 frames must reach
        // that far without reaching a seventh change.
        Assert.Equal(["Soon", "Soon.", "Soon..", "Soon", "Soon.", "Soon.."], changes.Select(c => c.Value));
        for (int i = 1; i < changes.Count; i++) Assert.Equal(0.2, changes[i].At - changes[i - 1].At, 6);

        // Game time: with the clock stopped the text stands still.
        Time.TimeScale = 0f;
        string held = text.Value;
        for (int i = 0; i < 30; i++) _host.Frame();
        Assert.Equal(held, text.Value);
        Time.TimeScale = 1f;
    }
}

/// <summary>The theme selection of the real game scene: into the stage and back home.</summary>
public sealed class ThumbSelectFlowTests : IDisposable
{
    private readonly GameRun _game = new();

    /// <summary>
    /// Each test starts on the open selection screen of a freshly booted game, reached by the home
    /// screen's own click handler.
    /// </summary>
    public ThumbSelectFlowTests()
    {
        _game.Home.ClickMixBeat();
        _game.Host.Frame();
        Assert.True(_game.Thumbs.IsShowing);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Rows hold two thumbs each, so thumb 3 is in row 3 / 2 = 1 and, being odd, in its second
    /// slot.
    /// </summary>
    private ThumbSelectUIItem ThumbItem(int thumb)
    {
        var row = _game.Thumbs._thumbSelectUIItemList[thumb / 2];
        return (thumb % 2 == 0 ? row._thumbItem1 : row._thumbItem2)!;
    }

    /// <summary>
    /// Everything that must hold once a thumb has opened the stage: the screens have swapped, the
    /// stage and its MIDI controllers carry the thumb's theme, the first palette item is that
    /// theme's first character, the menu music is silent and the selection's native cells are
    /// hidden.
    /// </summary>
    private void AssertOnStage(ThumbConfigItem thumb)
    {
        var stage = _game.Stage;
        Assert.True(stage.IsShowing);
        Assert.False(_game.Thumbs.IsShowing);
        Assert.Equal(thumb.Theme, stage.CurrentTheme);
        // Compared by reference: the stage must show the very sprite object this lookup returns.
        Assert.Same(ContentAssets.Sprite(thumb.BG), stage._imgBG!.Sprite);
        Assert.Equal(thumb.CycleTime, stage._cycleTime);
        Assert.All(stage._midiControllerList, s => Assert.Equal(thumb.Theme, s.Theme));
        var first = _game.Data.GetConfig<CharacterConfigSO>()!.GetAllDataTheme(thumb.Theme)[0];
        Assert.Equal(first.Index, _game.Item(0).Index);
        Assert.False(_game.Audio.IsPlayingMusic);
        Assert.DoesNotContain(_game.Audio.MusicChannels, c => c.IsPlay);
        Assert.All(_game.Thumbs._nativeList, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void Each_thumb_shows_its_themes_name_from_the_catalogue()
    {
        var thumbs = _game.Data.GetConfig<ThumbConfigSO>()!.Thumbs;
        Assert.Equal(["Sunny Day", "Starry Night", "Rainy Lounge", "Beach Party"], thumbs.Select(t => t.Name));
        for (int i = 0; i < thumbs.Count; i++)
        {
            Assert.Same(thumbs[i], ThumbItem(i).Data);
            Assert.Equal(thumbs[i].Name, ThumbItem(i)._txtName!.Value);
            // Active in the hierarchy, not just by its own flag, so an inactive parent would fail
            // this too.
            Assert.True(ThumbItem(i)._txtName!.gameObject.ActiveInHierarchy);
        }
        // Without a name in the catalogue, the theme's key.
        Assert.Equal("Theme2", new ThumbConfigItem { Theme = ThemeEnum.Theme2, Name = " " }.ShownName);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Without_an_interstitial_a_thumb_tap_opens_the_stage_at_once_on_its_theme(int thumb)
    {
        var item = ThumbItem(thumb);
        item.Data!.CycleTime = 3.2f; // the stage must take the thumb's own verse length
        // Makes sure there is music to stop, so that the silence checked in AssertOnStage is an
        // effect of the tap.
        Assert.True(_game.Audio.IsPlayingMusic);

        _game.Host.Click(item.gameObject);

        AssertOnStage(item.Data);
    }

    [Fact]
    public void With_an_interstitial_the_stage_opens_only_when_the_ad_closes()
    {
        // Holds the ad open until Close is called and notes the position each request came from.
        var ads = new HeldFullScreenAds(_game);
        _game.Ads.SetDone(); // a returning player
        var item = ThumbItem(1);

        _game.Host.Click(item.gameObject);
        // Lets a second of game time pass under the open ad, to show that waiting alone does not
        // open the stage.
        _game.Host.Run(1);

        Assert.Equal(["click_theme"], ads.Positions);
        Assert.False(_game.Stage.IsShowing);
        Assert.True(_game.Thumbs.IsShowing);
        // The stage has not taken over a new theme either: the whole change waits for the ad to
        // close.
        Assert.Equal(ThemeEnum.Theme1, _game.Stage.CurrentTheme);

        ads.Close();
        AssertOnStage(item.Data!);
    }

    [Fact]
    public void The_home_button_leads_back_to_the_home_screen_after_its_interstitial()
    {
        var ads = new HeldFullScreenAds(_game);
        _game.Ads.SetDone();

        _game.Host.Click(_game.Thumbs._btnHome!.gameObject);
        Assert.Equal(["solo"], ads.Positions);
        Assert.True(_game.Thumbs.IsShowing);
        Assert.False(_game.Home.IsShowing);

        ads.Close();
        Assert.False(_game.Thumbs.IsShowing);
        Assert.True(_game.Home.IsShowing);
        Assert.All(_game.Thumbs._nativeList, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void Leaving_the_stage_by_its_home_button_returns_here_with_the_music_started_again()
    {
        // Native ads on, as after a fetch: a switched-off card keeps itself hidden.
        RemoteConfigControl.instance!.native_ad_on_off = true;
        _game.Host.Click(ThumbItem(0).gameObject);
        // Entering the stage must have silenced the music, or finding it playing after the return
        // would prove nothing.
        Assert.False(_game.Audio.IsPlayingMusic);

        _game.Host.Click(_game.Stage._btnHome!.gameObject);

        Assert.False(_game.Stage.IsShowing);
        Assert.True(_game.Thumbs.IsShowing);
        Assert.True(_game.Audio.IsPlayingMusic);
        Assert.Contains(_game.Audio.MusicChannels, c => c.IsPlay && c.AudioKey == EMusic.bgm);
        // The cells hidden on the way into the stage are shown again on the return.
        Assert.All(_game.Thumbs._nativeList, c => Assert.True(c.ActiveSelf));
    }
}
