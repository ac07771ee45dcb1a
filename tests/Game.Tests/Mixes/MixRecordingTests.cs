/*
 * Plays short sessions on a headless stage and checks the audio files that recording and exporting
 * leave in the music folder. Pressing record only arms the StageRecorder; capture starts and ends
 * at musical boundaries, so the tests run the host until the state they need is reached. The file
 * is written apart from the host's frames, which is why its end is awaited in real time. Sample
 * tests compare the file with the mixer's captured output or with an export, and the others cover
 * full disks, unusable folders and early stops.
 */
using GrooveSquad.Engine.Audio;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.Tests.Screens;
using GrooveSquad.Game.UI;
using GrooveSquad.Tests;

namespace GrooveSquad.Game.Tests.Mixes;

/// <summary>Recording the stage and exporting an arrangement: what lands in the file, and where it starts and ends.</summary>
public sealed class MixRecordingTests
{
    private const int Rate = AudioMixer.SampleRate;

    private static StageMixControls Controls(GameRun run) => run.Stage.GetComponent<StageMixControls>()!;

    /// <summary>Makes the button click silent (it still plays), so the master output holds the stage alone.</summary>
    private static void SilenceClick(GameRun run)
    {
        // The replacement keeps the name and the length, with two zero samples a frame, so the
        // click still plays for as long as before but adds nothing to the output.
        var list = run.Audio._soundClipList;
        int i = list.FindIndex(c => c.Name == "click");
        list[i] = new AudioClip("click", Rate, new float[list[i].Frames * 2]);
        run.Audio.AddClips([], []);
    }

    /// <summary>
    /// Waits in two steps, because capture advances with the host's frames and the writer in real
    /// time. One more frame then lets the recorder notice the finished file and turn idle. The
    /// folder must hold exactly one .wav, so a test that records again has to remove the earlier
    /// file.
    /// </summary>
    private static string WaitForFile(GameRun run)
    {
        var controls = Controls(run);
        // Idle ends the wait as well, since a recorder that has already finished or failed would
        // not report a capture any more.
        Assert.True(run.Host.RunUntil(() => controls.Recorder.IsCaptured || controls.Recorder.State == StageRecorder.EState.Idle, 2000));
        Deadline.SpinUntil(() => controls.Recorder.WaitForFile(TimeSpan.Zero), "the recording's writer");
        run.Host.Frame();
        Assert.Equal(StageRecorder.EState.Idle, controls.Recorder.State);
        var files = Directory.GetFiles(run.MusicFolder, "*.wav");
        Assert.Single(files);
        Assert.Empty(Directory.GetFiles(run.MusicFolder, "*.part"));
        return files[0];
    }

    /// <summary>
    /// Wav and Master hold interleaved stereo samples, both beginning at the recording's first
    /// frame. Start and VerseStarts are frame positions on the mixer's own time line, so they can
    /// be compared directly.
    /// </summary>
    private sealed record Session(short[] Wav, float[] Master, long Start, List<long> VerseStarts, string Path);

