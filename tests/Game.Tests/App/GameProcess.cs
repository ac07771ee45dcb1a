using System.Diagnostics;
using System.Reflection;

namespace GrooveSquad.Game.Tests.App;

/// <summary>The built game run as a child process, with its own environment, and killed if it overruns.</summary>
internal static class GameProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    public sealed record Result(int Code, string Out, string Err);

    /// <summary>The program as its own project builds it, beside its content; the tests do not reference it.</summary>
    public static string Executable { get; } = typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "GameExecutable").Value!;

    public static ProcessStartInfo StartInfo(IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Nothing of the machine's own desktop or folders leaks in unless a case asks for it.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("XDG_DATA_HOME");
        psi.Environment.Remove("XDG_CONFIG_HOME");
        foreach (var (key, value) in env)
        {
            if (value is null) psi.Environment.Remove(key);
            else psi.Environment[key] = value;
        }
        return psi;
    }

    /// <summary>
    /// Starts <paramref name="psi"/> through env(1) with SIGINT back at its default, as a terminal starts a program:
    /// a child inherits an ignored SIGINT (any <c>cmd &amp;</c> of a script leaves it so), and the runtime keeps it
    /// ignored. <paramref name="ignoredFirst"/> ignores it on the way in first, as such a parent would.
    /// </summary>
    public static ProcessStartInfo WithDefaultSignals(ProcessStartInfo psi, bool ignoredFirst = false)
    {
        var wrapped = new ProcessStartInfo("env")
        {
            RedirectStandardError = psi.RedirectStandardError,
            RedirectStandardOutput = psi.RedirectStandardOutput,
            UseShellExecute = false,
        };
        if (ignoredFirst)
        {
            wrapped.ArgumentList.Add("--ignore-signal=INT");
            wrapped.ArgumentList.Add("env");
        }
        wrapped.ArgumentList.Add("--default-signal=INT");
        wrapped.ArgumentList.Add(psi.FileName);
        foreach (var a in psi.ArgumentList) wrapped.ArgumentList.Add(a);
        wrapped.Environment.Clear();
        foreach (var (key, value) in psi.Environment) wrapped.Environment[key] = value;
        return wrapped;
    }

    /// <summary>Why <see cref="WithDefaultSignals"/> cannot be used here (an env without --default-signal), or null.</summary>
    public static string? SignalResetUnavailable { get; } = ProbeSignalReset();

    private static string? ProbeSignalReset()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("env", ["--ignore-signal=INT", "env", "--default-signal=INT", "true"])
            { UseShellExecute = false, RedirectStandardError = true })!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : "env(1) here cannot set signals back to their defaults (coreutils 8.31 or later can)";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"env(1) cannot be run: {e.Message}";
        }
    }

    public static Result Run(IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        using var p = Process.Start(StartInfo(env, args))!;
        return Finish(p);
    }

    public static Result Finish(Process p)
    {
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {Timeout.TotalSeconds} s; stderr so far: {(err.IsCompleted ? err.Result : "")}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, output.Result, err.Result);
    }
}

/// <summary>A virtual X server of its own for one test; with or without GLX, and optionally refusing clients.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    public string Name { get; }

    private static int _next = Random.Shared.Next(200, 5000);

    public static bool Available { get; } = File.Exists("/usr/bin/Xvfb") || File.Exists("/usr/local/bin/Xvfb");

    public VirtualDisplay(bool glx = true, string? authFile = null, string size = "1280x720")
    {
        // -displayfd would need an inherited descriptor; a free number is found by its lock file instead, and each
        // test of this process takes a number of its own.
        int number;
        do number = Interlocked.Increment(ref _next); while (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"));
        Name = $":{number}";
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Name, "-nolisten", "tcp", "-screen", "0", $"{size}x24", glx ? "+extension" : "-extension", "GLX" })
            psi.ArgumentList.Add(a);
        if (authFile != null) { psi.ArgumentList.Add("-auth"); psi.ArgumentList.Add(authFile); }
        _server = Process.Start(psi)!;
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        var socket = $"/tmp/.X11-unix/X{number}";
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists(socket))
        {
            if (_server.HasExited || DateTime.UtcNow > until) throw new InvalidOperationException($"Xvfb {Name} did not start");
            Thread.Sleep(50);
        }
        if (_server.HasExited) throw new InvalidOperationException($"Xvfb {Name} did not start");
    }

    public void Dispose()
    {
        if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(); }
        _server.Dispose();
    }
}

