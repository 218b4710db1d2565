/*
 * Drives the main menu through MenuWorld to check the update dialog, the consent dialog and the
 * queries that decide whether a link opens in an app. The version tests call MainMenu.IsNewer
 * directly; the others open the menu, feed it a server answer or saved state, then tap or press
 * keys. Results are read from the static Exchange fields, the visibility of named objects, the
 * log, and the recorded handler queries and opened links. The menu has to be open before an answer
 * is given, since opening it is what sends the version request.
 */
using Prismfall.Menus;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Tests.Menus;

public class DialogTests
{
    [Theory]
    [InlineData("1.2.0", "1.2", false)]
    [InlineData("1.0.0.5", "1.0", true)]
    [InlineData("1.5", "2.0", false)]
    [InlineData("1.10", "1.9", true)]
    [InlineData("2", "1.99.99", true)]
    [InlineData("1.2", "1.2.0.1", false)]
    [InlineData("1.02", "1.2", false)]
    [InlineData("2147483647", "2147483646", true)]
    public void Versions_compare_part_by_part_as_numbers(string published, string installed, bool newer)
    {
        Assert.Equal(newer, MainMenu.IsNewer(published, installed));
    }

    /// <summary>
    /// Null is a third result, apart from false: it means no comparison was possible. Signs,
    /// spaces, empty parts and digits outside ASCII are refused, and 2147483648 is one more than a
    /// 32-bit integer can hold.
    /// </summary>
    [Theory]
    [InlineData("1.x")]
    [InlineData("1..2")]
    [InlineData("1.-2")]
    [InlineData("+1.2")]
    [InlineData("1.2 ")]
    [InlineData("2147483648")]
    [InlineData("")]
    [InlineData("1.٣")]
    public void A_version_part_that_is_not_a_decimal_32_bit_integer_cannot_be_compared(string published)
    {
        Assert.Null(MainMenu.IsNewer(published, "1.2"));
    }

    /// <summary>
    /// Opens the menu, which puts the version request in the queue, and then replies to it with the
    /// body. The caller owns the returned world and must dispose of it.
    /// </summary>
    private static MenuWorld Answered(string body, string language = "English")
    {
        var w = new MenuWorld(language);
        w.OpenMenu();
        w.Answer(body);
        return w;
    }

    /// <summary>
    /// A null expectation means no dialog. The versions are weighed against an installed 1.2, so
    /// 1.2.0 and 1.1.9 stay silent while 1.2.1 and 1.10 are offered. Fields may be numbers or
    /// strings, but mandatory must read as 1 to bind the player: a JSON true gives the optional
    /// dialog.
    /// </summary>
    [Theory]
    [InlineData("{\"error\": 0, \"version\": \"1.2\", \"mandatory\": 0}", null)]
    [InlineData("{\"error\": \"0\", \"version\": \"1.2.0\", \"mandatory\": \"1\"}", null)]
    [InlineData("{\"error\": 0, \"version\": \"1.1.9\", \"mandatory\": 1}", null)]
    [InlineData("{\"error\": 0, \"version\": \"1.3\", \"mandatory\": \"0\"}", false)]
    [InlineData("{\"error\": 0, \"version\": \"1.10\", \"mandatory\": 1}", true)]
    [InlineData("{\"error\": \"0\", \"version\": \"1.2.1\", \"mandatory\": \"1\"}", true)]
    [InlineData("{\"error\": 0, \"version\": \"1.3\", \"mandatory\": true}", false)]
    public void A_valid_answer_shows_the_update_dialog_only_for_a_newer_version(string body, bool? mandatory)
    {
        using var w = Answered(body);
        // The check is used up by a valid answer even when there is nothing to offer.
        Assert.False(Exchange.check_version);
        Assert.Equal(mandatory != null, w.Find("update_container").Visible);
        if (mandatory is bool m)
        {
            Assert.True(w.Find("update_en").Visible);
            Assert.False(w.Find("update_it").Visible);
            // The dismiss button and the "required" text exclude each other, so a mandatory update
            // leaves no button to close the dialog with.
            Assert.Equal(!m, w.Find("not_download_en").Visible);
            Assert.Equal(m, w.Find("required_en").Visible);
        }
        // The answered request must leave the queue and the response state must return to 0, or
        // later requests would be held up.
        Assert.Empty(Exchange.request_id);
        Assert.Equal(0, Exchange.response_id);
    }

