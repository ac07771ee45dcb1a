/*
 * Runs the real game in child processes and judges it from outside, by exit status, error output,
 * log and screenshot file. StartupFailureTests is driven by tables: a row's name selects the
 * setup, and its status and message go to AssertEnds. ShutdownTests needs a game that is up, so
 * two of its tests poll the log for the home screen before they send a signal or a key. Both
 * classes point HOME and the cache at a temporary folder, which keeps the runs away from the
 * user's own files.
 */
using System.Diagnostics;

namespace GrooveSquad.Game.Tests.App;

/// <summary>
/// The start-up failures, each run as the real game in a child process: the exit status the README promises and
/// a message that says what is wrong, never a crash.
/// </summary>
[Collection(GameProcessCollection.Name)]
public sealed class StartupFailureTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("gs-startup-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed must not turn a passed test into a failed one.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string At(string name) => Path.Combine(_root, name);

    /// <summary>
    /// A new dictionary for each call, so a case can change it freely. A null value means that the
    /// variable is unset, as the "HOME unset" case needs.
    /// </summary>
    private Dictionary<string, string?> Env() => new() { ["HOME"] = _root, ["XDG_CACHE_HOME"] = At("cache") };

    private static void AssertEnds(GameProcess.Result r, int code, string message)
    {
        // The status is compared first, with the whole error output in the message, because a bare
        // number would not tell why the child ended.
        Assert.True(code == r.Code, $"exit {r.Code}, expected {code}; stderr:\n{r.Err}");
        Assert.Contains(message, r.Err);
        // Lines of a .NET stack trace start with three spaces and "at", which is what this looks
        // for.
        Assert.DoesNotContain("   at ", r.Err);           // no stack trace reaches the player
        Assert.DoesNotContain("Unhandled exception", r.Err);
    }

    /// <summary>
    /// Each row holds the case name, the expected status and a piece of the error output. Here 4
    /// goes with the display, 1 with the data folder and 2 with a bad argument. A new row also
    /// needs a branch in the switch of the test below, or the test throws ArgumentException.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        { "no display at all", 4, "No display found (neither DISPLAY nor WAYLAND_DISPLAY is set)" },
        { "DISPLAY names no server", 4, "cannot be opened: no X server answers there" },
        { "Wayland socket missing", 4, "has no socket at" },
        { "instance.lock is a folder", 1, "instance.lock': it is a folder, not a file" },
        { "HOME unset", 1, "HOME is not set, so there is no folder for the game's data" },
        { "HOME names a missing folder", 1, "which does not exist, so there is no folder for the game's data" },
        { "--data-dir under a file", 1, "Cannot create the folder" },
        { "--data-dir empty", 2, "--data-dir needs a folder, not an empty name" },
        { "--screenshot empty", 2, "--screenshot '': needs a file name" },
        { "--screenshot under a file", 2, "is a file, not a folder" },
        { "--screenshot not a PNG", 2, "needs a file name ending in .png" },
        { "--windowed above the largest size", 2, "up to 7680x4320" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_start_up_failure_ends_with_its_status_and_a_message(string name, int code, string message)
    {
        var env = Env();
        string data = At("data");
        // The small frame count ends the run soon if start-up succeeds against expectation.
        var args = new List<string> { "--frames", "3" };
        bool dataDirGiven = true;
        switch (name)
        {
            case "no display at all": break;
            case "DISPLAY names no server":
                // Takes the first display number from 700 to 899 that has no socket file, so that
                // no server listens there. If X700 exists and X701 does not, the result is ":701".
                env["DISPLAY"] = ":" + Enumerable.Range(700, 200).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
                break;
            case "Wayland socket missing":
                // The runtime folder is this test's own temporary one, so a socket of this name
                // cannot be there.
                env["WAYLAND_DISPLAY"] = "wayland-gs";
                env["XDG_RUNTIME_DIR"] = _root;
                break;
            // Puts a folder where the lock file belongs, and creates the data folder along with
            // it.
            case "instance.lock is a folder": Directory.CreateDirectory(Path.Combine(data, "instance.lock")); break;
            // HOME matters only when the game has to find its data folder by itself, so this case
            // and the next leave out --data-dir.
            case "HOME unset": env["HOME"] = null; dataDirGiven = false; break;
            case "HOME names a missing folder": env["HOME"] = At("gone"); dataDirGiven = false; break;
            // A regular file stands where a parent folder is needed, so creating "file/data" must
            // fail.
            case "--data-dir under a file": File.WriteAllText(At("file"), "x"); data = At("file/data"); break;
            case "--data-dir empty": data = ""; break;
            case "--screenshot empty": args.AddRange(["--screenshot", ""]); break;
            case "--screenshot under a file": File.WriteAllText(At("file"), "x"); args.AddRange(["--screenshot", At("file/shot.png")]); break;
            case "--screenshot not a PNG": args.AddRange(["--screenshot", At("shot.jpg")]); break;
            case "--windowed above the largest size": args.AddRange(["--windowed", "8192x4608"]); break;
            default: throw new ArgumentException(name);
        }
        // Added after the switch because some cases replace the folder or drop the option.
        if (dataDirGiven) args.AddRange(["--data-dir", data]);

        var r = GameProcess.Run(env, [.. args]);

        AssertEnds(r, code, message);
    }

    /// <summary>
    /// The last row expects status 0: an unusable cache folder is reported, but the game runs on.
    /// AssertEnds still demands the message on the error output.
    /// </summary>
    public static TheoryData<string, int, string> DisplayCases => new()
    {
        { "X server without GLX", 4, "has no OpenGL (GLX) support" },
        { "X server that refuses us", 4, "does not let this user in" },
        { "OpenGL older than 3.3", 4, "opening a window on the display" },
        { "--windowed larger than the screen", 2, "a window of 1600x900 does not fit on the screen, which is 1280x720" },
        { "XDG_CACHE_HOME is a file", 0, "the sound cache is kept in memory for this run" },
    };

    [NeedsXvfbTheory]
    [MemberData(nameof(DisplayCases))]
    public void On_a_virtual_display_each_case_ends_with_its_status_and_a_message(string name, int code, string message)
    {
        var env = Env();
        var args = new List<string> { "--frames", "3", "--data-dir", At("data") };
        string? auth = null;
        if (name == "X server that refuses us")
        {
            auth = At("server.auth");                       // the server asks for a cookie the game does not have
            // The server is given a random cookie, while XAUTHORITY points the game to a file that
            // does not exist. The game therefore has nothing to show and is turned away.
            File.WriteAllBytes(auth, XAuthority.Entry(display: null, cookie: Guid.NewGuid().ToByteArray()));
            env["XAUTHORITY"] = At("no-such-authority");
        }
        // Started after the cookie file is written, since the server is handed that file, and
        // before DISPLAY is set, since the name comes from the running display.
        using var display = new VirtualDisplay(glx: name != "X server without GLX", authFile: auth);
        env["DISPLAY"] = display.Name;
        if (name == "OpenGL older than 3.3") env["MESA_GL_VERSION_OVERRIDE"] = "2.1";   // the window library crashes on it
        if (name == "--windowed larger than the screen") args.AddRange(["--windowed", "1600x900"]);
        if (name == "XDG_CACHE_HOME is a file")
        {
            // A regular file in place of the cache folder, so nothing can be stored beneath it.
            File.WriteAllText(At("cachefile"), "x");
            env["XDG_CACHE_HOME"] = At("cachefile");
        }

        var r = GameProcess.Run(env, [.. args]);

        AssertEnds(r, code, message);
    }

    public static TheoryData<string, int, string> DiskCases => new()
    {
        { "read-only data folder", 1, "Read-only file system" },
        { "full disk", 1, "disk is full" },
        { "--screenshot in a read-only folder", 2, "cannot write in the folder" },
    };

    [NeedsSmallDiskTheory]
    [MemberData(nameof(DiskCases))]
    public void On_a_failing_disk_each_case_ends_with_its_status_and_a_message(string name, int code, string message)
    {
        // Disposed when the method ends, after the child has exited, so the game no longer uses
        // the disk by then.
        using var disk = SmallDisk.Mount(256);
        var args = new List<string> { "--frames", "3" };
        string data = Path.Combine(disk.Path, "data");
        switch (name)
        {
            case "read-only data folder":
                // The folders have to be made while the disk still takes writes; after the next
                // step this call would itself fail.
                Directory.CreateDirectory(Path.Combine(data, "logs"));
                disk.MakeReadOnly();
                break;
            case "full disk":
                Directory.CreateDirectory(Path.Combine(data, "logs"));
                disk.Fill();
                break;
            case "--screenshot in a read-only folder":
                disk.MakeReadOnly();
                args.AddRange(["--screenshot", Path.Combine(disk.Path, "shot.png")]);
                // The data folder moves to the ordinary temporary one, so the screenshot folder is
                // the only obstacle and the status is 2, not 1.
                data = At("data");
                break;
        }
        args.AddRange(["--data-dir", data]);

        var r = GameProcess.Run(Env(), [.. args]);

        AssertEnds(r, code, message);
        // Both cases with status 1 are about the data folder, so their message must also name it.
        if (code == 1) Assert.Contains(data, r.Err);
    }
}

/// <summary>A run on a real (virtual) display: stop signals, a screenshot that cannot be kept, key taps.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class ShutdownTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("gs-shutdown-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// On Unix a signal ignored by the parent stays ignored in the program it starts. The third row
    /// covers a parent that ignores SIGINT.
    /// </summary>
    [NeedsXvfbAndSignalResetTheory]
    [InlineData("SIGTERM", false)]
    [InlineData("SIGINT", false)]
    [InlineData("SIGINT", true)]
    public void A_stop_signal_quits_in_order_and_still_writes_the_screenshot(string signal, bool ignoredByParent)
    {
        using var display = new VirtualDisplay();
        string data = Path.Combine(_root, "data"), shot = Path.Combine(_root, "shot.png");
        var env = new Dictionary<string, string?> { ["HOME"] = _root, ["XDG_CACHE_HOME"] = Path.Combine(_root, "cache"), ["DISPLAY"] = display.Name };
        // Started as a terminal would start it, whatever this test run inherited.
        var psi = GameProcess.WithDefaultSignals(GameProcess.StartInfo(env, "--frames", "1000000", "--screenshot", shot, "--data-dir", data), ignoredByParent);
        using var p = Process.Start(psi)!;
        try
        {
            // Both streams are drained in the background so that a full pipe cannot stall the
            // game. Only the error text is kept, for the failure messages.
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEndAsync();
            string log = Path.Combine(data, "logs", "game.log");
            var until = DateTime.UtcNow + GameProcess.Timeout;
            // The signal may be sent only once the home screen is logged; sent earlier, it would
            // test an interrupted start-up and not an orderly quit.
            while (!(File.Exists(log) && ReadShared(log).Contains("Home screen shown", StringComparison.Ordinal)))
            {
                // The message is built on every pass, and reading err.Result would block while the
                // game still runs, so it is read only after the exit.
                Assert.False(p.HasExited, $"the game ended early: {(p.HasExited ? err.Result : "")}");
                Assert.True(DateTime.UtcNow < until, "the home screen never showed");
                Thread.Sleep(100);
            }

            // The slice drops "SIG", so "SIGTERM" becomes "-TERM". Process.Kill would not do here:
            // it ends the game by force, and no code of the game could run in answer.
            using (var kill = Process.Start("kill", ["-" + signal[3..], p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                kill.WaitForExit();
            Assert.True(p.WaitForExit(GameProcess.Timeout), "the game did not quit on the signal");

            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
            string text = ReadShared(log);
            Assert.Contains($"Quitting on {signal}", text);
            Assert.Contains("Groove Squad stopped", text);
            // Length throws if the file is missing, so this covers both an absent and an empty
            // screenshot.
            Assert.True(new FileInfo(shot).Length > 0, "no screenshot");
        }
        finally
        {
            // Reached with a live game only when something above failed; it must not outlive the
            // test.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    [NeedsXvfbAndSmallDiskFact]
    public void A_screenshot_that_cannot_be_written_at_the_end_is_exit_1_with_a_message()
    {
        using var disk = SmallDisk.Mount(64);
        disk.Fill();                                  // room for the start-up check's empty file, not for the picture
        using var display = new VirtualDisplay();
        var env = new Dictionary<string, string?> { ["HOME"] = _root, ["XDG_CACHE_HOME"] = Path.Combine(_root, "cache"), ["DISPLAY"] = display.Name };
        string shot = Path.Combine(disk.Path, "shot.png");

        // The data folder is not on the full disk, so only writing the picture can fail. The run
        // ends by itself after its 30 frames.
        var r = GameProcess.Run(env, "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(_root, "data"));

        Assert.True(r.Code == 1, $"exit {r.Code}: {r.Err}");
        Assert.Contains($"cannot write the screenshot to '{shot}'", r.Err);
        Assert.DoesNotContain("   at ", r.Err);
    }

    [NeedsXvfbAndXdotoolFact]
    public void A_key_tap_shorter_than_a_frame_is_not_lost()
    {
        using var display = new VirtualDisplay();
        string data = Path.Combine(_root, "data");
        var env = new Dictionary<string, string?> { ["HOME"] = _root, ["XDG_CACHE_HOME"] = Path.Combine(_root, "cache"), ["DISPLAY"] = display.Name };
        // The window starts smaller than the 1280x720 screen, because the switch to fullscreen is
        // recognised by its size.
        using var p = Process.Start(GameProcess.StartInfo(env, "--frames", "1000000", "--windowed", "800x600", "--data-dir", data))!;
        try
        {
            p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEndAsync();
            string log = Path.Combine(data, "logs", "game.log");
            WaitUntil(() => File.Exists(log) && ReadShared(log).Contains("Home screen shown", StringComparison.Ordinal), p, "the home screen never showed");
            // The search can print several window ids, one a line; the first is used.
            string window = Xdotool(display, "search", "--name", "Groove Squad").Split('\n')[0].Trim();

            // xdotool sends the press and the release back to back: both land between two frames. F11 shows
            // it, as the window grows to the screen.
            Xdotool(display, "key", "--delay", "0", "--window", window, "F11");

            // The resize comes some time after the key, so the size is polled and not read once.
            WaitUntil(() => Xdotool(display, "getwindowgeometry", window).Contains("Geometry: 1280x720", StringComparison.Ordinal), p,
                "F11 tapped between two frames did not reach the game");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Tests the condition every 100 ms for up to 60 seconds. The condition comes first, so a game
    /// that reaches it and then ends still passes, while one that ends without it fails at once and
    /// not at the time limit.
    /// </summary>
    private static void WaitUntil(Func<bool> condition, Process game, string failure)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!condition())
        {
            Assert.False(game.HasExited, "the game ended early");
            Assert.True(DateTime.UtcNow < until, failure);
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Runs xdotool against the given virtual display and returns what it printed. Its error output
    /// is read only to keep that pipe from filling, and 30 seconds bound a hang.
    /// </summary>
    private static string Xdotool(VirtualDisplay display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        using var x = Process.Start(psi)!;
        var text = x.StandardOutput.ReadToEndAsync();
        x.StandardError.ReadToEndAsync();
        Assert.True(x.WaitForExit(TimeSpan.FromSeconds(30)), "xdotool hung");
        return text.Result;
    }

    /// <summary>
    /// The game may be writing the log while a test polls it, so the file is opened in a way that
    /// allows other writers.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }
}
