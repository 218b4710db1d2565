using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Prismfall.Platform;

/// <summary>
/// On Linux the sound library (ALSA) prints a screenful of its own lines on stderr when it looks for a device,
/// none of them the player's concern. Its error handler is pointed at our log file instead; the one line that
/// matters ("no sound device") comes from raylib and the host.
/// </summary>
internal static unsafe class SoundLibraryLog
{
    private static bool done;

    /// <summary>Before the sound device opens; does nothing where there is no ALSA.</summary>
    public static void Quiet()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        try
        {
            // The same library the sound device loads later: one handle per process, so the handler is its.
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
            var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set;
            setHandler(&OnMessage);
        }
        catch (Exception e)
        {
            Log.Info("sound library: its messages stay on stderr (" + e.Message + ")");
        }
    }

    // The handler is variadic; the fixed arguments are all it needs, and the format stays unfilled.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            var where = Marshal.PtrToStringUTF8((nint)file) ?? "";
            var what = Marshal.PtrToStringUTF8((nint)function) ?? "";
            var text = Marshal.PtrToStringUTF8((nint)format) ?? "";
            Log.Info($"alsa: {what} ({where}:{line}): {text}");
        }
        catch
        {
            // Nothing may escape into the native caller.
        }
    }
}
