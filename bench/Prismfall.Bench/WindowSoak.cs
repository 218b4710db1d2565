using System.Diagnostics;
using System.Globalization;

namespace Prismfall.Bench;

/// <summary>
/// Level 3 in the window for minutes of real time, the native game at its 60 frames a second, the autoplayer playing
/// game after game (each lost on purpose at 120). Resident memory is read from outside every half minute, with what
/// each kind of mapping holds, so that growth after the first five minutes can be put down to the C heap, anonymous
/// mappings (the managed heap, the renderer's buffers) or a library's pages.
/// </summary>
internal static class WindowSoak
{
    public const int WarmMinutes = 5;

    public static IEnumerable<(string, string)> Run(int minutes)
    {
        if (!StackComparison.DisplayAvailable) { yield return ("soak_level3_window", "skipped (no display: run the bench under xvfb-run -a)"); yield break; }
        if (!OperatingSystem.IsLinux()) { yield return ("soak_level3_window", "skipped (reads /proc)"); yield break; }
        if (NativeBench.Publish() is { } failure) { yield return ("soak_level3_window", "skipped (" + failure + ")"); yield break; }
        var data = Directory.CreateTempSubdirectory("pf-soak-level3").FullName;
        var psi = new ProcessStartInfo(NativeBench.NativeGame) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--scene", "Level3", "--autoplay", "0.3", "--autoplay-miss", "120", "--report", "--data-dir", data, "--seed", "7", "--frames", (minutes * 3600 + 600).ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(Path.GetTempPath(), "pf-bench-state");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        var samples = new List<(double Minute, double Rss, Dictionary<string, double> Parts)>();
        var clock = Stopwatch.StartNew();
        for (var half = 1; half <= minutes * 2 && !p.HasExited; half++)
        {
            var until = TimeSpan.FromSeconds(30 * half);
            while (clock.Elapsed < until && !p.HasExited) Thread.Sleep(200);
            if (Parts(p.Id) is { } parts) samples.Add((clock.Elapsed.TotalMinutes, parts.Values.Sum(), parts));
        }
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit();
        _ = output.Result; _ = err.Result;
        Directory.Delete(data, true);

        static string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        yield return ("soak_level3_window_minutes", F(samples.Count > 0 ? samples[^1].Minute : 0));
        yield return ("soak_level3_window_rss_mb_every_minute", string.Join(",", samples.Where((_, i) => i % 2 == 1).Select(s => F(s.Rss))));
        var warm = samples.FindIndex(s => s.Minute >= WarmMinutes);
        if (warm < 0 || warm == samples.Count - 1) { yield return ("soak_level3_window_verdict", "too short"); yield break; }
        var (from, to) = (samples[warm], samples[^1]);
        yield return ("soak_level3_window_growth_after_5min_mb", F(to.Rss - from.Rss));
        foreach (var kind in to.Parts.Keys.Union(from.Parts.Keys).OrderBy(k => k, StringComparer.Ordinal))
        {
            var grew = to.Parts.GetValueOrDefault(kind) - from.Parts.GetValueOrDefault(kind);
            if (Math.Abs(grew) >= 0.1) yield return ($"soak_level3_window_growth_mb_{kind}", F(grew));
        }
    }

    // Resident megabytes by kind of mapping: the C heap, anonymous mappings, and each file mapped.
    private static Dictionary<string, double>? Parts(int pid)
    {
        try
        {
            var parts = new Dictionary<string, double>();
            var kind = "anon";
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length == 0) continue;
                if (!f[0].EndsWith(':'))
                    kind = f.Length > 5 ? (f[5] == "[heap]" ? "c_heap" : f[5].StartsWith('[') ? "anon" : Path.GetFileName(f[5])) : "anon";
                else if (f[0] == "Rss:")
                    parts[kind] = parts.GetValueOrDefault(kind) + double.Parse(f[1], CultureInfo.InvariantCulture) / 1024;
            }
            return parts;
        }
        catch (IOException) { return null; }
    }
}
