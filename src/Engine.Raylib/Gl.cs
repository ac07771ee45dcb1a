using System.Runtime.InteropServices;

namespace GrooveSquad.Engine.Raylib;

/// <summary>The few OpenGL calls raylib does not offer as they are needed, from the system's GL library.</summary>
internal static unsafe partial class Gl
{
    private const uint ColorBufferBit = 0x4000, Rgba = 0x1908, UnsignedByte = 0x1401;
    // Process-wide: whether the system's GL library can be reached, learnt once.
    private static bool _missing = !OperatingSystem.IsLinux();

    /// <summary>
    /// Clears the colour of the target bound now (within the scissor), not its depth: 2D frames never test depth,
    /// and a depth buffer never written is memory a software renderer never touches. raylib's clear where the
    /// library cannot be reached.
    /// </summary>
    public static void ClearColorBuffer()
    {
        if (!_missing)
        {
            try
            {
                glClear(ColorBufferBit);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _missing = true; }
        }
        Raylib_cs.Rlgl.ClearScreenBuffers();
    }

    /// <summary>Reads RGBA pixels of the target bound now, rows from the bottom; false when the library cannot be reached.</summary>
    public static bool ReadPixels(int x, int y, int width, int height, Span<byte> into)
    {
        if (_missing || into.Length < width * height * 4) return false;
        try
        {
            fixed (byte* p = into) glReadPixels(x, y, width, height, Rgba, UnsignedByte, p);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            return false;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);

    [LibraryImport("libGL.so.1")]
    private static partial void glReadPixels(int x, int y, int width, int height, uint format, uint type, byte* pixels);
}
