using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>
/// Baked clips on disk, one file per clip: "GSND", format version, recipe hash, sample rate, frame count, the scale
/// of one sample step, the interleaved 16-bit samples and a 64-bit checksum of everything before it. The stamp
/// (format version, recipe hash, rate, frames) and the exact size decide whether a file is current; the checksum,
/// cheap enough to take while the samples are read straight into the clip's buffer, catches a damaged one.
/// </summary>
internal static class SoundCache
{
    private static readonly byte[] Magic = "GSND"u8.ToArray();
    // 2: the trailing SHA-256 (a pass over every sample as slow as reading them) became a 64-bit sum.
    // 3: 16-bit samples with a scale in place of floats: half the file and half the memory of every clip.
    internal const int FormatVersion = 3;
    private const int HeaderSize = 4 + 4 + 32 + 4 + 4 + 4;
    private const int ChecksumSize = 8;

    public static string PathFor(string cacheDir, string clipName) => Path.Combine(cacheDir, clipName + ".gsnd");

    /// <summary>
    /// The cached samples, or null when the file is missing, stale (other recipe, format or length) or damaged;
    /// damage is logged.
    /// </summary>
    public static Pcm16? TryRead(string cacheDir, string clipName, string hash, int expectedFrames)
    {
        string path = PathFor(cacheDir, clipName);
        try
        {
            if (!File.Exists(path)) return null;
            using var file = BoundedFile.OpenRead(path, bufferSize: 1);
            Span<byte> header = stackalloc byte[HeaderSize];
            long length = file.Length;
            if (length < HeaderSize + ChecksumSize)
            {
                // A file of an older format can be this short; its version says so.
                if (length >= 8 && IsOlderFormat(file))
                {
                    Log.Debug($"Sound cache file '{path}' is of an older format; baking it again.");
                    return null;
                }
                Log.Warning($"Sound cache file '{path}' is damaged (only {length} bytes long); baking it again.");
                return null;
            }
            file.ReadExactly(header);
            string? damage = CheckHeader(header, length, hash, expectedFrames, out bool stale);
            if (stale)
            {
                Log.Debug($"Sound cache file '{path}' was made from another recipe or in an older format; baking it again.");
                return null;
            }
            if (damage is not null)
            {
                Log.Warning($"Sound cache file '{path}' is damaged ({damage}); baking it again.");
                return null;
            }
            float scale = BinaryPrimitives.ReadSingleLittleEndian(header[48..]);
            var samples = new short[expectedFrames * 2];
            var payload = MemoryMarshal.AsBytes(samples.AsSpan());
            file.ReadExactly(payload);
            Span<byte> stored = stackalloc byte[ChecksumSize];
            file.ReadExactly(stored);
            if (BinaryPrimitives.ReadUInt64LittleEndian(stored) != Checksum(header, payload))
            {
                Log.Warning($"Sound cache file '{path}' is damaged (bad checksum); baking it again.");
                return null;
            }
            if (!float.IsFinite(scale) || scale < 0)
            {
                Log.Warning($"Sound cache file '{path}' is damaged (sample scale {scale}); baking it again.");
                return null;
            }
            if (!BitConverter.IsLittleEndian)
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReverseEndianness(samples[i]);
            return new Pcm16(samples, scale);
        }
        catch (EndOfStreamException)
        {
            Log.Warning($"Sound cache file '{path}' is damaged (it ended early); baking it again.");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Sound cache file '{path}' cannot be read ({ex.Message}); baking it again.");
            return null;
        }
    }

    private static bool IsOlderFormat(FileStream file)
    {
        Span<byte> start = stackalloc byte[8];
        file.ReadExactly(start);
        file.Position = 0;
        return start[..4].SequenceEqual(Magic) && BinaryPrimitives.ReadInt32LittleEndian(start[4..]) is > 0 and < FormatVersion;
    }

    private static string? CheckHeader(ReadOnlySpan<byte> header, long length, string hash, int expectedFrames, out bool stale)
    {
        stale = false;
        if (!header[..4].SequenceEqual(Magic)) return "bad header";
        int version = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
        if (version != FormatVersion) { stale = true; return null; }
        Span<byte> expectedHash = stackalloc byte[32];
        if (hash.Length != 64 || Convert.FromHexString(hash, expectedHash, out _, out _) != System.Buffers.OperationStatus.Done)
            return "unreadable recipe hash";
        if (!header.Slice(8, 32).SequenceEqual(expectedHash)) { stale = true; return null; }
        int rate = BinaryPrimitives.ReadInt32LittleEndian(header[40..]);
        int frames = BinaryPrimitives.ReadInt32LittleEndian(header[44..]);
        if (rate != SoundRecipeBook.SampleRate) return $"sample rate {rate}";
        long expectedLength = HeaderSize + (long)expectedFrames * 4 + ChecksumSize;
        if (frames != expectedFrames) { stale = true; return null; }
        if (length != expectedLength) return $"wrong length {length}, expected {expectedLength}";
        return null;
    }

    /// <summary>
    /// Two running sums over the little-endian 64-bit words, four lanes wide (Fletcher's scheme): any changed
    /// byte changes the first, and swapped words the second. Fixed-width lanes give the same sum on every CPU.
    /// </summary>
    internal static ulong Checksum(ReadOnlySpan<byte> header, ReadOnlySpan<byte> payload)
    {
        var a = Vector256<ulong>.Zero;
        var b = Vector256<ulong>.Zero;
        Sum(header, ref a, ref b);
        Sum(payload, ref a, ref b);
        ulong h = 0xcbf29ce484222325UL;
        for (int i = 0; i < Vector256<ulong>.Count; i++)
        {
            h = (h ^ a[i]) * 0x100000001b3UL;
            h = (h ^ b[i]) * 0x100000001b3UL;
        }
        return h;
    }

