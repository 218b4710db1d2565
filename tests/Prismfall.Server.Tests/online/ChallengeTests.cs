/*
 * Covers the daily challenge at two levels: the pure rule in DailyChallenge, which turns a day
 * into a level and a seed, and the HTTP service that hands it out and keeps its board. The service
 * tests move server.Clock to cross midnight, and compare the answers with what DailyChallenge
 * gives for the same day. PostAsync builds a game that fits a given day, and Lines flattens board
 * rows for comparison. Where counts matter, AssertCountsExactAsync checks the stored tallies
 * against the stored bests.
 */
using System.Net;
using System.Text.Json;
using Prismfall.Rules;

namespace Prismfall.Server.Tests.Online;

/// <summary>Today's challenge: the day's level and seed, and its own board beside the level's.</summary>
public sealed class ChallengeTests
{
    [Fact]
    public void Every_moment_of_a_UTC_day_has_that_days_challenge_and_the_next_day_another()
    {
        var day = new DateOnly(2026, 12, 25);
        // The first instant of the day; with the last millisecond below and the next midnight,
        // both edges of the day are covered.
        var first = DailyChallenge.Of(new DateTimeOffset(2026, 12, 25, 0, 0, 0, TimeSpan.Zero));
        // The same UTC moment seen from a clock two hours ahead, and the last millisecond of the day.
        var same = DailyChallenge.Of(new DateTimeOffset(2026, 12, 26, 1, 59, 59, 999, TimeSpan.FromHours(2)));
        var next = DailyChallenge.Of(new DateTimeOffset(2026, 12, 26, 0, 0, 0, TimeSpan.Zero));

        Assert.Equal(day, first.Day);
        Assert.Equal(first, same);
        Assert.Equal(day.AddDays(1), next.Day);
        // Both must change overnight: the level moves on by one and the seed is new.
        Assert.NotEqual(first.Seed, next.Seed);
        Assert.NotEqual(first.Level, next.Level);
        // The pieces of days already played depend on this staying as it is.
        Assert.Equal(new Challenge(day, 1, 1_871_578_676), first);
    }

    [Fact]
    public void Fifty_years_of_days_take_the_levels_in_turn_and_never_repeat_a_seed()
    {
        // Add returns false for a value already present, which is how a repeated seed is caught.
        var seeds = new HashSet<int>();
        var start = new DateOnly(2025, 1, 1);
        // 18,300 days, a little more than fifty calendar years, since not each year has 366 days.
        for (var i = 0; i < 50 * 366; i++)
        {
            var c = DailyChallenge.Of(start.AddDays(i));
            Assert.InRange(c.Level, 1, Levels.Count);
            Assert.InRange(c.Seed, 0, int.MaxValue);
            // Levels count from 1, so the remainder is taken before adding 1: level 1 is followed
            // by 2, and the last level gives remainder 0 and so wraps to 1.
            Assert.Equal(c.Level % Levels.Count + 1, DailyChallenge.LevelOf(start.AddDays(i + 1)));
            Assert.True(seeds.Add(c.Seed), $"{c.Day} repeats a seed");
        }
    }

    [Fact]
    public async Task Two_players_on_one_day_get_the_same_challenge_and_the_next_day_another()
    {
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite);
        // The clock is changed while the server runs, so the answer has to follow the time of each
        // request and not the time of the start.
        server.Clock.Now = new DateTimeOffset(2026, 12, 25, 0, 0, 1, TimeSpan.Zero);
        var early = await ChallengeAsync(server);
        server.Clock.Now = new DateTimeOffset(2026, 12, 25, 23, 59, 59, TimeSpan.Zero);
        var late = await ChallengeAsync(server);
        server.Clock.Now = new DateTimeOffset(2026, 12, 26, 0, 0, 0, TimeSpan.Zero);
        var tomorrow = await ChallengeAsync(server);

