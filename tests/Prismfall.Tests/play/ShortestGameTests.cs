/*
 * Checks the time limits used to judge a reported score against games that are really played, and
 * against probability and arithmetic. The played tests build a world, step it frame by frame and
 * turn the frame count into time at 60 frames a second. The others call the rules directly and
 * need no world. Autoplayer and launch options are static, so they are set up per world and the
 * autoplayer is cleared after each test.
 */
using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.Rules;

namespace Prismfall.Tests.Play;

/// <summary>The shortest game the server accepts for a score, against the game itself.</summary>
public sealed class ShortestGameTests : IDisposable
{
    /// <summary>
    /// Stays null in tests that only call the rules, so Dispose must allow for that.
    /// </summary>
    private PlayWorld? world;

    public void Dispose()
    {
        // An empty set of options turns off what a test configured, so the next game is not played
        // by its autoplayer.
        AutoPlayer.Configure(new Dictionary<string, string?>());
        world?.Dispose();
    }

    private PlayWorld World(int seed)
    {
        world = new PlayWorld(seed);
        // The declared options are static: they are emptied first so that repeated declarations do
        // not pile up, and declared before a test parses a command line.
        LaunchOptions.GameOptions.Clear();
        Boot.DeclareOptions();
        return world;
    }

    [Theory]
    [InlineData(1, 30, 1)]
    [InlineData(1, 400, 2)]
    [InlineData(1, 1200, 3)]
    [InlineData(2, 300, 4)]
    [InlineData(3, 150, 5)]
    [InlineData(3, 900, 6)]
    public void A_fast_autoplayers_real_game_is_never_refused(int level, int score, int seed)
    {
        var w = World(seed);
        // No reaction time: every colour and arrow square is answered in the frame it enters.
        AutoPlayer.Configure(LaunchOptions.Parse(["--autoplay", "0", "--autoplay-miss", score.ToString(System.Globalization.CultureInfo.InvariantCulture)]).Extra);
        w.Open(level);
        long frames = 0;
        // The limit is 216,000 frames, one hour of play. Waiting for game_started as well keeps
        // the count-down from being taken for a finished game.
        Assert.True(w.Host.StepUntil(() => { frames++; return GameClass.game_started && !GameClass.in_game; }, 60 * 60 * 60), "the game never ended");
        // The autoplayer misses on purpose at this score, so the game ends with exactly the score
        // under test.
        Assert.Equal(score, GameClass.score);

        // From the scene's start to game over, as the game times it.
        var durationMs = (long)Math.Floor(frames * 1000.0 / 60);

        Assert.Equal(Verdict.Plausible, ShortestGame.Judge(level, score, durationMs));
        Assert.True(ShortestGame.MinimumSeconds(level, score) * 1000 <= durationMs, $"{durationMs} ms is below the rules' own bound");
        Assert.True(durationMs <= ShortestGame.LongestGameMs(level, score), $"{durationMs} ms is above the rules' longest game");
    }

