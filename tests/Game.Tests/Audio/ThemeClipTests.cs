using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Tests.Screens;
using GrooveSquad.Game.UI;

namespace GrooveSquad.Game.Tests.Audio;

/// <summary>Which themes' verses the audio manager holds as the player moves between screens.</summary>
[Collection(EngineCollection.Name)]
public sealed class ThemeClipTests
{
    // One verse of each theme, and a menu sound.
    private const string Theme1Verse = "blue1", Theme2Verse = "R_Brown";

    [Fact]
    public void The_stage_holds_the_verses_of_its_sounds_alone_the_demo_every_theme_and_no_idle_channel_keeps_one_let_go()
    {
        using var g = new GameRun();
        Assert.NotNull(g.Audio.GetSoundAudioClip(ESound.click));
        Assert.Null(g.Audio.GetSoundAudioClip(Theme1Verse));
        Assert.NotNull(g.Audio.GetMusicAudioClip(EMusic.bgm));

        // An empty stage holds no verse and no music; a sound put on it brings its two verses and no other.
        g.EnterStage(0);
        Assert.Null(g.Audio.GetMusicAudioClip(EMusic.bgm));
        Assert.DoesNotContain(g.Audio._soundClipList, IsVerse);
        g.DragToSlot(0, 0);
        var sound = g.Stage._midiControllerList[0]._characterController!._sound!;
        var onStage = new[] { sound._verse1Clip, sound._verse2Clip }.Distinct().Order().ToArray();
        Assert.Equal(onStage, g.Audio._soundClipList.Where(IsVerse).Select(c => c.Name).Order().ToArray());
        g.Host.Run(6);
        var played = g.Audio.SoundChannels.Select(c => c.Source.Clip).OfType<AudioClip>().Where(IsVerse).ToList();
        Assert.NotEmpty(played);

        // Back to the theme selection, whose music comes back, and on to the other theme's stage.
        g.Host.Click(g.Stage._btnHome!.gameObject);
        Assert.True(g.Thumbs.IsShowing);
        Assert.Contains(g.Audio.MusicChannels, c => c.IsPlay && c.AudioKey == EMusic.bgm && c.Source.Clip != null);
        g.Host.Click(g.Thumbs._thumbSelectUIItemList[0].GoThumb2!);
        Assert.True(g.Stage.IsShowing);
        Assert.DoesNotContain(g.Audio._soundClipList, c => onStage.Contains(c.Name));
        // Removed characters play on muted to the end of their verse; their channels let go of it after that, and
        // the music's channel of its clip.
        g.Host.Run(8);
        Assert.DoesNotContain(g.Audio.SoundChannels, c => c.Source.Clip is { } clip && played.Contains(clip));
        Assert.DoesNotContain(g.Audio.MusicChannels, c => c.Source.Clip != null);

        // The demo tries sounds of both themes.
        g.Host.Click(g.Stage._btnHome!.gameObject);
        g.Host.Click(g.Thumbs._btnHome!.gameObject);
        g.Home.ClickSolo();
        g.Host.Frame();
        Assert.True(g.UI.GetScreen<DemoScreen>()!.IsShowing);
        Assert.NotNull(g.Audio.GetSoundAudioClip(Theme1Verse));
        Assert.NotNull(g.Audio.GetSoundAudioClip(Theme2Verse));
        Assert.DoesNotContain(g.Log.Lines, l => l.Level == LogLevel.Error && (l.Message.Contains("clip") || l.Message.Contains("verses") || l.Message.Contains("music")));

        static bool IsVerse(AudioClip c) => SharedBake.Instance.Book.Clips.Any(r => r.Loop && r.Name == c.Name);
    }

    /// <summary>A theme source whose loads the test lets finish one at a time.</summary>
    private sealed class GatedSource : IThemeClipSource
    {
        public readonly Dictionary<string, TaskCompletionSource<IReadOnlyDictionary<string, AudioClip>>> Loads = new();
        public readonly List<string> Asked = [];
        private readonly object _gate = new();

        public string? ThemeOf(string clipName) => clipName switch { "blue1" or "blue2" => "A", "R_Brown" => "B", _ => null };

        public string? FindClip(string clipName) => new[] { "blue1", "blue2", "R_Brown" }.FirstOrDefault(n => string.Equals(n, clipName, StringComparison.OrdinalIgnoreCase));

        public IReadOnlyCollection<string> ClipsOf(string theme) => theme switch { "A" => ["blue1", "blue2"], "B" => ["R_Brown"], _ => [] };

