using System.Diagnostics;
using System.Globalization;
using Prismfall.Menus;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.State;

namespace Prismfall.Bench;

/// <summary>
/// Frames at a change of scene in the window, as a player makes them: from the menu to each scene and back (the boards
/// screen opens over the menu without a fade). Each round is a process of its own, so that every first visit is a
/// first visit (pictures inflated and uploaded, code compiled); the tour is then made again in the same process.
/// A frame is "seen" unless the fade's cover drew it (nearly) black: a long seen frame is what a player notices.
/// Figures are medians over the rounds.
/// </summary>
internal static class HitchBench
{
    public const string ChildOption = "--hitch-child";

    // Each target is left for the menu, and the menu for the next target.
    private static readonly string[] Targets = ["Level1", "Level2", "Level3", "Tutorial", "Info", "Settings", "Games", "Boards"];

    // Game time a scene is left to run before the next change: the fade in, the count-down, the banner's first ad load.
    private const int SettleFrames = 150;

    private const byte BlackAlpha = 230;

    /// <summary>
    /// The tour, rounds times; with other benches' folders named (a build of the game before a change, say), each round
    /// runs each of them in turn and this bench last, and every figure is named with its build's number (0 is this one).
    /// </summary>
    public static IEnumerable<(string, string)> Run(int rounds = 5, string[]? others = null)
    {
        if (!StackComparison.DisplayAvailable) { yield return ("hitch", "skipped (no display: run the bench under xvfb-run -a)"); yield break; }
        string[] builds = [StackComparison.Self, .. (others ?? []).Select(f => Path.Combine(Path.GetFullPath(f), "Prismfall.Bench.dll"))];
        var got = new Dictionary<string, List<double>>();
        var order = new List<string>();
        for (var r = 0; r < rounds; r++)
            for (var b = builds.Length - 1; b >= 0; b--)
                foreach (var (k, v) in StackComparison.Child(null, [builds[b], ChildOption]))
                {
                    var key = builds.Length > 1 ? k.Replace("hitch_", $"hitch_{b}_", StringComparison.Ordinal) : k;
                    if (!got.TryGetValue(key, out var list)) { got[key] = list = []; order.Add(key); }
                    list.Add(v);
                }
        if (builds.Length > 1)
            for (var b = 0; b < builds.Length; b++) yield return ($"hitch_{b}", Path.GetDirectoryName(builds[b])!);
        foreach (var k in order)
        {
            var values = got[k];
            yield return (k, F(StackComparison.Median(values)));
            // The worst round too: a hitch that comes one run in three is still a hitch.
            if (k.EndsWith("longest_seen_ms", StringComparison.Ordinal)) yield return (k[..^3] + "_worst_round_ms", F(values.Max()));
        }
    }

    /// <summary>Child mode: two tours of the scenes in one window, one name=value line per figure.</summary>
    public static int RunChild()
    {
        var dir = Directory.CreateTempSubdirectory("pf-hitch").FullName;
        var result = new List<(string, double)>();
        try
        {
            BenchState.Reset(Path.Combine(dir, "data"), Path.Combine(dir, "cache"));
            Directory.CreateDirectory(Application.PersistentDataPath);
            Directory.CreateDirectory(Application.TemporaryCachePath);
            // A player who has answered the consent question, offline.
            Exchange.npa = "0";
            FileManagement.SaveData();
            ServiceHub.Http = new SoakBench.OfflineHttp();
            var options = WindowBench.Options(uncapped: true, fixedStep: 1f / 60);
            using var host = new WindowHost(options);
            Boot.Prepare(host.Engine);
            host.Open();

            // The tour: each target, then the menu again; twice.
            var tour = new List<string>();
            for (var pass = 0; pass < 2; pass++)
                foreach (var t in Targets) { tour.Add(t); tour.Add("Menu"); }
            var step = -1;
            var settled = 0;
            var clock = Stopwatch.StartNew();
            var last = TimeSpan.Zero;
            var lastActive = (Scene?)null;
            // Per step: the first frame of the new scene, the longest seen frame, the longest frame.
            var first = new double[tour.Count];
            var seen = new double[tour.Count];
            var longest = new double[tour.Count];
            var arrived = new bool[tour.Count];
            var over50 = 0;
            host.Engine.FrameStarting += () =>
            {
                var now = clock.Elapsed;
                var ms = (now - last).TotalMilliseconds;
                last = now;
                var active = host.Engine.Scenes.Active;
                if (step >= 0)
                {
                    // The frame just ended drew what the cover holds now; nine tenths black shows nothing a player can see.
                    var cover = FadeManager.fadeImage;
                    var black = cover != null && GameObject.Alive(cover.GameObject) && cover.Color.A >= BlackAlpha && cover.GameObject.LocalScale.X > 0;
                    longest[step] = Math.Max(longest[step], ms);
                    if (!black)
                    {
                        seen[step] = Math.Max(seen[step], ms);
                        if (ms > 50) over50++;
                    }
                    var overlay = tour[step] == "Boards";
                    if (!arrived[step] && (overlay || (active != lastActive && active?.Name == tour[step])))
                    {
                        arrived[step] = true;
                        first[step] = ms;
                        settled = 0;
                    }
                }
                lastActive = active;
                if (step >= 0 && !arrived[step]) return;
                if (++settled < SettleFrames) return;
                if (step == tour.Count - 1) { host.Engine.Quit(); return; }
                step++;
                if (tour[step] == "Boards") ServiceHub.GameService.ShowLeaderboards();
                else FadeManager.LoadScene(tour[step]);
            };
            host.Engine.Start("Scene/Menu");
            host.Run();

            for (var i = 0; i < tour.Count; i++)
            {
                var pass = i < tour.Count / 2 ? "first" : "again";
                var what = tour[i] == "Menu" ? "menu_from_" + tour[i - 1].ToLowerInvariant() : tour[i].ToLowerInvariant();
                if (!arrived[i]) { result.Add(($"hitch_{pass}_{what}_missing", 1)); continue; }
                result.Add(($"hitch_{pass}_{what}_first_frame_ms", first[i]));
                result.Add(($"hitch_{pass}_{what}_longest_seen_ms", seen[i]));
                result.Add(($"hitch_{pass}_{what}_longest_ms", longest[i]));
            }
            result.Add(("hitch_longest_seen_ms", seen.Max()));
            result.Add(("hitch_seen_frames_over_50ms", over50));
            foreach (var (k, v) in result) Console.WriteLine($"{k}={v.ToString("0.#", CultureInfo.InvariantCulture)}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
