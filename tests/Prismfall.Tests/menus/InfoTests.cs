/*
 * Exercises the Info screen: the sound switch, the outgoing links and the ways back to the menu.
 * Each test starts the scene in a MenuWorld, taps a named button and then reads the shared
 * Exchange state, the saved data, or the list of opened addresses. The social link is also tried
 * from the main menu, where it must behave the same.
 */
using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Tests.Menus;

public class InfoTests
{
    private static byte AudioAlpha(MenuWorld w) => w.Find("audio").Child("Image")!.Get<Image>()!.Color.A;

    [Fact]
    public void The_sound_switch_shows_its_setting_by_alpha_and_saves_every_change()
    {
        using var w = new MenuWorld();
        // Set before the scene starts, so that the switch is first drawn from the stored setting.
        Exchange.game_audio = false;
        w.Host.Start("Scene/Info");
        Assert.Equal(125, AudioAlpha(w));

        w.Tap("audio");
        Assert.Equal(255, AudioAlpha(w));
        Assert.True(Exchange.game_audio);
        // Each tap must reach four places: the icon, the value in memory, the save file and the
        // audio output, whose mute flag is the inverse.
        Assert.True(w.Stored().Audio);
        Assert.False(w.Audio.Muted);

        w.Tap("audio");
        Assert.Equal(125, AudioAlpha(w));
        Assert.False(w.Stored().Audio);
        Assert.True(w.Audio.Muted);
    }

    /// <summary>
    /// A registered fb scheme selects the app link; without it the tap falls back to the web page.
    /// </summary>
    [Theory]
    [InlineData("Info", true, "fb://page/104729385716203")]
    [InlineData("Info", false, "https://www.facebook.com/quorvane.games")]
    [InlineData("Menu", true, "fb://page/104729385716203")]
    [InlineData("Menu", false, "https://www.facebook.com/quorvane.games")]
    public void The_social_page_opens_in_its_app_when_installed_and_in_the_browser_otherwise(string scene, bool installed, string opened)
    {
        using var w = new MenuWorld();
        if (installed) w.Handlers.Registered.Add("fb");
        w.Host.Start("Scene/" + scene);
        w.Host.Frame();
        w.Tap("facebook");
        w.Tap("facebook");
        Assert.Equal([opened, opened], w.Opener.Opened);
        // Asked at each tap, never remembered.
        Assert.Equal(["fb", "fb"], w.Handlers.Asked);
    }

    [Theory]
    [InlineData("twitter", "https://twitter.com/quorvane_games")]
    [InlineData("instagram", "https://www.instagram.com/quorvane.games")]
    [InlineData("other_games", "https://play.google.com/store/apps/developer?id=Quorvane")]
    public void The_other_links_open_their_web_addresses(string button, string opened)
    {
        using var w = new MenuWorld();
        w.Host.Start("Scene/Info");
        w.Tap(button);
        Assert.Equal([opened], w.Opener.Opened);
    }

    [Fact]
    public void A_page_identifier_that_is_not_a_number_never_reaches_the_app_link()
    {
        using var w = new MenuWorld();
        // The setting replaces the page identifier before the scene starts. Although the app
        // scheme is registered, an identifier with other characters than digits must lead to the
        // web page.
        Settings.UseValues(new Dictionary<string, string?> { ["Links:FacebookPageId"] = "1/../../x" });
        w.Handlers.Registered.Add("fb");
        w.Host.Start("Scene/Info");
        w.Tap("facebook");
        Assert.Equal(["https://www.facebook.com/quorvane.games"], w.Opener.Opened);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Home_and_the_back_key_lead_to_the_main_menu(bool key)
    {
        using var w = new MenuWorld();
        w.Host.Start("Scene/Info");
        if (key) w.Press(Key.Escape);
        else w.Tap("home");
        // The target is recorded at once, while the scene itself becomes active only after the
        // fade.
        Assert.Equal("Menu", Exchange.scene);
        Assert.True(w.Host.StepUntil(() => w.Host.Engine.Scenes.Active?.Name == "Menu", 200));
    }
}
