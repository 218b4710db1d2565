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
    private static nint display, closeDisplay;

    /// <summary>Null when a window can open, else the reason; asked once per process.</summary>
    public static string? WhyNot()
    {
        if (!asked)
        {
            why = OperatingSystem.IsLinux() ? X11() : OperatingSystem.IsWindows() ? WindowsDesktop.WhyNoWindow() : null;
            asked = true;
        }
        return why;
    }

    /// <summary>Closes the check's own connection to the X server (once the window is closed: closing it takes milliseconds).</summary>
    public static void Release()
    {
        if (display == 0) return;
        ((delegate* unmanaged[Cdecl]<nint, int>)closeDisplay)(display);
        display = 0;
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
            || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query))
            return "no usable X11 library (libX11.so.6)";
        display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
        if (display == 0) return $"no display (cannot connect to DISPLAY {name})";
        closeDisplay = close;
        // Asked of the X server, not of the GLX library, which would load the OpenGL driver.
        int opcode, ev, error;
        fixed (byte* glx = "GLX\0"u8)
            if (((delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)query)(display, glx, &opcode, &ev, &error) == 0)
                return "no OpenGL (the display has no GLX)";
        // The window library looks for the same libraries. Whether the display offers a configuration to draw
        // with is left to it: asking loads the OpenGL driver, which takes tens of milliseconds on Mesa.
        foreach (var lib in (ReadOnlySpan<string>)["libGLX.so.0", "libGL.so.1", "libGL.so"])
            if (NativeLibrary.TryLoad(lib, out _)) return null;
        return "no OpenGL (libGL.so.1 is not installed)";
    }
}
