using System.Diagnostics;
using System.Runtime.InteropServices;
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
    /// <summary>The smallest size the player may shrink the window to.</summary>
    public int MinWidth { get; init; } = 400;
    public int MinHeight { get; init; } = 270;
    public bool Fullscreen { get; init; }
    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public long Frames { get; init; }
    /// <summary>Write the last frame here as PNG before quitting.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>The window's title, as the game names itself.</summary>
    public required string Title { get; init; }
    /// <summary>
    /// The player asked for this size: refuse it (<see cref="WindowSizeException"/>) when the screen is smaller.
    /// Otherwise the size is fitted into the screen.
    /// </summary>
    public bool ExactSize { get; init; }
    /// <summary>
    /// Starts this program as a window probe (<see cref="DesktopHost.RunWindowProbe"/>): the window is first
    /// opened in that child, because the window library can crash the process on a display it cannot use.
    /// Null opens the window without the probe.
    /// </summary>
    public ProcessStartInfo? WindowProbe { get; init; }
    /// <summary>Multisampled edges: null decides by the renderer (on for a GPU, off for a software one).</summary>
    public bool? Msaa { get; init; }
    /// <summary>Write the frame figures here once a second (F3 shows them on screen).</summary>
    public string? StatsPath { get; init; }
}
