using System.Diagnostics;
using Raylib_cs;

namespace Prismfall.Bench;

/// <summary>
/// The floor of our stack: a bare Raylib-cs window that opens and clears, run as its own process
/// so it can be compared with the game started the same way.
/// </summary>
internal static class BareWindow
{
    /// <summary>
    /// Child mode: open a window of that size, clear frames uncapped, print the same figures the game prints.
    /// Textured, it also draws one picture over the whole window each frame: the least a game can draw.
    /// </summary>
    public static int RunChild(int frames, int width, int height, bool textured = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(width, height, "bare");
        Raylib.SetTargetFPS(0);
        var picture = default(Texture2D);
        if (textured)
        {
            var img = Raylib.GenImageGradientLinear(64, 64, 0, new Color(40, 50, 110, 255), new Color(18, 22, 48, 255));
            picture = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(picture, TextureFilter.Bilinear);
        }
        long warm = 0;
        for (var i = 1; i <= frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(18, 22, 48, 255));
            if (textured) Raylib.DrawTexturePro(picture, new Rectangle(0, 0, 64, 64), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0, Color.White);
            Raylib.EndDrawing();
            if (i == 1) Console.WriteLine($"first_frame_ms={(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0}");
            if (i == 60) warm = Stopwatch.GetTimestamp();
        }
        if (frames > 60) Console.WriteLine($"fps={(frames - 60) / Stopwatch.GetElapsedTime(warm).TotalSeconds:0}");
        Console.WriteLine($"peak_rss_mb={Prismfall.Platform.WindowHost.PeakResidentMegabytes():0.0}");
        if (textured) Raylib.UnloadTexture(picture);
        Raylib.CloseWindow();
        return 0;
    }
}

