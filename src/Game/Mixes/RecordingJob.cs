using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Mixes;

/// <summary>
/// Moves a recorder's stretch from its ring into an audio file (encoding it, for Opus) on a thread of its own, so the disk never holds up the
/// audio thread. It ends by itself once the stretch is closed and written: the file then has its final name, or
/// (on a full disk, a write error or frames lost on the way) nothing is left and <see cref="Error"/> says why.
/// </summary>
public sealed class RecordingJob
{
    private readonly AudioRecorder _recorder;
    private readonly MixAudioFile _file;
    private readonly Thread _thread;
    private readonly object _wake = new();
    private volatile bool _cancel;
    private volatile bool _finished;
    private string? _error;
    private string? _path;

    public RecordingJob(AudioRecorder recorder, MixAudioFile file)
    {
        _recorder = recorder;
        _file = file;
        _thread = new Thread(Run) { IsBackground = true, Name = "Mix recording writer" };
    }

    public void Start() => _thread.Start();

    /// <summary>The file is written and renamed, or given up; <see cref="Path"/> or <see cref="Error"/> tells which.</summary>
    public bool IsFinished => _finished;

    /// <summary>The finished file, once <see cref="IsFinished"/>.</summary>
    public string? Path => _finished ? _path : null;

    /// <summary>Why nothing was kept, once <see cref="IsFinished"/>; null for a file written or a recording cancelled.</summary>
    public string? Error => _finished ? _error : null;

    /// <summary>Frames written to the file so far.</summary>
    public long FramesWritten => Interlocked.Read(ref _framesWritten);
    private long _framesWritten;

    /// <summary>Stops the job without keeping anything.</summary>
    public void Cancel()
    {
        _cancel = true;
        lock (_wake) Monitor.PulseAll(_wake);
    }

    /// <summary>Drops a job that was never started: its part file is removed here.</summary>
    internal void RunCancelledNow()
    {
        if (!_thread.ThreadState.HasFlag(ThreadState.Unstarted)) return;
        _file.Abort();
        _finished = true;
    }

    /// <summary>Waits for the job's end; false if it had not ended within <paramref name="timeout"/>.</summary>
    public bool Wait(TimeSpan timeout) => _thread.ThreadState.HasFlag(ThreadState.Unstarted) || _thread.Join(timeout);

    private void Run()
    {
        var buffer = new float[16384];
        try
        {
            while (true)
            {
                if (_cancel)
                {
                    _file.Abort();
                    return;
                }
                long stop = _recorder.StopFrame, start = _recorder.StartFrame;
                long wanted = stop == long.MaxValue ? long.MaxValue : Math.Max(0, stop - start);
                long room = wanted - _framesWritten;
                int n = room <= 0 ? 0 : _recorder.Read(buffer.AsSpan(0, (int)Math.Min(buffer.Length / 2, room) * 2));
                if (n > 0)
                {
                    _file.Write(buffer.AsSpan(0, n));
                    Interlocked.Add(ref _framesWritten, n / 2);
                    continue;
                }
                if (_recorder.DroppedFrames > 0)
                {
                    Fail($"{_recorder.DroppedFrames / (double)AudioMixer.SampleRate:0.00} s of it were lost because the disk was too slow");
                    return;
                }
                if (_recorder.IsComplete && _framesWritten >= wanted)
                {
                    _path = _file.Complete();
                    Log.Info($"Recording written: {_path} ({_framesWritten / (double)AudioMixer.SampleRate:0.0} s)");
                    return;
                }
                lock (_wake) if (!_cancel) Monitor.Wait(_wake, 15);
            }
        }
        catch (IOException e)
        {
            Fail(Describe(e));
        }
        catch (UnauthorizedAccessException e)
        {
            Fail(e.Message);
        }
        catch (Exception e)
        {
            // A thread of its own: nothing may escape it, and the player hears of it as of any failed recording.
            Fail($"an unexpected error ({e.GetType().Name}: {e.Message})");
        }
        finally
        {
            _finished = true;
        }
    }

    private void Fail(string why)
    {
        _file.Abort();
        _error = why;
        Log.Error($"Recording to '{_file.FinalPath}' failed: {why}; nothing was kept.");
    }

    /// <summary>A disk error as the player should read it.</summary>
    public static string Describe(IOException e) => IsDiskFull(e) ? "the disk is full" : e.Message;

    // ENOSPC and EDQUOT on Linux, ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    internal static bool IsDiskFull(IOException e) => (e.HResult & 0xFFFF) is 28 or 122 or 0x70 or 0x27;
}
