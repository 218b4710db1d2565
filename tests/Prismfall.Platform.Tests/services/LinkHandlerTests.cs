/*
 * Checks how DesktopLinkHandlers asks xdg-mime whether a link scheme has a handler, without
 * starting a program. With supplies a fixed program path and a fake runner that records each start
 * request and returns a chosen exit code and output. A last test covers the immediate answer of
 * LocalAnalytics.
 */
using System.Diagnostics;
using Prismfall.Platform.Services;

namespace Prismfall.Platform.Tests.Services;

public class LinkHandlerTests
{
    /// <summary>
    /// An empty Runs list afterwards proves that the check stopped before any program was started.
    /// </summary>
    private static (DesktopLinkHandlers Handlers, List<ProcessStartInfo> Runs) With(int exit, string output, string? program = "/usr/bin/xdg-mime")
    {
        var runs = new List<ProcessStartInfo>();
        return (new DesktopLinkHandlers(() => program, psi => { runs.Add(psi); return (exit, output); }), runs);
    }

    [Theory]
    [InlineData(0, "org.example.SocialApp.desktop\n", true)]
    [InlineData(0, "\n", false)]
    [InlineData(4, "", false)]
    public void Xdg_mime_is_asked_with_an_argument_list_and_its_answer_read(int exit, string output, bool registered)
    {
        // Windows and macOS leave here, so there the test passes without checking anything.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        var (h, runs) = With(exit, output);
        // Exit code 0 is not enough: a blank line as output still means that no handler is
        // registered.
        Assert.Equal(registered, h.IsRegistered("fb"));
        var psi = Assert.Single(runs);
        Assert.Equal("/usr/bin/xdg-mime", psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(["query", "default", "x-scheme-handler/fb"], psi.ArgumentList);
    }

    [Theory]
    [InlineData("")]
    [InlineData("fb; rm -rf ~")]
    [InlineData("../fb")]
    [InlineData("FB")]
    [InlineData("x-scheme-handler/fb")]
    public void Anything_but_a_plain_scheme_is_refused_before_a_program_runs(string scheme)
    {
        var (h, runs) = With(0, "handler.desktop");
        Assert.Throws<ArgumentException>(() => h.IsRegistered(scheme));
        Assert.Empty(runs);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("xdg-mime")]
    public void A_missing_or_relative_xdg_mime_is_a_failure_not_an_answer(string? program)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        var (h, runs) = With(0, "handler.desktop", program);
        // The exception keeps "could not ask" apart from the answer false; a bare program name is
        // refused just like null.
        Assert.Throws<FileNotFoundException>(() => h.IsRegistered("fb"));
        Assert.Empty(runs);
    }

    [Fact]
    public void The_local_analytics_answers_available_at_once()
    {
        var a = new LocalAnalytics();
        AnalyticsStatus? got = null;
        // No frame runs before the assertion, so the callback must be called inside
        // CheckDependencies.
        a.CheckDependencies(s => got = s);
        Assert.Equal(AnalyticsStatus.Available, got);
    }
}
