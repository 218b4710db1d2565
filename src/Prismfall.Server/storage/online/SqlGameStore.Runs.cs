/*
 * Runs live in one table, and this code writes them, prunes them and carries their effect to the
 * boards. The private helpers work on the caller's connection and transaction, so a run, the bests
 * and the counts commit or roll back together. SetRunStatusAsync opens its own write: it reads the
 * run, locks its player, changes the status, then either applies the run to its boards or clears
 * the player's bests and applies the remaining public runs again. Board reads go the other way,
 * with RowRunsAsync finding the run behind each row and Name writing its id in.
 */
using System.Data.Common;
using Prismfall.Rules;

namespace Prismfall.Server.Storage.Online;

/// <summary>
/// Verified runs: each post's record, kept while it is its player's best of a span on its level (public and held
/// runs ranked apart) or of today's challenge; held runs change no board until an operator clears them.
/// </summary>
public sealed partial class SqlGameStore
{
    /// <summary>
    /// Each statement tolerates a table, index or column that is already there, so the script can
    /// run against an existing database. SQLite's ADD COLUMN has no IF NOT EXISTS, so its branch is
    /// empty and AddEndedColumnAsync does that step. The index on hash is not unique: one player
    /// may keep two runs with the same record, and only KeepRunAsync compares across players.
    /// </summary>
    private string RunsSchema => $"""
        CREATE TABLE IF NOT EXISTS runs (
            id TEXT NOT NULL PRIMARY KEY,
            player TEXT NOT NULL,
            level INTEGER NOT NULL,
            challenge INTEGER NOT NULL,
            score BIGINT NOT NULL,
            duration_ms BIGINT NOT NULL,
            at_ms BIGINT NOT NULL,
            week BIGINT NOT NULL,
            day BIGINT NOT NULL,
            status INTEGER NOT NULL,
            presses INTEGER NOT NULL,
            quick INTEGER NOT NULL,
            hash {db.Dialect.BinaryType} NOT NULL,
            record {db.Dialect.BinaryType} NOT NULL,
            ended INTEGER NOT NULL DEFAULT 0
        );
        {(db.Dialect.IsSqlite ? "" : "ALTER TABLE runs ADD COLUMN IF NOT EXISTS ended INTEGER NOT NULL DEFAULT 0;")}
        CREATE INDEX IF NOT EXISTS runs_by_player ON runs (player, level);
        CREATE INDEX IF NOT EXISTS runs_by_status ON runs (status, at_ms);
        CREATE INDEX IF NOT EXISTS runs_by_hash ON runs (hash);
        """;

    // A database from before runs kept how they ended gets the column, its rows at 0: each of them ended with a
    // wrong answer, the only end there was. (PostgreSQL adds it in the schema itself, under the schema's lock.)
    private async Task AddEndedColumnAsync(CancellationToken token)
    {
        if (!db.Dialect.IsSqlite) return;
        await WriteAsync(async (c, t) =>
        {
            // The column is looked up first because adding it twice is an error in SQLite. A
            // missing table also counts 0 here, and the ALTER would then fail, so the schema must
            // have run before.
            if (await ScalarAsync(c, t, "SELECT COUNT(*) FROM pragma_table_info('runs') WHERE name = 'ended';") == 0)
                await ExecuteAsync(c, t, "ALTER TABLE runs ADD COLUMN ended INTEGER NOT NULL DEFAULT 0;");
            return true;
        }, token);
    }

