using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace GrooveSquad.Engine.Raylib.Audio;

/// <summary>
/// Sends the mixer's output to the sound device through a Raylib audio stream whose callback pulls frames on
/// the device's thread: each callback renders exactly the frames the device asks for, straight into the
/// device's buffer, so nothing is held between the mixer and the device and nothing rendered is dropped.
/// Whether the device ran dry is judged from the callbacks' times (see <see cref="UnderrunDetector"/>): the
/// library reports no underruns of its own. Without a device the game runs silently, logged once, and a
/// <see cref="NullAudioOutput"/> keeps the audio clock going in real time.
/// </summary>
public sealed unsafe partial class RaylibAudioOutput : IAudioOutput
{
    /// <summary>
    /// Frames of the stream's own buffer. A stream fed by its callback never queues in it (the library hands the
    /// callback the device's request, at most 512 frames a call), so it is kept to that size; it is also the
    /// block of the silent fallback.
    /// </summary>
    public const int BufferFrames = 512;

    /// <summary>
    /// Raylib mixes every stream into the device with a pan law, 0.5·p·(3 − p²) per side, which at the centre
    /// pan of a stereo stream is 11/16 (−3.25 dB) on both channels. The stream's volume undoes exactly that, so
    /// the device gets the mixer's samples as they were rendered.
    /// </summary>
    internal const float PanLawCompensation = 16f / 11f;

    /// <summary>
    /// The buffer asked of a PulseAudio server (or one speaking its protocol), in milliseconds, unless the player
    /// set PULSE_LATENCY_MSEC. Its default, 18.75 ms, asked for in passes of its whole length, put some 60 ms
    /// between a key and the ear. Measured on a loaded machine (one to five times its cores): 15 ms played with
    /// about as many holes as the default, 12 ms with several times as many. The server may grant another size:
    /// what it then asks for at once sets how far ahead commands are stamped.
    /// </summary>
    public const int ServerLatencyMs = 15;

    // The device callback is a static function; it reaches the one running output through this field.
    private static volatile RaylibAudioOutput? _active;
    // Process-wide with the one device: a silent device is reported once.
    private static int _reportedSilent;

    private Action<int>? _underrun;
    private Action<int>? _requestSize;
    private DeviceFeed? _feed;
    private int _priority;
    private int _priorityReported;
    private AudioStream _stream;
    private bool _ownsDevice;
    private bool _streaming;
    private NullAudioOutput? _fallback;
    private int _faulted;

    public bool HasDevice => _streaming;

    public bool IsRunning => _streaming || _fallback is { IsRunning: true };

    /// <summary>Called on the device thread, before the next render, with the frames of silence a hole left. Set before <see cref="Start"/>.</summary>
    public Action<int>? Underrun
    {
        get => _underrun;
        set => _underrun = value;
    }

    /// <summary>
    /// Called on the device thread whenever the frames the device asks for at once, as learnt, grow. Set before
    /// <see cref="Start"/>, as <see cref="Underrun"/> is.
    /// </summary>
    public Action<int>? RequestSize
    {
        get => _requestSize;
        set => _requestSize = value;
    }

    public void Start(AudioRenderCallback render)
    {
        ArgumentNullException.ThrowIfNull(render);
        if (IsRunning) throw new InvalidOperationException("the output is already running");
        if (_active is not null) throw new InvalidOperationException("another device output is already running");
        _feed = new DeviceFeed(render, _underrun, _requestSize, Stopwatch.Frequency);
        _priority = (int)AudioThreadPriority.Outcome.Untried;
        _priorityReported = 0;
        // The device calls into managed code, which a blocking collection stops: keep those rare while sound plays.
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;

        if (!TryOpenStream())
        {
            if (Interlocked.Exchange(ref _reportedSilent, 1) == 0) Log.Warning("No audio device: the game runs silently");
            _fallback = new NullAudioOutput(BufferFrames);
            _fallback.Start(render);
        }
    }

    // The device being opened ahead on a worker thread (see OpenDeviceAhead), for the first output to take.
    private static Task<bool>? _openingAhead;

    /// <summary>
    /// Starts opening the sound device on a worker thread, beside the window's opening (the sound system's start
    /// can take tens of milliseconds); the next output started takes the device over instead of opening it.
    /// </summary>
    public static void OpenDeviceAhead()
    {
        if (_openingAhead != null) return;
        AskServerLatency();
        // A thread of its own, so it starts at once rather than behind the loading work queued on the pool. A
        // library that cannot be loaded surfaces where the output starts, as it would without this.
        var opened = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _openingAhead = opened.Task;
        var thread = new Thread(() =>
        {
            try
            {
                RL.InitAudioDevice();
                opened.SetResult(RL.IsAudioDeviceReady());
            }
            catch (Exception e) { opened.SetException(e); }
        })
        { IsBackground = true, Name = "Sound device opening" };
        thread.Start();
    }

