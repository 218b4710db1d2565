using System.Data.Common;

namespace Prismfall.Server.Storage.Online;

/// <summary>
/// The game service's tables and statements, the same on SQLite and PostgreSQL; the <see cref="Database"/> says how
/// a write runs (one writer with batched commits, or a pooled transaction each) and how a player's row is locked.
/// </summary>
/// <remarks>
/// Every value reaches the database as a parameter. Locks are always taken in one order, the player's row first,
/// then score counts by (board, span, period, score), then achievement counts, then the totals, so concurrent
/// writers of PostgreSQL cannot deadlock one another. A player's own rows are looked up with "+board": the unary
/// plus keeps SQLite's planner off the board index, which covers the query but would read the whole board.
/// </remarks>
public sealed partial class SqlGameStore(Database db) : IGameStore
{
    // Any fixed number (not the access table's): it keeps instances that start together from creating tables at once.
    private const long SchemaLock = 0x5072_6973_6d67;

    public const string PlayersTotal = "players";

    /// <summary>The database the tables are in (for the bench's filler, which writes them in bulk).</summary>
    public Database Database => db;

    public async Task InitializeAsync(CancellationToken token)
    {
        await db.CreateSchemaAsync(Schema, SchemaLock, token);
        await AddEndedColumnAsync(token);
    }

