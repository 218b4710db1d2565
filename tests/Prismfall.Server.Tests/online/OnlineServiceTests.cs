/*
 * Drives the online service through HTTP as a game would: create players, post scores, unlock
 * achievements, erase, and read boards back. Apart from the test that works on a bare SQLite
 * store, the tests start their own OnlineServer, act through its helpers, and then look past the
 * answers into the tables with QueryAsync and close many scenarios with AssertCountsExactAsync.
 * Time comes from server.Clock, which a test moves by hand, so day changes, tie order and quiet
 * periods don't depend on the real date. Bounds, BadInputs and WrongTypes supply rows to the
 * theories that name them.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Prismfall.Rules;
using Prismfall.Server.Service;

namespace Prismfall.Server.Tests.Online;

/// <summary>The /v1 contract against the real server on loopback, on SQLite and, when one is named, PostgreSQL.</summary>
public sealed class OnlineServiceTests
{
    /// <summary>
    /// Follows one player from creation to erasure, with Bob as the control: after the erasure Anna
    /// must be gone from answers and tables alike, while Bob's rank and achievements must read as
    /// if Anna had not been there.
    /// </summary>
    [Theory]
    [InlineData(Backend.Sqlite)]
    [PostgresData]
    public async Task A_player_is_created_renamed_and_erased_with_every_trace(Backend backend)
    {
        await using var server = await OnlineServer.StartAsync(backend);
        // The spaces around the name are deliberate: the stored name is expected to come back
        // trimmed.
        var anna = await server.CreatePlayerAsync("  Anna  ");
        var bob = await server.CreatePlayerAsync("Bob");
        Assert.Equal("Anna", anna.Name);
        Assert.Matches("^[0-9a-f]{32}$", anna.Id);
        // At least 128 random bits, base64url: 22 characters or more.
        Assert.True(anna.Secret.Length >= 22, anna.Secret);
        var stored = await server.Store.FindPlayerAsync(anna.Id, default);
        Assert.NotNull(stored);
        // Latin-1 maps every byte to one character, so the hash bytes can be searched for the
        // ASCII secret without a decoding error hiding a match.
        Assert.DoesNotContain(anna.Secret, Encoding.Latin1.GetString(stored.SecretHash));
        // Looks for the plain secret in the two text places it could have slipped into, the hash
        // column and the name. A single matching row fails the test.
        Assert.Empty(await server.QueryAsync($"SELECT 1 FROM players WHERE secret_hash = '{anna.Secret}' OR name LIKE '%{anna.Secret}%';"));

        var renamed = await server.SendAsync(HttpMethod.Put, "/v1/players/me", """{"name":"Anna B."}""", anna.Bearer);
        Assert.Equal("Anna B.", (await renamed.OkAsync()).GetProperty("name").GetString());
        Assert.Equal("Anna B.", (await (await server.SendAsync(HttpMethod.Get, "/v1/players/me", bearer: anna.Bearer)).OkAsync()).GetProperty("name").GetString());

        // 40 against 30 puts Anna above Bob, so the erasure has to move Bob from rank 2 to rank 1.
        // With the scores the other way round, Bob's rank would prove nothing.
        await (await server.PostScoreAsync(anna, 40)).OkAsync();
        await (await server.PostScoreAsync(bob, 30)).OkAsync();
        var first = server.Catalogue.Achievements[0].Id;
        // The `$$` raw string makes single braces literal JSON and double braces the
        // interpolation. Without it the body's own braces would be taken for a placeholder.
        await (await server.SendAsync(HttpMethod.Post, "/v1/achievements/" + first, $$"""{"id":"{{Guid.NewGuid()}}"}""", anna.Bearer)).OkAsync();
        Assert.Equal("Anna B.", (await server.BoardAsync()).GetProperty("top")[0].GetProperty("name").GetString());

        var erased = await server.SendAsync(HttpMethod.Delete, "/v1/players/me", bearer: anna.Bearer);

        Assert.Equal(HttpStatusCode.NoContent, erased.StatusCode);
        // The bearer dies with the player: reading and posting must both give 401, and the late
        // score of 50 must not bring a row back.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(HttpMethod.Get, "/v1/players/me", bearer: anna.Bearer)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostScoreAsync(anna, 50)).StatusCode);
        // The three spans are checked apart, since a best or count left behind in just one of them
        // would show in that board alone. Bob stands alone in each: total 1, rank 1.
        foreach (var span in new[] { "all", "week", "day" })
        {
            var board = await server.BoardAsync(span, bob, around: 2);
            Assert.Equal(1, board.GetProperty("total").GetInt64());
            Assert.Equal(1, board.GetProperty("me").GetProperty("rank").GetInt64());
        }
        var achievements = await (await server.SendAsync(HttpMethod.Get, "/v1/achievements", bearer: bob.Bearer)).OkAsync();
        // One player is left, so "play a game" has the share 1 holder / 1 player = 1. An erased
        // player still counted among the players would make it 0.5.
        Assert.Equal(1, achievements.GetProperty("players").GetInt64());
        // Bob's run unlocked "play a game" for Bob alone; Anna's 25 points went with her.
        Assert.Equal(1, achievements.GetProperty("achievements")[0].GetProperty("share").GetDouble());
        Assert.Equal(1, achievements.GetProperty("achievements")[2].GetProperty("holders").GetInt64());
        // UNION ALL gathers the four per-player tables into one result, so one leftover row in any
        // of them fails the assertion. The id was shown above to be 32 hex digits, so it cannot
        // end the SQL quotes early.
        Assert.Empty(await server.QueryAsync($"SELECT 1 FROM bests WHERE player = '{anna.Id}' UNION ALL SELECT 1 FROM unlocks WHERE player = '{anna.Id}' UNION ALL SELECT 1 FROM score_posts WHERE player = '{anna.Id}' UNION ALL SELECT 1 FROM runs WHERE player = '{anna.Id}';"));
        await server.AssertCountsExactAsync();
    }

    /// <summary>
    /// Deleting a row in SQLite can leave its bytes in free pages or in the journal beside the
    /// database. This test therefore reads the raw files instead of asking with SQL, which would
    /// not show such remains.
    /// </summary>
    [Fact]
    public async Task An_erased_name_is_in_no_file_of_the_sqlite_database()
    {
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite);
        // An unusual word, so that a match in the files can come from this player's name and not
        // from schema text or other data.
        const string Name = "Quokkafrisbee";
        var doomed = await server.CreatePlayerAsync(Name);
        var bob = await server.CreatePlayerAsync("Bob");
        await (await server.PostScoreAsync(doomed, 40)).OkAsync();
        await (await server.PostScoreAsync(bob, 30)).OkAsync();
        // Proves that the search works before its silence is trusted: the name must be found while
        // the player exists. It also shows that the file list is not empty, for which Assert.All
        // below would pass without checking anything.
        Assert.Contains(server.DatabaseFiles(), f => Contains(f, Name));

        Assert.Equal(HttpStatusCode.NoContent, (await server.SendAsync(HttpMethod.Delete, "/v1/players/me", bearer: doomed.Bearer)).StatusCode);

        Assert.All(server.DatabaseFiles(), f => Assert.False(Contains(f, Name), f));
        Assert.Equal(1, (await server.BoardAsync()).GetProperty("total").GetInt64());
        static bool Contains(string file, string text)
        {
            // The server still has the database open, so the file is opened with the widest
            // sharing; a stricter mode could fail on a platform that enforces file locks.
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            // Compares bytes, not text, because a database file is not valid UTF-8 as a whole.
            // IndexOf gives -1 when the name is absent.
            return copy.ToArray().AsSpan().IndexOf(Encoding.UTF8.GetBytes(text)) >= 0;
        }
    }

    /// <summary>
    /// Puts 50 creations and then 150 posts in flight together, and compares the ranks with ones
    /// counted independently from ScoreOf. A lost or doubled update of a count would shift
    /// somebody's rank or a total.
    /// </summary>
    [Theory]
    [InlineData(Backend.Sqlite)]
    [PostgresData]
    public async Task Fifty_players_posting_at_once_get_exact_ranks_and_counts(Backend backend)
    {
        await using var server = await OnlineServer.StartAsync(backend);
        // Task.WhenAll returns results in the order of its input, not of completion, so players[i]
        // is the player named "p" + i. The expected scores below rely on that index.
        var players = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => server.CreatePlayerAsync("p" + i)));
        // Scores with many ties, each player posting three games at once (only the best counts).
        static int ScoreOf(int i) => i * 7 % 23;
        // Player 1 posts 7, 3 and 0, and the best must be 7 whichever arrives first. The query is
        // lazy: the posts start when Task.WhenAll enumerates it, and it must be enumerated just
        // once or they would be sent again.
        var posts = players.SelectMany((p, i) => new[] { ScoreOf(i), ScoreOf(i) / 2, 0 }.Select(s => server.PostScoreAsync(p, s)));
        foreach (var response in await Task.WhenAll(posts))
            await response.OkAsync();

        for (var i = 0; i < players.Length; i++)
        {
            // A rank is one more than the number of strictly higher scores. Player 3 has 3 * 7 %
            // 23 = 21; players 13 and 36 have 22, so player 3 gets rank 3, shared with players 26
            // and 49.
            var expected = 1 + Enumerable.Range(0, 50).Count(j => ScoreOf(j) > ScoreOf(i));
            foreach (var span in new[] { "all", "week", "day" })
            {
                var board = await server.BoardAsync(span, players[i], limit: 50);
                Assert.Equal(50, board.GetProperty("total").GetInt64());
                Assert.Equal(expected, board.GetProperty("me").GetProperty("rank").GetInt64());
                Assert.Equal(ScoreOf(i), board.GetProperty("me").GetProperty("score").GetInt64());
            }
        }
        var top = (await server.BoardAsync(limit: 50)).GetProperty("top").EnumerateArray().ToList();
        Assert.Equal(50, top.Count);
        for (var k = 0; k < top.Count; k++)
        {
            var score = top[k].GetProperty("score").GetInt64();
            // Works out each rank from the listed scores themselves, so the check holds in
            // whatever order the equal scores are listed. That order depends on which of the
            // simultaneous posts landed first.
            Assert.Equal(1 + top.Count(t => t.GetProperty("score").GetInt64() > score), top[k].GetProperty("rank").GetInt64());
        }
        await server.AssertCountsExactAsync();
    }

    /// <summary>
    /// A game that lost the answer sends its post again with the same id. The retry must return the
    /// stored first answer, not a new one, and the id must stay tied to the score it came with.
    /// </summary>
    [Theory]
    [InlineData(Backend.Sqlite)]
    [PostgresData]
    public async Task The_same_post_id_twice_counts_once_and_gets_the_first_answer(Backend backend)
    {
        await using var server = await OnlineServer.StartAsync(backend);
        var anna = await server.CreatePlayerAsync("Anna");
        var bob = await server.CreatePlayerAsync("Bob");
        var id = Guid.NewGuid().ToString();

        // Kept as text, so that the later comparison covers the whole body and not a few chosen
        // fields.
        var first = await (await server.PostScoreAsync(anna, 30, id)).Content.ReadAsStringAsync();
        // Bob's 40 overtakes Anna's 30 between the first post and its repeats. An answer worked
        // out anew would now give rank 2, so an unchanged body with rank 1 shows that the first
        // answer is replayed.
        await (await server.PostScoreAsync(bob, 40)).OkAsync();
        var again = await server.PostScoreAsync(anna, 30, id);
        // The same id in upper case must count as the same id, so ids have to be compared by value
        // and not by spelling.
        var twice = await server.PostScoreAsync(anna, 30, id.ToUpperInvariant());

        Assert.Equal(first, await again.Content.ReadAsStringAsync());
        Assert.Equal(first, await twice.Content.ReadAsStringAsync());
        Assert.Equal(1, JsonDocument.Parse(first).RootElement.Rank("all"));
        // The same id with another score is no retry. It is refused with 409, and the checks below
        // show that it changed neither Anna's best of 30 nor the number of stored posts.
        var reused = await server.PostScoreAsync(anna, 31, id);
        Assert.Equal(HttpStatusCode.Conflict, reused.StatusCode);
        Assert.Equal("id_reused", await reused.CodeAsync());
        var board = await server.BoardAsync(player: anna);
        Assert.Equal(2, board.GetProperty("total").GetInt64());
        Assert.Equal(30, board.GetProperty("me").GetProperty("score").GetInt64());
        Assert.Single(await server.QueryAsync($"SELECT 1 FROM score_posts WHERE player = '{anna.Id}';"));
        await server.AssertCountsExactAsync();
    }

    /// <summary>
    /// Fixes the two rules of a board with ties: equal scores share a rank and the next rank skips
    /// the places used up, while "around" counts rows and not ranks.
    /// </summary>
    [Theory]
    [InlineData(Backend.Sqlite)]
    [PostgresData]
    public async Task Equal_scores_share_a_rank_and_around_lists_the_neighbours(Backend backend)
    {
        await using var server = await OnlineServer.StartAsync(backend);
        var scores = new[] { 50, 40, 40, 30, 30, 30, 10 };
        var players = new List<TestPlayer>();
        foreach (var s in scores)
        {
            var p = await server.CreatePlayerAsync("s" + s);
            await (await server.PostScoreAsync(p, s)).OkAsync();
            players.Add(p);
            // A second between posts gives each best its own time, which decides the order among
            // equal scores. Without it the order of ids expected below would not be determined.
            server.Clock.Now += TimeSpan.FromSeconds(1);
        }

        var board = await server.BoardAsync(player: players[4], limit: 10, around: 2);

        // 50 is first, the two 40s share 2, the three 30s share 4 because three scores are higher,
        // and 10 comes seventh.
        Assert.Equal([1L, 2, 2, 4, 4, 4, 7], board.GetProperty("top").EnumerateArray().Select(e => e.GetProperty("rank").GetInt64()));
        Assert.Equal(4, board.GetProperty("me").GetProperty("rank").GetInt64());
        // Two above, the caller, two below; among equal scores the earlier best first.
        var around = board.GetProperty("around").EnumerateArray().ToList();
        // players[4] is the middle one of the three 30s, so its window of two either side starts
        // at the second 40 and ends at the 10, with ties of its own on both sides.
        Assert.Equal([players[2].Id, players[3].Id, players[4].Id, players[5].Id, players[6].Id], around.Select(e => e.GetProperty("player").GetString()));
        Assert.Equal([2L, 4, 4, 4, 7], around.Select(e => e.GetProperty("rank").GetInt64()));
        Assert.Equal([false, false, true, false, false], around.Select(e => e.GetProperty("me").GetBoolean()));
        // The last player rises from 10 to 40. One score, the 50, is higher, so the rank is 2, now
        // shared by three; the answer must reflect the new best and not the old one.
        var post = await (await server.PostScoreAsync(players[6], 40)).OkAsync();
        Assert.Equal(2, post.Rank("all"));
        await server.AssertCountsExactAsync();
    }

    /// <summary>
    /// When a best rises, the old score's count has to go down as the new one's goes up. Ten rises
    /// per player would leave many stale counts if that step were missed, and ranks would drift
    /// with them.
    /// </summary>
    [Theory]
    [InlineData(Backend.Sqlite)]
    [PostgresData]
    public async Task Players_who_keep_beating_their_best_leave_no_count_behind_and_rank_exactly(Backend backend)
    {
        await using var server = await OnlineServer.StartAsync(backend);
        var players = new List<TestPlayer>();
        for (var i = 0; i < 6; i++)
            players.Add(await server.CreatePlayerAsync("r" + i));
        // Rising scores, two players on each final score; earlier bests rank first among equals.
        static int Final(int i) => 100 - i / 2 * 10;
        // Final gives 100, 100, 90, 90, 80, 80 because i / 2 is an integer division. Multiplying
        // before dividing makes each step a real rise: a final score of 90 goes 9, 18, 27 and so
        // on up to 90.
        for (var step = 1; step <= 10; step++)
            for (var i = 0; i < players.Count; i++)
            {
                await (await server.PostScoreAsync(players[i], Final(i) * step / 10)).OkAsync();
                server.Clock.Now += TimeSpan.FromSeconds(1);
            }

        // The limit of 3 cuts the top list before the caller, who is fourth. "me" and "around"
        // must therefore come from the caller's own place and not from the rows of the top list.
        var board = await server.BoardAsync(player: players[3], limit: 3, around: 2);

        Assert.Equal(6, board.GetProperty("total").GetInt64());
        Assert.Equal([1L, 1, 3], board.GetProperty("top").EnumerateArray().Select(e => e.GetProperty("rank").GetInt64()));
        Assert.Equal((3L, 90L), (board.GetProperty("me").GetProperty("rank").GetInt64(), board.GetProperty("me").GetProperty("score").GetInt64()));
        var around = board.GetProperty("around").EnumerateArray().ToList();
        // players[3] is the fourth row, so two above and two below are players 1 to 5. In the last
        // round the lower index posted earlier, which puts it first within its pair.
        Assert.Equal(players.Skip(1).Take(5).Select(p => p.Id), around.Select(e => e.GetProperty("player").GetString()));
        Assert.Equal([1L, 3, 3, 5, 5], around.Select(e => e.GetProperty("rank").GetInt64()));
        await server.AssertCountsExactAsync();
    }

    /// <summary>
    /// Works on the storage layer without a server: build the tables, plant a row with a zero
    /// count, initialise again, and look at what is left.
    /// </summary>
    [Fact]
    public async Task Counts_at_zero_left_by_an_older_server_are_removed_at_start()
    {
        using var folder = new TempDirectory();
        var path = Path.Combine(folder.Path, "online.db");
        // The first InitializeAsync is there to create the tables. The block ends before the next
        // one starts, so the database object is disposed before another connection writes to the
        // same file.
        await using (var file = new Prismfall.Server.Storage.SqliteDatabase(path))
            await new Prismfall.Server.Storage.Online.SqlGameStore(file).InitializeAsync(default);
        // Microsoft.Data.Sqlite pools connections by default, which would keep the file open after
        // disposal. With pooling off the file is released when the block ends, before the store
        // opens it again and before the folder is disposed.
        await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            // The rows differ in their last two values: score 7 with the count 0 and score 8 with
            // the count 2. They are inserted by position, so a change to the columns of
            // score_counts must be followed here.
            command.CommandText = "INSERT INTO score_counts VALUES (1, 0, 0, 7, 0), (1, 0, 0, 8, 2);";
            await command.ExecuteNonQueryAsync();
        }

        await using (var file = new Prismfall.Server.Storage.SqliteDatabase(path))
            await new Prismfall.Server.Storage.Online.SqlGameStore(file).InitializeAsync(default);

        await using var check = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False");
        await check.OpenAsync();
        await using var count = check.CreateCommand();
        // group_concat folds the remaining scores into one text, so a single comparison shows both
        // that 7 is gone and that 8 has stayed. With both rows left the text would hold two
        // numbers.
        count.CommandText = "SELECT group_concat(score) FROM score_counts;";
        Assert.Equal("8", await count.ExecuteScalarAsync());
    }

    /// <summary>
    /// Steps the clock across the borders of a day and a week and reads the three boards at each
    /// stop. Bests are kept per span, so a score too low to matter for one span can still be the
    /// best of another.
    /// </summary>
    [Theory]
    [InlineData(Backend.Sqlite)]
    [PostgresData]
    public async Task The_day_and_the_week_roll_over_at_midnight_utc_and_on_monday(Backend backend)
    {
        await using var server = await OnlineServer.StartAsync(backend);
        var anna = await server.CreatePlayerAsync("Anna");
        var bob = await server.CreatePlayerAsync("Bob");
        // Returns the number of players on the board and Anna's best there. "me" is JSON null when
        // she has no score in the span, and that has to be tested first because GetProperty throws
        // on a null element.
        async Task<(long Total, long? Best)> Look(string span)
        {
            var board = await server.BoardAsync(span, anna);
            var me = board.GetProperty("me");
            return (board.GetProperty("total").GetInt64(), me.ValueKind == JsonValueKind.Null ? null : me.GetProperty("score").GetInt64());
        }

        // The last millisecond of a Sunday, so the next stop is one millisecond later and the test
        // pins the exact border, not just some time near it.
        server.Clock.Now = new DateTimeOffset(2026, 3, 15, 23, 59, 59, 999, TimeSpan.Zero); // a Sunday
        await (await server.PostScoreAsync(anna, 20)).OkAsync();
        await (await server.PostScoreAsync(bob, 25)).OkAsync();
        Assert.Equal((2, 20), await Look("day"));
        Assert.Equal((2, 20), await Look("week"));

        server.Clock.Now = new DateTimeOffset(2026, 3, 16, 0, 0, 0, TimeSpan.Zero); // Monday: a new day and a new week
        Assert.Equal((0, null), await Look("day"));
        Assert.Equal((0, null), await Look("week"));
        Assert.Equal((2, 20), await Look("all"));

        // 10 is below Anna's all-time 20, so "best" stays 20 and Bob's 25 keeps her second there.
        // For the new day and week it is the first score, hence rank 1 in both.
        var monday = await (await server.PostScoreAsync(anna, 10)).OkAsync();
        Assert.Equal(20, monday.GetProperty("best").GetInt64());
        Assert.Equal((1L, 1L, 2L), (monday.Rank("day"), monday.Rank("week"), monday.Rank("all")));

        server.Clock.Now = new DateTimeOffset(2026, 3, 17, 0, 0, 0, TimeSpan.Zero); // Tuesday: same week
        Assert.Equal((0, null), await Look("day"));
        Assert.Equal((1, 10), await Look("week"));
        // 5 is the best of Tuesday but below Monday's 10, so the day takes it and the week keeps
        // 10. This catches code that writes a new day's best over the week's.
        await (await server.PostScoreAsync(anna, 5)).OkAsync();
        Assert.Equal((1, 5), await Look("day"));
        Assert.Equal((1, 10), await Look("week"));

        server.Clock.Now = new DateTimeOffset(2026, 3, 22, 23, 59, 0, TimeSpan.Zero); // the next Sunday, still the same week
        Assert.Equal((1, 10), await Look("week"));
        // One minute after the previous stop the week is empty again, which shows that it runs
        // from Monday to Sunday and not for seven days from the first post.
        server.Clock.Now = new DateTimeOffset(2026, 3, 23, 0, 0, 0, TimeSpan.Zero);
        Assert.Equal((0, null), await Look("week"));
        await server.AssertCountsExactAsync();
    }

    /// <summary>
    /// Built in code because each backend has to be combined with each (level, score) pair: five
    /// rows for SQLite and five more when PostgreSQL is configured. A blank environment variable
    /// counts as not set.
    /// </summary>
    public static TheoryData<Backend, int, int> Bounds()
    {
        var data = new TheoryData<Backend, int, int>();
        var backends = new List<Backend> { Backend.Sqlite };
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(GameServer.PostgresVariable)))
            backends.Add(Backend.Postgres);
        foreach (var backend in backends)
            foreach (var (level, score) in new[] { (1, 0), (1, 57), (1, 400), (2, 150), (3, 1500) })
                data.Add(backend, level, score);
        return data;
    }

    /// <summary>
    /// Probes both sides of the duration limit. The limit comes from the rules' own ShortestGame,
    /// so a change of the rules moves the test with it, and score 0 is included as the lowest case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bounds))]
    public async Task A_score_is_taken_at_the_shortest_accepted_duration_and_refused_a_millisecond_below(Backend backend, int level, int score)
    {
        await using var server = await OnlineServer.StartAsync(backend);
        var anna = await server.CreatePlayerAsync("Anna");
        var board = server.Catalogue.BoardOfLevel(level).Id;
        var shortest = ShortestGame.AcceptedMs(level, score);

        // One millisecond too short must be refused with 422 and leave the board empty. The same
        // score is then taken at exactly the shortest duration, so the limit itself is allowed.
        var below = await server.PostScoreAsync(anna, score, board: board, durationMs: shortest - 1);
        Assert.Equal((HttpStatusCode)422, below.StatusCode);
        Assert.Equal("implausible_score", await below.CodeAsync());
        Assert.Equal(0, (await server.BoardAsync(board: board)).GetProperty("total").GetInt64());

        var at = await (await server.PostScoreAsync(anna, score, board: board, durationMs: shortest)).OkAsync();
        Assert.Equal(score, at.GetProperty("best").GetInt64());
    }

    /// <summary>
    /// A fixed id and not a new Guid, so the theory rows that hold it are identical whenever they
    /// are built. Reuse across rows does no harm, as each case starts its own server.
    /// </summary>
    private const string ValidId = "0b9f7a52-1c1e-4d8e-9a57-3f0f6b2d8c11";

    // (method, path: B = board 1, A = first achievement, X = unknown, body, content type, signed in, status, error)
    public static TheoryData<string, string, string?, string, bool, int, string> BadInputs => new()
    {
        { "POST", "/v1/players", """{"name":""}""", "application/json", false, 400, "invalid_name" },
        { "POST", "/v1/players", """{"name":"   "}""", "application/json", false, 400, "invalid_name" },
        { "POST", "/v1/players", """{"name":"a\u0007b"}""", "application/json", false, 400, "invalid_name" },
        { "POST", "/v1/players", """{"name":"a\u200Eb"}""", "application/json", false, 400, "invalid_name" },
        { "POST", "/v1/players", """{"name":"a\u2028b"}""", "application/json", false, 400, "invalid_name" },
        { "POST", "/v1/players", """{"name":"abcdefghijklmnopqrstu"}""", "application/json", false, 400, "invalid_name" },
        { "POST", "/v1/players", """{"name":"Anna","admin":true}""", "application/json", false, 400, "invalid_body" },
        { "POST", "/v1/players", """{"name":"Anna","name":"Bob"}""", "application/json", false, 400, "invalid_body" },
        { "POST", "/v1/players", """{"name":5}""", "application/json", false, 400, "invalid_body" },
        { "POST", "/v1/players", """{}""", "application/json", false, 400, "invalid_body" },
        { "POST", "/v1/players", """null""", "application/json", false, 400, "invalid_body" },
        { "POST", "/v1/players", """["Anna"]""", "application/json", false, 400, "invalid_body" },
        { "POST", "/v1/players", "{\"name\":\"Anna\"", "application/json", false, 400, "invalid_body" },
        { "POST", "/v1/players", """{"name":"Anna"}""", "text/plain", false, 415, "unsupported_media_type" },
        { "POST", "/v1/players", """{"name":"Anna"}""", "application/json; charset=iso-8859-1", false, 415, "unsupported_media_type" },
        { "POST", "/v1/players", "{\"name\":\"Anna\",\"pad\":\"" + new string('x', 4100) + "\"}", "application/json", false, 413, "too_large" },
        { "POST", "/v1/boards/B/scores", """{"id":"not-a-uuid","score":5,"duration_ms":600000}""", "application/json", true, 400, "invalid_id" },
        { "POST", "/v1/boards/B/scores", $$"""{"id":"{{ValidId}}","score":-1,"duration_ms":600000}""", "application/json", true, 422, "implausible_score" },
        { "POST", "/v1/boards/B/scores", $$"""{"id":"{{ValidId}}","score":5,"duration_ms":-5}""", "application/json", true, 422, "implausible_score" },
        { "POST", "/v1/boards/B/scores", $$"""{"id":"{{ValidId}}","score":99999999999,"duration_ms":600000}""", "application/json", true, 422, "implausible_score" },
        { "POST", "/v1/boards/B/scores", $$"""{"id":"{{ValidId}}","score":5.5,"duration_ms":600000}""", "application/json", true, 400, "invalid_body" },
        { "POST", "/v1/boards/B/scores", $$"""{"id":"{{ValidId}}","score":"5","duration_ms":600000}""", "application/json", true, 400, "invalid_body" },
        { "POST", "/v1/boards/B/scores", $$"""{"id":"{{ValidId}}","score":5}""", "application/json", true, 400, "invalid_body" },
        { "POST", "/v1/boards/B/scores", $$"""{"id":"{{ValidId}}","score":5,"duration_ms":20000}""", "application/json", true, 422, "record_missing" },
        { "POST", "/v1/boards/B/scores", $$"""{"id":"{{ValidId}}","score":5,"duration_ms":20000,"record":"not base64!"}""", "application/json", true, 422, "record_damaged" },
        { "POST", "/v1/boards/B/scores", $$"""{"id":"{{ValidId}}","score":5,"duration_ms":20000,"record":"UEZS"}""", "application/json", true, 422, "record_truncated" },
        { "POST", "/v1/boards/B/scores", $$"""{"id":"{{ValidId}}","score":5,"duration_ms":600000,"level":3}""", "application/json", true, 400, "invalid_body" },
        { "POST", "/v1/boards/B/scores", $$"""{"id":"{{ValidId}}","score":5,"duration_ms":600000}""", "application/json", false, 401, "unauthorized" },
        { "POST", "/v1/boards/X/scores", $$"""{"id":"{{ValidId}}","score":5,"duration_ms":600000}""", "application/json", true, 404, "not_found" },
        { "POST", "/v1/achievements/X", $$"""{"id":"{{ValidId}}"}""", "application/json", true, 404, "not_found" },
        { "POST", "/v1/achievements/A", """{"id":"x"}""", "application/json", true, 400, "invalid_id" },
        { "POST", "/v1/achievements/A", $$"""{"id":"{{ValidId}}","share":1}""", "application/json", true, 400, "invalid_body" },
        { "POST", "/v1/achievements/A", $$"""{"id":"{{ValidId}}"}""", "application/json", false, 401, "unauthorized" },
        { "GET", "/v1/boards/B?span=month", null, "", false, 400, "invalid_query" },
        { "GET", "/v1/boards/B?limit=1000", null, "", false, 400, "invalid_query" },
        { "GET", "/v1/boards/B?around=-1", null, "", false, 400, "invalid_query" },
        { "GET", "/v1/boards/X", null, "", false, 404, "not_found" },
        { "GET", "/v1/leaderboards", null, "", false, 404, "not_found" },
        { "PATCH", "/v1/players/me", """{"name":"Anna"}""", "application/json", true, 405, "method_not_allowed" },
        { "PUT", "/v1/players/me", """{"name":""}""", "application/json", true, 400, "invalid_name" },
        { "PUT", "/v1/players/me", """{"name":"Bob"}""", "application/json", false, 401, "unauthorized" },
        { "DELETE", "/v1/players/me", null, "", false, 401, "unauthorized" },
    };

    /// <summary>
    /// Sends one faulty request per row and checks three things: the status, the error code in both
    /// body and header, and that the tables hold what they held before. The rows differ in small
    /// ways, so the expected code also fixes which fault is reported.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInputs))]
    public async Task Bad_input_is_answered_4xx_in_the_error_shape_and_stores_nothing(string method, string path, string? body, string type, bool signedIn, int status, string error)
    {
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite);
        var anna = await server.CreatePlayerAsync("Anna");
        // Puts real ids in place of the one-letter marks. Replace is case-sensitive, so "/boards"
        // and "/achievements" stay whole. The calls run one after another over the result, so an
        // id put in earlier must not itself begin with a later mark.
        path = path.Replace("/B", "/" + server.Board1).Replace("/A", "/" + server.Catalogue.Achievements[0].Id).Replace("/X", "/CgkIq0rv4n3xEAIQZZ");
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        // ByteArrayContent adds no content type of its own, so the server sees exactly the row's
        // type and bytes, even broken JSON or a foreign charset. A null body sends no content.
        if (body is not null)
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) { Headers = { { "Content-Type", type } } };
        if (signedIn)
            request.Headers.Authorization = new("Bearer", anna.Bearer);

        var response = await server.Client.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var answer = await response.JsonAsync();
        Assert.Equal(error, answer.GetProperty("error").GetString());
        // The header tells the game that this is the service's own refusal and not a page of a proxy on the way.
        Assert.Equal([error], response.Headers.GetValues("Prismfall-Error"));
        Assert.False(string.IsNullOrWhiteSpace(answer.GetProperty("message").GetString()));
        // For the refused PUT and PATCH rows this shows that the name is unchanged, and for the
        // refused DELETE that Anna still exists.
        Assert.Equal("Anna", (await (await server.SendAsync(HttpMethod.Get, "/v1/players/me", bearer: anna.Bearer)).OkAsync()).GetProperty("name").GetString());
        // Anna's is the one row expected. A refused creation that had still stored its player
        // would make it two.
        Assert.Single(await server.QueryAsync("SELECT 1 FROM players;"));
        Assert.Empty(await server.QueryAsync("SELECT 1 FROM bests UNION ALL SELECT 1 FROM score_posts UNION ALL SELECT 1 FROM unlocks UNION ALL SELECT 1 FROM score_counts;"));
    }

    // Every JSON field of every call, with each kind of value it is not: (method, path, body with the field as V, field's own kind).
    private static readonly (string Method, string Path, string Body, string Kind)[] Fields =
    [
        ("POST", "/v1/players", """{"name":V}""", "string"),
        ("PUT", "/v1/players/me", """{"name":V}""", "string"),
        ("POST", "/v1/boards/B/scores", """{"id":V,"score":5,"duration_ms":600000}""", "string"),
        ("POST", "/v1/boards/B/scores", """{"id":"ID","score":V,"duration_ms":600000}""", "number"),
        ("POST", "/v1/boards/B/scores", """{"id":"ID","score":5,"duration_ms":V}""", "number"),
        ("POST", "/v1/achievements/A", """{"id":V}""", "string"),
    ];

    /// <summary>
    /// Crosses every field with the kinds of value it must refuse: four text fields with 5 values
    /// and two number fields with 7, or 34 cases. For numbers, 1e400 is valid JSON but beyond a
    /// double, and 5.5 is not whole. V is filled in before ID, and each mark must not occur
    /// elsewhere in a body.
    /// </summary>
    public static TheoryData<string, string, string> WrongTypes()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var (method, path, body, kind) in Fields)
            foreach (var value in kind == "string" ? new[] { "null", "true", "[]", "{}", "5" } : ["null", "true", "[]", "{}", "\"5\"", "1e400", "5.5"])
                data.Add(method, path, body.Replace("V", value).Replace("ID", ValidId));
        return data;
    }

    /// <summary>
    /// The bearer is valid throughout, so a 401 cannot come before the body check. The other fields
    /// of a body are well formed, which leaves the replaced one as the cause of the 400.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongTypes))]
    public async Task A_null_or_a_value_of_the_wrong_type_in_any_field_is_a_400_not_a_crash(string method, string path, string body)
    {
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite);
        var anna = await server.CreatePlayerAsync("Anna");
        path = path.Replace("/B", "/" + server.Board1).Replace("/A", "/" + server.Catalogue.Achievements[0].Id);

        var response = await server.SendAsync(new HttpMethod(method), path, body, anna.Bearer);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("invalid_body", await response.CodeAsync());
        // A 400 could also be made from an exception caught late. The log is therefore searched
        // for lines starting with Error or Critical, which such a failure would be likely to
        // leave.
        Assert.DoesNotContain(server.Logs, line => line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Critical", StringComparison.Ordinal));
        Assert.Empty(await server.QueryAsync("SELECT 1 FROM bests UNION ALL SELECT 1 FROM unlocks;"));
    }

    /// <summary>
    /// Sends names made of quotes, comment marks, parameter markers and characters outside ASCII
    /// through creation, storage and the board, and expects them back unchanged. The names must
    /// differ from one another and be short enough to be accepted.
    /// </summary>
    [Theory]
    [InlineData(Backend.Sqlite)]
    [PostgresData]
    public async Task Names_and_ids_are_data_never_sql(Backend backend)
    {
        await using var server = await OnlineServer.StartAsync(backend);
        string[] names = ["x');DROP TABLE p;--", "a' OR '1'='1", "@name $1 :id ?", "Jürgen Ødegård", "用户名", "🙂🙂"];
        foreach (var name in names)
        {
            var p = await server.CreatePlayerAsync(name);
            Assert.Equal(name, p.Name);
            // The score puts the name on the board, so it is also read back by the board's query
            // and not just echoed by the creation.
            await (await server.PostScoreAsync(p, 7)).OkAsync();
        }
        // All six scores are 7, so the comparison is made as a set and leaves the order of ties
        // out. The limit of 20 leaves room for every name.
        var top = (await server.BoardAsync(limit: 20)).GetProperty("top").EnumerateArray().Select(e => e.GetProperty("name").GetString()).ToHashSet();
        Assert.True(top.SetEquals(names));
    }

    /// <summary>
    /// Tries bearers that are nearly right against a write, an erasure and a read, then confirms
    /// that both players are still stored and that Anna's true bearer still works.
    /// </summary>
    [Theory]
    [InlineData(Backend.Sqlite)]
    [PostgresData]
    public async Task A_wrong_secret_is_a_401_that_changes_nothing(Backend backend)
    {
        await using var server = await OnlineServer.StartAsync(backend);
        var anna = await server.CreatePlayerAsync("Anna");
        var bob = await server.CreatePlayerAsync("Bob");
        // The second entry changes just the last character: an A becomes B, anything else becomes
        // A, so it differs from the real secret at the same length. Others drop a half, pair
        // Anna's id with Bob's secret, or change the id's case.
        string[] wrong = [anna.Id + "." + bob.Secret, anna.Id + "." + anna.Secret[..^1] + (anna.Secret[^1] == 'A' ? 'B' : 'A'), anna.Id,
            anna.Id + ".", "." + anna.Secret, new string('0', 32) + "." + anna.Secret, anna.Id.ToUpperInvariant() + "." + anna.Secret];

        foreach (var bearer in wrong)
        {
            var response = await server.SendAsync(HttpMethod.Post, $"/v1/boards/{server.Board1}/scores", $$"""{"id":"{{Guid.NewGuid()}}","score":9,"duration_ms":600000}""", bearer);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Equal("unauthorized", await response.CodeAsync());
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(HttpMethod.Delete, "/v1/players/me", bearer: bearer)).StatusCode);
            // A board can be read without signing in, but a wrong bearer must still be refused and
            // not treated as an anonymous caller. A game then learns that its sign-in is no longer
            // valid.
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(HttpMethod.Get, $"/v1/boards/{server.Board1}", bearer: bearer)).StatusCode);
        }
        // The right id and secret under the Basic scheme must fail too: the scheme is part of what
        // is checked.
        using var basic = new HttpRequestMessage(HttpMethod.Get, "/v1/players/me") { Headers = { { "Authorization", "Basic " + Convert.ToBase64String(Encoding.ASCII.GetBytes(anna.Bearer)) } } };
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Client.SendAsync(basic)).StatusCode);

        Assert.Equal(2, (await server.QueryAsync("SELECT 1 FROM players;")).Count);
        Assert.Empty(await server.QueryAsync("SELECT 1 FROM bests;"));
        await (await server.SendAsync(HttpMethod.Get, "/v1/players/me", bearer: anna.Bearer)).OkAsync();
    }

    /// <summary>
    /// Runs an erasure in the middle of the same player's posts and unlocks, with other players
    /// posting alongside. A post that finished its writes after the erasure would leave rows or
    /// counts that belong to nobody.
    /// </summary>
    [Theory]
    [InlineData(Backend.Sqlite)]
    [PostgresData]
    public async Task Erasing_a_player_while_their_posts_run_leaves_the_counts_exact(Backend backend)
    {
        await using var server = await OnlineServer.StartAsync(backend);
        var others = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => server.CreatePlayerAsync("o" + i)));
        for (var round = 0; round < 5; round++)
        {
            var doomed = await server.CreatePlayerAsync("doomed" + round);
            var work = new List<Task<HttpResponseMessage>>();
            for (var i = 0; i < 30; i++)
            {
                work.Add(server.PostScoreAsync(doomed, i));
                // The scores grow from round to round, 0 to 29 and then 30 to 59, so the other
                // players keep beating their bests and the shared counts are changing while the
                // erasure runs.
                work.Add(server.PostScoreAsync(others[i % others.Length], round * 30 + i));
                // The tasks are started without being awaited, so the erasure overlaps with posts
                // begun before it, while half of the loop is still to come. The two sides may
                // finish in any order.
                if (i == 15)
                    work.Add(server.SendAsync(HttpMethod.Delete, "/v1/players/me", bearer: doomed.Bearer));
                if (i % 10 == 0)
                    work.Add(server.SendAsync(HttpMethod.Post, "/v1/achievements/" + server.Catalogue.Achievements[i / 10].Id, $$"""{"id":"{{Guid.NewGuid()}}"}""", doomed.Bearer));
            }
            // Which calls succeed depends on timing, so 200, 204 and 401 are all accepted. A
            // conflict or a server error is not: the race must not show to a caller as a failure.
            foreach (var response in await Task.WhenAll(work))
                Assert.True(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.NoContent or HttpStatusCode.Unauthorized, response.StatusCode.ToString());
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(HttpMethod.Get, "/v1/players/me", bearer: doomed.Bearer)).StatusCode);
        }

        Assert.Equal(10, (await server.BoardAsync()).GetProperty("total").GetInt64());
        await server.AssertCountsExactAsync();
        var achievements = await (await server.SendAsync(HttpMethod.Get, "/v1/achievements")).OkAsync();
        Assert.Equal(10, achievements.GetProperty("players").GetInt64());
        // Only the others' runs hold achievements; nothing of an erased player is left.
        Assert.Equal(10, achievements.GetProperty("achievements")[0].GetProperty("holders").GetInt64());
        // Looks for rows whose player no longer exists. Board totals would not reveal leftover
        // unlocks or runs, so these tables are asked directly.
        Assert.Empty(await server.QueryAsync("SELECT 1 FROM unlocks WHERE player NOT IN (SELECT id FROM players) UNION ALL SELECT 1 FROM runs WHERE player NOT IN (SELECT id FROM players);"));
    }

    /// <summary>
    /// Makes the database itself refuse a row, by a trigger, and checks that the post is undone as
    /// a whole, that the caller gets a 503, and that the same post can be sent again later.
    /// </summary>
    [Theory]
    [InlineData(Backend.Sqlite)]
    [PostgresData]
    public async Task A_failing_database_answers_503_and_stores_half_of_nothing(Backend backend)
    {
        await using var server = await OnlineServer.StartAsync(backend);
        var anna = await server.CreatePlayerAsync("Anna");
        await (await server.PostScoreAsync(anna, 10)).OkAsync();
        // The last step of a post fails, after the best and the counts have changed within its transaction.
        if (backend == Backend.Postgres)
            await server.QueryAsync("""
                CREATE FUNCTION refuse() RETURNS trigger AS $$ BEGIN RAISE EXCEPTION 'disk on fire'; END $$ LANGUAGE plpgsql;
                CREATE TRIGGER refuse BEFORE INSERT ON score_posts FOR EACH ROW EXECUTE FUNCTION refuse();
                """);
        else
            await server.QueryAsync("CREATE TRIGGER refuse BEFORE INSERT ON score_posts BEGIN SELECT RAISE(ABORT, 'disk on fire'); END;");
        // The id is kept for the retry at the end. A failed post must not use it up, or the retry
        // would be refused or answered without its score being counted.
        var id = Guid.NewGuid().ToString();

        var failed = await server.PostScoreAsync(anna, 20, id);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.StatusCode);
        Assert.Equal("unavailable", await failed.CodeAsync());
        // The best must still be 10. If 20 showed here, the change to the best would have been
        // committed apart from the insert that failed.
        var board = await server.BoardAsync("day", anna);
        Assert.Equal(10, board.GetProperty("me").GetProperty("score").GetInt64());
        await server.AssertCountsExactAsync();
        // The database's own error text must stay out of the log, which is why the trigger raises
        // a phrase that is easy to recognise.
        Assert.DoesNotContain(server.Logs, line => line.Contains("disk on fire"));

        // PostgreSQL wants the table named when a trigger is dropped, and SQLite's syntax has no
        // such part, hence the two endings.
        await server.QueryAsync("DROP TRIGGER refuse" + (backend == Backend.Postgres ? " ON score_posts;" : ";"));
        var retried = await (await server.PostScoreAsync(anna, 20, id)).OkAsync();
        Assert.Equal(20, retried.GetProperty("best").GetInt64());
        await server.AssertCountsExactAsync();
    }

    /// <summary>
    /// Readiness follows the outcome of real writes. The test breaks and mends them with a trigger
    /// and moves the clock to see the three ways it can go: not ready after a failure, ready after
    /// a success, and ready again after a quiet time.
    /// </summary>
    [Theory]
    [InlineData(Backend.Sqlite)]
    [PostgresData]
    public async Task Ready_means_writes_work_not_only_that_the_database_answers(Backend backend)
    {
        await using var server = await OnlineServer.StartAsync(backend);
        var anna = await server.CreatePlayerAsync("Anna");
        async Task<HttpStatusCode> Ready() => (await server.Client.GetAsync("/health/ready")).StatusCode;
        // This is called twice, and MendWrites drops the trigger but leaves the PostgreSQL
        // function in place. CREATE OR REPLACE lets the second call succeed where a plain CREATE
        // would fail.
        async Task BreakWrites()
        {
            if (backend == Backend.Postgres)
                await server.QueryAsync("""
                    CREATE OR REPLACE FUNCTION refuse() RETURNS trigger AS $$ BEGIN RAISE EXCEPTION 'disk full'; END $$ LANGUAGE plpgsql;
                    CREATE TRIGGER refuse BEFORE INSERT ON score_posts FOR EACH ROW EXECUTE FUNCTION refuse();
                    """);
            else
                await server.QueryAsync("CREATE TRIGGER refuse BEFORE INSERT ON score_posts BEGIN SELECT RAISE(ABORT, 'disk full'); END;");
        }
        Task MendWrites() => server.QueryAsync("DROP TRIGGER refuse" + (backend == Backend.Postgres ? " ON score_posts;" : ";"));
        Assert.Equal(HttpStatusCode.OK, await Ready());

        await BreakWrites();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.PostScoreAsync(anna, 5)).StatusCode);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Ready());
        // /health stays 200 while /health/ready gives 503: the process is alive although it should
        // get no traffic. The board read after it succeeds and must not make the server ready,
        // since reading proves nothing about writing.
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/health")).StatusCode);
        await server.BoardAsync();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Ready());

        // A write that works again makes it ready at once.
        await MendWrites();
        await (await server.PostScoreAsync(anna, 5)).OkAsync();
        Assert.Equal(HttpStatusCode.OK, await Ready());

        // With no write to tell, a failure is forgotten after a while, and the balancer tries again.
        await BreakWrites();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.PostScoreAsync(anna, 6)).StatusCode);
        // The trigger is still in place, so time alone changes the answer: 503 after 29 seconds,
        // 200 after 31. The two stops bracket the waiting time without naming its exact length.
        server.Clock.Now += TimeSpan.FromSeconds(29);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Ready());
        server.Clock.Now += TimeSpan.FromSeconds(2);
        Assert.Equal(HttpStatusCode.OK, await Ready());
    }

    /// <summary>
    /// Repeats the same failure 40 times and expects a first line at once, silence after it, and
    /// then one line with the number held back: 40 - 1 = 39.
    /// </summary>
    [Fact]
    public async Task A_flood_of_failing_writes_is_one_line_each_and_then_a_count()
    {
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite);
        var anna = await server.CreatePlayerAsync("Anna");
        await server.QueryAsync("CREATE TRIGGER refuse BEFORE INSERT ON score_posts BEGIN SELECT RAISE(ABORT, 'disk full'); END;");
        // The leading colon in the searched text matters: it matches a line written as it comes,
        // while the summary has "(repeated 39 more times)" before the same words and is counted
        // apart.
        int Lines(string text) => server.Logs.Count(l => l.Contains(text, StringComparison.Ordinal));

        for (var i = 0; i < 40; i++)
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.PostScoreAsync(anna, 5)).StatusCode);

        Assert.Equal(1, Lines(": online storage failed"));
        Assert.Equal(1, Lines(": online request refused: unavailable"));
        // Once it stops, the count follows (the clock is the test's, the check runs every second).
        server.Clock.Now += RepeatedLines.Window + TimeSpan.FromSeconds(1);
        // The deadline uses the real clock because the test's clock stands still while the loop
        // waits for the server's background check. The loop polls for up to ten seconds and lets
        // the asserts below report a miss.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Lines("(repeated 39 more times) online storage failed") == 0 && DateTime.UtcNow < until)
            await Task.Delay(50);
        Assert.Equal(1, Lines("(repeated 39 more times) online storage failed"));
        Assert.Equal(1, Lines("(repeated 39 more times) online request refused: unavailable"));
        // After the quiet, the line is written again as it comes.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.PostScoreAsync(anna, 5)).StatusCode);
        // The summary has closed the earlier run, so the same failure is written out again: the
        // first line and this one make two.
        Assert.Equal(2, Lines(": online storage failed"));
    }

    /// <summary>
    /// Uses two servers in turn, one with a small limit per player and one with a small limit per
    /// address, so that it is clear which limit refused the call.
    /// </summary>
    [Fact]
    public async Task A_player_and_an_address_each_have_a_rate_limit_answered_429_with_retry_after()
    {
        await using (var server = await OnlineServer.StartAsync(Backend.Sqlite, ("RateLimit:Enabled", "true"), ("OnlineRateLimit:PerPlayerTokenLimit", "3"), ("OnlineRateLimit:PerPlayerTokensPerMinute", "1")))
        {
            var anna = await server.CreatePlayerAsync("Anna");
            var bob = await server.CreatePlayerAsync("Bob");
            // Three reads use up the three tokens, and the refused call is a score post: the
            // allowance is shared between kinds of call. At one token a minute, the refill is too
            // slow to matter in a quick run.
            for (var i = 0; i < 3; i++)
                await (await server.SendAsync(HttpMethod.Get, "/v1/players/me", bearer: anna.Bearer)).OkAsync();

            var refused = await server.PostScoreAsync(anna, 5);

            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.Equal("rate_limited", await refused.CodeAsync());
            Assert.Equal(["rate_limited"], refused.Headers.GetValues("Prismfall-Error"));
            // The comparison with null is false, so this also fails when the header is missing or
            // gives a date in place of a number of seconds.
            Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);
            Assert.Empty(await server.QueryAsync("SELECT 1 FROM bests;"));
            // Bob posts from the same address and still succeeds, so the refusal belongs to the
            // player and not to the address.
            await (await server.PostScoreAsync(bob, 5)).OkAsync();
        }
        await using (var server = await OnlineServer.StartAsync(Backend.Sqlite, ("RateLimit:Enabled", "true"), ("OnlineRateLimit:PerAddressTokenLimit", "3"), ("OnlineRateLimit:PerAddressTokensPerMinute", "1")))
        {
            // Creations carry no bearer, so the address is all they can be counted by. The three
            // allowed ones remain the sole rows in the table, and "late" is not stored.
            for (var i = 0; i < 3; i++)
                await server.CreatePlayerAsync("p" + i);

            var refused = await server.SendAsync(HttpMethod.Post, "/v1/players", """{"name":"late"}""");

            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.Equal("rate_limited", await refused.CodeAsync());
            Assert.Equal(["rate_limited"], refused.Headers.GetValues("Prismfall-Error"));
            Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);
            Assert.Equal(3, (await server.QueryAsync("SELECT 1 FROM players;")).Count);
        }
    }

    /// <summary>
    /// Turns logging up to Trace and then takes the secret through creation, use, a failed sign-in
    /// and erasure before searching the whole log for it.
    /// </summary>
    [Fact]
    public async Task No_log_line_carries_a_secret_even_at_the_most_detailed_level()
    {
        // The ASP.NET Core category is set as well as the default, because a more specific level
        // in the settings wins over the default and could keep the request logging quiet.
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite, ("Logging:LogLevel:Default", "Trace"), ("Logging:LogLevel:Microsoft.AspNetCore", "Trace"));
        var anna = await server.CreatePlayerAsync("Anna");
        await (await server.PostScoreAsync(anna, 5)).OkAsync();
        // The wrong bearer contains the real secret, so a log line that quoted a rejected bearer
        // would be caught too.
        await server.SendAsync(HttpMethod.Get, "/v1/players/me", bearer: anna.Id + ".wrong" + anna.Secret);
        await server.SendAsync(HttpMethod.Delete, "/v1/players/me", bearer: anna.Bearer);

        // An empty log would pass the next check for nothing, so some lines must have been
        // captured.
        Assert.NotEmpty(server.Logs);
        Assert.DoesNotContain(server.Logs, line => line.Contains(anna.Secret) || line.Contains("Bearer", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Achievements are earned by posted runs; the unlock call reports what the player holds. The
    /// four players make each holder worth 0.25 of a share, so the numbers below can be read as
    /// counts.
    /// </summary>
    [Theory]
    [InlineData(Backend.Sqlite)]
    [PostgresData]
    public async Task Achievements_follow_verified_runs_and_an_unlock_without_a_run_counts_nothing(Backend backend)
    {
        await using var server = await OnlineServer.StartAsync(backend);
        var players = new List<TestPlayer>();
        for (var i = 0; i < 4; i++)
            players.Add(await server.CreatePlayerAsync("p" + i));
        var reach10 = server.Catalogue.Achievements[1];
        // Pins the catalogue entry that the numbers below depend on: index 1 is 10 points on level
        // 1. A reordered catalogue then fails here and not in some puzzling later line.
        Assert.Equal((1, 10), (reach10.Level, reach10.Threshold));
        async Task<JsonElement> Unlock(TestPlayer p, Prismfall.Server.Service.V1.AchievementEntry a) =>
            await (await server.SendAsync(HttpMethod.Post, "/v1/achievements/" + a.Id, $$"""{"id":"{{Guid.NewGuid()}}"}""", p.Bearer)).OkAsync();

        // Without a run the call unlocks nothing and counts nothing.
        var bare = await Unlock(players[0], reach10);
        Assert.Equal((false, false, 0.0), (bare.GetProperty("unlocked").GetBoolean(), bare.GetProperty("newly").GetBoolean(), bare.GetProperty("share").GetDouble()));

        // A run of 12 points unlocks "play a game" and "10 points"; the call then answers from what the player holds.
        await (await server.PostScoreAsync(players[0], 12)).OkAsync();
        var held = await Unlock(players[0], reach10);
        Assert.Equal((true, 0.25), (held.GetProperty("unlocked").GetBoolean(), held.GetProperty("share").GetDouble()));
        // 9 points, one short of the threshold: the run counts as a game played but does not earn
        // the 10 points.
        await (await server.PostScoreAsync(players[1], 9)).OkAsync();
        Assert.False((await Unlock(players[1], reach10)).GetProperty("unlocked").GetBoolean());

        var list = await (await server.SendAsync(HttpMethod.Get, "/v1/achievements", bearer: players[1].Bearer)).OkAsync();
        var lines = list.GetProperty("achievements").EnumerateArray().ToList();
        Assert.Equal(18, lines.Count);
        Assert.Equal(server.Catalogue.Achievements.Select(a => a.Id), lines.Select(l => l.GetProperty("achievement").GetString()));
        // Seen by players[1]. Two of the four have played, so "play a game" is held with the share
        // 2 / 4. The 10 points are held by players[0] alone: the share 1 / 4 is shown, but
        // unlocked is false for this caller.
        Assert.Equal((true, 0.5, 2L), (lines[0].GetProperty("unlocked").GetBoolean(), lines[0].GetProperty("share").GetDouble(), lines[0].GetProperty("holders").GetInt64()));
        Assert.Equal((false, 0.25, 1L), (lines[1].GetProperty("unlocked").GetBoolean(), lines[1].GetProperty("share").GetDouble(), lines[1].GetProperty("holders").GetInt64()));
        Assert.All(lines.Skip(2), l => Assert.Equal(0, l.GetProperty("holders").GetInt64()));

        // 150 points on level 3, played: every achievement of level 3 at once.
        var level3 = server.Catalogue.BoardOfLevel(3).Id;
        await (await server.PostScoreAsync(players[2], 150, board: level3)).OkAsync();
        var reach150 = server.Catalogue.Achievements.Single(a => a.Level == 3 && a.Threshold == 150);
        Assert.True((await Unlock(players[2], reach150)).GetProperty("unlocked").GetBoolean());
        // players[3] has not posted a run, so asking for the same achievement gets false although
        // another player holds it.
        Assert.False((await Unlock(players[3], reach150)).GetProperty("unlocked").GetBoolean());
        // Without a bearer there is nobody to hold anything, so unlocked is false throughout,
        // while the holder numbers are still given: six achievements of level 3 with one holder
        // each.
        var anonymous = await (await server.SendAsync(HttpMethod.Get, "/v1/achievements")).OkAsync();
        Assert.All(anonymous.GetProperty("achievements").EnumerateArray(), l => Assert.False(l.GetProperty("unlocked").GetBoolean()));
        Assert.Equal(6, anonymous.GetProperty("achievements").EnumerateArray().Count(l => l.GetProperty("holders").GetInt64() == 1 && l.GetProperty("level").GetInt32() == 3));
        await server.AssertCountsExactAsync();
    }

    /// <summary>
    /// Covers two servers sharing one database, so nothing an instance keeps in its own memory may
    /// decide a count, a rank or an answer. It has rows for PostgreSQL alone.
    /// </summary>
    [Theory]
    [PostgresData]
    public async Task Two_instances_on_one_database_count_together_and_answer_alike(Backend backend)
    {
        await using var first = await OnlineServer.StartAsync(backend);
        // Passing the first server in ties the second to its database. The servers are disposed in
        // reverse order, so the second goes before the one it was started from.
        await using var second = await OnlineServer.StartAsync(backend, first);
        var players = new List<TestPlayer>();
        // Even players are created through the first instance and odd ones through the second, and
        // then all post through both. A player made by one instance must therefore be known to the
        // other at once.
        for (var i = 0; i < 20; i++)
            players.Add(await (i % 2 == 0 ? first : second).CreatePlayerAsync("p" + i));

        // Each player posts through both instances at once; either may see the other's post first.
        await Task.WhenAll(players.SelectMany((p, i) => new[] { first.PostScoreAsync(p, i % 7), second.PostScoreAsync(p, i % 5) })
            .Select(async t => await (await t).OkAsync()));

        foreach (var span in new[] { "all", "week", "day" })
        {
            var a = await first.BoardAsync(span, players[3], limit: 20, around: 3);
            var b = await second.BoardAsync(span, players[3], limit: 20, around: 3);
            // Compares the raw JSON, so the order of ties, the ranks and the neighbours must agree
            // to the last character. Both reads follow the completed posts, so no change can fall
            // between them.
            Assert.Equal(a.GetRawText(), b.GetRawText());
            Assert.Equal(20, a.GetProperty("total").GetInt64());
        }
        await first.AssertCountsExactAsync();
    }
}
