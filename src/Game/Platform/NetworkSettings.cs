using System.Diagnostics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>
/// Opens the desktop's network (Wi-Fi) settings. The settings program is started directly, never through a
/// shell, with fixed arguments; where the desktop has none of the known ones the player is told so.
/// </summary>
public static class NetworkSettings
{
    public const string NoProgramMessage = "No network settings were found on this desktop. Please connect through your system's network menu.";

    private static readonly (string Program, string[] Args)[] Candidates = OperatingSystem.IsWindows()
        ? [("explorer.exe", ["ms-settings:network-wifi"])]
        : OperatingSystem.IsMacOS()
            ? [("open", ["x-apple.systempreferences:com.apple.preference.network"])]
            : [("gnome-control-center", ["wifi"]), ("systemsettings", ["kcm_networkmanagement"]), ("kcmshell5", ["kcm_networkmanagement"]),
               ("cinnamon-settings", ["network"]), ("nm-connection-editor", [])];

    /// <summary>Finds a program on the PATH; tests put their own lookup in its place.</summary>
    public static Func<string, string?> FindProgram
    {
        get => Boot.Services.GameServices.Current.Platform.FindProgram;
        set => Boot.Services.GameServices.Current.Platform.FindProgram = value;
    }

    /// <summary>Starts the process; tests record instead.</summary>
    public static Func<ProcessStartInfo, bool> Start
    {
        get => Boot.Services.GameServices.Current.Platform.StartProgram;
        set => Boot.Services.GameServices.Current.Platform.StartProgram = value;
    }

    /// <summary>Returns whether a settings program was started.</summary>
    public static bool Open()
    {
        foreach (var (program, args) in Candidates)
        {
            string? path = FindProgram(program);
            if (path == null) continue;
            var info = new ProcessStartInfo(path) { UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            try
            {
                if (Start(info)) return true;
            }
            catch (Exception e)
            {
                Log.Warning($"Network settings: {program} did not start: {e.Message}");
            }
        }
        Log.Warning("Network settings: no settings program found on this desktop");
        Toast.Show(NoProgramMessage);
        return false;
    }

    internal static string? FindOnPath(string program)
    {
        if (Path.IsPathRooted(program)) return File.Exists(program) ? program : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    internal static bool StartProcess(ProcessStartInfo info)
    {
        using var p = Process.Start(info);
        return p != null;
    }
}
