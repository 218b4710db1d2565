using System.ComponentModel;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Prismfall.Platform.Services;

/// <summary>Whether the desktop has a program registered for a link scheme ("fb", "market").</summary>
public interface ILinkHandlers
{
    /// <summary>True when a handler is registered, false when none is; throws when the desktop cannot be asked.</summary>
    bool IsRegistered(string scheme);
}

/// <summary>
/// Asks the desktop's own registry of link handlers: xdg-mime on Linux and the BSDs, the classes root of the
/// registry on Windows. The program is found as an absolute path and started with an argument list, never a shell.
/// </summary>
public sealed partial class DesktopLinkHandlers : ILinkHandlers
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(3);

    private readonly Func<string?> locate;
    private readonly Func<ProcessStartInfo, (int Exit, string Output)> run;

    public DesktopLinkHandlers() : this(null, null) { }

    /// <summary>With stand-ins for finding xdg-mime and running it (tests).</summary>
    public DesktopLinkHandlers(Func<string?>? locate, Func<ProcessStartInfo, (int Exit, string Output)>? run)
    {
        this.locate = locate ?? FindXdgMime;
        this.run = run ?? Run;
    }

    public bool IsRegistered(string scheme)
    {
        if (scheme == null || !SchemeShape().IsMatch(scheme)) throw new ArgumentException($"'{scheme}' is not a link scheme");
        if (OperatingSystem.IsWindows()) return WindowsHasHandler(scheme);
        if (OperatingSystem.IsMacOS()) throw new PlatformNotSupportedException("this system offers no query for link handlers");
        var program = locate();
        if (program == null || !Path.IsPathFullyQualified(program)) throw new FileNotFoundException("xdg-mime is not installed");
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("query");
        psi.ArgumentList.Add("default");
        psi.ArgumentList.Add("x-scheme-handler/" + scheme);
        var (exit, output) = run(psi);
        // xdg-mime answers the desktop file of the handler, or nothing (and sometimes code 4) when there is none.
        return exit == 0 && output.Trim().Length > 0;
    }

    private static bool WindowsHasHandler(string scheme)
    {
        if (!OperatingSystem.IsWindows()) return false;
        using var key = Microsoft.Win32.Registry.ClassesRoot.OpenSubKey(scheme);
        return key?.GetValue("URL Protocol") != null;
    }

    private static string? FindXdgMime()
    {
        // Only absolute entries of PATH: a relative one would depend on the current folder.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(dir)) continue;
            var candidate = Path.Combine(dir, "xdg-mime");
            if (File.Exists(candidate)) return candidate;
        }
        return File.Exists("/usr/bin/xdg-mime") ? "/usr/bin/xdg-mime" : null;
    }

    private static (int, string) Run(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi) ?? throw new Win32Exception("xdg-mime did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"xdg-mime gave no answer in {Limit.TotalSeconds:0} s");
        }
        return (p.ExitCode, output.Result);
    }

    [GeneratedRegex("^[a-z][a-z0-9+.-]{0,31}$")]
    private static partial Regex SchemeShape();
}
