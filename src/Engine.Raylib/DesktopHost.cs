using System.Diagnostics;
using System.Runtime.InteropServices;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Raylib.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace GrooveSquad.Engine.Raylib;

/// <summary>Runs the engine in a resizable desktop window through Raylib.</summary>
public static class DesktopHost
{
    /// <summary>
    /// Opens the window, calls <paramref name="boot"/> (which loads the first scene), runs frames until the window
    /// closes, the game quits, SIGTERM or SIGINT arrives, or the frame limit is reached, then runs the quit hooks.
    /// Throws <see cref="NoDisplayException"/> when no window can be opened, <see cref="WindowSizeException"/> when
    /// an exact size does not fit the screen, and <see cref="ScreenshotException"/> (after the orderly quit) when
    /// the screenshot could not be written.
    /// </summary>
    /// <summary>
    /// The display check and the window probe of a start, begun ahead of <see cref="Run"/> so that the probe's
    /// child process runs while the program does the rest of its start-up. The display stays open until the
    /// window is, so the server does not reset between the probe and the window.
    /// </summary>
    public sealed class WindowStart : IDisposable
    {
        internal DisplayProbe.Connection? Screen;
        internal Process? Probe;
        internal Task<string>? ProbeOutput, ProbeErrors;

        public void Dispose()
        {
            Screen?.Dispose();
            Screen = null;
            if (Probe != null)
            {
                try { if (!Probe.HasExited) Probe.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { }
                Probe.Dispose();
                Probe = null;
            }
        }
    }

    /// <summary>Checks the display and starts the window probe; <see cref="Run"/> waits for it.</summary>
    /// <exception cref="NoDisplayException">No usable display; the message says why.</exception>
    public static WindowStart BeginWindow(DesktopOptions options)
    {
        // Whether this display was probed before is read beside the display check.
        var probed = options.WindowProbe == null ? null : Task.Run(() => ProbeStamps.Passed(ProbeStampFile()));
        var start = new WindowStart { Screen = DisplayProbe.Check() };
        if (probed != null && !probed.GetAwaiter().GetResult()) StartProbe(options.WindowProbe!, start);
        return start;
    }

    /// <summary>
    /// Starts rasterising, on worker threads, the faces of <paramref name="fonts"/> that the last start drew on its
    /// first screens, so that this start's first frames only upload them.
    /// </summary>
    public static void PrepareFonts(Task<Engine.UI.Font[]> fonts) => RaylibRenderer.Prepare(FontNotesFile(), fonts);

    // About the first ten seconds at 60 frames a second: the loading screen and the home screen.
    private const int NotedFrames = 600;

    private static string? FontNotesFile() =>
        string.IsNullOrEmpty(Application.CachePath) ? null : Path.Combine(Application.CachePath, "font-sizes.txt");

    private static string? ProbeStampFile() =>
        string.IsNullOrEmpty(Application.CachePath) ? null : Path.Combine(Application.CachePath, "window-probe.txt");

