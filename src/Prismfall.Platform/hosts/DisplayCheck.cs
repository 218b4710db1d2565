using System.Runtime.InteropServices;

namespace Prismfall.Platform;

/// <summary>The window cannot open here; the message says why in a few words (no display, no OpenGL).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// Why a window cannot open here, asked before raylib tries: its InitWindow goes on after the window library
/// failed to start and crashes the process. On Linux raylib's window library speaks X11 only, and draws through GLX.
/// </summary>
public static unsafe class DisplayCheck
{
    private static Task<string?>? asking;
    private static nint display, closeDisplay;

    /// <summary>
    /// Starts the check on a thread of its own, so that loading the OpenGL driver overlaps the rest of the start.
    /// Nothing else may speak to the X server until <see cref="WhyNot"/> has answered.
    /// </summary>
    public static void Begin()
    {
        asking ??= Task.Factory.StartNew(() => OperatingSystem.IsLinux() ? X11() : OperatingSystem.IsWindows() ? WindowsDesktop.WhyNoWindow() : null, CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Null when a window can open, else the reason; asked once per process.</summary>
    public static string? WhyNot()
    {
        Begin();
        return asking!.GetAwaiter().GetResult();
    }

    /// <summary>Waits for a check under way (a run that stops early must not leave the driver half loaded at exit).</summary>
    public static void Settle()
    {
        try { asking?.Wait(); }
        catch (AggregateException) { }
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
        // The window library looks for the same libraries, and then asks for a context as below: where that fails
        // (no driver, a GLX with no configuration to draw with) raylib goes on regardless and crashes.
        foreach (var lib in (ReadOnlySpan<string>)["libGLX.so.0", "libGL.so.1", "libGL.so"])
            if (NativeLibrary.TryLoad(lib, out var gl)) return Context(gl);
        return "no OpenGL (libGL.so.1 is not installed)";
    }

    private const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxWindowBit = 1, GlxRenderType = 0x8011, GlxRgbaBit = 1,
        GlxDoubleBuffer = 5, GlxMajor = 0x2091, GlxMinor = 0x2092, GlxProfileMask = 0x9126, GlxCoreProfile = 1,
        GlxCoreVersion = 0x818B;

    // Whether a space-separated list of names holds this one.
    private static bool Listed(byte* list, ReadOnlySpan<byte> name)
    {
        if (list == null) return false;
        var all = MemoryMarshal.CreateReadOnlySpanFromNullTerminated(list);
        foreach (var range in all.Split((byte)' '))
            if (all[range].SequenceEqual(name)) return true;
        return false;
    }

    private static int xErrors;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnXError(nint display, nint error)
    {
        xErrors++;
        return 0;
    }

    /// <summary>
    /// Makes and drops the context the window will ask for (OpenGL 3.3 core, double-buffered). The driver it loads
    /// stays loaded for the window, so this costs little more than the context itself.
    /// </summary>
    private static string? Context(nint gl)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var setHandler) || !NativeLibrary.TryGetExport(x11, "XSync", out var sync)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen) || !NativeLibrary.TryGetExport(x11, "XFree", out var free)
            || !NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var choose) || !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroy)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var proc))
            return "no usable OpenGL library (libGL.so.1 lacks GLX)";
        // Mesa writes its loader's complaints to stderr, even its "quiet" ones: a failure is said in our one line
        // instead. What the probe (or another thread meanwhile) wrote goes out after all when the probe succeeds.
        var caught = Environment.GetEnvironmentVariable("LIBGL_DEBUG") == null ? CaughtStderr.Begin() : null;
        string? why = null;
        var old = ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint>)setHandler)(&OnXError);
        try
        {
            var screen = ((delegate* unmanaged[Cdecl]<nint, int>)defaultScreen)(display);
            int count;
            var wanted = stackalloc int[] { GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
            var configs = ((delegate* unmanaged[Cdecl]<nint, int, int*, int*, nint*>)choose)(display, screen, wanted, &count);
            if (configs == null || count == 0) return why = "no OpenGL (the display offers no double-buffered RGBA configuration)";
            var config = configs[0];
            ((delegate* unmanaged[Cdecl]<void*, int>)free)(configs);
            // Mesa's drivers say which OpenGL they make without making a context, which costs tens of
            // milliseconds; its indirect fallback (no driver) does not offer that query, and gets the real test.
            if (NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var extensions)
                && Listed(((delegate* unmanaged[Cdecl]<nint, int, byte*>)extensions)(display, screen), "GLX_MESA_query_renderer"u8))
            {
                nint query;
                fixed (byte* name = "glXQueryRendererIntegerMESA\0"u8)
                    query = ((delegate* unmanaged[Cdecl]<byte*, nint>)proc)(name);
                var version = stackalloc uint[2];
                if (query != 0 && ((delegate* unmanaged[Cdecl]<nint, int, int, int, uint*, int>)query)(display, screen, 0, GlxCoreVersion, version) != 0)
                    return version[0] > 3 || (version[0] == 3 && version[1] >= 3)
                        ? null
                        : why = $"no OpenGL 3.3 (the driver makes OpenGL {version[0]}.{version[1]} at most)";
            }
            nint create;
            fixed (byte* name = "glXCreateContextAttribsARB\0"u8)
                create = ((delegate* unmanaged[Cdecl]<byte*, nint>)proc)(name);
            if (create == 0) return why = "no OpenGL (GLX cannot make an OpenGL 3.3 context)";
            var attributes = stackalloc int[] { GlxMajor, 3, GlxMinor, 3, GlxProfileMask, GlxCoreProfile, 0 };
            var context = ((delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)create)(display, config, 0, 1, attributes);
            ((delegate* unmanaged[Cdecl]<nint, int, int>)sync)(display, 0);
            if (context == 0 || xErrors > 0)
                return why = "no OpenGL (the driver cannot make an OpenGL 3.3 context: is libgl1-mesa-dri installed, LIBGL_DRIVERS_PATH right?)";
            ((delegate* unmanaged[Cdecl]<nint, nint, void>)destroy)(display, context);
            ((delegate* unmanaged[Cdecl]<nint, int, int>)sync)(display, 0);
            return null;
        }
        finally
        {
            ((delegate* unmanaged[Cdecl]<nint, nint>)setHandler)(old);
            caught?.End(replay: why == null);
        }
    }
}

