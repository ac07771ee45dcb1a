/*
 * Drives the recordings screen in a headless game run, from real files in the run's music folder
 * to the labels, the sound and the trash. Each test writes its files first, because Open walks
 * from the home screen to the list and waits until the folder has been read. Settle is the waiting
 * step after whatever the screen does in the background, and assertions on the result come after
 * it. The first test captures the mixer's output and compares it with the WAV; the second seeks,
 * stops, renames and deletes an Opus file.
 */
using GrooveSquad.Engine.Audio;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Tests.Screens;
using GrooveSquad.Game.UI;

namespace GrooveSquad.Game.Tests.Mixes;

/// <summary>My recordings: the game's files listed and played through the mixer, others listed as unreadable; rename and trash.</summary>
public sealed class RecordingsScreenTests
{
    private const int Rate = AudioMixer.SampleRate;

    /// <summary>
    /// The right channel is quieter and a fifth higher than the left, so swapped channels could not
    /// pass for the same sound.
    /// </summary>
    private static float[] Tone(int frames, double hz)
    {
        var samples = new float[frames * 2];
        for (int f = 0; f < frames; f++)
        {
            samples[f * 2] = (float)(0.3 * Math.Sin(2 * Math.PI * hz * f / Rate));
            samples[f * 2 + 1] = (float)(0.2 * Math.Sin(2 * Math.PI * hz * 1.5 * f / Rate));
        }
        return samples;
    }

    /// <summary>
    /// Takes over the file and disposes it, also when writing fails. The time is set after
    /// Complete, since finishing the file would otherwise leave the current time on it, and the
    /// order of the list depends on this.
    /// </summary>
    private static string Write(MixAudioFile file, float[] samples, DateTime when)
    {
        using (file)
        {
            file.Write(samples);
            string path = file.Complete();
            File.SetLastWriteTimeUtc(path, when);
            return path;
        }
    }

    /// <summary>
    /// Waits up to 30 seconds for the work under way, then runs one frame before the caller looks
    /// at the screen.
    /// </summary>
    private static void Settle(GameRun run, RecordingsScreen screen)
    {
        Assert.True(screen.WaitForWork(TimeSpan.FromSeconds(30)), "the folder or the file was not read");
        run.Host.Frame();
    }

    private static RecordingsScreen Open(GameRun run)
    {
        run.Home.ClickMixes();
        run.Host.Frame();
        run.UI.GetScreen<MixesScreen>()!.ClickRecordings();
        var screen = run.UI.GetScreen<RecordingsScreen>()!;
        Assert.True(screen.IsShowing);
        Settle(run, screen);
        return screen;
    }

