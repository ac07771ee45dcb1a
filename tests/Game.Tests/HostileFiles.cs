using System.Diagnostics;

namespace GrooveSquad.Game.Tests;

/// <summary>Files that are not regular files, as a hostile or careless user leaves them where the game reads.</summary>
internal static class HostileFiles
{
    /// <summary>A named pipe that no one writes to: an open that waits for a writer never returns.</summary>
    public static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Puts <paramref name="kind"/> ("fifo" or "dev-zero", a link to the endless device) at <paramref name="path"/>.</summary>
    public static void Make(string kind, string path)
    {
        if (kind == "fifo") MakeFifo(path);
        else if (kind == "dev-zero") File.CreateSymbolicLink(path, "/dev/zero");
        else throw new ArgumentException(kind, nameof(kind));
    }
}
