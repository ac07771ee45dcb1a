/*
 * Loads the home scene on a headless host and checks its sound from outside, once with the baked
 * content folder and once with an empty one. Both tests start through StartHome, which resets the
 * static state of the assets, the preferences and the audio manager before it loads the scene.
 * Errors are read from a log sink that StartHome adds and Dispose removes, so one test's lines do
 * not reach the next.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Tests.Audio.Synthesis;
using GrooveSquad.Game.UI;
using GrooveSquad.Scenes;

namespace GrooveSquad.Game.Tests.Audio;

/// <summary>The sounds in the game scene.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameSoundTests(BakedSounds baked) : IClassFixture<BakedSounds>, IDisposable
{
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// Callers differ only in contentDir. The cache folder is the baked one for both, so a filled
    /// cache does not rescue a scene whose recipes are missing.
    /// </summary>
    private HeadlessHost StartHome(string contentDir)
    {
        var host = new HeadlessHost();
        Assets.Clear();
        PlayerPrefs.Store = new InMemoryPreferenceStore();
        Log.AddSink(_log);
        AudioManager.ResetSlot();
        SceneManager.Register("Home", new HomeScene { ContentDir = contentDir, SoundCacheDir = baked.CacheDir });
        SceneManager.LoadScene("Home");
        host.Frame();
        return host;
    }

    public void Dispose() => Log.RemoveSink(_log);

    [Fact]
    public void The_game_scene_holds_the_menu_sounds_loads_a_themes_verses_when_asked_plays_the_music_and_clicks_its_buttons()
    {
        var host = StartHome(baked.ContentDir);
        var audio = AudioManager.Instance!;
        var book = baked.Book;
        // A looped clip maps to its theme and a one-shot to null; null means the clip must be held
        // whatever theme is in use.
        var themeOf = book.Clips.ToDictionary(c => c.Name, c => c.Loop ? c.Theme : null);
        void AssertHeld(string? theme)
        {
            foreach (var key in book.ClipNames.Where(n => n != SoundRecipeBook.MusicName))
            {
                var clip = audio.GetSoundAudioClip(key);
                string? of = themeOf[key];
                // Clips of other themes must be gone, not just this theme's present: after the
                // second UseThemes call, a loop of the first theme has to give null again.
                if (of != null && of != theme) Assert.Null(clip);
                else Assert.True(baked.Clips[key].ToFloats().AsSpan().SequenceEqual(clip!.ToFloats()), $"{key} differs");
            }
        }
        AssertHeld(null);
        foreach (var theme in book.Themes)
        {
            audio.UseThemes([theme]);
            AssertHeld(theme);
        }
        Assert.NotNull(audio.GetMusicAudioClip(EMusic.bgm));
        Assert.True(audio.IsPlayingMusic);
        host.Run(0.5);
        Assert.True(host.Mixer.PeakLevels.PreLimiter > 0.05f);

        var home = Component.FindObjectOfType<HomeScreen>()!;
        host.Click(home._btnSetting!.gameObject);
        Assert.True(audio.IsSoundPlaying(ESound.click));
        Assert.Single(audio.MusicChannels); // showing again does not start a second track
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_failed_bake_is_logged_and_the_game_scene_runs_without_sound()
    {
        using var empty = new TempFolder();
        var host = StartHome(empty.Path);
        Assert.True(_log.ContainsPart(LogLevel.Error, "sounds could not be made, so it runs without sound"));
        var audio = AudioManager.Instance!;
        Assert.Empty(audio._soundClipList);
        Assert.True(Component.FindObjectOfType<HomeScreen>()!.IsShowing);

        host.Click(Component.FindObjectOfType<HomeScreen>()!._btnSolo!.gameObject);
        Assert.True(_log.Contains(LogLevel.Error, "Sound clip 'click' is not found in the list of sound clips."));
        // An exact zero holds because no clip was loaded, so nothing reaches the mixer that could
        // need a tolerance.
        Assert.Equal(0f, host.Mixer.PeakLevels.PreLimiter);
    }
}
