using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using GrooveSquad.Engine.Audio;

namespace GrooveSquad.Benchmarks.Audio;

/// <summary>
/// One device callback as the desktop output runs it: the feed's hole judgement and request learning, then the
/// mixer's render of the stage's worst case (seven 16-bit verses and the 16-bit music, all looping), at the sizes
/// the device asks for (512 frames is the most the library passes in one call; 480 the sound server's 10 ms).
/// Budget: a small fraction of the callback's own duration (10 ms), and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class AudioCallbackBenchmarks
{
    private AudioMixer _mixer = null!;
    private DeviceFeed _feed = null!;
    private float[] _buffer = null!;
    private long _ticks;
    private long _ticksPerCallback;

    [Params(480, 512)]
    public int Frames { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer();
        int frames = (int)(AudioMixer.SampleRate * 4.8);
        for (int v = 0; v < 8; v++)
        {
            var pcm = new short[frames * 2];
            double hz = 110 * (v + 1);
            for (int f = 0; f < frames; f++)
            {
                short s = (short)Math.Round(short.MaxValue * Math.Sin(2 * Math.PI * hz * f / AudioMixer.SampleRate));
                pcm[f * 2] = s;
                pcm[f * 2 + 1] = (short)-s;
            }
            var clip = new AudioClip($"verse{v}", AudioMixer.SampleRate, pcm, 0.12f / short.MaxValue);
            _mixer.PlayAt(clip, v == 0 ? MixerGroup.Music : MixerGroup.Sounds, 0, volume: 0.9f, loop: true);
        }
        _mixer.DeviceRequestFrames = Frames;
        _feed = new DeviceFeed(_mixer.Render, _mixer.ReportUnderrun, null, Stopwatch.Frequency);
        _buffer = new float[Frames * 2];
        _ticksPerCallback = Stopwatch.Frequency * Frames / AudioMixer.SampleRate;
        // Past the feed's calibration, as in steady play.
        for (int k = 0; k < 200; k++) Callback();
    }

    [Benchmark(Description = "One device callback (feed and render)")]
    public long Callback()
    {
        _ticks += _ticksPerCallback;
        _feed.Fill(_buffer, _ticks);
        return _mixer.DspTime;
    }
}
