using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Mixes;

/// <summary>
/// An audio file written as the samples come (48 kHz stereo floats): to "NAME.EXT.part" first, then, once complete
/// and synced to the disk, renamed to its final name, so a file under the final name is always whole. On any
/// failure <see cref="Abort"/> removes the part file. The encoding is the subclass's; writing is done on a
/// worker thread (the recording's writer, the export's task), never on the audio thread.
/// </summary>
public abstract class MixAudioFile : IDisposable
{
    private readonly bool _overwrite;
    private bool _done;

    /// <summary>The stream of the part file.</summary>
    protected Stream Stream { get; }

    public string FinalPath { get; private set; }
    public string PartPath { get; }

    /// <summary>Stereo frames written so far.</summary>
    public abstract long Frames { get; }

    /// <summary>The format this file is written in.</summary>
    public abstract EAudioFormat Format { get; }

    /// <param name="open">Opens the part file for writing; tests give one that fails like a full disk.</param>
    /// <param name="overwrite">Replace a file already under the final name (the command line's choice) instead of taking a free name.</param>
    /// <exception cref="IOException">The part file cannot be made (the folder is missing or not writable, the disk is full).</exception>
    protected MixAudioFile(string finalPath, Func<string, Stream>? open, bool overwrite)
    {
        _overwrite = overwrite;
        FinalPath = finalPath;
        PartPath = finalPath + ".part";
        try
        {
            Stream = open != null ? open(PartPath) : OpenPart(PartPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The part file is the writer's own business: the message names the folder and the file asked for.
            if (e is IOException io && RecordingJob.IsDiskFull(io)) throw;
            throw new IOException(OpenProblem(e, finalPath), e);
        }
    }

    /// <summary>The file for <paramref name="format"/>; <paramref name="tags"/> go where the format has room for them.</summary>
    /// <exception cref="IOException">The part file cannot be made or its header written.</exception>
    public static MixAudioFile Create(EAudioFormat format, string finalPath, AudioTags tags, Func<string, Stream>? open = null, bool overwrite = false) =>
        format switch
        {
            EAudioFormat.Opus => new OggOpusFile(finalPath, tags, open, overwrite),
            _ => new DitheredWavFile(finalPath, open, overwrite: overwrite),
        };

    /// <summary>The preference store's key for the format Record and Export write (the number of an <see cref="EAudioFormat"/>).</summary>
    public const string FormatKey = "AudioFormat";

    /// <summary>The format the player chose in the settings; a value the game does not know is logged and read as WAV.</summary>
    public static EAudioFormat PreferredFormat()
    {
        int value = PlayerPrefs.GetInt(FormatKey, (int)EAudioFormat.Wav);
        if (Enum.IsDefined((EAudioFormat)value)) return (EAudioFormat)value;
        Log.Warning($"The preference {FormatKey} holds {value}, which is not an audio format; WAV is used");
        return EAudioFormat.Wav;
    }

    /// <summary>Keeps the player's choice of format.</summary>
    public static void SetPreferredFormat(EAudioFormat format) => PlayerPrefs.SetInt(FormatKey, (int)format);

    /// <summary>The file name extension of <paramref name="format"/>, with its dot.</summary>
    public static string Extension(EAudioFormat format) => format == EAudioFormat.Opus ? ".opus" : ".wav";

    /// <summary>The format a file name asks for by its extension (".wav" or ".opus", any case), or null.</summary>
    public static EAudioFormat? FormatOf(string path)
    {
        string ext = Path.GetExtension(path);
        if (ext.Equals(".wav", StringComparison.OrdinalIgnoreCase)) return EAudioFormat.Wav;
        if (ext.Equals(".opus", StringComparison.OrdinalIgnoreCase)) return EAudioFormat.Opus;
        return null;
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
    /// <exception cref="IOException">The disk refused the write, or the file would pass what its format can hold.</exception>
    public void Write(ReadOnlySpan<float> interleaved)
    {
        ObjectDisposedException.ThrowIf(_done, this);
        WriteSamples(interleaved);
    }

    /// <summary>The subclass's encoding of <see cref="Write"/>.</summary>
    protected abstract void WriteSamples(ReadOnlySpan<float> interleaved);

    /// <summary>Writes what the format keeps for the end (the WAV's sizes, the Opus file's last page) into <see cref="Stream"/>.</summary>
    protected abstract void Finish();

    /// <summary>Writes the header, for the constructors of subclasses; on failure the part file is removed.</summary>
    protected void Begin(Action write)
    {
        ArgumentNullException.ThrowIfNull(write);
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Abort();
            throw e as IOException ?? new IOException(e.Message, e);
        }
    }

    /// <summary>Finishes the file, syncs it to the disk and gives it its final name (a free one, if that was taken meanwhile).</summary>
    /// <exception cref="IOException">The disk refused; the part file has been removed.</exception>
    public string Complete()
    {
        ObjectDisposedException.ThrowIf(_done, this);
        try
        {
            Finish();
            if (Stream is FileStream fs) fs.Flush(flushToDisk: true);
            else Stream.Flush();
            Stream.Dispose();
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
        try { Stream?.Dispose(); } catch (IOException) { }
        try { File.Delete(PartPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        if (!_done) Abort();
        GC.SuppressFinalize(this);
    }
}