        public int Count
        {
            get { lock (_gate) return Asked.Count; }
        }

        public IReadOnlyDictionary<string, AudioClip> Load(string theme)
        {
            TaskCompletionSource<IReadOnlyDictionary<string, AudioClip>> tcs;
            lock (_gate)
            {
                Asked.Add(theme);
                tcs = Loads[theme] = new(TaskCreationOptions.RunContinuationsAsynchronously);
            }
            return tcs.Task.WaitAsync(Deadline.Default).GetAwaiter().GetResult();
        }

        // Some verses of a theme, asked for as "theme:name,name".
        public IReadOnlyDictionary<string, AudioClip> Load(string theme, IReadOnlyCollection<string> clipNames) =>
            Load($"{theme}:{string.Join(",", clipNames.Order())}");

        public bool CanLoadMusic(string clipName) => clipName == "bgm";

        // Asked for as "music".
        public AudioClip LoadMusic(string clipName) => Load("music").Values.Single();

        public void Finish(string theme, params string[] names)
        {
            TaskCompletionSource<IReadOnlyDictionary<string, AudioClip>> tcs;
            lock (_gate) tcs = Loads[theme];
            tcs.SetResult(names.ToDictionary(n => n, n => new AudioClip(n, AudioMixer.SampleRate, new float[64])));
        }

        public void Fail(string theme)
        {
            lock (_gate) Loads[theme].SetException(new IOException("the disk went away"));
        }

        public bool IsAsked(string theme)
        {
            lock (_gate) return Loads.ContainsKey(theme);
        }
    }

