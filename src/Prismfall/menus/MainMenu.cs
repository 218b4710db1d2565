using System.Collections;
using System.Numerics;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.State;

namespace Prismfall.Menus;

/// <summary>
/// The home screen and the start-up work of a run: analytics, the save file, the frame rate, the version
/// check, the text language, the consent dialog, the carousel and the resumed sign-in. Once per frame it
/// acts on the back key, on the last tapped object's name and on the web service's version answer.
/// The carousel lives in MainMenu.Levels.cs, the dialogs in MainMenu.Dialogs.cs.
/// </summary>
public partial class MainMenu
{
    // Fixed for each visit; a new visit makes a new object and starts from these again.
    internal readonly string[] buttons_name = ["level_button", "achievements_button", "leaderboard_button", "tutorial_button"];
    internal bool info_button_available = true;
    internal readonly int nlevels = 3;
    internal readonly float duration = 0.3f;
    internal bool buttons_enabled = true;
    internal bool clicked_before;

    /// <summary>The level the carousel shows, 0-based.</summary>
    public static int current_level;

    // The desktop's keyboard: what each view lets it walk, in the order the keys go (the focus starts on the first).
    internal static readonly string[] HomeKeys =
        ["level_button", "achievements_button", "leaderboard_button", "tutorial_button", "facebook", "twitter", "instagram", "games_button", "settings_button", "info_button"];
    internal static readonly string[] LevelKeys = ["play_button", "info_button", "left_arrow", "right_arrow"];
    internal static readonly string[] ConsentKeys = ["policy_accept_it", "policy_accept_en", "allow_it", "allow_en", "not_allow_it", "not_allow_en"];
    internal static readonly string[] UpdateKeys = ["download_it", "download_en", "not_download_it", "not_download_en"];
    internal readonly KeyboardFocus focus = new();

    /// <summary>How long the back key's hint stays up.</summary>
    internal const float QuitHintSeconds = 2.5f;

    /// <summary>The statics back to their values at process start (tests).</summary>
    internal static void ResetState()
    {
        button_clicked = "";
        current_level = 0;
    }

    protected override void Created()
    {
        try
        {
            ServiceHub.Analytics.CheckDependencies(AnalyticsChecked);
        }
        catch (Exception e)
        {
            Log.Error("analytics check failed: " + e.Message);
        }

        // LoadData keeps the values in memory when the file is unusable; whatever else goes wrong there,
        // the rest of the start-up still has to happen.
        try
        {
            FileManagement.LoadData();
        }
        catch (Exception e)
        {
            Log.Error("save file not loaded (" + e.Message + "); the menu goes on with the values in memory");
        }
        ServiceHub.Audio.Muted = !Exchange.game_audio;

        // The volume, the frame cap (the display's rate unless the player chose otherwise) and the language.
        Desktop.PlayerSettings.Apply();
        if (Exchange.check_version) WebServer.BuildRequest("check_version", "android", WebServer.VersionCheck);
    }

    private static void AnalyticsChecked(AnalyticsStatus status)
    {
        ServiceHub.Analytics.SetCollectionEnabled(true);
        if (status == AnalyticsStatus.Available) ServiceHub.Analytics.StartDefaultInstance();
        else Log.Error("Could not resolve all analytics dependencies: " + status);
    }

    protected override void SceneStart()
    {
        Desktop.PlayerSettings.ApplyLanguage();
        SetUpConsent();
        FadeManager.SceneIsLoaded();

        if (Find("levels") is { } levels) levels.LocalPosition = new Vector3(6, levels.LocalPosition.Y, 0);

        SetChildText("level_button", "Text", 0);
        SetChildText("leaderboard_button", "Text", 1);
        SetChildText("achievements_button", "Text", 2);
        SetChildText("tutorial_button", "Text", 17);
        SetChildText("play_button", "text", 5);
        SetText("best_text", Exchange.language[7]);
        SetText("achievement_text", Exchange.language[14]);

        if (Find("info_button") is { } info)
        {
            if (info.Child("home_sprite") is { } home) home.LocalScale = Vector3.Zero;
            if (info.Child("info_text") is { } face) face.LocalScale = Vector3.One;
        }

        PrepareLevels();
        SignIn();
    }

    /// <summary>The text table of a system language: Italian, French and Spanish have their own, every other language reads English.</summary>
    internal static string[] TextTable(string systemLanguage) => systemLanguage switch
    {
        "Italian" => Exchange.it,
        "French" => Exchange.fr,
        "Spanish" => Exchange.es,
        _ => Exchange.en,
    };

    /// <summary>The dialogs exist in Italian and English only.</summary>
    internal static bool DialogsInItalian => Application.SystemLanguage == "Italian";

    private static void SignIn()
    {
        if (Exchange.isAuthenticated && !Login.isAuthenticated)
        {
            // The game service reports the user access itself once this sign-in completes.
            Login.AuthenticateNow = true;
            return;
        }
        if (Exchange.email != "" && Exchange.isAuthenticated) WebServer.BuildRequest("user_access", Exchange.email, WebServer.UserAccess);
    }

