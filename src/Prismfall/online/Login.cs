using System.Numerics;
using Prismfall.Art;
using Prismfall.Menus;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.State;

namespace Prismfall.Online;

/// <summary>
/// The game-service component of the menu, level and tutorial scenes. Screens never call the service: they raise
/// this class's flags, and the component handles them once per frame in a fixed order, each cleared before it is
/// acted on. It repeats unconfirmed reports (<see cref="CheckGoogleAL"/>) and shows the sign-in messages on
/// "google_message".
/// </summary>
public partial class Login
{
    /// <summary>Text slot shown while a sign-in asked for by a button is pending.</summary>
    public const int MessageSigningIn = 18;

    /// <summary>Text slot shown after a failed sign-in, until the player taps it.</summary>
    public const int MessageFailed = 19;

    /// <summary>The message object's scale while shown; its children are sized for it.</summary>
    public static readonly Vector3 MessageScale = new(2000, 2000, 1);

    /// <summary>The service reports the player signed in during this run.</summary>
    public static bool isAuthenticated;

    /// <summary>A sign-in has just succeeded; the follow-up runs in the next per-frame pass.</summary>
    public static bool AuthenticationCompleted;

    /// <summary>Text slot of the message on "google_message", -1 when none is shown.</summary>
    public static int message_id = -1;

    /// <summary>Open the achievements screen once the pending sign-in succeeds (this scene only).</summary>
    public bool show_achievements;

    /// <summary>Open the leaderboards screen once the pending sign-in succeeds (this scene only).</summary>
    public bool show_leaderboards;

    static Login() => ResetToInitialValues();

    /// <summary>Every static field back to its value at process start.</summary>
    internal static void ResetToInitialValues()
    {
        isAuthenticated = false;
        showAchievementsUI = false;
        showLeaderboardUI = false;
        AuthenticateNow = false;
        AuthenticationCompleted = false;
        message_id = -1;
        message_clicked = false;
        showAccountUI = false;
    }

    /// <summary>
    /// Puts the component ("login") and its message object ("google_message" with its "text" child, hidden)
    /// into a scene; a scene that has them keeps them.
    /// </summary>
    public static GameObject AddTo(Scene s)
    {
        if (s.Find("google_message") == null) BuildMessage(s);
        if (s.Find("login") is { } existing && existing.Get<Login>() != null) return existing;
        var o = s.CreateRoot("login");
        o.Add<Login>();
        return o;
    }

    protected override void SceneStart()
    {
        GoogleLogin.StartClientConfiguration();
        isAuthenticated = ServiceHub.GameService.IsSignedIn;
    }

    protected override void Frame()
    {
        if (message_clicked)
        {
            message_clicked = false;
            // Only the failure message goes away on a tap; "please wait" stays until the answer.
            if (message_id == MessageFailed)
            {
                message_id = -1;
                HideMessage();
            }
        }
        if (AuthenticateNow)
        {
            AuthenticateNow = false;
            GoogleLogin.Authenticate();
        }
        if (showAchievementsUI)
        {
            showAchievementsUI = false;
            if (isAuthenticated)
            {
                CheckGoogleAL();
                ServiceHub.GameService.ShowAchievements();
            }
            else
            {
                ShowMessage(MessageSigningIn);
                show_achievements = true;
                GoogleLogin.Authenticate();
            }
        }
        if (showLeaderboardUI)
        {
            showLeaderboardUI = false;
            if (isAuthenticated)
            {
                CheckGoogleAL();
                ServiceHub.GameService.ShowLeaderboards();
            }
            else
            {
                ShowMessage(MessageSigningIn);
                show_leaderboards = true;
                GoogleLogin.Authenticate();
            }
        }
        if (showAccountUI)
        {
            showAccountUI = false;
            ServiceHub.GameService.ShowAccount(OnlinePlayerErased);
        }
        if (AuthenticationCompleted)
        {
            AuthenticationCompleted = false;
            CheckGoogleAL();
            Exchange.isAuthenticated = true;
            FileManagement.SaveData();
            if (show_achievements)
            {
                show_achievements = false;
                ServiceHub.GameService.ShowAchievements();
            }
            if (show_leaderboards)
            {
                show_leaderboards = false;
                ServiceHub.GameService.ShowLeaderboards();
            }
        }
    }