    [Fact]
    public void A_bake_over_the_menus_lets_its_verses_go_when_it_ends_but_keeps_those_a_screen_plays()
    {
        var host = new HeadlessHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            AudioManager Baking()
            {
                var audio = new GameObject("AudioManager").AddComponent<AudioManager>();
                audio._soundClipList.Add(new AudioClip("click", AudioMixer.SampleRate, new float[64]));
                audio.SetThemeClipSource(new GatedSource());
                audio.IsAwaitingClips = true;
                audio.AddClips([], new[] { "blue1", "blue2", "R_Brown" }.Select(n => new AudioClip(n, AudioMixer.SampleRate, new float[64])));
                return audio;
            }

            // No screen has said which themes it plays: the cache holds them now, so none stays.
            var menus = Baking();
            menus.IsAwaitingClips = false;
            Assert.Equal(["click"], menus._soundClipList.Select(c => c.Name));
            Assert.True(log.ContainsPart(LogLevel.Info, "Verse clips of A, B let go (3 clips)"));

            // The stage asked for one sound's verse while the bake ran: that one stays.
            var stage = Baking();
            stage.UseThemeClips("A", ["blue1"]);
            stage.IsAwaitingClips = false;
            Assert.Equal(["blue1", "click"], stage._soundClipList.Select(c => c.Name).Order());
            host.Frame();
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void In_the_background_a_verse_waits_for_its_theme_a_late_load_no_screen_wants_is_dropped_and_a_failed_one_is_tried_again()
    {
        var host = new HeadlessHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        SceneManager.BackgroundLoading = true;
        try
        {
            var audio = new GameObject("AudioManager").AddComponent<AudioManager>();
            audio._soundClipList.Add(new AudioClip("click", AudioMixer.SampleRate, new float[64]));
            var source = new GatedSource();
            audio.SetThemeClipSource(source);
            host.Frame();

            audio.UseThemes(["A"]);
            Deadline.SpinUntil(() => source.IsAsked("A"), "the load of A to start");
            Assert.True(audio.IsAwaitingClips);
            // Frames go on while it loads.
            host.Frame();
            Assert.Null(audio.GetSoundAudioClip("blue1"));
            source.Finish("A", "blue1", "blue2");
            Deadline.SpinUntil(() => { host.Frame(); return !audio.IsAwaitingClips; }, "A to arrive");
            Assert.Equal(["blue1", "blue2", "click"], audio._soundClipList.Select(c => c.Name).Order());

            // B is wanted, then A again before B arrives: B comes too late and is not kept.
            audio.UseThemes(["B"]);
            Assert.DoesNotContain(audio._soundClipList, c => c.Name.StartsWith("blue", StringComparison.Ordinal));
            Deadline.SpinUntil(() => source.IsAsked("B"), "the load of B to start");
            audio.UseThemes(["A"]);
            source.Finish("B", "R_Brown");
            Deadline.SpinUntil(() => source.Count == 3, "A to be asked for again");
            source.Fail("A");
            Deadline.SpinUntil(() => { host.Frame(); return !audio.IsAwaitingClips; }, "both loads to end");
            Assert.Equal(["click"], audio._soundClipList.Select(c => c.Name));
            Assert.True(log.ContainsPart(LogLevel.Error, "The verses of A could not be loaded, so its sounds stay silent for now: the disk went away"));

            // The next screen that wants A tries again.
            audio.UseThemes([]);
            audio.UseThemes(["A"]);
            Deadline.SpinUntil(() => source.Count == 4, "a second try at A");
            source.Finish("A", "blue1");
            Deadline.SpinUntil(() => { host.Frame(); return !audio.IsAwaitingClips; }, "A to arrive");
            Assert.NotNull(audio.GetSoundAudioClip("blue1"));
        }
        finally
        {
            Log.RemoveSink(log);
            SceneManager.BackgroundLoading = false;
        }
    }

    [Fact]
    public void In_the_background_the_stage_gets_only_its_sounds_and_the_music_comes_back_when_played_unless_stopped_first()
    {
        var host = new HeadlessHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        var level = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Debug;
        SceneManager.BackgroundLoading = true;
        try
        {
            var audio = new GameObject("AudioManager").AddComponent<AudioManager>();
            audio._soundClipList.Add(new AudioClip("click", AudioMixer.SampleRate, new float[64]));
            audio._musicClipList.Add(new AudioClip("bgm", AudioMixer.SampleRate, new float[64]));
            var source = new GatedSource();
            audio.SetThemeClipSource(source);
            host.Frame();

            // A sound on the stage: its verse is loaded (the source adds its partner, which nothing wants).
            audio.UseThemeClips("A", ["blue1"]);
            Deadline.SpinUntil(() => source.IsAsked("A:blue1"), "the load of blue1 to start");
            Assert.True(audio.IsAwaitingClips);
            source.Finish("A:blue1", "blue1", "blue2");
            Deadline.SpinUntil(() => { host.Frame(); return !audio.IsAwaitingClips; }, "blue1 to arrive");
            Assert.Equal(["blue1", "click"], audio._soundClipList.Select(c => c.Name).Order());
            // Taken off the stage before the other verse arrives: that one is not kept.
            audio.UseThemeClips("A", ["blue1", "blue2"]);
            Deadline.SpinUntil(() => source.IsAsked("A:blue2"), "the load of blue2 to start");
            audio.UseThemeClips("A", []);
            source.Finish("A:blue2", "blue2");
            Deadline.SpinUntil(() => { host.Frame(); return !audio.IsAwaitingClips; }, "blue2 to arrive");
            Assert.Equal(["click"], audio._soundClipList.Select(c => c.Name));

            // Stopped music is let go; played again it is loaded and starts when it arrives.
            audio.PlayMusic(EMusic.bgm, 1);
            audio.StopMusic(EMusic.bgm);
            Assert.Null(audio.GetMusicAudioClip(EMusic.bgm));
            Assert.True(audio.HasMusic(EMusic.bgm));
            // While a first start's bake runs the cache may not hold it yet: the bake brings it.
            audio.IsAwaitingClips = true;
            Assert.False(audio.HasMusic(EMusic.bgm));
            audio.IsAwaitingClips = false;
            audio.PlayMusic(EMusic.bgm, 1);
            Assert.True(audio.IsPlayingMusic);
            Deadline.SpinUntil(() => source.IsAsked("music"), "the music's load to start");
            // Stopped while it loads: it neither plays nor stays.
            audio.StopMusic(EMusic.bgm);
            source.Finish("music", "bgm");
            Deadline.SpinUntil(() => { host.Frame(); return log.ContainsPart(LogLevel.Debug, "The music arrived after it was stopped"); }, "the music to arrive");
            Assert.Null(audio.GetMusicAudioClip(EMusic.bgm));
            Assert.DoesNotContain(audio.MusicChannels, c => c.IsPlay);

            audio.PlayMusic(EMusic.bgm, 1);
            Deadline.SpinUntil(() => source.Count == 4, "the music to be asked for again");
            source.Finish("music", "bgm");
            Deadline.SpinUntil(() => { host.Frame(); return audio.MusicChannels.Any(c => c.IsPlay && c.Source.Clip?.Name == "bgm"); }, "the music to play");
        }
        finally
        {
            Log.MinimumLevel = level;
            Log.RemoveSink(log);
            SceneManager.BackgroundLoading = false;
        }
    }
}
