/*
 * Runs the main menu headlessly and checks what taps, the Esc key, the save file, sign-in and web
 * answers make of it. Tests build a MenuWorld, open the menu, step frames by hand, then read the
 * results from static fields of Exchange, Login and MainMenu as well as from scene objects.
 * Because that state is static, the world must exist before any field is set, and its disposal
 * resets the state for the next test. Values meant to come from the save file have to be saved
 * before OpenMenu, since the menu reads them as it starts.
 */
using Prismfall.Menus;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Tests.Menus;

public class MainMenuTests
{
    /// <summary>What a frame step did with a tapped name, in a word or two.</summary>
    internal static string Outcome(MenuWorld w)
    {
        // The order matters: the first sign of an action wins, and the level is reported only when
        // nothing else has happened. A name that does nothing therefore reads as the unchanged
        // level.
        if (Exchange.scene != "") return "scene " + Exchange.scene;
        if (Login.showLeaderboardUI) return "leaderboards";
        if (Login.showAchievementsUI) return "achievements";
        if (Login.message_clicked) return "message";
        if (w.Opener.Opened.Count > 0) return "open " + string.Join(" ", w.Opener.Opened);
        if (!w.Menu.buttons_enabled) return "slide";
        // current_level counts from zero, so 1 reads as "level 2", and the left arrow's step down
        // to 0 reads as "level 1".
        return "level " + (MainMenu.current_level + 1);
    }

    /// <summary>
    /// The last two rows are names the menu doesn't act on: they end on the starting "level 2".
    /// "Play_button" shows that the match is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("play_button", "scene Level2")]
    [InlineData("left_arrow", "level 1")]
    [InlineData("right_arrow", "level 3")]
    [InlineData("level_button", "slide")]
    [InlineData("info_button", "scene Info")]
    [InlineData("tutorial_button", "scene Tutorial")]
    [InlineData("leaderboard_button", "leaderboards")]
    [InlineData("achievements_button", "achievements")]
    [InlineData("google_message", "message")]
    [InlineData("facebook", "open https://www.facebook.com/quorvane.games")]
    [InlineData("twitter", "open https://twitter.com/quorvane_games")]
    [InlineData("instagram", "open https://www.instagram.com/quorvane.games")]
    [InlineData("Play_button", "level 2")]
    [InlineData("logo", "level 2")]
    public void Each_tapped_name_does_its_own_thing(string name, string outcome)
    {
        using var w = new MenuWorld();
        w.OpenMenu();
        w.Host.Frame();
        // The level in the middle, so that both arrows lead somewhere; the play button makes no lock test.
        MainMenu.current_level = 1;

        // Setting the name directly skips the hit test, so the rows need no visible object to tap.
        // The next frame consumes it.
        MainMenu.button_clicked = name;
        w.Host.Frame();

        Assert.Equal(outcome, Outcome(w));
        // The name is cleared even when nothing matched it, so it can't act on a later frame.
        Assert.Equal("", MainMenu.button_clicked);
    }

    [Fact]
    public void Of_two_taps_in_one_frame_only_the_last_counts()
    {
        using var w = new MenuWorld();
        w.OpenMenu();
        w.Host.Frame();
        // Host.Tap steps no frame, unlike the world's own Tap, so both taps land before the menu
        // looks. The second name replaces the first.
        w.Host.Tap("tutorial_button");
        w.Host.Tap("leaderboard_button");
        w.Host.Frame();

        Assert.True(Login.showLeaderboardUI);
        Assert.Equal("", Exchange.scene);
    }

