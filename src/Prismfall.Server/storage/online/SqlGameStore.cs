using System.Data.Common;

namespace Prismfall.Server.Storage.Online;

/// <summary>
/// The game service's tables and statements, shared by SQLite and PostgreSQL; each backend says how a write runs
/// (one writer with batched commits, or a pooled transaction each) and how a player's row is locked.
/// </summary>
/// <remarks>
/// Every value reaches the database as a parameter. Locks are always taken in one order, the player's row first,
/// then score counts by (board, span, period, score), then achievement counts, then the totals, so concurrent
/// writers of PostgreSQL cannot deadlock one another. A player's own rows are looked up with "+board": the unary
/// plus keeps SQLite's planner off the board index, which covers the query but would read the whole board.
/// </remarks>
public abstract partial class SqlGameStore : IGameStore
{
    protected const string PlayersTotal = "players";

    /// <summary>Runs <paramref name="unit"/> as one transaction: all of its changes or none.</summary>
    protected abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> unit, CancellationToken token);

    protected abstract Task<DbConnection> OpenReadAsync(CancellationToken token);

    /// <summary>A transaction that only reads: one snapshot of the database, taking no write lock.</summary>
    protected abstract Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken token);

    /// <summary>The suffix of a SELECT that locks the player's row until the transaction ends ("" where one writer runs).</summary>
    protected abstract string LockSuffix { get; }

    protected abstract string BinaryType { get; }

    protected abstract string ParameterName(string name);

    public abstract Task InitializeAsync(CancellationToken token);

    protected string Schema => $"""
        CREATE TABLE IF NOT EXISTS players (
            id TEXT NOT NULL PRIMARY KEY,
            secret_hash {BinaryType} NOT NULL,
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
        """ + RunsSchema;

    protected DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params ReadOnlySpan<(string Name, object Value)> arguments)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in arguments)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = ParameterName(name);
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// A command of a write: a backend with one long-lived writer keeps it prepared for the next write of the same
    /// statement (<see cref="Reuse"/>); otherwise it is disposed after use.
    /// </summary>
    protected readonly struct Lease(DbCommand command, bool kept) : IAsyncDisposable
    {
        public DbCommand Command => command;
        public ValueTask DisposeAsync() => kept ? ValueTask.CompletedTask : command.DisposeAsync();
    }

    /// <summary>The kept command of <paramref name="sql"/> on this connection, or null to make a new one each time.</summary>
    protected virtual DbCommand? Reuse(DbConnection connection, string sql, Func<DbCommand> make) => null;

    protected Lease Rent(DbConnection c, DbTransaction t, string sql, params ReadOnlySpan<(string Name, object Value)> arguments)
    {
        var kept = Reuse(c, sql, () => c.CreateCommand());
        if (kept is null)
            return new Lease(Command(c, t, sql, arguments), false);
        kept.Transaction = t;
        if (kept.CommandText != sql)
            kept.CommandText = sql;
        kept.Parameters.Clear();
        foreach (var (name, value) in arguments)
        {
            var parameter = kept.CreateParameter();
            parameter.ParameterName = ParameterName(name);
            parameter.Value = value;
            kept.Parameters.Add(parameter);
        }
        return new Lease(kept, true);
    }

    protected async Task<int> ExecuteAsync(DbConnection c, DbTransaction t, string sql, params (string, object)[] arguments)
    {
        await using var lease = Rent(c, t, sql, arguments);
        return await lease.Command.ExecuteNonQueryAsync();
    }

    protected async Task<long?> ScalarAsync(DbConnection c, DbTransaction? t, string sql, params (string, object)[] arguments)
    {
        await using var command = t is null ? new Lease(Command(c, null, sql, arguments), false) : Rent(c, t, sql, arguments);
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

    private Task AddToTotalAsync(DbConnection c, DbTransaction t, long delta) => ExecuteAsync(c, t, """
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

    public Task<bool> DeletePlayerAsync(string id, CancellationToken token) => WriteAsync(async (c, t) =>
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
        await ExecuteAsync(c, t, "DELETE FROM record_hashes WHERE player = @id;", ("id", id));
        await ExecuteAsync(c, t, "DELETE FROM players WHERE id = @id;", ("id", id));
        await AddToTotalAsync(c, t, -1);
        return true;
    }, token);

    private Task AddToCountAsync(DbConnection c, DbTransaction t, int board, int span, long period, long score, long delta) => ExecuteAsync(c, t, """
        INSERT INTO score_counts (board, span, period, score, players) VALUES (@board, @span, @period, @score, @delta)
        ON CONFLICT (board, span, period, score) DO UPDATE SET players = score_counts.players + @delta;
        """, ("board", board), ("span", span), ("period", period), ("score", score), ("delta", delta));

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
            await ExecuteAsync(c, t, """
                INSERT INTO achievement_counts (achievement, holders) VALUES (@a, 1)
                ON CONFLICT (achievement) DO UPDATE SET holders = achievement_counts.holders + 1;
                """, ("a", achievement));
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

    public async Task<BoardView> ReadBoardAsync(int board, Span span, long period, int limit, string? player, int around, CancellationToken token)
    {
        await using var connection = await OpenReadAsync(token);
        // One snapshot for the counts and the rows, so that every rank shown agrees with the rows around it.
        await using var read = await BeginReadAsync(connection, token);
        var key = (board, (int)span, period);

        // Players at each score, best first: a rank is one more than the players above.
        var counts = new List<(long Score, long Players)>();
        await using (var command = Command(connection, read, """
            SELECT score, players FROM score_counts
            WHERE board = @board AND span = @span AND period = @period AND players > 0 ORDER BY score DESC;
            """, ("board", board), ("span", (int)span), ("period", period)))
        await using (var reader = await command.ExecuteReaderAsync(token))
        {
            while (await reader.ReadAsync(token))
                counts.Add((reader.GetInt64(0), reader.GetInt64(1)));
        }
        var ranks = new Dictionary<long, long>(counts.Count);
        long above = 0;
        foreach (var (score, players) in counts)
        {
            ranks[score] = above + 1;
            above += players;
        }
        var total = above;
        long RankOf(long score) => ranks.TryGetValue(score, out var r) ? r : 1;

        var top = await RowsAsync(connection, read, key, OnBoard + " ORDER BY b.score DESC, b.at_ms, b.player LIMIT @limit;", limit, RankOf, token);

        BoardRow? me = null;
        var near = new List<BoardRow>();
        if (player is not null)
        {
            long? myScore = null, myAt = null;
            await using (var command = Command(connection, read, "SELECT score, at_ms FROM bests WHERE player = @player AND +board = @board AND +span = @span AND +period = @period;",
                ("player", player), ("board", board), ("span", (int)span), ("period", period)))
            await using (var reader = await command.ExecuteReaderAsync(token))
            {
                if (await reader.ReadAsync(token))
                    (myScore, myAt) = (reader.GetInt64(0), reader.GetInt64(1));
            }
            if (myScore is { } s && myAt is { } at)
            {
                var name = await NameAsync(connection, read, player, token);
                me = new BoardRow(RankOf(s), player, name, s, at);
                if (around > 0)
                {
                    var upper = await NeighboursAsync(connection, read, key, s, at, player, around, above: true, counts, RankOf, token);
                    var lower = await NeighboursAsync(connection, read, key, s, at, player, around, above: false, counts, RankOf, token);
                    upper.Reverse();
                    near.AddRange(upper);
                    near.Add(me);
                    near.AddRange(lower);
                }
            }
        }
        await read.CommitAsync(token);
        return new BoardView(total, top, me, near);
    }

    private async Task<string> NameAsync(DbConnection connection, DbTransaction read, string player, CancellationToken token)
    {
        await using var command = Command(connection, read, "SELECT name FROM players WHERE id = @player;", ("player", player));
        return (string?)await command.ExecuteScalarAsync(token) ?? "";
    }

    private async Task<List<BoardRow>> RowsAsync(DbConnection connection, DbTransaction read, (int Board, int Span, long Period) key, string where, int limit,
        Func<long, long> rankOf, CancellationToken token, params (string, object)[] more)
    {
        var rows = new List<BoardRow>();
        if (limit <= 0)
            return rows;
        var arguments = new List<(string, object)> { ("board", key.Board), ("span", key.Span), ("period", key.Period), ("limit", limit) };
        arguments.AddRange(more);
        await using var command = Command(connection, read, RowColumns + where, [.. arguments]);
        await using var reader = await command.ExecuteReaderAsync(token);
        while (await reader.ReadAsync(token))
        {
            var score = reader.GetInt64(2);
            rows.Add(new BoardRow(rankOf(score), reader.GetString(0), reader.GetString(1), score, reader.GetInt64(3)));
        }
        return rows;
    }

    // The players just above (or below) one, nearest first: those of the same score on the near side of it, then
    // score after score away from it. Each step is a short range of the board's index, never a scan.
    private async Task<List<BoardRow>> NeighboursAsync(DbConnection connection, DbTransaction read, (int Board, int Span, long Period) key,
        long score, long at, string player, int count, bool above, List<(long Score, long Players)> counts, Func<long, long> rankOf, CancellationToken token)
    {
        var rows = await RowsAsync(connection, read, key, above
                ? OnBoard + " AND b.score = @score AND (b.at_ms, b.player) < (@at, @me) ORDER BY b.at_ms DESC, b.player DESC LIMIT @limit;"
                : OnBoard + " AND b.score = @score AND (b.at_ms, b.player) > (@at, @me) ORDER BY b.at_ms, b.player LIMIT @limit;",
            count, rankOf, token, ("score", score), ("at", at), ("me", player));
        // counts runs from the best score down.
        var index = counts.FindIndex(x => x.Score == score);
        var step = above ? -1 : 1;
        for (var i = index + step; rows.Count < count && i >= 0 && i < counts.Count; i += step)
        {
            var next = await RowsAsync(connection, read, key, above
                    ? OnBoard + " AND b.score = @score ORDER BY b.at_ms DESC, b.player DESC LIMIT @limit;"
                    : OnBoard + " AND b.score = @score ORDER BY b.at_ms, b.player LIMIT @limit;",
                count - rows.Count, rankOf, token, ("score", counts[i].Score));
            rows.AddRange(next);
        }
        return rows;
    }

    /// <summary>
    /// Adds players with their bests (all time; this week and today where asked), the unlocks their bests reach and
    /// the counts, in one transaction: the filler's way in, with each statement prepared once for the whole batch.
    /// </summary>
    public Task BulkAddAsync(IReadOnlyList<(string Id, byte[] Hash, string Name, int[] Bests, bool Week, bool Day)> players, long atMs, Periods periods) =>
        WriteAsync(async (c, t) =>
        {
            var counts = new Dictionary<(int Board, int Span, long Period, long Score), long>();
            var holders = new Dictionary<int, long>();
            await using var player = Command(c, t, "INSERT INTO players (id, secret_hash, name, created_ms) VALUES (@id, @hash, @name, @at);",
                ("id", ""), ("hash", Array.Empty<byte>()), ("name", ""), ("at", atMs));
            await using var best = Command(c, t, "INSERT INTO bests (player, board, span, period, score, at_ms) VALUES (@player, @board, @span, @period, @score, @at);",
                ("player", ""), ("board", 0), ("span", 0), ("period", 0L), ("score", 0L), ("at", atMs));
            await using var unlock = Command(c, t, "INSERT INTO unlocks (player, achievement, id, at_ms) VALUES (@player, @a, @id, @at);",
                ("player", ""), ("a", 0), ("id", ""), ("at", atMs));
            foreach (var p in players)
            {
                player.Parameters[0].Value = p.Id;
                player.Parameters[1].Value = p.Hash;
                player.Parameters[2].Value = p.Name;
                await player.ExecuteNonQueryAsync();
                for (var level = 1; level <= p.Bests.Length; level++)
                {
                    var score = p.Bests[level - 1];
                    if (score < 0)
                        continue;
                    for (var span = 0; span < 3; span++)
                    {
                        if ((span == 1 && !p.Week) || (span == 2 && !p.Day))
                            continue;
                        var period = periods.Of((Span)span);
                        best.Parameters[0].Value = p.Id;
                        best.Parameters[1].Value = level;
                        best.Parameters[2].Value = span;
                        best.Parameters[3].Value = period;
                        best.Parameters[4].Value = (long)score;
                        await best.ExecuteNonQueryAsync();
                        var key = (level, span, period, (long)score);
                        counts[key] = counts.GetValueOrDefault(key) + 1;
                    }
                    for (var index = 0; index < Prismfall.Rules.Catalogue.AchievementsPerLevel && score >= Prismfall.Rules.Catalogue.Threshold(index); index++)
                    {
                        var number = (level - 1) * Prismfall.Rules.Catalogue.AchievementsPerLevel + index + 1;
                        unlock.Parameters[0].Value = p.Id;
                        unlock.Parameters[1].Value = number;
                        unlock.Parameters[2].Value = Guid.NewGuid().ToString();
                        await unlock.ExecuteNonQueryAsync();
                        holders[number] = holders.GetValueOrDefault(number) + 1;
                    }
                }
            }
            var keys = counts.Keys.ToList();
            keys.Sort();
            foreach (var key in keys)
                await AddToCountAsync(c, t, key.Board, key.Span, key.Period, key.Score, counts[key]);
            var numbers = holders.Keys.ToList();
            numbers.Sort();
            foreach (var number in numbers)
                await ExecuteAsync(c, t, """
                    INSERT INTO achievement_counts (achievement, holders) VALUES (@a, @n)
                    ON CONFLICT (achievement) DO UPDATE SET holders = achievement_counts.holders + @n;
                    """, ("a", number), ("n", holders[number]));
            await AddToTotalAsync(c, t, players.Count);
            return true;
        }, CancellationToken.None);
}
