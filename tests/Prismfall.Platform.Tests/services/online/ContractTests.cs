/*
 * Sends requests through OnlineClient to a LiveService and checks the typed answers, the refusals
 * and the reading of stored player files. The first test follows one player from creation to
 * erasure; the second takes each listed error code and provokes it with one deliberately wrong
 * request. The last puts a whole OnlineGameService on top of stored files and runs frames until
 * its waiting reports are gone. The game records come from RunBot, so the server has real games to
 * replay.
 */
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
    /// <summary>
    /// Whichever server the test started, so that Release can stop it; null if the test never
    /// needed one.
    /// </summary>
    private LiveService? live;

    /// <summary>
    /// Started on first use with default settings. The refusal test assigns live itself, as some
    /// codes need a server with other settings.
    /// </summary>
    private LiveService Server => live ??= new LiveService();

    protected override void Release() => live?.Dispose();

    /// <summary>
    /// Goes through the server's Way, where the tests count and read the requests that were sent.
    /// </summary>
    private static OnlineClient Client(LiveService server) => new(new Uri(server.Url), TimeSpan.FromSeconds(10), server.Way);

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Decodes the raw body with the generated type information, for calls made through SendAsync,
    /// which returns an untyped Reply.
    /// </summary>
    private static T Read<T>(Reply r, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) => JsonSerializer.Deserialize(r.Body, type)!;

    /// <summary>
    /// Gives each game without a fixed seed its own: the first gets 31 + 1 = 32, the next 33. Equal
    /// seeds and scores would give equal records, which the service refuses from a second player.
    /// Interlocked keeps the numbers distinct across threads.
    /// </summary>
    private static int games;

    /// <summary>The record of a game of level 1 played at a person's pace to <paramref name="score"/>.</summary>
    private static byte[] Game(long score, int? seed = null) =>
        new Prismfall.Rules.RunBot { Level = 1, Seed = seed ?? 31 + Interlocked.Increment(ref games), MissAt = (int)score, ReactionTicks = 400_000, Human = true }.Play(out _);

    /// <summary>
    /// Records travel as Base64 text inside the JSON body.
    /// </summary>
    private static string Text(byte[] record) => Convert.ToBase64String(record);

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
        // The bearer is the player's id and secret joined by a dot; the "unauthorized" case below
        // keeps the id and spoils only the secret.
        var bearer = player.Player + "." + player.Secret;

        var me = await client.SendAsync(HttpMethod.Get, "v1/players/me", null, bearer);
        Assert.Equal(new PlayerAnswer(player.Player, "Anna"), Read(me, OnlineJson.Default.PlayerAnswer));
        var renamed = await client.SendAsync(HttpMethod.Put, "v1/players/me", JsonSerializer.SerializeToUtf8Bytes(new NameRequest { Name = "Anna B." }, OnlineJson.Default.NameRequest), bearer);
        Assert.Equal(new PlayerAnswer(player.Player, "Anna B."), Read(renamed, OnlineJson.Default.PlayerAnswer));

        // Kept in variables because the same id and record are posted twice and the record is
        // compared again when the run is read back.
        var id = Guid.NewGuid().ToString();
        var record = Text(Game(57));
        var posted = await client.PostScoreAsync(board, new ScoreRequest { Id = id, Score = 57, DurationMs = 90_000, Record = record }, bearer);
        var answer = Assert.IsType<ScoreAnswer>(posted.Value);
        // The server is new and Anna its only player, so she is first in all three ranks and 57 is
        // her best.
        Assert.Equal((board, 57L, new Ranks(1, 1, 1), "public"), (answer.Board, answer.Best, answer.Ranks, answer.Status));
        // The same id again gets the first answer.
        Assert.Equal(posted.Value, (await client.PostScoreAsync(board, new ScoreRequest { Id = id, Score = 57, DurationMs = 90_000, Record = record }, bearer)).Value);
        // The run, with its record, for anyone to replay.
        var run = Assert.IsType<RunAnswer>((await client.ReadRunAsync(answer.Run!)).Value);
        // The bot ended its game by a miss, which the server reports as "wrong". The record comes
        // back exactly as it was sent.
        Assert.Equal((answer.Run, player.Player, 1, 57L, record, "wrong"), (run.Run, run.Player, run.Level, run.Score, run.Record, run.Ended));

        // Read with the bearer, so the answer also holds the player's own rank and the lines
        // around it. With one player on the board, Top and Around are the same single line, under
        // the new name.
        var read = Assert.IsType<BoardAnswer>((await client.ReadBoardAsync(board, "week", 10, 2, bearer)).Value);
        Assert.Equal((board, 1, "week", 1L), (read.Board, read.Level, read.Span, read.Total));
        // Each row names its run, for GET /v1/runs.
        Assert.Equal([new BoardLine(1, player.Player, "Anna B.", 57, true) { Run = answer.Run }], read.Top);
        Assert.Equal(new MyRank(1, 57), read.Me);
        Assert.Equal([new BoardLine(1, player.Player, "Anna B.", 57, true) { Run = answer.Run }], read.Around);
        // Without a bearer the board has no player to relate to: no own rank, nothing around it,
        // and no line marked as the reader's.
        var anonymous = Assert.IsType<BoardAnswer>((await client.ReadBoardAsync(board, "all", 10, 2, null)).Value);
        Assert.Null(anonymous.Me);
        Assert.Empty(anonymous.Around);
        Assert.False(anonymous.Top.Single().Me);

        // Needs no bearer, and lists the boards in level order.
        var boards = Read(await client.SendAsync(HttpMethod.Get, "v1/boards", null, null), OnlineJson.Default.BoardsAnswer);
        Assert.Equal([(server.Board(1), 1), (server.Board(2), 2), (server.Board(3), 3)], boards.Boards.Select(b => (b.Board, b.Level)));

        // The run of 57 points unlocked "play a game" and 10, 25 and 50 points; the call answers from what the player holds.
        var unlocked = Assert.IsType<UnlockAnswer>((await client.UnlockAsync(achievement, new UnlockRequest { Id = Guid.NewGuid().ToString() }, bearer)).Value);
        Assert.Equal(new UnlockAnswer(achievement, true, false, 1.0), unlocked);
        var list = Assert.IsType<AchievementsAnswer>((await client.ReadAchievementsAsync(bearer)).Value);
        Assert.Equal(1, list.Players);
        Assert.Equal(server.Catalogue.Achievements.Count, list.Achievements.Count);
        Assert.Equal(new AchievementLine(achievement, 1, 0, true, 1.0, 1), list.Achievements[0]);
        // Four are held after 57 points: the first game, 10, 25 and 50. The fifth and those after
        // it stay locked.
        Assert.Equal([true, true, true, true, false, false], list.Achievements.Take(6).Select(a => a.Unlocked));
        Assert.All(list.Achievements.Skip(6), a => Assert.False(a.Unlocked));

        // Erasing answers 204, and from then on the same bearer is no longer accepted.
        var erased = await client.DeletePlayerAsync(bearer);
        Assert.Equal(204, erased.Status);
        Assert.True((await client.ReadAchievementsAsync(bearer)).Unauthorized);
    }

    /// <summary>
    /// Taken from the contract's own table, so a code added there becomes a case here and fails
    /// until the switch below has a way to provoke it.
    /// </summary>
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
        // Stored in live as well, so Release stops it. For "rate_limited" the address has a single
        // token, which creating Anna uses up, so creating Bob is refused. For "too_early" the age
        // check is on and the player was made a moment ago.
        var server = live = code switch
        {
            "rate_limited" => new LiveService(("RateLimit:Enabled", "true"), ("OnlineRateLimit:PerAddressTokenLimit", "1"), ("OnlineRateLimit:PerAddressTokensPerMinute", "1")),
            "too_early" => new LiveService(("Runs:CheckPlayerAge", "true")),
            _ => new LiveService(),
        };
        using var client = Client(server);
        var made = Assert.IsType<PlayerCreated>((await client.CreatePlayerAsync("Anna")).Value);
        var bearer = made.Player + "." + made.Secret;
        var board = server.Board(1);
        // Builds a request that is right in itself, with a fresh id and a game really played to
        // that score, so a case has to change only the one thing it tests, such as 400 points in 1
        // ms.
        ScoreRequest Score(long score, long ms = 20_000, string? id = null) => new() { Id = id ?? Guid.NewGuid().ToString(), Score = score, DurationMs = ms, Record = Text(Game(score)) };
        // A complete game of 20 points on a fixed seed; the forged records below are made from it,
        // so each differs from a good one in a known way.
        var honest = Game(20, seed: 5);
        // Frames edited in this form are written out again by RunRecord.From, so the record stays
        // readable and the check meant for the edit is the one that answers. Damage to the
        // encoding itself is done on the bytes of honest instead.
        var frames = Prismfall.Rules.RunRecord.Read(honest).ToColumnRecord();
        // Posts a given record, by default on level 1's board as 20 points in 60 seconds, which
        // suits the honest game; the optional arguments make the claim disagree with the record.
        Task<Reply> Forged(byte[] record, long score = 20, string? at = null, long ms = 60_000) =>
            client.PostScoreAsync(at ?? board, new ScoreRequest { Id = Guid.NewGuid().ToString(), Score = score, DurationMs = ms, Record = Text(record) }, bearer);

        // Each arm breaks one rule. Claiming 21 for the 20-point record gives "score_mismatch",
        // flipping the lowest bit of its last byte "record_checksum", and one frame added after
        // the miss "play_after_end". Keeping the first half of the frames gives "game_not_ended",
        // while marking the full game as left gives "left_after_end". For "seed_mismatch" the
        // honest game on seed 5 is sent as today's challenge. A code without an arm throws, so it
        // can't pass unnoticed.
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
            "too_early" => await client.PostScoreAsync(board, Score(20), bearer),
            "unavailable" => await Broken(server, client, board, bearer),
            "record_missing" => await client.PostScoreAsync(board, new ScoreRequest { Id = Guid.NewGuid().ToString(), Score = 5, DurationMs = 20_000 }, bearer),
            "record_reused" => await Copied(server, client, board, honest, bearer),
            "seed_mismatch" => await client.SendAsync(HttpMethod.Post, "v1/boards/challenge/scores",
                JsonSerializer.SerializeToUtf8Bytes(new ChallengeScoreRequest { Id = Guid.NewGuid().ToString(), Score = 20, DurationMs = 60_000, Record = Text(honest), Day = DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) }, OnlineJson.Default.ChallengeScoreRequest), bearer),
            "record_damaged" => await Forged("not a record"u8.ToArray()),
            "record_truncated" => await Forged(honest[..^5]),
            "record_padded" => await Forged([.. honest, 0]),
            "record_checksum" => await Forged([.. honest[..^1], (byte)(honest[^1] ^ 1)]),
            "unknown_rules_version" => await Forged(Prismfall.Rules.RunRecord.From(frames with { RulesVersion = 99 })),
            "seed_out_of_range" => await Forged(Prismfall.Rules.RunRecord.From(frames with { Seed = -1 })),
            "level_mismatch" => await Forged(honest, at: server.Board(2)),
            "frame_length" => await Forged(Prismfall.Rules.RunRecord.From(frames with { Frames = [.. frames.Frames.Select((f, i) => i == 3 ? f with { Ticks = 200_000 } : f)] })),
            "record_too_long" => await Forged(Prismfall.Rules.RunRecord.From(frames with { Frames = [.. Enumerable.Repeat(Prismfall.Rules.ColumnFrame.Of(0), 2_200_000)] }), 0, ms: 5_000),
            "game_not_ended" => await Forged(Prismfall.Rules.RunRecord.From(frames with { Frames = [.. frames.Frames.Take(frames.Frames.Count / 2)] })),
            "play_after_end" => await Forged(Prismfall.Rules.RunRecord.From(frames with { Frames = [.. frames.Frames, Prismfall.Rules.ColumnFrame.Of(16_667)] })),
            "score_mismatch" => await Forged(honest, 21),
            "left_after_end" => await Forged(Prismfall.Rules.RunRecord.From(frames with { Left = true })),
            "left_before_start" => await Forged(Prismfall.Rules.RunRecord.From(frames with { Frames = [.. frames.Frames.Take(220)], Left = true }), 0, ms: 3_700),
            _ => throw new InvalidOperationException("no way to provoke " + code),
        };

        Assert.Equal(code, reply.Code);
        // Tells the service's own refusal from an error answer that came from elsewhere; Why is
        // shown if this fails.
        Assert.True(reply.FromService, reply.Why);
        Assert.Equal(OnlineErrors.ByCode[code].Status, reply.Status);
        // The client's view of whether a refusal is final must agree with the contract's table,
        // code by code.
        Assert.Equal(OnlineErrors.ByCode[code].Final, reply.RefusedForGood);
        // Only this one code may count as a rejected bearer; a refused score or record must not
        // look like one.
        Assert.Equal(code == "unauthorized", reply.Unauthorized);
        // These two refusals pass with time, so the reply has to say how long to wait.
        if (code is "too_early" or "rate_limited") Assert.True(reply.RetryAfter > TimeSpan.Zero);
        Assert.False(string.IsNullOrWhiteSpace(JsonSerializer.Deserialize(reply.Body, OnlineJson.Default.OnlineError)!.Message));
    }

    /// <summary>
    /// The same id with another score and record is refused as reused, whereas an exact repeat, as
    /// in the first test, gets the first answer again. The first post must succeed, or the id would
    /// not be taken.
    /// </summary>
    private static async Task<Reply> Twice(OnlineClient client, string board, string bearer)
    {
        var id = Guid.NewGuid().ToString();
        Assert.True((await client.PostScoreAsync(board, new ScoreRequest { Id = id, Score = 5, DurationMs = 20_000, Record = Text(Game(5)) }, bearer)).Ok);
        return await client.PostScoreAsync(board, new ScoreRequest { Id = id, Score = 6, DurationMs = 20_000, Record = Text(Game(6)) }, bearer);
    }

    /// <summary>
    /// The trigger makes each insert into score_posts abort, so an otherwise good request fails in
    /// the database and the service has to answer "unavailable".
    /// </summary>
    private static async Task<Reply> Broken(LiveService server, OnlineClient client, string board, string bearer)
    {
        server.Query("CREATE TRIGGER refuse BEFORE INSERT ON score_posts BEGIN SELECT RAISE(ABORT, 'disk on fire'); END;");
        return await client.PostScoreAsync(board, new ScoreRequest { Id = Guid.NewGuid().ToString(), Score = 5, DurationMs = 20_000, Record = Text(Game(5)) }, bearer);
    }

    // Another player's record, posted as one's own.
    private static async Task<Reply> Copied(LiveService server, OnlineClient client, string board, byte[] record, string bearer)
    {
        // Bob's post must be accepted first, as the record counts as used only then. The second
        // post has a new id and another bearer, leaving the record as the only thing repeated.
        var other = Assert.IsType<PlayerCreated>((await client.CreatePlayerAsync("Bob")).Value);
        Assert.True((await client.PostScoreAsync(board, new ScoreRequest { Id = Guid.NewGuid().ToString(), Score = 20, DurationMs = 40_000, Record = Text(record) }, other.Player + "." + other.Secret)).Ok);
        return await client.PostScoreAsync(board, new ScoreRequest { Id = Guid.NewGuid().ToString(), Score = 20, DurationMs = 40_000, Record = Text(record) }, bearer);
    }

    /// <summary>
    /// The three files of a player of today's game (fixtures/online-today, written by the game as it was before the
    /// online code was split up): read by this code, the player kept, and the waiting reports sent under their ids.
    /// </summary>
    [Fact]
    public void The_files_of_todays_game_are_read_and_their_waiting_reports_go_out_under_their_ids()
    {
        // Works on copies in Dir, because the credentials are rewritten below and the fixtures
        // must stay as they are.
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "fixtures", "online-today")))
            File.Copy(f, Path.Combine(Dir, Path.GetFileName(f)));
        // Both ids have to match what the fixture files contain.
        const string Player = "944aa9496fcd91d9884c8e2a8712e89b";
        const string Level1 = "CgkIq0rv4n3xEAIQEw";
        var world = new TestWorld(s => s.CreateRoot("game"));

        // As the player's setting names the server.
        var kept = new OnlineGameService(() => Dir, "http://127.0.0.1:5080/", TimeSpan.FromSeconds(5));
        // Nothing has signed in and no frame has run, so these values come from the files alone.
        Assert.True(kept.HasOnlinePlayer);
        Assert.Equal(Player, kept.PlayerId);
        Assert.Equal("Anna Ö", kept.PlayerName);
        // Its waiting scores have no record of their games: they stay in the local record, never posted; the unlock waits.
        Assert.Equal(["d4df6e4a-064a-4d38-84e1-c37dc16d94c0"], kept.PendingIds);
        Assert.True(kept.HasLocalOnlyBests);
        Assert.Equal(80L, kept.Local.Scores[Level1]);
        Assert.True(kept.Local.IsCompleted("CgkIq0rv4n3xEAIQAg"));
        Assert.Equal([80L, 57], kept.Local.Recent(Level1).Select(p => p.Score));

        // The same player on a server that knows them: no new player, and what waited goes out once, under its id.
        var server = Server;
        // Makes the player known to the server under the id and secret that the credentials file
        // holds, so signing in needs no new player.
        server.Add(Player, "JBI92x9AyZB-QOOEGYo9TKPdXv0rTa-SkcIEcsMcg1k", "Anna Ö");
        // The file names the server its player belongs to. Its address is replaced by the live
        // server's before the next service is built, so that the kept player is used there.
        var credentials = Path.Combine(Dir, OnlineGameService.CredentialsFileName);
        File.WriteAllText(credentials, File.ReadAllText(credentials).Replace("http://127.0.0.1:5080/", server.Url, StringComparison.Ordinal));
        var s = new OnlineGameService(() => Dir, server.Url, TimeSpan.FromSeconds(5), server.Way);
        s.Configure(new GameServiceConfiguration { Leaderboards = [new(Level1, "Level 1")] });
        bool? signedIn = null;
        s.SignIn(ok => signedIn = ok);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Waits for the sign-in's answer, an empty queue and an idle service together; any one
        // alone could end the loop while a request is still under way. Ten seconds bound it.
        while ((signedIn == null || s.PendingCount > 0 || s.Busy) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            world.Host.Frame();
            Thread.Sleep(1);
        }
        // Also fails on null, so a sign-in that never answered shows up here.
        Assert.True(signedIn);
        Assert.Equal(0, s.PendingCount);
        Assert.Equal(0, server.Way.Count("POST", "/v1/players"));
        // The old scores came without records, and stay out of the server even after the sign-in.
        Assert.Empty(server.Scores);
        // The unlock went out under its id and was answered from what the server holds: no run of it, so nothing counts.
        Assert.Contains(server.Way.Requests, r => r.Body.Contains("d4df6e4a-064a-4d38-84e1-c37dc16d94c0", StringComparison.Ordinal));
        Assert.Empty(server.Unlocks);
        // What the old file confirmed still answers without a call.
        var before = server.Way.Requests.Count;
        // No frame runs between the report and the check, so the callback must come during the
        // call itself. The 57 points are below the 80 already stored, and the unchanged request
        // count shows that the server was not asked.
        bool? best = null;
        s.ReportScore(57, Level1, ok => best = ok);
        Assert.True(best);
        Assert.Equal(before, server.Way.Requests.Count);
    }
}
