using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Tests.Audio.Synthesis;
using GrooveSquad.Scenes;

namespace GrooveSquad.Game.Tests.Audio;

/// <summary>The baked sounds played the way the stage plays them: through the audio manager and the real mixer.</summary>
public sealed class StageMixTests(BakedSounds baked) : IClassFixture<BakedSounds>
{

    private static AudioManager Manager(IReadOnlyDictionary<string, AudioClip> clips)
    {
        SceneManager.CreateEmptyScene("Stage");
        AudioManager.ResetSlot();
        return HomeScene.BuildAudio(clips);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Seven_verse_clips_together_never_reach_full_scale_out_of_the_mixer(int verse)
    {
        var host = new HeadlessHost();
        var manager = Manager(baked.Clips);
        host.Frame();
        var rng = new Random(2024);
        var thumbs = GrooveSquad.Game.Configs.ContentCatalogue.Load(baked.ContentDir).ThumbConfig.Thumbs;
        foreach (var theme in baked.Book.Themes)
        {
            var keys = baked.Book.VerseSet(theme, verse).ToList();
            Assert.True(keys.Count >= 7, $"{theme} verse {verse} has only {keys.Count} clips");
            // A verse of the theme, as its thumbnail tells the stage, and the ring-out over the next.
            int verseFrames = (int)Math.Round(thumbs.Single(t => t.Theme.ToString() == theme).CycleTime * 48_000);
            foreach (var key in keys)
                Assert.Equal(verseFrames + GrooveSquad.Game.Audio.Synthesis.SoundRecipeBook.RingOutFrames, manager.GetSoundAudioClip(key)!.Frames);

            var combos = new List<List<string>>
            {
                keys.OrderByDescending(k => Peak(manager.GetSoundAudioClip(k)!)).Take(7).ToList(),
                keys.Take(7).ToList(),
                keys.TakeLast(7).ToList(),
            };
            for (int i = 0; i < 4; i++) combos.Add(keys.OrderBy(_ => rng.Next()).Take(7).ToList());

            foreach (var combo in combos)
            {
                host.Mixer.ResetPeakLevels();
                var channels = new List<AudioChannel<ESound>>();
                // One frame, as a verse boundary of the stage: all seven start on the same sample.
                Runtime.RunOnMainThread(() =>
                {
                    foreach (var key in combo) channels.Add(manager.PlayClip(key, 1, 0, false, true, 7));
                });
                host.Run(5);
                var starts = channels.Select(c => c.Source.TryGetStartSample(out long s) ? s : -1).Distinct().ToList();
                Assert.Single(starts);

                var (pre, post) = host.Mixer.PeakLevels;
                // The master limiter holds the rare stage that sums above its threshold.
                Assert.True(post < 0.99f, $"{theme} verse {verse}: {string.Join("+", combo)} leaves the mixer at {post} ({pre} before the limiter)");
                Assert.True(pre > 0.2f, $"{theme} verse {verse}: {string.Join("+", combo)} is nearly silent ({pre})");
                Assert.True(post <= pre);
                foreach (var channel in channels) channel.Stop();
                host.Frame();
            }
        }
    }

    private static float Peak(AudioClip clip)
    {
        float peak = 0;
        foreach (var s in clip.ToFloats()) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }
}
