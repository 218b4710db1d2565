using System.ComponentModel;
using System.Diagnostics;

namespace Prismfall.Platform.Services;

/// <summary>Hands a file or a link to whatever the desktop opens it with.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an existing file (absolute path) or a link of a scheme the game uses; false when refused or failed.</summary>
    bool Open(string target);

    /// <summary>
    /// True once for each target that <see cref="Open"/> handed on but that the system then could not open (no
    /// program for it). Main thread; openers that cannot tell answer false.
    /// </summary>
    bool TakeLateFailure() => false;
}

/// <summary>
/// The desktop's own opener (xdg-open, open) found as an absolute path and started with an argument list, never
/// through a shell, and only for existing files and the link schemes the game uses. On Windows the shell's own
/// associations open the target (ShellExecuteEx with it as the one item to open, no command line to parse).
/// </summary>
public sealed class SystemOpener : IUrlOpener
{
    private static readonly string[] Schemes = ["http", "https", "market", "fb"];

    private readonly Func<string?> locate;
    private readonly Func<ProcessStartInfo, bool> start;
    private readonly bool windowsShell;
    // Counted on the thread that sees the opener end, taken on the main thread.
    private static int lateFailures;

    public SystemOpener() : this(null, null) { }

    /// <summary>With a stand-in for finding and starting the opener (tests).</summary>
    public SystemOpener(Func<string?>? locate, Func<ProcessStartInfo, bool>? start)
    {
        this.locate = locate ?? FindOpener;
        this.start = start ?? Launch;
        windowsShell = OperatingSystem.IsWindows() && locate == null && start == null;
    }

    public bool Open(string target)
    {
        var argument = Checked(target);
        if (argument == null) return false;
        if (windowsShell) return OpenWithShell(argument);
        var program = locate();
        // The player sees a notice; the terminal gets one warning, and the game goes on.
        if (program == null || !Path.IsPathFullyQualified(program))
        {
            Log.Warning($"opener: nothing here opens {What(argument)} ({OpenerName} is not installed)");
            return false;
        }
        // Its own complaints come back to us, to make the one line below.
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        psi.ArgumentList.Add(argument);
        try
        {
            return start(psi);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.Warning($"opener: {Path.GetFileName(program)} cannot be started: {e.Message}");
            return false;
        }
    }

    /// <summary>The argument to pass for the target, or null when the target is refused.</summary>
    internal static string? Checked(string? target)
    {
        if (string.IsNullOrEmpty(target)) { Log.Error("opener: nothing to open"); return null; }
        foreach (var ch in target)
        {
            if (char.IsControl(ch)) { Log.Error("opener: refused a target with control characters"); return null; }
        }
        if (Path.IsPathFullyQualified(target))
        {
            if (File.Exists(target)) return Path.GetFullPath(target);
            Log.Error($"opener: no file {Path.GetFileName(target)}");
            return null;
        }
        if (Uri.TryCreate(target, UriKind.Absolute, out var uri) && !uri.IsFile && Array.IndexOf(Schemes, uri.Scheme) >= 0)
            return uri.AbsoluteUri;
        var colon = target.IndexOf(':');
        Log.Error(colon > 0 && colon < 16 ? $"opener: refused a link of scheme '{target[..colon]}'" : "opener: refused a target that is neither a file nor a link");
        return null;
    }

    private static string OpenerName => OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    private static string What(string argument) => Path.IsPathFullyQualified(argument) ? "files" : "links";

    // Windows opens a file by its type, so only the kinds the game hands out may go: a screenshot, never a
    // program, script or shortcut. Links are already limited to the game's schemes.
    private static readonly string[] ShellFileTypes = [".png", ".jpg", ".jpeg", ".txt"];

    /// <summary>Whether the Windows shell may be handed the checked target: a link, or a file of a kind that only shows.</summary>
    internal static bool ShellMayOpen(string argument) =>
        !Path.IsPathFullyQualified(argument) || Array.IndexOf(ShellFileTypes, Path.GetExtension(argument).ToLowerInvariant()) >= 0;

    // ShellExecuteEx answers at once: no association (an app link with no app) is a failure here, so the caller
    // can fall back to the web address; without its dialog.
    private static bool OpenWithShell(string argument)
    {
        if (!ShellMayOpen(argument))
        {
            Log.Error($"opener: refused to open a file of type '{Path.GetExtension(argument)}'");
            return false;
        }
        try
        {
            // No process when a program already running took it (a browser's open window): that is success too.
            using var p = Process.Start(new ProcessStartInfo(argument) { UseShellExecute = true, ErrorDialog = false });
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"opener: Windows cannot open it: {e.Message}");
            return false;
        }
    }

    private static string? FindOpener()
    {
        if (OperatingSystem.IsMacOS()) return File.Exists("/usr/bin/open") ? "/usr/bin/open" : null;
        // Only absolute entries of PATH: a relative one would depend on the current folder.
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(dir)) continue;
            var candidate = Path.Combine(dir, "xdg-open");
            if (File.Exists(candidate)) return candidate;
        }
        return File.Exists("/usr/bin/xdg-open") ? "/usr/bin/xdg-open" : null;
    }

    public bool TakeLateFailure()
    {
        while (true)
        {
            var n = Volatile.Read(ref lateFailures);
            if (n == 0) return false;
            if (Interlocked.CompareExchange(ref lateFailures, n - 1, n) == n) return true;
        }
    }

    /// <summary>An opener started earlier ended saying it could not open its target.</summary>
    internal static void FailedLater() => Interlocked.Increment(ref lateFailures);

    private static bool Launch(ProcessStartInfo psi)
    {
        var p = Process.Start(psi);
        if (p == null) return false;
        var name = Path.GetFileName(psi.FileName);
        var said = new StderrFirstLine();
        // Read to the end, or a program it starts (a browser) could block on a full pipe; only the first line is kept.
        if (psi.RedirectStandardError)
        {
            p.ErrorDataReceived += (_, e) => said.Take(e.Data);
            p.BeginErrorReadLine();
        }
        // The opener answers later; a failure reaches the log as one warning, and the player as a notice.
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) =>
        {
            try
            {
                if (p.ExitCode == 0) return;
                // Its last words can still be on their way; a program it started may hold the pipe open for good.
                said.Ended.Wait(TimeSpan.FromMilliseconds(300));
                Log.Warning($"opener: {name} could not open it (code {p.ExitCode}{(said.Line is { } l ? ": " + l : "")})");
                FailedLater();
            }
            finally { p.Dispose(); }
        };
        return true;
    }

    private sealed class StderrFirstLine
    {
        private string? line;

        public string? Line => Volatile.Read(ref line);

        /// <summary>Set when the pipe has ended: the opener and whatever it started have closed it.</summary>
        public ManualResetEventSlim Ended { get; } = new();

        public void Take(string? data)
        {
            if (data == null) { Ended.Set(); return; }
            if (string.IsNullOrWhiteSpace(data)) return;
            var text = data.Trim();
            Interlocked.CompareExchange(ref line, text.Length > 160 ? text[..160] + "..." : text, null);
        }
    }
}
