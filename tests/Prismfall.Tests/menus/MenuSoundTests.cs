using Prismfall.State;

namespace Prismfall.Tests.Menus;

/// <summary>The menus' click, heard through the silent stand-in that records what would have played.</summary>
public class MenuSoundTests
{
    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 0)]
    public void Every_acted_on_tap_of_the_main_menu_and_its_dialogs_clicks_unless_the_sound_is_off(bool sound, int clicks)
    {
        using var w = new MenuWorld(consentGiven: false);
        w.Save(() => Exchange.game_audio = sound);
        w.OpenMenu();
        w.Tap("policy_accept_en");
        w.Tap("allow_en");
        w.Tap("leaderboard_button");
        w.Tap("level_button");
        // Dropped during the slide: no action, so no click either.
        w.Tap("achievements_button");
        Assert.Equal(Enumerable.Repeat("click", clicks), w.Audio.Played);
    }

    [Fact]
    public void On_the_info_screen_the_sound_switch_silences_the_clicks_at_once_and_its_own_switching_on_is_heard()
    {
        using var w = new MenuWorld();
        w.Host.Start("Scene/Info");
        w.Tap("facebook");
        w.Tap("audio");
        w.Tap("twitter");
        w.Tap("color_blind");
        Assert.Equal(["click"], w.Audio.Played);
        w.Tap("audio");
        Assert.Equal(["click", "click"], w.Audio.Played);
    }
}