    /// <summary>Keeps the run; false when a run another player keeps has the same record (one copied from GET /v1/runs).</summary>
    private async Task<bool> KeepRunAsync(DbConnection c, DbTransaction t, ScorePost post, RunToKeep run)
    {
        // Runs of the same player are left out of the comparison, so posting one's own record
        // again is not refused. The check comes before the insert, so a refusal writes nothing.
        if (await ScalarAsync(c, t, "SELECT 1 FROM runs WHERE hash = @hash AND player <> @player LIMIT 1;", ("hash", run.Hash), ("player", post.Player)) is not null)
            return false;
        // The level is the game's, not the post's board: a challenge post goes to board 0, yet its
        // run is stored under the real level with challenge = 1. An id already present leaves the
        // old row untouched and the method still returns true.
        await ExecuteAsync(c, t, """
            INSERT INTO runs (id, player, level, challenge, score, duration_ms, at_ms, week, day, status, presses, quick, hash, record, ended)
            VALUES (@id, @player, @level, @challenge, @score, @duration, @at, @week, @day, @status, @presses, @quick, @hash, @record, @ended)
            ON CONFLICT (id) DO NOTHING;
            """, ("id", run.Id), ("player", post.Player), ("level", run.Level), ("challenge", run.Challenge ? 1 : 0), ("score", (long)post.Score),
            ("duration", run.DurationMs), ("at", post.AtMs), ("week", post.Periods.Week), ("day", post.Periods.Day), ("status", (int)post.Status),
            ("presses", run.Presses), ("quick", run.Quick), ("hash", run.Hash), ("record", run.Record), ("ended", (int)run.Ended));
        return true;
    }

    /// <summary>A held run's answer: the player's best counting it, and where it would rank; no board changes.</summary>
    private async Task<PostResult> HeldAnswerAsync(DbConnection c, DbTransaction t, ScorePost post)
    {
        // The unary plus leaves the value as it is but keeps SQLite from using an index on board
        // for this term. Without an all-time best the result is null and counts as 0.
        var best = await ScalarAsync(c, t, "SELECT score FROM bests WHERE player = @player AND +board = @board AND span = 0;", ("player", post.Player), ("board", post.Board)) ?? 0;
        // With a stored best of 40, a held 55 answers 55 and a held 30 answers 40; the stored best
        // stays 40 in both cases.
        best = Math.Max(best, post.Score);
        long[] ranks = [1, 1, 1];
        long[] periods = [post.Periods.All, post.Periods.Week, post.Periods.Day];
        // A rank is 1 plus the players with a strictly higher score, so ties share a rank: with
        // two players at 50 and one at 40, a post of 40 ranks 3. The index doubles as the span's
        // stored number, so the periods array must keep the order of Span. SUM gives null over no
        // rows, and PostgreSQL widens a BIGINT sum to numeric, hence the COALESCE and the cast.
        for (var span = 0; span < 3; span++)
            ranks[span] += await ScalarAsync(c, t, "SELECT CAST(COALESCE(SUM(players), 0) AS BIGINT) FROM score_counts WHERE board = @board AND span = @span AND period = @period AND score > @score;",
                ("board", post.Board), ("span", span), ("period", periods[span]), ("score", (long)post.Score)) ?? 0;
        return new PostResult(PostOutcome.Stored, best, ranks[0], ranks[1], ranks[2]);
    }

    /// <summary>Every achievement of the level whose threshold the score reaches, unlocked once, with its count of holders.</summary>
    private async Task UnlockReachedAsync(DbConnection c, DbTransaction t, string player, int level, long score, long atMs)
    {
        // The loop ends at the first threshold the score misses, so it relies on thresholds that
        // rise with the index.
        for (var index = 0; index < Catalogue.AchievementsPerLevel && score >= Catalogue.Threshold(index); index++)
        {
            // Numbers run on from level to level, starting at 1: if a level had 3 achievements,
            // index 0 of level 2 would be number 4.
            var number = (level - 1) * Catalogue.AchievementsPerLevel + index + 1;
            // One affected row means the unlock is new; a conflict affects none. That keeps the
            // holders' count from rising again when the player reaches the same threshold in a
            // later run.
            var newly = await ExecuteAsync(c, t, """
                INSERT INTO unlocks (player, achievement, id, at_ms) VALUES (@player, @a, @id, @at)
                ON CONFLICT (player, achievement) DO NOTHING;
                """, ("player", player), ("a", number), ("id", "run"), ("at", atMs)) == 1;
            if (newly)
                await ExecuteAsync(c, t, """
                    INSERT INTO achievement_counts (achievement, holders) VALUES (@a, 1)
                    ON CONFLICT (achievement) DO UPDATE SET holders = achievement_counts.holders + 1;
                    """, ("a", number));
        }
    }

