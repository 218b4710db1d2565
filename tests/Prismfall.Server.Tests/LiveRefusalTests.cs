/*
 * Runs the server on real sockets and checks how it answers and logs when requests or its
 * surroundings go wrong. LiveServer hosts it in this process, which gives tests its log queue and
 * a path that crashes; ServerProcess starts it as a child program and collects its console output.
 * Both ask for port 0 and learn the real port only once the server listens, so clients are made
 * after the start. Raw sends bytes that HttpClient would refuse to send or could not break off
 * midway. Tests dispose their server before the class deletes the temporary folder that holds its
 * data.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Prismfall.Server.Service;

namespace Prismfall.Server.Tests;

/// <summary>
/// The server as a client meets it: Kestrel on a loopback port, in this process or started as its own program
/// from another folder, and requests that go wrong on the wire.
/// </summary>
public sealed partial class LiveRefusalTests : IDisposable
{
    private const string Form = "application/x-www-form-urlencoded";
    private readonly TempDirectory root = new();

    public void Dispose() => root.Dispose();

    private string Data => Path.Combine(root.Path, "data");

    [Fact]
    public async Task Started_from_another_folder_the_server_reads_the_settings_beside_it()
    {
        // The working folder is the empty temporary one and no version is passed, so the good
        // answer below depends on settings found beside the program.
        using var server = ServerProcess.Start(root.Path, "--Storage:DataDirectory", Data);

        var answer = await server.Client.PostAsync(ServerApp.ServicePath, new FormUrlEncodedContent([new("key", "check_version"), new("value", "android")]));

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(0, await answer.ErrorAsync());
    }

    [Fact]
    public async Task No_log_line_carries_an_address_a_client_sends_wherever_it_puts_it_at_any_log_level()
    {
        // Only the part before the @ is searched for, so the address is also found when the @ is
        // written as %40.
        const string secret = "leaky.player";
        const string address = secret + "@example.com";
        // Categories with a level of their own are not lowered by Default, so they are set to
        // Trace by name as well.
        using var server = ServerProcess.Start(root.Path, "--Storage:DataDirectory", Data,
            "--Logging:LogLevel:Default", "Trace", "--Logging:LogLevel:Microsoft.AspNetCore", "Trace",
            "--Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics", "Trace", "--Logging:Console:LogLevel:Default", "Trace");
        var client = server.Client;

        // The address travels in turn in the query, the path, the form and a header, because
        // different parts of the server may log each of them.
        await client.GetAsync(ServerApp.ServicePath + "?key=user_access&value=" + Uri.EscapeDataString(address));
        await client.GetAsync("/" + address + "?value=" + address);
        await client.PostAsync(ServerApp.ServicePath + "?also=" + address, new FormUrlEncodedContent([new("key", "user_access"), new("value", address)]));
        using (var request = new HttpRequestMessage(HttpMethod.Get, "/health"))
        {
            request.Headers.TryAddWithoutValidation("Referer", "mailto:" + address);
            await client.SendAsync(request);
        }
        // The extra word after the version makes the request line malformed, and the next request
        // has a header line without a colon. Both fail in the parser, before any endpoint sees
        // them.
        await Raw.SendAsync(server.Port, Encoding.ASCII.GetBytes($"GET /?{address} HTTP/1.1 junk\r\nHost: x\r\n\r\n"), Raw.Then.Read);
        await Raw.SendAsync(server.Port, Encoding.ASCII.GetBytes($"GET /?{address} HTTP/1.1\r\nHost: x\r\nbroken header {address}\r\n\r\n"), Raw.Then.Read);
        // Our own line about this one comes after every line about the requests before it.
        await client.PostAsync(ServerApp.ServicePath, new FormUrlEncodedContent([new("key", "last_one"), new("value", address)]));
        // Of the requests here only the last names an unknown function, so this text marks the
        // point where the earlier lines have been written.
        var log = server.OutputAfter("request refused: UnknownFunction");

        // Shows that the lowest levels really reached the console; otherwise the search for the
        // secret could succeed on a log that is nearly empty.
        Assert.Contains("dbug:", log);
        Assert.Contains("trce:", log);
        Assert.DoesNotContain(secret, log, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// SlowBody keeps the connection open and sends nothing more; ResetMidBody tears it down while
    /// the server still expects the rest.
    /// </summary>
    public enum Fault { SlowBody, ResetMidBody }

    [Theory]
    [InlineData(Fault.SlowBody, 1)]
    // The framework's complaint about a reset comes only now and then: a few dozen of them all but surely bring one.
    [InlineData(Fault.ResetMidBody, 30)]
    public async Task A_body_broken_off_by_the_client_is_answered_quietly(Fault fault, int times)
    {
        await using var server = await LiveServer.StartAsync(Data);
        var before = server.Logs.Count;
        // Announces 100 bytes but carries 23, so the server is left waiting for 77 that never
        // come.
        var head = $"POST {ServerApp.ServicePath} HTTP/1.1\r\nHost: x\r\nContent-Type: {Form}\r\nContent-Length: 100\r\n\r\nkey=user_access&value=a";

        for (var i = 0; i < times; i++)
        {
            // The pause runs through 0, 20, 40, 60 and 80 ms, so the resets meet the request at
            // different stages of its handling. For a slow body the pause matters little, since
            // the read then waits for the server's answer.
            var answer = await Raw.SendAsync(server.Port, Encoding.ASCII.GetBytes(head), fault == Fault.SlowBody ? Raw.Then.Read : Raw.Then.Reset, pause: 20 * (i % 5));
            if (fault == Fault.SlowBody)
            {
                Assert.StartsWith("HTTP/1.1 408", answer);
                Assert.Contains("""{"error":12,"message":"the request arrived too slowly"}""", answer);
            }
        }
        // The server's side of a broken-off request ends a moment after the client's.
        await Task.Delay(1000);

        // Skips what was logged during the start, so only lines caused by these requests are
        // judged.
        var lines = server.Logs.Skip(before).ToList();
        Assert.DoesNotContain(lines, l => l.StartsWith("Warning", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal));
        // Allows at most one line per request; the lines themselves become the failure message.
        Assert.True(lines.Count <= times, string.Join("\n", lines));
    }

    [Fact]
    public async Task A_database_locked_by_another_program_is_answered_503_within_the_busy_timeout()
    {
        await using var server = await LiveServer.StartAsync(Data);
        // Without pooling, disposing the connection really closes the file, which ends the lock
        // and lets the folder be deleted.
        await using var other = new SqliteConnection($"Data Source={Path.Combine(Data, "prismfall.db")};Pooling=False");
        await other.OpenAsync();
        await using (var begin = other.CreateCommand())
        {
            // Takes the lock at once and is never committed, so the database stays locked until
            // this connection is disposed at the end of the test.
            begin.CommandText = "BEGIN EXCLUSIVE;";
            await begin.ExecuteNonQueryAsync();
        }
        // Longer than the 12 s allowed below, so an answer that comes somewhat late still arrives
        // and fails on the measured time.
        server.Client.Timeout = TimeSpan.FromSeconds(20);
        var clock = Stopwatch.StartNew();

        var answer = await server.Client.PostAsync(ServerApp.ServicePath, new FormUrlEncodedContent([new("key", "user_access"), new("value", "locked@example.com")]));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
        Assert.Equal((int)ServiceError.StorageUnavailable, await answer.ErrorAsync());
        // The busy timeout is 5 s; the driver's own 30 s must not come on top.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 12);
    }

    [Fact]
    public async Task A_fault_of_the_server_again_and_again_writes_one_stack_trace_and_counts_the_rest()
    {
        await using var server = await LiveServer.StartAsync(Data);

        // Of 25 equal failures the first is logged in full and the other 24 are only counted,
        // which is where the 24 below comes from.
        for (var i = 0; i < 25; i++)
            Assert.Equal(HttpStatusCode.InternalServerError, (await server.Client.GetAsync(LiveServer.CrashPath)).StatusCode);

        Assert.Single(server.Logs, l => l.Contains("a fault of the service", StringComparison.Ordinal));
        // The count follows within a second or two of the last one.
        var until = DateTime.UtcNow.AddSeconds(10);
        // Ends without failing when the time is up; the assertion after the loop decides, and it
        // also demands that the count was written only once.
        while (!server.Logs.Any(l => l.Contains("(repeated 24 more times) the server failed: InvalidOperationException", StringComparison.Ordinal)) && DateTime.UtcNow < until)
            await Task.Delay(100);
        Assert.Single(server.Logs, l => l.Contains("(repeated 24 more times) the server failed: InvalidOperationException", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows vary the quotes, the letter case, the space after the semicolon and the hyphen.
    /// </summary>
    [Theory]
    [InlineData(Form + "; charset=\"utf-8\"")]
    [InlineData(Form + "; charset=\"UTF-8\"")]
    [InlineData(Form + "; charset=utf-8")]
    [InlineData(Form + ";charset=UTF8")]
    public async Task A_utf_8_form_is_served_however_its_charset_is_written(string contentType)
    {
        await using var server = await LiveServer.StartAsync(Data);
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes("key=check_version&value=android"));
        // Added without validation so that the header goes out exactly as the row spells it.
        Assert.True(content.Headers.TryAddWithoutValidation("Content-Type", contentType));

        var answer = await server.Client.PostAsync(ServerApp.ServicePath, content);

        await answer.ShouldBeOkAsync();
    }

    /// <summary>
    /// Paths under /prismfall get a numeric error, other paths a textual one. The last row reaches
    /// the middleware that throws and shows that a crash, too, is answered in the numeric shape
    /// without details of the exception.
    /// </summary>
    [Theory]
    [InlineData("GET", "/nowhere", HttpStatusCode.NotFound, """{"error":"not_found","message":"not found"}""")]
    [InlineData("DELETE", "/v1/no/such/thing", HttpStatusCode.NotFound, """{"error":"not_found","message":"not found"}""")]
    [InlineData("GET", "/prismfall/nowhere", HttpStatusCode.NotFound, """{"error":11,"message":"nothing is served at this path"}""")]
    [InlineData("POST", "/prismfall/", HttpStatusCode.NotFound, """{"error":11,"message":"nothing is served at this path"}""")]
    [InlineData("PUT", ServerApp.ServicePath, HttpStatusCode.MethodNotAllowed, """{"error":9,"message":"only POST is served here"}""")]
    [InlineData("GET", LiveServer.CrashPath, HttpStatusCode.InternalServerError, """{"error":14,"message":"the server failed"}""")]
    public async Task The_framework_s_own_refusals_are_json_in_the_shape_of_the_path(string method, string path, HttpStatusCode status, string body)
    {
        await using var server = await LiveServer.StartAsync(Data);

        var answer = await server.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));

        Assert.Equal(status, answer.StatusCode);
        Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
        Assert.Equal(body, await answer.Content.ReadAsStringAsync());
    }
}

/// <summary>The program in this process on Kestrel at a loopback port of its own, its log caught.</summary>
/// <remarks>A path <see cref="CrashPath"/> that nothing serves throws, standing for a fault of the service.</remarks>
internal sealed class LiveServer : IAsyncDisposable
{
    /// <summary>
    /// Needs an app that has started: only then does Urls hold the port that was bound in place of
    /// 0. Single insists on exactly one address.
    /// </summary>
    private LiveServer(WebApplication app, ConcurrentQueue<string> logs)
    {
        App = app;
        Logs = logs;
        Client = new HttpClient { BaseAddress = new Uri(app.Urls.Single()) };
        Port = Client.BaseAddress.Port;
    }

    public WebApplication App { get; }
    public ConcurrentQueue<string> Logs { get; }
    public HttpClient Client { get; }
    public int Port { get; }

    /// <summary>With the settings beside the program (those of the build), the rate limit off.</summary>
    public static async Task<LiveServer> StartAsync(string dataDirectory)
    {
        var logs = new ConcurrentQueue<string>();
        // Port 0 lets the system pick a free port, so servers of tests that run side by side do
        // not collide.
        var app = ServerApp.Build(["--Urls", "http://127.0.0.1:0", "--Storage:DataDirectory", dataDirectory, "--RateLimit:Enabled", "false"],
            builder =>
            {
                builder.Logging.AddProvider(new QueueLoggerProvider(logs));
                builder.Services.AddSingleton<IStartupFilter, CrashAtTheEnd>();
            });
        await app.StartAsync();
        return new LiveServer(app, logs);
    }

    /// <summary>
    /// Lies under /prismfall, so its failure is answered in the numeric error shape.
    /// </summary>
    public const string CrashPath = "/prismfall/crash";

    // Behind everything the service maps, so only a request that no endpoint took reaches it.
    private sealed class CrashAtTheEnd : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            // Must run before app.Use: middleware runs in the order it is added, and this one has
            // to come after the service's own.
            next(app);
            app.Use((context, later) => context.Request.Path == CrashPath ? throw new InvalidOperationException("a fault of the service") : later(context));
        };
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so that its idle connections are closed before the server is
        // asked to stop.
        Client.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
    }
}

/// <summary>The built server started as its own program (dotnet Prismfall.Server.dll) in a given folder.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Filled by the process's output events on other threads while the test reads it, so access
    /// goes through a lock on the builder itself.
    /// </summary>
    private readonly StringBuilder output = new();

    private ServerProcess(Process process) => this.process = process;

    public int Port { get; private set; }
    /// <summary>
    /// Null until Start has found the port, which is why Dispose allows for null after a failed
    /// start.
    /// </summary>
    public HttpClient Client { get; private set; } = null!;

    /// <summary>
    /// Returns only when the server listens. The given args follow the defaults, and on the command
    /// line the last value of a key wins, so a caller can override them.
    /// </summary>
    public static ServerProcess Start(string workingDirectory, params string[] args)
    {
        // The dotnet command line sets this variable to its own executable, so the child runs on
        // the same host; without it, dotnet is looked up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Has to be the first argument: dotnet takes it as the program to run and passes on what
        // follows.
        start.ArgumentList.Add(typeof(ServerApp).Assembly.Location);
        foreach (var a in (string[])["--Urls", "http://127.0.0.1:0", "--RateLimit:Enabled", "false", .. args])
            start.ArgumentList.Add(a);
        // The child inherits the environment of the test run; a content root or an address set
        // there could stand in for what the tests check.
        foreach (var name in (string[])["ASPNETCORE_CONTENTROOT", "DOTNET_CONTENTROOT", "ASPNETCORE_URLS"])
            start.Environment.Remove(name);

        var server = new ServerProcess(Process.Start(start)!);
        // Both streams are read all the time, since a child whose pipe is full would block. The
        // handlers are attached before reading begins so that no early line is lost.
        server.process.OutputDataReceived += (_, e) => server.Add(e.Data);
        server.process.ErrorDataReceived += (_, e) => server.Add(e.Data);
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();

        var listening = server.WaitFor(Listening(), TimeSpan.FromSeconds(60));
        if (listening == null)
        {
            // Stops the child before failing, as the caller gets no object to dispose. The
            // collected output is kept in this object and can still be read for the message.
            server.Dispose();
            Assert.Fail("the server did not start:\n" + server.Output);
        }
        server.Port = int.Parse(listening.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        server.Client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Port}") };
        return server;
    }

    private string Output
    {
        get { lock (output) return output.ToString(); }
    }

    private void Add(string? line)
    {
        // A null line only reports that the stream has ended.
        if (line == null) return;
        lock (output) output.AppendLine(line);
    }

    /// <summary>
    /// Searches the whole output about every 50 ms, so text written before the call is found too.
    /// Gives null when the time is up or the process has ended without a match.
    /// </summary>
    private Match? WaitFor(Regex pattern, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            var m = pattern.Match(Output);
            if (m.Success) return m;
            if (process.HasExited) return null;
            Thread.Sleep(50);
        }
        return null;
    }

    /// <summary>Everything written until the text appears (the console log is written by a thread of its own).</summary>
    public string OutputAfter(string text)
    {
        // Escaped because the caller passes plain text, in which a dot or bracket must stand for
        // itself. Fails after 20 s or when the process ends first.
        Assert.NotNull(WaitFor(new Regex(Regex.Escape(text)), TimeSpan.FromSeconds(20)));
        return Output;
    }

    [GeneratedRegex(@"Now listening on: http://127\.0\.0\.1:(\d+)")]
    private static partial Regex Listening();

    public void Dispose()
    {
        Client?.Dispose();
        try
        {
            // Kills child processes as well, then waits up to 10 s, so that files in the temporary
            // folder are released before it is deleted.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}

/// <summary>Bytes on a bare connection, for what HttpClient will not send.</summary>
internal static class Raw
{
    public enum Then { Read, Reset }

    /// <summary>Sends the bytes and after a pause (ms) reads the answer until the server closes, or resets the connection.</summary>
    public static async Task<string> SendAsync(int port, byte[] bytes, Then then, int pause = 300)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, port);
        await socket.SendAsync(bytes);
        // Gives the server time to take in the bytes before the connection is reset or read.
        await Task.Delay(pause);
        if (then == Then.Reset)
        {
            // Lingering for zero seconds makes Close drop the connection with a reset instead of
            // an orderly end, which the server sees as a broken connection.
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
            return "";
        }

        var answer = new StringBuilder();
        var buffer = new byte[4096];
        // One limit for the whole answer, not for each receive.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            int read;
            // A receive of 0 bytes means that the server has closed its side.
            while ((read = await socket.ReceiveAsync(buffer, SocketFlags.None, limit.Token)) > 0)
                answer.Append(Encoding.UTF8.GetString(buffer, 0, read));
        }
        catch (SocketException) { }
        catch (OperationCanceledException) { }
        // After a reset or a timeout this is what had arrived by then, possibly nothing, so the
        // caller's assertion fails on the text and not on an exception.
        return answer.ToString();
    }
}
