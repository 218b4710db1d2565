/*
 * Launches the game through WindowRunner with a service address on a port where this code starts
 * nothing, then judges the finished run by its exit code, its standard error text and the files it
 * left behind. The first test uses RunPlain and expects a filtered terminal beside a full log
 * file; the others use Run, whose terminal text must carry every line. Each test first asks
 * WindowRunner whether it can run here and skips with the reason given if it cannot.
 */
using Prismfall.Desktop;
using Prismfall.Tests.Online;
using Prismfall.Tests.Support;

namespace Prismfall.Tests.Menus;

/// <summary>What a start in a real window prints on the terminal, and the save file's notice there.</summary>
public class TerminalWindowTests
{
    /// <summary>
    /// A property, so each read asks for a free port again; nothing here listens on it, which makes
    /// the web service missing.
    /// </summary>
    private static string DeadServer => $"--Web:ServerUrl=http://127.0.0.1:{TinyListener.FreePort()}/prismfall/index.php";

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    /// <summary>
    /// The log lies beside the data directory, not in it: for a DataDir of /x/data this reads
    /// /x/state/prismfall/prismfall.log.
    /// </summary>
    private static string LogFile(WindowRunner.Result r) =>
        File.ReadAllText(Path.Combine(Path.GetDirectoryName(r.DataDir)!, "state", "prismfall", "prismfall.log"));

    [SkippableFact]
    public void A_start_without_the_web_service_shows_only_warnings_and_errors_and_the_log_file_keeps_everything()
    {
        var why = WindowRunner.Unavailable();
        Skip.If(why != null, why);

        // The unknown setting Game:Nope provokes one warning that must get through, so a silent
        // terminal cannot pass.
        var r = WindowRunner.RunPlain("Menu", 90, DeadServer, "--Game:Nope=1");

        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = Lines(r.Stderr);
        // No renderer or sound-library start-up, no error for the missing service: warnings and errors only.
        Assert.All(lines, l => Assert.True(l.StartsWith("WARNING ", StringComparison.Ordinal) || l.StartsWith("ERROR ", StringComparison.Ordinal), r.Stderr));
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("WARNING setting Game:Nope is not one the game knows", StringComparison.Ordinal));
        Assert.True(lines.Length <= 4, r.Stderr);

        // The start-up and error lines kept off the terminal must be in the file; the leading
        // space in each text requires something before it on the line.
        var log = LogFile(r);
        Assert.Contains(" raylib: Initializing raylib", log, StringComparison.Ordinal);
        Assert.Contains(" check version", log, StringComparison.Ordinal);
        Assert.Contains(" error: ", log, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void With_verbose_the_terminal_shows_every_line_as_the_log_file_does()
    {
        var why = WindowRunner.Unavailable();
        Skip.If(why != null, why);

        var r = WindowRunner.Run("Menu", 90, DeadServer);

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("raylib: Initializing raylib", r.Stderr, StringComparison.Ordinal);
        // The line break in front pins the text to the start of a line, so a level word before it
        // would fail here.
        Assert.Contains("\ncheck version", r.Stderr, StringComparison.Ordinal);
        Assert.Contains("\nerror: ", r.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("ERROR error:", r.Stderr, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_damaged_save_is_told_on_the_menu_in_a_real_window()
    {
        var why = WindowRunner.Unavailable();
        Skip.If(why != null, why);
        var data = Directory.CreateTempSubdirectory("pf-damaged").FullName;
        // The bad save has to be in place before the start, since the game is to find it while
        // loading.
        File.WriteAllText(Path.Combine(data, "prismfall.qvn"), "not a save file");
        var shot = Path.Combine(data, "notice.png");

        // The steps run in order: the picture is taken while the notice is up, and only then is
        // the notice tapped away and checked as hidden.
        var r = WindowRunner.Run("Menu", 20000, "--data-dir", data, DeadServer,
            "--script", $"visible {NoticeBoard.RootName}; shot {shot}; tap notice_ok; wait 0.2; hidden {NoticeBoard.RootName}; visible privacy_en; key Escape; key Escape");

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("script: done", r.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("ERROR script", r.Stderr, StringComparison.Ordinal);
        // The unreadable save is kept under a new name, once, rather than lost.
        Assert.Single(Directory.GetFiles(data, "prismfall.qvn.damaged-*"));
        Assert.True(new FileInfo(shot).Length > 10_000);
    }
}
