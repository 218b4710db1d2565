/*
 * Drives GameHistory both through played games and through direct calls to Record and RankSeen,
 * then checks the stored record and what the games screen makes of it. The history is held in
 * static state, so ResetState is called to make the next use read the file again. Tests that plant
 * a file of their own write it first, then call ResetState, and only then start Scene/Games.
 */
using System.Globalization;
using Prismfall.Desktop;
using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.Scenes;
using Prismfall.State;
using Prismfall.Tests.Play;

namespace Prismfall.Tests.State;

public class GameHistoryTests
{
    [Fact]
    public void Every_game_over_is_kept_with_how_it_ended_and_the_day_keeps_each_level_s_best()
    {
        using var w = new PlayWorld();
        w.Play(1, 1, 1);
        w.LoseWith(30);
        w.Play(1, 1);
        w.LoseWith(12);
        // A piece left to reach the foot.
        w.Play(2, 1);
        Assert.True(w.Host.StepUntil(() => !GameClass.in_game, 600));
        // And one left from the pause panel.
        w.Play(1, 1, 1);
        // Set by hand so that the abandoned game has a score of its own to be recognised by in the
        // record.
        GameClass.score = 7;
        w.Key(Key.Escape);
        w.Key(Key.H);
        w.Tap("leave_yes");

        // Read back from the file, as the next run does.
        GameHistory.ResetState();
        var h = GameHistory.Current;
        // The record runs from oldest to newest, the reverse of the rows on the screen.
        Assert.Equal([(1, 30, "wrong"), (1, 12, "wrong"), (2, 0, "late"), (1, 7, "left")], h.Games.Select(g => (g.Level, g.Score, g.Ended)));
        var today = Assert.Single(h.Days);
        Assert.Equal(GameHistory.DateOf(DateTime.Now), today.Date);
        // One slot per level, at level - 1. Level 1 scored 30, 12 and 7 and keeps 30; level 2
        // scored 0, and level 3, never played, is 0 as well.
        Assert.Equal([30, 0, 0], today.Best);
    }

    [Fact]
    public void The_games_screen_works_from_the_local_record_alone()
    {
        using var w = new PlayWorld();
        var now = DateTime.UtcNow;
        // Level 1 gets games and ranks three days apart with an empty day before today, which the
        // bar checks below rely on.
        GameHistory.Record(1, 40, "wrong", now.AddDays(-3));
        GameHistory.Record(1, 80, "left", now);
        GameHistory.Record(2, 15, "late", now);
        GameHistory.RankSeen(1, 900, now.AddDays(-3));
        GameHistory.RankSeen(1, 120, now);
        w.Host.Start("Scene/Games");
        w.Host.Frames(3);
        var screen = w.Find("games_panel").Get<GamesScreen>()!;
        // The last level played first.
        Assert.Equal(2, screen.Level);
        w.Key(Key.Left);
        Assert.Equal(1, screen.Level);
        // With the focus shown on a tab, it follows the level Left and Right choose, so Enter keeps it.
        w.Key(Key.Down);
        w.Key(Key.Right);
        w.Key(Key.Right);
        Assert.Equal(3, screen.Level);
        w.Key(Key.Enter);
        w.Host.Frames(2);
        Assert.Equal(3, screen.Level);
        // Right from level 3 wraps round to level 1, whose scores and ranks are checked from here
        // on.
        w.Key(Key.Right);

        var last = GamesScene.DaysShown - 1;
        var today = w.Find("games_best").Child("day" + last)!;
        var before = w.Find("games_best").Child("day" + (last - 3))!;
        // Bars are scaled to the best score shown: 80 today has the full height, and 40 three days
        // ago has 40 / 80, or half.
        Assert.Equal(GamesScene.BestHeight, today.LocalScale.Y, 3);
        Assert.Equal(GamesScene.BestHeight / 2, before.LocalScale.Y, 3);
        // A day without a game hides its bar.
        Assert.False(w.Find("games_best").Child("day" + (last - 1))!.Visible);
        // The better rank stands higher.
        Assert.True(w.Find("games_rank").Child("day" + last)!.LocalPosition.Y > w.Find("games_rank").Child("day" + (last - 3))!.LocalPosition.Y);
        // The lowest number is the best rank, so 120 wins over 900.
        Assert.Equal("#120", w.Find("games_rank_best").Get<Label>()!.Text);
        Assert.Equal("Ranks as this computer saw them", w.Find("games_rank_source").Get<Label>()!.Text);

        // Newest first, with how each ended.
        Assert.Equal(("Level 2", "15", "too late"), Row(w, 0));
        Assert.Equal(("Level 1", "80", "left"), Row(w, 1));
        // The record was given UTC, while the screen shows local time.
        Assert.Equal(now.ToLocalTime().ToString("dd/MM HH:mm", CultureInfo.InvariantCulture), w.Find("games_row_date1").Get<Label>()!.Text);
        Assert.Equal("", Row(w, 3).Item1);
    }

