using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.State;

namespace Prismfall.Tests.Online;

/// <summary>
/// A headless run of two small scenes that each carry a "web_server", with fresh shared state,
/// captured log lines and the HTTP service of the test's choice; everything is put back afterwards.
/// </summary>
internal sealed class WebWorld : IDisposable
{
    private readonly IHttpService oldHttp = ServiceHub.Http;
    private readonly Microsoft.Extensions.Configuration.IConfiguration oldSettings = Settings.Root;

    public WebWorld(IHttpService http, params (string Key, string Value)[] settings)
    {
        Log.Quiet = true;
        Log.Capture = [];
        Settings.UseValues(settings.Select(s => new KeyValuePair<string, string?>(s.Key, s.Value)));
        Exchange.ResetToInitialValues();
        WebServer.ResetToInitialValues();
        ServiceHub.Http = http;
        Host.Engine.Scenes.Register("Scene/WebA", s => WebServer.AddTo(s));
        Host.Engine.Scenes.Register("Scene/WebB", s => WebServer.AddTo(s));
        Host.Start("Scene/WebA");
    }

    public HeadlessHost Host { get; } = new();

    public List<string> Logged => Log.Capture!;

    public int Queued => Exchange.request_id.Count;

    /// <summary>Frames with a short real pause between them, for answers that travel over a socket.</summary>
    public bool StepUntilReal(Func<bool> condition, double seconds = 20)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Host.Frame();
            Thread.Sleep(2);
        }
        return condition();
    }

    public void Dispose()
    {
        ServiceHub.Http = oldHttp;
        Settings.Root = oldSettings;
        Log.Capture = null;
        Exchange.ResetToInitialValues();
        WebServer.ResetToInitialValues();
    }
}

/// <summary>An HTTP service whose answers the test gives by hand.</summary>
internal sealed class FakeHttp : IHttpService
{
    public List<(string Url, KeyValuePair<string, string>[] Fields, FakeRequest Request)> Posts { get; } = [];

    public IHttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var r = new FakeRequest();
        Posts.Add((url, fields.ToArray(), r));
        return r;
    }

    /// <summary>The "value" field of each post, in the order they went out.</summary>
    public string[] Values => Posts.Select(p => p.Fields.Single(f => f.Key == "value").Value).ToArray();
}

internal sealed class FakeRequest : IHttpRequest
{
    public bool IsDone { get; private set; }
    public bool Succeeded { get; private set; }
    public int StatusCode { get; private set; }
    public string Text { get; private set; } = "";
    public string Error { get; private set; } = "";

    public void Answer(string body, int status = 200)
    {
        StatusCode = status;
        Text = body;
        Succeeded = status is >= 200 and <= 299;
        Error = Succeeded ? "" : "HTTP " + status;
        IsDone = true;
    }

    public void Fail(string error)
    {
        Error = error;
        IsDone = true;
    }
}

/// <summary>A tiny loopback HTTP server that records each body and answers as told (or never).</summary>
internal sealed class TinyListener : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();

    public TinyListener(int status = 200, string body = "{\"error\": 0}", bool hold = false, string? location = null)
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                HttpListenerContext c;
                try { c = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                using (var ms = new MemoryStream())
                {
                    await c.Request.InputStream.CopyToAsync(ms);
                    lock (Bodies) Bodies.Add((c.Request.ContentType ?? "", ms.ToArray()));
                }
                if (hold) continue;
                c.Response.StatusCode = status;
                if (location != null) c.Response.RedirectLocation = location;
                var bytes = Encoding.UTF8.GetBytes(body);
                c.Response.ContentType = "application/json; charset=utf-8";
                await c.Response.OutputStream.WriteAsync(bytes);
                c.Response.Close();
            }
        });
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/prismfall/index.php";

    public List<(string ContentType, byte[] Body)> Bodies { get; } = [];

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
    }
}

/// <summary>
/// The game's own web service, started from its built dll as a separate process on a free loopback port,
/// with its SQLite file in a folder of the test's own.
/// </summary>
internal sealed partial class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    private ServerProcess(Process process, string dataDirectory)
    {
        this.process = process;
        DataDirectory = dataDirectory;
    }

    public string DataDirectory { get; }

    public string BaseUrl { get; private set; } = "";

    public string ServiceUrl => BaseUrl + "/prismfall/index.php";

    public string DatabaseFile => Path.Combine(DataDirectory, "prismfall.db");

    /// <summary>The server's dll built beside these tests (same configuration), or null when it has not been built.</summary>
    public static string? FindDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var tfm = dir.Name;
        var configuration = dir.Parent?.Name ?? "Debug";
        for (var d = dir; d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Prismfall.slnx"))) continue;
            var dll = Path.Combine(d.FullName, "src", "Prismfall.Server", "bin", configuration, tfm, "Prismfall.Server.dll");
            return File.Exists(dll) ? dll : null;
        }
        return null;
    }

    public static ServerProcess Start(string dll, params string[] settings)
    {
        var data = Directory.CreateTempSubdirectory("prismfall-webclient-").FullName;
        var start = new ProcessStartInfo(DotnetHost())
        {
            WorkingDirectory = Path.GetDirectoryName(dll)!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in new[] { "--Urls", "http://127.0.0.1:0", "--Storage:DataDirectory", data, "--RateLimit:Enabled", "false" })
            start.ArgumentList.Add(a);
        foreach (var a in settings) start.ArgumentList.Add(a);
        start.Environment.Remove("ASPNETCORE_URLS");
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        var p = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        var server = new ServerProcess(p, data);
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        DataReceivedEventHandler read = (_, e) =>
        {
            if (e.Data == null) return;
            lock (server.output) server.output.AppendLine(e.Data);
            if (ListeningLine().Match(e.Data) is { Success: true } m) listening.TrySetResult(m.Groups[1].Value);
        };
        p.OutputDataReceived += read;
        p.ErrorDataReceived += read;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the server stopped:\n" + server.Output));
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            server.Dispose();
            throw new TimeoutException("the server did not report its address:\n" + server.Output);
        }
        server.BaseUrl = listening.Task.Result.TrimEnd('/');
        return server;
    }

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        if (Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex ListeningLine();

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