        Assert.Equal(early.GetProperty("seed").GetInt32(), late.GetProperty("seed").GetInt32());
        Assert.Equal("2026-12-25", late.GetProperty("day").GetString());
        // At 23:59:59 one second is left until midnight UTC.
        Assert.Equal(1, late.GetProperty("seconds_left").GetInt64());
        Assert.Equal("2026-12-26", tomorrow.GetProperty("day").GetString());
        Assert.NotEqual(early.GetProperty("seed").GetInt32(), tomorrow.GetProperty("seed").GetInt32());
        // Worked out from the rule directly, so the service can't drift from the level and seed
        // that the rules give.
        var expected = DailyChallenge.Of(new DateOnly(2026, 12, 26));
        Assert.Equal(expected.Seed, tomorrow.GetProperty("seed").GetInt32());
        Assert.Equal(expected.Level, tomorrow.GetProperty("level").GetInt32());
        Assert.Equal(server.Catalogue.BoardOfLevel(expected.Level).Id, tomorrow.GetProperty("level_board").GetString());
        Assert.Equal("challenge", tomorrow.GetProperty("board").GetString());
    }

    [Theory]
    [InlineData(Backend.Sqlite)]
    [PostgresData]
    public async Task A_challenge_game_counts_on_its_level_and_on_todays_challenge_board_once(Backend backend)
    {
        await using var server = await OnlineServer.StartAsync(backend);
        // Taken once and kept: after the clock moves on, today still means the day the games were
        // played.
        var today = DailyChallenge.Of(server.Clock.Now);
        var levelBoard = server.Catalogue.BoardOfLevel(today.Level).Id;
        var anna = await server.CreatePlayerAsync("Anna");
        var bob = await server.CreatePlayerAsync("Bob");
        // Shared by Anna's two posts, so the second is the same game sent again; the other posts
        // get fresh ids.
        var id = Guid.NewGuid().ToString();

        var first = await (await PostAsync(server, anna, 30, today.Day, id)).OkAsync();
        var again = await (await PostAsync(server, anna, 30, today.Day, id)).OkAsync();
        var bobs = await (await PostAsync(server, bob, 40, today.Day)).OkAsync();
        // A plain game of the level counts on the level's board only.
        var plain = await (await server.PostScoreAsync(bob, 90, board: levelBoard)).OkAsync();

        Assert.Equal(levelBoard, first.GetProperty("board").GetString());
        // Anna is alone on the board at this point; Bob's 40 comes later.
        Assert.Equal(1, first.Rank("all"));
        Assert.Equal(30, first.GetProperty("challenge").GetProperty("best").GetInt64());
        Assert.Equal(1, first.GetProperty("challenge").GetProperty("rank").GetInt64());
        // Compared as JSON text, so each span's rank must be unchanged by the repeat.
        Assert.Equal(first.GetProperty("ranks").ToString(), again.GetProperty("ranks").ToString());
        var challenge = await (await server.SendAsync(HttpMethod.Get, "/v1/boards/challenge?around=1", bearer: anna.Bearer)).OkAsync();
        // Two players, though three challenge posts were made: the repeat added nothing.
        Assert.Equal(2, challenge.GetProperty("total").GetInt64());
        Assert.Equal(["Bob:40", "Anna:30"], Lines(challenge.GetProperty("top")));
        // Bob's 40 stands above her 30. The bearer is what lets the answer contain "me".
        Assert.Equal(2, challenge.GetProperty("me").GetProperty("rank").GetInt64());
        Assert.Equal(today.Level, challenge.GetProperty("level").GetInt32());
        var level = await server.BoardAsync(board: levelBoard);
        // A player has one row per board, the best game: Bob's plain 90 hides his challenge 40
        // here, while the challenge board still shows the 40.
        Assert.Equal(["Bob:90", "Anna:30"], Lines(level.GetProperty("top")));
        // Each row names the run behind it: the challenge game on both boards, Bob's better plain game on the level's.
        string[] Runs(JsonElement board) => [.. board.GetProperty("top").EnumerateArray().Select(r => r.GetProperty("run").GetString() ?? "null")];
        // Bob's row comes first on both boards, but points to a different run on each.
        Assert.Equal([bobs.GetProperty("run").GetString()!, first.GetProperty("run").GetString()!], Runs(challenge));
        Assert.Equal([plain.GetProperty("run").GetString()!, first.GetProperty("run").GetString()!], Runs(level));
        await server.AssertCountsExactAsync();

        // The board is today's only: tomorrow it starts empty, and yesterday's game sent late counts on its level alone.
        server.Clock.Now = server.Clock.Now.AddDays(1);
        // Still sent for the old day, with that day's level and seed. It is accepted, but the
        // challenge part of the answer is null.
        var late = await (await PostAsync(server, bob, 50, today.Day)).OkAsync();
        Assert.Equal(JsonValueKind.Null, late.GetProperty("challenge").ValueKind);
        var tomorrow = await (await server.SendAsync(HttpMethod.Get, "/v1/boards/challenge")).OkAsync();
        Assert.Equal(0, tomorrow.GetProperty("total").GetInt64());
        Assert.Equal(DailyChallenge.LevelOf(today.Day.AddDays(1)), tomorrow.GetProperty("level").GetInt32());

        // Erasing a player takes their challenge games away too.
        await server.SendAsync(HttpMethod.Delete, "/v1/players/me", bearer: anna.Bearer);
        // Deleting the bests alone is not enough: the tallies per score must fall with them, on
        // the challenge board too.
        await server.AssertCountsExactAsync();
        Assert.Empty(await server.QueryAsync($"SELECT 1 FROM bests WHERE player = '{anna.Id}';"));
    }

    /// <summary>
    /// The cases are a day in the wrong format, no day at all, a seed beside the day, and a score
    /// of 10 claimed in one second. Only the last is well formed but refused for its content, hence
    /// 422 and not 400.
    /// </summary>
    [Theory]
    [InlineData("""{"id":"{id}","score":10,"duration_ms":3600000,"day":"25/12/2026"}""", HttpStatusCode.BadRequest, "invalid_day")]
    [InlineData("""{"id":"{id}","score":10,"duration_ms":3600000}""", HttpStatusCode.BadRequest, "invalid_body")]
    [InlineData("""{"id":"{id}","score":10,"duration_ms":3600000,"day":"{day}","seed":1}""", HttpStatusCode.BadRequest, "invalid_body")]
    [InlineData("""{"id":"{id}","score":10,"duration_ms":1000,"day":"{day}"}""", (HttpStatusCode)422, "implausible_score")]
    public async Task A_challenge_post_the_rules_refuse_stores_nothing(string body, HttpStatusCode status, string code)
    {
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite);
        var anna = await server.CreatePlayerAsync("Anna");
        // The invariant culture keeps the Gregorian year; under a culture with another calendar
        // the same format could print a different one.
        var day = DailyChallenge.DayOf(server.Clock.Now).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        // The table holds constants, so the id and the server's day are filled in here. A case
        // without {day} is left as it is.
        var response = await server.SendAsync(HttpMethod.Post, "/v1/boards/challenge/scores",
            body.Replace("{id}", Guid.NewGuid().ToString()).Replace("{day}", day), anna.Bearer);

        Assert.Equal(status, response.StatusCode);
        Assert.Equal(code, await response.CodeAsync());
        // The server is new and nothing else was posted, so a single row on any board would come
        // from the refused game.
        Assert.Empty(await server.QueryAsync("SELECT 1 FROM bests;"));
    }

    /// <summary>
    /// Sent without a bearer: the challenge is open to callers who are not signed in. OkAsync fails
    /// with the body of the answer if the status is not 200.
    /// </summary>
    private static async Task<JsonElement> ChallengeAsync(OnlineServer server) =>
        await (await server.SendAsync(HttpMethod.Get, "/v1/challenge")).OkAsync();

    /// <summary>
    /// Posts a game played on the level and seed of the given day, whatever the server's clock
    /// says, which is what allows a late post. Without an id each call is a new game; passing the
    /// same id repeats one.
    /// </summary>
    private static Task<HttpResponseMessage> PostAsync(OnlineServer server, TestPlayer player, int score, DateOnly day, string? id = null)
    {
        var record = OnlineServer.RecordOf(DailyChallenge.Of(day).Level, score, DailyChallenge.Of(day).Seed);
        // The duration is read back from the record, so the two agree and the post is not refused
        // for its length.
        return server.SendAsync(HttpMethod.Post, "/v1/boards/challenge/scores",
            $$"""{"id":"{{id ?? Guid.NewGuid().ToString()}}","score":{{score}},"duration_ms":{{OnlineServer.DurationOf(record)}},"day":"{{day:yyyy-MM-dd}}","record":"{{record}}"}""", player.Bearer);
    }

    /// <summary>
    /// Turns rows into text such as "Bob:40" in the order of the answer, so one comparison checks
    /// names, scores and ranking together.
    /// </summary>
    private static string[] Lines(JsonElement rows) =>
        [.. rows.EnumerateArray().Select(r => r.GetProperty("name").GetString() + ":" + r.GetProperty("score").GetInt64())];
}
