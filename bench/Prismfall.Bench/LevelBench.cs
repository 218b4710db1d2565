using System.Diagnostics;
using System.Globalization;
using System.Text;
using Prismfall.Art;
using Prismfall.Menus;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.Play;
using Prismfall.Scenes;
using Prismfall.State;

namespace Prismfall.Bench;

/// <summary>
/// Level 3 on the headless host: frames per second with the column full of pieces, and managed bytes
/// allocated per frame of play in which no piece is created (the goal is none).
/// </summary>
public static class LevelBench
{
    private const int Pieces = 11;

    /// <summary>One "name=value" line per figure.</summary>
    public static IReadOnlyList<string> Run()
    {
        var dir = Directory.CreateTempSubdirectory("pf-bench").FullName;
        try
        {
            var sb = new StringBuilder();
            FullColumn(sb, dir);
            Played(sb, dir);
            return sb.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static HeadlessHost Level3(string dir, int seed)
    {
        BenchState.Reset(Path.Combine(dir, "data"), Path.Combine(dir, "cache"));
        var host = new HeadlessHost(seed: seed);
        SceneRegistry.RegisterAll(host.Engine.Scenes);
        Sprites.RegisterResources();
        host.Start("Scene/Level3");
        if (!host.StepUntil(() => GameClass.game_started, 1000)) throw new InvalidOperationException("level 3 never started");
        return host;
    }

    // Eleven pieces spread from the top to just above the foot, at a pace so slow that they keep their places.
    private static void FullColumn(StringBuilder sb, string dir)
    {
        var host = Level3(dir, seed: 1);
        while (GameClass.objects.Count < Pieces) GameClass.CreateObject();
        // The column keeps its own pace: each frame puts every piece back at its place, so none moves on (a piece
        // the spawn zone let in stays at the top).
        var places = new float[GameClass.objects.Count];
        for (var i = 0; i < places.Length; i++) places[i] = GameClass.factor * 0.9f * i / Pieces;
        BoxMovement[] motions = [];
        void Hold()
        {
            if (motions.Length != GameClass.objects.Count) motions = GameClass.objects.Select(o => o.Get<BoxMovement>()!).ToArray();
            for (var i = 0; i < motions.Length; i++) motions[i].n = i < places.Length ? places[i] : 0;
        }
        for (var f = 0; f < 120; f++) { Hold(); host.Frame(); }
        var counter = GameClass.counter;

        const int frames = 20000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++) { Hold(); host.Frame(); }
        clock.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (GameClass.counter != counter || !GameClass.in_game) throw new InvalidOperationException("the full column did not hold still");

        Line(sb, "level3_full_column_pieces", GameClass.objects.Count);
        Line(sb, "level3_full_column_fps", frames / clock.Elapsed.TotalSeconds);
        Line(sb, "level3_full_column_bytes_per_frame", (double)bytes / frames);

    }

    // A player who answers each piece when it is low in the column (near the fastest pace a piece is past that before
    // a frame shows it, so the game ends at about 250); frames that create or judge a piece, and the game over, are left out.
    private static void Played(StringBuilder sb, string dir)
    {
        var host = Level3(dir, seed: 2);
        long steadyBytes = 0, steadyFrames = 0, busyBytes = 0, busyFrames = 0;
        for (var f = 0; f < 20000 && GameClass.in_game; f++)
        {
            var counter = GameClass.counter;
            var score = GameClass.score;
            var before = GC.GetAllocatedBytesForCurrentThread();
            Answer();
            host.Frame();
            var used = GC.GetAllocatedBytesForCurrentThread() - before;
            // The frame of a game over (the panel, the save, the reports) is no steady frame either.
            if (GameClass.counter == counter && GameClass.score == score && GameClass.in_game)
            {
                steadyBytes += used;
                steadyFrames++;
            }
            else
            {
                busyBytes += used;
                busyFrames++;
            }
        }
        Line(sb, "level3_play_score", GameClass.score);
        Line(sb, "level3_play_steady_frames", steadyFrames);
        Line(sb, "level3_play_bytes_per_steady_frame", steadyFrames == 0 ? 0 : (double)steadyBytes / steadyFrames);
        // For comparison: frames that judge a piece or create one (names, score text, the clone itself).
        Line(sb, "level3_play_bytes_per_answer_or_creation_frame", busyFrames == 0 ? 0 : (double)busyBytes / busyFrames);
    }

    private static void Answer()
    {
        if (GameClass.objects.Count == 0) return;
        var piece = GameClass.objects[0];
        if (piece.Position.Y > -3) return;
        var code = GameClass.CodeOf(piece.Name);
        var n = GameClass.ncombinations;
        var a = (code - 1) / n;
        if (code - 1 - a * n == 1) return;
        GameClass.DestroyObject(a + 1, piece);
    }

    private static void Line(StringBuilder sb, string name, double value) =>
        sb.Append(name).Append('=').Append(value.ToString("0.##", CultureInfo.InvariantCulture)).Append('\n');
}
