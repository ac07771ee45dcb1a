using BenchmarkDotNet.Attributes;
using GrooveSquad.Engine.Audio;
using NAudio.Wave;
using NAudio.Wave.SampleProviders;

namespace GrooveSquad.Benchmarks.Audio;

/// <summary>
/// Ten seconds of the stage's worst case: eight looping 4.8 s verses, rendered the way the game drives the
/// mixer (800-frame blocks, one bracketed game frame each), beside two references doing the same mix without a
/// limiter: a plain scalar loop and NAudio's MixingSampleProvider. Budget: at least 1,000× real time (10 ms),
/// ahead of both references, and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const int BlockFrames = 800;
    private const int TotalFrames = AudioMixer.SampleRate * 10;

    private AudioMixer _mixer = null!;
    private AudioMixer _mixer16 = null!;
    private AudioMixer _mixerPlaced = null!;
    private readonly float[] _block = new float[BlockFrames * 2];
    private readonly float[][] _voices = new float[8][];
    private readonly int[] _positions = new int[8];
    private MixingSampleProvider _naudio = null!;

    /// <summary>Quiet: the sum stays below the limiter threshold. Loud: the limiter works all the time.</summary>
    [Params(0.1f, 0.5f)]
    public float VoiceLevel { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer();
        _mixer16 = new AudioMixer();
        _mixerPlaced = new AudioMixer();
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
            _voices[v] = data;
            var clip = new AudioClip($"verse{v}", AudioMixer.SampleRate, data);
            _mixer.PlayAt(clip, v < 2 ? MixerGroup.Music : MixerGroup.Sounds, 0, volume: 0.9f, loop: true);
            // The same verse as the game keeps its clips: 16-bit steps of its peak.
            var pcm = new short[data.Length];
            for (int i = 0; i < data.Length; i++) pcm[i] = (short)Math.Round(data[i] / VoiceLevel * short.MaxValue);
            _mixer16.PlayAt(new AudioClip($"verse{v}", AudioMixer.SampleRate, pcm, VoiceLevel / short.MaxValue), v < 2 ? MixerGroup.Music : MixerGroup.Sounds, 0, volume: 0.9f, loop: true);
            // The stage as it stands: every voice in its own place left to right, off the centre.
            _mixerPlaced.PlayAt(new AudioClip($"verse{v}", AudioMixer.SampleRate, pcm, VoiceLevel / short.MaxValue), v < 2 ? MixerGroup.Music : MixerGroup.Sounds, 0,
                volume: 0.9f, loop: true, pan: 0.6f * (2f * v / 7 - 1));
        }
        _mixer.Render(_block);
        _mixer16.Render(_block);
        _mixerPlaced.Render(_block);
        _naudio = new MixingSampleProvider(WaveFormat.CreateIeeeFloatWaveFormat(AudioMixer.SampleRate, 2));
        foreach (var data in _voices) _naudio.AddMixerInput(new VolumeSampleProvider(new LoopingSamples(data)) { Volume = 0.9f });
    }

    [Benchmark(Description = "Our mixer (limiter included)")]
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

    [Benchmark(Description = "Our mixer, 16-bit clips (limiter included)")]
    public long MixTenSecondsOfEight16BitVoices()
    {
        for (int done = 0; done < TotalFrames; done += BlockFrames)
        {
            _mixer16.BeginFrame();
            _mixer16.EndFrame();
            _mixer16.Render(_block);
        }
        return _mixer16.DspTime;
    }

    [Benchmark(Description = "Our mixer, 16-bit clips placed across the stage (limiter included)")]
    public long MixTenSecondsOfEightPlaced16BitVoices()
    {
        for (int done = 0; done < TotalFrames; done += BlockFrames)
        {
            _mixerPlaced.BeginFrame();
            _mixerPlaced.EndFrame();
            _mixerPlaced.Render(_block);
        }
        return _mixerPlaced.DspTime;
    }

    [Benchmark(Description = "Plain scalar loop")]
    public float ScalarLoop()
    {
        float sink = 0;
        for (int done = 0; done < TotalFrames; done += BlockFrames)
        {
            Array.Clear(_block);
            for (int v = 0; v < _voices.Length; v++)
            {
                var data = _voices[v];
                int pos = _positions[v];
                for (int i = 0; i < _block.Length; i++)
                {
                    _block[i] += data[pos] * 0.9f;
                    if (++pos == data.Length) pos = 0;
                }
                _positions[v] = pos;
            }
            sink += _block[0];
        }
        return sink;
    }

    [Benchmark(Description = "NAudio MixingSampleProvider")]
    public float NAudioMixer()
    {
        float sink = 0;
        for (int done = 0; done < TotalFrames; done += BlockFrames)
        {
            _naudio.Read(_block, 0, _block.Length);
            sink += _block[0];
        }
        return sink;
    }

    /// <summary>An endless loop over interleaved samples, as NAudio sees a looping voice.</summary>
    private sealed class LoopingSamples(float[] data) : ISampleProvider
    {
        private int _pos;

        public WaveFormat WaveFormat { get; } = WaveFormat.CreateIeeeFloatWaveFormat(AudioMixer.SampleRate, 2);

        public int Read(float[] buffer, int offset, int count)
        {
            int done = 0;
            while (done < count)
            {
                int n = Math.Min(count - done, data.Length - _pos);
                Array.Copy(data, _pos, buffer, offset + done, n);
                done += n;
                _pos += n;
                if (_pos == data.Length) _pos = 0;
            }
            return count;
        }
    }
}
