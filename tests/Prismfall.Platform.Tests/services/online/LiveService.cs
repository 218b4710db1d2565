using System.Net;
using System.Text;
using System.Text.Json;
using Prismfall.Contract;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Prismfall.Server;
using Prismfall.Server.Service.V1;
using Prismfall.Server.Storage.Online;

namespace Prismfall.Platform.Tests.Services;

/// <summary>A clock the test moves, for the server and the game alike.</summary>
internal sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => Now.UtcTicks;
}

/// <summary>
/// The real online service on a loopback port, on SQLite in a scratch folder, and the way to it: a handler in front
/// of the game's client that can take the server down, slow it, lose its answers, or put a page of something on
/// the way (a portal, a proxy, a firewall) in its place. What the server stored is read from its database.
/// </summary>
internal sealed class LiveService : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "prismfall-live-" + Guid.NewGuid().ToString("N"));
    private readonly WebApplication app;

    public LiveService(params (string Key, string Value)[] settings) : this(null, settings) { }

    /// <param name="clock">The server's clock, for a test that sets the day; the system's when null.</param>
    public LiveService(TimeProvider? clock, params (string Key, string Value)[] settings)
    {
        Directory.CreateDirectory(folder);
        // The games come from a bot that plays minutes in a moment: their players are never older than them.
        var args = new List<string> { "--contentRoot", folder, "--Urls", "http://127.0.0.1:0", "--RateLimit:Enabled", "false", "--Runs:CheckPlayerAge", "false",
            "--Storage:DataDirectory", Path.Combine(folder, "data"), "--Logging:LogLevel:Default", "Warning" };
        foreach (var (key, value) in settings) args.AddRange(["--" + key, value]);
        app = clock == null ? ServerApp.Build([.. args]) : ServerApp.Build([.. args], services => services.AddSingleton(clock));
        app.StartAsync().GetAwaiter().GetResult();
        Url = app.Urls.Single() + "/";
        Way = new TheWay(new SocketsHttpHandler { AllowAutoRedirect = false });
    }

    /// <summary>The server's root address, as the game's setting names it.</summary>
    public string Url { get; }

    /// <summary>The handler to give the game's client.</summary>
    public TheWay Way { get; }

    public GameCatalogue Catalogue => app.Services.GetRequiredService<GameCatalogue>();

    public IGameStore Store => app.Services.GetRequiredService<IGameStore>();

    /// <summary>The board of a level and an achievement by its place in the game's list, as the server names them.</summary>
    public string Board(int level) => Catalogue.BoardOfLevel(level).Id;

    public string Achievement(int index) => Catalogue.Achievements[index].Id;

    /// <summary>The posts that counted, in order: (board, player, score, id).</summary>
    public List<(string Board, string Player, long Score, string Id)> Scores =>
        [.. Query("SELECT board, player, score, id FROM score_posts ORDER BY rowid;").Select(r => (Board((int)(long)r[0]), (string)r[1], (long)r[2], (string)r[3]))];

    /// <summary>The unlocks that counted, in order: (achievement, player, id).</summary>
    public List<(string Achievement, string Player, string Id)> Unlocks =>
        [.. Query("SELECT achievement, player, id FROM unlocks ORDER BY rowid;").Select(r => (Catalogue.Achievements.Single(a => a.Number == (int)(long)r[0]).Id, (string)r[1], (string)r[2]))];

    public long Players => (long)Query("SELECT COUNT(*) FROM players;")[0][0];

    /// <summary>Players "P1", "P2", ... with these bests on a level's board, posted in that order.</summary>
    public void Crowd(int level, IReadOnlyList<long> scores)
    {
        var now = DateTimeOffset.UtcNow;
        for (var i = 0; i < scores.Count; i++)
        {
            var id = Guid.NewGuid().ToString("N");
            Store.CreatePlayerAsync(new StoredPlayer(id, new byte[32], "P" + (i + 1)), now.ToUnixTimeMilliseconds(), CancellationToken.None).GetAwaiter().GetResult();
            Store.PostScoreAsync(new ScorePost(id, Guid.NewGuid().ToString(), level, (int)scores[i], now.ToUnixTimeMilliseconds() + i, Periods.At(now)), CancellationToken.None).GetAwaiter().GetResult();
        }
    }

    public void Unlock(string player, string achievement) =>
        Store.UnlockAsync(player, Catalogue.FindAchievement(achievement)!.Number, Guid.NewGuid().ToString(), 0, CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>A player as the server stores them, with this secret.</summary>
    public void Add(string player, string secret, string name) =>
        Store.CreatePlayerAsync(new StoredPlayer(player, Credentials.Hash(secret), name), 0, CancellationToken.None).GetAwaiter().GetResult();

    public bool Knows(string player) => Store.FindPlayerAsync(player, CancellationToken.None).GetAwaiter().GetResult() != null;

    /// <summary>The server loses a player (erased from elsewhere, another database).</summary>
    public void Forget(string player) => Store.DeletePlayerAsync(player, CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>Runs SQL on the server's database, as an operator would (to inspect it, or to break it).</summary>
    public List<object[]> Query(string sql)
    {
        using var connection = new SqliteConnection("Data Source=" + Path.Combine(folder, "data", "online.db"));
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object[]>();
        while (reader.Read())
        {
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            rows.Add(row);
        }
        return rows;
    }

    public void Dispose()
    {
        Way.Dispose();
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>An answer as it comes over the wire: status, media type, body and the service's error header (null: none).</summary>
    public sealed record Page(int Status, string MediaType, string Body, string? Header = null);

    /// <summary>Everything between the game and the server.</summary>
    public sealed class TheWay(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        private readonly object gate = new();

        public bool Down { get; set; }
        /// <summary>The server stores what comes and the answer is lost, this many times.</summary>
        public int LoseAnswers { get; set; }
        public TimeSpan Delay { get; set; }
        /// <summary>A page of something on the way answers every call instead of the server.</summary>
        public Page? Middlebox { get; set; }
        /// <summary>Every call is refused as the service refuses (a stricter rule of a newer server, say), in its shape.</summary>
        public Failure? Refuse { get; set; }

        /// <summary>Every request that left the game: method, path and query, body, the Authorization header.</summary>
        public List<(string Method, string Path, string Body, string? Auth)> Requests { get; } = new();

        private int refused;

        /// <summary>Calls that found the server down.</summary>
        public int Refused => Volatile.Read(ref refused);

        public int Count(string method, string pathStart)
        {
            lock (gate) return Requests.Count(r => r.Method == method && r.Path.StartsWith(pathStart, StringComparison.Ordinal));
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            if (Delay > TimeSpan.Zero) await Task.Delay(Delay, token);
            if (Down)
            {
                Interlocked.Increment(ref refused);
                throw new HttpRequestException("Connection refused");
            }
            var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(token);
            lock (gate) Requests.Add((request.Method.Method, request.RequestUri!.PathAndQuery, body, request.Headers.Authorization?.ToString()));
            if (Middlebox is { } page)
            {
                var raw = new HttpResponseMessage((HttpStatusCode)page.Status) { Content = new StringContent(page.Body, Encoding.UTF8, page.MediaType) };
                if (page.Header != null) raw.Headers.TryAddWithoutValidation("Prismfall-Error", page.Header);
                return raw;
            }
            if (Refuse is { } no)
            {
                var text = JsonSerializer.Serialize(new OnlineError(no.Code, no.Message), OnlineJson.Default.OnlineError);
                var refusal = new HttpResponseMessage((HttpStatusCode)no.Status) { Content = new StringContent(text, Encoding.UTF8, "application/json") };
                refusal.Headers.Add(OnlineErrors.Header, no.Code);
                return refusal;
            }
            var answer = await base.SendAsync(request, token);
            if (LoseAnswers > 0)
            {
                LoseAnswers--;
                answer.Dispose();
                throw new HttpRequestException("The response ended prematurely.");
            }
            return answer;
        }
    }
}
