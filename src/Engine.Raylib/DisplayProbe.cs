using System.Runtime.InteropServices;

namespace GrooveSquad.Engine.Raylib;

/// <summary>
/// Checks, before the window library starts, that a window can be opened at all. The window library crashes the
/// process on some displays it cannot use (no X server, one that refuses us, one without GLX), so these cases are
/// caught here and reported as a <see cref="NoDisplayException"/>. The desktop build draws through X11 and GLX.
/// </summary>
public static class DisplayProbe
{
    /// <summary>
    /// A display found usable, with the size of its X screen (which spans every monitor of the desktop). Keep it
    /// until the window is open: an X server with no other client resets when the last one leaves, and a window
    /// opened during that reset fails.
    /// </summary>
    public sealed class Connection : IDisposable
    {
        private nint _display;
        private readonly unsafe delegate* unmanaged<nint, int> _close;

        public int Width { get; }
        public int Height { get; }

        internal unsafe Connection(nint display, delegate* unmanaged<nint, int> close, int width, int height)
        {
            _display = display;
            _close = close;
            Width = width;
            Height = height;
        }

        public unsafe void Dispose()
        {
            if (_display == 0) return;
            _close(_display);
            _display = 0;
        }
    }

    /// <summary>Returns the open display on Linux, or null where the probe does not apply.</summary>
    /// <exception cref="NoDisplayException">No usable display; the message says why.</exception>
    public static Connection? Check(Func<string, string?>? getEnvironment = null)
    {
        if (!OperatingSystem.IsLinux()) return null;
        getEnvironment ??= Environment.GetEnvironmentVariable;
        string? display = getEnvironment("DISPLAY");
        string? wayland = getEnvironment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (string.IsNullOrEmpty(wayland))
                throw new NoDisplayException("No display found (neither DISPLAY nor WAYLAND_DISPLAY is set). Run the game on a desktop, or under xvfb-run for a virtual one.");
            string socket = Path.IsPathRooted(wayland) ? wayland : Path.Combine(getEnvironment("XDG_RUNTIME_DIR") ?? "", wayland);
            if (!File.Exists(socket))
                throw new NoDisplayException($"No display found: the Wayland display '{wayland}' has no socket at '{socket}', and DISPLAY is not set.");
            throw new NoDisplayException($"No X display: the game draws through X11, and on this Wayland desktop ('{wayland}') DISPLAY is not set. Start XWayland, or set DISPLAY.");
        }
        return ProbeX11(display);
    }

    private static unsafe Connection ProbeX11(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
            throw new NoDisplayException("The X11 client library (libX11.so.6) is not installed, so no window can be opened.");
        // Both libraries stay loaded: the window library uses them next, and unloading GL drivers is not safe.
        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var defaultScreen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var width = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayWidth");
        var height = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayHeight");

        nint dpy = open(0); // 0: the display named by DISPLAY
        if (dpy == 0)
            throw new NoDisplayException($"The X display '{display}' cannot be opened: no X server answers there, or it does not let this user in (check DISPLAY and XAUTHORITY).");
        try
        {
            CheckGlx(dpy, display);
            int screen = defaultScreen(dpy);
            return new Connection(dpy, close, width(dpy, screen), height(dpy, screen));
        }
        catch
        {
            close(dpy);
            throw;
        }
    }

    private static unsafe void CheckGlx(nint dpy, string display)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) && !NativeLibrary.TryLoad("libGLX.so.0", out gl))
            throw new NoDisplayException("No OpenGL library (libGL.so.1) is installed, so the game cannot draw.");
        var query = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
        var version = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryVersion");
        int a, b;
        if (query(dpy, &a, &b) == 0)
            throw new NoDisplayException($"The X display '{display}' has no OpenGL (GLX) support, so the game cannot draw there.");
        // The window library needs GLX 1.3 for its frame-buffer configurations.
        if (version(dpy, &a, &b) == 0 || a < 1 || (a == 1 && b < 3))
            throw new NoDisplayException($"The X display '{display}' offers GLX {a}.{b}; the game needs GLX 1.3 or later.");
    }
}