    /// <summary>
    /// Reads the level, score and ending labels of row i, counted from 0; an empty level text marks
    /// a row with no game.
    /// </summary>
    private static (string, string, string) Row(PlayWorld w, int i) =>
        (w.Find("games_row_level" + i).Get<Label>()!.Text, w.Find("games_row_score" + i).Get<Label>()!.Text, w.Find("games_row_end" + i).Get<Label>()!.Text);

    [Fact]
    public void No_record_says_so_and_a_damaged_one_is_set_aside_and_started_again()
    {
        using var w = new PlayWorld();
        Directory.CreateDirectory(Application.PersistentDataPath);
        // The JSON breaks off in the middle of a game, so it cannot be parsed.
        File.WriteAllText(GameHistory.PathIn(Application.PersistentDataPath), "{ \"Games\": [ { \"Level\": ");
        GameHistory.ResetState();
        w.Host.Start("Scene/Games");
        w.Host.Frames(3);
        Assert.Equal("No games played yet", w.Find("games_none").Get<Label>()!.Text);
        Assert.Equal("No ranks seen yet", w.Find("games_rank_note").Get<Label>()!.Text);
        Assert.Single(Directory.GetFiles(Application.PersistentDataPath, "games.json.damaged-*"));

        // The damaged file must not block later writes: the new game is saved and is the only one
        // read back.
        GameHistory.Record(3, 5, "wrong", DateTime.UtcNow);
        GameHistory.ResetState();
        Assert.Single(GameHistory.Current.Games);
    }

    [Theory]
    // A record that reads as JSON but that no run of the game wrote: a null game, a null day, levels it has not.
    [InlineData("{ \"Games\": [ { \"Level\": 2, \"Score\": 9 }, null ] }")]
    [InlineData("{ \"Games\": [ { \"Level\": 2, \"Score\": 9 }, { \"Level\": 0, \"Score\": 5 } ], \"Days\": [ null ] }")]
    [InlineData("{ \"Games\": [ { \"Level\": 2, \"Score\": 9 }, { \"Level\": 9, \"Score\": 5 } ], \"Days\": [ { \"Date\": null, \"Best\": null } ] }")]
    public void A_record_with_entries_no_game_wrote_opens_the_screen_with_the_rest(string json)
    {
        using var w = new PlayWorld();
        Directory.CreateDirectory(Application.PersistentDataPath);
        File.WriteAllText(GameHistory.PathIn(Application.PersistentDataPath), json);
        GameHistory.ResetState();
        w.Host.Start("Scene/Games");
        w.Host.Frames(3);
        // Level 2 is chosen although a null, a level 0 or a level 9 comes after it, so entries
        // that are left out do not count as the last game played.
        Assert.Equal(2, w.Find("games_panel").Get<GamesScreen>()!.Level);
        // The planted game has no Ended value, and the screen words that as "wrong answer".
        Assert.Equal(("Level 2", "9", "wrong answer"), Row(w, 0));
        Assert.Equal("", Row(w, 1).Item1);
        // It still goes home.
        w.Key(Key.Escape);
        Assert.True(w.Host.StepUntil(() => w.Host.Engine.Scenes.Active?.Name == "Menu", 300));
    }

    [Fact]
    public void Only_the_latest_games_and_days_are_kept()
    {
        using var w = new PlayWorld();
        var start = DateTime.UtcNow.AddDays(-100);
        // Two games a day, each with its index as score, so the last score tells which end of the
        // list was trimmed: the newest, KeptGames + 49, has to survive.
        for (var i = 0; i < GameHistory.KeptGames + 50; i++) GameHistory.Record(1, i, "wrong", start.AddHours(i * 12));
        GameHistory.ResetState();
        var h = GameHistory.Current;
        Assert.Equal(GameHistory.KeptGames, h.Games.Count);
        Assert.Equal(GameHistory.KeptGames + 49, h.Games[^1].Score);
        Assert.Equal(GameHistory.KeptDays, h.Days.Count);
        // Days are keyed by local date while At is converted from UTC; near midnight the two dates
        // can differ, so the conversion has to come first.
        Assert.Equal(GameHistory.DateOf(h.Games[^1].At.ToLocalTime()), h.Days[^1].Date);
    }
}
