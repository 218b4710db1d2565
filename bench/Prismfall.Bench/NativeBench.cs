using System.Diagnostics;
using System.Globalization;
using Prismfall.State;

namespace Prismfall.Bench;

/// <summary>
/// The release against the floor: the game compiled ahead of time (as players get it) beside a bare Raylib-cs window
/// compiled the same way, in the same run, on the main menu and on the consent dialog of a first start. The JIT game
/// and the JIT bare window run alongside, so both pairs are printed. The native programs are published first into
/// the bench's own folder (dotnet publish, incremental).
/// </summary>
internal static class NativeBench
{
    private static string Folder => Path.Combine(AppContext.BaseDirectory, "native");
    private static string NativeGame => Path.Combine(Folder, "game", "Prismfall");
    private static string NativeBare => Path.Combine(Folder, "bare", "Prismfall.BareWindow");

    public static IEnumerable<(string, string)> Run(int runs = 7, int fpsFrames = 3000)
    {
        if (!StackComparison.DisplayAvailable) { yield return ("native_vs_bare", "skipped (no display: run the bench under xvfb-run -a)"); yield break; }
        if (!OperatingSystem.IsLinux()) { yield return ("native_vs_bare", "skipped (the release is built for linux-x64)"); yield break; }
        if (Publish() is { } failure) { yield return ("native_vs_bare", "skipped (" + failure + ")"); yield break; }
        foreach (var f in Scene("menu", consentAnswered: true, runs, fpsFrames)) yield return f;
        foreach (var f in Scene("consent", consentAnswered: false, runs, fpsFrames)) yield return f;
    }

    private static IEnumerable<(string, string)> Scene(string tag, bool consentAnswered, int runs, int fpsFrames)
    {
        var data = Directory.CreateTempSubdirectory("pf-bench-native").FullName;
        var cache = Path.Combine(data, "cache");
        if (consentAnswered)
        {
            // A player who has answered the consent question: the menu opens on its buttons.
            BenchState.Reset(data, cache);
            Exchange.npa = "0";
            FileManagement.SaveData();
        }
        var fresh = Path.Combine(data, "fresh");
        string Dir() => consentAnswered ? data : Fresh(fresh);
        string[] Game(int frames) => ["--scene", "Menu", "--uncapped", "--report", "--data-dir", Dir(), "--cache-dir", cache, "--seed", "7", "--frames", N(frames)];
        string[] Bare(int frames) => [N(frames), "540", "960"];

        // Four programs; start-up interleaved so that the machine's ups and downs fall on all of them alike.
        var start = new Dictionary<string, List<double>> { ["jit"] = [], ["native"] = [], ["bare_jit"] = [], ["bare_native"] = [] };
        var fps = new Dictionary<string, List<double>> { ["jit"] = [], ["native"] = [], ["bare_jit"] = [], ["bare_native"] = [] };
        var rss = new Dictionary<string, List<double>> { ["jit"] = [], ["native"] = [], ["bare_jit"] = [], ["bare_native"] = [] };
        Dictionary<string, double> Launch(string who, int frames) => who switch
        {
            "jit" => StackComparison.Child(null, [StackComparison.Game, .. Game(frames)]),
            "native" => StackComparison.Child(null, Game(frames), program: NativeGame),
            "bare_jit" => StackComparison.Child(null, [StackComparison.Self, "--bare-window", .. Bare(frames)]),
            _ => StackComparison.Child(null, Bare(frames), program: NativeBare),
        };
        for (var i = 0; i < runs; i++)
            foreach (var who in start.Keys)
                start[who].Add(Launch(who, 2).GetValueOrDefault("first_frame_ms", double.NaN));
        for (var i = 0; i < 3; i++)
            foreach (var who in fps.Keys)
            {
                var f = Launch(who, fpsFrames);
                fps[who].Add(f.GetValueOrDefault("fps", double.NaN));
                rss[who].Add(f.GetValueOrDefault("peak_rss_mb", double.NaN));
            }
        Directory.Delete(data, true);

        foreach (var (figure, values) in new[] { ("startup_ms", start), ("fps_uncapped", fps), ("peak_rss_mb", rss) })
        {
            double jit = StackComparison.Median(values["jit"]), native = StackComparison.Median(values["native"]);
            double bareJit = StackComparison.Median(values["bare_jit"]), bareNative = StackComparison.Median(values["bare_native"]);
            yield return ($"{tag}_native_{figure}", F(native));
            yield return ($"{tag}_bare_native_{figure}", F(bareNative));
            yield return ($"{tag}_native_{figure}_ratio", F(native / bareNative));
            yield return ($"{tag}_jit_{figure}", F(jit));
            yield return ($"{tag}_bare_jit_{figure}", F(bareJit));
            yield return ($"{tag}_jit_{figure}_ratio", F(jit / bareJit));
        }
    }

    // Every first start has a folder of its own, so that each one asks the consent question.
    private static int freshRuns;

    private static string Fresh(string root) => Directory.CreateDirectory(Path.Combine(root, N(++freshRuns))).FullName;

    /// <summary>Publishes the game and the bare window ahead of time; a failure is said in one line.</summary>
    private static string? Publish()
    {
        var repo = AppContext.BaseDirectory;
        while (repo != null && !File.Exists(Path.Combine(repo, "Prismfall.slnx"))) repo = Path.GetDirectoryName(repo.TrimEnd('/'));
        if (repo == null) return "the repository is not above the bench's folder";
        foreach (var (project, into) in new[] { ("src/Prismfall", "game"), ("bench/Prismfall.BareWindow", "bare") })
        {
            Console.Error.WriteLine($"bench: publishing {project} ahead of time");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = repo };
            foreach (var a in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "-o", Path.Combine(Folder, into), "-nologo" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) return $"dotnet publish {project} failed: {output.Split('\n').FirstOrDefault(l => l.Contains("error", StringComparison.Ordinal))?.Trim() ?? err.Result.Trim()}";
        }
        return null;
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
    private static string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
