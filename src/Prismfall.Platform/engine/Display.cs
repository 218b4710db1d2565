namespace Prismfall.Platform;

/// <summary>
/// What the game may ask of the display: full screen or a window, and whether frames wait for the display's
/// refresh. The window host applies a wish at the start of its next frame and reports what is in force; the headless
/// host has no display and only keeps the wishes.
/// </summary>
public static class Display
{
    /// <summary>The display's refresh rate in hertz (60 when it is not known).</summary>
    public static int RefreshRate { get; internal set; } = 60;

    /// <summary>Whether the window covers the monitor now (as last asked, on the headless host).</summary>
    public static bool FullScreen { get; internal set; }

    /// <summary>Whether frames wait for the display's refresh (vertical sync).</summary>
    public static bool VSync { get; set; } = true;

    private static bool? wish;

    /// <summary>Asks for full screen or a window; applied with the next frame.</summary>
    public static void SetFullScreen(bool on)
    {
        wish = on;
        if (Engine.Current?.Host is not { HasWindow: true }) FullScreen = on;
    }

    /// <summary>The host takes the last wish, if any.</summary>
    internal static bool TakeWish(out bool on)
    {
        on = wish ?? false;
        var any = wish.HasValue;
        wish = null;
        return any;
    }

    internal static void Reset() { RefreshRate = 60; FullScreen = false; VSync = true; wish = null; }
}
