using System.IO.MemoryMappedFiles;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Prismfall.Platform;

/// <summary>
/// Every press and release of the left mouse button in the order they came, also a click that comes and goes
/// between two frames (a quick click, a touchpad's tap), which raylib's button state never shows. Raylib keeps
/// its window library's mouse callback to itself; on Linux its library carries a symbol table, through which
/// ours is put in front of raylib's (which still runs). Where that is not possible <see cref="TryHook"/> answers
/// false and the window input reads raylib's button state as before.
/// </summary>
internal static unsafe class ClickQueue
{
    private const int Capacity = 64;
    private static readonly bool[] events = new bool[Capacity];
    private static int count, taken;
    private static nint hookedWindow;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> raylibCallback;

    private static Task<nint>? lookup;
    private static string? lookupError;

    /// <summary>Starts looking for the place to hook, on another thread: it reads raylib's file and needs no window.</summary>
    public static void Look()
    {
        lookup ??= Task.Run(() =>
        {
            // Whatever goes wrong here only costs the quick clicks.
            try { return FindSetter(); }
            catch (Exception e)
            {
                lookupError = e.Message;
                return 0;
            }
        });
    }

    /// <summary>
    /// Puts the queue in front of raylib's mouse callback of the open window: null while the place is still being
    /// looked for, then true, or false when it cannot be done here.
    /// </summary>
    public static bool? TryHook()
    {
        Look();
        if (!lookup!.IsCompleted) return null;
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return false;
        if (window == hookedWindow) return true;
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)lookup.Result;
        if (set == null)
        {
            if (lookupError != null) Log.Info("quick clicks between two frames may be missed: " + lookupError);
            lookupError = null;
            return false;
        }
        count = taken = 0;
        raylibCallback = set(window, &OnButton);
        hookedWindow = window;
        return true;
    }

    /// <summary>Forgets the hooked window as it closes: the next window of the process may get the same address.</summary>
    public static void Forget()
    {
        hookedWindow = 0;
        raylibCallback = null;
        count = taken = 0;
    }

    /// <summary>The next press (true) or release (false) since the last call, oldest first.</summary>
    public static bool TryTake(out bool down)
    {
        down = false;
        if (taken < count)
        {
            down = events[taken++];
            return true;
        }
        taken = count = 0;
        return false;
    }

    // Runs on the window's thread while raylib polls its events (at the end of a frame).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // 64 presses and releases in one frame are more than any hand makes.
        if (button == 0 && action is 0 or 1 && count < Capacity) events[count++] = action == 1;
        if (raylibCallback != null) raylibCallback(window, button, action, mods);
    }

    // The address of the window library's glfwSetMouseButtonCallback inside the loaded raylib: its offset in the
    // file's symbol table, moved by as much as an exported function has moved.
    private static nint FindSetter()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        var path = LoadedRaylibPath();
        if (path == null) return 0;
        var exported = NativeLibrary.GetExport(NativeLibrary.Load(path), "InitWindow");
        using var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        using var view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        byte* b = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref b);
        try
        {
            var size = (long)view.SafeMemoryMappedViewHandle.ByteLength;
            var init = SymbolValue(b, size, "InitWindow\0"u8);
            var setter = SymbolValue(b, size, "glfwSetMouseButtonCallback\0"u8);
            return init == 0 || setter == 0 ? 0 : exported - (nint)init + (nint)setter;
        }
        finally { view.SafeMemoryMappedViewHandle.ReleasePointer(); }
    }

    // The value of a function symbol in an ELF64 little-endian file's .symtab, or 0.
    private static ulong SymbolValue(byte* elf, long size, ReadOnlySpan<byte> name)
    {
        if (size < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1) return 0;
        var shoff = *(long*)(elf + 0x28);
        int shentsize = *(ushort*)(elf + 0x3A), shnum = *(ushort*)(elf + 0x3C);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > size) return 0;
        for (var i = 0; i < shnum; i++)
        {
            var sh = elf + shoff + (long)i * shentsize;
            if (*(uint*)(sh + 4) != 2) continue; // SHT_SYMTAB
            long symOff = *(long*)(sh + 0x18), symSize = *(long*)(sh + 0x20), entSize = *(long*)(sh + 0x38);
            var link = *(uint*)(sh + 0x28);
            if (entSize < 24 || link >= shnum || symOff + symSize > size) return 0;
            var str = elf + shoff + (long)link * shentsize;
            long strOff = *(long*)(str + 0x18), strSize = *(long*)(str + 0x20);
            if (strOff + strSize > size) return 0;
            for (long s = 0; s + entSize <= symSize; s += entSize)
            {
                var sym = elf + symOff + s;
                var at = *(uint*)sym;
                if ((sym[4] & 0xF) != 2 || *(ushort*)(sym + 6) == 0 || at + name.Length > strSize) continue; // defined functions only
                if (new ReadOnlySpan<byte>(elf + strOff + at, name.Length).SequenceEqual(name)) return *(ulong*)(sym + 8);
            }
            return 0;
        }
        return 0;
    }

    private static string? LoadedRaylibPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash >= 0 && line.EndsWith("/libraylib.so", StringComparison.Ordinal)) return line[slash..];
        }
        return null;
    }
}
