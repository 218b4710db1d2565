using System.Globalization;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.Play;
using Prismfall.Rules;
using Prismfall.Tests.Play;
using Prismfall.Watch;

namespace Prismfall.Tests.Watch;

/// <summary>
/// A played game is kept with its record, and watching it plays the same game in the level's scene: the same end,
/// score and reason, at either speed, from memory or from the cache folder; and nothing of it reaches the save, the
/// player's games, the game service or its queue.
/// </summary>
public sealed class WatchTests
{
    /// <summary>Plays a seeded game as a simple player does: right after <paramref name="reaction"/> frames, wrong at <paramref name="missAt"/>.</summary>
    private static void PlayGame(PlayWorld w, int level, int reaction, int missAt, bool pressWait = false)
    {
        w.Open(level);
        var oldest = "";
        var seen = 0;
        Assert.True(w.Host.StepUntil(() =>
        {
            if (!GameClass.game_started) return false;
            if (!GameClass.in_game) return true;
            if (GameClass.objects.Count == 0) return false;
            var piece = GameClass.objects[0];
            if (piece.Name != oldest) { oldest = piece.Name; seen = 0; }
            seen++;
            var code = GameClass.CodeOf(piece.Name);
            var n = GameClass.ncombinations;
            var a = (code - 1) / n;
            var wait = (code - 1) % n == 1;
            if (GameClass.score >= missAt && pressWait)
            {
                // From then on a wait square is pressed (let pass is the answer), the others answered rightly.
                if (wait || seen >= reaction) LevelControls.Press(a + 1, onlyOnceStarted: true);
            }
            else if (GameClass.score >= missAt)
                LevelControls.Press(wait ? a + 1 : (a + 1) % GameClass.nbuttons + 1, onlyOnceStarted: true);
            else if (!wait && seen >= reaction)
                LevelControls.Press(a + 1, onlyOnceStarted: true);
            return false;
        }, 60 * 60 * 5), "the game never ended");
    }

    private static string End() => string.Create(CultureInfo.InvariantCulture,
        $"score={GameClass.column!.Score} cause={GameClass.column.Cause} reason={GameOverReason.cause} pressed={GameOverReason.pressed} due={GameOverReason.due} code={GameOverReason.code} panel={Label("final_score")}");

    private static string Label(string name) => Prismfall.Platform.Engine.Current!.Scenes.Active!.Find(name)?.Get<Label>()?.Text ?? "?";

    private static void WatchToTheEnd(PlayWorld w, WatchedRun run, float speed)
    {
        Assert.True(GameClass.WatchRun(run));
        GameClass.watch_speed = speed;
        Assert.True(w.Host.StepUntil(() => GameClass.Watching && w.Host.Find("game_over")?.Visible == true, 60 * 60 * 5), "the watched run never ended");
    }

