namespace Prismfall.Rules;

/// <summary>What a claimed result says about the rules: <see cref="Plausible"/> or why not.</summary>
public enum Verdict { Plausible, NegativeScore, NegativeDuration, ScoreOutOfReach, TooShort }

/// <summary>
/// The shortest game that a level's rules allow for a score, so the server can refuse results no game can make.
/// </summary>
/// <remarks>
/// A press answers the oldest piece at once, so colour and arrow squares cost no time of the rules' own; a wait
/// square is right only once it has slid into the foot's zone. The judged pieces are the first ones of a uniformly
/// random sequence, so a score of s holds at least <see cref="WaitSquaresAtLeast"/> wait squares in all but one
/// game in <see cref="Rarity"/>. Pieces that share the column entered at least <see cref="Pace.NextPieceShare"/>
/// of a slide apart, so consecutive wait squares leave at least that far apart, less what the quickening pace
/// (at most its whole fall from <see cref="Pace.StartFactor"/>) pulls them forward. Hence a game lasts at least
/// the count-down's waits + w × share × slide(s) − (start slide − slide(s)).
/// The margin for clocks (<see cref="ClockShare"/>, <see cref="ClockSeconds"/>) covers a game clock a little
/// fast against the rules' time, frame steps and the rounding to milliseconds.
/// </remarks>
public static class ShortestGame
{
    /// <summary>One honest game in this many may hold fewer wait squares than the bound counts.</summary>
    public const double Rarity = 1e9;

    /// <summary>Share of the bound given away for clocks.</summary>
    public const double ClockShare = 0.05;

    /// <summary>Seconds given away for clocks, on top of the share.</summary>
    public const double ClockSeconds = 0.25;

    /// <summary>Longest duration a result can claim, in milliseconds.</summary>
    public const long LongestMs = int.MaxValue;

    /// <summary>The rules' shortest game in seconds for <paramref name="score"/> right answers in <paramref name="level"/>.</summary>
    /// <remarks>
    /// A game of a score passed through every lower score, so the bound of each lower score holds too. It
    /// matters because the slide falls to almost nothing near its floor, which shrinks the bound of the
    /// score itself: without the lower scores' bounds 400 points would pass in less time than 200.
    /// </remarks>
    public static double MinimumSeconds(int level, int score)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(score);
        var lower = BestLower[LevelIndex(level)];
        // Past the floor the slide stays put and the count of wait squares only grows: the score's own bound
        // and the table's last entry cover every score in between.
        var most = Math.Max(lower[Math.Min(score, lower.Length - 1)], OwnBound(level, score));
        return Pace.CountdownWaits + most;
    }

    // [level − 1][s]: the highest own bound of any score up to s, for s up to a step past the pace floor.
    private static readonly double[][] BestLower = BuildBestLower();

    private static double[][] BuildBestLower()
    {
        var table = new double[Levels.Count][];
        for (var level = 1; level <= Levels.Count; level++)
        {
            var row = new double[Pace.FloorScore + 2];
            var most = 0.0;
            for (var s = 0; s < row.Length; s++) row[s] = most = Math.Max(most, OwnBound(level, s));
            table[level - 1] = row;
        }
        return table;
    }

    private static int LevelIndex(int level)
    {
        Levels.Buttons(level);
        return level - 1;
    }

    // The seconds past the count-down that the wait squares among the first s pieces take at least.
    private static double OwnBound(int level, int score)
    {
        var waits = WaitSquaresAtLeast(score, Levels.WaitChance(level));
        if (waits == 0) return 0;
        double slide = Pace.FactorAfter(score);
        return Math.Max(0, waits * Pace.NextPieceShare * slide - (Pace.StartFactor - slide));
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
        return durationMs < accepted ? Verdict.TooShort : Verdict.Plausible;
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