    public static void Run(DesktopOptions options, IEnumerable<Engine.UI.Font> fonts, Action boot, WindowStart? begun = null)
    {
        bool sizedAfter;
        int width = options.Width, height = options.Height;
        string? rendererFile = string.IsNullOrEmpty(Application.CachePath) ? null : Path.Combine(Application.CachePath, "renderer.txt");
        bool software = GraphicsProbe.RememberedSoftware(rendererFile);
        bool msaa = options.Msaa ?? !software;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        using (var start = begun ?? BeginWindow(options))
        {
            if (start.Screen is { Width: > 0, Height: > 0 } s && !options.Fullscreen && (width > s.Width || height > s.Height))
            {
                if (options.ExactSize)
                    throw new WindowSizeException($"a window of {width}x{height} does not fit on the screen, which is {s.Width}x{s.Height}");
                (width, height) = (Math.Min(width, s.Width), Math.Min(height, s.Height));
            }

            FinishProbe(start);

            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            // The sound device opens on a worker thread while the window opens here.
            RaylibAudioOutput.OpenDeviceAhead();
            // A software renderer keeps the window's depth buffer in main memory, and raylib's start-up clears it
            // once, which keeps all of it resident for the run (8 MB at 1920x1080) though 2D frames never touch it.
            // Opened small and hidden, only a small one is cleared; at the window's own size the driver makes a
            // fresh one that stays untouched.
            sizedAfter = !msaa && !options.Fullscreen;
            RL.SetConfigFlags(sizedAfter ? flags | ConfigFlags.HiddenWindow : flags);
            RL.InitWindow(sizedAfter ? SmallSide : width, sizedAfter ? SmallSide : height, options.Title);
        }
        if (!RL.IsWindowReady())
        {
            RaylibAudioOutput.CloseDeviceOpenedAhead();
            throw new NoDisplayException("The window could not be opened: the display has no usable OpenGL 3.3 context.");
        }
        if (sizedAfter) ShowAtSize(width, height);
        ProbeStamps.Remember(ProbeStampFile());
        var rendererName = GraphicsProbe.CurrentRenderer();
        Log.Info($"Renderer: {rendererName ?? "unknown"}; multisampling {(msaa ? "on" : "off")}");
        if (GraphicsProbe.Remember(rendererFile, rendererName, software) && options.Msaa == null)
            Log.Info($"Multisampling will be {(software ? "on" : "off")} from the next start, to suit this renderer");

        _stopSignal = null;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        string? screenshotError = null;

        // A software renderer pays for every pixel it fills: it keeps the last frame and redraws what changed.
        // A GPU draws whole frames into the multisampled window.
        var renderer = new RaylibRenderer { RetainFrames = !msaa };
        using var stats = new FrameStats(options.StatsPath);
        Runtime.UI.DrawList.PicturesEnabled = true;
        var mixer = new AudioMixer();
        // A hole in the device's output is logged; the music goes on from where it stopped. What the device asks
        // for at once sets how far ahead the frame's sounds are stamped.
        var output = new RaylibAudioOutput { Underrun = mixer.ReportUnderrun, RequestSize = frames => mixer.DeviceRequestFrames = frames };
        try
        {
            mixer.StartOutput(output);
            Runtime.Mixer = mixer;
            Runtime.Clipboard = new RaylibClipboard();
            RL.SetExitKey(KeyboardKey.Null); // Esc belongs to the game
            RL.SetWindowMinSize(options.MinWidth, options.MinHeight);
            if (options.Fullscreen) RL.ToggleBorderlessWindowed();
            foreach (var f in fonts) renderer.RegisterFont(f);
            Runtime.UI.TextMeasurer = renderer;
            UpdateScreenSize();
            boot();
            screenshotError = Loop(options, renderer, stats, output);
        }
        finally
        {
            Runtime.UI.DrawList.PicturesEnabled = false;
            Runtime.Quit();
            output.Dispose();
            renderer.Dispose();
            RL.CloseWindow();
        }
        if (screenshotError != null) throw new ScreenshotException(screenshotError);
    }

    /// <summary>Exit status of a probe that could not open its window.</summary>
    public const int ProbeNoWindow = 4;

    /// <summary>
    /// The child's side of the window probe: opens a hidden window as the game would and closes it again. Exit 0
    /// when it opened, <see cref="ProbeNoWindow"/> with the reason on standard error when it did not; a crash of
    /// the window library ends the child, not the game.
    /// </summary>
    public static int RunWindowProbe()
    {
        try
        {
            using var display = DisplayProbe.Check();
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return ProbeNoWindow;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow);
        RL.InitWindow(64, 64, "window probe");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened: the display has no usable OpenGL 3.3 context.");
            return ProbeNoWindow;
        }
        RL.CloseWindow();
        return 0;
    }

    private static void StartProbe(ProcessStartInfo probe, WindowStart start)
    {
        probe.UseShellExecute = false;
        probe.RedirectStandardOutput = true;
        probe.RedirectStandardError = true;
        try { start.Probe = Process.Start(probe); }
        catch (System.ComponentModel.Win32Exception e)
        {
            Log.Warning($"The window probe could not be started ({e.Message}); opening the window directly.");
            return;
        }
        if (start.Probe == null) return;
        start.ProbeOutput = start.Probe.StandardOutput.ReadToEndAsync();
        start.ProbeErrors = start.Probe.StandardError.ReadToEndAsync();
    }

    private static void FinishProbe(WindowStart start)
    {
        if (start.Probe is not { } child) return;
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (!child.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            child.Kill(entireProcessTree: true);
            throw new NoDisplayException($"Opening a window on the display '{display}' did not finish within 20 s.");
        }
        child.WaitForExit();
        if (child.ExitCode == 0) return;
        string output = start.ProbeOutput!.Result, errors = start.ProbeErrors!.Result;
        string said = string.Join("; ", (output + "\n" + errors).Split('\n')
            .Select(l => l.Trim())
            .Where(l => l.Contains("GLFW", StringComparison.Ordinal) || l.Contains("GLX", StringComparison.Ordinal))
            .Select(l => l.Replace("WARNING: ", "", StringComparison.Ordinal))
            .Distinct());
        string reason = child.ExitCode == ProbeNoWindow && errors.Trim().Length > 0
            ? errors.Trim().Split('\n')[^1]
            : $"The window library {(child.ExitCode > 128 ? "crashed" : "failed")} opening a window on the display '{display}'; the game needs OpenGL 3.3 there.";
        throw new NoDisplayException(said.Length > 0 ? $"{reason} The window library said: {said}" : reason);
    }

