using System.Globalization;

namespace Prismfall.Bench;

/// <summary>
/// A watched run's frames against a played game's, in the window, side by side in one run: level 3 played by the
/// autoplayer, and a long level-3 game of the autoplayer watched from its record (made headless first, at the same
/// fixed step, so the watched run lasts the whole measurement). Each is run five times, interleaved; the medians.
/// </summary>
internal static class WatchBench
{
    private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    public static IEnumerable<(string, string)> Run(int frames = 4000, int runs = 5)
    {
        if (!StackComparison.DisplayAvailable) { yield return ("watch_skipped", "no display"); yield break; }
        var root = Directory.CreateTempSubdirectory("pf-bench-watch").FullName;
        var cache = Path.Combine(root, "cache");
        // The record: a level-3 game answered rightly for 300 points, at the fixed step the window runs below.
        StackComparison.Child([StackComparison.Game, "--headless", "--frames", "40000", "--scene", "Level3", "--fixed-step", "--seed", "7",
            "--autoplay", "0.5", "--autoplay-miss", "300", "--data-dir", Path.Combine(root, "make"), "--cache-dir", cache, "--GameService:Mode=local"]);
        var record = Path.Combine(cache, "last-game.run");
        if (!File.Exists(record)) { yield return ("watch_skipped", "no record was made"); yield break; }
        var recordFrames = File.ReadAllLines(record)[^1].Split(' ').Length - 3;

        var played = new List<double>();
        var watched = new List<double>();
        var playedMb = new List<double>();
        var watchedMb = new List<double>();
        var n = frames.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < runs; i++)
        {
            var common = new[] { StackComparison.Game, "--scene", "Level3", "--uncapped", "--report", "--fixed-step", "--frames", n, "--seed", "7",
                "--data-dir", Path.Combine(root, "d" + i.ToString(CultureInfo.InvariantCulture)), "--cache-dir", Path.Combine(root, "c" + i.ToString(CultureInfo.InvariantCulture)), "--GameService:Mode=local" };
            var p = StackComparison.Child([.. common, "--autoplay", "0.5"]);
            var w = StackComparison.Child([.. common, "--Watch:File=" + record]);
            played.Add(p.GetValueOrDefault("fps", double.NaN));
            watched.Add(w.GetValueOrDefault("fps", double.NaN));
            playedMb.Add(p.GetValueOrDefault("peak_rss_mb", double.NaN));
            watchedMb.Add(w.GetValueOrDefault("peak_rss_mb", double.NaN));
        }
        double pf = StackComparison.Median(played), wf = StackComparison.Median(watched);
        yield return ("watch_record_frames", recordFrames.ToString(CultureInfo.InvariantCulture));
        yield return ("watch_played_fps_uncapped", F(pf));
        yield return ("watch_watched_fps_uncapped", F(wf));
        yield return ("watch_played_frame_ms", F(1000 / pf));
        yield return ("watch_watched_frame_ms", F(1000 / wf));
        yield return ("watch_frame_time_ratio", F(pf / wf));
        yield return ("watch_played_peak_rss_mb", F(StackComparison.Median(playedMb)));
        yield return ("watch_watched_peak_rss_mb", F(StackComparison.Median(watchedMb)));
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
