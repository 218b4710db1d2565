using System.Collections.Concurrent;
using System.Data.Common;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Prismfall.Server.Service.V1;
using Prismfall.Server.Storage.Online;

namespace Prismfall.Server.Tests.Online;

/// <summary>A clock the test sets.</summary>
public sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

public sealed record TestPlayer(string Id, string Secret, string Name)
{
    public string Bearer => Id + "." + Secret;
}

/// <summary>
/// The program as deployed: Kestrel on a loopback port, on SQLite in a scratch folder or on a PostgreSQL schema
/// of its own, with a clock the test sets.
/// </summary>
public sealed class OnlineServer : IAsyncDisposable
{
    /// <summary>A Wednesday, midday UTC.</summary>
    public static readonly DateTimeOffset Start = new(2026, 3, 11, 12, 0, 0, TimeSpan.Zero);

    private readonly TempDirectory data = new();
    private WebApplication app = null!;
    private string? schema;
    private string? postgres;

    public ManualClock Clock { get; } = new(Start);
    public ConcurrentQueue<string> Logs { get; } = new();
    public HttpClient Client { get; private set; } = null!;
    public GameCatalogue Catalogue => app.Services.GetRequiredService<GameCatalogue>();
    public IGameStore Store => app.Services.GetRequiredService<IGameStore>();
    public T Service<T>() where T : notnull => app.Services.GetRequiredService<T>();
    public string Address => app.Urls.Single();
    public string Board1 => Catalogue.BoardOfLevel(1).Id;
    public Backend Backend { get; private set; }

    /// <summary>The settings the server was started with, for the operator's command on the same database.</summary>
    public string[] Settings { get; private set; } = [];

    public static Task<OnlineServer> StartAsync(Backend backend, params (string Key, string Value)[] extra) => StartAsync(backend, null, extra);

    /// <summary>With <paramref name="beside"/>, a second instance on the first one's PostgreSQL schema.</summary>
    public static async Task<OnlineServer> StartAsync(Backend backend, OnlineServer? beside, params (string Key, string Value)[] extra)
    {
        var server = new OnlineServer { Backend = backend };
        var args = new List<string> { "--contentRoot", server.data.Path, "--Urls", "http://127.0.0.1:0", "--RateLimit:Enabled", "false",
            "--Storage:DataDirectory", Path.Combine(server.data.Path, "data") };
        if (backend == Backend.Postgres && beside is not null)
        {
            server.postgres = beside.postgres;
            args.AddRange(["--Storage:PostgresConnectionString", server.postgres!]);
        }
        else if (backend == Backend.Postgres)
        {
            // A schema per test: the counts of one test never meet another's.
            server.schema = "t" + Guid.NewGuid().ToString("N");
            var root = Environment.GetEnvironmentVariable(GameServer.PostgresVariable)!;
            await using (var connection = new NpgsqlConnection(root))
            {
                await connection.OpenAsync();
                await using var command = new NpgsqlCommand($"CREATE SCHEMA {server.schema};", connection);
                await command.ExecuteNonQueryAsync();
            }
            server.postgres = new NpgsqlConnectionStringBuilder(root) { SearchPath = server.schema }.ConnectionString;
            args.AddRange(["--Storage:PostgresConnectionString", server.postgres]);
        }
        foreach (var (key, value) in extra)
            args.AddRange(["--" + key, value]);
        server.Settings = [.. args];
        server.app = ServerApp.Build([.. args], builder =>
        {
            builder.Services.AddSingleton<TimeProvider>(server.Clock);
            builder.Services.AddSingleton<ILoggerProvider>(new QueueLoggerProvider(server.Logs));
        });
        await server.app.StartAsync();
        server.Client = new HttpClient { BaseAddress = new Uri(server.app.Urls.Single()) };
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        Client?.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        if (schema is not null)
        {
            await using var connection = new NpgsqlConnection(Environment.GetEnvironmentVariable(GameServer.PostgresVariable));
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE;", connection);
            await command.ExecuteNonQueryAsync();
        }
        SqliteConnection.ClearAllPools();
        data.Dispose();
    }

