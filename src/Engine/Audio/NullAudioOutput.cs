using System.Diagnostics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Audio;

/// <summary>
/// An output without a device: a background thread renders and discards blocks at the real-time rate, so the
/// audio clock, scheduled stops and every timing rule behave as they would with sound.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private readonly int _blockFrames;
    private Thread? _thread;
    private volatile bool _running;
    private AudioRenderCallback? _render;

    /// <param name="blockFrames">Frames rendered per pass, like a device buffer.</param>
    public NullAudioOutput(int blockFrames = 1024)
    {
        if (blockFrames < 1) throw new ArgumentOutOfRangeException(nameof(blockFrames), blockFrames, "must be at least one frame");
        _blockFrames = blockFrames;
    }

    public bool HasDevice => false;

    public bool IsRunning => _running;

    public void Start(AudioRenderCallback render)
    {
        ArgumentNullException.ThrowIfNull(render);
        if (_running) throw new InvalidOperationException("the output is already running");
        _render = render;
        _running = true;
        _thread = new Thread(Run) { IsBackground = true, Name = "Audio (silent)", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    public void Stop()
    {
        if (!_running) return;
        _running = false;
        _thread?.Join();
        _thread = null;
    }

    public void Dispose() => Stop();

    private void Run()
    {
        var buffer = new float[_blockFrames * 2];
        var clock = Stopwatch.StartNew();
        long rendered = 0;
        bool faulted = false;
        while (_running)
        {
            long due = clock.ElapsedTicks * AudioMixer.SampleRate / Stopwatch.Frequency;
            // After a long stall (a debugger, a suspended machine) catch up by at most a second.
            if (due - rendered > AudioMixer.SampleRate) rendered = due - AudioMixer.SampleRate;
            while (rendered + _blockFrames <= due && _running)
            {
                try
                {
                    _render!(buffer);
                }
                catch (Exception e) when (!faulted)
                {
                    faulted = true;
                    Log.Error($"Audio output: rendering failed and the rest of this run may be silent: {e.Message}");
                }
                catch
                {
                    // Already reported once; keep the clock running.
                }
                rendered += _blockFrames;
            }
            Thread.Sleep(2);
        }
    }
}