    // Process-wide: a signal is sent to the process, and the one window's loop reads it.
    private static volatile string? _stopSignal;

    // Runs on a signal thread: the frame loop sees the flag and quits the way a closed window does. A second
    // signal while that quit is under way is not held back, so a stuck quit can still be ended.
    private static void OnStopSignal(PosixSignalContext context)
    {
        if (_stopSignal != null) return;
        _stopSignal = context.Signal.ToString();
        context.Cancel = true;
    }

    private const int SmallSide = 64;

    /// <summary>
    /// Gives the window opened small its size, centred on its monitor as raylib would have put it, and shows it;
    /// waits (half a second at most) for the window system to report the size, so the first frame has it.
    /// </summary>
    private static void ShowAtSize(int width, int height)
    {
        int monitor = RL.GetCurrentMonitor();
        var at = RL.GetMonitorPosition(monitor);
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        int small = RL.GetRenderWidth();
        RL.SetWindowSize(width, height);
        RL.SetWindowPosition((int)at.X + Math.Max(0, (mw - width) / 2), (int)at.Y + Math.Max(0, (mh - height) / 2));
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
        while (RL.GetRenderWidth() == small && Stopwatch.GetTimestamp() < until)
        {
            RL.PollInputEvents();
            Thread.Sleep(1);
        }
        if (RL.GetRenderWidth() == small) Log.Debug($"The window system had not reported the window's {width}x{height} yet; the first frames may be redrawn at it");
    }

    private static void UpdateScreenSize()
    {
        Screen.Width = Math.Max(1, RL.GetRenderWidth());
        Screen.Height = Math.Max(1, RL.GetRenderHeight());
    }

    /// <summary>Runs frames until the end; returns why the screenshot could not be written, or null.</summary>
    private static string? Loop(DesktopOptions options, RaylibRenderer renderer, FrameStats stats, RaylibAudioOutput output)
    {
        long frame = 0;
        int appliedFps = int.MinValue;
        bool minimized = false;
        bool focused = true;
        string? screenshotError = null;
        bool shotTaken = false;
        _keys.Clear();
        var pads = new PadPoll();
        var heap = new HeapKeeper();
        var clock = Stopwatch.StartNew();
        while (!RL.WindowShouldClose() && !Application.QuitRequested && _stopSignal == null)
        {
            heap.Tick(clock.Elapsed.TotalSeconds);
            int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
            if (fps != appliedFps) { RL.SetTargetFPS(fps); appliedFps = fps; }

            ReportKeys(stats);
            ReportDrops();
            pads.Poll();
            output.ReportEvents();

            bool nowMin = RL.IsWindowMinimized();
            if (nowMin != minimized)
            {
                minimized = nowMin;
                Runtime.SetPaused(nowMin);
            }
            // The first frame only notes where the focus is: a window that opens behind another was never left.
            bool nowFocused = RL.IsWindowFocused();
            if (frame == 0) focused = nowFocused;
            else if (nowFocused != focused)
            {
                focused = nowFocused;
                Runtime.SetFocused(nowFocused);
            }

            UpdateScreenSize();
            // Mouse coordinates are in window units; the draw list is in render pixels (they differ on high-DPI).
            var scale = RL.GetWindowScaleDPI();
            var mouse = RL.GetMousePosition() * (scale.X > 0 ? scale.X : 1f);
            Runtime.UI.SetPointer(mouse, PointerDown(), RL.GetMouseWheelMoveV());
            long t0 = Stopwatch.GetTimestamp();
            Runtime.Frame(RL.GetFrameTime());
            long frameTicks = Stopwatch.GetTimestamp() - t0;

            frame++;
            bool last = options.Frames > 0 && frame >= options.Frames;
            RL.BeginDrawing();
            long r0 = Stopwatch.GetTimestamp();
            renderer.Render(Runtime.UI.DrawList, Runtime.UI.ClearColor);
            Rlgl.DrawRenderBatchActive();
            long renderTicks = Stopwatch.GetTimestamp() - r0;
            stats.Add(frameTicks - Runtime.LastDrawListTicks, Runtime.LastDrawListTicks, renderTicks, renderer.LastVertexCount);
            // The figures are drawn over the frame, not into it: the next frame redraws beneath them.
            var (statsWidth, statsHeight) = stats.Draw();
            if (statsWidth > 0) renderer.Overdrawn(0, 0, statsWidth, statsHeight);
            if (last && options.ScreenshotPath != null)
            {
                Rlgl.DrawRenderBatchActive();
                screenshotError = SaveScreenshot(options.ScreenshotPath);
                shotTaken = true;
            }
            RL.EndDrawing();
            // The faces of the first screens, for the next start to rasterise ahead.
            if (frame <= NotedFrames) renderer.NoteFaces(FontNotesFile());
            if (last) break;
        }
        if (_stopSignal != null) Log.Info($"Quitting on {_stopSignal}");

        // Closed before the frame limit: the frame on screen is the last one, so it is the one kept.
        if (options.ScreenshotPath != null && !shotTaken)
        {
            RL.BeginDrawing();
            renderer.Render(Runtime.UI.DrawList, Runtime.UI.ClearColor);
            Rlgl.DrawRenderBatchActive();
            screenshotError = SaveScreenshot(options.ScreenshotPath);
            RL.EndDrawing();
        }
        return screenshotError;
    }