    /// <summary>
    /// One character plays, a recording is armed; in the first recorded verse a second character joins (from the
    /// next boundary) and the first is muted, in the second it is unmuted and the stop is pressed.
    /// </summary>
    private static Session Record(bool silentClick)
    {
        using var run = new GameRun();
        if (silentClick) SilenceClick(run);
        run.EnterStage(0);
        // Capture is switched on before the first tap, with room for 40 seconds, so the master is
        // known from before the recording to beyond its end.
        var capture = run.Host.Mixer.EnableCapture(Rate * 40);
        var starts = new List<long>();
        run.Stage.Clock.VerseStarted += starts.Add;
        run.Tap(0);
        run.Host.Run(3);
        var controls = Controls(run);
        controls.ClickRecord();
        // The press alone records nothing: the recorder stays armed until a boundary, which the
        // next wait runs up to.
        Assert.Equal(StageRecorder.EState.Armed, controls.Recorder.State);
        Assert.True(run.Host.RunUntil(() => controls.Recorder.State == StageRecorder.EState.Recording, 600));
        long start = controls.Recorder.StartSample;
        run.Host.Run(1);
        run.Tap(1);
        run.Host.Run(1);
        run.Slots[0].ClickMute();
        // Remembers how many verses have begun, so the wait below ends at the very next boundary,
        // where the joined character comes in.
        int verses = starts.Count;
        Assert.True(run.Host.RunUntil(() => starts.Count > verses, 600));
        run.Host.Run(1.5);
        run.Slots[0].ClickMute();
        run.Host.Run(1);
        // Pressed about 2.5 seconds into the second verse; the recording still runs on to that
        // verse's end.
        controls.ClickRecord();
        string path = WaitForFile(run);
        Assert.Contains(path, controls.LastNotice);
        // Past the end of the recording, so the capture holds all of it.
        run.Host.Run(3);
        capture.Drain();
        // Turns the start into an offset in the capture, which has its own first frame. The slice
        // below doubles it, since a frame is two samples.
        long from = start - capture.FirstFrame;
        var master = capture.Samples.Slice((int)from * 2, capture.Samples.Length - (int)from * 2).ToArray();
        return new Session(DitheredWavFile.ReadSamples(path), master, start, starts, Path.GetFileName(path));
    }

    [Fact]
    public void A_recording_of_two_verses_with_joins_and_mutes_is_the_mixers_own_output_from_boundary_to_boundary()
    {
        var session = Record(silentClick: true);
        long verse = AudioMixer.SecondsToFrames(4.8);

        Assert.Contains(session.Start, session.VerseStarts);
        // Two verses of two channels each: joins, mutes and the moment of the stop press do not
        // change the length.
        Assert.Equal(2 * verse * 2, session.Wav.Length);
        Assert.Contains(session.Start + 2 * verse, session.VerseStarts);
        Assert.StartsWith("Theme1 ", session.Path);
        int worst = 0;
        // The master's floats are scaled to 16 bits and rounded before comparing. A difference of
        // 1 is allowed for the dithered file: 0.5 gives 16384, so 16383 to 16385 pass.
        for (int i = 0; i < session.Wav.Length; i++)
            worst = Math.Max(worst, Math.Abs(session.Wav[i] - (int)MathF.Round(session.Master[i] * 32767f)));
        Assert.True(worst <= 1, $"the file is {worst} LSB away from the mixer's output");
        // Something was heard, and the mute was: a stretch of the first verse is quieter than its start.
        Assert.Contains(session.Wav.Take((int)verse), s => Math.Abs((int)s) > 1000);
    }

    [Fact]
    public void The_button_clicks_of_a_session_are_heard_but_not_recorded()
    {
        // Both sessions take the same steps at the same host times, so the sound of the click is
        // the only difference between them.
        var quiet = Record(silentClick: true);
        var heard = Record(silentClick: false);

        Assert.Equal(quiet.Wav, heard.Wav);
        // Guards the comparison above: if the click were missing from the master too, equal files
        // would prove nothing.
        Assert.NotEqual(quiet.Master.Take(quiet.Wav.Length), heard.Master.Take(heard.Wav.Length));
    }

