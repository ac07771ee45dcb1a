using System.Diagnostics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Mixes;

/// <summary>
/// Where recordings, exports and mix files go: "Groove Squad" in the desktop's music folder (<c>xdg-user-dir
/// MUSIC</c>, or <c>~/Music</c> when that tool is missing or names no folder). Tests and tools set
/// <see cref="Override"/> so nothing is written into the player's own music.
/// </summary>
public static class MusicFolder
{
    public const string SubFolder = "Groove Squad";

    /// <summary>The folder to use instead of the music folder's "Groove Squad" (null: the real one).</summary>
    public static string? Override { get; set; }

    private static string? _resolved;

    /// <summary>The folder, found once per run; it is not created here.</summary>
    public static string Path
    {
        get
        {
            if (Override is { } o) return System.IO.Path.GetFullPath(o);
            return _resolved ??= System.IO.Path.Combine(DesktopMusic(), SubFolder);
        }
    }

    /// <summary>Forgets the folder found (a test's or a new run's reset).</summary>
    public static void Reset()
    {
        Override = null;
        _resolved = null;
    }

    private static string DesktopMusic()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string fallback = System.IO.Path.Combine(home, "Music");
        if (!OperatingSystem.IsLinux()) return fallback;
        try
        {
            var psi = new ProcessStartInfo("xdg-user-dir") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("MUSIC");
            using var p = Process.Start(psi);
            if (p == null) return fallback;
            string dir = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return fallback; }
            // xdg-user-dir answers the home folder itself when MUSIC is not set: that is not a music folder.
            if (p.ExitCode != 0 || dir.Length == 0 || !System.IO.Path.IsPathFullyQualified(dir)
                || System.IO.Path.TrimEndingDirectorySeparator(dir) == System.IO.Path.TrimEndingDirectorySeparator(home))
                return fallback;
            return dir;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Debug($"xdg-user-dir MUSIC could not be asked ({e.Message}); using {fallback}");
            return fallback;
        }
    }

    /// <summary>A file name for <paramref name="baseName"/>.<paramref name="extension"/> in the folder that no file has yet.</summary>
    public static string FreeFile(string folder, string baseName, string extension)
    {
        string safe = SafeFileName(baseName);
        string path = System.IO.Path.Combine(folder, safe + extension);
        for (int n = 2; File.Exists(path) || File.Exists(path + ".part"); n++)
            path = System.IO.Path.Combine(folder, $"{safe} ({n}){extension}");
        return path;
    }

    /// <summary>A name the player typed, made safe as one file name: no folder separators, no leading dot or dash.</summary>
    public static string SafeFileName(string name)
    {
        var invalid = System.IO.Path.GetInvalidFileNameChars();
        var chars = name.Select(c => invalid.Contains(c) || c is '/' or '\\' or ':' || char.IsControl(c) ? '_' : c).ToArray();
        string s = new string(chars).Trim().TrimStart('.', '-');
        if (s.Length == 0) s = "mix";
        return s.Length > 80 ? s[..80] : s;
    }
}
