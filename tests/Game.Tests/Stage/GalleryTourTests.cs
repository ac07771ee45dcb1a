/*
 * Checks that the gallery lets one character be heard at a time, each for one verse, while the
 * whole cast dances. Open loads the scene for a theme and verse and returns its tour; the test
 * then moves the host's clock to just before and just after each change of turn, and AssertTurn
 * compares highlight, animation and sound.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Scenes;

namespace GrooveSquad.Game.Tests.Stage;

/// <summary>The cast gallery's listening tour, in the gallery scene on the headless host with the baked sounds.</summary>
[Collection(EngineCollection.Name)]
public sealed class GalleryTourTests
{
    private readonly HeadlessHost _host = new();

    private GalleryTour Open(ThemeEnum theme, int verse)
    {
        var cast = ContentCatalogue.Load(ContentCatalogue.DefaultContentDir).CharacterConfig.GetAllDataTheme(theme);
        AudioManager.ResetSlot();
        SceneManager.Register(GalleryScene.SceneName, new GalleryScene(ContentCatalogue.DefaultContentDir, theme, verse, cast));
        SceneManager.LoadScene(GalleryScene.SceneName);
        // The scene becomes active some frames after LoadScene, so the tour can only be looked up
        // after this wait.
        Assert.True(_host.RunUntil(() => SceneManager.ActiveScene?.Name == GalleryScene.SceneName, maxFrames: 1200));
        _host.Frame();
        var tour = Component.FindObjectOfType<GalleryTour>()!;
        Assert.Equal(cast.Count, tour._stops.Count);
        return tour;
    }

    private static string Key(GalleryTour tour, int verse) =>
        verse == 1 ? tour._stops[tour.Current].Data.verse1Sound : tour._stops[tour.Current].Data.verse2Sound;

    private static void AssertTurn(GalleryTour tour, int index, int verse)
    {
        Assert.Equal(index, tour.Current);
        for (int i = 0; i < tour._stops.Count; i++)
        {
            Assert.Equal(i == index, tour._stops[i].Highlight!.ActiveSelf);
            // Everyone dances all the time.
            Assert.Equal($"Sound_{verse}", tour._stops[i].View!.AnimationState!.GetCurrent(0)!.Animation.Name);
        }
        // Source.IsPlaying counts what really sounds, so a previous character's verse running on
        // into this turn would fail here.
        var playing = AudioManager.Instance!.SoundChannels.Where(c => c.Source.IsPlaying).ToList();
        Assert.Single(playing);
        Assert.Same(tour.Channel, playing[0]);
        Assert.Equal(Key(tour, verse), playing[0].ClipName);
    }

    [Theory]
    [InlineData(ThemeEnum.Theme1, 1)]
    [InlineData(ThemeEnum.Theme2, 2)]
    public void Characters_take_turns_of_one_verse_each_and_a_click_jumps_the_tour(ThemeEnum theme, int verse)
    {
        var tour = Open(theme, verse);
        AssertTurn(tour, 0, verse);
        // The clip includes its ring-out, which is not part of the turn; it is counted in frames
        // and turned into seconds here.
        double verseLength = AudioManager.Instance!.GetSoundAudioClip(Key(tour, verse))!.Length - (double)GrooveSquad.Game.Audio.Synthesis.SoundRecipeBook.RingOutFrames / 48_000;
        Assert.Equal(4.8, verseLength, 3);

        _host.Run(verseLength - 0.1);
        AssertTurn(tour, 0, verse);
        _host.Run(0.2);
        AssertTurn(tour, 1, verse);

        int last = tour._stops.Count - 1;
        _host.Run(1.0);
        // The click comes about 1.1 s into the second turn. Had the tour kept its old timing, it
        // would move on some 3.7 s later; the check at 4.7 s shows that the turn is counted from
        // the click.
        _host.Click(tour._stops[last].Highlight!.Parent!);
        AssertTurn(tour, last, verse);
        // A whole verse for the one picked, then round to the first again.
        _host.Run(verseLength - 0.1);
        AssertTurn(tour, last, verse);
        _host.Run(0.2);
        AssertTurn(tour, 0, verse);
    }
}
