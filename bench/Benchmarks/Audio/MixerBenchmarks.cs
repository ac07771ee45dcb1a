using BenchmarkDotNet.Attributes;
using GrooveSquad.Engine.Audio;

namespace GrooveSquad.Benchmarks.Audio;

/// <summary>
/// Ten seconds of the stage's worst case: eight looping 4.8 s verses, rendered the way the game drives the
/// mixer (800-frame blocks, one bracketed game frame each). Budget: under 20 ms and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const int BlockFrames = 800;
    private const int TotalFrames = AudioMixer.SampleRate * 10;

    private AudioMixer _mixer = null!;
    private readonly float[] _block = new float[BlockFrames * 2];

    /// <summary>Quiet: the sum stays below the limiter threshold. Loud: the limiter works all the time.</summary>
    [Params(0.1f, 0.5f)]
    public float VoiceLevel { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer();
        int frames = (int)(AudioMixer.SampleRate * 4.8);
        for (int v = 0; v < 8; v++)
        {
            var data = new float[frames * 2];
            double hz = 110 * (v + 1);
            for (int f = 0; f < frames; f++)
            {
                float s = (float)(VoiceLevel * Math.Sin(2 * Math.PI * hz * f / AudioMixer.SampleRate));
                data[f * 2] = s;
                data[f * 2 + 1] = -s;
            }
            var clip = new AudioClip($"verse{v}", AudioMixer.SampleRate, data);
            _mixer.PlayAt(clip, v < 2 ? MixerGroup.Music : MixerGroup.Sounds, 0, volume: 0.9f, loop: true);
        }
        _mixer.Render(_block);
    }

    [Benchmark]
    public long MixTenSecondsOfEightVoices()
    {
        for (int done = 0; done < TotalFrames; done += BlockFrames)
        {
            _mixer.BeginFrame();
            _mixer.EndFrame();
            _mixer.Render(_block);
        }
        return _mixer.DspTime;
    }
}
