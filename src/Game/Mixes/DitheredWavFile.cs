using System.Buffers.Binary;
using GrooveSquad.Engine.Audio;

namespace GrooveSquad.Game.Mixes;

/// <summary>
/// A 48 kHz, 16-bit stereo WAV file (see <see cref="MixAudioFile"/> for the part file and its rename). Samples are
/// turned to 16 bits with triangular dither of ±1 LSB from a seeded generator, so the same samples always give
/// the same bytes.
/// </summary>
public sealed class DitheredWavFile : MixAudioFile
{
    public const int HeaderBytes = 44;
    private const int Channels = 2, BytesPerSample = 2;
    // The RIFF sizes are 32-bit.
    private const long MaxDataBytes = uint.MaxValue - HeaderBytes;

    private readonly byte[] _bytes = new byte[16384];
    private uint _dither;
    private long _dataBytes;

    public override long Frames => _dataBytes / (Channels * BytesPerSample);

    public override EAudioFormat Format => EAudioFormat.Wav;

    /// <param name="open">Opens the part file for writing; tests give one that fails like a full disk.</param>
    /// <param name="overwrite">Replace a file already under the final name (the command line's choice) instead of taking a free name.</param>
    /// <exception cref="IOException">The part file cannot be made (the folder is missing or not writable, the disk is full).</exception>
    public DitheredWavFile(string finalPath, Func<string, Stream>? open = null, uint ditherSeed = 0x9E3779B9u, bool overwrite = false)
        : base(finalPath, open, overwrite)
    {
        _dither = ditherSeed == 0 ? 1 : ditherSeed;
        Begin(() => Stream.Write(Header(0)));
    }

    protected override void WriteSamples(ReadOnlySpan<float> interleaved)
    {
        while (!interleaved.IsEmpty)
        {
            int n = Math.Min(interleaved.Length, _bytes.Length / BytesPerSample);
            if (_dataBytes + n * BytesPerSample > MaxDataBytes) throw new IOException("the recording is longer than a WAV file can hold (4 GiB)");
            var bytes = _bytes.AsSpan(0, n * BytesPerSample);
            for (int i = 0; i < n; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes[(i * 2)..], Quantize(interleaved[i], ref _dither));
            Stream.Write(bytes);
            _dataBytes += bytes.Length;
            interleaved = interleaved[n..];
        }
    }

    /// <summary>One sample to 16 bits: scaled, triangular dither of ±1 LSB added, rounded, held to full scale.</summary>
    public static short Quantize(float sample, ref uint state)
    {
        float a = Next(ref state), b = Next(ref state);
        float v = sample * 32767f + (a - b);
        int q = (int)MathF.Round(v);
        return (short)Math.Clamp(q, short.MinValue, short.MaxValue);
    }

    // xorshift32: cheap, and the same sequence everywhere.
    private static float Next(ref uint state)
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / (1 << 24));
    }

    protected override void Finish()
    {
        Stream.Position = 0;
        Stream.Write(Header(_dataBytes));
    }

    private static byte[] Header(long dataBytes)
    {
        var h = new byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(h.AsSpan(8));
        "fmt "u8.CopyTo(h.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), AudioMixer.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), AudioMixer.SampleRate * Channels * BytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), Channels * BytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), (uint)dataBytes);
        return h;
    }

    /// <summary>The samples of a 16-bit stereo WAV file this class wrote, interleaved.</summary>
    public static short[] ReadSamples(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < HeaderBytes || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(36, 4).SequenceEqual("data"u8))
            throw new InvalidDataException($"'{path}' is not a WAV file of the game");
        int data = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40));
        var samples = new short[data / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(HeaderBytes + i * 2));
        return samples;
    }
}
