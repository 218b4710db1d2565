/*
 * Starts the game through WindowRunner with a script of steps joined by "; ", then judges the run
 * from outside by its exit code, error output, pictures and save file. Both tests skip, with the
 * reason, where no window run is possible. Each script ends with two Escape presses, so the game
 * quits by itself.
 */
using Prismfall.State;
using Prismfall.Tests.Online;
using Prismfall.Tests.Support;

namespace Prismfall.Tests.Menus;

/// <summary>The real game in a real window, played by its --script option.</summary>
public class MenuWindowTests
{
    /// <summary>
    /// Every read picks a port anew on this machine, so the run doesn't depend on a real server.
    /// </summary>
    private static string DeadServer => $"--Web:ServerUrl=http://127.0.0.1:{TinyListener.FreePort()}/prismfall/index.php";

    private static void AssertPlayedThrough(WindowRunner.Result r)
    {
        // The exit code alone isn't enough: a script step may log an error, or the run may end
        // before the script does. The error output serves as the failure message.
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.False(r.Stderr.Contains("ERROR script", StringComparison.Ordinal), r.Stderr);
        Assert.True(r.Stderr.Contains("script: done", StringComparison.Ordinal), r.Stderr);
    }

    private static void AssertPicture(string file)
    {
        var (w, h, rgb) = PngReader.Read(file);
        // The window is 9:16 upright: 540 by 960 gives 540 * 16 / 960 = 9. The margin allows for
        // rounding to whole pixels.
        Assert.InRange(w * 16.0 / h, 8.9, 9.1);
        var colours = new HashSet<int>();
        // Packs each pixel's three bytes into one number, so 255, 128, 0 becomes 0xFF8000. A blank
        // picture would leave a single entry in the set.
        for (var i = 0; i < rgb.Length; i += 3) colours.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        Assert.True(colours.Count > 50, $"only {colours.Count} colours");
    }

    [SkippableFact]
    public void A_first_run_answers_the_consent_visits_the_carousel_and_the_info_screen_and_quits_with_the_back_key()
    {
        var why = WindowRunner.Unavailable();
        Skip.If(why != null, why);
        var shot = Path.Combine(Directory.CreateTempSubdirectory("pf-menu-window").FullName, "locked.png");
        // The waits let the carousel's slide finish, as taps during it are dropped. The first
        // info_button tap only closes the carousel; the second opens the info screen.
        var script = string.Join("; ",
            "visible privacy_en", "tap policy_accept_en", "visible ads_en", "tap not_allow_en", "hidden privacy_container",
            "tap level_button", "wait 1.7", "visible play_button",
            "tap right_arrow", "visible level_locked", "hidden play_button", "shot " + shot,
            "tap info_button", "wait 1.7", "visible level_button",
            "tap info_button", "scene Info", "tap audio", "tap home", "scene Menu",
            "key Escape", "visible quit_hint", "key Escape");

        // Far more frames than the script needs: the run ends by the back key, not by the frame budget.
        var r = WindowRunner.Run("Menu", 20000, "--lang", "en", DeadServer, "--script", script);

        AssertPlayedThrough(r);
        Assert.Contains("scene: Info", r.Stderr);
        Assert.Contains("scene: Menu", r.Stderr);
        Assert.False(File.Exists(r.Screenshot), "the run should have quit before its last frame");
        AssertPicture(shot);
        using var file = File.OpenRead(Path.Combine(r.DataDir, "prismfall.qvn"));
        var saved = PlayerData.Decode(file);
        // Both answers reached the disk: "1" from refusing the ads question, and sound off from
        // the single tap on the audio switch.
        Assert.Equal("1", saved.npa);
        Assert.False(saved.audio);
    }

    [SkippableFact]
    public void Against_the_local_server_announcing_a_newer_mandatory_version_the_update_dialog_has_no_dismiss_button()
    {
        var why = WindowRunner.Unavailable();
        Skip.If(why != null, why);
        var dll = ServerProcess.FindDll();
        Skip.If(dll == null, "the server is not built (src/Prismfall.Server/bin/...): build the solution to run this test");
        using var server = ServerProcess.Start(dll!, "--Versions:android:Version", "9.0.0", "--Versions:android:Mandatory", "true");
        var shot = Path.Combine(Directory.CreateTempSubdirectory("pf-menu-window").FullName, "update.png");
        var script = string.Join("; ",
            // The first run's consent question comes over the update dialog.
            "visible update_en", "tap policy_accept_en", "tap allow_en", "hidden privacy_container", "hidden update_it", "hidden not_download_en", "visible download_en", "wait 0.3", "shot " + shot,
            "key Escape", "key Escape");

        var r = WindowRunner.Run("Menu", 20000, "--lang", "en", "--Web:ServerUrl=" + server.ServiceUrl, "--script", script);

        AssertPlayedThrough(r);
        Assert.Contains("version check: 9.0.0 is out, update required", r.Stderr);
        AssertPicture(shot);
    }
}
