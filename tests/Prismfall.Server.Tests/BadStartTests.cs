/*
 * Starts the real server as a child process with one wrong setting and checks how it gives up.
 * Each case runs in its own temporary folder, collects both output streams, waits for the exit and
 * then expects exit code 1 and a single line that names the cause.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Prismfall.Server.Tests;

/// <summary>The server started with what an operator may get wrong: one line and exit code 1, never the host's stack trace.</summary>
public sealed class BadStartTests : IDisposable
{
    private readonly TempDirectory root = new();

    public void Dispose() => root.Dispose();

    /// <summary>
    /// "port in use" is a marker for the test; the other settings are passed on as arguments. The
    /// second value need only occur somewhere in the line.
    /// </summary>
    [Theory]
    [InlineData("port in use", "Failed to bind to address")]
    [InlineData("--Urls=nonsense", "Invalid url: 'nonsense'")]
    [InlineData("--Versions:android:Version=abc", "Every Versions:NAME:Version")]
    [InlineData("--RateLimit:TokenLimit=x", "Failed to convert configuration value 'x' at 'RateLimit:TokenLimit'")]
    [InlineData("--Storage:DataDirectory=/proc/nope", "the data folder or its files cannot be used")]
    [InlineData("--Storage:PostgresConnectionString=garbage", "Format of the initialization string")]
    public async Task A_server_that_cannot_start_says_why_in_one_line(string setting, string why)
    {
        // The folder /proc, where nothing can be created, is particular to Linux.
        if (setting.Contains("/proc/") && !OperatingSystem.IsLinux()) return;
        // Port 0 lets the system pick a free port, which the listener then holds until the test
        // ends.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = root.Path,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(ServerApp).Assembly.Location);
        // The case's own setting is added after these defaults because the last of two equal keys
        // wins on the command line.
        start.ArgumentList.Add($"--Storage:DataDirectory={Path.Combine(root.Path, "data")}");
        start.ArgumentList.Add(setting == "port in use" ? $"--Urls=http://127.0.0.1:{port}" : "--Urls=http://127.0.0.1:0");
        if (setting != "port in use") start.ArgumentList.Add(setting);
        // Changes the child's environment alone, so that settings of the machine running the tests
        // do not reach the server.
        foreach (var name in (string[])["ASPNETCORE_CONTENTROOT", "DOTNET_CONTENTROOT", "ASPNETCORE_URLS"]) start.Environment.Remove(name);

        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and not
        // exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await process.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { process.Kill(true); Assert.Fail("the server kept running"); }
        // The streams are joined, so a stray line on either one breaks the count.
        var lines = (await stdout + await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(process.ExitCode == 1, $"exit {process.ExitCode}: {string.Join(" | ", lines)}");
        var line = Assert.Single(lines);
        Assert.StartsWith("prismfall-server: cannot start: ", line);
        Assert.Contains(why, line);
    }
}