/// <summary>
/// A small tmpfs of its own (needs root and mount), to make a read-only or a full disk for real; tests that need
/// one are skipped where it cannot be had.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    public string Path { get; }

    public static string? Unavailable { get; } = Probe();

    private SmallDisk(string path) => Path = path;

    public static SmallDisk Mount(int kilobytes)
    {
        var dir = Directory.CreateTempSubdirectory("gs-disk-").FullName;
        if (Sh("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", dir) != 0)
            throw new InvalidOperationException("mount failed");
        return new SmallDisk(dir);
    }

    public void MakeReadOnly()
    {
        if (Sh("mount", "-o", "remount,ro", Path) != 0) throw new InvalidOperationException("remount failed");
    }

    /// <summary>Fills the disk to the last block.</summary>
    public void Fill()
    {
        try
        {
            using var f = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create);
            var block = new byte[4096];
            while (true) f.Write(block);
        }
        catch (IOException) { }
    }

    public void Dispose()
    {
        Sh("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return "needs root to mount a small tmpfs";
        try
        {
            using var disk = Mount(64);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return $"cannot mount a tmpfs here ({e.Message})";
        }
    }

    private static int Sh(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }
}

public sealed class NeedsXvfbFactAttribute : FactAttribute
{
    public NeedsXvfbFactAttribute() { if (!VirtualDisplay.Available) Skip = "Xvfb is not installed"; }
}

public sealed class NeedsXvfbTheoryAttribute : TheoryAttribute
{
    public NeedsXvfbTheoryAttribute() { if (!VirtualDisplay.Available) Skip = "Xvfb is not installed"; }
}

public sealed class NeedsXvfbAndSignalResetTheoryAttribute : TheoryAttribute
{
    public NeedsXvfbAndSignalResetTheoryAttribute()
    {
        if (!VirtualDisplay.Available) Skip = "Xvfb is not installed";
        else if (GameProcess.SignalResetUnavailable is { } why) Skip = why;
    }
}

public sealed class NeedsSmallDiskTheoryAttribute : TheoryAttribute
{
    public NeedsSmallDiskTheoryAttribute() { if (SmallDisk.Unavailable is { } why) Skip = why; }
}

public sealed class NeedsXvfbAndSmallDiskFactAttribute : FactAttribute
{
    public NeedsXvfbAndSmallDiskFactAttribute()
    {
        if (!VirtualDisplay.Available) Skip = "Xvfb is not installed";
        else if (SmallDisk.Unavailable is { } why) Skip = why;
    }
}

/// <summary>An X authority file entry, so a test server can ask for a cookie its clients do not have.</summary>
internal static class XAuthority
{
    public static byte[] Entry(string? display, byte[] cookie)
    {
        var bytes = new List<byte>();
        void Field(byte[] b) { bytes.Add((byte)(b.Length >> 8)); bytes.Add((byte)b.Length); bytes.AddRange(b); }
        bytes.AddRange([0xFF, 0xFF]);                   // any family and address
        Field([]);
        Field(System.Text.Encoding.ASCII.GetBytes(display ?? ""));
        Field("MIT-MAGIC-COOKIE-1"u8.ToArray());
        Field(cookie);
        return [.. bytes];
    }
}

public sealed class NeedsXvfbAndXdotoolFactAttribute : FactAttribute
{
    public NeedsXvfbAndXdotoolFactAttribute()
    {
        if (!VirtualDisplay.Available) Skip = "Xvfb is not installed";
        else if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool")) Skip = "xdotool is not installed";
    }
}
