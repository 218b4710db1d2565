using Prismfall.Platform;

namespace Prismfall.Online;

/// <summary>
/// Requests to the game-service component, raised by the screens' buttons and consumed by it once per
/// frame; a request made in a scene without a Login object waits until one runs.
/// </summary>
public partial class Login : Behaviour
{
    public static bool showAchievementsUI;
    public static bool showLeaderboardUI;
    /// <summary>Start a sign-in without showing a message.</summary>
    public static bool AuthenticateNow;
    /// <summary>The player tapped "google_message".</summary>
    public static bool message_clicked;
    /// <summary>Open the game service's panel of the online player (the info screen's button).</summary>
    public static bool showAccountUI;
}
