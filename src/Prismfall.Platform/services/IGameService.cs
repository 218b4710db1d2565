namespace Prismfall.Platform.Services;

/// <summary>
/// The phone's game service: sign-in, leaderboards and achievements of the signed-in player, and its own screens.
/// Every completion handler is called exactly once, on the main thread. Sign-in always answers on a later frame;
/// reports may answer before the call returns or later, so callers must not rely on either.
/// </summary>
public interface IGameService
{
    /// <summary>Prepares the client: what it asks of the player, its debug output, and what the game offers.</summary>
    void Configure(GameServiceConfiguration configuration);

    /// <summary>Makes this service the one that <see cref="ServiceHub.GameService"/> addresses.</summary>
    void Activate();

    /// <summary>Whether the local player is signed in now.</summary>
    bool IsSignedIn { get; }

    /// <summary>Signs the local player in; the handler gets true on success, on the main thread, in a later frame.</summary>
    void SignIn(Action<bool> completion);

    /// <summary>The signed-in player's e-mail address when the configuration asked for it; possibly empty or blank.</summary>
    string Email { get; }

    /// <summary>Opens the service's own achievements screen over the game.</summary>
    void ShowAchievements();

    /// <summary>Opens the service's own leaderboards screen over the game.</summary>
    void ShowLeaderboards();

    /// <summary>Posts a score to a leaderboard; the handler gets true when the service accepted it.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> done);

    /// <summary>Reports progress (percent, 100.0 = complete) of an achievement; the handler gets true when the service recorded it.</summary>
    void ReportProgress(string achievementId, double progress, Action<bool> done);

    /// <summary>
    /// A game has ended with this score after this long (count-down included). A service that ranks each game by
    /// day and week and checks it against the rules sends it from here; the score reports that follow are then
    /// answered once the service holds that game.
    /// </summary>
    void ReportGame(string leaderboardId, long score, TimeSpan duration) => ReportGame(leaderboardId, score, duration, null);

    /// <summary>
    /// The same with the game's run record (opaque bytes the service's server plays again): a service that ranks
    /// games posts only those with a record, and keeps the record with the report until the server has it.
    /// </summary>
    void ReportGame(string leaderboardId, long score, TimeSpan duration, byte[]? record) { }

    /// <summary>
    /// A game of the challenge of <paramref name="day"/> on its level's board: a service with a challenge board
    /// counts it there and on the level's boards; any other counts it as a game of the level.
    /// </summary>
    void ReportChallengeGame(string leaderboardId, long score, TimeSpan duration, DateOnly day, byte[]? record) => ReportGame(leaderboardId, score, duration, record);

    /// <summary>Today's challenge, on the main thread in a later frame; null when the service has none to give (local, offline, unreachable).</summary>
    void FetchChallenge(Action<Prismfall.Rules.Challenge?> done)
    {
        if (Engine.Current is { } e) e.Post(() => done(null));
        else done(null);
    }

    /// <summary>Whether a player of this service is kept on this computer (one that could be erased).</summary>
    bool HasOnlinePlayer => false;

    /// <summary>Opens the service's own panel of the player, with the way to erase them; <paramref name="erased"/> runs after an erase.</summary>
    void ShowAccount(Action? erased) { }

    /// <summary>The name the online player shows on the boards, or null without one.</summary>
    string? OnlinePlayerName => null;

    /// <summary>Gives the online player another name; the handler gets true once the service has it, on the main thread.</summary>
    void RenamePlayer(string name, Action<bool> done) => Engine.Current?.Post(() => done(false));
}

/// <summary>What the game tells the service client before it is activated.</summary>
public sealed class GameServiceConfiguration
{
    /// <summary>Ask the player for an e-mail address and hand it to the game after sign-in.</summary>
    public bool RequestEmail { get; init; }

    /// <summary>Write what the service does to the log (never the player's e-mail).</summary>
    public bool DebugLogging { get; init; }

    /// <summary>The game's achievements, in the order the service's screen lists them.</summary>
    public IReadOnlyList<AchievementInfo> Achievements { get; init; } = [];

    /// <summary>The game's leaderboards, in the order the service's screen lists them.</summary>
    public IReadOnlyList<LeaderboardInfo> Leaderboards { get; init; } = [];
}

/// <summary>One achievement as the service shows it: its group heading, name, goal text and badge resource.</summary>
public sealed record AchievementInfo(string Id, string Group, string Name, string Goal, string BadgePath);

/// <summary>One leaderboard as the service shows it.</summary>
public sealed record LeaderboardInfo(string Id, string Title);
