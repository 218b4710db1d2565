/*
 * Starts the built game as a child process with bad options or settings and checks its exit code
 * and its only line of output. Each case goes through RunHeadless, which adds the headless
 * defaults, keeps data, cache and state in a temporary folder, and returns the exit code with the
 * lines of both streams.
 */
using System.Diagnostics;

namespace Prismfall.Tests.Desktop;

/// <summary>The program started headless with what a new user might get wrong: one line and an exit code, never a stack trace.</summary>
public class BadLaunchTests
{
    [SkippableTheory]
    [InlineData(new[] { "--data-dir", "/proc/nope" }, 2, "prismfall: option --data-dir: cannot make the folder '/proc/nope")]
    [InlineData(new[] { "--cache-dir", "/proc/nope" }, 2, "prismfall: option --cache-dir: cannot make the folder '/proc/nope")]
    [InlineData(new[] { "--lang", "zz" }, 2, "prismfall: option --lang: 'zz' is not a language")]
    [InlineData(new[] { "--lang", "Klingonish" }, 2, "prismfall: option --lang: 'Klingonish' is not a language")]
    // A setting the game would refuse or quietly replace is a bad launch too.
    [InlineData(new[] { "--Ads:FillRate=2" }, 2, "prismfall: setting Ads:FillRate: '2' is not a number from 0 to 1")]
    [InlineData(new[] { "--GameService:Mode=lan" }, 2, "prismfall: setting GameService:Mode: 'lan' is none of online, local")]
    [InlineData(new[] { "--GameService:Mode=online", "--GameService:ServerUrl=http://example.com/" }, 2, "prismfall: setting GameService:ServerUrl: 'http://example.com/' is refused")]
    [InlineData(new[] { "--Web:ServerUrl=ftp://127.0.0.1/x" }, 2, "prismfall: setting Web:ServerUrl: 'ftp://127.0.0.1/x' is refused: the scheme 'ftp' is not http or https")]
    [InlineData(new[] { "--Game:FirstScene=Scene/Nowhere" }, 2, "prismfall: setting Game:FirstScene: no scene named 'Scene/Nowhere'")]
    public void A_bad_launch_says_why_in_one_line(string[] args, int exit, string line)
    {
        Skip.If(!OperatingSystem.IsLinux(), "/proc is Linux's");
        var (code, lines) = RunHeadless(args);
        Assert.True(code == exit, $"exit {code}: {string.Join(" | ", lines)}");
        // Only the start is compared, so a message may go on; Assert.Single fails on a second
        // line, such as a stack trace would bring.
        Assert.StartsWith(line, Assert.Single(lines));
    }

    /// <summary>
    /// Without a work folder each call gets a fresh one; passing one lets several runs share their
    /// data. Entries in env are set last and win over the defaults here.
    /// </summary>
    internal static (int Code, string[] Lines) RunHeadless(string[] args, string? work = null, IDictionary<string, string>? env = null)
    {
        work ??= Directory.CreateTempSubdirectory("pf-badlaunch").FullName;
        var psi = new ProcessStartInfo { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Reuses the dotnet that runs the tests when there is one, else looks for it on the path.
        psi.FileName = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Prismfall.dll"));
        // The caller's arguments follow the defaults, so a case can give GameService:Mode a later
        // value.
        foreach (var a in (string[])["--headless", "--frames", "5", "--GameService:Mode=local", .. args]) psi.ArgumentList.Add(a);
        if (!args.Contains("--data-dir")) { psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(Path.Combine(work, "data")); }
        if (!args.Contains("--cache-dir")) { psi.ArgumentList.Add("--cache-dir"); psi.ArgumentList.Add(Path.Combine(work, "cache")); }
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(work, "state");
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var proc = Process.Start(psi)!;
        // Both streams are read while the game runs: a full pipe would block it, and the wait
        // below would time out.
        var stdout = proc.StandardOutput.ReadToEndAsync();
        var stderr = proc.StandardError.ReadToEndAsync();
        if (!proc.WaitForExit(60_000)) { proc.Kill(true); throw new TimeoutException("the game did not exit in 60 s"); }
        // Standard output comes before standard error, whatever the order in time, and blank lines
        // are dropped.
        return (proc.ExitCode, (stdout.Result + stderr.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