    private static void Sum(ReadOnlySpan<byte> bytes, ref Vector256<ulong> a, ref Vector256<ulong> b)
    {
        int i = 0;
        for (; i + 32 <= bytes.Length; i += 32)
        {
            var v = Vector256.Create<byte>(bytes.Slice(i, 32)).AsUInt64();
            if (!BitConverter.IsLittleEndian) v = Vector256.Create(BinaryPrimitives.ReverseEndianness(v[0]), BinaryPrimitives.ReverseEndianness(v[1]), BinaryPrimitives.ReverseEndianness(v[2]), BinaryPrimitives.ReverseEndianness(v[3]));
            a += v;
            b += a;
        }
        // The tail as whole words in the first lanes, the last partial word zero-padded.
        Span<byte> tail = stackalloc byte[32];
        if (i < bytes.Length)
        {
            tail.Clear();
            bytes[i..].CopyTo(tail);
            var v = Vector256.Create(BinaryPrimitives.ReadUInt64LittleEndian(tail), BinaryPrimitives.ReadUInt64LittleEndian(tail[8..]),
                BinaryPrimitives.ReadUInt64LittleEndian(tail[16..]), BinaryPrimitives.ReadUInt64LittleEndian(tail[24..]));
            a += v;
            b += a;
        }
    }

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves half a file under the real name.</summary>
    public static void Write(string cacheDir, string clipName, string hash, Pcm16 clip)
    {
        string path = PathFor(cacheDir, clipName);
        string temp = path + $".{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(cacheDir);
            Span<byte> header = stackalloc byte[HeaderSize];
            Magic.CopyTo(header);
            BinaryPrimitives.WriteInt32LittleEndian(header[4..], FormatVersion);
            Convert.FromHexString(hash).CopyTo(header[8..]);
            BinaryPrimitives.WriteInt32LittleEndian(header[40..], SoundRecipeBook.SampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(header[44..], clip.Samples.Length / 2);
            BinaryPrimitives.WriteSingleLittleEndian(header[48..], clip.Scale);
            // The samples go out as they lie in memory (little-endian), with no copy of them.
            ReadOnlySpan<byte> payload = MemoryMarshal.AsBytes(clip.Samples.AsSpan());
            byte[]? swapped = null;
            if (!BitConverter.IsLittleEndian)
            {
                swapped = new byte[payload.Length];
                for (int i = 0; i < clip.Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(swapped.AsSpan(i * 2), clip.Samples[i]);
                payload = swapped;
            }
            Span<byte> sum = stackalloc byte[ChecksumSize];
            BinaryPrimitives.WriteUInt64LittleEndian(sum, Checksum(header, payload));
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                file.Write(header);
                file.Write(payload);
                file.Write(sum);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Sound cache file '{path}' cannot be written ({ex.Message}); the sound will be baked again next time.");
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static readonly byte[] GainMagic = "GSGN"u8.ToArray();
    private const int GainFileSize = 4 + 4 + 32 + 8 + ChecksumSize;

    /// <summary>A theme's stage gain in the cache: made from the theme's clips, so it is kept beside them.</summary>
    public static string GainPathFor(string cacheDir, string theme) => Path.Combine(cacheDir, theme + ".gain");

    /// <summary>The gain stored for a theme whose clips hash to <paramref name="hash"/>, or null (damage logged).</summary>
    public static double? TryReadGain(string cacheDir, string theme, string hash)
    {
        string path = GainPathFor(cacheDir, theme);
        try
        {
            if (!File.Exists(path)) return null;
            var bytes = BoundedFile.ReadAllBytes(path, GainFileSize);
            if (bytes.Length != GainFileSize || !bytes.AsSpan(0, 4).SequenceEqual(GainMagic))
            {
                Log.Warning($"Sound cache file '{path}' is damaged; its gain is measured again.");
                return null;
            }
            if (BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)) != FormatVersion || Convert.ToHexStringLower(bytes, 8, 32) != hash) return null;
            var body = bytes.AsSpan(0, GainFileSize - ChecksumSize);
            double gain = BinaryPrimitives.ReadDoubleLittleEndian(bytes.AsSpan(40));
            if (BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(GainFileSize - ChecksumSize)) != Checksum(body, []) || !double.IsFinite(gain) || gain <= 0)
            {
                Log.Warning($"Sound cache file '{path}' is damaged; its gain is measured again.");
                return null;
            }
            return gain;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Sound cache file '{path}' cannot be read ({ex.Message}); its gain is measured again.");
            return null;
        }
    }

    public static void WriteGain(string cacheDir, string theme, string hash, double gain)
    {
        string path = GainPathFor(cacheDir, theme);
        string temp = path + $".{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(cacheDir);
            var bytes = new byte[GainFileSize];
            GainMagic.CopyTo(bytes, 0);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), FormatVersion);
            Convert.FromHexString(hash).CopyTo(bytes, 8);
            BinaryPrimitives.WriteDoubleLittleEndian(bytes.AsSpan(40), gain);
            BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(GainFileSize - ChecksumSize), Checksum(bytes.AsSpan(0, GainFileSize - ChecksumSize), []));
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Sound cache file '{path}' cannot be written ({ex.Message}); the gain will be measured again next time.");
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
