/*
 * Plays one character through the real mixer and checks both what is heard and the state of the
 * channel it holds. The constructor builds a scene, an audio manager filled with ramp clips under
 * the verse names of two cast members, and a hand-wired character. Each test drives the controller
 * and lets time pass on the host. Since a clip's level rises with its position, Record and Level
 * turn a captured sample into a place in the verse, and Position reads the same place from the
 * channel.
 */
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Stage.View;

namespace GrooveSquad.Game.Tests.Stage;

/// <summary>
/// One character on the real mixer, with verse clips whose every sample tells its place in the clip (a rising
/// level), so the rendered audio shows whether a verse is heard, silent, cut off or restarted.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CharacterTests : IDisposable
{
    private const int Rate = AudioMixer.SampleRate;
    private const double Settle = 0.1;
    private readonly HeadlessHost _host = new();
    private readonly MemoryLogSink _log = new();
    private readonly AudioManager _audio;
    private readonly AudioCapture _capture;
    private readonly CharacterController _character;
    private readonly CharacterSoundData _first, _second;
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.OrdinalIgnoreCase);

    public CharacterTests() : this(10.0) { }

    /// <summary>
    /// Private so that xUnit finds a single public constructor; the nested Rig can still call it to
    /// get clips of another length.
    /// </summary>
    private CharacterTests(double clipSeconds)
    {
        Log.AddSink(_log);
        SceneManager.CreateEmptyScene("Stage");
        AudioManager.ResetSlot();
        var cast = ContentCatalogue.Load(ContentCatalogue.DefaultContentDir).CharacterConfig.GetAllDataTheme(ThemeEnum.Theme1);
        _first = cast[0];
        _second = cast[1];
        _audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        foreach (var data in new[] { _first, _second })
            foreach (var name in new[] { data.verse1Sound, data.verse2Sound })
            {
                // The ramps carry the verse names of the loaded cast data, so the character finds
                // them by name.
                _clips[name] = Ramp(name, clipSeconds);
                _audio._soundClipList.Add(_clips[name]);
            }
        _audio._soundClipList.Add(Ramp("click", 0.1));
        _character = BuildCharacter();
        _host.Frame();
        _capture = _host.Mixer.EnableCapture(Rate * 2);
    }

    public void Dispose() => Log.RemoveSink(_log);

    /// <summary>A level rising from 0.1 to 0.5 over the clip, the same on both channels.</summary>
    private static AudioClip Ramp(string name, double seconds)
    {
        int frames = (int)(seconds * Rate);
        var samples = new float[frames * 2];
        for (int f = 0; f < frames; f++) samples[2 * f] = samples[2 * f + 1] = Level(f, frames);
        return new AudioClip(name, Rate, samples);
    }

    /// <summary>
    /// 0.4f * frame is worked out first, which keeps the division in floating point. One second
    /// into a 10 s clip gives 0.1 + 0.4 * 0.1 = 0.14, and the last frame falls just short of 0.5.
    /// </summary>
    private static float Level(long frame, int frames) => 0.1f + 0.4f * frame / frames;

    /// <summary>The character as a stage slot holds it: a dancing view and a stand-by picture beside it.</summary>
    private static CharacterController BuildCharacter()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Character", canvas);
        var controller = go.AddComponent<CharacterController>();
        var anim = go.AddComponent<CharacterAnimController>();
        var sound = go.AddComponent<CharacterSoundController>();
        controller._anim = anim;
        controller._sound = sound;
        anim._skeletonCharacter = new GameObject("View", go).AddComponent<SkeletonGraphic>();
        anim._imgDisableCharacter = new GameObject("StandBy", go).AddComponent<Image>();
        return controller;
    }

    private CharacterSoundController Sound => _character._sound!;
    /// <summary>
    /// Null while the character holds no channel. It is read anew at each use, so tests that
    /// compare channels keep the earlier one in a local.
    /// </summary>
    private AudioChannel<ESound>? Channel => Sound._cachedChannel;
    private string? Animation => _character._anim!._skeletonCharacter!.AnimationState?.GetCurrent(0)?.Animation.Name;

    /// <summary>
    /// IsPlay tells that a channel is taken, not that it sounds: after a verse has ended it is
    /// still true while Source.IsPlaying is false.
    /// </summary>
    private int HeldChannels() => _audio.SoundChannels.Count(c => c.IsPlay);

    /// <summary>
    /// Runs <paramref name="seconds"/> and returns the master output of that stretch, left channel. Commands reach
    /// the mixer a look-ahead after their frame, so the stretch starts once those of earlier frames have landed.
    /// </summary>
    private float[] Record(double seconds)
    {
        _host.Run(Settle);
        _capture.Clear();
        _host.Run(seconds);
        // A Record therefore moves the clip on by Settle, the seconds asked for and this one
        // frame: about 1.1 s for Record(1.0).
        _host.Frame();
        var s = _capture.Samples;
        var left = new float[s.Length / 2];
        for (int i = 0; i < left.Length; i++) left[i] = s[2 * i];
        return left;
    }

    private static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (var x in samples) peak = Math.Max(peak, Math.Abs(x));
        return peak;
    }

    /// <summary>The clip frame the held channel's playback has reached.</summary>
    private long Position()
    {
        Assert.True(Channel!.Source.TryGetPosition(out long frame));
        return frame;
    }

    [Fact]
    public void A_character_muted_before_its_verse_plays_it_silently_and_unmuting_mid_verse_joins_the_clip_where_it_is()
    {
        _character.SetData(_first);
        _character.Appear();
        _character.Mute();
        Assert.True(_character.IsMuted);
        _character.PlayVerse1();
        // Mute was called before there was a channel, so the new channel has to take over the
        // state when the verse starts.
        Assert.Equal(0f, Channel!.Source.Volume);

        var muted = Record(1.0);
        Assert.True(Peak(muted) < 1e-6f, $"a muted verse is heard at {Peak(muted)}");
        Assert.Equal("Sound_1", Animation);
        Assert.False(_character._anim!.IsDancingShown);

        Assert.InRange(Position(), Rate * 1.0, Rate * 1.3); // it ran on while silent
        _character.UnMute();
        var heard = Record(0.5);
        long at = Position();
        int frames = _clips[_first.verse1Sound].Frames;
        // The level heard is the clip's level where the playback is now, not the level of a restart.
        Assert.InRange(heard[^1], Level(at - Rate / 10, frames), Level(at + Rate / 10, frames));
        // About 1.7 s into the clip the level is near 0.168. A verse restarted by UnMute would be
        // only some 0.6 s in, near 0.124, and fail against the 0.14 of the first second.
        Assert.True(heard[^1] > Level(Rate, frames));
        Assert.True(_character._anim.IsDancingShown);
    }

    [Fact]
    public void Playing_a_verse_again_restarts_its_clip_on_the_single_channel_the_character_holds()
    {
        _character.SetData(_first);
        _character.Appear();
        _character.PlayVerse1();
        var first = Channel;
        _host.Run(1.0);
        Assert.True(Position() > Rate * 0.9);

        _character.PlayVerse1();
        _host.Frame(2);
        Assert.Equal(1, HeldChannels());
        Assert.True(Position() < Rate * 0.1, $"the verse went on at frame {Position()} instead of starting again");
        Assert.Same(first, Channel); // the first channel was freed, then reused

        _character.PlayVerse2();
        _host.Frame(2);
        Assert.Equal(1, HeldChannels());
        Assert.Equal(_first.verse2Sound, Channel!.ClipName);
        Assert.Equal("Sound_2", Animation);
        var heard = Record(0.2);
        // The clip is between 0.3 and 0.4 s in by now, a level near 0.114; the upper bound of 0.12
        // corresponds to 0.5 s.
        Assert.InRange(heard[^1], 0.09f, 0.12f); // verse 2 from its opening level
    }

    [Theory]
    [InlineData(10.0, 7.0)]
    [InlineData(3.0, 3.0)]
    public void A_verse_stops_at_7_s_or_at_its_end_and_the_character_keeps_the_channel(double clipSeconds, double silentAfter)
    {
        // Everything below goes through the rig's fixture, because the verse clips of this
        // instance are 10 s long in both cases.
        using var rig = new Rig(clipSeconds);
        var t = rig.Test;
        t._character.SetData(t._first);
        t._character.Appear();
        t._character.PlayVerse1();
        var held = t.Channel!;

        t._host.Run(silentAfter - 0.2);
        Assert.True(held.Source.IsPlaying);
        // The two checks bracket the stop: still playing at 6.8 s and stopped at 7.2 s for the
        // long clip, or 2.8 s and 3.2 s for the one that runs out by itself.
        t._host.Run(0.4);
        Assert.False(held.Source.IsPlaying);
        var after = t.Record(1.0);
        Assert.True(Peak(after) < 1e-6f, $"the verse is still heard at {Peak(after)} after {silentAfter} s");

        Assert.True(held.IsPlay, "the channel was freed under the character");
        Assert.Same(held, t.Channel);
        // A freed channel could be handed to this click; getting a different one shows that the
        // character still owns its own.
        Assert.NotSame(held, t._audio.PlaySound(ESound.click));

        t._character.PlayVerse2();
        Assert.Same(held, t.Channel);
        Assert.True(t.Record(0.2)[^1] > 0.05f);
    }

    /// <summary>A second fixture with clips of another length, inside a test of the first one.</summary>
    private sealed class Rig(double clipSeconds) : IDisposable
    {
        public CharacterTests Test { get; } = new(clipSeconds);
        public void Dispose() => Test.Dispose();
    }

    [Fact]
    public void After_Disappear_verses_move_the_hidden_figure_silently_until_new_data_makes_it_heard_again()
    {
        _character.SetData(_first);
        _character.Appear();
        _character.PlayVerse1();
        _host.Run(0.5);
        // Muted on the way out so that the later check of IsMuted means something: SetData has to
        // clear the state.
        _character.Mute();
        _character.Disappear();
        Assert.Equal(0, HeldChannels());
        Assert.False(Sound.HasSound);

        _character.PlayVerse2();
        Assert.Equal("Sound_2", Animation);
        Assert.Null(Channel);
        var silent = Record(0.5);
        Assert.True(Peak(silent) < 1e-6f);

        // New data is audible by itself, although the character was muted when it left.
        _character.SetData(_second);
        Assert.False(_character.IsMuted);
        // Appear is not called again: SetData alone has to bring the sound back.
        _character.PlayVerse1();
        Assert.Equal(_second.verse1Sound, Channel!.ClipName);
        Assert.True(Record(0.3)[^1] > 0.05f);
    }

    [Fact]
    public void New_data_during_a_verse_leaves_that_verse_playing_until_the_next_one()
    {
        _character.SetData(_first);
        _character.Appear();
        _character.PlayVerse1();
        var playing = Channel!;
        _host.Run(1.0);

        // The index changes at once while the channel keeps the old clip, so data and sound differ
        // until the next PlayVerse1.
        _character.SetData(_second);
        Assert.Same(playing, Channel);
        Assert.True(playing.Source.IsPlaying);
        Assert.Equal(_second.Index, _character.Index);
        // Some 1.4 s in, the old clip stands near 0.156, above the bound of 0.135; started again
        // by SetData it would only be near 0.116.
        Assert.True(Record(0.3)[^1] > Level(Rate, _clips[playing.ClipName].Frames) - 0.005f);

        _character.PlayVerse1();
        Assert.Equal(1, HeldChannels());
        Assert.Equal(_second.verse1Sound, Channel!.ClipName);
    }

    /// <summary>
    /// A bad name in either verse has to refuse the whole data. The digits are a case of their own,
    /// since .NET enum parsing accepts a number as well as a name.
    /// </summary>
    [Theory]
    [InlineData("nonsense", null)]
    [InlineData(null, "Blue_9")]
    [InlineData("3", null)]
    public void A_verse_name_that_is_no_sound_stops_SetData_with_an_error_and_keeps_the_last_sound(string? badVerse1, string? badVerse2)
    {
        _character.SetData(_first);
        // Apart from the index and one verse name, the values come from a real cast member, so the
        // name alone can cause the refusal.
        var bad = new CharacterSoundData
        {
            Index = 99,
            Theme = _second.Theme,
            SkeletonData = _second.SkeletonData,
            StandBySprite = _second.StandBySprite,
            verse1Sound = badVerse1 ?? _second.verse1Sound,
            verse2Sound = badVerse2 ?? _second.verse2Sound,
        };

        _character.SetData(bad);

        string name = badVerse1 ?? badVerse2!;
        Assert.True(_log.ContainsPart(LogLevel.Error, $"'{name}'"), string.Join("\n", _log.Lines));
        Assert.Equal(_first.Index, _character.Index);
        _character.Appear();
        _character.PlayVerse1();
        // Nothing of the refused data is taken over, not even its verse 1 in the case where that
        // name was valid and only verse 2 was bad.
        Assert.Equal(_first.verse1Sound, Channel!.ClipName);
    }

    [Fact]
    public void A_character_that_never_had_a_sound_makes_none_and_mute_without_a_channel_only_keeps_the_state()
    {
        // No SetData has run, so Mute, UnMute and PlayVerse1 all have to get by without data or a
        // channel.
        _character.Mute();
        Assert.True(_character.IsMuted);
        _character.UnMute();
        _character.PlayVerse1();
        Assert.Null(Channel);
        Assert.Equal(0, HeldChannels());
        Assert.Equal(0, _character.Index);
    }
}
