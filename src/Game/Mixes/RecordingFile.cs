using System.Buffers.Binary;
using System.Text.RegularExpressions;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Mixes;

/// <summary>
/// One recording or export in the game's folder, as My recordings lists it: its name, size and time, and, when it
/// is a WAV or Opus file of the game's own format (48 kHz, stereo; 16-bit for WAV), its length and theme. Any other
/// file of those extensions is listed with <see cref="Problem"/> saying why it cannot be played.
/// </summary>
public sealed partial record RecordingFile(string Path, long Bytes, DateTime Modified, EAudioFormat Format, long Frames, string? Theme, string? Problem)
{
    /// <summary>The longest sound played here: twenty minutes (about 230 MB in memory).</summary>
    public const long MaxPlayFrames = 20L * 60 * AudioMixer.SampleRate;

    /// <summary>The largest file looked at: a twenty-minute WAV and its header.</summary>
    public const int MaxBytes = (int)(MaxPlayFrames * 4) + 1024 * 1024;

    // A WAV's chunks before its sound data fit in this much; the sound itself is only read to be played.
    private const int WavHeadBytes = 64 * 1024;

    public bool Readable => Problem == null;

    public double Seconds => Frames / (double)AudioMixer.SampleRate;

    /// <summary>Looks at the file's headers (a WAV's chunks, an Opus file's pages) without decoding it.</summary>
    public static RecordingFile Probe(string path)
    {
        var info = new FileInfo(path);
        var format = System.IO.Path.GetExtension(path).Equals(".opus", StringComparison.OrdinalIgnoreCase) ? EAudioFormat.Opus : EAudioFormat.Wav;
        try
        {
            var (frames, theme, _) = Read(path, format, decode: false);
            return new RecordingFile(path, info.Length, info.LastWriteTimeUtc, format, frames, theme ?? ThemeOfName(path), null);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            long bytes = info.Exists ? info.Length : 0;
            DateTime when = info.Exists ? info.LastWriteTimeUtc : DateTime.MinValue;
            return new RecordingFile(path, bytes, when, format, 0, null, e.Message);
        }
    }

    /// <summary>The sound, decoded for the mixer.</summary>
    /// <exception cref="InvalidDataException">The file is not one the game can play.</exception>
    /// <exception cref="IOException">It cannot be read.</exception>
    public AudioClip Load()
    {
        var (_, _, pcm) = Read(Path, Format, decode: true);
        return new AudioClip(System.IO.Path.GetFileName(Path), AudioMixer.SampleRate, pcm!, 1f / 32768f);
    }

    private static (long Frames, string? Theme, short[]? Pcm) Read(string path, EAudioFormat format, bool decode)
    {
        if (format == EAudioFormat.Wav && !decode)
        {
            using var stream = BoundedFile.OpenRead(path);
            var head = new byte[(int)Math.Min(WavHeadBytes, stream.Length)];
            stream.ReadExactly(head);
            var (frames, _) = Wav(head, stream.Length);
            if (frames > MaxPlayFrames) throw new InvalidDataException("longer than twenty minutes, too long to play here");
            return (frames, null, null);
        }
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(path, MaxBytes);
        }
        catch (FileRefusedException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        if (format == EAudioFormat.Opus)
        {
            var (frames, _, theme, pcm) = OggOpusReader.Read(bytes, decode, MaxPlayFrames);
            if (decode && pcm == null) throw new InvalidDataException("longer than twenty minutes, too long to play here");
            return (frames, theme, pcm);
        }
        var (wavFrames, dataAt) = Wav(bytes, bytes.Length);
        var samples = new short[wavFrames * 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(dataAt + i * 2));
        return (wavFrames, null, samples);
    }

    // RIFF chunks: "fmt " must say PCM, two channels, 48 kHz, 16 bits; "data" holds the frames.
    // Only the data's size is checked against the whole file's, so the head of a file is enough.
    private static (long Frames, int DataOffset) Wav(byte[] bytes, long fileLength)
    {
        if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        bool format = false;
        for (int at = 12; at + 8 <= bytes.Length;)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
            var id = bytes.AsSpan(at, 4);
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > bytes.Length) throw new InvalidDataException("the WAV format chunk is cut short");
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body));
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                int rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 14));
                if (tag != 1 || channels != 2 || rate != AudioMixer.SampleRate || bits != 16)
                    throw new InvalidDataException($"a WAV of {channels} channels at {rate} Hz and {bits} bits, not the game's 48 kHz 16-bit stereo");
                format = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!format) throw new InvalidDataException("the WAV data comes before its format");
                if (fileLength - body < size) throw new InvalidDataException("the WAV data is cut short");
                return (size / 4, body);
            }
            at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException("the WAV has no sound data");
    }

    private static string? ThemeOfName(string path) =>
        ThemePrefix().Match(System.IO.Path.GetFileName(path)) is { Success: true } m ? m.Groups[1].Value : null;

    [GeneratedRegex(@"^(Theme\d+) ", RegexOptions.CultureInvariant)]
    private static partial Regex ThemePrefix();
}
