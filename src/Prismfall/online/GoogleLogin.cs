using System.Globalization;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.State;

namespace Prismfall.Online;

/// <summary>Configures the game-service client and signs the player in; the completion handler records the result.</summary>
public static class GoogleLogin
{
    /// <summary>
    /// Prepares the client: it asks for the player's e-mail, logs what it does, knows the game's achievements
    /// and leaderboards for its own screens, and becomes the service the game addresses.
    /// </summary>
    public static void StartClientConfiguration()
    {
        var service = ServiceHub.GameService;
        service.Configure(new GameServiceConfiguration
        {
            RequestEmail = true,
            DebugLogging = true,
            Achievements = Achievements(),
            Leaderboards = Leaderboards(),
        });
        service.Activate();
    }

    /// <summary>Starts a sign-in; the answer arrives in <see cref="SignInCompleted"/> on a later frame.</summary>
    public static void Authenticate() => ServiceHub.GameService.SignIn(SignInCompleted);

    /// <summary>The sign-in's answer, on the main thread; the work that follows waits for the next frame.</summary>
    internal static void SignInCompleted(bool success)
    {
        if (Login.message_id != -1)
        {
            Login.message_id = -1;
            Login.HideMessage();
        }
        if (!success)
        {
            Log.Info("User not authenticated");
            Login.ShowMessage(Login.MessageFailed);
            return;
        }
        Login.isAuthenticated = true;
        // The first address the service gave is kept for good, whichever account signs in later.
        if (Exchange.email == "")
        {
            var email = ServiceHub.GameService.Email ?? "";
            if (email.Trim().Length > 0) Exchange.email = email;
        }
        if (Exchange.email != "") WebServer.BuildRequest("user_access", Exchange.email, WebServer.UserAccess);
        Login.AuthenticationCompleted = true;
    }

    /// <summary>The eighteen achievements as the service lists them, with their badges "textures/aN".</summary>
    private static AchievementInfo[] Achievements()
    {
        var t = Exchange.achievement_thresholds;
        var words = ServiceTexts.Current;
        var list = new AchievementInfo[3 * t.Length];
        for (var level = 0; level < 3; level++)
            for (var index = 0; index < t.Length; index++)
            {
                var n = 6 * level + index + 1;
                list[level * t.Length + index] = new AchievementInfo(
                    Exchange.google_achievements[level, index],
                    words.Format(words.Level, level + 1),
                    index == 0 ? words.PlayAGame : words.Format(words.ReachPoints, t[index]),
                    words.Format(words.Points, t[index]),
                    "textures/a" + n.ToString(CultureInfo.InvariantCulture));
            }
        return list;
    }

    private static LeaderboardInfo[] Leaderboards()
    {
        var list = new LeaderboardInfo[3];
        var words = ServiceTexts.Current;
        for (var level = 0; level < 3; level++)
            list[level] = new LeaderboardInfo(Exchange.google_leaderboard[level], words.Format(words.Level, level + 1));
        return list;
    }
}
