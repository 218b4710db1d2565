using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.State;

namespace Prismfall.Online;

public partial class Login
{
    /// <summary>
    /// Posts a score to a leaderboard, signed in or not; the service's answer is only logged,
    /// and the catch-up after the next sign-in posts it again.
    /// </summary>
    public static void PostScoreInLeaderboard(string leaderboard, int score)
    {
        ServiceHub.GameService.ReportScore(score, leaderboard, ScorePosted);
    }

    /// <summary>
    /// Reports an achievement as complete. Only the service's confirmation marks
    /// google_achievements_unlocked[level, index] and saves; a failure leaves it for the next catch-up.
    /// </summary>
    public static void UnlockAchievements(string achievement_id, int level, int index)
    {
        Log.Info("unlock achievement: " + achievement_id);
        ServiceHub.GameService.ReportProgress(achievement_id, 100.0, ok =>
        {
            if (!ok)
            {
                Log.Info("achievement not updated");
                return;
            }
            Log.Info("achievement successfully updated");
            Exchange.google_achievements_unlocked[level, index] = true;
            FileManagement.SaveData();
        });
    }

    /// <summary>
    /// A game ended with this score after this long, with its run record: the game service ranks each game by day
    /// and week, and plays its record again before a board shows it. Game over's post of the best follows it.
    /// </summary>
    public static void ReportGame(string leaderboard, int score, TimeSpan duration, byte[]? record = null) =>
        ServiceHub.GameService.ReportGame(leaderboard, score, duration, record);

    private static readonly Action<bool> ScorePosted = ok => Log.Info(ok ? "score successfully published" : "score not posted");
}
