using System.Runtime.InteropServices;
using GrooveSquad.Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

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

    /// <summary>
    /// Opens a hidden window for a moment to read the renderer's name. The flag has to be chosen before the real
    /// window opens; an unknown renderer counts as a GPU.
    /// </summary>
    public static bool IsSoftwareRenderer()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(16, 16, "probe");
        if (!RL.IsWindowReady()) return false;
        try
        {
            var name = CurrentRenderer();
            return name != null && IsSoftwareName(name);
        }
        finally { RL.CloseWindow(); }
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
