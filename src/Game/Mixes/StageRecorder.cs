using System.Globalization;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Mixes;

/// <summary>
/// Records what the stage plays into an audio file (WAV or Opus, as the settings choose) in the music folder, in whole verses: armed by the player, it starts
/// on the next verse that opens and ends on the verse boundary after the stop. The mixer's recording send feeds a
/// preallocated ring and a <see cref="RecordingJob"/> writes it out on its own thread. Game thread only.
/// </summary>
public sealed class StageRecorder
{
    public enum EState { Idle, Armed, Recording, Finishing }

    /// <summary>Seconds of sound the ring holds while the disk is slow.</summary>
    public const int RingSeconds = 8;

    private AudioMixer? _mixer;
    private AudioRecorder? _recorder;
    private RecordingJob? _job;
    private ThemeEnum _theme;

    public EState State { get; private set; }

    /// <summary>Opens the file; tests give one that fails like a full disk.</summary>
    public Func<string, Stream>? OpenFile { get; set; }

    /// <summary>The clock used for file names.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>Raised with the path of each file written.</summary>
    public event Action<string>? Written;

    /// <summary>Raised with a message for the player when a recording could not start or was not kept.</summary>
    public event Action<string>? Failed;

    /// <summary>The file being recorded (its final name), while armed or recording.</summary>
    public string? TargetPath { get; private set; }

    public long StartSample => _recorder?.StartFrame ?? long.MaxValue;

    public bool IsBusy => State != EState.Idle;

    /// <summary>The mixer has handed over every frame of a stopped recording; only the file is still being written.</summary>
    public bool IsCaptured => State == EState.Finishing && _recorder is { IsComplete: true };

    /// <summary>Seconds recorded so far (0 while armed).</summary>
    public double ElapsedSeconds
    {
        get
        {
            if (_recorder is not { } r || _mixer is null || r.StartFrame == long.MaxValue) return 0;
            long end = Math.Min(_mixer.DspTime, r.StopFrame);
            return Math.Max(0, end - r.StartFrame) / (double)AudioMixer.SampleRate;
        }
    }

    /// <summary>Gets ready to record from the next verse; false (with <see cref="Failed"/>) when the file cannot be made.</summary>
    public bool Arm(ThemeEnum theme)
    {
        if (State != EState.Idle) return false;
        var mixer = Runtime.Mixer;
        if (mixer is null)
        {
            Fail("There is no sound to record: the game runs without an audio mixer.");
            return false;
        }
        string folder = MusicFolder.Path;
        MixAudioFile file;
        var format = MixAudioFile.PreferredFormat();
        try
        {
            MusicFolder.Create(folder);
            string name = $"{theme} {Now().ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture)}";
            file = MixAudioFile.Create(format, MusicFolder.FreeFile(folder, name, MixAudioFile.Extension(format)),
                new AudioTags($"{theme} recording", theme, "recording"), OpenFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string why = e is IOException io ? RecordingJob.Describe(io) : e.Message;
            Log.Error($"Recording cannot start: the folder '{folder}' cannot be written ({why}).");
            Fail($"Recording cannot start: {folder} cannot be written ({why}).");
            return false;
        }
        _theme = theme;
        _mixer = mixer;
        _recorder = new AudioRecorder(RingSeconds * AudioMixer.SampleRate);
        _job = new RecordingJob(_recorder, file);
        TargetPath = file.FinalPath;
        mixer.Recorder = _recorder;
        State = EState.Armed;
        Log.Info($"Recording armed: {file.FinalPath} starts with the next verse");
        return true;
    }

    /// <summary>The stage's clock opened a verse at <paramref name="sample"/>: an armed recording starts there.</summary>
    public void OnVerseStarted(long sample)
    {
        if (State != EState.Armed || _recorder is null || _job is null) return;
        _recorder.StartAt(sample);
        _job.Start();
        State = EState.Recording;
    }

    /// <summary>Ends the recording on <paramref name="verseEnd"/>, the boundary after now; an armed one is dropped.</summary>
    public void Stop(long verseEnd)
    {
        switch (State)
        {
            case EState.Armed:
                Cancel();
                return;
            case EState.Recording:
                _recorder!.StopAt(Math.Max(verseEnd, _recorder.StartFrame));
                State = EState.Finishing;
                return;
        }
    }

    /// <summary>Drops the recording; nothing is kept.</summary>
    public void Cancel()
    {
        if (State == EState.Idle) return;
        if (_job != null)
        {
            _job.Cancel();
            // A job that never started has only the part file to remove.
            if (State == EState.Armed) _job.RunCancelledNow();
        }
        Log.Info("Recording cancelled; nothing was kept");
        Detach();
    }

    /// <summary>Every frame: notices a missed start and a finished file.</summary>
    public void Update()
    {
        if (State == EState.Recording && _recorder is { MissedStart: true })
        {
            // The verse was already being played when the mixer saw the recorder: try the next one.
            Log.Warning("Recording: the verse began before the recorder was ready; it starts with the next verse");
            var theme = _theme;
            Cancel();
            Arm(theme);
            return;
        }
        if (_job is not { IsFinished: true } job || State == EState.Armed) return;
        string? path = job.Path, error = job.Error;
        Detach();
        if (error != null) Fail($"The recording was not kept: {error}.");
        else if (path != null) Written?.Invoke(path);
    }

    /// <summary>Waits (at most <paramref name="timeout"/>) for the file of a finishing recording to be written.</summary>
    public bool WaitForFile(TimeSpan timeout) => _job is null || _job.Wait(timeout);

    private void Detach()
    {
        if (_mixer != null && ReferenceEquals(_mixer.Recorder, _recorder)) _mixer.Recorder = null;
        _recorder = null;
        _job = null;
        _mixer = null;
        TargetPath = null;
        State = EState.Idle;
    }

    private void Fail(string message)
    {
        Failed?.Invoke(message);
    }
}
