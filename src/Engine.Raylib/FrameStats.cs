using System.Diagnostics;
using System.Globalization;
using System.Text.Unicode;
using GrooveSquad.Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace GrooveSquad.Engine.Raylib;

/// <summary>
/// Frame figures over the last second: frames per second and the mean CPU milliseconds of the update, of building
/// the draw list and of replaying it, with the vertices drawn, the resident memory and the whole process's CPU a
/// frame (every thread, the graphics driver's included). F3 shows them in a corner;
/// with a path they are also written there once a second, one line each, so a run can be measured from outside.
/// Formatting goes through fixed buffers: the figures cost no allocation.
/// </summary>
internal sealed unsafe class FrameStats : IDisposable
{
    private readonly FileStream? _file;
    private readonly byte[] _line = new byte[192];
    private int _lineLength;
    private long _windowStart = Stopwatch.GetTimestamp();
    private long _cpuStart = ProcessCpu.Microseconds();
    private int _frames;
    private long _update, _drawList, _render;
    private int _vertices;

    public bool Visible { get; set; }

    public FrameStats(string? path)
    {
        if (path == null) return;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Frame figures cannot be written to '{path}': {e.Message}");
        }
    }

    /// <summary>Adds one frame's figures, in stopwatch ticks.</summary>
    public void Add(long updateTicks, long drawListTicks, long renderTicks, int vertices)
    {
        _frames++;
        _update += updateTicks;
        _drawList += drawListTicks;
        _render += renderTicks;
        _vertices = vertices;
        long now = Stopwatch.GetTimestamp();
        double seconds = (now - _windowStart) / (double)Stopwatch.Frequency;
        if (seconds < 1) return;
        double ms = 1000.0 / Stopwatch.Frequency / _frames;
        long cpu = ProcessCpu.Microseconds();
        var span = _line.AsSpan();
        Utf8.TryWrite(span, CultureInfo.InvariantCulture,
            $"fps={_frames / seconds:F1} update_ms={_update * ms:F2} drawlist_ms={_drawList * ms:F2} render_ms={_render * ms:F1} vertices={_vertices} rss_mb={Environment.WorkingSet >> 20} proc_ms={(cpu - _cpuStart) / 1000.0 / _frames:F1}",
            out _lineLength);
        if (_file != null)
        {
            try
            {
                _file.Write(span[.._lineLength]);
                _file.WriteByte((byte)'\n');
                _file.Flush();
            }
            catch (IOException e) { Log.Error($"Frame figures could not be written: {e.Message}"); }
        }
        _windowStart = now;
        _cpuStart = cpu;
        _frames = 0;
        _update = _drawList = _render = 0;
    }

    /// <summary>
    /// Draws the last second's figures over the frame when F3 has switched them on; returns the width and height
    /// of the corner they cover (0 when hidden).
    /// </summary>
    public (int Width, int Height) Draw()
    {
        if (!Visible) return (0, 0);
        const int Size = 20, Pad = 8;
        _line[Math.Min(_lineLength, _line.Length - 1)] = 0;
        fixed (byte* p = _line)
        {
            int w = RL.MeasureText((sbyte*)p, Size) + 2 * Pad;
            RL.DrawRectangle(0, 0, w, Size + 2 * Pad, new Color(0, 0, 0, 170));
            RL.DrawText((sbyte*)p, Pad, Pad, Size, new Color(255, 255, 255, 255));
            return (w, Size + 2 * Pad);
        }
    }

    public void Dispose() => _file?.Dispose();
}
