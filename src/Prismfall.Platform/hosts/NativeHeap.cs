using System.Runtime.InteropServices;

namespace Prismfall.Platform;

/// <summary>
/// Keeps the C heap from holding on to memory the window no longer uses. glibc hands big blocks back to the
/// system only below a threshold that it raises by itself after the first big free, and every thread that
/// allocates may get an arena of its own; a software renderer's textures and our mipmap buffers then stay
/// resident after they are freed. Elsewhere (another C library, another system) both calls do nothing.
/// </summary>
internal static partial class NativeHeap
{
    private const int ArenaMax = -8, MmapThreshold = -3;
    private static bool usable = OperatingSystem.IsLinux();

    /// <summary>Fixes the limits; called before the window and its renderer's threads exist.</summary>
    public static void Tune()
    {
        if (!usable) return;
        try
        {
            // Blocks of 128 KiB and more (textures, mipmap chains, font atlases) come from the system and go back to it when freed.
            MallOpt(MmapThreshold, 128 * 1024);
            MallOpt(ArenaMax, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            usable = false;
        }
    }

    /// <summary>Returns the free pages of every arena to the system (after a scene's start-up work is done).</summary>
    public static void Trim()
    {
        if (!usable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            usable = false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
