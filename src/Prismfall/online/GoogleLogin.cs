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
        var list = new AchievementInfo[3 * t.Length];
        for (var level = 0; level < 3; level++)
            for (var index = 0; index < t.Length; index++)
            {
                var n = 6 * level + index + 1;
                var points = t[index].ToString(CultureInfo.InvariantCulture) + " pt";
                list[level * t.Length + index] = new AchievementInfo(
                    Exchange.google_achievements[level, index],
                    "Level " + (level + 1).ToString(CultureInfo.InvariantCulture),
                    index == 0 ? "Play a game" : "Reach " + points,
                    points,
                    "textures/a" + n.ToString(CultureInfo.InvariantCulture));
            }
        return list;
    }

    private static LeaderboardInfo[] Leaderboards()
    {
        var list = new LeaderboardInfo[3];
        for (var level = 0; level < 3; level++)
            list[level] = new LeaderboardInfo(Exchange.google_leaderboard[level], "Level " + (level + 1).ToString(CultureInfo.InvariantCulture));
        return list;
    }
}
