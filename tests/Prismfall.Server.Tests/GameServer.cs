/*
 * Hosts the server inside the test process and holds the helpers that the tests share. A test
 * calls On to lay settings over the configuration, posts a form with CallAsync, reads the reply
 * through the Answer extensions, and may then look into Store or Logs. The host is built only when
 * a client or a service is first asked for, and ConfigureWebHost applies the settings at that
 * moment. The log provider writes into the same queue that Logs exposes, so a test can search the
 * log while the server runs.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Prismfall.Server.Storage;

namespace Prismfall.Server.Tests;

public enum Backend { Sqlite, Postgres }

/// <summary>The real application in memory, with settings laid over its appsettings.json.</summary>
public sealed class GameServer : WebApplicationFactory<Program>
{
    public const string PostgresVariable = "PRISMFALL_TEST_POSTGRES";

    /// <summary>
    /// Complete before the host is built: ConfigureWebHost reads it once, so a later change would
    /// have no effect.
    /// </summary>
    private readonly Dictionary<string, string?> settings;

    public GameServer(Dictionary<string, string?> settings) => this.settings = settings;

    public ConcurrentQueue<string> Logs { get; } = new();

    /// <summary>
    /// Asking for Services starts the host if no request has done so yet.
    /// </summary>
    public IAccessStore Store => Services.GetRequiredService<IAccessStore>();

    /// <summary>A server on the given backend with the rate limit off, plus any extra settings.</summary>
    public static GameServer On(Backend backend, string dataDirectory, params (string Key, string? Value)[] extra)
    {
        var settings = new Dictionary<string, string?> { ["RateLimit:Enabled"] = "false" };
        if (backend == Backend.Postgres)
            settings["Storage:PostgresConnectionString"] = Environment.GetEnvironmentVariable(PostgresVariable);
        else
            settings["Storage:DataDirectory"] = dataDirectory;
        // Written last, so an extra with the same key wins: ("RateLimit:Enabled", "true") turns
        // the limit back on.
        foreach (var (key, value) in extra)
            settings[key] = value;
        return new GameServer(settings);
    }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var (key, value) in settings)
            builder.UseSetting(key, value);
        builder.ConfigureLogging(logging => logging.AddProvider(new QueueLoggerProvider(Logs)));
    }

    public Task<HttpResponseMessage> CallAsync(string function, string argument) =>
        CreateClient().PostAsync(ServerApp.ServicePath, new FormUrlEncodedContent([new("key", function), new("value", argument)]));

}

/// <summary>Every log line the filters let through, as "Level Category: message exception".</summary>
public sealed class QueueLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new QueueLogger(categoryName, lines);
    public void Dispose() { }

    private sealed class QueueLogger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Leaves the choice to the configured log levels; a test that wants Trace lines sets them.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>A folder that disappears with the test.</summary>
public sealed class TempDirectory : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("prismfall-server-").FullName;

    public void Dispose()
    {
        // A file that is still held open leaves the folder behind instead of failing the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public static class Answer
{
    /// <summary>
    /// The clone owns its data, so the element stays usable without the document.
    /// </summary>
    public static async Task<JsonElement> JsonAsync(this HttpResponseMessage response) =>
        JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();

    /// <summary>
    /// Needs a numeric "error"; an answer such as {"error":"not_found"} throws here.
    /// </summary>
    public static async Task<int> ErrorAsync(this HttpResponseMessage response) =>
        (await response.JsonAsync()).GetProperty("error").GetInt32();

    public static async Task ShouldBeOkAsync(this HttpResponseMessage response)
    {
        // Checked before the body, so a failure shows the status even when the body is not JSON.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(0, await response.ErrorAsync());
    }

    /// <summary>An address no other test (or earlier run against the same PostgreSQL) uses.</summary>
    public static string Unique(string address) => $"{Guid.NewGuid():N}.{address}";
}
