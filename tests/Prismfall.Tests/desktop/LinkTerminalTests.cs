using Prismfall.Desktop;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.Tests.Menus;

namespace Prismfall.Tests.Desktop;

/// <summary>A link that nothing on this computer opens: the notice on screen, and one warning on the terminal.</summary>
public class LinkTerminalTests
{
    [SkippableTheory]
    [InlineData("no opener", null)]
    [InlineData("an opener that finds no program", "xdg-open: no method available for opening")]
    public void The_terminal_gets_one_warning_and_the_screen_its_notice(string where, string? said)
    {
        Skip.If(OperatingSystem.IsWindows(), "the stand-in opener is a shell script");
        using var w = new MenuWorld();
        var folder = Directory.CreateTempSubdirectory("pf-opener").FullName;
        string? opener = null;
        if (said != null && !OperatingSystem.IsWindows())
        {
            opener = Path.Combine(folder, "xdg-open");
            File.WriteAllText(opener, $"#!/bin/sh\necho \"{said} '$1'\" >&2\nexit 3\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        ServiceHub.UrlOpener = new SystemOpener(() => opener, null);
        // No xdg-mime either: the desktop cannot be asked about the social app.
        w.Handlers.Failure = new FileNotFoundException("xdg-mime is not installed");
        w.Host.Start("Scene/Info");
        w.Host.Frame();

        w.Tap("facebook");

        // The opener answers in its own time, not in the host's frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (w.Host.Find(Toast.RootName) == null && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            w.Host.Frame();
            Thread.Sleep(5);
        }
        Assert.True(w.Host.Find(Toast.RootName) != null, where + ": no notice");
        var terminal = w.Logged.Where(l => l.StartsWith("WARNING ", StringComparison.Ordinal) || l.StartsWith("ERROR ", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(terminal);
        Assert.StartsWith("WARNING opener: ", line, StringComparison.Ordinal);
        if (said != null) Assert.Contains(said, line, StringComparison.Ordinal);
        Directory.Delete(folder, true);
    }
}