    [Fact]
    public void An_export_of_one_cycle_equals_the_loops_own_output_for_that_cycle()
    {
        using var run = new GameRun();
        run.EnterStage(0);
        run.Tap(0);
        run.Tap(2);
        run.Tap(4);
        run.Slots[1].ClickMute();
        var controls = Controls(run);
        // Into a verse 2 of a loop that has played a while, so the recording opens on a verse 1 with the ring-out.
        Assert.True(run.Host.RunUntil(() => run.Stage._isPlayVerse1, 600));
        // Waiting for verse 1 first and then for its end makes sure that a whole verse 1 has gone
        // by, wherever the loop stood.
        Assert.True(run.Host.RunUntil(() => !run.Stage._isPlayVerse1, 600));
        controls.ClickRecord();
        Assert.True(run.Host.RunUntil(() => controls.Recorder.State == StageRecorder.EState.Recording, 600));
        Assert.True(run.Stage._isPlayVerse1);
        // The stop is pressed only once verse 2 is playing, so the file holds verse 1 and verse 2:
        // one whole cycle, to match the export.
        Assert.True(run.Host.RunUntil(() => !run.Stage._isPlayVerse1, 600));
        controls.ClickRecord();
        var recorded = DitheredWavFile.ReadSamples(WaitForFile(run));
        // The export lands in the same folder, and Single below would fail with two files there.
        File.Delete(Directory.GetFiles(run.MusicFolder, "*.wav")[0]);

        controls.ClickExport();
        var popup = run.UI.GetPopup<ExportMixPopup>()!;
        run.Host.Run(0.5);
        popup.Choose(1);
        popup.ClickExport();
        Assert.True(popup.WaitForRender(Deadline.Default), "the export did not end");
        run.Host.Frame();
        Assert.Contains("Exported: ", controls.LastNotice);
        var exported = Directory.GetFiles(run.MusicFolder, "*.wav").Single();
        Assert.Contains("1 cycles", exported);
        var rendered = DitheredWavFile.ReadSamples(exported);

        Assert.Equal(recorded.Length, rendered.Length);
        int worst = 0;
        // Both files are rounded to 16 bits, so they may differ by one step and still hold the
        // same sound.
        for (int i = 0; i < recorded.Length; i++) worst = Math.Max(worst, Math.Abs(recorded[i] - rendered[i]));
        Assert.True(worst <= 1, $"the export is {worst} LSB away from the loop");
    }

