using System.Globalization;
using Prismfall.Menus;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.Play;
using Prismfall.State;

namespace Prismfall.Bench;

/// <summary>
/// Long runs that look for growth: level 3 played for an hour of game time on the headless host (game after
/// game, each lost on purpose), and a hundred scene changes in the window. Each prints its memory series and a
/// verdict: flat when the second half of the run, from the tenth minute or change on, holds no more than the
/// first half (a little slack for the allocator's rounding).
/// </summary>
internal static class SoakBench
{
    private const int FromSample = 10;
    private const double ManagedSlackKb = 256, ResidentSlackMb = 3;

    private readonly record struct Sample(double ManagedKb, double CommittedMb, double ResidentMb, int Objects, int Routines, int Posted, int Textures);

    /// <summary>
    /// The headless soak, in a process of its own so that nothing else run by the bench shows in its memory; then
    /// again with the runtime's tiered compilation off, which tells growth of the JIT's code (bounded: methods
    /// turning hot as games go by get compiled again) from growth of the game's.
    /// </summary>
    public static IEnumerable<(string, string)> Headless(int minutes)
    {
        var arg = minutes.ToString(CultureInfo.InvariantCulture);
        var texts = new Dictionary<string, string>();
        var tiered = StackComparison.Child(null, [StackComparison.Self, "--soak-child", arg], texts);
        var untiered = StackComparison.Child(new Dictionary<string, string> { ["DOTNET_TieredCompilation"] = "0" }, [StackComparison.Self, "--soak-child", arg]);
        foreach (var (k, v) in tiered) yield return (k, v.ToString("0.#", CultureInfo.InvariantCulture));
        foreach (var (k, v) in texts) if (k != "soak_headless_verdict") yield return (k, v);
        var jitOnly = untiered.GetValueOrDefault("soak_headless_resident_growth_mb", double.NaN);
        yield return ("soak_headless_resident_growth_mb_tiering_off", jitOnly.ToString("0.#", CultureInfo.InvariantCulture));
        var verdict = texts.GetValueOrDefault("soak_headless_verdict", "missing");
        if (verdict == "growing" && tiered.GetValueOrDefault("soak_headless_managed_growth_kb") <= ManagedSlackKb
            && tiered.GetValueOrDefault("soak_headless_count_growth") <= 0 && jitOnly <= ResidentSlackMb)
            verdict = "flat (the resident growth is the JIT's tiering)";
        yield return ("soak_headless_verdict", verdict);
    }

