using System.Diagnostics;
using System.Globalization;
using Prismfall.State;

namespace Prismfall.Bench;

/// <summary>
/// The release against the floor: the game compiled ahead of time (as players get it) beside two floors compiled the
/// same way, in the same run: a bare Raylib-cs window that only clears, and one that draws one picture and one line
/// of text (the least a game with words can show). The game runs on the main menu (a player who has answered the
/// consent question), on the consent dialog (a first start) and on level 3 with its column filled. Each round runs
/// every program in turn, so that the machine's ups and downs fall on all of them alike; ratios are the medians of
/// the rounds' ratios. The native programs are published first into the bench's own folder (dotnet publish, incremental).
/// </summary>
internal static class NativeBench
{
    private static string Folder => Path.Combine(AppContext.BaseDirectory, "native");
    internal static string NativeGame => Path.Combine(Folder, "game", "Prismfall");
    private static string NativeBare => Path.Combine(Folder, "bare", "Prismfall.BareWindow");
    private static string Font => Path.Combine(Folder, "game", "assets", "fonts", "Quicksand-Bold.ttf");

    private static readonly string[] Programs = ["menu", "consent", "level3", "bare", "floor"];

    public static IEnumerable<(string, string)> Run(int rounds = 5, int fpsFrames = 3000, int cappedFrames = 360)
    {
        if (!StackComparison.DisplayAvailable) { yield return ("native_vs_bare", "skipped (no display: run the bench under xvfb-run -a)"); yield break; }
        if (!OperatingSystem.IsLinux()) { yield return ("native_vs_bare", "skipped (the release is built for linux-x64)"); yield break; }
        if (Publish() is { } failure) { yield return ("native_vs_bare", "skipped (" + failure + ")"); yield break; }

        var data = Directory.CreateTempSubdirectory("pf-bench-native").FullName;
        var cache = Path.Combine(data, "cache");
        BenchState.Reset(data, cache);
        Exchange.npa = "0";
        FileManagement.SaveData();
        var fresh = Path.Combine(data, "fresh");
        string[] Game(string who, int frames, bool capped)
        {
            var dir = who == "consent" ? Fresh(fresh) : data;
            string[] scene = who == "level3" ? ["--scene", "Level3", "--autoplay", "100", "--autoplay-fill"] : ["--scene", "Menu"];
            string[] cap = capped ? [] : ["--uncapped"];
            return [.. scene, .. cap, "--report", "--data-dir", dir, "--cache-dir", cache, "--seed", "7", "--frames", N(frames)];
        }
        Dictionary<string, double> Launch(string who, int frames, bool capped = false, Dictionary<string, string>? env = null) => who switch
        {
            "bare" => StackComparison.Child(env, [N(frames), "540", "960", "plain", capped ? "60" : "0"], program: NativeBare),
            "floor" => StackComparison.Child(env, [N(frames), "540", "960", "picture-text", capped ? "60" : "0", Font], program: NativeBare),
            _ => StackComparison.Child(env, Game(who, frames, capped), program: NativeGame),
        };

        // figure -> program -> one value a round
        var got = new Dictionary<string, Dictionary<string, List<double>>>();
        void Keep(string figure, string who, double v)
        {
            if (!got.TryGetValue(figure, out var byWho)) got[figure] = byWho = [];
            if (!byWho.TryGetValue(who, out var list)) byWho[who] = list = [];
            list.Add(v);
        }
        for (var r = 0; r < rounds; r++)
            foreach (var who in Programs)
            {
                // Enough frames for a fade's black first frame to give way.
                var f = Launch(who, 60);
                Keep("first_frame_ms", who, f.GetValueOrDefault("first_frame_ms", double.NaN));
                Keep("first_shown_frame_ms", who, f.GetValueOrDefault("first_shown_frame_ms", double.NaN));
                // A player's very first start: Mesa's shader cache empty.
                var shaders = Directory.CreateTempSubdirectory("pf-bench-shaders").FullName;
                var cold = Launch(who, 60, env: new() { ["MESA_SHADER_CACHE_DIR"] = shaders, ["MESA_GLSL_CACHE_DIR"] = shaders });
                Directory.Delete(shaders, true);
                Keep("no_shader_cache_first_shown_frame_ms", who, cold.GetValueOrDefault("first_shown_frame_ms", double.NaN));
                var u = Launch(who, fpsFrames);
                Keep("fps_uncapped", who, u.GetValueOrDefault("fps", double.NaN));
                Keep("peak_rss_mb", who, u.GetValueOrDefault("peak_rss_mb", double.NaN));
                if (u.TryGetValue("managed_committed_mb", out var m)) Keep("managed_committed_mb", who, m);
                var c = Launch(who, cappedFrames, capped: true);
                Keep("fps_capped", who, c.GetValueOrDefault("fps", double.NaN));
                Keep("cpu_ms_per_s_at_60", who, c.GetValueOrDefault("cpu_ms_per_s", double.NaN));
            }
        Directory.Delete(data, true);

        foreach (var (figure, byWho) in got)
            foreach (var who in Programs)
            {
                if (!byWho.TryGetValue(who, out var values)) continue;
                yield return ($"native_{who}_{figure}", F(StackComparison.Median(values)));
                if (figure == "managed_committed_mb" || who == "bare") continue;
                foreach (var floor in who == "floor" ? ["bare"] : new[] { "bare", "floor" })
                {
                    var under = byWho[floor];
                    var ratios = values.Zip(under, (a, b) => a / b);
                    yield return ($"native_{who}_{figure}_to_{floor}", F(StackComparison.Median(ratios)));
                }
            }
    }

