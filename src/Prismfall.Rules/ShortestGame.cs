namespace Prismfall.Rules;

/// <summary>What a claimed result says about the rules: <see cref="Plausible"/> or why not.</summary>
public enum Verdict { Plausible, NegativeScore, NegativeDuration, ScoreOutOfReach, TooShort, TooLong }

/// <summary>
/// The shortest game that a level's rules allow for a score, so the server can refuse results no game can make.
/// </summary>
/// <remarks>
/// A press answers the oldest piece at once, so colour and arrow squares cost no time of the rules' own; a wait
/// square is right only once it has slid into the foot's zone, and while it is the oldest piece nothing else can
/// be answered. The judged pieces are the first ones of a uniformly random sequence, so the first k pieces hold
/// at least <see cref="WaitSquaresAtLeast"/>(k) wait squares in all but one game in <see cref="Rarity"/>; each
/// is charged at the pace of its own place in the game (see <see cref="MinimumSeconds"/>). The longest game a
/// score allows bounds a claim from above (<see cref="LongestTicks"/>). The margin for clocks
/// (<see cref="ClockShare"/>, <see cref="ClockSeconds"/>) covers a game clock a little fast against the rules'
/// time, frame steps and the rounding to milliseconds. The server replays every run's record after these checks.
/// </remarks>
public static class ShortestGame
{
    /// <summary>One honest game in this many may hold fewer wait squares among its first k pieces than the bound counts, for each k up to the pace floor.</summary>
    public const double Rarity = 1e11;

    /// <summary>Share of the bound given away for clocks.</summary>
    public const double ClockShare = 0.05;

    /// <summary>Seconds given away for clocks, on top of the share.</summary>
    public const double ClockSeconds = 0.25;

    /// <summary>Longest duration a result can claim, in milliseconds.</summary>
    public const long LongestMs = int.MaxValue;

