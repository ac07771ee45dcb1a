using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Mixes;

/// <summary>The recordings and exports in the game's folder: listed newest first, renamed, put into the trash.</summary>
public static class RecordingShelf
{
    /// <summary>Every WAV and Opus file in <paramref name="folder"/> (none when it does not exist), newest first.</summary>
    public static List<RecordingFile> List(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        try
        {
            return Directory.EnumerateFiles(folder)
                .Where(p => Path.GetExtension(p).ToLowerInvariant() is ".wav" or ".opus")
                .Select(RecordingFile.Probe)
                .OrderByDescending(r => r.Modified).ThenBy(r => r.Path, StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Recordings: '{folder}' could not be listed: {e.Message}");
            return [];
        }
    }

    /// <summary>
    /// Gives the file a new name (made safe as one file name, its extension kept) in its folder; the new path, or
    /// null with the message for the player when that name is taken or the move fails.
    /// </summary>
    public static string? Rename(RecordingFile file, string name, out string message)
    {
        ArgumentNullException.ThrowIfNull(file);
        string folder = Path.GetDirectoryName(file.Path)!;
        string extension = Path.GetExtension(file.Path);
        string target = Path.Combine(folder, MusicFolder.SafeFileName(name) + extension);
        if (string.Equals(target, file.Path, StringComparison.Ordinal))
        {
            message = "";
            return target;
        }
        if (File.Exists(target) || Directory.Exists(target))
        {
            message = $"{MusicFolder.DisplayName(target)} is already there; choose another name.";
            return null;
        }
        try
        {
            File.Move(file.Path, target, overwrite: false);
            Log.Info($"Recording '{file.Path}' renamed to '{target}'");
            message = $"Renamed to {MusicFolder.DisplayName(target)}.";
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Recording '{file.Path}' not renamed to '{target}': {e.Message}");
            message = $"{MusicFolder.DisplayName(file.Path)} could not be renamed: {e.Message}";
            return null;
        }
    }

    /// <summary>Puts the file into the desktop's trash, from where a file manager can restore it; the message for the player.</summary>
    public static bool Trash(RecordingFile file, DesktopTrash? trash, string? trashProblem, out string message)
    {
        ArgumentNullException.ThrowIfNull(file);
        string shown = MusicFolder.DisplayName(file.Path);
        if (trash == null)
        {
            message = $"{shown} was not deleted: {trashProblem ?? "there is no trash"}.";
            return false;
        }
        try
        {
            trash.Trash(file.Path);
            message = $"{shown} is in the trash; your file manager can restore it.";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Recording '{file.Path}' not moved to the trash at '{trash.Root}': {e.Message}");
            message = $"{shown} was not deleted: {e.Message}";
            return false;
        }
    }
}