    protected override void Frame()
    {
        // On its way out the menu takes nothing more: a tap or key would act under the cover, and an answer
        // waits in the queue for the next visit instead of being shown under the cover and lost.
        if (FadeManager.IsLeaving)
        {
            button_clicked = "";
            return;
        }

        if (Input.GetKeyDown(Key.Escape)) Back();

        if (button_clicked != "")
        {
            var name = button_clicked;
            button_clicked = "";
            // A tap during a slide is dropped, not kept for later.
            if (buttons_enabled) Act(name);
        }

        AnswerStep();
        KeyboardStep();
    }

    /// <summary>
    /// Escape goes back from what is open: the levels to the buttons, an optional update dialog closed. Only where
    /// there is nothing to go back from (the bare menu, or a dialog that cannot be closed) does it count towards
    /// quitting, the second such press quitting.
    /// </summary>
    private void Back()
    {
        if (!info_button_available || !buttons_enabled)
        {
            // Through the home button's own tap, so a slide running drops it as it drops a tap.
            if (!info_button_available) KeyboardFocus.Tap(Find("info_button"));
            return;
        }
        // The consent question lies over the update dialog and has to be answered; the update dialog closes when it may.
        if (Find("privacy_container") is not { Visible: true } && Find("update_container") is { Visible: true } && UpdateDismiss() is { } dismiss)
        {
            KeyboardFocus.Tap(dismiss);
            return;
        }
        if (clicked_before) Application.Quit();
        else
        {
            clicked_before = true;
            ShowQuitHint();
        }
    }

    /// <summary>
    /// The desktop's keys beside the taps: a shown dialog owns the focus; in the level view Left and Right are the
    /// arrows' taps. Every press becomes a tap on a button, acted on next frame like the player's own.
    /// </summary>
    private void KeyboardStep()
    {
        string[] view;
        var dialog = true;
        if (Find("privacy_container") is { Visible: true }) view = ConsentKeys;
        else if (Find("update_container") is { Visible: true }) view = UpdateKeys;
        else
        {
            dialog = false;
            view = info_button_available ? HomeKeys : LevelKeys;
        }
        var carousel = !dialog && !info_button_available;
        if (carousel)
        {
            if (Input.GetKeyDown(Key.Left)) KeyboardFocus.Tap(Find("left_arrow"));
            if (Input.GetKeyDown(Key.Right)) KeyboardFocus.Tap(Find("right_arrow"));
        }
        focus.Step(view, sidesWalk: !carousel, live: dialog || buttons_enabled);
    }

    private void Act(string name)
    {
        MenuSound.Click();
        switch (name)
        {
            case "play_button": FadeManager.LoadScene("Level" + (current_level + 1)); break;
            case "left_arrow": SwitchLevels(0); break;
            case "right_arrow": SwitchLevels(1); break;
            case "level_button": OpenCarousel(); break;
            case "info_button":
                if (info_button_available) FadeManager.LoadScene("Info");
                else CloseCarousel();
                break;
            case "tutorial_button": FadeManager.LoadScene("Tutorial"); break;
            case "settings_button": FadeManager.LoadScene("Settings"); break;
            case "games_button": FadeManager.LoadScene("Games"); break;
            case "leaderboard_button": Login.showLeaderboardUI = true; break;
            case "achievements_button": Login.showAchievementsUI = true; break;
            case "google_message": Login.message_clicked = true; break;
            case "facebook": Links.OpenFacebook(IsAppInstalled); break;
            case "twitter": Links.Open(Links.TwitterPage); break;
            case "instagram": Links.Open(Links.InstagramPage); break;
        }
    }

    // Hidden in a mandatory dialog.
    private static GameObject? UpdateDismiss() =>
        Find("not_download_it") is { Visible: true } it ? it : Find("not_download_en") is { Visible: true } en ? en : null;

    private void ShowQuitHint()
    {
        if (Find("quit_hint") is not { } hint) return;
        if (hint.Child("text")?.Get<Label>() is { } label) label.Text = QuitHint(Exchange.language);
        hint.LocalScale = Vector3.One;
        StartRoutine(HideLater(hint));
    }

    private static IEnumerator HideLater(GameObject hint)
    {
        yield return Wait.Seconds(QuitHintSeconds);
        hint.LocalScale = Vector3.Zero;
    }

    /// <summary>The back key's hint in the language of the menu's texts.</summary>
    internal static string QuitHint(string[] table) =>
        ReferenceEquals(table, Exchange.it) ? "Premi di nuovo Esc per uscire"
        : ReferenceEquals(table, Exchange.fr) ? "Appuyez encore sur Échap pour quitter"
        : ReferenceEquals(table, Exchange.es) ? "Pulsa Esc otra vez para salir"
        : "Press Esc again to quit";

    private static GameObject? Find(string name) => Engine.Current?.Scenes.Active?.Find(name);

    private static void SetText(string name, string text)
    {
        if (Find(name)?.Get<Label>() is { } label) label.Text = text;
    }

    private static void SetChildText(string parent, string child, int slot)
    {
        if (Find(parent)?.Child(child)?.Get<Label>() is { } label) label.Text = Exchange.language[slot];
    }

    private static void SetScale(string name, Vector3 scale)
    {
        if (Find(name) is { } o) o.LocalScale = scale;
    }
}