/// <summary>The process's stderr (file descriptor 2) sent into a memory file for a while, then put back.</summary>
internal sealed partial class CaughtStderr
{
    private readonly int saved, memory;

    private CaughtStderr(int saved, int memory) => (this.saved, this.memory) = (saved, memory);

    /// <summary>Null when stderr cannot be caught: then it stays as it is.</summary>
    public static CaughtStderr? Begin()
    {
        var memory = MemfdCreate("stderr", 0);
        if (memory < 0) return null;
        var saved = Dup(2);
        if (saved < 0 || Dup2(memory, 2) < 0)
        {
            if (saved >= 0) Close(saved);
            Close(memory);
            return null;
        }
        return new CaughtStderr(saved, memory);
    }

    /// <summary>Puts stderr back; with <paramref name="replay"/> what was caught is written to it.</summary>
    public unsafe void End(bool replay)
    {
        Dup2(saved, 2);
        Close(saved);
        if (replay && Lseek(memory, 0, 0) == 0)
        {
            var buffer = stackalloc byte[4096];
            nint n;
            while ((n = Read(memory, buffer, 4096)) > 0) Write(2, buffer, n);
        }
        Close(memory);
    }

    [LibraryImport("libc", EntryPoint = "memfd_create", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MemfdCreate(string name, uint flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int target);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "lseek")]
    private static partial long Lseek(int fd, long offset, int whence);

    [LibraryImport("libc", EntryPoint = "read")]
    private static unsafe partial nint Read(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "write")]
    private static unsafe partial nint Write(int fd, byte* buffer, nint count);
}