    /// <summary>
    /// 400 points in 2,030 ms would be about 5 ms a point, and in 5,400 ms 13.5 ms, less than one
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(3, 400, 2_030)]
    [InlineData(1, 400, 5_400)]
    public void Scores_the_rules_cannot_make_in_that_time_are_refused(int level, int score, long durationMs) =>
        Assert.Equal(Verdict.TooShort, ShortestGame.Judge(level, score, durationMs));

    [Fact]
    public void The_next_piece_enters_no_sooner_than_the_rules_count_on()
    {
        var w = World(7);
        w.Open(1);
        Assert.True(w.Host.StepUntil(() => GameClass.game_started, 600));
        // Nothing is answered, so the first piece is still at index 0 when the second enters.
        Assert.True(w.Host.StepUntil(() => GameClass.objects.Count == 2, 600));

        var first = GameClass.objects[0].Get<BoxMovement>()!;
        Assert.True(first.n / GameClass.factor >= Pace.NextPieceShare, $"the next piece came in at {first.n / GameClass.factor:0.000} of the slide");
    }

    [Fact]
    public void The_count_down_lasts_at_least_its_waits()
    {
        var w = World(8);
        w.Open(1);
        long frames = 0;
        Assert.True(w.Host.StepUntil(() => { frames++; return GameClass.game_started; }, 600));
        Assert.True(frames / 60.0 >= Pace.CountdownWaits, $"{frames} frames");
        // The upper bound keeps the waits in the rules from falling far below the real count-down;
        // the extra term allows time for the growing steps.
        Assert.True(frames / 60.0 <= Pace.CountdownWaits + 2 * Pace.CountdownSteps * Pace.CountdownGrowFrames / 60.0);
    }

    [Theory]
    [InlineData(100, 0.25)]
    [InlineData(400, 0.25)]
    [InlineData(1500, 1 / 6.0)]
    [InlineData(3000, 0.125)]
    public void The_wait_squares_counted_are_fewer_than_all_but_one_sequence_in_a_billion_hold(int pieces, double chance)
    {
        var w = ShortestGame.WaitSquaresAtLeast(pieces, chance);

        // The exact chance of fewer than w wait squares among the pieces.
        var below = 0.0;
        // Sums the binomial terms for 0 to w - 1. Each is built from logarithms because the number
        // of choices, for 3000 pieces, is too large for a double.
        for (var k = 0; k < w; k++)
            below += Math.Exp(LogChoose(pieces, k) + k * Math.Log(chance) + (pieces - k) * Math.Log(1 - chance));
        Assert.True(below <= 1 / ShortestGame.Rarity, $"{below:E2} for {w}");
        Assert.True(w > 0.6 * pieces * chance - 4 * Math.Sqrt(pieces), $"only {w} of about {pieces * chance:0}");
    }

    [Fact]
    public void Scores_no_duration_reaches_and_negative_values_are_refused()
    {
        Assert.Equal(Verdict.NegativeScore, ShortestGame.Judge(1, -1, 1000));
        Assert.Equal(Verdict.NegativeDuration, ShortestGame.Judge(1, 5, -1));
        // The score is above int.MaxValue, and even the longest duration does not make it
        // acceptable.
        Assert.Equal(Verdict.ScoreOutOfReach, ShortestGame.Judge(1, 3_000_000_000L, ShortestGame.LongestMs));
        // The longest time for a score is itself still accepted.
        Assert.Equal(Verdict.Plausible, ShortestGame.Judge(3, 1_000_000, ShortestGame.LongestGameMs(3, 1_000_000)));
        // A day, or 2^31 - 1 ms, is longer than any game of these scores can last.
        Assert.Equal(Verdict.TooLong, ShortestGame.Judge(1, 1_663, 86_400_000));
        Assert.Equal(Verdict.TooLong, ShortestGame.Judge(3, 1_000_000, ShortestGame.LongestMs));
        // int.MaxValue is within reach as a score, so here the duration decides.
        Assert.Equal(Verdict.TooShort, ShortestGame.Judge(3, int.MaxValue, 100_000_000));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_higher_score_never_needs_less_time_though_the_slide_nearly_vanishes_at_its_floor(int level)
    {
        var last = 0.0;
        // Neighbouring scores reveal a dip from one point to the next, and the two large ones test
        // far beyond the point where the slide stops shrinking.
        foreach (var score in Enumerable.Range(0, 2000).Append(100_000).Append(int.MaxValue))
        {
            var seconds = ShortestGame.MinimumSeconds(level, score);
            Assert.True(seconds >= last, $"{score} points: {seconds:0.000} s after {last:0.000} s");
            last = seconds;
        }
    }

    private static double LogChoose(int n, int k)
    {
        // Adds ln(n - k + i) - ln(i) for i = 1 to k. For n = 5, k = 2 that is ln 4 - ln 1 + ln 5 -
        // ln 2 = ln 10; k = 0 gives 0, the logarithm of one choice.
        var sum = 0.0;
        for (var i = 1; i <= k; i++)
            sum += Math.Log(n - k + i) - Math.Log(i);
        return sum;
    }
}
