using System.Diagnostics;
using Raylib_cs;

namespace Prismfall.Bench;

/// <summary>
/// The floor of our stack: a bare Raylib-cs window that opens and clears, run as its own process
/// so it can be compared with the game started the same way.
/// </summary>
internal static class BareWindow
{
    public const string Usage = "FRAMES WIDTH HEIGHT [plain|textured|picture-text [FPS [FONT.ttf]]]";

    /// <summary>Child mode from the command line: <see cref="Usage"/>; a bad argument says so in one line.</summary>
    public static int FromArgs(ReadOnlySpan<string> args, string program)
    {
        static int? N(string s) => int.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : null;
        if (args.Length is < 3 or > 6 || N(args[0]) is not { } frames || N(args[1]) is not { } w || N(args[2]) is not { } h
            || (args.Length > 3 && args[3] is not ("plain" or "textured" or "picture-text"))
            || (args.Length > 4 ? N(args[4]) : 0) is not { } fps)
        {
            Console.Error.WriteLine($"usage: {program} {Usage}");
            return 2;
        }
        var mode = args.Length > 3 ? args[3] : "plain";
        return RunChild(frames, w, h, mode != "plain", mode == "picture-text", fps, args.Length > 5 ? args[5] : null);
    }

    /// <summary>
    /// Child mode: open a window of that size, clear frames (uncapped, or at <paramref name="fps"/>), print the same
    /// figures the game prints. Textured, it also draws one picture over the whole window each frame: the least a
    /// game can draw; with text, one line of text over it too, from the font file when given (the least a game
    /// with words can draw).
    /// </summary>
    public static int RunChild(int frames, int width, int height, bool textured = false, bool text = false, int fps = 0, string? fontPath = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(width, height, "bare");
        Raylib.SetTargetFPS(fps);
        var picture = default(Texture2D);
        if (textured)
        {
            var img = Raylib.GenImageGradientLinear(64, 64, 0, new Color(40, 50, 110, 255), new Color(18, 22, 48, 255));
            picture = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(picture, TextureFilter.Bilinear);
        }
        var font = Raylib.GetFontDefault();
        var ownFont = false;
        if (text && fontPath != null && File.Exists(fontPath))
        {
            font = Raylib.LoadFontEx(fontPath, 96, null, 0);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            ownFont = true;
        }
        long warm = 0;
        var cpu = TimeSpan.Zero;
        var warmFrame = Math.Max(60, frames / 2);
        for (var i = 1; i <= frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(18, 22, 48, 255));
            if (textured) Raylib.DrawTexturePro(picture, new Rectangle(0, 0, 64, 64), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0, Color.White);
            if (text) Raylib.DrawTextEx(font, "Prismfall 1234", new System.Numerics.Vector2(40, height / 2f), 48, 1, Color.White);
            Raylib.EndDrawing();
            if (i == 1)
            {
                var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                Console.WriteLine($"first_frame_ms={ms:0}");
                Console.WriteLine($"first_shown_frame_ms={ms:0}");
            }
            if (i == warmFrame) { warm = Stopwatch.GetTimestamp(); cpu = Process.GetCurrentProcess().TotalProcessorTime; }
        }
        if (frames > warmFrame)
        {
            var secs = Stopwatch.GetElapsedTime(warm).TotalSeconds;
            Console.WriteLine($"fps={(frames - warmFrame) / secs:0}");
            Console.WriteLine($"cpu_ms_per_s={(Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / secs:0}");
        }
        Console.WriteLine($"peak_rss_mb={Prismfall.Platform.WindowHost.PeakResidentMegabytes():0.0}");
        if (ownFont) Raylib.UnloadFont(font);
        if (textured) Raylib.UnloadTexture(picture);
        Raylib.CloseWindow();
        return 0;
    }
}
