using Prismfall.Desktop;
using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.State;
using Prismfall.Tests.Play;
using Prismfall.Tests.Support;

namespace Prismfall.Tests.Desktop;

/// <summary>
/// The texts of the settings, games, pause and leave screens fit where they are drawn in every language, measured
/// with the game's font: no caption off its button or onto its glyph, no text over a button, none past its card.
/// </summary>
public sealed class TextFitTests : IDisposable
{
    public void Dispose() => PlayerSettings.ResetState();

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var screen in new[] { "menu", "menu levels", "info", "settings online", "settings general", "settings level 1", "settings level 2", "settings level 3", "settings panels",
                     "settings press", "settings taken", "settings no swap", "pause", "leave", "games", "invite" })
            foreach (var lang in new[] { "en", "it", "fr", "es" })
                data.Add(screen, lang);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_fits_its_place(string screen, string lang)
    {
        using var w = new PlayWorld();
        Preferences.Current.Language = lang;
        PlayerSettings.ApplyLanguage();
        if (screen.StartsWith("menu", StringComparison.Ordinal) || screen == "info")
        {
            Exchange.npa = "0";
            w.Host.Start(screen == "info" ? "Scene/Info" : "Scene/Menu");
            w.Host.Seconds(1);
            if (screen == "menu levels") { w.Tap("level_button"); w.Host.Seconds(1); }
        }
        else if (screen == "settings online")
        {
            // The menu's own settings, with the online row and the widest name the boards take.
            Prismfall.Platform.Services.ServiceHub.GameService = new SettingsTests.NamedPlayer { Name = new string('W', SettingsScreen.MaxName) };
            w.Host.Start("Scene/Settings");
            w.Host.Frames(3);
            var shown = w.Find("settings_player_name");
            Assert.True(shown.Visible && shown.Get<Label>()!.Text.Length == SettingsScreen.MaxName, "the name is not shown");
        }
        else if (screen == "games")
        {
            var now = DateTime.UtcNow;
            GameHistory.Record(3, 1234, "wrong", now);
            GameHistory.Record(3, 88, "left", now);
            GameHistory.Record(3, 9, "late", now);
            GameHistory.RankSeen(3, 123456, now);
            w.Host.Start("Scene/Games");
            w.Host.Frames(3);
        }
        else
        {
            w.Play(3, 1, 1);
            GameClass.score = 1234;
            w.Key(Key.Escape);
            w.Host.Seconds(1);
            if (screen == "leave") w.Key(Key.H);
            if (screen == "invite")
            {
                // The house ad's invitation, over the paused game.
                Prismfall.Platform.Services.ServiceHub.ShareSheet = new SharePanel();
                Prismfall.Online.HousePromotions.Invite();
                w.Host.Frames(3);
            }
            if (screen.StartsWith("settings", StringComparison.Ordinal)) Settings(w, screen);
        }
        var problems = TextFit.Problems(w.Scene);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static void Settings(PlayWorld w, string screen)
    {
        w.Key(Key.Tab);
        if (screen == "settings general") return;
        w.Tap("settings_tab_controls");
        var pages = screen switch { "settings level 1" => 0, "settings level 2" => 1, "settings panels" => 3, _ => 2 };
        for (var i = 0; i < pages; i++) w.Tap("settings_context_next");
        if (screen is "settings press" or "settings taken" or "settings no swap")
        {
            // Level 3's third button, the longest name: press a key, a key another button holds, a key no swap frees.
            w.Tap("settings_pad2");
            w.Host.PressPad(Key.PadEast);
            w.Host.Frame();
            if (screen == "settings press") { w.Key(Key.Escape); w.Tap("settings_pad2"); }
            else if (screen == "settings no swap") { w.Key(Key.Escape); w.Tap("settings_key2"); w.Key(Key.P); }
        }
    }
}
