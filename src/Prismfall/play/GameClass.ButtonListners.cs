/*
 * Connects the buttons shared by the level scenes and fills their captions from the language
 * table. Scene changes go through FadeManager, while achievements, leaderboards, the banner and
 * the sign-in message are requested by setting static flags on Login and Ads.
 */
using System.Globalization;
using Prismfall.Menus;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Play;

public sealed partial class GameClass
{
    /// <summary>Connects the buttons every level scene shares: share, restart, home, achievements, leaderboards.</summary>
    public static void ButtonListners()
    {
        var caption = Find("share_button")?.Child("Text")?.Get<Label>();
        if (caption != null) caption.Text = Exchange.language[12];
        Listen("share_button", () =>
        {
            // Checked at the tap, not at connection, because the routine needs a live component to
            // run on.
            if (InstanceAlive) instance!.StartRoutine(SharePost());
        });
        // The level is read at the tap, so level 2 loads "Level2".
        Listen("restart_button", () => FadeManager.LoadScene("Level" + level.ToString(CultureInfo.InvariantCulture)));
        Listen("home_button", () => FadeManager.LoadScene("Menu"));
        Listen("achievements_button", () => Login.showAchievementsUI = true);
        Listen("leaderboard_button", () => Login.showLeaderboardUI = true);
    }

    /// <summary>
    /// A missing object or Button component is logged and skipped, so the remaining buttons still
    /// get their handlers.
    /// </summary>
    private static void Listen(string name, Action handler)
    {
        var button = Find(name)?.Get<Button>();
        if (button != null) button.AddListener(handler);
        else Log.Error("no button " + name + " in this scene");
    }

    private static void FillCaptions()
    {
        var best = Find("best_side")?.Child("Text")?.Get<Label>();
        if (best != null) best.Text = Exchange.language[15];
        var reward = Find("reward_side")?.Child("Text")?.Get<Label>();
        if (reward != null) reward.Text = Exchange.language[16];
    }

    private static void RaiseBanner() => Ads.show_banner = true;

    // The sign-in failure message can be tapped away from a level scene too.
    private static void WatchSignInMessage()
    {
        if (MainMenu.button_clicked == "google_message")
        {
            // Cleared so one tap raises the flag once; other names stay for their own pollers.
            MainMenu.button_clicked = "";
            Login.message_clicked = true;
        }
    }
}
