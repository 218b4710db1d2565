/*
 * Install registers a native callback that expands each message's printf format through the C
 * library and passes the line to Log by severity.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Prismfall.Platform;

/// <summary>Routes Raylib's own messages into our log.</summary>
internal static unsafe class RaylibLog
{
    private static bool installed;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        string line;
        try
        {
            var buffer = stackalloc byte[1024];
            // The arguments arrive as a native va_list, which only C code can walk; the 1024 bytes
            // include the terminating zero.
            var n = OperatingSystem.IsWindows() ? WinVsnprintf(buffer, 1024, text, args) : Vsnprintf(buffer, 1024, text, args);
            // A negative count means no usable result, so the format is logged with its
            // placeholders unfilled.
            line = n >= 0 ? Marshal.PtrToStringUTF8((nint)buffer) ?? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
        }
        catch
        {
            // Reached when the C library call throws, for instance because its entry point is
            // missing.
            line = Marshal.PtrToStringUTF8((nint)text) ?? "";
        }
        // Fatal ranks above Error and is logged as one; Debug and Trace rank below Info and are
        // dropped.
        if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: " + line);
        else if (level == (int)TraceLogLevel.Warning) Log.Warning("raylib: " + line);
        else if (level >= (int)TraceLogLevel.Info) Log.Info("raylib: " + line);
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int Vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int WinVsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
