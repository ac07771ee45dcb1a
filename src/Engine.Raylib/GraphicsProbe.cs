using System.Runtime.InteropServices;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Engine.Raylib;

/// <summary>
/// Names the OpenGL renderer, so multisampling is on where a GPU does it for free and off where the CPU would
/// pay for every sample.
/// </summary>
internal static unsafe class GraphicsProbe
{
    private const uint GlRenderer = 0x1F01;

    // Substrings of the renderer names that software rasterisers report.
    private static readonly string[] _softwareNames = ["llvmpipe", "softpipe", "swrast", "swiftshader", "software", "gdi generic", "basic render"];

    public static bool IsSoftwareName(string renderer)
    {
        foreach (var s in _softwareNames)
            if (renderer.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private const int NoteBytes = 4096;

    /// <summary>
    /// Whether the renderer met last time was a software one, read from <paramref name="cacheFile"/>. The flag has
    /// to be chosen before the window opens, and a hidden probe window opened and closed first is not reliable, so
    /// each start remembers what it found for the next. With nothing remembered (a first start) it is taken for a
    /// software renderer: vector pictures are smoothed either way, and a software renderer pays for every sample.
    /// </summary>
    public static bool RememberedSoftware(string? cacheFile)
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (cacheFile == null) return true;
        try { return !File.Exists(cacheFile) || IsSoftwareName(BoundedFile.ReadAllText(cacheFile, NoteBytes)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The renderer last used could not be read from '{cacheFile}': {e.Message}");
            return true;
        }
    }

    /// <summary>Remembers the renderer of the open window for the next start; true when that changes the choice.</summary>
    public static bool Remember(string? cacheFile, string? renderer, bool wasSoftware)
    {
        if (cacheFile == null || renderer == null) return false;
        try
        {
            string? old = File.Exists(cacheFile) ? BoundedFile.ReadAllText(cacheFile, NoteBytes) : null;
            if (old == renderer) return false;
            Directory.CreateDirectory(Path.GetDirectoryName(cacheFile)!);
            File.WriteAllText(cacheFile, renderer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The renderer could not be remembered in '{cacheFile}': {e.Message}");
            return false;
        }
        return IsSoftwareName(renderer) != wasSoftware;
    }

    /// <summary>The current context's GL_RENDERER string, or null when it cannot be read.</summary>
    public static string? CurrentRenderer()
    {
        try
        {
            var lib = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            if (!NativeLibrary.TryLoad(lib, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var fn))
                return null;
            var glGetString = (delegate* unmanaged<uint, byte*>)fn;
            var p = glGetString(GlRenderer);
            return p == null ? null : Marshal.PtrToStringUTF8((nint)p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Debug($"The OpenGL renderer could not be named: {e.Message}");
            return null;
        }
    }
}
