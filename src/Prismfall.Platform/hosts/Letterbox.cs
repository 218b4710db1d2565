using System.Numerics;
using Raylib_cs;

namespace Prismfall.Platform;

/// <summary>
/// Where the 9:16 picture sits in the window's framebuffer, and the mapping of world and mouse positions into it.
/// The picture is sized in framebuffer pixels so it stays sharp on high-DPI screens.
/// </summary>
internal sealed class Letterbox
{
    /// <summary>The picture's size in framebuffer pixels.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The picture's top-left corner in the framebuffer (y down), whole pixels.</summary>
    public float OffsetX { get; private set; }
    public float OffsetY { get; private set; }

    /// <summary>The framebuffer's height.</summary>
    public int RenderHeight { get; private set; }

    /// <summary>True when bars show beside or above the picture.</summary>
    public bool Bars { get; private set; }

    /// <summary>Framebuffer pixels per window unit (2 on a doubled high-DPI screen).</summary>
    public static float Dpi => Raylib.GetScreenWidth() > 0 ? (float)Raylib.GetRenderWidth() / Raylib.GetScreenWidth() : 1f;

    /// <summary>Fits the picture into the framebuffer as it is now; true when the picture's size changed.</summary>
    public bool Fit()
    {
        var rw = Raylib.GetRenderWidth();
        var rh = Raylib.GetRenderHeight();
        if (rw <= 0 || rh <= 0) return false;
        // The picture keeps 9:16 with bars.
        var scale = Math.Min(rw / Camera.ViewWidth, rh / Camera.ViewHeight);
        var w = Math.Max(9, (int)(Camera.ViewWidth * scale));
        var h = Math.Max(16, (int)(Camera.ViewHeight * scale));
        // Whole pixels, so that the picture is copied to the window texel for texel.
        OffsetX = (rw - w) / 2;
        OffsetY = (rh - h) / 2;
        Bars = w != rw || h != rh;
        RenderHeight = rh;
        if (w == Width && h == Height) return false;
        Width = w;
        Height = h;
        Screen.Width = w;
        Screen.Height = h;
        return true;
    }

    /// <summary>World units (y up, origin in the middle) to picture pixels (y down).</summary>
    public Vector2 ToPixels(Vector2 world) => new(
        (world.X / Camera.ViewWidth + 0.5f) * Width,
        (0.5f - world.Y / Camera.ViewHeight) * Height);

    /// <summary>Framebuffer pixels (y down) to picture pixels (y up from the bottom).</summary>
    public Vector2 ToPicture(Vector2 fb) => new(fb.X - OffsetX, Height - (fb.Y - OffsetY));
}
