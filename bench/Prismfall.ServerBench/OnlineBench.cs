/*
 * Times the online service from three sides: the store called directly, score posts over HTTP, and
 * board reads over HTTP. RunAsync picks the parts; each part opens its own store or starts its own
 * Server, prints name=value lines and shuts it down before another takes over the same data.
 * Scratch holds the temporary folders and makes the PostgreSQL schema, and is cleared away at the
 * end. Stores and servers that share a folder are used one after the other: fill or post, dispose
 * the store, then start the server on it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Prismfall.Server;
using Prismfall.Server.Service.V1;
using Prismfall.Server.Storage.Online;

namespace Prismfall.ServerBench;

/// <summary>
/// The online calls on loopback against the real server: score posts per second on one instance (SQLite, and
/// PostgreSQL when PRISMFALL_TEST_POSTGRES is set, then two instances sharing it), and the latency of a board read
/// with "around" on a board of many players. Bounded in time and count; it stops by itself.
/// </summary>
internal static class OnlineBench
{
    private const string PostgresVariable = "PRISMFALL_TEST_POSTGRES";

    /// <summary>
    /// Without --only the order is rising board, posts, then the large board. "store" and "rising"
    /// return early, so the board part is what remains for "board".
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var options = new Options(args, "--players", "--seconds", "--workers", "--board-data", "--only", "--board-postgres");
        var boardPlayers = options.Number("--players", 1_000_000);
        var seconds = options.Number("--seconds", 5);
        var workers = options.Number("--workers", 64);
        var postgres = Environment.GetEnvironmentVariable(PostgresVariable);
        using var scratch = new Scratch();
        // "--only rising", "--only store" or "--only board": one part, for a before-and-after of a change.
        var only = options.Text("--only");
        // The store part also runs inside PostsPartAsync, so here it is run alone and the method
        // returns.
        if (only == "store")
        {
            await StorePostsAsync(scratch.Folder("store"), seconds, workers);
            return 0;
        }

        if (only is null or "rising")
            await RisingBoardAsync(scratch.Folder("rising"));
        if (only == "rising")
            return 0;
        if (only is null)
            await PostsPartAsync(scratch, postgres, seconds, workers);
        await BoardPartAsync(scratch, options, boardPlayers);
        return 0;
    }

    /// <summary>
    /// Runs the same load against one SQLite server, then one PostgreSQL server, then two sharing a
    /// schema, so that the figures can be compared. Without a connection string only the SQLite
    /// ones are printed.
    /// </summary>
    private static async Task PostsPartAsync(Scratch scratch, string? postgres, int seconds, int workers)
    {
        await StorePostsAsync(scratch.Folder("store"), seconds, workers);
        await using (var server = await Server.StartAsync(scratch.Folder("posts"), null))
            await PostsAsync("sqlite", [server], seconds, workers);
        if (!string.IsNullOrWhiteSpace(postgres))
        {
            var schema = await Scratch.SchemaAsync(postgres);
            try
            {
                // The braces end this server before the next two start, so it takes no share of
                // their run. Its players and scores stay in the schema.
                await using (var server = await Server.StartAsync(scratch.Folder("pg1"), schema.ConnectionString))
                    await PostsAsync("postgres", [server], seconds, workers);
                // Both servers are declared inside the try, so they are disposed before the
                // finally block drops the schema under them.
                await using var first = await Server.StartAsync(scratch.Folder("pg2a"), schema.ConnectionString);
                await using var second = await Server.StartAsync(scratch.Folder("pg2b"), schema.ConnectionString);
                await PostsAsync("postgres_two_instances", [first, second], seconds, workers);
            }
            finally
            {
                await schema.DropAsync();
            }
        }
    }

    /// <summary>
    /// Reverses the lines the fills write. "AnnaFox7", a tab and "abc.def" give the name AnnaFox7,
    /// id abc and secret def. The cut is at the first dot, so an id must not contain one, nor a
    /// name a tab.
    /// </summary>
    private static List<MadeUpPlayer> ReadCredentials(string file) =>
        [.. File.ReadAllLines(file).Select(line => line.Split('\t')).Select(f => new MadeUpPlayer(f[1][..f[1].IndexOf('.')], f[1][(f[1].IndexOf('.') + 1)..], f[0]))];

    private static async Task BoardPartAsync(Scratch scratch, Options options, int boardPlayers)
    {
        // A PostgreSQL board filled before by "fill --postgres CONNECTION --credentials DIR/players.tsv".
        if (options.Text("--board-postgres") is { } postgres)
        {
            var dir = options.Text("--board-data") ?? throw new ArgumentException("--board-postgres needs --board-data DIR, the folder of the players.tsv its fill wrote");
            // The server still needs a folder for its content root, though the board itself is in
            // PostgreSQL.
            await using var server = await Server.StartAsync(scratch.Folder("pgboard"), postgres);
            await BoardReadsAsync(server, ReadCredentials(Path.Combine(Path.GetFullPath(dir), "players.tsv")), "postgres");
            return;
        }

        // A board filled before (by "fill --credentials DIR/players.tsv") can be read again: filling a million takes minutes.
        var folder = options.Text("--board-data") is { } given ? Path.GetFullPath(given) : scratch.Folder("board");
        var credentials = Path.Combine(folder, "players.tsv");
        List<MadeUpPlayer> kept;
        // Both files are needed, because the reads sign in as players whose secrets are found only
        // in the credentials file. When the board is reused, --players has no effect.
        if (File.Exists(Path.Combine(folder, "online.db")) && File.Exists(credentials))
        {
            kept = ReadCredentials(credentials);
            Print("online_board_data", folder);
        }
        else
        {
            var (store, _) = await Fill.OpenAsync(folder, null);
            var watch = Stopwatch.StartNew();
            kept = await MadeUpPlayers.FillAsync(store, boardPlayers, DateTimeOffset.UtcNow, seed: 1, keep: 2000);
            // The store is closed before the server opens the same file.
            await store.Database.DisposeAsync();
            // Written last, so the file is there only once a fill has run to its end, and the
            // check above can rely on it.
            await File.WriteAllLinesAsync(credentials, kept.Select(p => p.Name + "\t" + p.Bearer));
            Print("online_fill_players", boardPlayers.ToString(CultureInfo.InvariantCulture));
            Print("online_fill_seconds", watch.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture));
        }
        await using (var server = await Server.StartAsync(folder, null))
            await BoardReadsAsync(server, kept, "sqlite");
    }

    // A few players who keep beating their own best: every post moves a player off a score and onto a new one,
    // which is what leaves a count of zero behind when zeros are kept.
    private static async Task RisingBoardAsync(string folder)
    {
        // Eight players with 5000 posts each make 40000 posts, the number printed below.
        const int Players = 8, Posts = 5000;
        var (store, path) = await Fill.OpenAsync(folder, null);
        var players = new List<MadeUpPlayer>();
        for (var i = 0; i < Players; i++)
        {
            var player = new MadeUpPlayer(Credentials.NewId(), Credentials.NewSecret(), "rising" + i);
            await store.CreatePlayerAsync(new StoredPlayer(player.Id, Credentials.Hash(player.Secret), player.Name), 0, CancellationToken.None);
            players.Add(player);
        }
        // One task per player, and each awaits its post before the next, so a player's scores
        // reach the store in rising order while the players compete with each other.
        await Task.WhenAll(players.Select((p, i) => Task.Run(async () =>
        {
            for (var score = 1; score <= Posts; score++)
            {
                var now = DateTimeOffset.UtcNow;
                // Multiplying by the player count keeps all scores apart: player 0 posts 8, 16, 24
                // and player 7 posts 15, 23, 31. Each post beats the player's last by 8, and the
                // highest score is 40007.
                await store.PostScoreAsync(new ScorePost(p.Id, Guid.NewGuid().ToString(), 1, score * Players + i, now.ToUnixTimeMilliseconds(), Periods.At(now)), CancellationToken.None);
            }
        })));
        await store.Database.DisposeAsync();
        await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            // A comparison is 1 or 0 in SQLite, so the sum counts the rows whose players column is
            // zero. SUM over no rows is null, which COALESCE turns into 0 for GetInt64.
            command.CommandText = "SELECT COUNT(*), COALESCE(SUM(players = 0), 0) FROM score_counts;";
            await using var reader = await command.ExecuteReaderAsync();
            await reader.ReadAsync();
            Print("online_rising_posts", (Players * Posts).ToString(CultureInfo.InvariantCulture));
            Print("online_rising_count_rows", reader.GetInt64(0).ToString(CultureInfo.InvariantCulture));
            Print("online_rising_zero_rows", reader.GetInt64(1).ToString(CultureInfo.InvariantCulture));
        }
        await using var server = await Server.StartAsync(folder, null);
        // The same board is read twice: first the top alone, without signing in, then with the
        // neighbours of a random player. The figure names differ by "top" and "around".
        await BoardReadsAsync(server, players, "rising_sqlite", around: 0);
        await BoardReadsAsync(server, players, "rising_sqlite", around: 2);
    }

    private static void Print(string name, string value) => Console.WriteLine($"{name}={value}");

    // Players made through the service, then every worker posts new games of random players as fast as it is answered.
    private static async Task PostsAsync(string name, Server[] servers, int seconds, int workers)
    {
        var players = new List<(Server Server, string Bearer)>();
        for (var i = 0; i < 1000; i++)
        {
            // Players are dealt out in turn, so with two servers the even ones belong to the first
            // and the odd ones to the second. Each player's posts later go to the server kept
            // beside the bearer here.
            var server = servers[i % servers.Length];
            var created = await server.Client.PostAsync("/v1/players", Json($$"""{"name":"bench{{i}}"}"""));
            var answer = JsonDocument.Parse(await created.Content.ReadAsStringAsync()).RootElement;
            players.Add((server, answer.GetProperty("player").GetString() + "." + answer.GetProperty("secret").GetString()));
        }
        var board = servers[0].Catalogue.BoardOfLevel(1).Id;
        // Every post carries a real game's record, which the server plays again: one record per player, whose own it stays.
        var records = new string[players.Count];
        var scores = new int[players.Count];
        var lengths = new long[players.Count];
        // The games are played before the clock starts, so the bot's work is not measured. Each
        // pass writes only its own index, so the arrays need no lock.
        Parallel.For(0, players.Count, i =>
        {
            // Seeds differ for each player, and MissAt runs through 0 to 99: player 1 gets 7,
            // player 15 gets 105 % 100 = 5.
            var bot = new Prismfall.Rules.RunBot { Level = 1, Seed = 1 + i, MissAt = i * 7 % 100, ReactionTicks = 450_000, Human = true };
            records[i] = Convert.ToBase64String(bot.Play(out var game));
            scores[i] = game.Score;
            // The result is sent as duration_ms, so the clock is taken to count thousandths of a
            // millisecond.
            lengths[i] = game.Clock / 1000;
        });
        long posts = 0, unavailable = 0, failed = 0;
        // Posts one request at a time until the deadline, which is checked only before a post, so
        // the last answer may come after it. The counters are shared by all workers and need
        // Interlocked.
        async Task Worker(int seed, TimeSpan length)
        {
            var random = new Random(seed);
            var until = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < until)
            {
                var who = random.Next(players.Count);
                var (server, bearer) = players[who];
                // The id is new on each post, so a player's repeated record and score are sent as
                // another game.
                using var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/boards/{board}/scores")
                {
                    Content = Json($$"""{"id":"{{Guid.NewGuid()}}","score":{{scores[who]}},"duration_ms":{{lengths[who]}},"record":"{{records[who]}}"}"""),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
                using var response = await server.Client.SendAsync(request);
                // A 503 is counted apart from other failures, and neither adds to the rate.
                if (response.StatusCode == HttpStatusCode.OK) Interlocked.Increment(ref posts);
                else if (response.StatusCode == HttpStatusCode.ServiceUnavailable) Interlocked.Increment(ref unavailable);
                else Interlocked.Increment(ref failed);
            }
        }
        // One second of warm-up with the full number of workers.
        await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(() => Worker(w, TimeSpan.FromSeconds(1)))));
        // Plain writes will do, since all warm-up workers have ended and the measured ones have
        // not started. Without the reset the warm-up posts would be counted in the rate.
        posts = unavailable = failed = 0;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(() => Worker(1000 + w, TimeSpan.FromSeconds(seconds)))));
        // Taken after the last worker ends, so late answers count in the time as well as in the
        // posts: 10000 posts in 5.02 s print 1992.
        var elapsed = watch.Elapsed.TotalSeconds;
        Print($"online_posts_per_s_{name}", (posts / elapsed).ToString("0", CultureInfo.InvariantCulture));
        Print($"online_posts_503_{name}", unavailable.ToString(CultureInfo.InvariantCulture));
        Print($"online_posts_other_failures_{name}", failed.ToString(CultureInfo.InvariantCulture));
    }

    // The store alone, without HTTP: the ceiling the service's own work leaves.
    private static async Task StorePostsAsync(string folder, int seconds, int workers)
    {
        var (store, _) = await Fill.OpenAsync(folder, null);
        var players = new List<string>();
        for (var i = 0; i < 1000; i++)
        {
            var id = Credentials.NewId();
            // All share one secret's hash, as nobody signs in during this part.
            await store.CreatePlayerAsync(new StoredPlayer(id, Credentials.Hash("x"), "p" + i), 0, CancellationToken.None);
            players.Add(id);
        }
        long posts = 0;
        var watch = Stopwatch.StartNew();
        // Fixed once for all workers, so they stop together, give or take the pass each is in.
        var until = Stopwatch.GetTimestamp() + seconds * Stopwatch.Frequency;
        await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            var random = new Random(w);
            while (Stopwatch.GetTimestamp() < until)
            {
                var now = DateTimeOffset.UtcNow;
                // The player found is not used, but the lookup costs time: each counted post
                // stands for one lookup and one write, usually of different players.
                await store.FindPlayerAsync(players[random.Next(players.Count)], CancellationToken.None);
                await store.PostScoreAsync(new ScorePost(players[random.Next(players.Count)], Guid.NewGuid().ToString(), 1, random.Next(300), now.ToUnixTimeMilliseconds(), Periods.At(now)), CancellationToken.None);
                Interlocked.Increment(ref posts);
            }
        })));
        Print("online_store_posts_per_s_sqlite", (posts / watch.Elapsed.TotalSeconds).ToString("0", CultureInfo.InvariantCulture));
        await store.Database.DisposeAsync();
    }

    // One reader, one call at a time: the latency a player sees on loopback, for a random player of the board each time.
    private static async Task BoardReadsAsync(Server server, List<MadeUpPlayer> players, string name, int around = 2)
    {
        var board = server.Catalogue.BoardOfLevel(1).Id;
        var random = new Random(5);
        var times = new List<double>();
        for (var i = 0; i < 3000; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"/v1/boards/{board}?span=all&limit=10&around={around}");
            if (around > 0)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", players[random.Next(players.Count)].Bearer);
            // Building the request is left out of the time, while receiving the whole body is in
            // it.
            var started = Stopwatch.GetTimestamp();
            using var response = await server.Client.SendAsync(request);
            await response.Content.ReadAsByteArrayAsync();
            var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            // Stops the bench, so that quick error answers cannot pass for fast reads.
            if (response.StatusCode != HttpStatusCode.OK)
                throw new InvalidOperationException($"board read answered {(int)response.StatusCode}");
            if (i >= 500) times.Add(ms); // the first ones warm the JIT and the page cache
        }
        // The percentiles are picked by position, which needs sorted times. Of 3000 reads 2500 are
        // kept, so p50 is at index 1250 and p99 at index 2475, with 24 entries after it.
        times.Sort();
        var what = around > 0 ? "around" : "top";
        Print($"online_board_{what}_p50_ms_{name}", times[times.Count / 2].ToString("0.00", CultureInfo.InvariantCulture));
        Print($"online_board_{what}_p99_ms_{name}", times[(int)(times.Count * 0.99)].ToString("0.00", CultureInfo.InvariantCulture));
    }

    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    /// <summary>
    /// The real service running in this process, with a client bound to its address. StartAsync is
    /// the way to get one, since app and Client are not set before it.
    /// </summary>
    private sealed class Server : IAsyncDisposable
    {
        private WebApplication app = null!;
        public HttpClient Client { get; private set; } = null!;
        public GameCatalogue Catalogue => app.Services.GetRequiredService<GameCatalogue>();

        public static async Task<Server> StartAsync(string dataDir, string? postgres)
        {
            // Port 0 lets the system choose a free port, so two instances can run side by side.
            // Rate limiting is off, as the workers post as fast as they are answered.
            var args = new List<string> { "--contentRoot", dataDir, "--Urls", "http://127.0.0.1:0", "--RateLimit:Enabled", "false", "--Runs:CheckPlayerAge", "false",
                "--Logging:LogLevel:Default", "Warning", "--Storage:DataDirectory", dataDir };
            if (postgres is not null)
                args.AddRange(["--Storage:PostgresConnectionString", postgres]);
            var server = new Server { app = ServerApp.Build([.. args]) };
            await server.app.StartAsync();
            // The address is read after the start, when the chosen port is known, and Single
            // expects exactly one. Beyond 256 connections requests wait in the client, which would
            // show in the figures if --workers went above that.
            server.Client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = new Uri(server.app.Urls.Single()) };
            return server;
        }

        /// <summary>
        /// The client goes first, then the app is stopped before it is disposed, which lets go of
        /// the data for the next user.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            Client.Dispose();
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    private sealed class Scratch : IDisposable
    {
        private readonly string root = Directory.CreateTempSubdirectory("prismfall-online-bench-").FullName;

        /// <summary>
        /// Creates the folder under the root, or returns the one already there.
        /// </summary>
        public string Folder(string name) => Directory.CreateDirectory(Path.Combine(root, name)).FullName;

        public void Dispose()
        {
            // Pooled connections can keep database files open after they are closed, and on
            // Windows an open file would block the delete.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A folder that cannot be removed is left behind rather than failing a bench that has
            // already printed its figures.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }

        /// <summary>A schema of its own, so the bench never touches tables of a real database.</summary>
        public static async Task<(string ConnectionString, Func<Task> DropAsync)> SchemaAsync(string root)
        {
            // The "N" format gives 32 hex digits without dashes, so the name can stand unquoted in
            // the SQL below.
            var schema = "bench" + Guid.NewGuid().ToString("N");
            await Run(root, $"CREATE SCHEMA {schema};");
            // The search path sends unqualified table names to the new schema. The drop goes
            // through the caller's own connection string, and CASCADE takes the tables with it.
            return (new NpgsqlConnectionStringBuilder(root) { SearchPath = schema }.ConnectionString, () => Run(root, $"DROP SCHEMA {schema} CASCADE;"));
        }

        private static async Task Run(string connectionString, string sql)
        {
            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand(sql, connection);
            await command.ExecuteNonQueryAsync();
        }
    }
}