    /// <summary>
    /// The error field is well formed here but is not the accepted zero. Even 0.0 counts as an
    /// error, because the value is not matched by its numeric worth; the 9.0 beside it must then be
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"error\": -1}")]
    [InlineData("{\"error\": \"1\", \"version\": \"9.0\", \"mandatory\": \"1\"}")]
    [InlineData("{\"error\": 0.0, \"version\": \"9.0\", \"mandatory\": \"1\"}")]
    public void An_error_answer_shows_nothing_and_leaves_the_check_to_do(string body)
    {
        using var w = Answered(body);
        Assert.True(Exchange.check_version);
        Assert.False(w.Find("update_container").Visible);
        Assert.Empty(Exchange.request_id);
        // A refusal reported by the server is not logged as a malformed answer, which is what
        // separates this case from the next test.
        Assert.DoesNotContain(w.Logged, l => l.StartsWith("ERROR version", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers an empty body, text that is not JSON, JSON that is not an object, missing or null
    /// fields, wrong types, version parts that are not numbers or overflow 32 bits, a missing
    /// closing brace, and escapes that form unpaired surrogates. The surrogate cases are valid JSON
    /// syntax yet cannot be turned into proper text, so reading the string can fail later than
    /// parsing does.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("[0, \"9.0\", 1]")]
    [InlineData("\"0\"")]
    [InlineData("{}")]
    [InlineData("{\"version\": \"9.0\", \"mandatory\": 1}")]
    [InlineData("{\"error\": 0, \"mandatory\": 1}")]
    [InlineData("{\"error\": 0, \"version\": \"9.0\"}")]
    [InlineData("{\"error\": null, \"version\": \"9.0\", \"mandatory\": 1}")]
    [InlineData("{\"error\": 0, \"version\": [9], \"mandatory\": 1}")]
    [InlineData("{\"error\": 0, \"version\": \"9.x\", \"mandatory\": 1}")]
    [InlineData("{\"error\": 0, \"version\": \"1.99999999999\", \"mandatory\": 1}")]
    [InlineData("{\"error\": 0, \"version\": \"9.0\", \"mandatory\": 1")]
    [InlineData("{\"error\": \"\\ud800\", \"version\": \"9.0\", \"mandatory\": 1}")]
    [InlineData("{\"error\": \"0\", \"version\": \"9.0\\udfff\", \"mandatory\": 1}")]
    [InlineData("{\"error\": 0, \"version\": \"9.0\", \"mandatory\": \"\\udc00\\ud800\"}")]
    public void A_malformed_answer_counts_as_an_error_and_the_queue_moves_on(string body)
    {
        using var w = new MenuWorld();
        w.OpenMenu();
        // Queued before the answer arrives, so it waits behind the version request and shows
        // whether a bad answer blocks the queue.
        WebServer.BuildRequest("user_access", "later@example.com", WebServer.UserAccess);
        w.Answer(body);

        Assert.True(Exchange.check_version);
        Assert.False(w.Find("update_container").Visible);
        Assert.Contains(w.Logged, l => l.StartsWith("ERROR version check:", StringComparison.Ordinal));
        // The request behind it goes out.
        Assert.True(w.Host.StepUntil(() => w.Http.Posts.Count == 2, 10));
        // Index 0 is the version request sent by opening the menu; index 1 is the one that waited.
        Assert.Equal("later@example.com", w.Http.Values[1]);
    }

    [Fact]
    public void The_optional_dialog_closes_with_its_dismiss_button_and_its_download_opens_the_store()
    {
        using var w = Answered("{\"error\": 0, \"version\": \"1.3\", \"mandatory\": 0}");
        // With a program registered for the market scheme, the download uses the store link and
        // not the web page.
        w.Handlers.Registered.Add("market");
        w.Tap("download_en");
        Assert.Equal(["market://details?id=com.quorvane.prismfall"], w.Opener.Opened);
        // Downloading does not dismiss the dialog; only the other button does.
        Assert.True(w.Find("update_container").Visible);

        w.Tap("not_download_en");
        Assert.False(w.Find("update_container").Visible);
        // The menu is usable again.
        w.Tap("tutorial_button");
        Assert.Equal("Tutorial", Exchange.scene);
    }

    /// <summary>
    /// The first Escape is spent on the dialog. Quitting still takes two further presses, so the
    /// first of them must leave QuitRequested false.
    /// </summary>
    [Fact]
    public void Escape_closes_the_optional_dialog_and_does_not_count_towards_quitting()
    {
        using var w = Answered("{\"error\": 0, \"version\": \"1.3\", \"mandatory\": 0}");
        w.Keys(Key.Escape);
        Assert.False(w.Find("update_container").Visible);
        Assert.False(w.Find("quit_hint").Visible);

        w.Press(Key.Escape);
        Assert.False(w.Host.Engine.QuitRequested);
        w.Press(Key.Escape);
        Assert.True(w.Host.Engine.QuitRequested);
    }

    [Fact]
    public void A_mandatory_answer_that_lands_while_the_menu_fades_out_waits_for_the_next_visit()
    {
        using var w = new MenuWorld();
        w.OpenMenu();
        w.Host.Frame();
        w.Tap("tutorial_button");
        // Confirms that the change of scene has begun, since the answer must land during the fade
        // for this test to mean anything.
        Assert.True(FadeManager.IsLeaving);
        w.Answer("{\"error\": 0, \"version\": \"2.0\", \"mandatory\": 1}");
        Assert.False(w.Find("update_container").Visible);
        // The answer is kept, not consumed: response_id stays at 2 and the check stays open, which
        // lets the next visit to the menu read it and show the dialog.
        Assert.Equal(2, Exchange.response_id);
        Assert.True(Exchange.check_version);

        Assert.True(w.Host.StepUntil(() => w.Host.Engine.Scenes.Active?.Name == "Tutorial", 200));
        FadeManager.LoadScene("Menu");
        Assert.True(w.Host.StepUntil(() => w.Host.Engine.Scenes.Active?.Name == "Menu", 200));
        w.Host.Frame();
        Assert.True(w.Find("update_container").Visible);
        Assert.False(w.Find("not_download_en").Visible);
        Assert.False(Exchange.check_version);
    }

    [Fact]
    public void Without_a_program_for_store_links_the_download_opens_the_store_s_web_page()
    {
        using var w = Answered("{\"error\": 0, \"version\": \"1.3\", \"mandatory\": 0}");
        w.Tap("download_en");
        // The handler is asked for the market scheme first, and the web address is used only
        // because nothing is registered for it.
        Assert.Equal(["market"], w.Handlers.Asked);
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.quorvane.prismfall"], w.Opener.Opened);
    }

    [Fact]
    public void The_mandatory_dialog_cannot_be_closed_and_keeps_the_menu_out_of_reach_but_not_the_back_key()
    {
        using var w = Answered("{\"error\": 0, \"version\": \"2.0\", \"mandatory\": \"1\"}", "Italian");
        Assert.True(w.Find("update_it").Visible);
        Assert.False(w.Find("update_en").Visible);
        Assert.False(w.Find("not_download_it").Visible);
        Assert.True(w.Find("required_it").Visible);

        // Clicks the spot where the hidden dismiss button lies, to show that an invisible button
        // takes no click.
        w.Host.ClickWorld(new System.Numerics.Vector2(w.Find("not_download_it").Position.X, w.Find("not_download_it").Position.Y));
        w.Host.Frame();
        w.Tap("level_button");
        Assert.True(w.Find("update_container").Visible);
        // A tap that got through to the level button would start the slide, disabling the buttons
        // and moving the levels away from X 6.
        Assert.True(w.Menu.buttons_enabled);
        Assert.Equal(6, w.Find("levels").LocalPosition.X);

        // Unlike the optional dialog, this one does not use up Escape, so two presses are enough
        // to quit.
        w.Press(Key.Escape);
        w.Press(Key.Escape);
        Assert.True(w.Host.Engine.QuitRequested);
    }

    /// <summary>
    /// German has no dialog of its own and gets the English one. Allowing stores "0" and refusing
    /// stores "1"; until an answer is given the value is "2".
    /// </summary>
    [Theory]
    [InlineData("Italian", "it", "en", "allow", "0")]
    [InlineData("Italian", "it", "en", "not_allow", "1")]
    [InlineData("English", "en", "it", "allow", "0")]
    [InlineData("German", "en", "it", "not_allow", "1")]
    public void The_consent_dialog_asks_in_one_language_and_saves_the_answer(string language, string lang, string other, string answer, string npa)
    {
        using var w = new MenuWorld(language, consentGiven: false);
        w.OpenMenu();
        Assert.True(w.Find("privacy_" + lang).Visible);
        Assert.False(w.Find("privacy_" + other).Visible);
        Assert.False(w.Find("ads_" + lang).Visible);
        // The other language's buttons have nothing connected.
        foreach (var b in new[] { "policy_accept_", "allow_", "not_allow_" })
        {
            Assert.Equal(0, w.Find(b + other).Get<Button>()!.ListenerCount);
            // Calls Click directly, bypassing visibility and position, so that only the absence of
            // listeners can keep it from acting.
            w.Find(b + other).Get<Button>()!.Click();
        }
        Assert.True(w.Find("privacy_" + lang).Visible);
        Assert.Equal("2", Exchange.npa);

        w.Tap("policy_accept_" + lang);
        Assert.False(w.Find("privacy_" + lang).Visible);
        Assert.True(w.Find("ads_" + lang).Visible);

        w.Tap(answer + "_" + lang);
        Assert.False(w.Find("privacy_container").Visible);
        Assert.Equal(npa, Exchange.npa);
        // Checks the saved copy as well as the value in memory, because the next visit must not
        // ask again.
        Assert.Equal(npa, w.Stored().Npa);

        w.Visit("Menu");
        Assert.False(w.Find("privacy_container").Visible);
    }

    [Fact]
    public void The_dialog_keeps_taps_from_the_menu_beneath_it()
    {
        using var w = new MenuWorld(consentGiven: false);
        w.OpenMenu();
        w.Tap("level_button");
        Assert.True(w.Menu.buttons_enabled);
        Assert.Equal(6, w.Find("levels").LocalPosition.X);
    }

    /// <summary>
    /// A handler query that throws is logged and reported as not installed. The menu and the Info
    /// screen each offer the query and must agree in result and log.
    /// </summary>
    [Theory]
    [InlineData(true, null, true, new[] { " ********LaunchOtherApp " })]
    [InlineData(false, null, false, new[] { " ********LaunchOtherApp " })]
    [InlineData(true, "xdg-mime is not installed", false, new[] { " ********LaunchOtherApp ", "exceptionxdg-mime is not installed" })]
    public void The_installed_app_query_asks_for_the_app_s_link_scheme_and_fails_as_not_installed(bool registered, string? failure, bool installed, string[] log)
    {
        using var w = new MenuWorld();
        w.OpenMenu();
        if (registered) w.Handlers.Registered.Add("fb");
        if (failure != null) w.Handlers.Failure = new FileNotFoundException(failure);
        // Drops what opening the menu logged, so that the comparison below sees only the two
        // queries.
        w.Logged.Clear();

        Assert.Equal(installed, w.Menu.IsAppInstalled("com.facebook.katana"));
        Assert.Equal(installed, Info.IsAppInstalled("com.facebook.katana"));
        // The expected lines appear twice, once for each of the two calls.
        Assert.Equal(log.Concat(log), w.Logged);
        Assert.Equal(["fb", "fb"], w.Handlers.Asked);
    }

    /// <summary>
    /// An unknown package name gives false without any scheme being asked for, so its text goes no
    /// further.
    /// </summary>
    [Fact]
    public void An_app_without_a_known_link_scheme_is_not_installed_and_nothing_is_run_for_it()
    {
        using var w = new MenuWorld();
        w.OpenMenu();
        Assert.False(w.Menu.IsAppInstalled("com.example.unknown; rm -rf ~"));
        Assert.Empty(w.Handlers.Asked);
    }
}
