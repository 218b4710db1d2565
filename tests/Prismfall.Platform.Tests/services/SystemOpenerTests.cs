/*
 * Checks which targets SystemOpener hands to the system and which it refuses. Make builds an
 * opener around a given program path and a fake starter that only records the ProcessStartInfo, so
 * the tests can inspect the file name and arguments without launching anything. ShellMayOpen, the
 * rule for the Windows shell, is a static function and is tested directly.
 */
using System.Diagnostics;
using Prismfall.Platform.Services;

namespace Prismfall.Platform.Tests;

public class SystemOpenerTests
{
    /// <summary>
    /// The starter reports success each time, so a false from Open under this setup comes from the
    /// opener's own checks.
    /// </summary>
    private static (SystemOpener Opener, List<ProcessStartInfo> Started) Make(string? program = "/usr/bin/xdg-open")
    {
        var started = new List<ProcessStartInfo>();
        return (new SystemOpener(() => program, psi => { started.Add(psi); return true; }), started);
    }

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.quorvane.prismfall")]
    [InlineData("http://example.org/")]
    [InlineData("market://details?id=com.quorvane.prismfall")]
    [InlineData("fb://page/123456")]
    public void Links_of_the_game_s_schemes_go_to_the_opener_as_one_argument(string link)
    {
        Log.Quiet = true;
        var (opener, started) = Make();
        Assert.True(opener.Open(link));
        var psi = Assert.Single(started);
        Assert.Equal("/usr/bin/xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        // The argument is the link as Uri writes it, not the caller's raw text.
        Assert.Equal([new Uri(link).AbsoluteUri], psi.ArgumentList);
    }

    [Fact]
    public void An_existing_file_is_opened_by_its_full_path()
    {
        // The space in the name shows that a path stays one argument and is not split.
        var file = Path.Combine(Path.GetTempPath(), $"pf-open {Guid.NewGuid():N}.png");
        File.WriteAllBytes(file, [1]);
        try
        {
            var (opener, started) = Make();
            Assert.True(opener.Open(file));
            Assert.Equal([file], Assert.Single(started).ArgumentList);
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("--help")]
    [InlineData("relative/picture.png")]
    [InlineData("/no/such/picture.png")]
    [InlineData("https://example.org/\n--new-window")]
    [InlineData("")]
    public void Anything_else_is_refused_without_starting_a_program(string target)
    {
        Log.Quiet = true;
        // Collects the log lines, because a refusal has to leave exactly one opener error, and
        // that error must not repeat the mail address.
        Log.Capture = new List<string>();
        var (opener, started) = Make();
        Assert.False(opener.Open(target));
        Assert.Empty(started);
        Assert.Single(Log.Capture, l => l.StartsWith("ERROR opener:", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Capture, l => l.Contains("someone@", StringComparison.Ordinal));
        Log.Capture = null;
    }

    [Fact]
    public void Without_an_opener_or_with_one_that_fails_to_start_the_answer_is_false()
    {
        Log.Quiet = true;
        Assert.False(Make(program: null).Opener.Open("https://example.org/"));
        // The starter would have said yes here: a bare program name is turned down before it is
        // asked, unlike the full path used elsewhere.
        Assert.False(Make(program: "xdg-open").Opener.Open("https://example.org/"));
        // A Win32Exception is what Process.Start throws when a program can't be started; Open has
        // to turn it into false rather than let it through.
        var failing = new SystemOpener(() => "/usr/bin/xdg-open", _ => throw new System.ComponentModel.Win32Exception(2));
        Assert.False(failing.Open("https://example.org/"));
    }

    /// <summary>
    /// For files the last extension decides, in either case: SHOT.PNG opens, picture.png.scr does
    /// not, and a name without an extension is refused. A web link ending in .exe passes, since it
    /// is judged as a link and not as a file.
    /// </summary>
    [Theory]
    [InlineData("/tmp/2026-01-01-120000.png", true)]
    [InlineData("/tmp/SHOT.PNG", true)]
    [InlineData("https://example.org/a.exe", true)]
    [InlineData("fb://page/123456", true)]
    [InlineData("/tmp/game.exe", false)]
    [InlineData("/tmp/run.bat", false)]
    [InlineData("/tmp/run.cmd", false)]
    [InlineData("/tmp/link.lnk", false)]
    [InlineData("/tmp/page.url", false)]
    [InlineData("/tmp/picture.png.scr", false)]
    [InlineData("/tmp/no-extension", false)]
    public void The_Windows_shell_opens_links_and_pictures_but_never_a_program(string target, bool opens)
    {
        // The shell opens a file by its type, so the type decides whether a file would show or run.
        Assert.Equal(opens, SystemOpener.ShellMayOpen(target));
    }
}