    private Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> unit, CancellationToken token) => db.WriteAsync(unit, token);

    private Task<DbConnection> OpenReadAsync(CancellationToken token) => db.OpenReadAsync(token);

    private Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken token) => db.BeginReadAsync(connection, token);

    /// <summary>The suffix of a SELECT that locks the player's row until the transaction ends ("" where one writer runs).</summary>
    private string LockSuffix => db.Dialect.LockSuffix;

    private string Schema => $"""
        CREATE TABLE IF NOT EXISTS players (
            id TEXT NOT NULL PRIMARY KEY,
            secret_hash {db.Dialect.BinaryType} NOT NULL,
            name TEXT NOT NULL,
            created_ms BIGINT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS bests (
            player TEXT NOT NULL,
            board INTEGER NOT NULL,
            span INTEGER NOT NULL,
            period BIGINT NOT NULL,
            score BIGINT NOT NULL,
            at_ms BIGINT NOT NULL,
            PRIMARY KEY (player, board, span)
        );
        CREATE INDEX IF NOT EXISTS bests_by_rank ON bests (board, span, period, score DESC, at_ms, player);
        CREATE TABLE IF NOT EXISTS score_counts (
            board INTEGER NOT NULL,
            span INTEGER NOT NULL,
            period BIGINT NOT NULL,
            score BIGINT NOT NULL,
            players BIGINT NOT NULL,
            PRIMARY KEY (board, span, period, score)
        );
        CREATE TABLE IF NOT EXISTS score_posts (
            player TEXT NOT NULL,
            id TEXT NOT NULL,
            board INTEGER NOT NULL,
            score BIGINT NOT NULL,
            best BIGINT NOT NULL,
            rank_all BIGINT NOT NULL,
            rank_week BIGINT NOT NULL,
            rank_day BIGINT NOT NULL,
            PRIMARY KEY (player, id)
        );
        CREATE TABLE IF NOT EXISTS unlocks (
            player TEXT NOT NULL,
            achievement INTEGER NOT NULL,
            id TEXT NOT NULL,
            at_ms BIGINT NOT NULL,
            PRIMARY KEY (player, achievement)
        );
        CREATE TABLE IF NOT EXISTS achievement_counts (
            achievement INTEGER NOT NULL PRIMARY KEY,
            holders BIGINT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS totals (
            name TEXT NOT NULL PRIMARY KEY,
            value BIGINT NOT NULL
        );
        DELETE FROM score_counts WHERE players <= 0;
        """ + RunsSchema;

    private DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params ReadOnlySpan<(string Name, object Value)> arguments) =>
        db.Command(connection, transaction, sql, arguments);

    private Database.Lease Rent(DbConnection c, DbTransaction t, string sql, params ReadOnlySpan<(string Name, object Value)> arguments) =>
        db.Rent(c, t, sql, arguments);

    private async Task<int> ExecuteAsync(DbConnection c, DbTransaction t, string sql, params (string, object)[] arguments)
    {
        await using var lease = Rent(c, t, sql, arguments);
        return await lease.Command.ExecuteNonQueryAsync();
    }

    private async Task<long?> ScalarAsync(DbConnection c, DbTransaction? t, string sql, params (string, object)[] arguments)
    {
        await using var command = t is null ? new Database.Lease(Command(c, null, sql, arguments), false) : Rent(c, t, sql, arguments);
        var value = await command.Command.ExecuteScalarAsync();
        return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    private async Task<bool> LockPlayerAsync(DbConnection c, DbTransaction t, string player) =>
        await ScalarAsync(c, t, "SELECT 1 FROM players WHERE id = @player" + LockSuffix + ";", ("player", player)) is not null;

    public Task CreatePlayerAsync(StoredPlayer player, long atMs, CancellationToken token) => WriteAsync(async (c, t) =>
    {
        await ExecuteAsync(c, t, "INSERT INTO players (id, secret_hash, name, created_ms) VALUES (@id, @hash, @name, @at);",
            ("id", player.Id), ("hash", player.SecretHash), ("name", player.Name), ("at", atMs));
        await AddToTotalAsync(c, t, 1);
        return true;
    }, token);

    /// <summary>Changes the count of an achievement's holders; every new unlock goes with one.</summary>
    public Task AddHoldersAsync(DbConnection c, DbTransaction t, int achievement, long delta) => ExecuteAsync(c, t, """
        INSERT INTO achievement_counts (achievement, holders) VALUES (@a, @n)
        ON CONFLICT (achievement) DO UPDATE SET holders = achievement_counts.holders + @n;
        """, ("a", achievement), ("n", delta));

    /// <summary>Changes the count of players; every change of the players table goes with one.</summary>
    public Task AddToTotalAsync(DbConnection c, DbTransaction t, long delta) => ExecuteAsync(c, t, """
        INSERT INTO totals (name, value) VALUES (@name, @delta)
        ON CONFLICT (name) DO UPDATE SET value = totals.value + @delta;
        """, ("name", PlayersTotal), ("delta", delta));

    public async Task<StoredPlayer?> FindPlayerAsync(string id, CancellationToken token)
    {
        await using var connection = await OpenReadAsync(token);
        await using var command = Command(connection, null, "SELECT secret_hash, name, created_ms FROM players WHERE id = @id;", ("id", id));
        await using var reader = await command.ExecuteReaderAsync(token);
        if (!await reader.ReadAsync(token))
            return null;
        return new StoredPlayer(id, reader.GetFieldValue<byte[]>(0), reader.GetString(1), reader.GetInt64(2));
    }

    public Task<bool> RenameAsync(string id, string name, CancellationToken token) => WriteAsync(async (c, t) =>
        await ExecuteAsync(c, t, "UPDATE players SET name = @name WHERE id = @id;", ("name", name), ("id", id)) == 1, token);

    public async Task<bool> DeletePlayerAsync(string id, CancellationToken token)
    {
        var erased = await EraseAsync(id, token);
        if (erased)
            await db.AfterErasureAsync();
        return erased;
    }

    private Task<bool> EraseAsync(string id, CancellationToken token) => WriteAsync(async (c, t) =>
    {
        if (!await LockPlayerAsync(c, t, id))
            return false;
        var bests = new List<(int Board, int Span, long Period, long Score)>();
        await using (var lease = Rent(c, t, "SELECT board, span, period, score FROM bests WHERE player = @id;", ("id", id)))
        await using (var reader = await lease.Command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
                bests.Add((reader.GetInt32(0), reader.GetInt32(1), reader.GetInt64(2), reader.GetInt64(3)));
        }
        bests.Sort();
        foreach (var (board, span, period, score) in bests)
            await AddToCountAsync(c, t, board, span, period, score, -1);

        var unlocked = new List<int>();
        await using (var lease = Rent(c, t, "SELECT achievement FROM unlocks WHERE player = @id;", ("id", id)))
        await using (var reader = await lease.Command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
                unlocked.Add(reader.GetInt32(0));
        }
        unlocked.Sort();
        foreach (var achievement in unlocked)
            await ExecuteAsync(c, t, "UPDATE achievement_counts SET holders = holders - 1 WHERE achievement = @a;", ("a", achievement));

        await ExecuteAsync(c, t, "DELETE FROM bests WHERE player = @id;", ("id", id));
        await ExecuteAsync(c, t, "DELETE FROM score_posts WHERE player = @id;", ("id", id));
        await ExecuteAsync(c, t, "DELETE FROM unlocks WHERE player = @id;", ("id", id));
        await ExecuteAsync(c, t, "DELETE FROM runs WHERE player = @id;", ("id", id));
        await ExecuteAsync(c, t, "DELETE FROM players WHERE id = @id;", ("id", id));
        await AddToTotalAsync(c, t, -1);
        return true;
    }, token);

    // A count that reaches 0 is removed: a board read then touches only scores somebody holds, however often
    // players have moved off one score onto another.
    public async Task AddToCountAsync(DbConnection c, DbTransaction t, int board, int span, long period, long score, long delta)
    {
        if (delta > 0)
        {
            await ExecuteAsync(c, t, """
                INSERT INTO score_counts (board, span, period, score, players) VALUES (@board, @span, @period, @score, @delta)
                ON CONFLICT (board, span, period, score) DO UPDATE SET players = score_counts.players + @delta;
                """, ("board", board), ("span", span), ("period", period), ("score", score), ("delta", delta));
            return;
        }
        var left = await ScalarAsync(c, t, """
            UPDATE score_counts SET players = players + @delta
            WHERE board = @board AND span = @span AND period = @period AND score = @score RETURNING players;
            """, ("delta", delta), ("board", board), ("span", span), ("period", period), ("score", score));
        if (left <= 0)
            await ExecuteAsync(c, t, "DELETE FROM score_counts WHERE board = @board AND span = @span AND period = @period AND score = @score;",
                ("board", board), ("span", span), ("period", period), ("score", score));
    }

    public Task<PostResult> PostScoreAsync(ScorePost post, CancellationToken token) => WriteAsync(async (c, t) =>
    {
        if (!await LockPlayerAsync(c, t, post.Player))
            return new PostResult(PostOutcome.NoPlayer, 0, 0, 0, 0);

        await using (var lease = Rent(c, t, "SELECT board, score, best, rank_all, rank_week, rank_day FROM score_posts WHERE player = @player AND id = @id;",
            ("player", post.Player), ("id", post.PostId)))
        await using (var reader = await lease.Command.ExecuteReaderAsync())
        {
            if (await reader.ReadAsync())
            {
                var same = reader.GetInt32(0) == post.Board && reader.GetInt64(1) == post.Score;
                return same
                    ? new PostResult(PostOutcome.Repeated, reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5), post.Run?.Id, post.Status == RunStatus.Held)
                    : new PostResult(PostOutcome.IdReused, 0, 0, 0, 0);
            }
        }
        if (post.Run is { } run && !await KeepRunAsync(c, t, post, run))
            return new PostResult(PostOutcome.RecordReused, 0, 0, 0, 0);

        var result = post.Status == RunStatus.Public
            ? await ApplyAsync(c, t, post)
            : await HeldAnswerAsync(c, t, post);
        await ExecuteAsync(c, t, """
            INSERT INTO score_posts (player, id, board, score, best, rank_all, rank_week, rank_day)
            VALUES (@player, @id, @board, @score, @best, @all, @week, @day);
            """, ("player", post.Player), ("id", post.PostId), ("board", post.Board), ("score", (long)post.Score),
            ("best", result.Best), ("all", result.RankAll), ("week", result.RankWeek), ("day", result.RankDay));
        if (post.Run is { } kept) await RetainRunsAsync(c, t, post.Player, kept.Level, post.Periods);
        return result with { RunId = post.Run?.Id, Held = post.Status == RunStatus.Held };
    }, token);

    /// <summary>The post counts on its board: the player's bests of each span it beats, the counts, the ranks, and the achievements it reaches.</summary>
    private async Task<PostResult> ApplyAsync(DbConnection c, DbTransaction t, ScorePost post)
    {
        // The player's current bests on this board, one row per span.
        long[] periods = [-1, -1, -1];
        long[] scores = [-1, -1, -1];
        await using (var lease = Rent(c, t, "SELECT span, period, score FROM bests WHERE player = @player AND +board = @board;",
            ("player", post.Player), ("board", post.Board)))
        await using (var reader = await lease.Command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                var span = reader.GetInt32(0);
                periods[span] = reader.GetInt64(1);
                scores[span] = reader.GetInt64(2);
            }
        }

        var changes = new List<(int Span, long Period, long Score, long Delta)>(6);
        long[] bests = [0, 0, 0];
        for (var span = 0; span < 3; span++)
        {
            var period = post.Periods.Of((Span)span);
            var had = scores[span] >= 0 && periods[span] == period;
            if ((post.SpansMask & (1 << span)) == 0 || (scores[span] >= 0 && periods[span] > period))
            {
                // A span this post does not reach (a cleared run of an earlier week or day) keeps its row.
                bests[span] = had ? scores[span] : post.Score;
                continue;
            }
            if (had && scores[span] >= post.Score)
            {
                bests[span] = scores[span];
                continue;
            }
            // The row of an earlier day or week is taken over, and leaves that period's count with it, so that
            // the counts always match the rows (and the erasure of a player finds what to take away).
            if (scores[span] >= 0)
                changes.Add((span, periods[span], scores[span], -1));
            changes.Add((span, period, post.Score, 1));
            bests[span] = post.Score;
            await ExecuteAsync(c, t, """
                INSERT INTO bests (player, board, span, period, score, at_ms) VALUES (@player, @board, @span, @period, @score, @at)
                ON CONFLICT (player, board, span) DO UPDATE SET period = @period, score = @score, at_ms = @at;
                """, ("player", post.Player), ("board", post.Board), ("span", span), ("period", period), ("score", (long)post.Score), ("at", post.AtMs));
        }
        changes.Sort();
        foreach (var (span, period, score, delta) in changes)
            await AddToCountAsync(c, t, post.Board, span, period, score, delta);

        // One round trip for the three ranks: each is one more than the players above in its span.
        long[] ranks = [1, 1, 1];
        await using (var lease = Rent(c, t, """
            SELECT
                (SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM score_counts WHERE board = @board AND span = 0 AND period = @p0 AND score > @s0),
                (SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM score_counts WHERE board = @board AND span = 1 AND period = @p1 AND score > @s1),
                (SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM score_counts WHERE board = @board AND span = 2 AND period = @p2 AND score > @s2);
            """, ("board", post.Board), ("p0", post.Periods.All), ("s0", bests[0]), ("p1", post.Periods.Week), ("s1", bests[1]),
                ("p2", post.Periods.Day), ("s2", bests[2])))
        await using (var reader = await lease.Command.ExecuteReaderAsync())
        {
            await reader.ReadAsync();
            for (var span = 0; span < 3; span++)
                ranks[span] += reader.GetInt64(span);
        }

        if (post.Board is >= 1 and <= Prismfall.Rules.Levels.Count)
            await UnlockReachedAsync(c, t, post.Player, post.Board, post.Score, post.AtMs);
        return new PostResult(PostOutcome.Stored, bests[0], ranks[0], ranks[1], ranks[2]);
    }

    public Task<UnlockResult> UnlockAsync(string player, int achievement, string unlockId, long atMs, CancellationToken token) => WriteAsync(async (c, t) =>
    {
        if (!await LockPlayerAsync(c, t, player))
            return new UnlockResult(true, false, 0, 0);
        var newly = await ExecuteAsync(c, t, """
            INSERT INTO unlocks (player, achievement, id, at_ms) VALUES (@player, @a, @id, @at)
            ON CONFLICT (player, achievement) DO NOTHING;
            """, ("player", player), ("a", achievement), ("id", unlockId), ("at", atMs)) == 1;
        if (newly)
            await AddHoldersAsync(c, t, achievement, 1);
        var holders = await ScalarAsync(c, t, "SELECT holders FROM achievement_counts WHERE achievement = @a;", ("a", achievement)) ?? 0;
        var players = await ScalarAsync(c, t, "SELECT value FROM totals WHERE name = @name;", ("name", PlayersTotal)) ?? 0;
        return new UnlockResult(false, newly, holders, players);
    }, token);

    public async Task<AchievementsView> ReadAchievementsAsync(string? player, CancellationToken token)
    {
        await using var connection = await OpenReadAsync(token);
        var players = await ScalarAsync(connection, null, "SELECT value FROM totals WHERE name = @name;", ("name", PlayersTotal)) ?? 0;
        var holders = new Dictionary<int, long>();
        await using (var command = Command(connection, null, "SELECT achievement, holders FROM achievement_counts;"))
        await using (var reader = await command.ExecuteReaderAsync(token))
        {
            while (await reader.ReadAsync(token))
                holders[reader.GetInt32(0)] = reader.GetInt64(1);
        }
        var held = new HashSet<int>();
        if (player is not null)
        {
            await using var command = Command(connection, null, "SELECT achievement FROM unlocks WHERE player = @player;", ("player", player));
            await using var reader = await command.ExecuteReaderAsync(token);
            while (await reader.ReadAsync(token))
                held.Add(reader.GetInt32(0));
        }
        return new AchievementsView(players, holders, held);
    }

    private const string RowColumns = "SELECT b.player, p.name, b.score, b.at_ms FROM bests b JOIN players p ON p.id = b.player";
    private const string OnBoard = " WHERE b.board = @board AND b.span = @span AND b.period = @period";
    private const string OnCounts = " FROM score_counts WHERE board = @board AND span = @span AND period = @period";

    // The players just above and just below the caller, nearest first: those of the same score on the near side,
    // then those of the scores beyond (as many again: what the first range leaves over is dropped). Each is a
    // short range of the board's index, never a scan.
    private const string Neighbours =
        RowColumns + OnBoard + " AND b.score = @score AND (b.at_ms, b.player) < (@at, @me) ORDER BY b.at_ms DESC, b.player DESC LIMIT @around;\n"
        + RowColumns + OnBoard + " AND b.score > @score ORDER BY b.score, b.at_ms DESC, b.player DESC LIMIT @around;\n"
        + RowColumns + OnBoard + " AND b.score = @score AND (b.at_ms, b.player) > (@at, @me) ORDER BY b.at_ms, b.player LIMIT @around;\n"
        + RowColumns + OnBoard + " AND b.score < @score ORDER BY b.score DESC, b.at_ms, b.player LIMIT @around;\n";

    // A read never loads the board's counts whole: the total and a rank are sums the database takes, and the ranks
    // of the rows shown come from the counts of the scores between the rows' first and last, no more rows than shown.
    // Three round trips: the caller's best; the total with the rows; the counts that rank the rows.
    public async Task<BoardView> ReadBoardAsync(int board, Span span, long period, int limit, string? player, int around, CancellationToken token)
    {
        await using var connection = await OpenReadAsync(token);
        // One snapshot for the counts and the rows, so that every rank shown agrees with the rows around it.
        await using var read = await BeginReadAsync(connection, token);
        var spanNumber = (int)span;

        BoardRow? me = null;
        long myAt = 0;
        if (player is not null)
        {
            await using var command = Command(connection, read, """
                SELECT b.score, b.at_ms, p.name FROM bests b JOIN players p ON p.id = b.player
                WHERE b.player = @player AND +b.board = @board AND +b.span = @span AND +b.period = @period;
                """, ("player", player), ("board", board), ("span", spanNumber), ("period", period));
            await using var reader = await command.ExecuteReaderAsync(token);
            if (await reader.ReadAsync(token))
            {
                me = new BoardRow(0, player, reader.GetString(2), reader.GetInt64(0), reader.GetInt64(1));
                myAt = reader.GetInt64(1);
            }
        }

        long total;
        List<BoardRow> top;
        var near = new List<BoardRow>();
        var sql = "SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT)" + OnCounts + ";\n"
            + RowColumns + OnBoard + " ORDER BY b.score DESC, b.at_ms, b.player LIMIT @limit;\n"
            + (me is not null ? Neighbours : "");
        await using (var command = Command(connection, read, sql, ("board", board), ("span", spanNumber), ("period", period),
            ("limit", limit), ("score", me?.Score ?? 0L), ("at", myAt), ("me", player ?? ""), ("around", around)))
        await using (var reader = await command.ExecuteReaderAsync(token))
        {
            await reader.ReadAsync(token);
            total = reader.IsDBNull(0) ? 0 : reader.GetInt64(0);
            await reader.NextResultAsync(token);
            top = await RowsAsync(reader, limit, token);
            if (me is not null)
            {
                var upper = await RowsAsync(reader, around, token);
                upper.AddRange(await RowsAsync(reader, around - upper.Count, token));
                var lower = await RowsAsync(reader, around, token);
                lower.AddRange(await RowsAsync(reader, around - lower.Count, token));
                upper.Reverse();
                near.AddRange(upper);
                near.Add(me);
                near.AddRange(lower);
            }
        }

        // Nobody is above the board's first row; above the caller's first neighbour are those of better scores.
        sql = "SELECT score, players" + OnCounts + " AND score <= @high1 AND score >= @low1 ORDER BY score DESC;\n"
            + (me is not null
                ? "SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT)" + OnCounts + " AND score > @high2;\n"
                    + "SELECT score, players" + OnCounts + " AND score <= @high2 AND score >= @low2 ORDER BY score DESC;\n"
                : "");
        await using (var command = Command(connection, read, sql, ("board", board), ("span", spanNumber), ("period", period),
            ("high1", top.Count > 0 ? top[0].Score : -1L), ("low1", top.Count > 0 ? top[^1].Score : 0L),
            ("high2", near.Count > 0 ? near[0].Score : -1L), ("low2", near.Count > 0 ? near[^1].Score : 0L)))
        await using (var reader = await command.ExecuteReaderAsync(token))
        {
            await RankAsync(reader, top, 0, token);
            if (me is not null)
            {
                await reader.NextResultAsync(token);
                await reader.ReadAsync(token);
                var above = reader.IsDBNull(0) ? 0 : reader.GetInt64(0);
                await reader.NextResultAsync(token);
                await RankAsync(reader, near, above, token);
                me = near[near.FindIndex(r => r.Player == player)];
                if (around <= 0)
                    near.Clear();
            }
        }
        if (top.Count + near.Count > 0)
        {
            var runs = await RowRunsAsync(connection, read, board, period, top, near, token);
            Name(top, runs);
            Name(near, runs);
            if (me is not null) me = me with { Run = runs.GetValueOrDefault((me.Player, me.Score, me.AtMs)) };
        }
        await read.CommitAsync(token);
        return new BoardView(total, top, me, near);
    }

    /// <summary>
    /// Sets the ranks of <paramref name="rows"/>, a run of the board from the best down with <paramref name="above"/>
    /// players above its first row, from the reader's counts of the run's scores: a rank is one more than the
    /// players at better scores.
    /// </summary>
    private static async Task RankAsync(DbDataReader reader, List<BoardRow> rows, long above, CancellationToken token)
    {
        var ranks = new Dictionary<long, long>();
        while (await reader.ReadAsync(token))
        {
            ranks[reader.GetInt64(0)] = above + 1;
            above += reader.GetInt64(1);
        }
        for (var i = 0; i < rows.Count; i++)
            rows[i] = rows[i] with { Rank = ranks.GetValueOrDefault(rows[i].Score, 1) };
    }

    /// <summary>Up to <paramref name="take"/> rows of the reader's next result; the rest of that result is left unread.</summary>
    private static async Task<List<BoardRow>> RowsAsync(DbDataReader reader, int take, CancellationToken token)
    {
        var rows = new List<BoardRow>();
        while (await reader.ReadAsync(token))
            if (rows.Count < take)
                rows.Add(new BoardRow(0, reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3)));
        await reader.NextResultAsync(token);
        return rows;
    }
}
