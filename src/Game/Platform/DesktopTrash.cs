using System.Globalization;
using System.Text;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>
/// The desktop's trash in the freedesktop.org layout that file managers share: a file moves into
/// <c>TRASH/files/NAME</c> beside a <c>TRASH/info/NAME.trashinfo</c> that records where it came from and when, so a
/// file manager can put it back. The home trash is <c>$XDG_DATA_HOME/Trash</c> (<c>~/.local/share/Trash</c>).
/// A file on another disk is copied there and removed, as file managers do for the home trash.
/// </summary>
public sealed class DesktopTrash
{
    /// <summary>The trash folder, holding <c>files</c> and <c>info</c>.</summary>
    public string Root { get; }

    private readonly Func<DateTime> _now;
    private readonly Action<string, string> _move;

    /// <param name="move">Moves a file to a path not yet taken; tests give one that fails like a full disk.</param>
    public DesktopTrash(string root, Func<DateTime>? now = null, Action<string, string>? move = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
        _now = now ?? (() => DateTime.Now);
        _move = move ?? ((from, to) => File.Move(from, to, overwrite: false));
    }

    /// <summary>The player's home trash, or null (with why) when the desktop has none the game can find.</summary>
    public static DesktopTrash? ForUser(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            problem = "this system's trash is not supported";
            return null;
        }
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is invalid by the base directory rules and is ignored.
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home))
            {
                problem = "no home folder is set";
                return null;
            }
            dataHome = Path.Combine(home, ".local", "share");
        }
        return new DesktopTrash(Path.Combine(dataHome, "Trash"));
    }

    /// <summary>
    /// Moves <paramref name="path"/> into the trash and returns its name there. The info file is made first
    /// (exclusively, so two programs trashing files of one name never share an entry) and taken back if the move fails.
    /// </summary>
    /// <exception cref="IOException">The trash cannot be written or the file cannot be moved; nothing is changed.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or the trash may not be written.</exception>
    public string Trash(string path)
    {
        string source = Path.GetFullPath(path);
        if (!File.Exists(source)) throw new FileNotFoundException($"'{source}' is not a file", source);
        string files = Path.Combine(Root, "files"), info = Path.Combine(Root, "info");
        MakeFolder(Root);
        MakeFolder(files);
        MakeFolder(info);
        string name = Path.GetFileName(source);
        string stem = Path.GetFileNameWithoutExtension(name), extension = Path.GetExtension(name);
        string body = $"[Trash Info]\nPath={EscapePath(source)}\nDeletionDate={_now().ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture)}\n";
        for (int n = 1; n < 10_000; n++)
        {
            string candidate = n == 1 ? name : $"{stem}.{n}{extension}";
            string infoPath = Path.Combine(info, candidate + ".trashinfo");
            string target = Path.Combine(files, candidate);
            if (File.Exists(target) || Directory.Exists(target)) continue;
            FileStream reserved;
            try
            {
                reserved = new FileStream(infoPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (File.Exists(infoPath))
            {
                continue;
            }
            using (reserved)
            {
                reserved.Write(Encoding.UTF8.GetBytes(body));
                reserved.Flush(flushToDisk: true);
            }
            try
            {
                _move(source, target);
            }
            catch
            {
                TryDelete(infoPath);
                throw;
            }
            Log.Info($"Trash: '{source}' moved to '{target}'");
            return candidate;
        }
        throw new IOException($"the trash at {Root} has no free name for {name}");
    }

    // The trash's folders are the user's own: made private, so no other user can read what was thrown away.
    private static void MakeFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Trash: '{path}' could not be taken back: {e.Message}"); }
    }

    /// <summary>An absolute path as the info file keeps it: its bytes, with all but unreserved characters and '/' escaped as in URLs.</summary>
    public static string EscapePath(string absolutePath)
    {
        var text = new StringBuilder(absolutePath.Length + 16);
        foreach (byte b in Encoding.UTF8.GetBytes(absolutePath))
        {
            char c = (char)b;
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '/' or '-' or '_' or '.' or '!' or '~' or '*' or '\'' or '(' or ')')
                text.Append(c);
            else
                text.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }
}