    [Fact]
    public void The_games_files_are_listed_newest_first_and_a_wav_plays_through_the_mixer_exactly_with_the_menu_music_silent()
    {
        using var run = new GameRun();
        Directory.CreateDirectory(run.MusicFolder);
        // The four files are stamped a minute apart on a fixed day, so the newest-first order does
        // not hang on how fast they are written.
        var day = new DateTime(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc);
        var wavSamples = Tone(Rate * 2, 440);
        string wav = Write(new DitheredWavFile(Path.Combine(run.MusicFolder, "Theme2 2027-01-03 12-00-00.wav")), wavSamples, day.AddMinutes(3));
        string opus = Write(new OggOpusFile(Path.Combine(run.MusicFolder, "Sunday.opus"), new AudioTags("Sunday", ThemeEnum.Theme1, "export")),
            Tone(Rate, 330), day.AddMinutes(2));
        string broken = Path.Combine(run.MusicFolder, "broken.wav");
        File.WriteAllText(broken, "not a sound");
        File.SetLastWriteTimeUtc(broken, day.AddMinutes(1));
        // A WAV of another program: 44.1 kHz mono.
        string foreign = Path.Combine(run.MusicFolder, "foreign.wav");
        // A bare header with no samples: the RIFF size of 36 is the 44 bytes less the first eight,
        // and the data size stays zero.
        var header = new byte[44];
        "RIFF"u8.CopyTo(header); BitConverter.GetBytes(36).CopyTo(header, 4); "WAVEfmt "u8.CopyTo(header.AsSpan(8));
        BitConverter.GetBytes(16).CopyTo(header, 16); BitConverter.GetBytes((short)1).CopyTo(header, 20); BitConverter.GetBytes((short)1).CopyTo(header, 22);
        BitConverter.GetBytes(44100).CopyTo(header, 24); BitConverter.GetBytes((short)16).CopyTo(header, 34); "data"u8.CopyTo(header.AsSpan(36));
        File.WriteAllBytes(foreign, header);
        File.SetLastWriteTimeUtc(foreign, day);
        // Neither a WAV nor an Opus file, so it is missing from the expected list, while the two
        // unreadable WAVs are in it.
        File.WriteAllText(Path.Combine(run.MusicFolder, "mix.json"), "{}");

        var screen = Open(run);
        Assert.Equal([wav, opus, broken, foreign], screen.Files.Select(f => f.Path));
        // The WAV was written without tags, so its theme can only come from its name; Sunday.opus
        // has no theme in its name and gets it from its tags.
        Assert.Equal((Rate * 2L, "Theme2"), (screen.Files[0].Frames, screen.Files[0].Theme));
        Assert.Equal((Rate * 1L, "Theme1"), (screen.Files[1].Frames, screen.Files[1].Theme));
        // Two seconds are 96,000 frames of four bytes, 384,000 in all, so a kB here is 1000 bytes.
        // The broken file has 11 bytes and still shows as 1 kB, not 0.
        Assert.StartsWith("Theme2 2027-01-03 12-00-00.wav\nTheme2 · 0:02 · 384 kB · ", screen._rows[0]._txtLabel!.Value);
        Assert.Equal("broken.wav\nUnreadable: not a WAV file · 1 kB", screen._rows[2]._txtLabel!.Value);
        Assert.Contains("not the game's 48 kHz 16-bit stereo", screen._rows[3]._txtLabel!.Value);
        Assert.False(screen._rows[2]._btnPlay!.Interactable);

        var mixer = run.Host.Mixer;
        // The channels heard now are noted before playback starts, so the same ones can be checked
        // for silence during it and for sound after it. The list must not be empty, as Assert.All
        // passes on an empty one.
        var music = run.Audio.MusicChannels.Where(c => c.IsPlay && !c.IsMute).ToList();
        Assert.NotEmpty(music);
        // Sound effects would be mixed into the capture and spoil the comparison with the file.
        mixer.SetGroupMute(MixerGroup.Sounds, true);
        var capture = mixer.EnableCapture(Rate * 4);
        screen.ClickPlay(0);
        Settle(run, screen);
        Assert.True(screen.IsPlaying, "the file did not start");
        Assert.All(music, c => Assert.True(c.IsMute));
        Assert.Equal("Stop", screen._rows[0]._txtPlay!.Value);
        long start = -1;
        // The position of the file's first sample is known only once the mixer has reached the
        // voice, so frames are run until it can be asked for.
        Assert.True(run.Host.RunUntil(() => mixer.TryGetStartSample(screen.Voice, out start), 60), "the playback was not mixed");
        Assert.True(run.Host.RunUntil(() => !screen.IsPlaying, 600), "the file did not end");
        run.Host.Run(0.2);
        capture.Drain();

        // Past the menu music's mute fade, what is heard is the file, to its dither.
        var file = DitheredWavFile.ReadSamples(wav);
        // The file is heard at the music group's volume, so its samples are scaled by that before
        // they are compared.
        float gain = mixer.GetGroupVolume(MixerGroup.Music);
        // The first Rate / 20 frames, 50 ms, are left out because the menu music is still fading
        // there.
        int from = Rate / 20, worst = 0;
        for (int i = from * 2; i < file.Length; i++)
        {
            // Start and FirstFrame count frames, while Samples holds left and right in turn. If
            // the voice starts 1000 frames into the capture, i = 4801 reads sample 6801, the right
            // channel of frame 3400.
            float heard = capture.Samples[(int)(start - capture.FirstFrame) * 2 + i];
            // Both sides are rounded to 16-bit steps first, so the difference is a whole number of
            // steps and one is allowed.
            worst = Math.Max(worst, (int)Math.Abs(MathF.Round(heard * 32768f) - MathF.Round(file[i] * gain)));
        }
        Assert.True(worst <= 1, $"the playback is {worst} LSB away from the file");
        Assert.All(music, c => Assert.False(c.IsMute));
        Assert.Equal("Play", screen._rows[0]._txtPlay!.Value);
    }

