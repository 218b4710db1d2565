/*
 * Starts the built game as a child process against a missing or crippled display and checks its
 * exit code and its only line of output. The case's name picks a private X display, or none, and
 * the environment that takes away the driver or lowers the OpenGL version.
 */
using System.Diagnostics;
using Prismfall.Tests.Support;

namespace Prismfall.Tests.Desktop;

/// <summary>The game started where no window can open: one line saying why, and an exit code, never a crash.</summary>
public class NoWindowTests
{
    /// <summary>
    /// Exit code 1 means the window cannot open, 2 a refused option or setting. The unknown scene
    /// without a display expects 2, so options have to be checked before the window is tried.
    /// </summary>
    [SkippableTheory]
    [InlineData("no display", new[] { "--frames", "5" }, 1, "prismfall: cannot open the window: no display")]
    [InlineData("no display", new[] { "--scene", "Nowhere" }, 2, "prismfall: option --scene: no scene named 'Nowhere'")]
    [InlineData("no GLX", new[] { "--frames", "5" }, 1, "prismfall: cannot open the window: no OpenGL")]
    // GLX is there, but the driver that would draw is not, or draws too old an OpenGL: raylib used to crash (exit 139).
    [InlineData("no driver", new[] { "--frames", "5" }, 1, "prismfall: cannot open the window: no OpenGL (the driver cannot make an OpenGL 3.3 context")]
    [InlineData("OpenGL 2.1", new[] { "--frames", "5" }, 1, "prismfall: cannot open the window: no OpenGL 3.3 (the driver makes OpenGL 2.1 at most)")]
    // A setting the game refuses stops it before the window opens, as a bad option does.
    [InlineData("a display", new[] { "--frames", "5", "--GameService:ServerUrl=http://example.com/" }, 2,
        "prismfall: setting GameService:ServerUrl: 'http://example.com/' is refused: plain http is allowed for loopback hosts only")]
    public void The_play_command_says_why_in_one_line(string where, string[] args, int exit, string line)
    {
        Skip.If(!OperatingSystem.IsLinux(), "the display checks are Linux's");
        // Null for the case without a display, which using accepts; otherwise the display lives
        // until the test ends, longer than the game.
        using var display = where switch
        {
            "no GLX" => PrivateDisplay.Start("-extension", "GLX"),
            "no display" => null,
            _ => PrivateDisplay.Start(),
        };
        // Why is set when the private display could not be had, and the case is then skipped; a
        // null display does not skip.
        Skip.If(display?.Why != null, display?.Why);
        var work = Directory.CreateTempSubdirectory("pf-nowindow").FullName;
        var psi = new ProcessStartInfo { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.FileName = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "Prismfall.dll"), "--data-dir", Path.Combine(work, "data"), "--cache-dir", Path.Combine(work, "cache"), .. args])
            psi.ArgumentList.Add(a);
        // Both variables are removed first, or the game would inherit the desktop of whoever runs
        // the tests and open a window there.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) psi.Environment["DISPLAY"] = display.Name;
        // The work folder is new and has no such subfolder, so the search for a driver finds
        // nothing.
        if (where == "no driver") psi.Environment["LIBGL_DRIVERS_PATH"] = Path.Combine(work, "no-drivers");
        if (where == "OpenGL 2.1") psi.Environment["MESA_GL_VERSION_OVERRIDE"] = "2.1";
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(work, "state");

        using var proc = Process.Start(psi)!;
        // Read while the game runs, since a full pipe would keep it from exiting.
        var stdout = proc.StandardOutput.ReadToEndAsync();
        var stderr = proc.StandardError.ReadToEndAsync();
        Assert.True(proc.WaitForExit(60_000), "the game did not exit");

        var lines = (stdout.Result + stderr.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(proc.ExitCode == exit, $"exit {proc.ExitCode}: {string.Join(" | ", lines)}");
        // Both streams are joined, so a stray line on standard output fails the case as well.
        var only = Assert.Single(lines);
        Assert.StartsWith(line, only);
    }
}
