using Raylib_cs;

namespace Prismfall.Platform;

/// <summary>
/// Where the window sits and how large it may be: fitted to the monitor when it opens, placed as last time,
/// and the borderless full screen at the monitor's size (raylib's own full screen switches the monitor's mode).
/// </summary>
internal sealed class WindowPlacement
{
    /// <summary>The smallest window in which every screen stays legible: the smallest texts (the service screens' key hints) are then about 9 pixels high.</summary>
    public const int MinWidth = 360, MinHeight = 640;

    // A window manager that keeps the window smaller anyway (a tiling one) wins after this many tries.
    private const int MaxRefusals = 3;

    private bool borderless;
    private int savedX, savedY, savedW, savedH;
    private int refusals;

    /// <summary>The window's position and size in screen coordinates, and whether it is in full screen.</summary>
    public (int X, int Y, int W, int H, bool FullScreen) Current
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return borderless ? (savedX, savedY, savedW, savedH, true) : ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
        }
    }

    /// <summary>Shrinks a window taller than the monitor and centres it; asks the window manager for the minimum size.</summary>
    public void FitToMonitor(int height)
    {
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        var m = Raylib.GetCurrentMonitor();
        var mh = Raylib.GetMonitorHeight(m);
        var mw = Raylib.GetMonitorWidth(m);
        if (mh <= 0 || mw <= 0) return;
        if (height > mh * 0.9f)
        {
            var h = (int)(mh * 0.85f);
            var w = h * 9 / 16;
            Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
        }
    }

    /// <summary>
    /// Grows a window made smaller than the minimum back to it, for window managers that ignore the hint
    /// (or none at all); called once per frame, it does nothing unless the window was just resized.
    /// </summary>
    public void KeepMinimum()
    {
        if (!Raylib.IsWindowResized() || borderless) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w >= MinWidth && h >= MinHeight)
        {
            refusals = 0;
            return;
        }
        if (refusals++ >= MaxRefusals) return;
        Raylib.SetWindowSize(Math.Max(w, MinWidth), Math.Max(h, MinHeight));
    }

    /// <summary>Places the window as it was last time (clamped to the monitor by the window manager).</summary>
    public void Restore(int x, int y, int w, int h, bool fullScreen)
    {
        if (w > 0 && h > 0) Raylib.SetWindowSize(Math.Max(w, MinWidth), Math.Max(h, MinHeight));
        Raylib.SetWindowPosition(x, y);
        if (fullScreen) ToggleFullScreen();
    }

    /// <summary>Into a borderless window over the whole monitor, or back to the window as it was.</summary>
    public void ToggleFullScreen()
    {
        var m = Raylib.GetCurrentMonitor();
        if (!borderless)
        {
            var p = Raylib.GetWindowPosition();
            savedX = (int)p.X; savedY = (int)p.Y; savedW = Raylib.GetScreenWidth(); savedH = Raylib.GetScreenHeight();
            var mp = Raylib.GetMonitorPosition(m);
            Raylib.SetWindowState(ConfigFlags.UndecoratedWindow);
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.SetWindowPosition((int)mp.X, (int)mp.Y);
            borderless = true;
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow);
            Raylib.SetWindowSize(savedW, savedH);
            Raylib.SetWindowPosition(savedX, savedY);
            borderless = false;
        }
    }
}
