/*
 * Runs one Chromium process and talks to its page over a WebSocket. StartAsync launches it, reads
 * the debugging address from its log and connects; from then on SendAsync numbers each command and
 * waits, while ReadLoopAsync, the only reader of the socket, hands replies back by number and
 * records events. OpenAsync loads a page, on which EvaluateAsync and ScreenshotAsync then act. The
 * loaded field is shared, so pages have to be opened one after another. DisposeAsync must run to
 * end the process and release its profile.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Prismfall.Server.Tests.Web;

/// <summary>
/// Headless Chromium driven over its DevTools protocol: one page, loaded with a chosen width and language, read
/// through its DOM, photographed. A fresh profile each time; no network but what the page asks for.
/// </summary>
public sealed partial class Chromium : IAsyncDisposable
{
    private readonly Process process;
    private readonly TempDirectory profile;
    private readonly ClientWebSocket socket = new();
    /// <summary>
    /// Commands awaiting a reply, by id. The read loop removes an entry when its reply arrives and
    /// fails those left when it ends.
    /// </summary>
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> waiting = new();
    private readonly ConcurrentQueue<string> events = new();
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Complete from the start, so DisposeAsync can await it even if connecting failed before the
    /// loop began.
    /// </summary>
    private Task reader = Task.CompletedTask;
    private TaskCompletionSource loaded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int next;

    private Chromium(Process process, TempDirectory profile)
    {
        this.process = process;
        this.profile = profile;
    }

    /// <summary>Debian's chromium on the PATH, or null.</summary>
    public static string? Find()
    {
        // The earliest PATH folder wins, and within a folder chromium comes before
        // chromium-browser. Empty entries are skipped, as they would make the name relative to the
        // current directory.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            foreach (var name in new[] { "chromium", "chromium-browser" })
                if (dir.Length > 0 && File.Exists(Path.Combine(dir, name)))
                    return Path.Combine(dir, name);
        return null;
    }

    /// <summary>Protocol events seen so far, by method name ("Page.javascriptDialogOpening", ...).</summary>
    public IReadOnlyCollection<string> Events => events;

    public static async Task<Chromium> StartAsync(string executable)
    {
        var profile = new TempDirectory();
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, so several browsers can run side by side;
        // ListeningAsync learns the choice from the log.
        foreach (var flag in new[] { "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync", "--hide-scrollbars", "--user-data-dir=" + profile.Path, "--remote-debugging-port=0" })
            start.ArgumentList.Add(flag);
        // The sandbox needs user namespaces that root in a container does not get; anyone else keeps it.
        if (IsRoot())
            start.ArgumentList.Add("--no-sandbox");
        // Gives the browser the page target that ConnectAsync looks for.
        start.ArgumentList.Add("about:blank");
        var process = Process.Start(start) ?? throw new InvalidOperationException("chromium did not start");
        // Built before the browser is known to listen, so that a failure in the next steps is
        // cleaned up by DisposeAsync.
        var browser = new Chromium(process, profile);
        try
        {
            var address = await ListeningAsync(process);
            await browser.ConnectAsync(address);
            return browser;
        }
        catch
        {
            await browser.DisposeAsync();
            throw;
        }
    }

    private static async Task<Uri> ListeningAsync(Process process)
    {
        // One limit of 30 seconds for the whole wait, not for each line of the log.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        _ = process.StandardOutput.ReadToEndAsync(timeout.Token);
        while (true)
        {
            var line = await process.StandardError.ReadLineAsync(timeout.Token)
                ?? throw new InvalidOperationException("chromium ended before it listened");
            var match = Listening().Match(line);
            if (match.Success)
            {
                // Keep reading its log so that a full pipe never stalls it.
                _ = process.StandardError.ReadToEndAsync(CancellationToken.None);
                return new Uri(match.Groups[1].Value);
            }
        }
    }

    private async Task ConnectAsync(Uri browserAddress)
    {
        // The first page target: the about:blank it opened with.
        using var http = new HttpClient();
        // The logged address belongs to the browser as a whole, while the commands used here need
        // the page's own socket, which this list on the same host and port names.
        var targets = JsonDocument.Parse(await http.GetStringAsync($"http://{browserAddress.Authority}/json/list")).RootElement;
        var page = targets.EnumerateArray().First(t => t.GetProperty("type").GetString() == "page");
        await socket.ConnectAsync(new Uri(page.GetProperty("webSocketDebuggerUrl").GetString()!), stop.Token);
        // The loop must be running before the first command, since only it completes replies.
        reader = Task.Run(ReadLoopAsync);
        // Page events, among them the load event that OpenAsync waits for and the dialogs the
        // tests look for, arrive only once this is enabled.
        await SendAsync("Page.enable");
        await SendAsync("Network.enable");
        await SendAsync("Runtime.enable");
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[1 << 16];
        var message = new MemoryStream();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var result = await socket.ReceiveAsync(buffer, stop.Token);
                if (result.MessageType == WebSocketMessageType.Close) break;
                // A message longer than the 64 KiB buffer, such as a screenshot, comes in several
                // pieces and is gathered until the end is marked.
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage) continue;
                var root = JsonDocument.Parse(message.ToArray()).RootElement.Clone();
                message.SetLength(0);
                // A reply carries an id and an event a method. A message with an unknown id and no
                // method is dropped.
                if (root.TryGetProperty("id", out var id) && waiting.TryRemove(id.GetInt32(), out var reply))
                {
                    if (root.TryGetProperty("error", out var error))
                        reply.SetException(new InvalidOperationException("DevTools: " + error));
                    else
                        reply.SetResult(root.GetProperty("result"));
                }
                else if (root.TryGetProperty("method", out var method))
                {
                    events.Enqueue(method.GetString()!);
                    if (method.GetString() == "Page.loadEventFired")
                        loaded.TrySetResult();
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
        // Callers still waiting fail at once instead of sitting out their 30 seconds.
        foreach (var (_, reply) in waiting)
            reply.TrySetException(new InvalidOperationException("chromium went away"));
    }

    public async Task<JsonElement> SendAsync(string method, JsonObject? parameters = null)
    {
        var id = Interlocked.Increment(ref next);
        // Continuations run elsewhere, so a caller resuming after its reply cannot hold up the
        // read loop.
        var reply = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending, because the reply may arrive before the send returns.
        waiting[id] = reply;
        var body = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? [] };
        await socket.SendAsync(Encoding.UTF8.GetBytes(body.ToJsonString()), WebSocketMessageType.Text, true, stop.Token);
        return await reply.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>Loads <paramref name="url"/> at a window of the given size, as a browser that takes <paramref name="language"/>.</summary>
    public async Task OpenAsync(string url, int width, int height, string language, bool scripts = true)
    {
        // Widths under 600 are emulated as mobile: 360 and 390 are, 1100 is not.
        await SendAsync("Emulation.setDeviceMetricsOverride", new JsonObject
        {
            ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = 1, ["mobile"] = width < 600,
        });
        // This and the script switch stay in force across navigations, so both are set on each
        // open; a page opened with scripts off does not affect the next.
        await SendAsync("Network.setExtraHTTPHeaders", new JsonObject { ["headers"] = new JsonObject { ["Accept-Language"] = language } });
        await SendAsync("Emulation.setScriptExecutionDisabled", new JsonObject { ["value"] = !scripts });
        // Replaced before navigating: the earlier source may already be complete, and the load
        // event can come before the reply to the navigate command.
        loaded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await SendAsync("Page.navigate", new JsonObject { ["url"] = url });
        await loaded.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>The value of a JavaScript expression in the page (run by the protocol, even with the page's scripts off).</summary>
    public async Task<JsonElement> EvaluateAsync(string expression)
    {
        // The value comes back as JSON rather than as a handle, and a promise is awaited first.
        var result = await SendAsync("Runtime.evaluate", new JsonObject
        {
            ["expression"] = expression, ["returnByValue"] = true, ["awaitPromise"] = true,
        });
        // An exception in the page arrives as an ordinary reply, so it has to be turned into a
        // failure here.
        if (result.TryGetProperty("exceptionDetails", out var failure))
            throw new InvalidOperationException("in the page: " + failure);
        // An expression that yields undefined has no value property and makes this throw.
        return result.GetProperty("result").GetProperty("value").Clone();
    }

    /// <summary>A PNG of the whole page, as tall as its content, at the current width.</summary>
    public async Task ScreenshotAsync(string file, int width)
    {
        // The window is stretched to the content's height so that the picture takes in the whole
        // page. It stays that tall until the next OpenAsync, so anything that depends on the
        // window's height must be measured earlier.
        var height = (int)Math.Ceiling((await EvaluateAsync("document.documentElement.scrollHeight")).GetDouble());
        await SendAsync("Emulation.setDeviceMetricsOverride", new JsonObject
        {
            ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = 1, ["mobile"] = width < 600,
        });
        var shot = await SendAsync("Page.captureScreenshot", new JsonObject { ["format"] = "png" });
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        await File.WriteAllBytesAsync(file, Convert.FromBase64String(shot.GetProperty("data").GetString()!));
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // The socket is not open when StartAsync failed before connecting, so there is no one
            // to ask. Failures while asking are ignored, since the process is killed below if it
            // lingers.
            if (socket.State == WebSocketState.Open)
                await SendAsync("Browser.close").WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or WebSocketException)
        {
        }
        // Cancelled only after the close request, whose reply needs the read loop.
        stop.Cancel();
        try { await reader.WaitAsync(TimeSpan.FromSeconds(5)); } catch (TimeoutException) { }
        socket.Dispose();
        // Five seconds to leave by itself, then the whole tree is killed, because Chromium runs
        // several processes.
        if (!process.WaitForExit(5000))
            process.Kill(entireProcessTree: true);
        process.Dispose();
        // Released last, since a running browser still uses its profile folder.
        profile.Dispose();
    }

    /// <summary>
    /// The platform test comes first, so libc is called on Linux only.
    /// </summary>
    private static bool IsRoot() => OperatingSystem.IsLinux() && geteuid() == 0;

    [DllImport("libc", SetLastError = false)]
    private static extern uint geteuid();

    [GeneratedRegex("DevTools listening on (ws://\\S+)")]
    private static partial Regex Listening();
}
