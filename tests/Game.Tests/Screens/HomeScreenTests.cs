/*
 * Tests how the home screen fills its dancer views and what it does with the music and the
 * settings popup. The first class builds a bare HomeScreen over the shipped content, calls OnShow
 * itself and reads back which character each view received. It works on static state, such as the
 * DataManager slot and HomeScreen.Random, so its constructor has to set that up before a screen is
 * made. The second class boots the whole game through GameRun and clicks its way between screens.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.UI;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>The home screen's dancers, on a screen of our own with the shipped characters.</summary>
public sealed class HomeDancersTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly MemoryLogSink _log = new();
    private readonly List<CharacterSoundData> _characters;

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every case. The slot is
    /// cleared before the DataManager is added, and the seed of 3 makes the draws the same on each
    /// run.
    /// </summary>
    public HomeDancersTests()
    {
        MonoSingleton<DataManager>.ResetSlot();
        PlayerPrefs.Store = new InMemoryPreferenceStore();
        SceneManager.CreateEmptyScene("Test");
        Log.AddSink(_log);
        var data = new GameObject("DataManager").AddComponent<DataManager>();
        data.GameConfigsList = [.. ContentCatalogue.Load(ContentCatalogue.DefaultContentDir).Configs];
        _characters = data.GetConfig<CharacterConfigSO>()!.GetAllDataTheme(ThemeEnum.Theme1);
        HomeScreen.Random = new Random(3);
    }

    /// <summary>
    /// The sink, the singleton slot and the random source are static and would outlive the test, so
    /// they are put back here for the tests that follow.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(_log);
        MonoSingleton<DataManager>.ResetSlot();
        HomeScreen.Random = new Random();
    }

    /// <summary>
    /// Views go straight into the screen's list, in order, so a test can have any number of them,
    /// even more than there are characters.
    /// </summary>
    private static HomeScreen Screen(int views)
    {
        var root = new GameObject("HomeScreen");
        root.AddComponent<CanvasGroup>();
        var screen = root.AddComponent<HomeScreen>();
        for (int i = 0; i < views; i++) screen._skeletonList.Add(new GameObject("Dancer" + i, root).AddComponent<SkeletonGraphic>());
        return screen;
    }

    /// <summary>
    /// Maps each view to the index of the character whose skeleton is the very same instance.
    /// FindIndex gives -1 when no character matches, so a -1 marks a view without one of this
    /// theme's characters.
    /// </summary>
    private List<int> Shown(HomeScreen screen) =>
        screen._skeletonList.Select(v => _characters.FindIndex(c => ReferenceEquals(ContentAssets.Skeleton(c.SkeletonData), v.SkeletonData))).ToList();

    [Theory]
    [InlineData(5)]
    [InlineData(-1)] // as many views as characters
    public void Every_show_dances_distinct_characters_each_on_its_first_verse(int views)
    {
        var screen = Screen(views < 0 ? _characters.Count : views);
        // Each draw is kept as its joined indexes, order included. Equal draws collapse into one
        // entry, so a count above 1 means that at least two of the four shows differed.
        var picks = new HashSet<string>();
        for (int show = 0; show < 4; show++)
        {
            screen.OnShow();
            var shown = Shown(screen);
            Assert.DoesNotContain(-1, shown);
            Assert.Equal(shown.Count, shown.Distinct().Count());
            Assert.Equal(shown, screen._indexList);
            // With a view for every character and no repeats, the sorted indexes must be exactly 0
            // to count - 1.
            if (views < 0) Assert.Equal(Enumerable.Range(0, _characters.Count), shown.Order());
            picks.Add(string.Join(",", shown));
            foreach (var view in screen._skeletonList)
            {
                var track = view.AnimationState!.GetCurrent(0)!;
                Assert.Equal("Sound_1", track.Animation.Name);
                Assert.True(track.Loop);
            }
        }
        Assert.True(picks.Count > 1, "each show draws afresh");
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void More_views_than_characters_is_reported_and_the_extra_views_stay_empty()
    {
        var screen = Screen(_characters.Count + 2);

        screen.OnShow();

        var shown = Shown(screen);
        Assert.Equal(_characters.Count, shown.Take(_characters.Count).Distinct().Count());
        Assert.All(screen._skeletonList.Skip(_characters.Count), v => Assert.Null(v.SkeletonData));
        Assert.True(_log.ContainsPart(LogLevel.Error, $"has {_characters.Count + 2} character views but Theme1 has only {_characters.Count}"));
    }
}

/// <summary>The home screen of the real game scene: its music and its settings button.</summary>
public sealed class HomeScreenFlowTests : IDisposable
{
    private readonly GameRun _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Fails unless exactly one channel is playing bgm. Its PlayKey tells one start from another:
    /// the same key means the music ran on, a new key means it was started again.
    /// </summary>
    private AudioChannel<EMusic> Bgm() => Assert.Single(_game.Audio.MusicChannels, c => c.IsPlay && c.AudioKey == EMusic.bgm);

    [Fact]
    public void Coming_home_keeps_the_running_music_and_starts_it_again_when_it_was_stopped()
    {
        string playing = Bgm().PlayKey;

        _game.Home.ClickMixBeat();
        _game.Thumbs.ClickHome();
        Assert.True(_game.Home.IsShowing);
        Assert.Equal(playing, Bgm().PlayKey);

        // The demo screen and the stage stop the music; coming home from there starts it again.
        _game.Home.ClickSolo();
        _game.Audio.StopMusic(EMusic.bgm);
        Assert.False(_game.Audio.IsPlayingMusic);
        _game.UI.GetScreen<DemoScreen>()!.ClickHome();

        Assert.True(_game.Home.IsShowing);
        Assert.True(_game.Audio.IsPlayingMusic);
        Assert.NotEqual(playing, Bgm().PlayKey);
    }

    [Fact]
    public void Settings_open_over_the_home_screen_and_leave_it_showing_with_its_dancers()
    {
        // ToList takes the snapshot now. A lazy query would be read only after the popup closed
        // and would then compare the list with itself.
        var dancers = _game.Home._skeletonList.Select(v => v.SkeletonData).ToList();

        _game.Host.Click(_game.Home._btnSetting!.gameObject);
        var popup = _game.UI.GetPopup<SettingsPopup>()!;
        Assert.True(popup.IsShowing);
        Assert.True(_game.Home.IsShowing);

        _game.Host.Run(0.5);
        _game.Host.Click(popup._closeButton!.gameObject);
        _game.Host.Run(0.5);

        Assert.False(popup.IsShowing);
        Assert.True(_game.Home.IsShowing);
        Assert.Equal(dancers, _game.Home._skeletonList.Select(v => v.SkeletonData));
        Assert.All(_game.Home._skeletonList, v => Assert.Equal("Sound_1", v.AnimationState!.GetCurrent(0)!.Animation.Name));
    }
}