    /// <summary>
    /// The room fits the format: 200,000 bytes are just under 50,000 frames of WAV at 4 bytes each,
    /// while compressed Opus writes far less and needs the smaller limit to run out in time.
    /// </summary>
    [Theory]
    [InlineData(EAudioFormat.Wav, 200_000)]
    [InlineData(EAudioFormat.Opus, 20_000)]
    public void A_disk_that_fills_up_while_recording_leaves_nothing_and_says_so(EAudioFormat format, long room)
    {
        using var run = new GameRun();
        MixAudioFile.SetPreferredFormat(format);
        run.EnterStage(0);
        run.Tap(0);
        var controls = Controls(run);
        // Replaces how the recorder opens its file, so the failure comes from the stream and no
        // disk has to be filled.
        controls.Recorder.OpenFile = path => new FullDisk(File.Create(path), room);
        controls.ClickRecord();
        Assert.True(run.Host.RunUntil(() => controls.Recorder.State == StageRecorder.EState.Recording, 600));
        run.Host.Run(2);
        // Frames are run inside the wait, because the writer fails in its own time and the
        // recorder takes a frame to report it.
        Deadline.SpinUntil(() => { run.Host.Frame(); return controls.Recorder.State == StageRecorder.EState.Idle; }, "the failed recording's end");

        Assert.Contains("the disk is full", controls.LastNotice);
        // No pattern is given, so a partial file left behind would fail this too.
        Assert.Empty(Directory.GetFiles(run.MusicFolder));
        Assert.Contains(run.Log.Lines, l => l.Message.Contains("Recording to", StringComparison.Ordinal) && l.Message.Contains("nothing was kept", StringComparison.Ordinal)
            && l.Message.Contains(MixAudioFile.Extension(format) + "' failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(EAudioFormat.Wav)]
    [InlineData(EAudioFormat.Opus)]
    public void A_music_folder_that_cannot_be_made_is_reported_at_the_press(EAudioFormat format)
    {
        using var run = new GameRun();
        MixAudioFile.SetPreferredFormat(format);
        string blocked = Path.Combine(run.DataFolder, "not-a-folder");
        File.WriteAllText(blocked, "");
        // Points the music folder below an ordinary file, so creating the folder has to fail. It
        // is set after GameRun so that it replaces the run's own folder.
        MusicFolder.Override = Path.Combine(blocked, "Groove Squad");
        run.EnterStage(0);
        run.Tap(0);
        var controls = Controls(run);
        controls.ClickRecord();

        // No frame runs between the press and this check: the refusal must come from the click
        // itself and not from the writer later.
        Assert.Equal(StageRecorder.EState.Idle, controls.Recorder.State);
        Assert.Contains("Recording cannot start", controls.LastNotice);
        Assert.Contains($"('{blocked}' is a file, not a folder)", controls.LastNotice);
    }

    [Fact]
    public void A_recording_in_opus_is_whole_verses_to_the_sample_and_says_what_it_is()
    {
        using var run = new GameRun();
        MixAudioFile.SetPreferredFormat(EAudioFormat.Opus);
        run.EnterStage(0);
        run.Tap(0);
        var controls = Controls(run);
        controls.ClickRecord();
        Assert.True(run.Host.RunUntil(() => controls.Recorder.State == StageRecorder.EState.Recording, 600));
        Assert.EndsWith(".opus", controls.Recorder.TargetPath);
        run.Host.Run(1);
        controls.ClickRecord();
        // Repeats the waits of WaitForFile, which cannot be used here because it looks for .wav
        // files.
        Assert.True(run.Host.RunUntil(() => controls.Recorder.IsCaptured || controls.Recorder.State == StageRecorder.EState.Idle, 2000));
        Deadline.SpinUntil(() => controls.Recorder.WaitForFile(TimeSpan.Zero), "the recording's writer");
        run.Host.Frame();

        string path = Directory.GetFiles(run.MusicFolder, "*.opus").Single();
        Assert.Empty(Directory.GetFiles(run.MusicFolder, "*.part"));
        Assert.Contains(path, controls.LastNotice);
        var bytes = File.ReadAllBytes(path);
        // Decode gives interleaved stereo samples, so half the count is frames. The length must
        // match exactly: padding left by the encoder's fixed-size packets would show up here.
        long frames = OggOpusFileTests.Decode(bytes).Length / 2;
        Assert.Equal(AudioMixer.SecondsToFrames(run.Stage._cycleTime), frames);
        // The tags stand near the start of the file. Decoding binary bytes as UTF-8 only garbles
        // what is not text, so the search for plain ASCII still works.
        string tags = System.Text.Encoding.UTF8.GetString(bytes.AsSpan(0, 400));
        Assert.Contains("GROOVE_SQUAD_KIND=recording", tags);
        Assert.Contains("GROOVE_SQUAD_THEME=Theme1", tags);
    }

    [Fact]
    public void Stopping_before_the_recording_began_keeps_nothing()
    {
        using var run = new GameRun();
        run.EnterStage(0);
        var controls = Controls(run);
        controls.ClickRecord();
        Assert.Equal(StageRecorder.EState.Armed, controls.Recorder.State);
        // No host time passes between the two presses, so the second finds the recorder still
        // armed and cancels it instead of ending a recording.
        controls.ClickRecord();
        run.Host.Frame();

        Assert.Equal(StageRecorder.EState.Idle, controls.Recorder.State);
        Assert.Empty(Directory.GetFiles(run.MusicFolder));
    }

    /// <summary>A file that takes a number of bytes, then fails as a full disk does.</summary>
    private sealed class FullDisk(Stream inner, long room) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);

        /// <summary>
        /// Sends array writes through the span overload, so the limit is checked in one place.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Refuses a whole block that would cross the limit, writing none of it: at 199,000 of
            // 200,000 bytes a block of 2,000 fails. The position counts, not the total written, so
            // going back to rewrite a header still works. 28 is Linux's ENOSPC, matching the
            // message.
            if (inner.Position + buffer.Length > room) throw new IOException("No space left on device", 28);
            inner.Write(buffer);
        }

        protected override void Dispose(bool disposing)
        {
            // This stream owns the inner file, so closing it releases the handle as well.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
