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
    private const ESound Theme1Verse = ESound.blue1, Theme2Verse = ESound.R_Brown;

    [Fact]
    public void The_stage_holds_its_themes_verses_alone_the_demo_both_and_no_idle_channel_keeps_one_let_go()
    {
        using var g = new GameRun();
        Assert.NotNull(g.Audio.GetSoundAudioClip(ESound.click));
        Assert.Null(g.Audio.GetSoundAudioClip(Theme1Verse));

        g.EnterStage(0);
        Assert.NotNull(g.Audio.GetSoundAudioClip(Theme1Verse));
        Assert.Null(g.Audio.GetSoundAudioClip(Theme2Verse));
        g.DragToSlot(0, 0);
        g.Host.Run(6);
        var played = g.Audio.SoundChannels.Select(c => c.Source.Clip).OfType<AudioClip>().Where(c => c.Name != nameof(ESound.click)).ToList();
        Assert.NotEmpty(played);

        // Back to the theme selection (which keeps what it has) and on to the other theme's stage.
        g.Host.Click(g.Stage._btnHome!.gameObject);
        Assert.True(g.Thumbs.IsShowing);
        Assert.NotNull(g.Audio.GetSoundAudioClip(Theme1Verse));
        g.Host.Click(g.Thumbs._thumbSelectUIItemList[0].GoThumb2!);
        Assert.True(g.Stage.IsShowing);
        Assert.Null(g.Audio.GetSoundAudioClip(Theme1Verse));
        Assert.NotNull(g.Audio.GetSoundAudioClip(Theme2Verse));
        // Removed characters play on muted to the end of their verse; their channels let go of it after that.
        g.Host.Run(8);
        Assert.DoesNotContain(g.Audio.SoundChannels, c => c.Source.Clip is { } clip && played.Contains(clip));

        // The demo tries sounds of both themes.
        g.Host.Click(g.Stage._btnHome!.gameObject);
        g.Host.Click(g.Thumbs._btnHome!.gameObject);
        g.Home.ClickSolo();
        g.Host.Frame();
        Assert.True(g.UI.GetScreen<DemoScreen>()!.IsShowing);
        Assert.NotNull(g.Audio.GetSoundAudioClip(Theme1Verse));
        Assert.NotNull(g.Audio.GetSoundAudioClip(Theme2Verse));
        Assert.DoesNotContain(g.Log.Lines, l => l.Level == LogLevel.Error && (l.Message.Contains("clip") || l.Message.Contains("verses")));
    }

    /// <summary>A theme source whose loads the test lets finish one at a time.</summary>
    private sealed class GatedSource : IThemeClipSource
    {
        public readonly Dictionary<string, TaskCompletionSource<IReadOnlyDictionary<string, AudioClip>>> Loads = new();
        public readonly List<string> Asked = [];
        private readonly object _gate = new();

        public string? ThemeOf(string clipName) => clipName switch { "blue1" or "blue2" => "A", "R_Brown" => "B", _ => null };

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
            Assert.Null(audio.GetSoundAudioClip(ESound.blue1));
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
            Assert.NotNull(audio.GetSoundAudioClip(ESound.blue1));
        }
        finally
        {
            Log.RemoveSink(log);
            SceneManager.BackgroundLoading = false;
        }
    }
}
