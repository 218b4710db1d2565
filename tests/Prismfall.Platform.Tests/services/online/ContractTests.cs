using System.Text;
using System.Text.Json;
using Prismfall.Contract;
using Prismfall.Platform.Services;

namespace Prismfall.Platform.Tests.Services;

/// <summary>
/// The /v1 contract from the game's side: the game's HTTP client against the real server on loopback, both
/// writing and reading the one set of types of Prismfall.Contract.
/// </summary>
public sealed class ContractTests : TempDirTest
{
    private LiveService? live;

    private LiveService Server => live ??= new LiveService();

    protected override void Release() => live?.Dispose();

    private static OnlineClient Client(LiveService server) => new(new Uri(server.Url), TimeSpan.FromSeconds(10), server.Way);

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    private static T Read<T>(Reply r, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) => JsonSerializer.Deserialize(r.Body, type)!;

    [Fact]
    public async Task Every_call_goes_out_and_comes_back_in_the_shared_types()
    {
        var server = Server;
        using var client = Client(server);
        var board = server.Board(1);
        var achievement = server.Achievement(0);

        var made = await client.CreatePlayerAsync("Anna");
        Assert.Equal(201, made.Status);
        var player = Assert.IsType<PlayerCreated>(made.Value);
        Assert.Equal("Anna", player.Name);
        var bearer = player.Player + "." + player.Secret;

        var me = await client.SendAsync(HttpMethod.Get, "v1/players/me", null, bearer);
        Assert.Equal(new PlayerAnswer(player.Player, "Anna"), Read(me, OnlineJson.Default.PlayerAnswer));
        var renamed = await client.SendAsync(HttpMethod.Put, "v1/players/me", JsonSerializer.SerializeToUtf8Bytes(new NameRequest { Name = "Anna B." }, OnlineJson.Default.NameRequest), bearer);
        Assert.Equal(new PlayerAnswer(player.Player, "Anna B."), Read(renamed, OnlineJson.Default.PlayerAnswer));

        var id = Guid.NewGuid().ToString();
        var posted = await client.PostScoreAsync(board, new ScoreRequest { Id = id, Score = 57, DurationMs = 600_000 }, bearer);
        Assert.Equal(new ScoreAnswer(board, 57, new Ranks(1, 1, 1)), posted.Value);
        // The same id again gets the first answer.
        Assert.Equal(posted.Value, (await client.PostScoreAsync(board, new ScoreRequest { Id = id, Score = 57, DurationMs = 600_000 }, bearer)).Value);

        var read = Assert.IsType<BoardAnswer>((await client.ReadBoardAsync(board, "week", 10, 2, bearer)).Value);
        Assert.Equal((board, 1, "week", 1L), (read.Board, read.Level, read.Span, read.Total));
        Assert.Equal([new BoardLine(1, player.Player, "Anna B.", 57, true)], read.Top);
        Assert.Equal(new MyRank(1, 57), read.Me);
        Assert.Equal([new BoardLine(1, player.Player, "Anna B.", 57, true)], read.Around);
        var anonymous = Assert.IsType<BoardAnswer>((await client.ReadBoardAsync(board, "all", 10, 2, null)).Value);
        Assert.Null(anonymous.Me);
        Assert.Empty(anonymous.Around);
        Assert.False(anonymous.Top.Single().Me);

        var boards = Read(await client.SendAsync(HttpMethod.Get, "v1/boards", null, null), OnlineJson.Default.BoardsAnswer);
        Assert.Equal([(server.Board(1), 1), (server.Board(2), 2), (server.Board(3), 3)], boards.Boards.Select(b => (b.Board, b.Level)));

        var unlocked = Assert.IsType<UnlockAnswer>((await client.UnlockAsync(achievement, new UnlockRequest { Id = Guid.NewGuid().ToString() }, bearer)).Value);
        Assert.Equal(new UnlockAnswer(achievement, true, true, 1.0), unlocked);
        var list = Assert.IsType<AchievementsAnswer>((await client.ReadAchievementsAsync(bearer)).Value);
        Assert.Equal(1, list.Players);
        Assert.Equal(server.Catalogue.Achievements.Count, list.Achievements.Count);
        Assert.Equal(new AchievementLine(achievement, 1, 0, true, 1.0, 1), list.Achievements[0]);
        Assert.All(list.Achievements.Skip(1), a => Assert.False(a.Unlocked));

        var erased = await client.DeletePlayerAsync(bearer);
        Assert.Equal(204, erased.Status);
        Assert.True((await client.ReadAchievementsAsync(bearer)).Unauthorized);
    }

