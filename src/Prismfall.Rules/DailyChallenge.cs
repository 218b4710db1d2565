namespace Prismfall.Rules;

/// <summary>One UTC day's challenge: the level everybody plays that day and the seed of its pieces.</summary>
public readonly record struct Challenge(DateOnly Day, int Level, int Seed);

/// <summary>
/// Today's challenge: one level and one seed a day for every player, so all of them meet the same pieces in the
/// same order. The game and the server both take a day's challenge from here; changing the rule changes the pieces
/// of days already played, so it stays as it is.
/// </summary>
public static class DailyChallenge
{
    // Mixed into the day so the seeds do not follow the day numbers.
    private const ulong Salt = 0x5052_4953_4d46_414cUL;

    /// <summary>The UTC day a moment falls in: the challenge changes at 00:00 UTC everywhere.</summary>
    public static DateOnly DayOf(DateTimeOffset moment) => DateOnly.FromDateTime(moment.UtcDateTime);

    public static Challenge Of(DateTimeOffset moment) => Of(DayOf(moment));

    public static Challenge Of(DateOnly day) => new(day, LevelOf(day), SeedOf(day));

    /// <summary>The levels take turns, 1, 2, 3, 1, ..., so two days in a row never share a level.</summary>
    public static int LevelOf(DateOnly day) => day.DayNumber % Levels.Count + 1;

    /// <summary>
    /// A seed from 0 to 2^31 - 1 (the game's random source takes an int): SplitMix64's finaliser of the salted day
    /// number, whole-number arithmetic only, so it is the same on every build and machine. The next day's seed is
    /// unrelated to today's (the tests find no repeat in fifty years of days).
    /// </summary>
    public static int SeedOf(DateOnly day)
    {
        var z = (ulong)day.DayNumber ^ Salt;
        z = (z ^ (z >> 30)) * 0xbf58_476d_1ce4_e5b9UL;
        z = (z ^ (z >> 27)) * 0x94d0_49bb_1331_11ebUL;
        z ^= z >> 31;
        return (int)(z & int.MaxValue);
    }

    /// <summary>The moment the challenge of <paramref name="day"/> ends: the next day's 00:00 UTC.</summary>
    public static DateTimeOffset EndOf(DateOnly day) => new(day.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
}
