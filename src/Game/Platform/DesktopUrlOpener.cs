using System.Diagnostics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>
/// Hands an http or https address to the desktop's own opener (xdg-open, open or explorer). The program is started
/// directly, never through a shell, with the address as its single argument, so no character of it can become a
/// command or an option. Anything but an absolute http or https address is refused.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener, IFolderOpener
{
    private readonly Func<ProcessStartInfo, bool> _start;

    public DesktopUrlOpener() : this(StartProcess) { }

    internal DesktopUrlOpener(Func<ProcessStartInfo, bool> start) => _start = start;

    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"Refused to open \"{url}\": only absolute http and https addresses are opened.");
            return false;
        }

        var info = new ProcessStartInfo(OpenerProgram()) { UseShellExecute = false };
        // The normalised form: spaces and quotes are escaped, and it always starts with the scheme.
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            return _start(info);
        }
        catch (Exception e)
        {
            Log.Error($"Could not open \"{uri.AbsoluteUri}\" with {info.FileName}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Opens an existing folder, named by its full path, in the file manager: the path is the opener's single
    /// argument (it starts with the root, so it can never be read as an option), and no shell sees it.
    /// </summary>
    public bool OpenFolder(string folder)
    {
        if (string.IsNullOrEmpty(folder) || !Path.IsPathFullyQualified(folder) || !Directory.Exists(folder))
        {
            Log.Error($"Refused to open the folder \"{folder}\": only a folder that exists, named by its full path, is opened.");
            return false;
        }
        var info = new ProcessStartInfo(OpenerProgram()) { UseShellExecute = false };
        info.ArgumentList.Add(Path.GetFullPath(folder));
        try
        {
            return _start(info);
        }
        catch (Exception e)
        {
            Log.Error($"Could not open the folder \"{folder}\" with {info.FileName}: {e.Message}");
            return false;
        }
    }

    internal static string OpenerProgram() =>
        OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        if (process is not null) return true;
        Log.Error($"Could not open \"{info.ArgumentList[0]}\": {info.FileName} did not start.");
        return false;
    }
}
