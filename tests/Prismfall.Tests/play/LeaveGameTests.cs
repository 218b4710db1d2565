/*
 * Checks what happens when a player leaves a running game: with a score the game asks first, and a
 * yes counts it as a game over, with its best, levels, achievements, post and save, before the
 * scene changes. The tests reach the question through the pause panel, by tap or key, or through a
 * followed promotion. GameAt writes the score straight into GameClass, which is enough for the
 * question and the counting; the test of the replayable record plays real answers instead.
 */
using Prismfall.Desktop;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.Play;
using Prismfall.State;

namespace Prismfall.Tests.Play;

public class LeaveGameTests
{
    // A game at 182, ahead of a best of 61, with level 2 still locked.
    private static PlayWorld GameAt(int score)
    {
        var w = new PlayWorld();
        Exchange.best_scores[0] = 61;
        // The score is set after Play, because starting a level resets it to 0.
        w.Play(1, 1, 1);
        GameClass.score = score;
        return w;
    }

    [Theory]
    [InlineData("pause_home", "Menu")]
    [InlineData("pause_restart", "Level1")]
    public void Leaving_a_game_with_a_score_asks_and_then_counts_it_as_a_game_over(string button, string scene)
    {
        // 182 beats the best of 61 and the 150 that opens level 2, and it passes all six
        // achievements, so one yes shows each of these effects.
        using var w = GameAt(182);
        w.Key(Key.Escape);
        w.Tap(button);
        Assert.True(LeaveQuestion.IsOpen);
        Assert.Contains("182", w.Find("leave_card").Child("body")!.Get<Label>()!.Text);
        // Nothing is counted, nor left, while the question waits.
        w.Host.Seconds(1);
        // After a second of waiting the best is still 61 and level 2 still locked.
        Assert.Equal((61, false), (Exchange.best_scores[0], Exchange.levels_unlocked[1]));
        Assert.Equal("Level1", w.Scene.Name);

        var before = w.Scene;
        w.Tap("leave_yes");
        Assert.Equal(182, Exchange.best_scores[0]);
        Assert.True(Exchange.levels_unlocked[1]);
        Assert.Equal(6, Exchange.achievements_unlocked[0, 0]);
        Assert.Contains((182L, Exchange.google_leaderboard[0]), w.Service.Scores);
        Assert.Equal(GameOverReason.Cause.Left, GameOverReason.cause);
        Assert.Equal("You left the game", w.Find("game_over_reason").Get<Label>()!.Text);
        // The save holds it: what the menu reads back at home.
        Exchange.best_scores[0] = 0;
        FileManagement.LoadData();
        Assert.Equal(182, Exchange.best_scores[0]);
        // Restart leads to a scene that is also named Level1, so the name alone would match the
        // old one; the scene itself must differ too.
        Assert.True(w.Host.StepUntil(() => w.Scene != before && w.Scene.Name == scene, 200));
    }

    [Theory]
    [InlineData(1, 4, 9)]
    [InlineData(3, 6, 23)]
    public void A_left_game_is_reported_with_its_record_which_plays_to_the_leave_at_the_score_shown(int level, int seed, int score)
    {
        using var w = new PlayWorld(seed);
        w.Open(level);
        // The answers are really played, because the record is replayed below and must arrive at
        // the same score. The limit is three minutes of frames at 60 a second.
        Assert.True(w.Host.StepUntil(PlayWorld.AnswerUntil(score), 60 * 60 * 3), "the score was never reached");
        w.LeaveHome();
        var shown = int.Parse(w.Find("final_score").Get<Label>()!.Text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(score, shown);
        // Single throws unless exactly one game was reported.
        var (board, reported, record) = w.Service.Games.Single();
        Assert.Equal((Exchange.google_leaderboard[level - 1], (long)shown), (board, reported));
        Assert.NotNull(record);
        // Verify plays the record again for this level and score; the replay must end by leaving,
        // not by a wrong answer, at the score the panel showed.
        var replay = Prismfall.Rules.RunRecord.Verify(record, level, shown);
        Assert.Equal((Prismfall.Rules.EndCause.Left, shown), (replay.Cause, replay.Score));
        // The game the player left is the last game, to watch.
        Assert.Equal((level, shown), (GameClass.last_game!.Level, GameClass.last_game.Score));
        Assert.True(GameClass.last_game.Record.Left);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("play on")]
    public void Playing_on_leaves_everything_as_it_was(string how)
    {
        using var w = GameAt(40);
        w.Key(Key.Escape);
        // H on the pause panel asks to go home, as a tap on pause_home does.
        w.Key(Key.H);
        Assert.True(LeaveQuestion.IsOpen);
        if (how == "escape") w.Key(Key.Escape);
        else w.Tap("leave_no");
        Assert.False(LeaveQuestion.IsOpen);
        // Escape closes only the question. The pause panel behind it must not take the same key
        // and resume the game.
        Assert.Equal(PauseMenu.Phase.Paused, PauseMenu.Instance!.State);
        Assert.True(GameClass.in_game);
        Assert.Equal(61, Exchange.best_scores[0]);
        // The panel takes its keys again: resume.
        w.Key(Key.Enter);
        Assert.NotEqual(PauseMenu.Phase.Paused, PauseMenu.Instance.State);
    }

    [Fact]
    public void A_game_without_a_score_goes_home_at_once_and_counts_nothing()
    {
        // A score of 0 has nothing to lose, so the question is skipped, the game is not counted
        // and the panel is already leaving.
        using var w = GameAt(0);
        w.Key(Key.Escape);
        w.Tap("pause_home");
        Assert.False(LeaveQuestion.IsOpen);
        Assert.Empty(w.Service.Scores);
        Assert.Equal(PauseMenu.Phase.Leaving, PauseMenu.Instance!.State);
    }

    [Fact]
    public void The_banner_s_promotion_during_a_game_pauses_it_and_asks_the_same()
    {
        using var w = GameAt(25);
        // The promotion is followed without a pause first, so the game must pause itself in the
        // next frame before it asks.
        HousePromotions.Follow(new HousePromotion("T", "B", "GO", Color32.White, Color32.White, Opens: "Tutorial"));
        w.Host.Frame();
        Assert.Equal(PauseMenu.Phase.Paused, PauseMenu.Instance!.State);
        Assert.True(LeaveQuestion.IsOpen);
        w.Tap("leave_yes");
        // 25 does not beat 61, so the best stays while the game still ends as left.
        Assert.Equal(61, Exchange.best_scores[0]);
        Assert.Equal(GameOverReason.Cause.Left, GameOverReason.cause);
        // As at any game over, the best is posted again.
        Assert.Contains((61L, Exchange.google_leaderboard[0]), w.Service.Scores);
        Assert.True(w.Host.StepUntil(() => w.Scene.Name == "Tutorial", 200));
    }
}
