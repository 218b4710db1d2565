/*
 * Holds 21 identifier strings, six achievements and one leaderboard for each of three levels, and
 * fills them from the settings. The static constructor runs Load on first use of the class, so a
 * reader gets loaded values even if Exchange was never touched. Exchange.ResetToInitialValues
 * calls Load again and then copies the strings into google_achievements and google_leaderboard.
 * Those tables are not linked to these properties, so a Load without a rebuild leaves them with
 * the earlier strings.
 */
using Prismfall.Platform;

namespace Prismfall.State;

/// <summary>
/// The identifiers the Android game service issued for our achievements and leaderboards, by name.
/// They are settings of the build (section "GameService"); the defaults are placeholders of the
/// service's form, so a build without its own identifiers still runs against the local service.
/// </summary>
public static class GPGSIds
{
    /// <summary>
    /// The setters are private, so Load alone replaces these values after initialisation. Exchange
    /// places each by level and threshold: the row is the level in the name minus one, and the
    /// columns run play, 10, 25, 50, 100, 150. For example, achievement_reach_50_pt_in_level_2
    /// becomes google_achievements[1, 3].
    /// </summary>
    public static string achievement_play_a_game_in_level_1 { get; private set; } = "";
    public static string achievement_reach_10_pt_in_level_1 { get; private set; } = "";
    public static string achievement_reach_25_pt_in_level_1 { get; private set; } = "";
    public static string achievement_reach_50_pt_in_level_1 { get; private set; } = "";
    public static string achievement_reach_100_pt_in_level_1 { get; private set; } = "";
    public static string achievement_reach_150_pt_in_level_1 { get; private set; } = "";
    public static string achievement_play_a_game_in_level_2 { get; private set; } = "";
    public static string achievement_reach_10_pt_in_level_2 { get; private set; } = "";
    public static string achievement_reach_25_pt_in_level_2 { get; private set; } = "";
    public static string achievement_reach_50_pt_in_level_2 { get; private set; } = "";
    public static string achievement_reach_100_pt_in_level_2 { get; private set; } = "";
    public static string achievement_reach_150_pt_in_level_2 { get; private set; } = "";
    public static string achievement_play_a_game_in_level_3 { get; private set; } = "";
    public static string achievement_reach_10_pt_in_level_3 { get; private set; } = "";
    public static string achievement_reach_25_pt_in_level_3 { get; private set; } = "";
    public static string achievement_reach_50_pt_in_level_3 { get; private set; } = "";
    public static string achievement_reach_100_pt_in_level_3 { get; private set; } = "";
    public static string achievement_reach_150_pt_in_level_3 { get; private set; } = "";
    /// <summary>
    /// Leaderboards go into the one-dimensional google_leaderboard at level minus one, so
    /// leaderboard_level_3 is read at index 2.
    /// </summary>
    public static string leaderboard_level_1 { get; private set; } = "";
    public static string leaderboard_level_2 { get; private set; } = "";
    public static string leaderboard_level_3 { get; private set; } = "";

    /// <summary>
    /// Static property initialisers run before this body, so the empty strings are replaced before
    /// outside code can read them. When Exchange is the first user, its explicit call to Load makes
    /// this constructor run first, and the settings are read twice in a row with no other effect on
    /// these properties.
    /// </summary>
    static GPGSIds() => Load();

    /// <summary>Reads the identifiers from the settings; Exchange builds its tables from them right after.</summary>
    internal static void Load()
    {
        // Each key is "GameService:" followed by the property's own name, spelled out by hand.
        // Renaming a property therefore does not rename its setting; a key changed on its own
        // stops matching the configured entry, and the default is used instead.
        achievement_play_a_game_in_level_1 = Settings.Get("GameService:achievement_play_a_game_in_level_1", "CgkIq0rv4n3xEAIQAQ");
        achievement_reach_10_pt_in_level_1 = Settings.Get("GameService:achievement_reach_10_pt_in_level_1", "CgkIq0rv4n3xEAIQAg");
        achievement_reach_25_pt_in_level_1 = Settings.Get("GameService:achievement_reach_25_pt_in_level_1", "CgkIq0rv4n3xEAIQAw");
        achievement_reach_50_pt_in_level_1 = Settings.Get("GameService:achievement_reach_50_pt_in_level_1", "CgkIq0rv4n3xEAIQBA");
        achievement_reach_100_pt_in_level_1 = Settings.Get("GameService:achievement_reach_100_pt_in_level_1", "CgkIq0rv4n3xEAIQBQ");
        achievement_reach_150_pt_in_level_1 = Settings.Get("GameService:achievement_reach_150_pt_in_level_1", "CgkIq0rv4n3xEAIQBg");
        achievement_play_a_game_in_level_2 = Settings.Get("GameService:achievement_play_a_game_in_level_2", "CgkIq0rv4n3xEAIQBw");
        achievement_reach_10_pt_in_level_2 = Settings.Get("GameService:achievement_reach_10_pt_in_level_2", "CgkIq0rv4n3xEAIQCA");
        achievement_reach_25_pt_in_level_2 = Settings.Get("GameService:achievement_reach_25_pt_in_level_2", "CgkIq0rv4n3xEAIQCQ");
        achievement_reach_50_pt_in_level_2 = Settings.Get("GameService:achievement_reach_50_pt_in_level_2", "CgkIq0rv4n3xEAIQCg");
        achievement_reach_100_pt_in_level_2 = Settings.Get("GameService:achievement_reach_100_pt_in_level_2", "CgkIq0rv4n3xEAIQCw");
        achievement_reach_150_pt_in_level_2 = Settings.Get("GameService:achievement_reach_150_pt_in_level_2", "CgkIq0rv4n3xEAIQDA");
        achievement_play_a_game_in_level_3 = Settings.Get("GameService:achievement_play_a_game_in_level_3", "CgkIq0rv4n3xEAIQDQ");
        achievement_reach_10_pt_in_level_3 = Settings.Get("GameService:achievement_reach_10_pt_in_level_3", "CgkIq0rv4n3xEAIQDg");
        achievement_reach_25_pt_in_level_3 = Settings.Get("GameService:achievement_reach_25_pt_in_level_3", "CgkIq0rv4n3xEAIQDw");
        achievement_reach_50_pt_in_level_3 = Settings.Get("GameService:achievement_reach_50_pt_in_level_3", "CgkIq0rv4n3xEAIQEA");
        achievement_reach_100_pt_in_level_3 = Settings.Get("GameService:achievement_reach_100_pt_in_level_3", "CgkIq0rv4n3xEAIQEQ");
        achievement_reach_150_pt_in_level_3 = Settings.Get("GameService:achievement_reach_150_pt_in_level_3", "CgkIq0rv4n3xEAIQEg");
        // The leaderboard defaults continue the same series as the achievement ones, and no two of
        // the 21 are equal; a new entry needs its own distinct default, or two table slots would
        // name the same item.
        leaderboard_level_1 = Settings.Get("GameService:leaderboard_level_1", "CgkIq0rv4n3xEAIQEw");
        leaderboard_level_2 = Settings.Get("GameService:leaderboard_level_2", "CgkIq0rv4n3xEAIQFA");
        leaderboard_level_3 = Settings.Get("GameService:leaderboard_level_3", "CgkIq0rv4n3xEAIQFQ");
    }
}
