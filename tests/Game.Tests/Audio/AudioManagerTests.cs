/*
 * Tests AudioManager, its channels and AudioHelper by rendering real samples on a headless host
 * and inspecting them. AudioRig builds a scene with one manager and clips of known level and
 * length, and records the mixer's output; tests start playbacks, advance time with Host.Run or
 * Host.Frame, and compare the recording with sample positions worked out from the playback's
 * start. Positions are counted in audio frames at AudioRig.Rate. Channel state such as IsPlay and
 * the sound itself are checked separately, since a channel can be taken while it is silent.
 */
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Audio;

namespace GrooveSquad.Game.Tests.Audio;

/// <summary>A small stage: the audio manager on the headless host with short clips of known shape, and the rendered output.</summary>
internal sealed class AudioRig : IDisposable
{
    public const int Rate = AudioMixer.SampleRate;

    public HeadlessHost Host { get; } = new();
    public MemoryLogSink Log { get; } = new();
    public AudioManager Manager { get; }
    public AudioCapture Capture { get; }

    /// <summary>"click": 0.25 s at 0.5. "blue1": a 10 s, 0.3 sine at 440 Hz. "bgm": a 2 s 0.2 level.</summary>
    public AudioRig()
    {
        // Attached before the manager exists, so errors logged while it sets itself up are
        // captured too.
        Engine.Core.Log.AddSink(Log);
        SceneManager.CreateEmptyScene("Audio");
        AudioManager.ResetSlot();
        Manager = new GameObject("AudioManager").AddComponent<AudioManager>();
        // The clips are set before the first frame; managers that are given their own list in a
        // test likewise run a frame before their clips are looked up.
        Manager._soundClipList = [Level("click", 0.25, 0.5f), Sine("blue1", 10, 440, 0.3f)];
        Manager._musicClipList = [Level("bgm", 2, 0.2f)];
        Capture = Host.Mixer.EnableCapture(Rate * 2);
        Host.Frame();
    }

    public void Dispose() => Engine.Core.Log.RemoveSink(Log);

    /// <summary>
    /// Samples are interleaved stereo, two for each audio frame: 0.25 s at 48,000 gives 12,000
    /// frames and 24,000 values. A constant level makes the first and last audible frame exact to
    /// find.
    /// </summary>
    public static AudioClip Level(string name, double seconds, float level)
    {
        var data = new float[(int)Math.Round(seconds * Rate) * 2];
        Array.Fill(data, level);
        return new AudioClip(name, Rate, data);
    }

    /// <summary>
    /// Both channels carry the same value, so checking the left one is enough. The wave starts at
    /// zero, so the start of the clip is no jump in itself.
    /// </summary>
    public static AudioClip Sine(string name, double seconds, double hz, float amplitude)
    {
        int frames = (int)Math.Round(seconds * Rate);
        var data = new float[frames * 2];
        for (int f = 0; f < frames; f++)
            data[f * 2] = data[f * 2 + 1] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * f / Rate));
        return new AudioClip(name, Rate, data);
    }

    /// <summary>The recorded left-channel sample on audio-clock frame <paramref name="clock"/>.</summary>
    public float At(long clock) => Capture.Samples[(int)(clock - Capture.FirstFrame) * 2];

    /// <summary>
    /// The end is exclusive. An empty range returns 0 and would pass for silence, so callers need
    /// fromClock below toClock.
    /// </summary>
    public float PeakBetween(long fromClock, long toClock)
    {
        float peak = 0;
        for (long c = fromClock; c < toClock; c++) peak = Math.Max(peak, Math.Abs(At(c)));
        return peak;
    }

    /// <summary>Runs <paramref name="action"/> inside the next frame, as game code runs, and returns that frame's start sample.</summary>
    public long InFrame(Action action)
    {
        long frameStart = -1;
        // The action is only queued here and runs during Host.Frame. Reading FrameStartSample
        // inside it gives the start of that very frame, the point from which delays and stops are
        // counted.
        Runtime.RunOnMainThread(() =>
        {
            frameStart = Host.Mixer.FrameStartSample;
            action();
        });
        Host.Frame();
        return frameStart;
    }

    public long StartOf<T>(AudioChannel<T> channel) where T : struct, Enum
    {
        // A start position exists only once the mixer has begun the playback, so at least one
        // frame must have run since the call to play.
        Assert.True(channel.Source.TryGetStartSample(out long start), "the playback has not begun");
        return start;
    }
}