    // The runs a player keeps on a level: the best of all time, of this week and of today, among the public runs
    // and among the held ones, and the best of today's challenge. The rest go, hidden ones with them.
    private async Task RetainRunsAsync(DbConnection c, DbTransaction t, string player, int level, Periods now)
    {
        var rows = new List<(string Id, long Score, long At, long Week, long Day, bool Challenge, int Status)>();
        // All rows are read and the reader is closed before the deletes below, which use the same
        // connection.
        await using (var lease = Rent(c, t, "SELECT id, score, at_ms, week, day, challenge, status FROM runs WHERE player = @player AND level = @level;",
            ("player", player), ("level", level)))
        await using (var reader = await lease.Command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
                rows.Add((reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt32(5) != 0, reader.GetInt32(6)));
        }
        // A lone run stays whatever its status or age, since there is nothing to choose between.
        if (rows.Count <= 1) return;
        // Best score first, then the earlier run, then the id, so that the first match in each
        // scan below is the one to keep and equal runs always give the same choice.
        rows.Sort((a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.At != b.At ? a.At.CompareTo(b.At) : string.CompareOrdinal(a.Id, b.Id));
        var keep = new HashSet<string>(StringComparer.Ordinal);
        // Hidden is not in this list, so a hidden run never enters the keep set and is deleted
        // once the player has another run on the level.
        foreach (var status in new[] { (int)RunStatus.Public, (int)RunStatus.Held })
        {
            // One run can fill several places. Say today is day 704 of week 700: public scores of
            // 90 from last month, 70 from day 701 and 50 from today are all kept, while another 40
            // from today goes.
            bool all = false, week = false, day = false;
            foreach (var r in rows)
            {
                if (r.Status != status) continue;
                if (!all) { all = true; keep.Add(r.Id); }
                if (!week && r.Week == now.Week) { week = true; keep.Add(r.Id); }
                if (!day && r.Day == now.Day) { day = true; keep.Add(r.Id); }
            }
            // Today's best challenge game needs its own scan, because an ordinary game with a
            // higher score may have taken the day's place above. So at most four runs per status
            // remain.
            foreach (var r in rows)
                if (r.Status == status && r.Challenge && r.Day == now.Day) { keep.Add(r.Id); break; }
        }
        foreach (var r in rows)
            if (!keep.Contains(r.Id))
                await ExecuteAsync(c, t, "DELETE FROM runs WHERE id = @id;", ("id", r.Id));
    }

    /// <summary>
    /// ReadRun reads these columns by position, so a change of order must be made in both. The
    /// record, when wanted, is appended as column 12. The name falls back to empty because the
    /// queries join players with a LEFT JOIN.
    /// </summary>
    private const string RunColumns = "SELECT r.id, r.player, COALESCE(p.name, ''), r.level, r.challenge, r.score, r.duration_ms, r.at_ms, r.status, r.presses, r.quick, r.ended";

    public async Task<StoredRun?> ReadRunAsync(string id, CancellationToken token)
    {
        await using var connection = await OpenReadAsync(token);
        await using var command = Command(connection, null, RunColumns + ", r.record FROM runs r LEFT JOIN players p ON p.id = r.player WHERE r.id = @id;", ("id", id));
        await using var reader = await command.ExecuteReaderAsync(token);
        return await reader.ReadAsync(token) ? ReadRun(reader, true) : null;
    }

    public async Task<IReadOnlyList<StoredRun>> ListRunsAsync(RunStatus? status, bool withRecords, CancellationToken token)
    {
        var runs = new List<StoredRun>();
        await using var connection = await OpenReadAsync(token);
        var sql = RunColumns + (withRecords ? ", r.record" : "") + " FROM runs r LEFT JOIN players p ON p.id = r.player"
            + (status is null ? "" : " WHERE r.status = @status") + " ORDER BY r.at_ms, r.id;";
        // The parameter is bound only when the WHERE clause that names it was added.
        await using var command = status is { } s ? Command(connection, null, sql, ("status", (int)s)) : Command(connection, null, sql);
        await using var reader = await command.ExecuteReaderAsync(token);
        while (await reader.ReadAsync(token))
            runs.Add(ReadRun(reader, withRecords));
        return runs;
    }

    /// <summary>
    /// withRecord must match the query: column 12 exists only if the record was selected. Without
    /// it the run carries an empty array, not null.
    /// </summary>
    private static StoredRun ReadRun(DbDataReader r, bool withRecord) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4) != 0,
        r.GetInt64(5), r.GetInt64(6), r.GetInt64(7), (RunStatus)r.GetInt32(8), r.GetInt32(9), r.GetInt32(10), withRecord ? r.GetFieldValue<byte[]>(12) : [], (EndCause)r.GetInt32(11));

    public Task<bool> SetRunStatusAsync(string id, RunStatus status, long atMs, Periods now, CancellationToken token) => WriteAsync(async (c, t) =>
    {
        string? player = null;
        int level = 0, challenge = 0, old = 0;
        long score = 0, runAt = 0, week = 0, day = 0;
        // The run's row is read first because only it tells which player to lock.
        await using (var lease = Rent(c, t, "SELECT player, level, challenge, status, score, at_ms, week, day FROM runs WHERE id = @id;", ("id", id)))
        await using (var reader = await lease.Command.ExecuteReaderAsync())
        {
            if (!await reader.ReadAsync()) return false;
            player = reader.GetString(0);
            level = reader.GetInt32(1);
            challenge = reader.GetInt32(2);
            old = reader.GetInt32(3);
            score = reader.GetInt64(4);
            runAt = reader.GetInt64(5);
            week = reader.GetInt64(6);
            day = reader.GetInt64(7);
        }
        // Setting the status a run already has succeeds without a write, so its boards are not
        // touched a second time.
        if (old == (int)status) return true;
        if (!await LockPlayerAsync(c, t, player)) return false;
        // This must come before the boards are rebuilt: the query for the remaining public runs
        // selects status 0 and would otherwise bring this run back.
        await ExecuteAsync(c, t, "UPDATE runs SET status = @status WHERE id = @id;", ("status", (int)status), ("id", id));
        if (status == RunStatus.Public)
        {
            await ApplyRunAsync(c, t, player, level, challenge != 0, score, runAt, week, day, now, id);
            return true;
        }
        // Moves between held and hidden end here with just the status changed, as neither kind is
        // on a board. A public run that becomes held leaves the boards the same way as one that is
        // hidden.
        if (old == (int)RunStatus.Public)
        {
            // Off the boards: the player's rows of this level (and the challenge's) go, and the public runs kept come back in.
            await RemoveBestsAsync(c, t, player, level);
            if (challenge != 0) await RemoveBestsAsync(c, t, player, 0);
            var others = new List<(string Id, bool Challenge, long Score, long At, long Week, long Day)>();
            await using (var lease = Rent(c, t, "SELECT id, challenge, score, at_ms, week, day FROM runs WHERE player = @player AND level = @level AND status = 0;",
                ("player", player), ("level", level)))
            await using (var reader = await lease.Command.ExecuteReaderAsync())
            {
                while (await reader.ReadAsync())
                    others.Add((reader.GetString(0), reader.GetInt32(1) != 0, reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5)));
            }
            foreach (var o in others)
                await ApplyRunAsync(c, t, player, level, o.Challenge, o.Score, o.At, o.Week, o.Day, now, o.Id);
        }
        return true;
    }, token);

    // A run counts on its level's board (and today's challenge's, for a challenge game of today) in the spans whose period it belongs to.
    private async Task ApplyRunAsync(DbConnection c, DbTransaction t, string player, int level, bool challenge, long score, long at, long week, long day, Periods now, string id)
    {
        // The bits are 1 for all time, 2 for the week and 4 for the day. A run from day 700
        // applied on day 702 of the same week gets 3, one from today 7 and one from an earlier
        // week 1, so an old run cannot enter a current period.
        var mask = 1 | (week == now.Week ? 2 : 0) | (day == now.Day ? 4 : 0);
        var periods = new Periods(0, week, day);
        // The post carries the run's own moment and periods, not those of the status change, since
        // RowRunsAsync finds a row's run by its score and moment. The cast loses nothing:
        // KeepRunAsync stored the score from an int.
        await ApplyAsync(c, t, new ScorePost(player, "run:" + id, level, (int)score, at, periods, SpansMask: mask));
        // Board 0 takes the run in the day span alone, hence the mask of 4.
        if (challenge && day == now.Day)
            await ApplyAsync(c, t, new ScorePost(player, "run:" + id, 0, (int)score, at, periods, SpansMask: 4));
    }

    /// <summary>
    /// Takes the player off a board in every span and period, past ones included. The rows are read
    /// before they are deleted because their scores say which counts to lower by one.
    /// </summary>
    private async Task RemoveBestsAsync(DbConnection c, DbTransaction t, string player, int board)
    {
        var rows = new List<(int Span, long Period, long Score)>();
        await using (var lease = Rent(c, t, "SELECT span, period, score FROM bests WHERE player = @player AND +board = @board;", ("player", player), ("board", board)))
        await using (var reader = await lease.Command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
                rows.Add((reader.GetInt32(0), reader.GetInt64(1), reader.GetInt64(2)));
        }
        // Tuples sort by span, then period, then score, so the count rows are updated in one fixed
        // order; transactions that lock shared rows in the same order do not deadlock over them.
        rows.Sort();
        foreach (var (span, period, score) in rows)
            await AddToCountAsync(c, t, board, span, period, score, -1);
        await ExecuteAsync(c, t, "DELETE FROM bests WHERE player = @player AND board = @board;", ("player", player), ("board", board));
    }

    // The public runs behind a board's rows, in one lookup by the rows' players (runs_by_player): a row's run is the
    // one its best was made with, same score and moment. Held and hidden runs are never named.
    private async Task<Dictionary<(string, long, long), string>> RowRunsAsync(DbConnection connection, DbTransaction read, int board, long period,
        List<BoardRow> top, List<BoardRow> near, CancellationToken token)
    {
        // A player can be in both lists, near the top and around the asked player, and needs only
        // one parameter.
        var players = top.Concat(near).Select(r => r.Player).Distinct(StringComparer.Ordinal).ToArray();
        var arguments = new (string Name, object Value)[players.Length + 1];
        // Only the parameter the statement names: a driver may refuse one it does not use.
        arguments[0] = board == 0 ? ("day", period) : ("level", board);
        for (var i = 0; i < players.Length; i++) arguments[i + 1] = ("p" + i, players[i]);
        var list = string.Join(", ", Enumerable.Range(0, players.Length).Select(i => "@p" + i));
        // Challenge runs are stored under their game's level, so board 0 finds them by flag and
        // day, with period as the day number. On a level's board the period is not needed, as
        // score and moment pick the run.
        var sql = "SELECT player, score, at_ms, id FROM runs WHERE player IN (" + list + ") AND status = 0"
            + (board == 0 ? " AND challenge = 1 AND day = @day;" : " AND level = @level;");
        var runs = new Dictionary<(string, long, long), string>();
        await using var command = Command(connection, read, sql, arguments);
        await using var reader = await command.ExecuteReaderAsync(token);
        // If two runs of a player share score and moment, the first one read is used; Add would
        // throw on the second.
        while (await reader.ReadAsync(token))
            runs.TryAdd((reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2)), reader.GetString(3));
        return runs;
    }

    /// <summary>
    /// Rows are replaced in the caller's list. One whose best has no matching public run keeps its
    /// Run as it was.
    /// </summary>
    private static void Name(List<BoardRow> rows, Dictionary<(string, long, long), string> runs)
    {
        for (var i = 0; i < rows.Count; i++)
            if (runs.TryGetValue((rows[i].Player, rows[i].Score, rows[i].AtMs), out var run))
                rows[i] = rows[i] with { Run = run };
    }
}