    /// <summary>Closes a device opened ahead that no output took (the start ended before the sound was set up).</summary>
    public static void CloseDeviceOpenedAhead()
    {
        var ahead = Interlocked.Exchange(ref _openingAhead, null);
        if (ahead == null) return;
        try { ((IAsyncResult)ahead).AsyncWaitHandle.WaitOne(); }
        catch (ObjectDisposedException) { }
        if (ahead.IsCompletedSuccessfully && ahead.Result) RL.CloseAudioDevice();
    }

    private bool TryOpenStream()
    {
        try
        {
            // A device opened ahead is this output's own, as one it opens itself would be; a failed opening ahead
            // is the one attempt, as the output's own would have been.
            if (Interlocked.Exchange(ref _openingAhead, null) is { } ahead)
            {
                ahead.GetAwaiter().GetResult();
                _ownsDevice = true;
            }
            else if (!RL.IsAudioDeviceReady())
            {
                AskServerLatency();
                RL.InitAudioDevice();
                _ownsDevice = true;
            }
            if (!RL.IsAudioDeviceReady())
            {
                CloseDevice();
                return false;
            }

            RL.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = RL.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
            if (!RL.IsAudioStreamValid(_stream))
            {
                Log.Error("Audio output: the device refused a 48 kHz float stereo stream");
                CloseDevice();
                return false;
            }
            RL.SetAudioStreamVolume(_stream, PanLawCompensation);
            _active = this;
            RL.SetAudioStreamCallback(_stream, &OnDeviceRequest);
            RL.PlayAudioStream(_stream);
            _streaming = true;
            Log.Info($"Audio output: streaming to the device at {AudioMixer.SampleRate} Hz, {BufferFrames} frames per buffer; "
                + $"the sound server's buffer asked for: {Environment.GetEnvironmentVariable(LatencyVariable) ?? _askedLatency ?? "its own"} ms");
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Error($"Audio output: the native audio library could not be loaded: {e.Message}");
            _active = null;
            return false;
        }
    }

    private const string LatencyVariable = "PULSE_LATENCY_MSEC";
    // Process-wide: the C library's environment is the process's.
    private static string? _askedLatency;

    /// <summary>
    /// The sound server's client library reads its buffer size from the process environment when the device
    /// opens; the runtime's own environment is a copy, so the C library's is set. Before any device opens.
    /// </summary>
    private static void AskServerLatency()
    {
        if (!OperatingSystem.IsLinux() || _askedLatency != null || Environment.GetEnvironmentVariable(LatencyVariable) != null) return;
        try
        {
            string value = ServerLatencyMs.ToString(CultureInfo.InvariantCulture);
            if (setenv(LatencyVariable, value, 0) == 0) _askedLatency = value;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not a C library with setenv: the server keeps its own buffer.
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    public void Stop()
    {
        if (_streaming)
        {
            // Callbacks still in flight now play silence instead of reaching the mixer.
            _active = null;
            RL.StopAudioStream(_stream);
            RL.UnloadAudioStream(_stream);
            _streaming = false;
            CloseDevice();
        }
        _fallback?.Stop();
        _fallback = null;
    }

    public void Dispose() => Stop();

    /// <summary>Game thread: logs, once, what scheduling the device thread was granted.</summary>
    public void ReportEvents()
    {
        var outcome = (AudioThreadPriority.Outcome)Volatile.Read(ref _priority);
        if (outcome == AudioThreadPriority.Outcome.Untried || Interlocked.Exchange(ref _priorityReported, 1) != 0) return;
        if (outcome == AudioThreadPriority.Outcome.Refused)
            Log.Warning("Audio output: the system refused a raised priority for the sound thread; it runs at normal priority");
        else
            Log.Info(outcome == AudioThreadPriority.Outcome.RealTime
                ? "Audio output: the sound thread runs with real-time scheduling"
                : "Audio output: the sound thread runs at a raised priority");
    }

    private void CloseDevice()
    {
        if (_ownsDevice && RL.IsAudioDeviceReady()) RL.CloseAudioDevice();
        _ownsDevice = false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnDeviceRequest(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, checked((int)frames * 2));
        var output = _active;
        if (output?._feed is not { } feed)
        {
            span.Clear();
            return;
        }
        try
        {
            // The device thread is the one that must never be late; ask for it to run ahead of everything else.
            if (output._priority == (int)AudioThreadPriority.Outcome.Untried)
                Volatile.Write(ref output._priority, (int)AudioThreadPriority.RaiseCurrent());
            feed.Fill(span, Stopwatch.GetTimestamp());
        }
        catch (Exception e)
        {
            // An exception must never cross into native code; the device plays silence instead.
            span.Clear();
            if (Interlocked.Exchange(ref output._faulted, 1) == 0)
                Log.Error($"Audio output: rendering failed and the device plays silence: {e.Message}");
        }
    }
}