    /// <summary>The rules' shortest game in seconds for <paramref name="score"/> right answers in <paramref name="level"/>.</summary>
    /// <remarks>
    /// While a wait square is the oldest piece nothing else can be answered, so the pace holds at the one its
    /// place in the game sets: the j-th piece falls at the slide after j − 1 right answers. It became the oldest
    /// with at most 1 − <see cref="Pace.NextPieceShare"/> of its path left covered, less what the answers to the
    /// (at most two) pieces ahead of it pulled it forward, 0.015 s each. Among the first k pieces there are at least
    /// <see cref="WaitSquaresAtLeast"/>(k) wait squares for every k, so the m-th lies at the latest at the first k
    /// that needs m of them: charged there, at that piece's pace, the sum is the least any sequence allows.
    /// </remarks>
    public static double MinimumSeconds(int level, int score)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(score);
        var table = Bounds[LevelIndex(level)];
        var last = table.Length - 1;
        if (score <= last) return Pace.CountdownWaits + table[score];
        // Past the pace floor nothing pulls a piece forward any more: each further wait square costs its share of the floor's slide.
        var more = WaitSquaresAtLeast(score, Levels.WaitChance(level)) - WaitSquaresAtLeast(last, Levels.WaitChance(level));
        return Pace.CountdownWaits + table[last] + Math.Max(0, more) * (double)Charge(last + 1);
    }

    // What the wait square that is piece j costs at least while it is the oldest: its share of the slide at its
    // pace, less what the answers to the two pieces ahead of it pulled it forward.
    private static double Charge(int j)
    {
        double slide = Pace.FactorAfter(j - 1);
        double before = Pace.FactorAfter(Math.Max(0, j - 3));
        return Math.Max(0, Pace.NextPieceShare * slide - (before - slide));
    }

    // [level − 1][s]: the seconds past the count-down that the wait squares of the first s pieces take at least.
    private static readonly double[][] Bounds = BuildBounds();

    private static double[][] BuildBounds()
    {
        var table = new double[Levels.Count][];
        for (var level = 1; level <= Levels.Count; level++)
        {
            var row = new double[Pace.FloorScore + 3];
            var chance = Levels.WaitChance(level);
            double sum = 0;
            var counted = 0;
            for (var k = 1; k < row.Length; k++)
            {
                var needed = WaitSquaresAtLeast(k, chance);
                // The wait squares the first k pieces must hold beyond those already charged lie at piece k at the latest.
                for (; counted < needed; counted++)
                    sum += Charge(k);
                row[k] = sum;
            }
            table[level - 1] = row;
        }
        return table;
    }

    private static int LevelIndex(int level)
    {
        Levels.Buttons(level);
        return level - 1;
    }

    /// <summary>
    /// The longest game a score allows, in ticks: every piece is judged by the time it has slid its whole path at
    /// the pace it falls at (its picture lags a frame, and it waits a frame after it entered), and the count-down
    /// takes its waits and a frame per step of growth. Frames are at most <see cref="RunRecord.MaxFrameTicks"/> long.
    /// </summary>
    public static long LongestTicks(int level, long score)
    {
        if (score < 0) return 0;
        var slides = Sums[LevelIndex(level)];
        var rules = ColumnRules.Level(level);
        var last = slides.Length - 1;
        const long frame = RunRecord.MaxFrameTicks;
        var countdown = ColumnRules.CountdownDelayTicks + (ColumnRules.CountdownFirst + 1) * (ColumnRules.CountdownHoldTicks + (ColumnRules.CountdownSize / ColumnRules.CountdownGrowth + 3) * frame);
        // Pieces 0 to score: each within its slide and two frames.
        var pieces = score + 1;
        var slideSum = pieces <= last ? slides[pieces] : slides[last] + (pieces - last) * rules.SlideTicksAfter(int.MaxValue);
        return countdown + slideSum + pieces * 2 * frame;
    }

    /// <summary>The longest game a score allows, in whole milliseconds.</summary>
    public static long LongestGameMs(int level, long score) => LongestTicks(level, score) / 1000;

    // [level − 1][n]: the sum of the first n slides in ticks, up to the pace floor.
    private static readonly long[][] Sums = BuildSums();

    private static long[][] BuildSums()
    {
        var table = new long[Levels.Count][];
        for (var level = 1; level <= Levels.Count; level++)
        {
            var rules = ColumnRules.Level(level);
            var row = new long[rules.SlideTicks.Length + 1];
            for (var i = 0; i < rules.SlideTicks.Length; i++) row[i + 1] = row[i] + rules.SlideTicks[i];
            table[level - 1] = row;
        }
        return table;
    }

    /// <summary>The shortest duration accepted for the score, in whole milliseconds: the bound less the margin for clocks.</summary>
    public static long AcceptedMs(int level, int score)
    {
        var seconds = MinimumSeconds(level, score) * (1 - ClockShare) - ClockSeconds;
        return seconds <= 0 ? 0 : (long)Math.Floor(seconds * 1000);
    }

    /// <summary>Whether a game of <paramref name="level"/> can end with <paramref name="score"/> after <paramref name="durationMs"/>.</summary>
    public static Verdict Judge(int level, long score, long durationMs)
    {
        if (score < 0) return Verdict.NegativeScore;
        if (durationMs < 0) return Verdict.NegativeDuration;
        if (score > int.MaxValue) return Verdict.ScoreOutOfReach;
        var accepted = AcceptedMs(level, (int)score);
        if (accepted > LongestMs) return Verdict.ScoreOutOfReach;
        if (durationMs < accepted) return Verdict.TooShort;
        return durationMs > LongestGameMs(level, score) ? Verdict.TooLong : Verdict.Plausible;
    }

    /// <summary>
    /// The wait squares that all but one in <see cref="Rarity"/> sequences hold among their first
    /// <paramref name="pieces"/> pieces, each a wait square with chance <paramref name="chance"/>:
    /// the Chernoff bound of the binomial's lower tail.
    /// </summary>
    public static int WaitSquaresAtLeast(int pieces, double chance)
    {
        if (pieces <= 0) return 0;
        var needed = Math.Log(Rarity) / pieces;
        // Even none below the mean is not rare enough: a short game may well hold no wait square.
        if (Divergence(0, chance) < needed) return 0;
        double low = 0, high = chance;
        for (var i = 0; i < 60; i++)
        {
            var mid = (low + high) / 2;
            if (Divergence(mid, chance) >= needed) low = mid;
            else high = mid;
        }
        // At most floor(low × pieces) wait squares is rarer than one in Rarity.
        return (int)Math.Floor(low * pieces) + 1;
    }

    // Kullback-Leibler divergence of Bernoulli(q) from Bernoulli(p), q below p.
    private static double Divergence(double q, double p)
    {
        var a = q == 0 ? 0 : q * Math.Log(q / p);
        var b = (1 - q) * Math.Log((1 - q) / (1 - p));
        return a + b;
    }
}