    public static TheoryData<string> Codes => [.. OnlineErrors.ByCode.Keys.Where(c => c is not ("request_timeout" or "internal_server_error"))];

    /// <summary>
    /// Every refusal the game can meet, provoked on the real server: the game knows it for the service's own, with
    /// the status and the finality the contract gives it. (A body too slow and a crash, 408 and 500, are answered by
    /// the server's framework in the same shape; its own tests provoke them.)
    /// </summary>
    [Theory]
    [MemberData(nameof(Codes))]
    public async Task Every_refusal_of_the_service_is_known_for_its_own_with_its_status_and_finality(string code)
    {
        var server = live = code == "rate_limited"
            ? new LiveService(("RateLimit:Enabled", "true"), ("OnlineRateLimit:PerAddressTokenLimit", "1"), ("OnlineRateLimit:PerAddressTokensPerMinute", "1"))
            : new LiveService();
        using var client = Client(server);
        var made = Assert.IsType<PlayerCreated>((await client.CreatePlayerAsync("Anna")).Value);
        var bearer = made.Player + "." + made.Secret;
        var board = server.Board(1);
        ScoreRequest Score(long score, long ms = 600_000, string? id = null) => new() { Id = id ?? Guid.NewGuid().ToString(), Score = score, DurationMs = ms };

        var reply = code switch
        {
            "invalid_body" => await client.SendAsync(HttpMethod.Post, "v1/players", Bytes("""{"name":"Anna","admin":true}"""), null),
            "invalid_name" => await client.CreatePlayerAsync(" "),
            "invalid_id" => await client.PostScoreAsync(board, Score(5, id: "game-5"), bearer),
            "invalid_query" => await client.ReadBoardAsync(board, "month", 10, 2, null),
            "unauthorized" => await client.PostScoreAsync(board, Score(5), made.Player + ".wrong"),
            "not_found" => await client.PostScoreAsync("CgkIq0rv4n3xEAIQZZ", Score(5), bearer),
            "method_not_allowed" => await client.SendAsync(HttpMethod.Patch, "v1/players/me", null, bearer),
            "id_reused" => await Twice(client, board, bearer),
            "too_large" => await client.SendAsync(HttpMethod.Post, "v1/players", Bytes("{\"name\":\"" + new string('a', 5000) + "\"}"), null),
            "unsupported_media_type" => await client.SendAsync(HttpMethod.Post, "v1/players", Bytes("""{"name":"Anna"}"""), null, "text/plain"),
            "implausible_score" => await client.PostScoreAsync(board, Score(400, 1), bearer),
            "rate_limited" => await client.CreatePlayerAsync("Bob"),
            "unavailable" => await Broken(server, client, board, bearer),
            _ => throw new InvalidOperationException("no way to provoke " + code),
        };

        Assert.Equal(code, reply.Code);
        Assert.True(reply.FromService, reply.Why);
        Assert.Equal(OnlineErrors.ByCode[code].Status, reply.Status);
        Assert.Equal(OnlineErrors.ByCode[code].Final, reply.RefusedForGood);
        Assert.Equal(code == "unauthorized", reply.Unauthorized);
        Assert.False(string.IsNullOrWhiteSpace(JsonSerializer.Deserialize(reply.Body, OnlineJson.Default.OnlineError)!.Message));
    }

    private static async Task<Reply> Twice(OnlineClient client, string board, string bearer)
    {
        var id = Guid.NewGuid().ToString();
        Assert.True((await client.PostScoreAsync(board, new ScoreRequest { Id = id, Score = 5, DurationMs = 600_000 }, bearer)).Ok);
        return await client.PostScoreAsync(board, new ScoreRequest { Id = id, Score = 6, DurationMs = 600_000 }, bearer);
    }