    // Process-wide: raylib drives one window, and this is its mouse button's pending release.
    private static bool _releaseNext;

    /// <summary>
    /// The button state for this frame. A press and release that both fall between two frames still counts as a
    /// click: down this frame, up the next.
    /// </summary>
    private static bool PointerDown()
    {
        if (_releaseNext)
        {
            // Up, unless the button went down again since.
            _releaseNext = false;
            return RL.IsMouseButtonPressed(MouseButton.Left) && RL.IsMouseButtonDown(MouseButton.Left);
        }
        bool down = RL.IsMouseButtonDown(MouseButton.Left);
        if (RL.IsMouseButtonPressed(MouseButton.Left) && !down)
        {
            _releaseNext = true;
            return true;
        }
        return down;
    }

    private static readonly KeyTaps _keys = new();

    // Raylib's pressed queue keeps every press since the last frame, so a tap that goes down and up between two
    // frames is still seen (the key state alone would read up both times).
    private static void ReportKeys(FrameStats stats)
    {
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed()) _keys.Pressed(code);
        // Held editing keys repeat as the desktop repeats them, for a text field.
        foreach (var held in KeyTaps.Repeating)
            if (RL.IsKeyPressedRepeat(held)) _keys.Pressed((int)held);
        bool shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
        bool control = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        foreach (var code in _keys.TakeFrame())
        {
            if ((control && code == (int)KeyboardKey.V) || (shift && code == (int)KeyboardKey.Insert)) Input.PressKey(Key.Paste);
            else if (control && code is (int)KeyboardKey.C or (int)KeyboardKey.Insert) Input.PressKey(Key.Copy);
            else if (code == (int)KeyboardKey.F11) RL.ToggleBorderlessWindowed();
            else if (code == (int)KeyboardKey.F3) stats.Visible = !stats.Visible;
            // Ctrl with a letter is the desktop's shortcut (Ctrl+S, Ctrl+R ...), never the stage's letter key.
            else if (KeyTaps.Map(code) is { } key && !(control && key is Key.R or Key.M or Key.S or Key.P)) Input.PressKey(key, shift);
        }
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) Input.TypeChar(c);
    }

    // The window library keeps the paths of the latest drop until they are unloaded; they are UTF-8.
    private static unsafe void ReportDrops()
    {
        if (!RL.IsFileDropped()) return;
        var list = RL.LoadDroppedFiles();
        try
        {
            var paths = new List<string>((int)list.Count);
            for (uint i = 0; i < list.Count; i++)
                if (Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path) paths.Add(path);
            Input.DropFiles(paths);
        }
        finally
        {
            RL.UnloadDroppedFiles(list);
        }
    }

    private static string? SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write the screenshot to '{full}': {e.Message}";
        }
        var image = RL.LoadImageFromScreen();
        try
        {
            // The window library can report success for a file cut short by a full disk, so the end is checked too.
            if (!RL.ExportImage(image, full) || !EndsLikePng(full))
                return $"cannot write the screenshot to '{full}' (the folder is not writable or the disk is full)";
            Log.Info($"Screenshot written to {full}");
            return null;
        }
        finally { RL.UnloadImage(image); }
    }

    private static bool EndsLikePng(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read);
            if (f.Length < 20) return false;
            f.Seek(-12, SeekOrigin.End);
            Span<byte> tail = stackalloc byte[12];
            f.ReadExactly(tail);
            return tail[4..8].SequenceEqual("IEND"u8);
        }
        catch (IOException) { return false; }
    }
}
