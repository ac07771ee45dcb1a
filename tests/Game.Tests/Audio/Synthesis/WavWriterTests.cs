/*
 * Writes a clip of eight samples to a WAV file, reads its header fields and samples back at their
 * fixed offsets, and checks that encoding in memory gives the same bytes.
 */
using System.Buffers.Binary;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Game.Audio.Synthesis;

namespace GrooveSquad.Game.Tests.Audio.Synthesis;

public sealed class WavWriterTests
{
    [Fact]
    public void Writes_stereo_16_bit_PCM_within_one_step_of_the_samples()
    {
        // Four stereo frames; the pair at 1.5 and -1.5 lies beyond full scale to test clamping.
        float[] samples = [0f, 0f, 0.5f, -0.5f, 1.5f, -1.5f, 0.25f, -0.001f];
        var clip = new AudioClip("t", 48_000, samples);
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "t.wav");
        WavWriter.Write16(path, clip);
        var b = File.ReadAllBytes(path);

        Assert.Equal("RIFF"u8.ToArray(), b[..4]);
        Assert.Equal("WAVE"u8.ToArray(), b[8..12]);
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));
        Assert.Equal(48_000, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        // Two bytes a sample: 16 bytes of data, and 60 for the file with its 44-byte header.
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        Assert.Equal(44 + samples.Length * 2, b.Length);
        for (int i = 0; i < samples.Length; i++)
        {
            short q = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
            // 1.5 scales to 49150.5 and is clamped to 32767. The tolerance below leaves room for a
            // different rounding, as 0.5 scales to 16383.5.
            double expected = Math.Clamp(samples[i] * 32767.0, short.MinValue, short.MaxValue);
            Assert.InRange(q, expected - 1.5, expected + 1.5);
        }
        Assert.Equal(b, WavWriter.Encode16(clip));
    }
}
