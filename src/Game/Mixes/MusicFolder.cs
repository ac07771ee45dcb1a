using System.Text.RegularExpressions;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Mixes;

/// <summary>
/// Where recordings, exports and mix files go: "Groove Squad" in the desktop's music folder (<c>XDG_MUSIC_DIR</c>
/// of <c>user-dirs.dirs</c>, or <c>~/Music</c> when that file names no folder). Tests and tools set
/// <see cref="Override"/> so nothing is written into the player's own music.
/// </summary>
public static partial class MusicFolder
{
    public const string SubFolder = "Groove Squad";

    /// <summary>The folder to use instead of the music folder's "Groove Squad" (null: the real one).</summary>
    public static string? Override
    {
        get => Boot.Services.GameServices.Current.Content.MusicFolderOverride;
        set => Boot.Services.GameServices.Current.Content.MusicFolderOverride = value;
    }

    /// <summary>The folder, found once per run; it is not created here.</summary>
    public static string Path
    {
        get
        {
            var content = Boot.Services.GameServices.Current.Content;
            if (content.MusicFolderOverride is { } o) return System.IO.Path.GetFullPath(o);
            return content.MusicFolderResolved ??= System.IO.Path.Combine(DesktopMusic(), SubFolder);
        }
    }

    private static string DesktopMusic()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string fallback = System.IO.Path.Combine(home, "Music");
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return fallback;
        string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c && System.IO.Path.IsPathFullyQualified(c)
            ? c : System.IO.Path.Combine(home, ".config");
        string file = System.IO.Path.Combine(config, "user-dirs.dirs");
        string text;
        try
        {
            text = BoundedFile.ReadAllText(file, 64 * 1024);
        }
        catch (FileNotFoundException)
        {
            return fallback;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The music folder cannot be read from '{file}': {e.Message}; using {fallback}");
            return fallback;
        }
        return UserDir(text, "MUSIC", home, out string? problem) is { } dir ? dir : Fallback(problem);

