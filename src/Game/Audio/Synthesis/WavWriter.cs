using System.Buffers.Binary;
using GrooveSquad.Engine.Audio;

namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>Writes clips as 16-bit PCM WAV files.</summary>
public static class WavWriter
{
    /// <summary>
    /// 16-bit stereo PCM at the clip's rate, with triangular dither seeded from the clip name, so the same clip
    /// always gives the same bytes. The file is written beside its final name and renamed into place.
    /// </summary>
    public static void Write16(string path, AudioClip clip)
    {
        var bytes = Encode16(clip);
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    internal static byte[] Encode16(AudioClip clip)
    {
        const int channels = AudioClip.Channels, bits = 16;
        int count = clip.Frames * channels, dataBytes = count * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], bits);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        var rng = new Rng(Rng.StableHash("dither:" + clip.Name));
        var data = s[44..];
        for (int i = 0; i < count; i++)
        {
            double dither = (rng.NextDouble() - rng.NextDouble()); // triangular, ±1 LSB
            double v = Math.Round(clip.Sample(i) * 32767.0 + dither);
            short q = (short)Math.Clamp(v, short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], q);
        }
        return b;
    }
}
