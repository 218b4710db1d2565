namespace Prismfall.Platform.Services;

/// <summary>
/// The phone's game service: leaderboards and achievements of the signed-in player.
/// Every completion handler is called exactly once, on the main thread. The local service answers
/// before the call returns; other services may answer on a later frame, so callers must not rely on either.
/// Sign-in, the player's e-mail and the service's own screens join this interface with the sign-in work.
/// </summary>
public interface IGameService
{
    /// <summary>Posts a score to a leaderboard; the handler gets true when the service accepted it.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> done);

    /// <summary>Reports progress (percent, 100.0 = complete) of an achievement; the handler gets true when the service recorded it.</summary>
    void ReportProgress(string achievementId, double progress, Action<bool> done);
}
