using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Prismfall.Server;
using Prismfall.Server.Storage.Online;
using Prismfall.Server.Web;

namespace Prismfall.ServerBench;

/// <summary>
/// The board pages on loopback against the real server, on a board of many made-up players (SQLite): one reader at a
/// time for p50 and p99, from a warm cache (the read kept) and a cold one (every page read from the database),
/// then 64 readers at once for pages per second and how many reads reached the database.
/// </summary>
internal static class PagesBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var options = new Options(args, "--players", "--board-data", "--seconds");
        var players = options.Number("--players", 1_000_000);
        var seconds = options.Number("--seconds", 3);
        var scratch = Directory.CreateTempSubdirectory("prismfall-pages-bench-").FullName;
        try
        {
            var folder = options.Text("--board-data") is { } given ? Path.GetFullPath(given) : scratch;
            var kept = await BoardAsync(folder, players);

            // Warm: a kept read serves every page; an hour's cache so that no read expires during the run.
            await using (var warm = await PageServer.StartAsync(folder, 3600))
            {
                await LatencyAsync(warm, "pages_board_warm", 3000, _ => "/boards/1/all");
                await LatencyAsync(warm, "pages_index_warm", 3000, _ => "/boards");
                await LatencyAsync(warm, "pages_board_304", 3000, _ => "/boards/1/all", await warm.ETagAsync("/boards/1/all"));
            }
            // Cold: no cache, every page is a database read and a rendering.
            await using (var cold = await PageServer.StartAsync(folder, 0))
            {
                await LatencyAsync(cold, "pages_board_cold", 2000, _ => "/boards/1/all");
                await LatencyAsync(cold, "pages_board_around_cold", 2000, random => "/boards/1/all?around=" + kept[random.Next(kept.Count)]);
                await LatencyAsync(cold, "pages_index_cold", 1000, _ => "/boards");
                await ThroughputAsync(cold, "pages_board_cold", seconds);
            }
            // The default: each read kept 10 s, as a busy server runs.
            await using (var busy = await PageServer.StartAsync(folder, null))
                await ThroughputAsync(busy, "pages_board_cached", seconds);
            return 0;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
    }

    private static void Print(string name, string value) => Console.WriteLine($"{name}={value}");

    /// <summary>The player ids of a board filled before (fill --credentials DIR/players.tsv), or of one filled now.</summary>
    private static async Task<List<string>> BoardAsync(string folder, int players)
    {
        var credentials = Path.Combine(folder, "players.tsv");
        if (File.Exists(Path.Combine(folder, "online.db")) && File.Exists(credentials))
        {
            Print("pages_board_data", folder);
        }
        else
        {
            var (store, _) = await Fill.OpenAsync(folder, null);
            var watch = Stopwatch.StartNew();
            var made = await MadeUpPlayers.FillAsync(store, players, DateTimeOffset.UtcNow, seed: 1, keep: 1000);
            await store.Database.DisposeAsync();
            await File.WriteAllLinesAsync(credentials, made.Select(p => p.Name + "\t" + p.Bearer));
            Print("pages_fill_seconds", watch.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture));
        }
        var ids = File.ReadAllLines(credentials).Select(line => line.Split('\t')[1].Split('.')[0]).ToList();
        Print("pages_board_players_kept", ids.Count.ToString(CultureInfo.InvariantCulture));
        return ids;
    }

    // One reader, one page at a time: what a person waits for, on loopback.
    private static async Task LatencyAsync(PageServer server, string name, int count, Func<Random, string> path, string? etag = null)
    {
        var random = new Random(5);
        var times = new List<double>(count);
        var expected = etag is null ? HttpStatusCode.OK : HttpStatusCode.NotModified;
        for (var i = 0; i < count + 300; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path(random));
            request.Headers.TryAddWithoutValidation("Accept-Language", "it-IT,it;q=0.9");
            if (etag is not null) request.Headers.TryAddWithoutValidation("If-None-Match", etag);
            var started = Stopwatch.GetTimestamp();
            using var response = await server.Client.SendAsync(request);
            await response.Content.ReadAsByteArrayAsync();
            var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (response.StatusCode != expected)
                throw new InvalidOperationException($"{name}: the page answered {(int)response.StatusCode}");
            if (i >= 300) times.Add(ms); // the first ones warm the JIT and the page cache
        }
        times.Sort();
        Print(name + "_p50_ms", times[times.Count / 2].ToString("0.000", CultureInfo.InvariantCulture));
        Print(name + "_p99_ms", times[(int)(times.Count * 0.99)].ToString("0.000", CultureInfo.InvariantCulture));
    }

    // Many readers of one board at once: pages served, and how many of them the database had to answer.
    private static async Task ThroughputAsync(PageServer server, string name, int seconds)
    {
        const int Workers = 64;
        var reads = server.Reads;
        long pages = 0, failed = 0;
        var until = Stopwatch.GetTimestamp() + seconds * Stopwatch.Frequency;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Workers).Select(_ => Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < until)
            {
                using var response = await server.Client.GetAsync("/boards/1/all");
                await response.Content.ReadAsByteArrayAsync();
                if (response.StatusCode == HttpStatusCode.OK) Interlocked.Increment(ref pages);
                else Interlocked.Increment(ref failed);
            }
        })));
        var elapsed = watch.Elapsed.TotalSeconds;
        Print(name + "_per_s", (pages / elapsed).ToString("0", CultureInfo.InvariantCulture));
        Print(name + "_database_reads", (server.Reads - reads).ToString(CultureInfo.InvariantCulture));
        Print(name + "_failures", failed.ToString(CultureInfo.InvariantCulture));
    }

    private sealed class PageServer : IAsyncDisposable
    {
        private WebApplication app = null!;
        public HttpClient Client { get; private set; } = null!;
        public long Reads => app.Services.GetRequiredService<BoardCache>().Reads;

        public static async Task<PageServer> StartAsync(string dataDir, int? cacheSeconds)
        {
            var args = new List<string> { "--contentRoot", dataDir, "--Urls", "http://127.0.0.1:0", "--RateLimit:Enabled", "false",
                "--Logging:LogLevel:Default", "Warning", "--Storage:DataDirectory", dataDir };
            if (cacheSeconds is { } s)
                args.AddRange(["--Web:CacheSeconds", s.ToString(CultureInfo.InvariantCulture)]);
            var server = new PageServer { app = ServerApp.Build([.. args]) };
            await server.app.StartAsync();
            server.Client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = new Uri(server.app.Urls.Single()) };
            return server;
        }

        public async Task<string> ETagAsync(string path)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            request.Headers.TryAddWithoutValidation("Accept-Language", "it-IT,it;q=0.9");
            using var response = await Client.SendAsync(request);
            return response.Headers.ETag?.ToString() ?? throw new InvalidOperationException(path + " has no ETag");
        }

        public async ValueTask DisposeAsync()
        {
            Client.Dispose();
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
