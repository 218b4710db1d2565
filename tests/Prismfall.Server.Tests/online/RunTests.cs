using System.Net;
using System.Text.Json;
using Prismfall.Rules;
using Prismfall.Server.Storage.Online;

namespace Prismfall.Server.Tests.Online;

/// <summary>Score posts are runs: played again on the server, refused with their code, held when no person plays that fast.</summary>
public sealed class RunTests
{
    private static RunBot Person(int level, int score, int seed) =>
        new() { Level = level, Seed = seed, MissAt = score, ReactionTicks = 400_000, Human = true };

    private static string Post(string id, long score, byte[] record) =>
        $$"""{"id":"{{id}}","score":{{score}},"duration_ms":{{Duration(record)}},"record":"{{Convert.ToBase64String(record)}}"}""";

    // The game's own count of the length; a record that cannot be read claims a minute.
    private static long Duration(byte[] record)
    {
        try { return RunRecord.Read(record).DurationMs; }
        catch (RunRecordException) { return 60_000; }
    }

    public static TheoryData<string, string> Forgeries => new()
    {
        { "score edited", "score_mismatch" },
        { "frame lengths compressed", "implausible_score" },
        { "seed changed", "play_after_end" },
        { "posted to another level", "level_mismatch" },
        { "truncated", "record_truncated" },
        { "padded", "record_padded" },
        { "wrong checksum", "record_checksum" },
        { "unknown version", "unknown_rules_version" },
        { "no record", "record_missing" },
        { "left after its wrong answer", "left_after_end" },
        { "left in the count-down", "left_before_start" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_record_is_refused_422_with_its_code_and_stores_nothing(string forgery, string code)
    {
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite);
        var anna = await server.CreatePlayerAsync("Anna");
        var data = Person(1, 30, 5).Play(out var live);
        var text = RunRecord.Read(data).ToColumnRecord();
        var board = server.Board1;
        long score = live.Score;
        byte[] forged = forgery switch
        {
            "score edited" => Edit(() => score += 40, data),
            "frame lengths compressed" => RunRecord.From(text with { Frames = [.. text.Frames.Select(f => f with { Ticks = f.Ticks / 100 })] }),
            "seed changed" => RunRecord.From(text with { Seed = text.Seed + 1 }),
            "posted to another level" => Edit(() => board = server.Catalogue.BoardOfLevel(2).Id, data),
            "truncated" => data[..^9],
            "padded" => [.. data, 0],
            "wrong checksum" => [.. data[..^1], (byte)(data[^1] ^ 1)],
            "unknown version" => RunRecord.From(text with { RulesVersion = 9 }),
            "left after its wrong answer" => RunRecord.From(text with { Left = true }),
            "left in the count-down" => Edit(() => score = 0, RunRecord.From(text with { Frames = [.. text.Frames.Take(220)], Left = true })),
            _ => [],
        };
        var body = forgery == "no record" ? $$"""{"id":"{{Guid.NewGuid()}}","score":{{score}},"duration_ms":60000}""" : Post(Guid.NewGuid().ToString(), score, forged);
        var response = await server.SendAsync(HttpMethod.Post, $"/v1/boards/{board}/scores", body, anna.Bearer);

        Assert.Equal((HttpStatusCode)422, response.StatusCode);
        Assert.Equal(code, await response.CodeAsync());
        Assert.Empty(await server.QueryAsync("SELECT 1 FROM bests UNION ALL SELECT 1 FROM runs UNION ALL SELECT 1 FROM score_posts UNION ALL SELECT 1 FROM unlocks;"));
        // The honest record goes through, with the replay's score.
        var ok = await (await server.SendAsync(HttpMethod.Post, $"/v1/boards/{server.Board1}/scores", Post(Guid.NewGuid().ToString(), live.Score, data), anna.Bearer)).OkAsync();
        Assert.Equal(live.Score, ok.GetProperty("best").GetInt64());
    }

    private static byte[] Edit(Action change, byte[] data)
    {
        change();
        return data;
    }

    [Theory]
    [InlineData(Backend.Sqlite)]
    [PostgresData]
    public async Task A_frame_perfect_bot_is_held_off_every_public_board_until_an_operator_clears_it(Backend backend)
    {
        // Pages read the database each time, as they do once their 10 s are up.
        await using var server = await OnlineServer.StartAsync(backend, ("Web:CacheSeconds", "0"));
        var bot = await server.CreatePlayerAsync("Bot");
        var anna = await server.CreatePlayerAsync("Anna");
        await (await server.PostScoreAsync(anna, 20)).OkAsync();
        var record = new RunBot { Level = 1, Seed = 3, MissAt = 120, ReactionTicks = 0 }.Play(out var played);
        var id = Guid.NewGuid().ToString();
        var answer = await (await server.SendAsync(HttpMethod.Post, $"/v1/boards/{server.Board1}/scores", Post(id, played.Score, record), bot.Bearer)).OkAsync();

        // It counts for its player, who sees it under review; no board, page or run address shows it.
        Assert.Equal(("under_review", (long)played.Score, 1L), (answer.GetProperty("status").GetString(), answer.GetProperty("best").GetInt64(), answer.Rank("all")));
        var run = answer.GetProperty("run").GetString()!;
        var again = await (await server.SendAsync(HttpMethod.Post, $"/v1/boards/{server.Board1}/scores", Post(id, played.Score, record), bot.Bearer)).OkAsync();
        Assert.Equal("under_review", again.GetProperty("status").GetString());
        Assert.Equal(["Anna:20"], Lines(await server.BoardAsync()));
        Assert.DoesNotContain("Bot", await (await server.Client.GetAsync("/boards/1")).Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await server.SendAsync(HttpMethod.Get, "/v1/runs/" + run)).StatusCode);
        var achievements = await (await server.SendAsync(HttpMethod.Get, "/v1/achievements", bearer: bot.Bearer)).OkAsync();
        Assert.False(achievements.GetProperty("achievements")[0].GetProperty("unlocked").GetBoolean());

        // The operator lists it and clears it: on the boards with its achievements from now.
        var listed = await CommandAsync(server, "list");
        Assert.Contains(run, listed);
        Assert.Contains("1 held", listed);
        Assert.Contains("cleared", await CommandAsync(server, "clear", run));
        Assert.Equal([$"Bot:{played.Score}", "Anna:20"], Lines(await server.BoardAsync()));
        Assert.Contains("Bot", await (await server.Client.GetAsync("/boards/1?lang=en")).Content.ReadAsStringAsync());
        var shown = await (await server.SendAsync(HttpMethod.Get, "/v1/runs/" + run)).OkAsync();
        Assert.Equal(Convert.ToBase64String(record), shown.GetProperty("record").GetString());
        Assert.Equal(played.Score, shown.GetProperty("score").GetInt64());
        achievements = await (await server.SendAsync(HttpMethod.Get, "/v1/achievements", bearer: bot.Bearer)).OkAsync();
        Assert.True(achievements.GetProperty("achievements")[4].GetProperty("unlocked").GetBoolean());

        // Hidden again: off the boards, its player's rows gone with it.
        Assert.Contains("hidden", await CommandAsync(server, "hide", run));
        Assert.Equal(["Anna:20"], Lines(await server.BoardAsync()));
        await server.AssertCountsExactAsync();
        Assert.Contains("0 held", await CommandAsync(server, "list"));
        Assert.Equal(1, (await RunsCommand.RunAsync(["clear", "00000000000000000000000000000000", .. Settings(server)], TextWriter.Null, TextWriter.Null)));
        Assert.Equal(2, (await RunsCommand.RunAsync(["drop"], TextWriter.Null, TextWriter.Null)));
    }