    // Level, seed, reaction frames, the score of the wrong answer, speed, and whether that answer is a press on a
    // wait square; a reaction slower than the slide ends the game too late, at a score of its own.
    [Theory]
    [InlineData(1, 3, 20, 7, 1f, false)]
    [InlineData(1, 8, 400, 99, 2f, false)]
    [InlineData(2, 5, 12, 11, 1f, false)]
    [InlineData(2, 11, 30, 4, 2f, true)]
    [InlineData(3, 6, 14, 3, 1f, true)]
    [InlineData(3, 2, 9, 14, 1f, false)]
    [InlineData(3, 21, 40, 6, 2f, false)]
    public void A_watched_run_ends_as_the_game_it_records(int level, int seed, int reaction, int missAt, float speed, bool pressWait)
    {
        using var w = new PlayWorld(seed);
        PlayGame(w, level, reaction, missAt, pressWait);
        var played = End();
        var run = GameClass.last_game;
        Assert.NotNull(run);
        Assert.Equal(level, run!.Level);
        Assert.Equal(GameClass.column!.Score, run.Score);
        var scores = w.Service.Scores.Count;
        var achievements = w.Service.Achievements.Count;

        // From memory at the chosen speed, then as a later start finds it in the cache folder.
        WatchToTheEnd(w, run, speed);
        Assert.Equal(played, End());
        Assert.False(w.Host.Find("best_side")!.Visible);
        GameClass.last_game = null;
        var kept = GameClass.LastGame();
        Assert.NotNull(kept);
        WatchToTheEnd(w, kept!, 1);
        Assert.Equal(played, End());

        Assert.Equal(scores, w.Service.Scores.Count);
        Assert.Equal(achievements, w.Service.Achievements.Count);
    }

    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 1f)]
    public void A_watched_left_run_ends_where_the_player_left_and_says_so(int level, float speed)
    {
        using var w = new PlayWorld(9);
        w.Open(level);
        Assert.True(w.Host.StepUntil(PlayWorld.AnswerUntil(12), 60 * 60 * 3), "the score was never reached");
        w.LeaveHome();
        var played = End();
        Assert.Contains("cause=Left reason=Left", played);
        Assert.True(w.Host.StepUntil(() => w.Scene.Name == "Menu", 300));
        var run = GameClass.last_game!;

        foreach (var watched in new[] { run, null })
        {
            GameClass.last_game = watched;
            WatchToTheEnd(w, GameClass.LastGame()!, speed);
            Assert.Equal(played, End());
            Assert.Equal("You left the game", Label("game_over_reason"));
            // No piece is shown beside it: the reason takes the middle of the card.
            Assert.Equal(0, w.Find("game_over_reason").LocalPosition.X);
        }
    }

    [Fact]
    public void Watching_changes_no_file_and_reports_nothing()
    {
        using var w = new PlayWorld(4);
        // The online service with no server to reach: every report it were given would wait in its queue file.
        var online = new OnlineGameService(() => Application.PersistentDataPath, "http://127.0.0.1:9/", TimeSpan.FromSeconds(1));
        ServiceHub.GameService = online;
        PlayGame(w, 2, 15, 9);
        w.Host.Frames(30);
        var before = Snapshot(Application.PersistentDataPath);
        Assert.Contains(before.Keys, k => k.EndsWith("prismfall.qvn", StringComparison.Ordinal));
        var history = Prismfall.State.GameHistory.Current.Games.Count;

        WatchToTheEnd(w, GameClass.last_game!, 2);
        w.Host.Tap("restart_button");
        w.Host.StepUntil(() => GameClass.Watching && GameClass.game_started, 600);
        w.Host.Frames(120);
        w.Key(Key.Escape);
        Assert.True(w.Host.StepUntil(() => Prismfall.Platform.Engine.Current!.Scenes.Active!.Path == "Scene/Menu", 600), "Escape did not leave the run");
        w.Host.Frames(30);

        Assert.Equal(before, Snapshot(Application.PersistentDataPath));
        Assert.Equal(history, Prismfall.State.GameHistory.Current.Games.Count);
        Assert.False(GameClass.Watching);
        Assert.True(Input.PadNavigation);
    }

    [Fact]
    public void A_boards_own_row_plays_the_last_game_of_its_level_and_other_rows_say_why_not()
    {
        using var w = new PlayWorld(9);
        PlayGame(w, 1, 18, 5);
        var mine = GameClass.last_game!;
        Assert.Equal([WatchTexts.English.RunUnavailable], Answers(new WatchRequest(1, false, 1, "5c1e", "Zoe", 150, false)));
        Assert.Equal([WatchTexts.English.OwnRunGone], Answers(new WatchRequest(2, false, 4, "me", "Anna", mine.Score, true)));
        Assert.Equal([null], Answers(new WatchRequest(1, false, 4, "me", "Anna", mine.Score, true)));
        Assert.True(w.Host.StepUntil(() => GameClass.Watching && GameClass.game_started, 600), "the own row's run did not play");
    }

    /// <summary>What the game answers a board's request with, in order: lines for the screen, null when it plays.</summary>
    internal static List<string?> Answers(WatchRequest r)
    {
        var said = new List<string?>();
        RunsToWatch.Request(r, line => { said.Add(line); return true; });
        return said;
    }

    // A run's id names its file in the cache folder: only the server's form of id does.
    [Theory]
    [InlineData("5f0c2a9e41d7b3c6a8e0f1d2c3b4a596", true)]
    [InlineData("../../prismfall.qvn", false)]
    [InlineData("5F0C2A9E41D7B3C6A8E0F1D2C3B4A596", false)]
    [InlineData("5f0c2a9e41d7b3c6a8e0f1d2c3b4a59", false)]
    [InlineData("5f0c2a9e41d7b3c6a8e0f1d2c3b4a596/x", false)]
    [InlineData("", false)]
    public void Only_a_run_id_of_the_servers_form_names_a_file_in_the_cache(string id, bool kept)
    {
        using var w = new PlayWorld();
        var path = RunsToWatch.CachePath(id);
        Assert.Equal(kept, path != null);
        if (path != null) Assert.Equal(Path.Combine(Application.TemporaryCachePath, "runs"), Path.GetDirectoryName(path));
    }

    private static SortedDictionary<string, string> Snapshot(string folder)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(folder, f)] = Convert.ToHexString(File.ReadAllBytes(f));
        return files;
    }

    [Fact]
    public void A_run_file_reads_back_and_a_damaged_one_is_refused_with_a_line()
    {
        var record = new ColumnRecord(Column.RulesVersion, "3", 42, [new ColumnFrame(16667, [], [2]), ColumnFrame.Of(0)]);
        var run = new WatchedRun(record, "Zoë\nÜnal", 12, new DateTime(2026, 12, 24, 9, 30, 0, DateTimeKind.Utc));
        var back = WatchedRun.Parse(run.Write());
        Assert.Equal("Zoë Ünal", back.Player);
        Assert.Equal((12, run.WhenUtc, record.Write()), (back.Score, back.WhenUtc, back.Record.Write()));
        foreach (var bad in new[] { "", "prismfall-run 1\nx\n12\n", "prismfall-run 1\nx\nmany\n2026-01-01\nv1 3 4", "v1 tutorial 3 16667" })
        {
            var path = Path.GetTempFileName();
            File.WriteAllText(path, bad);
            Log.Capture = new List<string>();
            Assert.Null(WatchedRun.Load(path));
            Assert.Contains(Log.Capture, l => l.Contains("run not watched", StringComparison.Ordinal));
            File.Delete(path);
        }
    }
}