    public static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? body = null, string? bearer = null, string? address = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null) request.Content = Json(body);
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        return await Client.SendAsync(request);
    }

    public async Task<TestPlayer> CreatePlayerAsync(string name)
    {
        var response = await SendAsync(HttpMethod.Post, "/v1/players", JsonSerializer.Serialize(new Dictionary<string, string> { ["name"] = name }));
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var answer = await response.JsonAsync();
        var player = new TestPlayer(answer.GetProperty("player").GetString()!, answer.GetProperty("secret").GetString()!, answer.GetProperty("name").GetString()!);
        // Made a day ago, as an operator would set it: a game may last longer than the test's clock has moved.
        await QueryAsync($"UPDATE players SET created_ms = created_ms - 86400000 WHERE id = '{player.Id}';");
        return player;
    }

    private static int records;

    /// <summary>The record of a game that a player at human speed ends with <paramref name="score"/> on <paramref name="level"/>.</summary>
    public static string RecordOf(int level, int score, int? seed = null, long reactionTicks = 350_000)
    {
        var n = Interlocked.Increment(ref records);
        return Convert.ToBase64String(new Prismfall.Rules.RunBot
        {
            Level = level, Seed = seed ?? n * 7919, Variation = n, MissAt = score, ReactionTicks = reactionTicks, Human = reactionTicks > 0,
        }.Play(out _));
    }

    /// <summary>The length a record's game lasted, as the game counts it.</summary>
    public static long DurationOf(string record) => Prismfall.Rules.RunRecord.Read(Convert.FromBase64String(record)).DurationMs;

    /// <summary>A post with its record, played by a player at human speed to that score; the record's own duration unless another is claimed.</summary>
    public Task<HttpResponseMessage> PostScoreAsync(TestPlayer player, int score, string? id = null, string? board = null, long? durationMs = null, string? record = null)
    {
        record ??= RecordOf(Catalogue.FindBoard(board ?? Board1)?.Level ?? 1, score);
        return SendAsync(HttpMethod.Post, $"/v1/boards/{board ?? Board1}/scores",
            $$"""{"id":"{{id ?? Guid.NewGuid().ToString()}}","score":{{score}},"duration_ms":{{durationMs ?? DurationOf(record)}},"record":"{{record}}"}""", player.Bearer);
    }

    public async Task<JsonElement> BoardAsync(string span = "all", TestPlayer? player = null, int limit = 10, int around = 0, string? board = null)
    {
        var response = await SendAsync(HttpMethod.Get, $"/v1/boards/{board ?? Board1}?span={span}&limit={limit}&around={around}", bearer: player?.Bearer);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.JsonAsync();
    }

    private string OnlineFile
    {
        get
        {
            var storage = new Prismfall.Server.Storage.StorageOptions { DataDirectory = Path.Combine(data.Path, "data") };
            return storage.SqlitePath(storage.OnlineSqliteFile, data.Path);
        }
    }

    /// <summary>The SQLite files of the online service: the database and whatever journal lies beside it.</summary>
    public IEnumerable<string> DatabaseFiles()
    {
        var file = OnlineFile;
        return Directory.GetFiles(Path.GetDirectoryName(file)!, Path.GetFileName(file) + "*");
    }

    /// <summary>Runs SQL straight on the database, as an operator would (to inspect it, or to break it).</summary>
    public async Task<List<object[]>> QueryAsync(string sql)
    {
        await using DbConnection connection = Backend == Backend.Postgres
            ? new NpgsqlConnection(postgres)
            : new SqliteConnection("Data Source=" + OnlineFile);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<object[]>();
        while (await reader.ReadAsync())
        {
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// Every count of players at a score is the number of bests at that score, and no count is left over, not even
    /// a zero (zeros would pile up as players move from score to score).
    /// </summary>
    public async Task AssertCountsExactAsync()
    {
        var counted = await QueryAsync("SELECT board, span, period, score, players FROM score_counts ORDER BY board, span, period, score;");
        var actual = await QueryAsync("SELECT board, span, period, score, COUNT(*) FROM bests GROUP BY board, span, period, score ORDER BY board, span, period, score;");
        static string Show(List<object[]> rows) => string.Join("; ", rows.Select(r => string.Join(",", r.Select(Convert.ToInt64))));
        Assert.Equal(Show(actual), Show(counted));
        var players = await QueryAsync("SELECT COUNT(*) FROM players;");
        var total = await QueryAsync("SELECT COALESCE(SUM(value), 0) FROM totals WHERE name = 'players';");
        Assert.Equal(Convert.ToInt64(players[0][0]), Convert.ToInt64(total[0][0]));
        var holders = await QueryAsync("SELECT achievement, holders FROM achievement_counts WHERE holders <> 0 ORDER BY achievement;");
        var unlocks = await QueryAsync("SELECT achievement, COUNT(*) FROM unlocks GROUP BY achievement ORDER BY achievement;");
        Assert.Equal(Show(unlocks), Show(holders));
    }

    private sealed class QueueLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new QueueLogger(categoryName, lines);
        public void Dispose() { }
    }

    private sealed class QueueLogger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

public static class OnlineAnswer
{
    public static async Task<string> CodeAsync(this HttpResponseMessage response) =>
        (await response.JsonAsync()).GetProperty("error").GetString()!;

    public static async Task<JsonElement> OkAsync(this HttpResponseMessage response)
    {
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{(int)response.StatusCode}: {body}");
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    public static long Rank(this JsonElement answer, string span) => answer.GetProperty("ranks").GetProperty(span).GetInt64();
}
