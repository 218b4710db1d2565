/*
 * Measures frame rate and managed allocation of one scene in a real window, after a warm-up that
 * is left out of the figures. Run opens the window, starts the scene and adds a Clock behaviour to
 * it; Clock counts frames from inside the loop and shares the stopwatch and the byte total with
 * Run. The figures are worked out only once the host's loop has returned.
 */
using System.Diagnostics;
using Prismfall.Platform;

namespace Prismfall.Bench;

/// <summary>Uncapped frames per second of a scene in the real window.</summary>
internal static class WindowBench
{
    /// <summary>Players' names in other scripts, drawn with the system's fonts where the game's has no glyph.</summary>
    public const string Names = "Алёна · Νίκος · 王小明 · さくら · 김민준\nمحمد · أحمد علي · राहुल · प्रिया · 😀 Joy · 🎮🔥";

    /// <summary>The game's window as the bench opens it: its own font, no vsync.</summary>
    public static WindowOptions Options(bool uncapped = false, float fixedStep = 0, long frames = 0) => new()
    {
        VSync = false,
        Uncapped = uncapped,
        FixedStep = fixedStep,
        Frames = frames,
        FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Quicksand-Bold.ttf"),
        FontCharacters = Boot.FontCharacters,
    };

    /// <summary>
    /// An iterator, so nothing opens until the caller enumerates it, and the host is disposed when
    /// the enumeration ends.
    /// </summary>
    public static IEnumerable<(string Name, string Value)> Run(string scene, int frames = 600, bool names = false)
    {
        // Run("Level3", names: true) gives the prefix "window_level3_names".
        var figure = "window_" + scene.ToLowerInvariant() + (names ? "_names" : "");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            yield return (figure + "_fps", "skipped (no display: run the bench under xvfb-run -a)");
            yield break;
        }
        Log.Quiet = true;
        var sw = new Stopwatch();
        long bytes = 0;
        var warm = 120;
        var options = Options(frames: warm + frames);
        using var host = new WindowHost(options);
        Boot.Prepare(host.Engine);
        host.Open();
        Time.TargetFrameRate = 0;
        host.Engine.Start(scene);
        if (names) host.Engine.Scenes.Active!.CreateRoot("bench_names").Add(new Label { Text = Names, FontSize = 44 });
        var counter = host.Engine.Scenes.Active!.CreateRoot("bench_clock");
        // The scene must have started by now, since the clock is hung on its active scene.
        counter.Add(new Clock(warm, sw, b => bytes = b));
        host.Run();
        sw.Stop();
        var fps = frames / sw.Elapsed.TotalSeconds;
        yield return (figure + "_fps_uncapped", fps.ToString("0", System.Globalization.CultureInfo.InvariantCulture));
        yield return (figure + "_bytes_per_frame", (bytes / (double)frames).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
    }

    private sealed class Clock(int warm, Stopwatch sw, Action<long> report) : Behaviour
    {
        private int seen;
        private long start;
        protected internal override void Frame()
        {
            seen++;
            // Set again on each frame, so a rate set by the scene does not last.
            Time.TargetFrameRate = 0;
            // With warm at 120, frame 120 only takes the starting marks. Each later frame reports
            // the bytes since then, this thread's alone, and the last report stands.
            if (seen == warm) { sw.Start(); start = GC.GetAllocatedBytesForCurrentThread(); }
            else if (seen > warm) report(GC.GetAllocatedBytesForCurrentThread() - start);
        }
    }
}