    [Fact]
    public void A_tap_during_a_slide_is_dropped_and_not_remembered()
    {
        using var w = new MenuWorld();
        w.OpenMenu();
        w.Host.Frame();
        w.Tap("level_button");
        w.Host.Seconds(0.5f);
        w.Tap("info_button");
        // The name is already cleared although the slide blocked it; left in place, it would act
        // as soon as the buttons came back.
        Assert.Equal("", MainMenu.button_clicked);

        Assert.True(w.Host.StepUntil(() => w.Menu.buttons_enabled, 200));
        w.Host.Frames(5);
        // Neither the info screen nor the closing slide: the carousel stays open.
        Assert.Equal("", Exchange.scene);
        Assert.False(w.Menu.info_button_available);
        Assert.True(w.Menu.buttons_enabled);
    }

    [Fact]
    public void The_back_key_shows_a_hint_first_and_quits_on_any_later_second_press_of_the_visit()
    {
        using var w = new MenuWorld();
        w.OpenMenu();
        w.Press(Key.Escape);
        Assert.False(w.Host.Engine.QuitRequested);
        Assert.True(w.Find("quit_hint").Visible);
        Assert.Equal("Press Esc again to quit", w.Find("quit_hint").Child("text")!.Get<Label>()!.Text);

        w.Host.Seconds(MainMenu.QuitHintSeconds + 0.1f);
        Assert.False(w.Find("quit_hint").Visible);
        // The hint is long gone by now, yet the first press still counts: the second one has no
        // time limit.
        w.Host.Seconds(20);
        w.Press(Key.Escape);
        Assert.True(w.Host.Engine.QuitRequested);
    }

    [Theory]
    [InlineData("tutorial_button", "tutorial_button")]
    [InlineData("info_button", "info_button")]
    [InlineData("tutorial_button", "leaderboard_button")]
    public void A_second_click_while_the_menu_fades_out_changes_nothing(string first, string second)
    {
        using var w = new MenuWorld();
        w.OpenMenu();
        w.Host.Frame();
        w.Tap(first);
        w.Host.Seconds(0.25f);
        // The fade's opacity partway through. A second click that restarted the fade would bring
        // it back below this value.
        var alpha = w.Find("scene_transition").Get<SpriteRenderer>()!.Color.A;
        w.Tap(second);

        Assert.True(w.Find("scene_transition").Get<SpriteRenderer>()!.Color.A >= alpha);
        Assert.Single(w.Logged, l => l.StartsWith("scene: ", StringComparison.Ordinal));
        Assert.False(Login.showLeaderboardUI);
    }

    [Fact]
    public void A_new_visit_of_the_menu_starts_the_back_key_again()
    {
        using var w = new MenuWorld();
        w.OpenMenu();
        w.Press(Key.Escape);
        w.Visit("Menu");
        w.Press(Key.Escape);
        Assert.False(w.Host.Engine.QuitRequested);
    }

    [Fact]
    public void A_stored_sign_in_without_a_live_one_asks_for_a_sign_in_and_queues_no_user_access()
    {
        using var w = new MenuWorld();
        // Save empties memory again after writing, so these values can reach the menu only through
        // the file. The consent answer is repeated because this overwrites the file the
        // constructor wrote.
        w.Save(() => { Exchange.npa = "0"; Exchange.isAuthenticated = true; Exchange.email = "player@example.com"; });
        w.OpenMenu();

        Assert.True(Login.AuthenticateNow);
        Assert.DoesNotContain(WebServer.UserAccess, Exchange.request_id);
        // Opening the menu only raises the request flag; the sign-in call itself is counted after
        // another frame.
        w.Host.Frame();
        Assert.Equal(1, w.GameService.SignIns);
    }

    [Fact]
    public void A_stored_e_mail_while_signed_in_queues_one_user_access_at_every_visit()
    {
        using var w = new MenuWorld();
        w.Save(() => { Exchange.npa = "0"; Exchange.isAuthenticated = true; Exchange.email = "player@example.com"; });
        // Set before the menu opens, because the choice between asking for a sign-in and queuing
        // the access is made at its start.
        w.GameService.IsSignedIn = true;
        w.OpenMenu();
        Assert.False(Login.AuthenticateNow);
        Assert.Equal(1, Exchange.request_id.Count(id => id == WebServer.UserAccess));
        Assert.Contains("player@example.com", Exchange.request_arguments);

        w.Visit("Menu");
        // Nothing has been answered, so the first visit's entry is still queued and the count
        // grows from one to two.
        Assert.Equal(2, Exchange.request_id.Count(id => id == WebServer.UserAccess));
    }

