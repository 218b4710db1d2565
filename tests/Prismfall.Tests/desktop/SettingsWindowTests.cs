/*
 * Runs the game as a separate process through WindowRunner, steered only by one script string of
 * taps, keys and waits. Nothing is checked while it plays; the test judges the run afterwards from
 * its exit code, its error output, two screenshots and the preferences file. Colours reads each
 * screenshot back and counts its distinct colours.
 */
using System.Text.Json;
using Prismfall.Tests.Online;
using Prismfall.Tests.Support;

namespace Prismfall.Tests.Desktop;

/// <summary>The settings and games screens in a real window, reached from the main menu as a player does.</summary>
public class SettingsWindowTests
{
    private static int Colours(string file)
    {
        var (w, h, rgb) = PngReader.Read(file);
        Assert.InRange(w * 16.0 / h, 8.9, 9.1);
        var colours = new HashSet<int>();
        // Each pixel's three bytes are packed into one int, so equal colours collapse in the set:
        // (1, 2, 3) becomes 66051.
        for (var i = 0; i < rgb.Length; i += 3) colours.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        return colours.Count;
    }

    [SkippableFact]
    public void The_settings_and_games_screens_open_from_the_menu_draw_and_keep_a_choice()
    {
        var why = WindowRunner.Unavailable();
        Skip.If(why != null, why);
        var dir = Directory.CreateTempSubdirectory("pf-settings-window").FullName;
        string settings = Path.Combine(dir, "settings.png"), games = Path.Combine(dir, "games.png");
        var script = string.Join("; ",
            "visible privacy_en", "tap policy_accept_en", "visible ads_en", "tap not_allow_en", "hidden privacy_container",
            "tap settings_button", "scene Settings", "visible settings_motion", "tap settings_motion", "tap settings_tab_controls",
            "visible settings_reset", "shot " + settings, "tap settings_close", "scene Menu",
            "tap games_button", "scene Games", "visible games_none", "shot " + games, "key Escape", "scene Menu",
            "key Escape", "visible quit_hint", "key Escape");
        var r = WindowRunner.Run("Menu", 20000, "--lang", "en", $"--Web:ServerUrl=http://127.0.0.1:{TinyListener.FreePort()}/prismfall/index.php", "--GameService:Mode=local", "--script", script);

        Assert.True(r.ExitCode == 0, r.Stderr);
        // A clean exit alone does not show that the script reached its end, so the marker in the
        // error output is required too.
        Assert.True(r.Stderr.Contains("script: done", StringComparison.Ordinal), r.Stderr);
        Assert.True(Colours(settings) > 50);
        Assert.True(Colours(games) > 50);
        // The file is read after the process has ended, so this shows that the tap on
        // settings_motion reached the disk.
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(r.DataDir, "preferences.json")));
        Assert.True(prefs.RootElement.GetProperty("ReducedMotion").GetBoolean());
    }
}