    /// <summary>
    /// Peak memory of builds of the game side by side (each a folder holding a published Prismfall; the bench's own
    /// publish when none is named), against the floor, on the main menu and on level 3: each round runs every build
    /// and the floor in turn; ratios are the medians of the rounds' ratios. For weighing a change before and after.
    /// </summary>
    public static IEnumerable<(string, string)> Builds(int rounds, int frames, string[] builds)
    {
        if (!StackComparison.DisplayAvailable) { yield return ("native_mem", "skipped (no display: run the bench under xvfb-run -a)"); yield break; }
        if (Publish() is { } failure) { yield return ("native_mem", "skipped (" + failure + ")"); yield break; }
        if (builds.Length == 0) builds = [Path.GetDirectoryName(NativeGame)!];
        var data = Directory.CreateTempSubdirectory("pf-bench-native").FullName;
        var cache = Path.Combine(data, "cache");
        BenchState.Reset(data, cache);
        Exchange.npa = "0";
        FileManagement.SaveData();
        var floor = new List<double>();
        var peaks = new Dictionary<string, List<double>>();
        var ratios = new Dictionary<string, List<double>>();
        for (var r = 0; r < rounds; r++)
        {
            var f = StackComparison.Child(null, [N(frames), "540", "960", "picture-text", "0", Font], program: NativeBare).GetValueOrDefault("peak_rss_mb", double.NaN);
            floor.Add(f);
            for (var b = 0; b < builds.Length; b++)
                foreach (var scene in new[] { "menu", "level3" })
                {
                    string[] where = scene == "level3" ? ["--scene", "Level3", "--autoplay", "100", "--autoplay-fill"] : ["--scene", "Menu"];
                    var got = StackComparison.Child(null, [.. where, "--uncapped", "--report", "--data-dir", data, "--cache-dir", cache, "--seed", "7", "--frames", N(frames)],
                        program: Path.Combine(builds[b], "Prismfall")).GetValueOrDefault("peak_rss_mb", double.NaN);
                    var key = $"native_mem_{b}_{scene}";
                    if (!peaks.TryGetValue(key, out var list)) { peaks[key] = list = []; ratios[key] = []; }
                    list.Add(got);
                    ratios[key].Add(got / f);
                }
        }
        Directory.Delete(data, true);
        for (var b = 0; b < builds.Length; b++) yield return ($"native_mem_{b}", builds[b]);
        yield return ("native_mem_floor_peak_rss_mb", F(StackComparison.Median(floor)));
        foreach (var (key, list) in peaks)
        {
            yield return ($"{key}_peak_rss_mb", F(StackComparison.Median(list)));
            yield return ($"{key}_peak_rss_mb_to_floor", F(StackComparison.Median(ratios[key])));
        }
    }

    // Every first start has a folder of its own, so that each one asks the consent question.
    private static int freshRuns;

    private static string Fresh(string root) => Directory.CreateDirectory(Path.Combine(root, N(++freshRuns))).FullName;

    /// <summary>Publishes the game and the bare window ahead of time; a failure is said in one line.</summary>
    internal static string? Publish()
    {
        var repo = AppContext.BaseDirectory;
        while (repo != null && !File.Exists(Path.Combine(repo, "Prismfall.slnx"))) repo = Path.GetDirectoryName(repo.TrimEnd('/'));
        // A copy of the bench's folder elsewhere runs the programs published into it as they are.
        if (repo == null) return File.Exists(NativeGame) && File.Exists(NativeBare) ? null : "the repository is not above the bench's folder";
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
    private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
