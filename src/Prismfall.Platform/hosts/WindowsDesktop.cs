using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Prismfall.Platform;

/// <summary>
/// What the game asks of Windows itself: whether a window can be made at all (raylib crashes when its window
/// library cannot start), and a message box for the one line a player would otherwise never see, since the
/// program is a window program with no console.
/// </summary>
[SupportedOSPlatform("windows")]
public static partial class WindowsDesktop
{
    /// <summary>Null when a window can be made in this session, else why not.</summary>
    public static string? WhyNoWindow()
    {
        // A hidden top-level window of a built-in class, as the window library's first (helper) window is.
        var probe = CreateWindowExW(0x300, "STATIC", "", 0x06000000, 0, 0, 1, 1, 0, 0, 0, 0);
        if (probe == 0)
            return Marshal.GetLastPInvokeError() is var code and not 0 ? $"no desktop to open a window on (Windows error {code})" : "no desktop to open a window on";
        DestroyWindow(probe);
        return null;
    }

    /// <summary>Whether anything reads what the program writes on that stream (a console, a file or a pipe).</summary>
    public static bool Heard(bool error) => GetStdHandle(error ? -12 : -11) is not (0 or -1);

    /// <summary>Shows the text in a message box and waits for the player to close it.</summary>
    public static void Tell(string text, bool error) => MessageBoxW(0, text, "Prismfall", error ? 0x10u : 0x40u);

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    private static partial nint CreateWindowExW(uint exStyle, string className, string windowName, uint style, int x, int y, int width, int height, nint parent, nint menu, nint instance, nint param);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool DestroyWindow(nint window);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(nint owner, string text, string caption, uint type);
}