    /// <summary>
    /// The online player is gone with its unlocks: none is confirmed any more, and the next sign-in (a new player,
    /// asked for as at the first one) reports them again. The records of this computer stay.
    /// </summary>
    internal static void OnlinePlayerErased()
    {
        for (var level = 0; level < 3; level++)
            for (var index = 0; index < Exchange.achievement_thresholds.Length; index++)
                Exchange.google_achievements_unlocked[level, index] = false;
        Exchange.isAuthenticated = false;
        isAuthenticated = false;
        FileManagement.SaveData();
        if (Engine.Current?.Scenes.Active?.Find("online_player") is { } button) button.LocalScale = Vector3.Zero;
    }

    /// <summary>Starts a sign-in, for a control bound in a scene.</summary>
    public void Authenticate() => GoogleLogin.Authenticate();

    /// <summary>
    /// Posts every played level's best score again and reports every reached achievement the service has not
    /// confirmed. A level whose count is 0 has never been played (its first game over reaches "play a game"):
    /// it gets no score and no achievement, and its count stays 0. Counts raised here stay in the shared state
    /// and reach the file with the next save.
    /// </summary>
    public static void CheckGoogleAL()
    {
        for (var level = 0; level < 3; level++)
            if (Played(level)) PostScoreInLeaderboard(Exchange.google_leaderboard[level], Exchange.best_scores[level]);

        var thresholds = Exchange.achievement_thresholds;
        for (var level = 0; level < 3; level++)
        {
            if (!Played(level)) continue;
            // A count from outside the range (a hand-edited file) is read as the nearest sensible one.
            var count = Math.Clamp(Exchange.achievements_unlocked[level, 0], 0, thresholds.Length);
            while (count < thresholds.Length && Exchange.best_scores[level] >= thresholds[count]) count++;
            Exchange.achievements_unlocked[level, 0] = count;
            for (var index = 0; index < count; index++)
                if (!Exchange.google_achievements_unlocked[level, index])
                    UnlockAchievements(Exchange.google_achievements[level, index], level, index);
        }
    }

    // Every game over reaches "play a game" at once, so only a level never played has the count 0.
    private static bool Played(int level) => Exchange.achievements_unlocked[level, 0] > 0;

    /// <summary>Shows text slot <paramref name="id"/> of the current language on "google_message".</summary>
    public static void ShowMessage(int id)
    {
        message_id = id;
        var message = Engine.Current?.Scenes.Active?.Find("google_message");
        if (message == null) { Log.Error("no google_message in this scene"); return; }
        message.LocalScale = MessageScale;
        var text = message.Child("text")?.Get<Label>();
        if (text != null && id >= 0 && id < Exchange.language.Length) text.Text = Exchange.language[id];
    }

    /// <summary>Hides "google_message" and empties its text.</summary>
    internal static void HideMessage()
    {
        var message = Engine.Current?.Scenes.Active?.Find("google_message");
        if (message == null) return;
        message.LocalScale = Vector3.Zero;
        var text = message.Child("text")?.Get<Label>();
        if (text != null) text.Text = "";
    }

    private static void BuildMessage(Scene s)
    {
        // Sized for the shown scale: one world unit is 2000 local units.
        const float u = 1f / 2000f;
        var message = s.CreateRoot("google_message");
        message.Layer = Layers.Overlay;
        message.LocalScale = Vector3.Zero;
        message.LocalPosition = new Vector3(0, 0.4f, 0);
        var card = s.Create("card", message);
        card.Add(new SpriteRenderer { Sprite = Sprites.Panel, Width = 6.8f * u, Height = 3.3f * u, Color = new Color32(250, 248, 255) });
        var text = s.Create("text", message);
        text.Add(new Label { FontSize = 62 * u, Color = new Color32(44, 38, 92), LineSpacing = 1.2f });
        message.Add(new BoxCollider2D { Width = 6.8f * u, Height = 3.3f * u });
        message.Add<MessageTap>();
    }

    /// <summary>
    /// A tap on "google_message" names it in <see cref="MainMenu.button_clicked"/>, as every tapped object of the
    /// game does; the menu and the level turn it into <see cref="message_clicked"/>.
    /// </summary>
    public sealed class MessageTap : Behaviour
    {
        protected override void Tapped() => MainMenu.button_clicked = GameObject.Name;
    }
}