    [Fact]
    public void The_version_check_is_queued_at_every_visit_until_an_answer_without_error_is_handled()
    {
        using var w = new MenuWorld();
        w.OpenMenu();
        Assert.Equal([WebServer.VersionCheck], Exchange.request_id);
        // An error answer takes the request off the queue but leaves check_version set, so the
        // next visit asks again. Text that can't be parsed does the same below.
        w.Answer("{\"error\": -1}");
        Assert.True(Exchange.check_version);
        Assert.Empty(Exchange.request_id);

        w.Visit("Menu");
        w.Answer("not an answer at all");
        Assert.True(Exchange.check_version);

        w.Visit("Menu");
        w.Answer("{\"error\": 0, \"version\": \"1.2\", \"mandatory\": 0}");
        Assert.False(Exchange.check_version);

        w.Visit("Menu");
        w.Host.Frames(5);
        // Three visits sent a check each; the fourth, after the good answer, sent none even with
        // five frames to do so.
        Assert.Equal(3, w.VersionChecksSent);
        Assert.Empty(Exchange.request_id);
    }

    [Fact]
    public void A_damaged_save_file_leaves_the_menu_to_start_with_the_values_in_memory()
    {
        using var w = new MenuWorld();
        File.WriteAllBytes(w.SavePath, [0x00, 0x01, 0x02, 0xFF, 0x13, 0x37]);
        // Values the menu wouldn't produce by itself: 42 on the label shows that the failed load
        // left memory alone, and a rate back at 60 that the start carried on past it.
        Exchange.best_scores = [42, 0, 0];
        Time.TargetFrameRate = 30;

        w.OpenMenu();

        Assert.Contains(w.Logged, l => l.StartsWith("ERROR save file is damaged", StringComparison.Ordinal));
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal([WebServer.VersionCheck], Exchange.request_id);
        Assert.Equal("42", w.Find("best_score").Get<Label>()!.Text);
        // No answer stored yet, so the consent question is asked.
        Assert.True(w.Find("privacy_container").Visible);
    }

    [Theory]
    [InlineData("Italian", "GIOCA", "privacy_it")]
    [InlineData("French", "JOUER", "privacy_en")]
    [InlineData("Spanish", "JUGAR", "privacy_en")]
    [InlineData("German", "PLAY", "privacy_en")]
    [InlineData("Dutch", "PLAY", "privacy_en")]
    [InlineData("English", "PLAY", "privacy_en")]
    [InlineData("Japanese", "PLAY", "privacy_en")]
    public void The_texts_follow_the_system_language_and_the_dialogs_are_Italian_or_English(string language, string play, string dialog)
    {
        // Without a stored consent answer the privacy dialog opens, which makes its language
        // visible. French and Spanish have their own button texts but get the English dialog.
        using var w = new MenuWorld(language, consentGiven: false);
        w.OpenMenu();
        Assert.Equal(play, w.Find("level_button").Child("Text")!.Get<Label>()!.Text);
        Assert.True(w.Find(dialog).Visible);
        Assert.False(w.Find(dialog == "privacy_it" ? "privacy_en" : "privacy_it").Visible);
    }

    [Fact]
    public void The_start_up_switches_analytics_on_and_the_sound_follows_the_stored_setting()
    {
        using var w = new MenuWorld();
        w.Save(() => { Exchange.npa = "0"; Exchange.game_audio = false; });
        w.OpenMenu();
        Assert.True(w.Analytics.CollectionEnabled);
        Assert.True(w.Analytics.Started);
        Assert.True(w.Audio.Muted);
    }
}
