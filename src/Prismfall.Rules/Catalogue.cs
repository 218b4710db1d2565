namespace Prismfall.Rules;

/// <summary>
/// The game service's boards and achievements: one board per level and six achievements per level, each a
/// setting of the "GameService" section whose value is the identifier the service issued.
/// </summary>
public static class Catalogue
{
    public const string Section = "GameService";

    /// <summary>Achievement index k of a level is reached at this score; index 0 is playing a game at all.</summary>
    public static ReadOnlySpan<int> Thresholds => [0, 10, 25, 50, 100, 150];

    public const int AchievementsPerLevel = 6;

    /// <summary>The score that reaches achievement <paramref name="index"/> of a level.</summary>
    public static int Threshold(int index) => Thresholds[index];

    /// <summary>The setting that names the board of <paramref name="level"/> (1 to 3).</summary>
    public static string BoardSetting(int level) => "leaderboard_level_" + Digit(level);

    /// <summary>The setting that names achievement <paramref name="index"/> (0 to 5) of <paramref name="level"/>.</summary>
    public static string AchievementSetting(int level, int index)
    {
        if (index is < 0 or >= AchievementsPerLevel)
            throw new ArgumentOutOfRangeException(nameof(index), index, "achievements are 0 to 5");
        return index == 0
            ? "achievement_play_a_game_in_level_" + Digit(level)
            : "achievement_reach_" + Thresholds[index].ToString(System.Globalization.CultureInfo.InvariantCulture) + "_pt_in_level_" + Digit(level);
    }

    private static string Digit(int level) => level is >= 1 and <= Levels.Count
        ? ((char)('0' + level)).ToString()
        : throw new ArgumentOutOfRangeException(nameof(level), level, "levels are 1 to 3");
}