    private static async Task<Reply> Broken(LiveService server, OnlineClient client, string board, string bearer)
    {
        server.Query("CREATE TRIGGER refuse BEFORE INSERT ON score_posts BEGIN SELECT RAISE(ABORT, 'disk on fire'); END;");
        return await client.PostScoreAsync(board, new ScoreRequest { Id = Guid.NewGuid().ToString(), Score = 5, DurationMs = 600_000 }, bearer);
    }

    /// <summary>
    /// The three files of a player of today's game (fixtures/online-today, written by the game as it was before the
    /// online code was split up): read by this code, the player kept, and the waiting reports sent under their ids.
    /// </summary>
    [Fact]
    public void The_files_of_todays_game_are_read_and_their_waiting_reports_go_out_under_their_ids()
    {
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "fixtures", "online-today")))
            File.Copy(f, Path.Combine(Dir, Path.GetFileName(f)));
        const string Player = "944aa9496fcd91d9884c8e2a8712e89b";
        const string Level1 = "CgkIq0rv4n3xEAIQEw";
        var world = new TestWorld(s => s.CreateRoot("game"));

        // As the player's setting names the server.
        var kept = new OnlineGameService(() => Dir, "http://127.0.0.1:5080/", TimeSpan.FromSeconds(5));
        Assert.True(kept.HasOnlinePlayer);
        Assert.Equal(Player, kept.PlayerId);
        Assert.Equal("Anna Ö", kept.PlayerName);
        Assert.Equal(["83875cc7-8f3d-46bb-bd23-101c68059983", "0571c354-2e2d-4e84-9ee4-241c98ee7c7f", "d4df6e4a-064a-4d38-84e1-c37dc16d94c0"], kept.PendingIds);
        Assert.Equal(80L, kept.Local.Scores[Level1]);
        Assert.True(kept.Local.IsCompleted("CgkIq0rv4n3xEAIQAg"));
        Assert.Equal([80L, 57], kept.Local.Recent(Level1).Select(p => p.Score));

        // The same player on a server that knows them: no new player, and what waited goes out once, under its id.
        var server = Server;
        server.Add(Player, "JBI92x9AyZB-QOOEGYo9TKPdXv0rTa-SkcIEcsMcg1k", "Anna Ö");
        var credentials = Path.Combine(Dir, OnlineGameService.CredentialsFileName);
        File.WriteAllText(credentials, File.ReadAllText(credentials).Replace("http://127.0.0.1:5080/", server.Url, StringComparison.Ordinal));
        var s = new OnlineGameService(() => Dir, server.Url, TimeSpan.FromSeconds(5), server.Way);
        s.Configure(new GameServiceConfiguration { Leaderboards = [new(Level1, "Level 1")] });
        bool? signedIn = null;
        s.SignIn(ok => signedIn = ok);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while ((signedIn == null || s.PendingCount > 0 || s.Busy) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            world.Host.Frame();
            Thread.Sleep(1);
        }
        Assert.True(signedIn);
        Assert.Equal(0, s.PendingCount);
        Assert.Equal(0, server.Way.Count("POST", "/v1/players"));
        Assert.Equal([(Level1, 80L, "83875cc7-8f3d-46bb-bd23-101c68059983"), (server.Board(2), 12L, "0571c354-2e2d-4e84-9ee4-241c98ee7c7f")],
            server.Scores.Select(x => (x.Board, x.Score, x.Id)));
        Assert.Equal([("CgkIq0rv4n3xEAIQAg", "d4df6e4a-064a-4d38-84e1-c37dc16d94c0")], server.Unlocks.Select(x => (x.Achievement, x.Id)));
        // What the old file confirmed still answers without a call.
        var before = server.Way.Requests.Count;
        bool? best = null;
        s.ReportScore(57, Level1, ok => best = ok);
        Assert.True(best);
        Assert.Equal(before, server.Way.Requests.Count);
    }
}
