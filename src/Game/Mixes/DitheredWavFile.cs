using System.Buffers.Binary;
using GrooveSquad.Engine.Audio;

namespace GrooveSquad.Game.Mixes;

/// <summary>
/// A 48 kHz, 16-bit stereo WAV file written as the samples come: to "NAME.wav.part" first, then, once complete and
/// synced to the disk, renamed to its final name, so a file under the final name is always whole. Samples are
/// turned to 16 bits with triangular dither of ±1 LSB from a seeded generator, so the same samples always give
/// the same bytes. On any failure <see cref="Abort"/> removes the part file.
/// </summary>
public sealed class DitheredWavFile : IDisposable
{
    public const int HeaderBytes = 44;
    private const int Channels = 2, BytesPerSample = 2;
    // The RIFF sizes are 32-bit.
    private const long MaxDataBytes = uint.MaxValue - HeaderBytes;

    private readonly Stream _stream;
    private readonly byte[] _bytes = new byte[16384];
    private uint _dither;
    private long _dataBytes;
    private bool _done;
    private readonly bool _overwrite;

    public string FinalPath { get; private set; }
    public string PartPath { get; }

    /// <summary>Stereo frames written so far.</summary>
    public long Frames => _dataBytes / (Channels * BytesPerSample);

    /// <param name="open">Opens the part file for writing; tests give one that fails like a full disk.</param>
    /// <param name="overwrite">Replace a file already under the final name (the command line's choice) instead of taking a free name.</param>
    /// <exception cref="IOException">The part file cannot be made (the folder is missing or not writable, the disk is full).</exception>
    public DitheredWavFile(string finalPath, Func<string, Stream>? open = null, uint ditherSeed = 0x9E3779B9u, bool overwrite = false)
    {
        _overwrite = overwrite;
        FinalPath = finalPath;
        PartPath = finalPath + ".part";
        try
        {
            _stream = open != null ? open(PartPath) : OpenPart(PartPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The part file is the writer's own business: the message names the folder and the file asked for.
            if (e is IOException io && RecordingJob.IsDiskFull(io)) throw;
            throw new IOException(OpenProblem(e, finalPath), e);
        }
        _dither = ditherSeed == 0 ? 1 : ditherSeed;
        try
        {
            _stream.Write(Header(0));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Abort();
            throw e as IOException ?? new IOException(e.Message, e);
        }
    }

    private static string OpenProblem(Exception e, string finalPath)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(finalPath)) ?? finalPath;
        if (e is DirectoryNotFoundException)
        {
            for (string? at = folder; at != null; at = Path.GetDirectoryName(at))
            {
                if (Directory.Exists(at)) break;
                if (File.Exists(at)) return $"'{at}' is a file, not a folder";
            }
            return $"the folder '{folder}' does not exist";
        }
        if (e is UnauthorizedAccessException) return $"the game may not write in the folder '{folder}'";
        return e.Message.Replace(finalPath + ".part", finalPath, StringComparison.Ordinal);
    }

    private static FileStream OpenPart(string path) =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);

    /// <summary>Appends interleaved stereo samples (whole frames).</summary>
    /// <exception cref="IOException">The disk refused the write, or the file would pass the 4 GiB a WAV file can hold.</exception>
    public void Write(ReadOnlySpan<float> interleaved)
    {
        ObjectDisposedException.ThrowIf(_done, this);
        while (!interleaved.IsEmpty)
        {
            int n = Math.Min(interleaved.Length, _bytes.Length / BytesPerSample);
            if (_dataBytes + n * BytesPerSample > MaxDataBytes) throw new IOException("the recording is longer than a WAV file can hold (4 GiB)");
            var bytes = _bytes.AsSpan(0, n * BytesPerSample);
            for (int i = 0; i < n; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes[(i * 2)..], Quantize(interleaved[i], ref _dither));
            _stream.Write(bytes);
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

    /// <summary>Finishes the header, syncs the file to the disk and gives it its final name (a free one, if that was taken meanwhile).</summary>
    /// <exception cref="IOException">The disk refused; the part file has been removed.</exception>
    public string Complete()
    {
        ObjectDisposedException.ThrowIf(_done, this);
        try
        {
            _stream.Position = 0;
            _stream.Write(Header(_dataBytes));
            if (_stream is FileStream fs) fs.Flush(flushToDisk: true);
            else _stream.Flush();
            _stream.Dispose();
            _done = true;
            if (File.Exists(PartPath))
            {
                string target = FinalPath;
                if (File.Exists(target) && !_overwrite)
                    target = MusicFolder.FreeFile(Path.GetDirectoryName(target)!, Path.GetFileNameWithoutExtension(target), Path.GetExtension(target));
                File.Move(PartPath, target, overwrite: _overwrite);
                FinalPath = target;
            }
            return FinalPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Abort();
            throw e as IOException ?? new IOException(e.Message, e);
        }
    }

    /// <summary>Closes the file and removes what was written; nothing stays under either name.</summary>
    public void Abort()
    {
        _done = true;
        try { _stream?.Dispose(); } catch (IOException) { }
        try { File.Delete(PartPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        if (!_done) Abort();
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
