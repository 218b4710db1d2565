/*
 * Measures what the game costs over a nearly empty window. Child starts a process, waits for it to
 * end and turns the "name=value" lines it prints into a dictionary. Run and PeakAfterPlay launch
 * the game and the bench's own bare-window mode through it, then yield each raw figure and the
 * ratio between the two. A figure that a child did not print becomes NaN and carries through into
 * its ratio. Both are iterators, so no child starts until the caller enumerates them.
 */
using System.Diagnostics;

namespace Prismfall.Bench;

/// <summary>Runs the game and the bare window as child processes, side by side, and compares their figures.</summary>
internal static class StackComparison
{
    /// <summary>
    /// Only Linux is checked, by a non-empty DISPLAY; on other systems a display is taken for
    /// granted.
    /// </summary>
    public static bool DisplayAvailable => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static Dictionary<string, double> Child(params string[] args) => Child(null, args);

    /// <summary>Runs a child and reads its "name=value" figures; text values are kept in <paramref name="texts"/> when given.</summary>
    public static Dictionary<string, double> Child(IReadOnlyDictionary<string, string>? environment, string[] args, Dictionary<string, string>? texts = null, string program = "dotnet")
    {
        // The arguments go through ArgumentList below, so a path with spaces stays one argument.
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Set after the caller's variables, so this folder wins even if they name another.
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(Path.GetTempPath(), "pf-bench-state");
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read line by line;
        // otherwise a child that filled the error pipe would block, and this loop would wait for
        // it forever.
        var err = p.StandardError.ReadToEndAsync();
        var figures = new Dictionary<string, double>();
        while (p.StandardOutput.ReadLine() is { } line)
        {
            // Lines without "=" or with nothing before it are skipped, so other output does no
            // harm. The first "=" splits the line, and a name printed twice keeps its last value.
            var eq = line.IndexOf('=');
            if (eq <= 0) continue;
            if (double.TryParse(line[(eq + 1)..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v))
                figures[line[..eq]] = v;
            else if (texts != null) texts[line[..eq]] = line[(eq + 1)..];
        }
        // The exit code is not looked at: a child that fails shows only by the figures it lacks.
        p.WaitForExit();
        _ = err.Result;
        return figures;
    }

    /// <summary>
    /// Both assemblies are looked for beside the running bench and handed to "dotnet" as its first
    /// argument.
    /// </summary>
    public static string Game => Path.Combine(AppContext.BaseDirectory, "Prismfall.dll");
    public static string Self => Path.Combine(AppContext.BaseDirectory, "Prismfall.Bench.dll");

    /// <summary>
    /// The middle value, or the mean of the middle two: 1, 2, 3, 10 gives 2.5. An empty input gives
    /// NaN, and NaN sorts before every number.
    /// </summary>
    public static double Median(IEnumerable<double> xs)
    {
        var a = xs.OrderBy(x => x).ToArray();
        return a.Length == 0 ? double.NaN : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    private static string F(double v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Start-up, frame rate and memory of a scene against the bare window of the same size.</summary>
    public static IEnumerable<(string, string)> Run(string scene, string tag, int fpsFrames, string[] extra, int runs = 5)
    {
        if (!DisplayAvailable) { yield return ($"{tag}_vs_bare", "skipped (no display: run the bench under xvfb-run -a)"); yield break; }
        // A fresh folder keeps the player's own saves out of the figures; all the game runs of
        // this call share it.
        var data = Directory.CreateTempSubdirectory("pf-bench-data").FullName;
        var gameArgs = new List<string> { Game, "--scene", scene, "--uncapped", "--report", "--data-dir", data, "--seed", "7" };
        gameArgs.AddRange(extra);
        var start = new List<double>(); var bareStart = new List<double>();
        // Start-up is taken as a median over several short runs, game and bare window in turn, so
        // that a slow spell of the machine falls on both.
        for (var i = 0; i < runs; i++)
        {
            start.Add(Child([.. gameArgs, "--frames", "2"]).GetValueOrDefault("first_frame_ms", double.NaN));
            // Two frames are enough for first_frame_ms. The bare child prints no fps then, as it
            // counts only frames after the 60th at the earliest.
            bareStart.Add(Child(Self, "--bare-window", "2", "540", "960").GetValueOrDefault("first_frame_ms", double.NaN));
        }
        // The bare child times only the frames after its warm-up, the larger of 60 and half the
        // total: 600 frames are timed over the last 300. With fpsFrames at 60 or less its fps is
        // missing and the ratio is NaN.
        var game = Child([.. gameArgs, "--frames", fpsFrames.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var bare = Child(Self, "--bare-window", fpsFrames.ToString(System.Globalization.CultureInfo.InvariantCulture), "540", "960");
        // The least a game can show: one picture over the whole window each frame.
        var textured = Child(Self, "--bare-window", fpsFrames.ToString(System.Globalization.CultureInfo.InvariantCulture), "540", "960", "textured");
        double s = Median(start), b = Median(bareStart);
        yield return ($"{tag}_startup_ms", F(s));
        yield return ("bare_startup_ms", F(b));
        // Ratios are game over bare: for start-up and memory a lower one is better, for frame rate
        // a higher one.
        yield return ($"{tag}_startup_ratio", F(s / b));
        double gf = game.GetValueOrDefault("fps", double.NaN), bf = bare.GetValueOrDefault("fps", double.NaN);
        yield return ($"{tag}_fps_uncapped", F(gf));
        yield return ("bare_fps_uncapped", F(bf));
        yield return ($"{tag}_fps_ratio", F(gf / bf));
        double tf = textured.GetValueOrDefault("fps", double.NaN);
        yield return ("bare_textured_fps_uncapped", F(tf));
        yield return ($"{tag}_fps_ratio_to_textured", F(gf / tf));
        double gm = game.GetValueOrDefault("peak_rss_mb", double.NaN), bm = bare.GetValueOrDefault("peak_rss_mb", double.NaN);
        yield return ($"{tag}_peak_rss_mb", F(gm));
        yield return ("bare_peak_rss_mb", F(bm));
        yield return ($"{tag}_peak_rss_ratio", F(gm / bm));
        double tm = textured.GetValueOrDefault("peak_rss_mb", double.NaN);
        yield return ("bare_textured_peak_rss_mb", F(tm));
        yield return ($"{tag}_peak_rss_ratio_to_textured", F(gm / tm));
        Directory.Delete(data, true);
    }

    /// <summary>Peak memory after minutes of level-3 play at 60 steps a second, as fast as the window goes, against the bare window.</summary>
    public static IEnumerable<(string, string)> PeakAfterPlay(int minutes)
    {
        if (!DisplayAvailable) { yield return ("played_vs_bare", "skipped (no display: run the bench under xvfb-run -a)"); yield break; }
        var data = Directory.CreateTempSubdirectory("pf-bench-data").FullName;
        // Minutes to frames at 60 steps a second: 5 minutes are 18,000 frames. With the fixed step
        // this is game time, whatever the real time taken.
        var frames = (minutes * 60 * 60).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var game = Child(Game, "--scene", "Level3", "--uncapped", "--fixed-step", "--report", "--data-dir", data, "--seed", "7", "--autoplay", "0.3", "--frames", frames);
        // The bare window gets 600 frames however long the game plays.
        var bare = Child(Self, "--bare-window", "600", "540", "960");
        double gm = game.GetValueOrDefault("peak_rss_mb", double.NaN), bm = bare.GetValueOrDefault("peak_rss_mb", double.NaN);
        yield return ($"played_{minutes}min_peak_rss_mb", F(gm));
        yield return ("bare_peak_rss_mb", F(bm));
        yield return ($"played_{minutes}min_peak_rss_ratio", F(gm / bm));
        // Given without a ratio, since the bare child prints no such figure.
        yield return ($"played_{minutes}min_managed_committed_mb", F(game.GetValueOrDefault("managed_committed_mb", double.NaN)));
        Directory.Delete(data, true);
    }
}
