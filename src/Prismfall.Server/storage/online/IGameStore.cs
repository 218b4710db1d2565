using Prismfall.Rules;

namespace Prismfall.Server.Storage.Online;

/// <summary>The time spans of a board; the number is what the database stores.</summary>
public enum Span { All = 0, Week = 1, Day = 2 }

/// <summary>The period of each span that a moment falls in: 0 for all time, the UTC day, the ISO week's Monday.</summary>
public readonly record struct Periods(long All, long Week, long Day)
{
    public static Periods At(DateTimeOffset now)
    {
        var day = DateOnly.FromDateTime(now.UtcDateTime).DayNumber;
        // DayNumber 0 (1 January of year 1) was a Monday.
        var monday = day - day % 7;
        return new Periods(0, monday, day);
    }

    public long Of(Span span) => span switch
    {
        Span.All => All,
        Span.Week => Week,
        _ => Day,
    };
}

public sealed record StoredPlayer(string Id, byte[] SecretHash, string Name, long CreatedMs = 0);

/// <summary>Whether a verified run shows on the public boards: held ones wait for an operator, hidden ones never show.</summary>
public enum RunStatus { Public = 0, Held = 1, Hidden = 2 }

/// <summary>
/// A verified run to keep with its post: its record and what the replay gave. <paramref name="Level"/> is the
/// game's level; <paramref name="Challenge"/> marks a game of today's challenge.
/// </summary>
public sealed record RunToKeep(string Id, int Level, bool Challenge, long DurationMs, int Presses, int Quick, byte[] Record, byte[] Hash, EndCause Ended = EndCause.None);

/// <summary>
/// A score post as the store keeps it; <paramref name="Board"/> is the board's level (0 for today's challenge).
/// A post with a held run is kept for its id and its player but changes no board.
/// </summary>
public sealed record ScorePost(string Player, string PostId, int Board, int Score, long AtMs, Periods Periods, RunToKeep? Run = null, RunStatus Status = RunStatus.Public, int SpansMask = 7);

public enum PostOutcome { Stored, Repeated, IdReused, NoPlayer, RecordReused }

/// <summary>The answer of a post, kept with its id so that a repeat gets the same one.</summary>
public sealed record PostResult(PostOutcome Outcome, long Best, long RankAll, long RankWeek, long RankDay, string? RunId = null, bool Held = false);

/// <summary>A kept run as <c>GET /v1/runs/{id}</c> and the operator's command see it.</summary>
public sealed record StoredRun(string Id, string Player, string Name, int Level, bool Challenge, long Score, long DurationMs, long AtMs,
    RunStatus Status, int Presses, int Quick, byte[] Record, EndCause Ended = EndCause.None)
{
    /// <summary>"left" for a game the player left, else "wrong": every run kept before causes were stored ended with a wrong answer.</summary>
    public string EndedName => Ended == EndCause.Left ? "left" : "wrong";
}

public sealed record UnlockResult(bool NoPlayer, bool Newly, long Holders, long Players);

/// <summary>
/// A row of a board; <paramref name="AtMs"/> is when the best was made (Unix milliseconds), <paramref name="Run"/>
/// the public run kept for it, if any.
/// </summary>
public sealed record BoardRow(long Rank, string Player, string Name, long Score, long AtMs = 0, string? Run = null);

public sealed record BoardView(long Total, IReadOnlyList<BoardRow> Top, BoardRow? Me, IReadOnlyList<BoardRow> Around);

public sealed record AchievementsView(long Players, IReadOnlyDictionary<int, long> Holders, IReadOnlySet<int> Held);

/// <summary>
/// Players, their bests per board and span with a count of players at each score, the idempotency records of
/// score posts, and unlocks with a count of holders per achievement. Every write is one transaction.
/// </summary>
public interface IGameStore : IHasSchema
{
    Task CreatePlayerAsync(StoredPlayer player, long atMs, CancellationToken token);

    Task<StoredPlayer?> FindPlayerAsync(string id, CancellationToken token);

    /// <summary>False when the player no longer exists.</summary>
    Task<bool> RenameAsync(string id, string name, CancellationToken token);

    /// <summary>Erases the player with every best, post and unlock, and takes them out of every count.</summary>
    Task<bool> DeletePlayerAsync(string id, CancellationToken token);

    Task<PostResult> PostScoreAsync(ScorePost post, CancellationToken token);

    /// <summary><paramref name="achievement"/> is the achievement's number, 1 to 18.</summary>
    Task<UnlockResult> UnlockAsync(string player, int achievement, string unlockId, long atMs, CancellationToken token);

    Task<BoardView> ReadBoardAsync(int board, Span span, long period, int limit, string? player, int around, CancellationToken token);

    Task<AchievementsView> ReadAchievementsAsync(string? player, CancellationToken token);

    /// <summary>A kept run with its record, or null.</summary>
    Task<StoredRun?> ReadRunAsync(string id, CancellationToken token);

    /// <summary>Kept runs of one status (all when null), oldest first, without their records unless asked.</summary>
    Task<IReadOnlyList<StoredRun>> ListRunsAsync(RunStatus? status, bool withRecords, CancellationToken token);

    /// <summary>
    /// Sets a kept run's status. A held run made public counts on its boards from now, with its achievements, as
    /// a post would; a public run hidden leaves them, its player's best falling back to the next kept run. False when no run has the id.
    /// </summary>
    Task<bool> SetRunStatusAsync(string id, RunStatus status, long atMs, Periods now, CancellationToken token);
}