        string Fallback(string? problem)
        {
            if (problem != null) Log.Warning($"{file}: {problem}; using {fallback}");
            return fallback;
        }
    }

    /// <summary>
    /// The folder that a <c>user-dirs.dirs</c> text gives for <paramref name="name"/> ("MUSIC"), read as the XDG
    /// user-dirs format has it and never run as shell code: <c>XDG_MUSIC_DIR="$HOME/…"</c> or an absolute path in
    /// double quotes, with <c>\</c> escapes. Null when the text names none, or names the home folder itself (the
    /// format's way to say "no such folder"); <paramref name="problem"/> then says why when the line is malformed.
    /// </summary>
    public static string? UserDir(string text, string name, string home, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(text);
        problem = null;
        string? found = null;
        string key = $"XDG_{name}_DIR=";
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
            // The last line for a key wins, as it would for the shell that the format was written for.
            found = null;
            problem = null;
            string value = line[key.Length..];
            if (value.Length < 2 || value[0] != '"' || !TryUnquote(value, out string path))
            {
                problem = $"{key}{value} is not a double-quoted path";
                continue;
            }
            if (path == "$HOME" || path == "$HOME/") continue;
            if (path.StartsWith("$HOME/", StringComparison.Ordinal)) path = System.IO.Path.Combine(home, path["$HOME/".Length..]);
            else if (!path.StartsWith('/'))
            {
                problem = $"{key}\"{path}\" is neither \"$HOME/…\" nor an absolute path";
                continue;
            }
            if (path.Contains('$', StringComparison.Ordinal) || path.Contains('`', StringComparison.Ordinal))
            {
                problem = $"{key}\"{path}\" holds shell syntax, which this format does not have; it is not used";
                continue;
            }
            if (System.IO.Path.TrimEndingDirectorySeparator(path) == System.IO.Path.TrimEndingDirectorySeparator(home)) continue;
            found = path;
        }
        return found;
    }

    // "…" with backslash escapes, and nothing after the closing quote but a comment.
    private static bool TryUnquote(string value, out string path)
    {
        var sb = new System.Text.StringBuilder();
        path = "";
        for (int i = 1; i < value.Length; i++)
        {
            char ch = value[i];
            if (ch == '\\' && i + 1 < value.Length) { sb.Append(value[++i]); continue; }
            if (ch != '"') { sb.Append(ch); continue; }
            string rest = value[(i + 1)..].Trim();
            if (rest.Length > 0 && rest[0] != '#') return false;
            path = sb.ToString();
            return true;
        }
        return false;
    }

    /// <summary>Makes <paramref name="folder"/> (and the folders above it), saying plainly when a file stands in the way.</summary>
    /// <exception cref="IOException">A file stands where a folder should be, or the folder cannot be made.</exception>
    public static void Create(string folder)
    {
        for (string? at = System.IO.Path.GetFullPath(folder); at != null; at = System.IO.Path.GetDirectoryName(at))
        {
            if (Directory.Exists(at)) break;
            if (File.Exists(at) || System.IO.Path.Exists(at)) throw new IOException($"'{at}' is a file, not a folder");
        }
        Directory.CreateDirectory(folder);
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

    /// <summary>
    /// A name the player typed, made safe as one file name: no folder separators, no leading dot or dash, no
    /// control or format characters (a right-to-left override would make "evil\u202Ewav.json" read as another name).
    /// </summary>
    public static string SafeFileName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var invalid = System.IO.Path.GetInvalidFileNameChars();
        var chars = name.Where(c => !Mix.IsHiddenChar(c))
            .Select(c => invalid.Contains(c) || c is '/' or '\\' or ':' ? '_' : c).ToArray();
        string s = new string(chars).Trim().TrimStart('.', '-');
        if (s.Length == 0) s = "mix";
        return s.Length > 80 ? Mix.Cut(s, 80) : s;
    }

    /// <summary>A file's name as a list shows it: one line, no format characters, at most 80 characters.</summary>
    public static string DisplayName(string path)
    {
        string name = new(System.IO.Path.GetFileName(path).Select(c => Mix.IsHiddenChar(c) ? '\uFFFD' : c).ToArray());
        return name.Length > 80 ? Mix.Cut(name, 79) + "…" : name;
    }

    // The game's own part files: a recording's and an export's names, with the free-name counter.
    [GeneratedRegex(@"^Theme\d+ \d{4}-\d{2}-\d{2} \d{2}-\d{2}-\d{2}( \d+ cycles)?( \(\d+\))?\.wav\.part$", RegexOptions.CultureInvariant)]
    private static partial Regex OwnPartFile();

    /// <summary>
    /// Removes the part files that a recording or an export killed on its way left in <paramref name="folder"/>
    /// (the game's folder by default); each is logged. Only names the game gives are touched, and a file that
    /// another running game still writes (it holds the file's lock) is left alone.
    /// </summary>
    public static int RemoveStaleParts(string? folder = null)
    {
        folder ??= Path;
        int removed = 0;
        IEnumerable<string> parts;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            parts = Directory.EnumerateFiles(folder, "*.wav.part").Where(p => OwnPartFile().IsMatch(System.IO.Path.GetFileName(p))).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Left-over part files in '{folder}' cannot be looked for: {e.Message}");
            return 0;
        }
        foreach (string part in parts)
        {
            try
            {
                var info = new FileInfo(part);
                if (info.LinkTarget != null || (info.Attributes & FileAttributes.Directory) != 0) continue;
                long bytes = info.Length;
                // Read and write, so that the open never waits (a pipe); exclusive, so a file being written is not taken.
                using (new FileStream(part, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
                removed++;
                Log.Info($"Removed '{part}' ({bytes / 1e6:0.0} MB), left half-written when a recording or an export was cut off");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The left-over part file '{part}' was not removed: {e.Message}");
            }
        }
        return removed;
    }
}
