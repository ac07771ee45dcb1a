using System.Diagnostics;
using System.Numerics;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Raylib.Audio;
using GrooveSquad.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace GrooveSquad.Engine.Raylib;

public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public long Frames { get; init; }
    /// <summary>Write the last frame here as PNG before quitting.</summary>
    public string? ScreenshotPath { get; init; }
    public string Title { get; init; } = "Groove Squad";
    /// <summary>Multisampled edges: null decides by the renderer (on for a GPU, off for a software one).</summary>
    public bool? Msaa { get; init; }
    /// <summary>Write the frame figures here once a second (F3 shows them on screen).</summary>
    public string? StatsPath { get; init; }
}

public sealed class NoDisplayException(string message) : Exception(message);

/// <summary>Runs the engine in a resizable desktop window through Raylib.</summary>
public static class DesktopHost
{
    /// <summary>
    /// Opens the window, calls <paramref name="boot"/> (which loads the first scene), runs frames until the window
    /// closes, the game quits or the frame limit is reached, then runs the quit hooks. Throws
    /// <see cref="NoDisplayException"/> when no window can be opened.
    /// </summary>
    public static void Run(DesktopOptions options, IEnumerable<Engine.UI.Font> fonts, Action boot)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new NoDisplayException("No display found (neither DISPLAY nor WAYLAND_DISPLAY is set). Run the game on a desktop, or under xvfb-run for a virtual one.");

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        string? rendererFile = string.IsNullOrEmpty(Application.CachePath) ? null : Path.Combine(Application.CachePath, "renderer.txt");
        bool software = GraphicsProbe.RememberedSoftware(rendererFile);
        bool msaa = options.Msaa ?? !software;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
            throw new NoDisplayException("The window could not be opened: the display has no usable OpenGL 3.3 context.");
        var rendererName = GraphicsProbe.CurrentRenderer();
        Log.Info($"Renderer: {rendererName ?? "unknown"}; multisampling {(msaa ? "on" : "off")}");
        if (GraphicsProbe.Remember(rendererFile, rendererName, software) && options.Msaa == null)
            Log.Info($"Multisampling will be {(software ? "on" : "off")} from the next start, to suit this renderer");

        var renderer = new RaylibRenderer();
        using var stats = new FrameStats(options.StatsPath);
        Runtime.UI.DrawList.PicturesEnabled = true;
        var mixer = new AudioMixer();
        // A hole in the device's output moves the mixer's timeline past it, so the music keeps its beat.
        var output = new RaylibAudioOutput { Underrun = mixer.ReportUnderrun };
        try
        {
            mixer.StartOutput(output);
            Runtime.Mixer = mixer;
            RL.SetExitKey(KeyboardKey.Null); // Esc belongs to the game
            RL.SetWindowMinSize(480, 270);
            if (options.Fullscreen) RL.ToggleBorderlessWindowed();
            foreach (var f in fonts) renderer.RegisterFont(f);
            Runtime.UI.TextMeasurer = renderer;
            UpdateScreenSize();
            boot();
            Loop(options, renderer, stats);
        }
        finally
        {
            Runtime.UI.DrawList.PicturesEnabled = false;
            Runtime.Quit();
            output.Dispose();
            renderer.Dispose();
            RL.CloseWindow();
        }
    }

    private static void UpdateScreenSize()
    {
        Screen.Width = Math.Max(1, RL.GetRenderWidth());
        Screen.Height = Math.Max(1, RL.GetRenderHeight());
    }

    private static void Loop(DesktopOptions options, RaylibRenderer renderer, FrameStats stats)
    {
        long frame = 0;
        int appliedFps = int.MinValue;
        bool minimized = false;
        while (!RL.WindowShouldClose() && !Application.QuitRequested)
        {
            int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
            if (fps != appliedFps) { RL.SetTargetFPS(fps); appliedFps = fps; }

            if (RL.IsKeyPressed(KeyboardKey.F11)) RL.ToggleBorderlessWindowed();
            if (RL.IsKeyPressed(KeyboardKey.F3)) stats.Visible = !stats.Visible;
            ReportKeys();

            bool nowMin = RL.IsWindowMinimized();
            if (nowMin != minimized)
            {
                minimized = nowMin;
                Runtime.SetPaused(nowMin);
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
            var cc = Runtime.UI.ClearColor;
            RL.ClearBackground(new Color((byte)(cc.R * 255), (byte)(cc.G * 255), (byte)(cc.B * 255), (byte)255));
            long r0 = Stopwatch.GetTimestamp();
            renderer.Render(Runtime.UI.DrawList);
            Rlgl.DrawRenderBatchActive();
            long renderTicks = Stopwatch.GetTimestamp() - r0;
            stats.Add(frameTicks - Runtime.LastDrawListTicks, Runtime.LastDrawListTicks, renderTicks, renderer.LastVertexCount);
            stats.Draw();
            if (last && options.ScreenshotPath != null)
            {
                Rlgl.DrawRenderBatchActive();
                SaveScreenshot(options.ScreenshotPath);
            }
            RL.EndDrawing();
            if (last) break;
        }
    }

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

    private static void ReportKeys()
    {
        if (RL.IsKeyPressed(KeyboardKey.Escape)) Input.PressKey(Key.Escape);
        if (RL.IsKeyPressed(KeyboardKey.Space)) Input.PressKey(Key.Space);
        if (RL.IsKeyPressed(KeyboardKey.Enter)) Input.PressKey(Key.Enter);
        for (int i = 0; i < 10; i++)
            if (RL.IsKeyPressed(KeyboardKey.Zero + i) || RL.IsKeyPressed(KeyboardKey.Kp0 + i))
                Input.PressKey(i == 0 ? Key.Alpha0 : Key.Alpha1 + (i - 1));
    }

    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, full)) Log.Error($"Could not write the screenshot to {full}");
            else Log.Info($"Screenshot written to {full}");
        }
        finally { RL.UnloadImage(image); }
    }
}
