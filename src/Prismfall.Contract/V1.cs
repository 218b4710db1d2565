using System.Text.Json.Serialization;

namespace Prismfall.Contract;

// The requests and answers of the online service under /v1/, as src/Prismfall.Server/README.md describes them.
// The game writes the requests and reads the answers with these types, the server reads and writes them: a field
// changed here changes both sides. Fields may be added, never renamed or removed; an added field of an answer
// must be optional (a property with a default, not a constructor parameter), or a newer game refuses an older
// server's answer. Requests: an unknown or repeated field is refused rather than ignored, so a client's mistake
// shows at once, and a null where the field is not nullable is a value of the wrong type like any other.

/// <summary>POST /v1/players and PUT /v1/players/me.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class NameRequest
{
    public required string Name { get; init; }
}

/// <summary>POST /v1/boards/{board}/scores: one finished game under the id that every retry of it reuses, with its run record.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class ScoreRequest
{
    public required string Id { get; init; }
    public required long Score { get; init; }
    /// <summary>The game's own count of its length: only a first cheap check, the record's replay decides.</summary>
    public required long DurationMs { get; init; }
    /// <summary>The game's run record, base64 (RFC 4648, padded); a post without one is refused.</summary>
    public string? Record { get; init; }
}

/// <summary>POST /v1/achievements/{achievement}.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class UnlockRequest
{
    public required string Id { get; init; }
}

/// <summary>The body of every refusal; its code is also in the <see cref="OnlineErrors.Header"/> header.</summary>
public sealed record OnlineError(string Error, string Message);

/// <summary>The answer of POST /v1/players: the secret is shown this once.</summary>
public sealed record PlayerCreated(string Player, string Secret, string Name);

/// <summary>GET and PUT /v1/players/me.</summary>
public sealed record PlayerAnswer(string Player, string Name);

public sealed record Ranks(long All, long Week, long Day);

/// <summary>The answer of a score post: the player's all-time best on the board and its rank in each span.</summary>
public sealed record ScoreAnswer(string Board, long Best, Ranks Ranks)
{
    /// <summary>The verified run's id, for <c>GET /v1/runs/{id}</c>.</summary>
    public string? Run { get; init; }

    /// <summary>"public", or "under_review": a run held off the public boards until an operator clears it.</summary>
    public string Status { get; init; } = "public";
}

/// <summary>GET /v1/runs/{id}: a verified run with its record.</summary>
public sealed record RunAnswer(string Run, string Player, string Name, int Level, bool Challenge, long Score, long DurationMs, string At, string Record)
{
    /// <summary>How the game ended: "wrong" (a wrong answer) or "left" (the player left it).</summary>
    public string Ended { get; init; } = "wrong";
}

/// <summary>One row of a board; <see cref="Me"/> marks the caller's own.</summary>
public sealed record BoardLine(long Rank, string Player, string Name, long Score, bool Me)
{
    /// <summary>The row's public run, for <c>GET /v1/runs/{id}</c>; null when the server keeps none for it.</summary>
    public string? Run { get; init; }
}

public sealed record MyRank(long Rank, long Score);

/// <summary>GET /v1/boards/{board}: one span of a board, its top, the caller's rank and neighbours.</summary>
public sealed record BoardAnswer(string Board, int Level, string Span, long Total, IReadOnlyList<BoardLine> Top, MyRank? Me, IReadOnlyList<BoardLine> Around);

public sealed record BoardInfo(string Board, int Level);

/// <summary>GET /v1/boards.</summary>
public sealed record BoardsAnswer(IReadOnlyList<BoardInfo> Boards);

/// <summary>The answer of an unlock; <see cref="Share"/> is the holders' share of all players, 0 to 1.</summary>
public sealed record UnlockAnswer(string Achievement, bool Unlocked, bool Newly, double Share);

public sealed record AchievementLine(string Achievement, int Level, int Threshold, bool Unlocked, double Share, long Holders);

/// <summary>GET /v1/achievements.</summary>
public sealed record AchievementsAnswer(long Players, IReadOnlyList<AchievementLine> Achievements);

// Today's challenge: GET /v1/challenge, POST /v1/boards/challenge/scores, GET /v1/boards/challenge.

/// <summary>POST /v1/boards/challenge/scores: a game of today's challenge.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class ChallengeScoreRequest
{
    public required string Id { get; init; }
    public required long Score { get; init; }
    public required long DurationMs { get; init; }
    /// <summary>The game's run record, base64; its seed is the day's.</summary>
    public string? Record { get; init; }
    /// <summary>The challenge's day, as <c>GET /v1/challenge</c> gave it: yyyy-MM-dd.</summary>
    public required string Day { get; init; }
}

public sealed record ChallengeAnswer(string Day, int Level, int Seed, string Board, string LevelBoard, DateTimeOffset Ends, long SecondsLeft);

public sealed record ChallengeStanding(string Day, int Level, long Best, long Rank);

public sealed record ChallengeScoreAnswer(string Board, long Best, Ranks Ranks, ChallengeStanding? Challenge)
{
    public string? Run { get; init; }
    public string Status { get; init; } = "public";
}

public sealed record ChallengeBoardAnswer(string Board, int Level, string Day, string Span, long Total, IReadOnlyList<BoardLine> Top, MyRank? Me,
    IReadOnlyList<BoardLine> Around);

/// <summary>
/// The one JSON context of the contract. Strict on both sides: a repeated field, a missing one or a null where
/// the contract has none is not the contract's (the server refuses such a request, the game takes such an answer
/// for garbage and keeps its report); unknown fields of an answer are ignored, of a request refused.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower, AllowDuplicateProperties = false,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never, RespectNullableAnnotations = true, RespectRequiredConstructorParameters = true,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(NameRequest))]
[JsonSerializable(typeof(ScoreRequest))]
[JsonSerializable(typeof(UnlockRequest))]
[JsonSerializable(typeof(OnlineError))]
[JsonSerializable(typeof(PlayerCreated))]
[JsonSerializable(typeof(PlayerAnswer))]
[JsonSerializable(typeof(ScoreAnswer))]
[JsonSerializable(typeof(BoardAnswer))]
[JsonSerializable(typeof(BoardsAnswer))]
[JsonSerializable(typeof(UnlockAnswer))]
[JsonSerializable(typeof(AchievementsAnswer))]
[JsonSerializable(typeof(ChallengeScoreRequest))]
[JsonSerializable(typeof(ChallengeAnswer))]
[JsonSerializable(typeof(ChallengeScoreAnswer))]
[JsonSerializable(typeof(ChallengeBoardAnswer))]
[JsonSerializable(typeof(RunAnswer))]
public sealed partial class OnlineJson : JsonSerializerContext;
