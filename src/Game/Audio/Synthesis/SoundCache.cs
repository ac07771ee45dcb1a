using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>
/// Baked clips on disk, one file per clip: "GSND", format version, recipe hash, sample rate, frame count, the
/// interleaved float samples and a SHA-256 of everything before it. A file is only used when every part checks out.
/// </summary>
internal static class SoundCache
{
    private static readonly byte[] Magic = "GSND"u8.ToArray();
    private const int FormatVersion = 1;
    private const int HeaderSize = 4 + 4 + 32 + 4 + 4;
    private const int ChecksumSize = 32;

    public static string PathFor(string cacheDir, string clipName) => Path.Combine(cacheDir, clipName + ".gsnd");

    /// <summary>The cached samples, or null when the file is missing, stale (other recipe) or damaged; damage is logged.</summary>
    public static float[]? TryRead(string cacheDir, string clipName, string hash, int expectedFrames)
    {
        string path = PathFor(cacheDir, clipName);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Sound cache file '{path}' cannot be read ({ex.Message}); baking it again.");
            return null;
        }
        string? damage = Check(bytes, hash, expectedFrames, out bool stale);
        if (stale)
        {
            Log.Debug($"Sound cache file '{path}' was made from another recipe; baking it again.");
            return null;
        }
        if (damage is not null)
        {
            Log.Warning($"Sound cache file '{path}' is damaged ({damage}); baking it again.");
            return null;
        }
        var samples = new float[expectedFrames * 2];
        MemoryMarshal.Cast<byte, float>(bytes.AsSpan(HeaderSize, samples.Length * 4)).CopyTo(samples);
        if (!BitConverter.IsLittleEndian)
            for (int i = 0; i < samples.Length; i++)
                samples[i] = BitConverter.Int32BitsToSingle(BinaryPrimitives.ReverseEndianness(BitConverter.SingleToInt32Bits(samples[i])));
        return samples;
    }

    private static string? Check(byte[] bytes, string hash, int expectedFrames, out bool stale)
    {
        stale = false;
        if (bytes.Length < HeaderSize + ChecksumSize) return $"only {bytes.Length} bytes long";
        if (!bytes.AsSpan(0, 4).SequenceEqual(Magic)) return "bad header";
        int version = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
        if (version != FormatVersion) { stale = true; return null; }
        long expectedLength = HeaderSize + (long)expectedFrames * 8 + ChecksumSize;
        var body = bytes.AsSpan(0, bytes.Length - ChecksumSize);
        Span<byte> sum = stackalloc byte[32];
        SHA256.HashData(body, sum);
        bool sumOk = sum.SequenceEqual(bytes.AsSpan(bytes.Length - ChecksumSize));
        if (!sumOk) return bytes.Length != expectedLength ? $"wrong length {bytes.Length}, expected {expectedLength}" : "bad checksum";
        if (!bytes.AsSpan(8, 32).SequenceEqual(Convert.FromHexString(hash))) { stale = true; return null; }
        int rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        int frames = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(44));
        if (rate != SoundRecipeBook.SampleRate) return $"sample rate {rate}";
        if (frames != expectedFrames || bytes.Length != expectedLength) { stale = true; return null; }
        return null;
    }

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves half a file under the real name.</summary>
    public static void Write(string cacheDir, string clipName, string hash, float[] samples)
    {
        string path = PathFor(cacheDir, clipName);
        string temp = path + $".{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(cacheDir);
            var bytes = new byte[HeaderSize + samples.Length * 4 + ChecksumSize];
            Magic.CopyTo(bytes, 0);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), FormatVersion);
            Convert.FromHexString(hash).CopyTo(bytes, 8);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), SoundRecipeBook.SampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(44), samples.Length / 2);
            var payload = bytes.AsSpan(HeaderSize, samples.Length * 4);
            for (int i = 0; i < samples.Length; i++)
                BinaryPrimitives.WriteSingleLittleEndian(payload.Slice(i * 4), samples[i]);
            SHA256.HashData(bytes.AsSpan(0, bytes.Length - ChecksumSize), bytes.AsSpan(bytes.Length - ChecksumSize));
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Sound cache file '{path}' cannot be written ({ex.Message}); the sound will be baked again next time.");
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
