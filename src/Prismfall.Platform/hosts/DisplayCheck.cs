using System.Runtime.InteropServices;

namespace Prismfall.Platform;

/// <summary>The window cannot open here; the message says why in a few words (no display, no OpenGL).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// Why a window cannot open here, asked before raylib tries: its InitWindow goes on after the window library
/// failed to start and crashes the process. On Linux raylib's window library speaks X11 only, and draws through GLX.
/// </summary>
internal static unsafe class DisplayCheck
{
    private static bool asked;
    private static string? why;

    /// <summary>Null when a window can open, else the reason; asked once per process.</summary>
    public static string? WhyNot()
    {
        if (!asked)
        {
            why = OperatingSystem.IsLinux() ? X11() : null;
            asked = true;
        }
        return why;
    }

    private static string? X11()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (DISPLAY is not set)"
                : "no X11 display (DISPLAY is not set; under Wayland the game needs XWayland)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "no X11 library (libX11.so.6 is not installed)";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen) || !NativeLibrary.TryGetExport(x11, "XFree", out var free))
            return "no usable X11 library (libX11.so.6)";
        var display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
        if (display == 0) return $"no display (cannot connect to DISPLAY {name})";
        var why = Glx(display, ((delegate* unmanaged[Cdecl]<nint, int>)defaultScreen)(display), free);
        // Asking for the GL configurations loads the GL driver (50-60 ms under Mesa); closing this connection would
        // unload it, and the window would load it all over again. Left open, the window's own start reuses it.
        if (why != null) ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
        return why;
    }

    // The window library looks for the same libraries, in this order.
    private static string? Glx(nint display, int screen, nint free)
    {
        nint gl = 0;
        foreach (var lib in (ReadOnlySpan<string>)["libGLX.so.0", "libGL.so.1", "libGL.so"])
            if (NativeLibrary.TryLoad(lib, out gl)) break;
        if (gl == 0) return "no OpenGL (libGL.so.1 is not installed)";
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query) || !NativeLibrary.TryGetExport(gl, "glXGetFBConfigs", out var configs))
            return "no OpenGL (the GLX library is unusable)";
        int error, ev;
        if (((delegate* unmanaged[Cdecl]<nint, int*, int*, int>)query)(display, &error, &ev) == 0)
            return "no OpenGL (the display has no GLX)";
        var n = 0;
        var list = ((delegate* unmanaged[Cdecl]<nint, int, int*, nint>)configs)(display, screen, &n);
        if (list != 0) ((delegate* unmanaged[Cdecl]<nint, int>)free)(list);
        return n > 0 ? null : "no OpenGL (the display offers no GLX configuration)";
    }
}