/// <summary>
/// Each rig replaces state that engine tests share, such as the scene and the log sinks, so these
/// tests run one after another within the collection.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class AudioManagerTests
{
    [Fact]
    public void Two_clicks_take_two_channels_and_a_later_click_reuses_the_first_once_it_has_ended()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        // No frame runs between the two calls, so the first channel is still taken when the second
        // click asks for one.
        var first = m.PlaySound(ESound.click);
        var second = m.PlaySound(ESound.click);
        Assert.NotSame(first, second);
        Assert.NotEqual(first.PlayKey, second.PlayKey);
        Assert.NotEqual(first.ChannelId, second.ChannelId);
        Assert.Matches("^[0-9a-f]+$", first.ChannelId);
        // Forbids padding: a key of several characters may not start with 0, while the key "0"
        // alone would pass.
        Assert.DoesNotMatch("^0.", first.PlayKey);

        // Exactly the length of the click, so both channels are free again and the search returns
        // the earlier one instead of creating a third.
        rig.Host.Run(0.25);
        Assert.False(first.IsPlay);
        Assert.False(second.IsPlay);
        var third = m.PlaySound(ESound.click);
        Assert.Same(first, third);
        Assert.Equal(2, m.SoundChannels.Count);
    }

    [Fact]
    public void A_timed_stop_silences_the_verse_at_7_s_and_keeps_its_channel_until_Stop()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        AudioChannel<ESound> verse = null!;
        // The clip lasts 10 s, so silence after 7 s can only come from the timed stop and not from
        // the clip's end.
        long start = rig.InFrame(() => verse = m.PlayClip("blue1", 1, 0, false, true, 7));
        // InFrame has already run one frame, so one step less brings the total to 8 s.
        rig.Host.Run(8 - rig.Host.Step);

        // The sine peaks at 0.3; the limit just below it proves full volume in the last second
        // before the stop.
        Assert.True(rig.PeakBetween(start + 6 * AudioRig.Rate, start + 7 * AudioRig.Rate) > 0.29f);
        // The first 240 frames after the stop, 5 ms, are left out so that a short fade is allowed.
        // The range ends at 7.9 s to stay within the 8 s that were rendered.
        Assert.Equal(0f, rig.PeakBetween(start + 7 * AudioRig.Rate + 240, start + (long)(7.9 * AudioRig.Rate)));
        Assert.True(m.IsClipPlaying("blue1"));
        Assert.True(verse.IsPlay);

        // The verse is silent by now but has not given up its channel, so the click must get
        // another one.
        var other = m.PlaySound(ESound.click);
        Assert.NotSame(verse, other);

        verse.Stop();
        Assert.False(m.IsClipPlaying("blue1"));
        rig.Host.Run(0.5);
        // After an explicit Stop the channel is free again, and as the earlier one it is handed
        // out first.
        Assert.Same(verse, m.PlaySound(ESound.click));
    }

    [Fact]
    public void Muting_the_sounds_mid_verse_silences_it_and_unmuting_resumes_it_in_place_without_a_click()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        var verse = m.PlayClip("blue1", 1, 0, false, true, 7);
        // Three stretches follow: 1 s audible, 1 s muted and 1.5 s audible, which puts the
        // switches near frames 48,000 and 96,000 of the playback.
        rig.Host.Run(1);
        m.IsMuteSound = true;
        Assert.True(verse.IsMute);
        rig.Host.Run(1);
        m.IsMuteSound = false;
        rig.Host.Run(1.5);

        long start = rig.StartOf(verse);
        var clip = m.GetSoundAudioClip("blue1")!;
        // Audible, silent, then audible again with exactly the clip's samples where the clip has got to by then.
        Assert.True(rig.PeakBetween(start + 24_000, start + 48_000) > 0.29f);
        // Starts well after the mute near frame 48,000, leaving room for the fade, and ends where
        // the sound is switched on again.
        Assert.Equal(0f, rig.PeakBetween(start + 62_000, start + 96_000));
        // The recording must match the clip at the same distance from the start, so the clip went
        // on while it was muted. Had it paused for that second, frame 110,000 would hold the
        // clip's frame 62,000 instead.
        for (long c = start + 110_000; c < start + 140_000; c++)
            Assert.Equal(clip.Sample((int)(c - start) * 2), rig.At(c));

        // The sine moves at most 2π·440·0.3/48000 per sample; a hard switch would jump by up to 0.3.
        float maxJump = 0;
        // The range spans both switches, and the sine's own largest step is about 0.0173, so the
        // limit of 0.02 leaves almost no room for a jump at either one.
        for (long c = start + 1; c < start + 140_000; c++) maxJump = Math.Max(maxJump, Math.Abs(rig.At(c) - rig.At(c - 1)));
        Assert.True(maxJump < 0.02f, $"largest step between samples {maxJump}");
        Assert.True(verse.IsPlay);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // the game's time scale freezes game time, not sounds or their stops
    public void A_delayed_one_shot_sounds_from_the_delay_and_frees_its_channel_at_delay_plus_length(float timeScale)
    {
        using var rig = new AudioRig();
        Time.TimeScale = timeScale;
        var m = rig.Manager;
        AudioChannel<ESound> click = null!;
        // Delay and length add up to 0.5 + 0.25 = 0.75 s, the moment at which the channel must
        // become free.
        long frameStart = rig.InFrame(() => click = m.PlaySound(ESound.click, 1, 0.5f));

        // Together with the frame run by InFrame this makes 0.75 s. The channel is still taken
        // here, and the next frame, the first to begin at that time, frees it.
        rig.Host.Run(0.75 - rig.Host.Step);
        Assert.True(click.IsPlay);
        Assert.True(m.IsSoundPlaying(ESound.click));
        // Half a second is 24,000 frames, counted from the start of the frame that made the call,
        // and the playback must begin on exactly that sample.
        long start = frameStart + AudioRig.Rate / 2;
        Assert.Equal(start, rig.StartOf(click));
        rig.Host.Frame();
        Assert.False(click.IsPlay);
        Assert.Same(click, m.GetFreeSoundChannel());

        // Renders past the end of the click, so that the silence after it can be read from the
        // recording.
        rig.Host.Run(0.1);
        Assert.Equal(0f, rig.PeakBetween(rig.Capture.FirstFrame, start));
        Assert.Equal(0.5f, rig.At(start));
        // The click fills 12,000 frames, so frame 11,999 still has the full level and the one
        // after it is 0: a clip that ends by itself is not faded.
        Assert.Equal(0.5f, rig.At(start + AudioRig.Rate / 4 - 1));
        Assert.Equal(0f, rig.At(start + AudioRig.Rate / 4));
    }

    [Fact]
    public void Pools_past_their_maximum_log_every_extra_channel_and_still_play_on_it()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        const string soundMessage = "Maximum sound channels reached. Please decrease the number of sound channels.";
        const string musicMessage = "Maximum music channels reached. Please decrease the number of music channels.";

        // The music pool reports an error from its second channel on, while the sound pool does so
        // only from its 51st.
        m.PlayMusic(EMusic.bgm, 1);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Message == musicMessage);
        var second = m.PlayMusic(EMusic.bgm, 1); // screens test IsPlayingMusic to avoid this
        Assert.Equal(2, m.MusicChannels.Count);
        Assert.Single(rig.Log.Lines, l => l == (LogLevel.Error, musicMessage));
        Assert.True(second.IsPlay);

        // Looping keeps every channel taken, so each call needs a new one; 50 of them are within
        // the limit.
        for (int i = 0; i < 50; i++) m.PlayClip("blue1", 1, 0, true);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Message == soundMessage);
        var extra = m.PlayClip("blue1", 1, 0, true);
        m.PlayClip("blue1", 1, 0, true);
        Assert.Equal(52, m.SoundChannels.Count);
        // The 51st and 52nd channels each log their own error, so the message is not limited to
        // the first overrun.
        Assert.Equal(2, rig.Log.Lines.Count(l => l == (LogLevel.Error, soundMessage)));
        // The source begins to play only when a frame runs; until then only the channel's IsPlay
        // is set.
        rig.Host.Frame();
        Assert.True(extra.Source.IsPlaying);
    }

    [Fact]
    public void A_borrowed_channel_is_never_handed_out_until_it_is_returned()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        var borrowed = m.BorrowSoundChannel();
        Assert.True(borrowed.IsBorrow);
        // Being lent and playing are separate states: an idle borrowed channel looks free by
        // IsPlay alone, so the search for a free channel must test IsBorrow as well.
        Assert.False(borrowed.IsPlay);

        var played = m.PlayClip("blue1", 1, 0, true);
        Assert.NotSame(borrowed, played);
        Assert.NotSame(borrowed, m.GetFreeSoundChannel());
        m.StopAllSound(); // stops the borrowed one too, but it stays lent
        Assert.NotSame(borrowed, m.PlaySound(ESound.click));

        m.ReturnSoundChannel(borrowed);
        // Only the return makes the channel available again, and as the first one created it is
        // found first.
        Assert.Same(borrowed, m.GetFreeSoundChannel());
    }

    [Fact]
    public void A_borrowers_new_playback_is_not_cut_off_by_the_end_of_its_previous_one()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        var channel = m.BorrowSoundChannel();
        // A one-shot plans its own end, 0.25 s ahead. The next Play on the same channel must drop
        // that plan, or the loop would be cut off a quarter of a second in.
        channel.Play(ESound.click, m.GetSoundAudioClip(ESound.click), 1, false, isLoop: false);
        rig.Host.Frame();
        channel.Play(ESound.None, m.GetSoundAudioClip("blue1"), 1, false, isLoop: true);
        // Runs well past the old end at 0.25 s; the looping playback has no end of its own, hence
        // no pending stop.
        rig.Host.Run(1);
        Assert.True(channel.IsPlay);
        Assert.True(channel.Source.IsPlaying);
        Assert.False(channel.HasPendingStop);
    }

    [Fact]
    public void StopMusic_clears_IsPlayingMusic_with_or_without_a_music_channel()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        // Set by hand while no music channel exists: StopMusic has to clear the flag even when it
        // finds nothing to stop.
        m.IsPlayingMusic = true;
        m.StopMusic(EMusic.bgm);
        Assert.False(m.IsPlayingMusic);
        Assert.Empty(m.MusicChannels);

        var music = m.PlayMusic(EMusic.bgm, 1);
        Assert.True(m.IsPlayingMusic);
        rig.Host.Run(3); // past the clip's length: music loops
        Assert.True(music.Source.IsPlaying);
        m.StopMusic(EMusic.bgm);
        Assert.False(m.IsPlayingMusic);
        Assert.False(music.IsPlay);
        // IsPlay turns false at once, while the source is checked two frames later to give it time
        // to fall silent.
        rig.Host.Frame(2);
        Assert.False(music.Source.IsPlaying);
    }

    [Fact]
    public void Stopping_by_play_key_stops_one_playback_and_by_sound_key_stops_them_all()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        // Both playbacks share the sound key "blue1" and differ only in PlayKey, so stopping by
        // PlayKey must leave the other one running.
        var a = m.PlayClip("blue1", 1, 0, true);
        var b = m.PlayClip("blue1", 1, 0, true);
        var c = m.PlaySound(ESound.click, 1, 0, true);

        m.StopSound(b.PlayKey);
        Assert.Equal((true, false, true), (a.IsPlay, b.IsPlay, c.IsPlay));
        m.StopClip("blue1");
        Assert.Equal((false, false, true), (a.IsPlay, b.IsPlay, c.IsPlay));
        m.StopAllSound();
        Assert.False(c.IsPlay);
    }

    [Fact]
    public void A_key_without_a_clip_is_logged_plays_nothing_and_a_one_shot_frees_its_channel_at_once()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        // The channel is returned, not null, and keeps the requested name in ClipName, so callers
        // can go on using it although nothing sounds.
        var missing = m.PlayClip("R_UFO");
        Assert.Contains((LogLevel.Error, "Sound clip 'R_UFO' is not found in the list of sound clips."), rig.Log.Lines);
        Assert.False(missing.IsPlay);
        Assert.Equal("R_UFO", missing.ClipName);

        // "Red" has no clip either. With a timed stop the channel stays taken all the same, until
        // the caller stops it.
        var verse = m.PlayClip("Red", 1, 0, false, true, 7);
        Assert.True(verse.IsPlay); // a timed-stop caller keeps its channel and stops it itself
        Assert.True(m.IsClipPlaying("Red"));

        // This manager was given no clip lists, so even bgm is missing from it.
        var fresh = new GameObject("Other").AddComponent<AudioManager>();
        fresh.PlayMusic(EMusic.bgm, 1);
        Assert.Contains((LogLevel.Error, "Music clip 'bgm' is not found in the list of music clips."), rig.Log.Lines);
        rig.Host.Run(0.5);
        Assert.Equal(0f, rig.Host.Mixer.PeakLevels.PreLimiter);
    }

    /// <summary>
    /// Enum.TryParse accepts numbers and comma-separated lists of member names, so matching by a
    /// plain parse would file such a clip under an unrelated member.
    /// </summary>
    [Theory]
    [InlineData("1")]            // a number is not a name
    [InlineData("click, blue1")]
    [InlineData("None")]         // None stands for no sound
    public void Clips_are_keyed_by_name_and_names_that_are_no_clip_key_are_logged_and_left_out(string name)
    {
        using var rig = new AudioRig();
        var m = new GameObject("Strict").AddComponent<AudioManager>();
        // The two blue2 clips differ in length, 4,800 and 9,600 frames, so the frame count tells
        // which one was kept.
        m._soundClipList = [AudioRig.Level(name, 0.1, 0.5f), AudioRig.Level("blue2", 0.1, 0.5f), AudioRig.Level("blue2", 0.2, 0.5f)];
        rig.Host.Frame();

        Assert.True(rig.Log.ContainsPart(LogLevel.Error, $"'{name}' matches no ESound name and is no clip key"));
        Assert.True(rig.Log.ContainsPart(LogLevel.Error, "holds 'blue2' more than once; the first one is used"));
        Assert.Equal(4800, m.GetSoundAudioClip("blue2")!.Frames);
        Assert.Null(m.GetSoundAudioClip(name));
        Assert.Null(m.GetSoundAudioClip(ESound.click));
    }

    [Fact]
    public void A_verse_clip_is_found_by_name_in_any_letter_case_but_a_ui_sound_only_by_its_exact_member_name()
    {
        using var rig = new AudioRig();
        var m = new GameObject("Strict").AddComponent<AudioManager>();
        // The lengths mark the two spellings: R_Blue2 has 4,800 frames and r_blue2 has 9,600.
        m._soundClipList = [AudioRig.Level("Click", 0.1, 0.5f), AudioRig.Level("R_Blue2", 0.1, 0.5f), AudioRig.Level("r_blue2", 0.2, 0.5f)];
        rig.Host.Frame();

        // "Click" is a verse clip of its own, not the UI click.
        Assert.Null(m.GetSoundAudioClip(ESound.click));
        Assert.Same(m.GetSoundAudioClip("Click"), m.GetSoundAudioClip("click"));
        // Two clips a case-blind lookup cannot tell apart: each is found by its own spelling, the first otherwise.
        Assert.True(rig.Log.ContainsPart(LogLevel.Error, "holds 'r_blue2' and 'R_Blue2', which differ only in letter case"));
        Assert.Equal(9600, m.GetSoundAudioClip("r_blue2")!.Frames);
        // This spelling matches neither clip exactly, so the first in the list is used.
        Assert.Equal(4800, m.GetSoundAudioClip("R_BLUE2")!.Frames);
        var played = m.PlayClip("R_BLUE2", 1, 0, true);
        // The channel takes the clip's own spelling, not the one in the request.
        Assert.Equal("R_Blue2", played.ClipName);
        // The test for playing ignores case altogether: it answers yes for "r_blue2" although the
        // clip being heard is R_Blue2.
        Assert.True(m.IsClipPlaying("r_blue2"));
        m.StopClip("r_BLUE2");
        Assert.False(played.IsPlay);
    }

    [Fact]
    public void The_mute_switches_reach_idle_channels_and_new_playbacks_and_keep_the_pools_apart()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        var idle = m.PlaySound(ESound.click);
        var music = m.PlayMusic(EMusic.bgm, 1);
        idle.Stop();

        // The stopped channel is still in the pool and must take the mute now, or its next
        // playback would be audible.
        m.IsMuteSound = true;
        Assert.True(idle.IsMute);
        Assert.False(music.IsMute);
        var muted = m.PlayClip("blue1", 1, 0, true);
        Assert.True(muted.IsMute);
        rig.Host.Run(0.5);
        long musicStart = rig.StartOf(music);
        // A quarter of a second into the music only its own level of 0.2 is left, so the muted
        // verse adds nothing. The comparison is to 5 decimals.
        Assert.Equal(0.2f, rig.At(musicStart + 12_000), 5); // only the music is heard

        m.IsMuteMusic = true;
        Assert.True(music.IsMute);
        rig.Host.Run(0.5);
        // The music was muted about half a second in, near frame 24,000, so frame 40,000 lies well
        // past any fade; the source itself keeps running.
        Assert.Equal(0f, rig.At(musicStart + 40_000));
        Assert.True(music.Source.IsPlaying);
    }

    [Fact]
    public void The_helper_respects_the_players_switches_where_it_should_and_never_restarts_the_music()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        // SwitchSource is static, so it is put back in the finally block even when an assertion
        // fails.
        var saved = AudioHelper.SwitchSource;
        try
        {
            AudioHelper.SwitchSource = _ => false;
            Assert.Null(AudioHelper.PlaySound(ESound.click));
            Assert.Null(AudioHelper.PlayMusic(EMusic.bgm));
            Assert.Empty(m.SoundChannels);
            Assert.False(m.IsPlayingMusic);
            Assert.NotNull(AudioHelper.PlaySoundIfNotPlaying(ESound.click)); // no switch test by design
            // No frame has run since the call before, so the click is still playing and the helper
            // returns null without starting another.
            Assert.Null(AudioHelper.PlaySoundIfNotPlaying(ESound.click));

            AudioHelper.SwitchSource = which => which == EAudioSwitch.Music;
            var music = AudioHelper.PlayMusic(EMusic.bgm);
            Assert.NotNull(music);
            // The switch is on, so null here means that music is already playing; the pool still
            // holds a single channel.
            Assert.Null(AudioHelper.PlayMusic(EMusic.bgm));
            Assert.Single(m.MusicChannels);
            AudioHelper.StopMusic(EMusic.bgm);
            Assert.False(music!.IsPlay);

            // A list of one makes the random choice certain. The sound switch is off at this
            // point, so the channel returned shows that this call does not consult it.
            var picked = AudioHelper.PlayRandomSound([ESound.click]);
            Assert.Equal(ESound.click, picked!.AudioKey);
            Assert.Null(AudioHelper.PlayRandomSound([]));
            Assert.True(rig.Log.ContainsPart(LogLevel.Warning, "PlayRandomSound was given no sounds"));
            AudioHelper.StopSound(ESound.click);
            Assert.False(m.IsSoundPlaying(ESound.click));

            // A switch that cannot be read counts as on: the click still plays, and the exception
            // ends in the log.
            AudioHelper.SwitchSource = _ => throw new InvalidOperationException("no record");
            Assert.NotNull(AudioHelper.PlaySound(ESound.click));
            Assert.True(rig.Log.ContainsPart(LogLevel.Error, "Reading the player's sound switch failed: no record"));
        }
        finally { AudioHelper.SwitchSource = saved; }
    }
}