    [Fact]
    public async Task Players_at_human_speed_are_never_held_and_a_record_is_one_players_only()
    {
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite);
        var anna = await server.CreatePlayerAsync("Anna");
        var bob = await server.CreatePlayerAsync("Bob");
        for (var level = 1; level <= 3; level++)
            for (var seed = 1; seed <= 5; seed++)
            {
                var record = new RunBot { Level = level, Seed = seed, MissAt = 30 * seed, ReactionTicks = 350_000, Human = true, FrameTicks = 6_944 }.Play(out var played);
                var answer = await (await server.SendAsync(HttpMethod.Post, $"/v1/boards/{server.Catalogue.BoardOfLevel(level).Id}/scores",
                    Post(Guid.NewGuid().ToString(), played.Score, record), anna.Bearer)).OkAsync();
                Assert.Equal("public", answer.GetProperty("status").GetString());
                if (level == 1 && seed == 5)
                {
                    var copied = await server.SendAsync(HttpMethod.Post, $"/v1/boards/{server.Board1}/scores", Post(Guid.NewGuid().ToString(), played.Score, record), bob.Bearer);
                    Assert.Equal("record_reused", await copied.CodeAsync());
                }
            }
        // Kept: the best of each span per level, at most three a level here (all on one day).
        var kept = await server.QueryAsync("SELECT level, COUNT(*) FROM runs GROUP BY level ORDER BY level;");
        Assert.All(kept, row => Assert.True(Convert.ToInt64(row[1]) <= 3));
        Assert.Contains("0 hidden, 0 held", await CommandAsync(server, "recheck"));
    }

    [Fact]
    public async Task A_game_longer_than_its_player_has_existed_is_too_early_until_the_player_is_old_enough()
    {
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite);
        var anna = await server.CreatePlayerAsync("Anna");
        await server.QueryAsync($"UPDATE players SET created_ms = {server.Clock.Now.ToUnixTimeMilliseconds() - 5_000} WHERE id = '{anna.Id}';");
        var record = Person(1, 20, 2).Play(out var played);
        var duration = RunRecord.Read(record).DurationMs;
        var post = Post(Guid.NewGuid().ToString(), played.Score, record);
        var response = await server.SendAsync(HttpMethod.Post, $"/v1/boards/{server.Board1}/scores", post, anna.Bearer);
        Assert.Equal((HttpStatusCode)425, response.StatusCode);
        Assert.Equal("too_early", await response.CodeAsync());
        var wait = response.Headers.RetryAfter!.Delta!.Value;
        Assert.Equal(Math.Ceiling((duration - 5_000) / 1000.0), wait.TotalSeconds);
        Assert.Empty(await server.QueryAsync("SELECT 1 FROM bests;"));
        Assert.Empty(await server.QueryAsync("SELECT 1 FROM runs;"));

        // A second short of it, still too early; once it has passed, the same post counts.
        server.Clock.Now += wait - TimeSpan.FromSeconds(1);
        Assert.Equal("too_early", await (await server.SendAsync(HttpMethod.Post, $"/v1/boards/{server.Board1}/scores", post, anna.Bearer)).CodeAsync());
        server.Clock.Now += TimeSpan.FromSeconds(1);
        var answer = await (await server.SendAsync(HttpMethod.Post, $"/v1/boards/{server.Board1}/scores", post, anna.Bearer)).OkAsync();
        Assert.Equal(played.Score, answer.GetProperty("best").GetInt64());
    }

    [Theory]
    [InlineData("as it was")]
    [InlineData("a paused frame put in")]
    [InlineData("a frame split in two")]
    public async Task Another_players_record_is_refused_however_its_frames_are_cut(string disguise)
    {
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite, ("Runs:CheckPlayerAge", "false"));
        var (anna, bob) = (await server.CreatePlayerAsync("Anna"), await server.CreatePlayerAsync("Bob"));
        var record = Person(1, 30, 9).Play(out var played);
        await (await server.SendAsync(HttpMethod.Post, $"/v1/boards/{server.Board1}/scores", Post(Guid.NewGuid().ToString(), played.Score, record), anna.Bearer)).OkAsync();
        var text = RunRecord.Read(record).ToColumnRecord();
        var at = text.Frames.Count / 2;
        var frame = text.Frames[at];
        List<ColumnFrame> frames = [.. text.Frames];
        switch (disguise)
        {
            case "a paused frame put in": frames.Insert(at, ColumnFrame.Of(0)); break;
            case "a frame split in two":
                frames[at] = ColumnFrame.Of(frame.Ticks / 2);
                frames.Insert(at + 1, frame with { Ticks = frame.Ticks - frame.Ticks / 2 });
                break;
        }
        var copy = disguise == "as it was" ? record : RunRecord.From(text with { Frames = frames });
        var posted = await server.SendAsync(HttpMethod.Post, $"/v1/boards/{server.Board1}/scores", Post(Guid.NewGuid().ToString(), played.Score, copy), bob.Bearer);
        Assert.Equal("record_reused", await posted.CodeAsync());
        Assert.DoesNotContain("Bob", Lines(await (await server.SendAsync(HttpMethod.Get, $"/v1/boards/{server.Board1}")).OkAsync()).Select(l => l.Split(':')[0]));
    }
    [Theory]
    [InlineData(Backend.Sqlite)]
    [PostgresData]
    public async Task Board_rows_name_their_public_run_and_never_a_held_or_hidden_one(Backend backend)
    {
        await using var server = await OnlineServer.StartAsync(backend);
        var anna = await server.CreatePlayerAsync("Anna");
        var bob = await server.CreatePlayerAsync("Bob");
        var annaRun = (await (await server.PostScoreAsync(anna, 20)).OkAsync()).GetProperty("run").GetString()!;
        var bobRun = (await (await server.PostScoreAsync(bob, 10)).OkAsync()).GetProperty("run").GetString()!;
        var record = new RunBot { Level = 1, Seed = 3, MissAt = 120, ReactionTicks = 0 }.Play(out var played);
        var held = await (await server.SendAsync(HttpMethod.Post, $"/v1/boards/{server.Board1}/scores", Post(Guid.NewGuid().ToString(), played.Score, record), bob.Bearer)).OkAsync();
        var heldRun = held.GetProperty("run").GetString()!;
        Assert.Equal("under_review", held.GetProperty("status").GetString());

        // Bob's row is his public 10, with its run; the held one is not named, in the top nor around him.
        Assert.Equal([$"Anna:20:{annaRun}", $"Bob:10:{bobRun}"], Runs(await server.BoardAsync()));
        var around = await server.BoardAsync(player: bob, around: 2);
        Assert.Equal([$"Anna:20:{annaRun}", $"Bob:10:{bobRun}"], [.. around.GetProperty("around").EnumerateArray().Select(Run)]);
        var named = await (await server.SendAsync(HttpMethod.Get, "/v1/runs/" + annaRun)).OkAsync();
        Assert.Equal(20, named.GetProperty("score").GetInt64());

        // Cleared, it is his best and named; hidden, his row falls back to the public run kept for it.
        await CommandAsync(server, "clear", heldRun);
        Assert.Equal($"Bob:{played.Score}:{heldRun}", Runs(await server.BoardAsync())[0]);
        await CommandAsync(server, "hide", heldRun);
        Assert.Equal([$"Anna:20:{annaRun}", $"Bob:10:{bobRun}"], Runs(await server.BoardAsync()));

        // A row whose run is not kept says so with a null.
        await server.QueryAsync("DELETE FROM runs WHERE id = '" + annaRun + "';");
        Assert.Equal([$"Anna:20:", $"Bob:10:{bobRun}"], Runs(await server.BoardAsync()));
        Assert.Equal(JsonValueKind.Null, (await server.BoardAsync()).GetProperty("top")[0].GetProperty("run").ValueKind);
    }

    [Theory]
    [InlineData(Backend.Sqlite)]
    [PostgresData]
    public async Task A_left_game_is_verified_ranked_and_kept_as_a_game_that_ended_by_leaving(Backend backend)
    {
        await using var server = await OnlineServer.StartAsync(backend);
        var (anna, bob, bot) = (await server.CreatePlayerAsync("Anna"), await server.CreatePlayerAsync("Bob"), await server.CreatePlayerAsync("Bot"));
        var left = new RunBot { Level = 1, Seed = 8, MissAt = 1000, LeaveAt = 35, ReactionTicks = 400_000, Human = true }.Play(out var played);
        Assert.Equal(EndCause.Left, played.Cause);
        var answer = await (await server.SendAsync(HttpMethod.Post, $"/v1/boards/{server.Board1}/scores", Post(Guid.NewGuid().ToString(), played.Score, left), anna.Bearer)).OkAsync();
        Assert.Equal(("public", (long)played.Score), (answer.GetProperty("status").GetString(), answer.GetProperty("best").GetInt64()));
        var run = answer.GetProperty("run").GetString()!;
        var wrong = (await (await server.PostScoreAsync(bob, 20)).OkAsync()).GetProperty("run").GetString()!;
        Assert.Equal([$"Anna:{played.Score}:{run}", $"Bob:20:{wrong}"], Runs(await server.BoardAsync()));
        var shown = await (await server.SendAsync(HttpMethod.Get, "/v1/runs/" + run)).OkAsync();
        Assert.Equal(("left", (long)played.Score, Convert.ToBase64String(left)), (shown.GetProperty("ended").GetString(), shown.GetProperty("score").GetInt64(), shown.GetProperty("record").GetString()));
        Assert.Equal("wrong", (await (await server.SendAsync(HttpMethod.Get, "/v1/runs/" + wrong)).OkAsync()).GetProperty("ended").GetString());

        // The usual checks hold for it: another's copy, and a machine's speed, held and listed as left.
        var copy = await server.SendAsync(HttpMethod.Post, $"/v1/boards/{server.Board1}/scores", Post(Guid.NewGuid().ToString(), played.Score, left), bob.Bearer);
        Assert.Equal("record_reused", await copy.CodeAsync());
        var fast = new RunBot { Level = 1, Seed = 3, MissAt = 1000, LeaveAt = 120, ReactionTicks = 0 }.Play(out var quick);
        var held = await (await server.SendAsync(HttpMethod.Post, $"/v1/boards/{server.Board1}/scores", Post(Guid.NewGuid().ToString(), quick.Score, fast), bot.Bearer)).OkAsync();
        Assert.Equal("under_review", held.GetProperty("status").GetString());
        Assert.Contains($"{quick.Score} pt (left)", await CommandAsync(server, "list"));
        Assert.Contains("0 hidden, 0 held", await CommandAsync(server, "recheck"));
        await server.AssertCountsExactAsync();
    }

    [Theory]
    [InlineData(Backend.Sqlite)]
    [PostgresData]
    public async Task Runs_kept_before_runs_knew_how_they_ended_read_as_wrong_answers_once_the_column_is_added(Backend backend)
    {
        await using var server = await OnlineServer.StartAsync(backend);
        var anna = await server.CreatePlayerAsync("Anna");
        var run = (await (await server.PostScoreAsync(anna, 20)).OkAsync()).GetProperty("run").GetString()!;
        // The table as it was, then the operator's command starting on it as a new server would.
        await server.QueryAsync("ALTER TABLE runs DROP COLUMN ended;");
        Assert.Contains("0 held", await CommandAsync(server, "list"));
        Assert.Equal("wrong", (await (await server.SendAsync(HttpMethod.Get, "/v1/runs/" + run)).OkAsync()).GetProperty("ended").GetString());
        var left = new RunBot { Level = 1, Seed = 8, MissAt = 1000, LeaveAt = 25, ReactionTicks = 400_000, Human = true }.Play(out var played);
        var posted = await (await server.SendAsync(HttpMethod.Post, $"/v1/boards/{server.Board1}/scores", Post(Guid.NewGuid().ToString(), played.Score, left), anna.Bearer)).OkAsync();
        Assert.Equal("left", (await (await server.SendAsync(HttpMethod.Get, "/v1/runs/" + posted.GetProperty("run").GetString())).OkAsync()).GetProperty("ended").GetString());
    }

    private static string Run(JsonElement r) => r.GetProperty("name").GetString() + ":" + r.GetProperty("score").GetInt64() + ":" + r.GetProperty("run").GetString();

    private static string[] Runs(JsonElement board) => [.. board.GetProperty("top").EnumerateArray().Select(Run)];


    private static string[] Settings(OnlineServer server) => server.Settings;

    private static async Task<string> CommandAsync(OnlineServer server, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await RunsCommand.RunAsync([.. args, .. server.Settings], output, error);
        Assert.True(code == 0, $"exit {code}: {error}{output}");
        return output.ToString();
    }

    private static string[] Lines(JsonElement board) =>
        [.. board.GetProperty("top").EnumerateArray().Select(r => r.GetProperty("name").GetString() + ":" + r.GetProperty("score").GetInt64())];
}
