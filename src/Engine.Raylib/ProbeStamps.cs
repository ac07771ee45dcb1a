using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Engine.Raylib;

/// <summary>
/// The displays, with their OpenGL settings, that a window has opened on before. The window probe (a child
/// process that opens a window first, since the window library can crash on a display it cannot use) costs a
/// process start and a second OpenGL start-up; where the same window opened last time it is skipped. Any change of
/// display or of the variables that steer the OpenGL driver makes a new key, which is probed again.
/// </summary>
public static class ProbeStamps
{
    private const int Kept = 8;

    private static readonly string[] _driverPrefixes = ["MESA_", "LIBGL_", "GALLIUM_", "__GLX_", "__GL_", "LP_", "VK_", "DRI_", "WAYLAND_", "XAUTHORITY"];

    /// <summary>This start's display and driver settings, as one line.</summary>
    public static string Key(Func<string, string?>? getEnvironment = null, IEnumerable<string>? names = null)
    {
        getEnvironment ??= Environment.GetEnvironmentVariable;
        names ??= Environment.GetEnvironmentVariables().Keys.Cast<string>();
        var parts = new List<string> { "DISPLAY=" + getEnvironment("DISPLAY") };
        foreach (var name in names.Where(n => _driverPrefixes.Any(p => n.StartsWith(p, StringComparison.Ordinal))).Order(StringComparer.Ordinal))
            parts.Add(name + "=" + getEnvironment(name));
        return string.Join(";", parts).ReplaceLineEndings(" ");
    }

    /// <summary>Whether a window opened before with this start's key; false with no file or one that cannot be read.</summary>
    public static bool Passed(string? file, string? key = null)
    {
        if (file == null) return false;
        key ??= Key();
        try { return File.Exists(file) && File.ReadLines(file).Contains(key, StringComparer.Ordinal); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"The displays windows opened on could not be read from '{file}': {e.Message}");
            return false;
        }
    }

    /// <summary>Notes that a window opened with this start's key, keeping the last few keys.</summary>
    public static void Remember(string? file, string? key = null)
    {
        if (file == null) return;
        key ??= Key();
        try
        {
            var lines = File.Exists(file) ? BoundedFile.ReadAllLines(file, 64 * 1024).Where(l => l.Length > 0).ToList() : [];
            // Already the newest: nothing to write on every start.
            if (lines.Count > 0 && lines[^1] == key) return;
            lines.Remove(key);
            lines.Add(key);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            string temp = file + $".{Environment.ProcessId}.tmp";
            File.WriteAllLines(temp, lines.Skip(Math.Max(0, lines.Count - Kept)));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The display the window opened on could not be noted in '{file}': {e.Message}");
        }
    }
}
