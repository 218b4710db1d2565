using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Prismfall.Tests.Support;

/// <summary>
/// An X display for a window test: the one this process was given, or a private Xvfb started for it.
/// <see cref="Ensure"/> also points this process's C environment at it (the window library reads that one).
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private Process? server;
    private bool exported;

    /// <summary>Why there is no display, or null.</summary>
    public string? Why { get; private set; }

    /// <summary>The display's name (":3").</summary>
    public string? Name { get; private set; }

    /// <summary>The display this process draws on, started here when it has none.</summary>
    public static PrivateDisplay Ensure()
    {
        var given = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(given)) return new PrivateDisplay { Name = given };
        var d = Start();
        if (d.Name == null) return d;
        Environment.SetEnvironmentVariable("DISPLAY", d.Name);
        SetEnv("DISPLAY", d.Name, 1);
        SetEnv("LIBGL_ALWAYS_SOFTWARE", "1", 1);
        d.exported = true;
        return d;
    }

    /// <summary>A private Xvfb with extra server arguments ("-extension", "GLX" takes OpenGL away).</summary>
    public static PrivateDisplay Start(params string[] serverArgs)
    {
        var d = new PrivateDisplay();
        if (Which("Xvfb") == null) { d.Why = "no Xvfb: install xvfb to run the window tests"; return d; }
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", .. serverArgs]) psi.ArgumentList.Add(a);
        d.server = Process.Start(psi)!;
        _ = d.server.StandardError.ReadToEndAsync();
        var number = d.server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) d.Why = "Xvfb did not start";
        else d.Name = ":" + number.Trim();
        return d;
    }

    public void Dispose()
    {
        if (exported)
        {
            UnsetEnv("DISPLAY");
            Environment.SetEnvironmentVariable("DISPLAY", null);
        }
        if (server == null) return;
        if (!server.HasExited) server.Kill();
        server.WaitForExit(5000);
        server.Dispose();
    }

    public static string? Which(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (File.Exists(Path.Combine(dir, exe))) return Path.Combine(dir, exe);
        return null;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
