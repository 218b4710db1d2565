using System.Numerics;

namespace Prismfall.Platform;

/// <summary>
/// The screen: the letterboxed picture the game draws into, in pixels. Hosts set its size;
/// on the desktop it keeps the 9:16 shape of the view, whatever the window.
/// </summary>
public static class Screen
{
    public static int Width { get; internal set; } = 540;
    public static int Height { get; internal set; } = 960;
}

/// <summary>The orthographic camera: 9 × 16 world units, x from -4.5 to 4.5, y from -8 to 8, y up.</summary>
public static class Camera
{
    public const float ViewWidth = 9f;
    public const float ViewHeight = 16f;

    /// <summary>A screen point (pixels, y from the bottom) to the world; z is kept.</summary>
    public static Vector3 ScreenToWorld(Vector3 screen) => new(
        (screen.X / Screen.Width - 0.5f) * ViewWidth,
        (screen.Y / Screen.Height - 0.5f) * ViewHeight,
        screen.Z);

    /// <summary>A world point to screen pixels (y from the bottom).</summary>
    public static Vector3 WorldToScreen(Vector3 world) => new(
        (world.X / ViewWidth + 0.5f) * Screen.Width,
        (world.Y / ViewHeight + 0.5f) * Screen.Height,
        world.Z);

    /// <summary>Screen pixels per world unit.</summary>
    public static float PixelsPerUnit => Screen.Height / ViewHeight;
}