    [Fact]
    public void An_opus_file_seeks_and_stops_and_a_file_is_renamed_and_put_into_the_trash_with_its_info()
    {
        using var run = new GameRun();
        Directory.CreateDirectory(run.MusicFolder);
        string opus = Write(new OggOpusFile(Path.Combine(run.MusicFolder, "Sunday.opus"), new AudioTags("Sunday", ThemeEnum.Theme1, "export")),
            Tone(Rate * 4, 330), DateTime.UtcNow);
        var screen = Open(run);
        // The trash is moved into the run's data folder before anything is deleted, so the test
        // leaves the desktop's own trash alone.
        screen.Trash = new DesktopTrash(Path.Combine(run.DataFolder, "Trash"));

        screen.ClickPlay(0);
        Settle(run, screen);
        Assert.True(screen.IsPlaying, "the file did not start");
        screen.SeekTo(0.75f);
        run.Host.Run(0.1);
        // Three quarters of four seconds is 3.0 s, and a further 0.1 s of playing brings it to
        // about 0.775.
        Assert.InRange(screen.Progress, 0.75f, 0.8f);
        // Clicking play on the row that is playing stops it and lets go of the current file.
        screen.ClickPlay(0);
        Assert.False(screen.IsPlaying);
        Assert.Null(screen.Current);

        screen.ClickRename(0);
        var popup = run.UI.GetPopup<MixNamePopup>()!;
        run.Host.Run(0.5);
        Assert.Equal("Sunday", popup.Value);
        // Each slash becomes an underscore and the dots stay, so the name cannot lead out of the
        // music folder. The popup shows the name without its extension, which is put back on
        // renaming.
        popup._field!.Text = "Sunday/../../best";
        popup.ClickConfirm();
        Settle(run, screen);
        string renamed = Path.Combine(run.MusicFolder, "Sunday_.._.._best.opus");
        Assert.Equal([renamed], screen.Files.Select(f => f.Path));
        Assert.Equal("Renamed to Sunday_.._.._best.opus.", screen.Message);

        // The first click only turns the button into a question and leaves the file in place; the
        // second one moves it.
        screen.ClickDelete(0);
        Assert.Equal("Sure?", screen._rows[0]._txtDelete!.Value);
        Assert.True(File.Exists(renamed));
        screen.ClickDelete(0);
        Settle(run, screen);
        Assert.Empty(screen.Files);
        Assert.Equal("Sunday_.._.._best.opus is in the trash; your file manager can restore it.", screen.Message);
        Assert.True(File.Exists(Path.Combine(run.DataFolder, "Trash", "files", "Sunday_.._.._best.opus")));
        // The info file keeps the path from before the deletion, in escaped form, which is what a
        // file manager needs to put the file back.
        Assert.Contains("Path=" + DesktopTrash.EscapePath(renamed) + "\n",
            File.ReadAllText(Path.Combine(run.DataFolder, "Trash", "info", "Sunday_.._.._best.opus.trashinfo")));
    }
}
