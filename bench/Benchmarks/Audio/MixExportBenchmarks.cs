using BenchmarkDotNet.Attributes;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Mixes;

namespace GrooveSquad.Benchmarks.Audio;

/// <summary>
/// Export without playing: 8 cycles (76.8 s) of seven characters of the first theme, rendered by the export's own
/// mixer and dithered to 16 bits (into a stream that keeps nothing, so the disk is not measured). Budget: at least
/// 50× real time, that is under 1.54 s. The sounds come from the sound cache (baked on the first run).
/// </summary>
[MemoryDiagnoser]
public class MixExportBenchmarks
{
    private List<MixVoice> _voices = [];

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentCatalogue.DefaultContentDir;
        var catalogue = ContentCatalogue.Load(content);
        var book = SoundRecipeBook.Load(content);
        string theme = book.Themes.First(t => string.Equals(t, "Theme1", StringComparison.OrdinalIgnoreCase));
        var clips = SoundBaker.BakeTheme(book, theme, SoundBaker.DefaultCacheDirectory());
        AudioClip Clip(string name) => clips.First(c => string.Equals(c.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
        _voices = catalogue.CharacterConfig.GetAllDataTheme(ThemeEnum.Theme1).Take(7)
            .Select(d => new MixVoice(Clip(d.verse1Sound), Clip(d.verse2Sound))).ToList();
    }

    [Benchmark(Description = "Export 8 cycles of 7 characters (76.8 s of sound)")]
    public long ExportEightCycles()
    {
        using var file = new DitheredWavFile("bench.wav", _ => Stream.Null);
        MixRenderer.Render(_voices, 4.8f, 8, file);
        return file.Frames;
    }

    /// <summary>
    /// The same export encoded to Ogg Opus (128 kbit/s, complexity 10) on the export's thread. Budget: at least 20×
    /// real time, under 3.84 s. The game's audio thread takes no part: the export has a mixer of its own, and a
    /// recording in Opus is encoded by the recording's writer thread, which only reads the recorder's ring.
    /// </summary>
    [Benchmark(Description = "Export 8 cycles of 7 characters to Opus (76.8 s of sound)")]
    public long ExportEightCyclesOpus()
    {
        using var file = new OggOpusFile("bench.opus", new AudioTags("Bench", ThemeEnum.Theme1, "export"), _ => Stream.Null);
        MixRenderer.Render(_voices, 4.8f, 8, file);
        file.Complete();
        return file.Frames;
    }
}

/// <summary>
/// The recorder's cost on the audio thread: ten seconds of seven looping send voices rendered in the game's
/// 800-frame blocks, without a recorder and with one taking every frame (its ring emptied after each block, as
/// the writer thread would). Budget: nothing allocated, and a small share of the render.
/// </summary>
[MemoryDiagnoser]
public class RecorderBenchmarks
{
    private const int BlockFrames = 800;
    private const int TotalFrames = AudioMixer.SampleRate * 10;

    private AudioMixer _mixer = null!;
    private AudioRecorder _recorder = null!;
    private readonly float[] _block = new float[BlockFrames * 2];
    private readonly float[] _drain = new float[BlockFrames * 2];

    [Params(false, true)]
    public bool Recording { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer();
        int frames = (int)(AudioMixer.SampleRate * 4.8);
        for (int v = 0; v < 7; v++)
        {
            var data = new float[frames * 2];
            double hz = 110 * (v + 1);
            for (int f = 0; f < frames; f++)
            {
                float s = (float)(0.1 * Math.Sin(2 * Math.PI * hz * f / AudioMixer.SampleRate));
                data[f * 2] = s;
                data[f * 2 + 1] = -s;
            }
            _mixer.PlayAt(new AudioClip($"verse{v}", AudioMixer.SampleRate, data), MixerGroup.Sounds, 0, volume: 0.9f, loop: true, send: true);
        }
        _mixer.Render(_block);
        _recorder = new AudioRecorder(AudioMixer.SampleRate * 8);
        if (!Recording) return;
        _mixer.Recorder = _recorder;
        _recorder.StartAt(_mixer.DspTime + 2048);
    }

    [Benchmark(Description = "Render 10 s of 7 stage voices")]
    public long RenderTenSeconds()
    {
        for (int done = 0; done < TotalFrames; done += BlockFrames)
        {
            _mixer.BeginFrame();
            _mixer.EndFrame();
            _mixer.Render(_block);
            if (Recording) _recorder.Read(_drain);
        }
        return _mixer.DspTime;
    }
}
