using System.Diagnostics;
using System.Globalization;
using Prismfall.Rules;

namespace Prismfall.ServerBench;

/// <summary>
/// The run records' figures: the replay of a five-minute record on one core, and the bytes a minute of play costs
/// at 60 and 144 frames a second, on a steady display and on one whose frame times jitter.
/// </summary>
internal static class RunsBench
{
    public static Task<int> RunAsync(string[] args)
    {
        _ = new Options(args);
        // A game of level 1 at 144 frames a second that lasts five minutes: slow answers up to the pace floor
        // (about 215 s), then a press nearly every frame up to 9,600 points.
        var five = new RunBot { Level = 1, Seed = 8, MissAt = 9_600, ReactionTicks = 3_000_000, FrameTicks = 6_944 }.Play(out var game);
        Print("runs_replay_game_seconds", (game.Clock / 1e6).ToString("0.0", CultureInfo.InvariantCulture));
        Print("runs_replay_game_frames", game.Frames.ToString(CultureInfo.InvariantCulture));
        Print("runs_replay_record_bytes", five.Length.ToString(CultureInfo.InvariantCulture));
        // One thread: the replay is the work of one post, on one core; the first hundred let the JIT settle.
        var times = new List<double>();
        for (var i = 0; i < 300; i++)
        {
            var started = Stopwatch.GetTimestamp();
            var replay = RunRecord.Verify(five, 1, game.Score);
            var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (replay.Score != game.Score) throw new InvalidOperationException("the replay differs");
            if (i >= 100) times.Add(ms);
        }
        times.Sort();
        Print("runs_replay_5min_144fps_ms_p50", times[times.Count / 2].ToString("0.00", CultureInfo.InvariantCulture));
        Print("runs_replay_5min_144fps_ms_max", times[^1].ToString("0.00", CultureInfo.InvariantCulture));

        foreach (var fps in new[] { 60, 144 })
            foreach (var jitter in new long[] { 0, 1, 40 })
            {
                var data = new RunBot { Level = 1, Seed = 4, MissAt = 190, ReactionTicks = 500_000, Human = true, FrameTicks = 1_000_000 / fps, JitterTicks = jitter }.Play(out var played);
                var perMinute = data.Length / (played.Clock / 60e6);
                Print($"runs_record_bytes_per_min_{fps}fps_jitter_{jitter}us", perMinute.ToString("0", CultureInfo.InvariantCulture));
            }
        return Task.FromResult(0);
    }

    private static void Print(string name, string value) => Console.WriteLine($"{name}={value}");
}