    /// <summary>Child mode: level 3 played for that many minutes of game time, game after game, each lost on purpose.</summary>
    public static int RunChild(int minutes)
    {
        var dir = Directory.CreateTempSubdirectory("pf-soak").FullName;
        var samples = new List<Sample>();
        try
        {
            Fresh(dir);
            AutoPlayer.Configure(new Dictionary<string, string?> { [AutoPlayer.Option] = "0.3", [AutoPlayer.MissOption] = "120" });
            var host = new HeadlessHost(seed: 5);
            Boot.Prepare(host.Engine);
            var restarts = AutoPlayer.Restarts;
            host.Start("Scene/Level3");
            for (var m = 0; m < minutes; m++)
            {
                host.Seconds(60);
                samples.Add(Take(host.Engine, 0));
            }
            Console.WriteLine($"soak_headless_minutes={minutes}");
            Console.WriteLine($"soak_headless_games={AutoPlayer.Restarts - restarts + 1}");
            foreach (var (k, v) in Report("soak_headless", samples, every: 5)) Console.WriteLine($"{k}={v}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    public static IEnumerable<(string, string)> WindowScenes(int changes = 100)
    {
        if (!StackComparison.DisplayAvailable) { yield return ("soak_window", "skipped (no display: run the bench under xvfb-run -a)"); yield break; }
        var dir = Directory.CreateTempSubdirectory("pf-soak-window").FullName;
        var samples = new List<Sample>();
        string[] cycle = ["Scene/Level1", "Scene/Menu", "Scene/Level2", "Scene/Info", "Scene/Level3", "Scene/Tutorial", "Scene/Menu", "Scene/Prototype"];
        try
        {
            Fresh(dir);
            AutoPlayer.Configure(new Dictionary<string, string?> { [AutoPlayer.Option] = "0.3" });
            var options = WindowBench.Options(uncapped: true, fixedStep: 1f / 60);
            using var host = new WindowHost(options);
            Boot.Prepare(host.Engine);
            host.Open();
            var frames = 0;
            var next = 0;
            host.Engine.FrameStarting += () =>
            {
                // Each scene gets a second and a half of game time: fades done, pictures uploaded, play under way.
                if (++frames < 90) return;
                frames = 0;
                if (next > 0) samples.Add(Take(host.Engine, host.TextureCensus.Textures + host.TextureCensus.Prepared));
                if (next == changes) { host.Engine.Quit(); return; }
                host.Engine.Scenes.Load(cycle[next++ % cycle.Length]);
            };
            host.Engine.Start("Scene/Menu");
            host.Run();
        }
        finally
        {
            AutoPlayer.Configure(new Dictionary<string, string?>());
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        yield return ("soak_window_changes", samples.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var f in Report("soak_window", samples, every: 10)) yield return f;
    }

    private static void Fresh(string dir)
    {
        BenchState.Reset(Path.Combine(dir, "data"), Path.Combine(dir, "cache"));
        Directory.CreateDirectory(Application.PersistentDataPath);
        Directory.CreateDirectory(Application.TemporaryCachePath);
        // No network: every request fails at once, as when the machine is offline.
        ServiceHub.Http = new OfflineHttp();
    }

    /// <summary>Every call fails at once, as with no network: the window parts play offline.</summary>
    internal sealed class OfflineHttp : IHttpService
    {
        public IHttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) => new Failed();
    }

    private sealed class Failed : IHttpRequest
    {
        public bool IsDone => true;
        public bool Succeeded => false;
        public int StatusCode => 0;
        public string Text => "";
        public string Error => "offline";
    }

    private static Sample Take(Engine engine, int textures)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        var managed = GC.GetTotalMemory(forceFullCollection: true) / 1024.0;
        var (objects, routines, posted) = engine.Census();
        return new Sample(managed, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, ResidentMegabytes(), objects, routines, posted, textures);
    }

    private static double ResidentMegabytes()
    {
        if (OperatingSystem.IsLinux())
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return Environment.WorkingSet / 1048576.0;
    }

    private static IEnumerable<(string, string)> Report(string tag, List<Sample> s, int every)
    {
        static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        string Series(Func<Sample, double> f) => string.Join(",", s.Where((_, i) => (i + 1) % every == 0 || i == 0).Select(x => F(f(x))));
        yield return ($"{tag}_managed_kb_every_{every}", Series(x => x.ManagedKb));
        yield return ($"{tag}_managed_committed_mb_every_{every}", Series(x => x.CommittedMb));
        yield return ($"{tag}_resident_mb_every_{every}", Series(x => x.ResidentMb));
        yield return ($"{tag}_objects_every_{every}", Series(x => x.Objects));
        yield return ($"{tag}_routines_every_{every}", Series(x => x.Routines));
        if (s.Any(x => x.Textures > 0)) yield return ($"{tag}_textures_every_{every}", Series(x => x.Textures));
        if (s.Count < FromSample + 4) { yield return ($"{tag}_verdict", "too short"); yield break; }
        // The larger half of each figure after the warm-up, against the earlier half.
        var tail = s.Skip(FromSample - 1).ToList();
        var half = tail.Count / 2;
        double Growth(Func<Sample, double> f) => tail.Skip(half).Max(f) - tail.Take(half).Max(f);
        var managed = Growth(x => x.ManagedKb);
        var resident = Growth(x => x.ResidentMb);
        var counts = Growth(x => x.Objects) + Growth(x => x.Routines) + Growth(x => x.Posted) + Growth(x => x.Textures);
        yield return ($"{tag}_managed_growth_kb", F(managed));
        yield return ($"{tag}_resident_growth_mb", F(resident));
        yield return ($"{tag}_count_growth", F(counts));
        var flat = managed <= ManagedSlackKb && resident <= ResidentSlackMb && counts <= 0;
        yield return ($"{tag}_verdict", flat ? "flat" : "growing");
    }
}
