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

public sealed record StoredPlayer(string Id, byte[] SecretHash, string Name);

/// <summary>A score post as the store keeps it; <paramref name="Board"/> is the board's level.</summary>
public sealed record ScorePost(string Player, string PostId, int Board, int Score, long AtMs, Periods Periods);

public enum PostOutcome { Stored, Repeated, IdReused, NoPlayer }

/// <summary>The answer of a post, kept with its id so that a repeat gets the same one.</summary>
public sealed record PostResult(PostOutcome Outcome, long Best, long RankAll, long RankWeek, long RankDay);

public sealed record UnlockResult(bool NoPlayer, bool Newly, long Holders, long Players);

/// <summary>A row of a board; <paramref name="AtMs"/> is when the best was made (Unix milliseconds).</summary>
public sealed record BoardRow(long Rank, string Player, string Name, long Score, long AtMs = 0);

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
}
