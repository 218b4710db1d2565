/*
 * Defines the JSON bodies of the online service and the source-generated context that reads and
 * writes them. The context turns property names into snake case, so DurationMs travels as
 * "duration_ms", and renaming a property changes the wire format. Nulls are written rather than
 * left out, so a client sees "me": null instead of a missing field. A new body type needs its own
 * JsonSerializable line on OnlineJson before the context offers type information for it.
 */
using System.Text.Json.Serialization;

namespace Prismfall.Server.Service.V1;

// Requests: an unknown or repeated field is refused rather than ignored, so a client's mistake shows at once.

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class NameRequest
{
    /// <summary>
    /// The field must be present, but required does not rule out an explicit null, so the value
    /// still needs checking; NameRule.TryNormalize treats null as an empty name and returns false.
    /// </summary>
    public required string Name { get; init; }
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class ScoreRequest
{
    public required string Id { get; init; }
    /// <summary>
    /// Must be a whole JSON number within long's range; 12.5 or a quoted "12" fails to deserialize.
    /// </summary>
    public required long Score { get; init; }
    /// <summary>The game's own count of its length; only a first cheap check; the record's replay decides.</summary>
    public long? DurationMs { get; init; }
    /// <summary>The game's run record, base64 (RFC 4648, with padding).</summary>
    public string? Record { get; init; }
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class UnlockRequest
{
    public required string Id { get; init; }
}

public sealed record OnlineError(string Error, string Message);

/// <summary>
/// Carries the secret in clear, which PlayerAnswer does not. Credentials.Matches compares hashes,
/// so the stored value cannot give the secret back later.
/// </summary>
public sealed record PlayerCreated(string Player, string Secret, string Name);

public sealed record PlayerAnswer(string Player, string Name);

/// <summary>
/// ChallengeScoreAnswer uses this record too. The three values share one type, so passing them in
/// another order compiles and silently swaps the ranks.
/// </summary>
public sealed record Ranks(long All, long Week, long Day);

/// <summary><paramref name="Status"/>: "public", or "under_review" for a run held until an operator clears it.</summary>
public sealed record ScoreAnswer(string Board, long Best, Ranks Ranks, string? Run = null, string Status = "public");

public sealed record RunAnswer(string Run, string Player, string Name, int Level, bool Challenge, long Score, long DurationMs, string At, string Record);

public sealed record BoardLine(long Rank, string Player, string Name, long Score, bool Me);

/// <summary>
/// Held as a nullable value by the board answers; the challenge board sends null when the store's
/// view has no row for the reader.
/// </summary>
public sealed record MyRank(long Rank, long Score);

public sealed record BoardAnswer(string Board, int Level, string Span, long Total, IReadOnlyList<BoardLine> Top, MyRank? Me, IReadOnlyList<BoardLine> Around);

public sealed record BoardInfo(string Board, int Level);

public sealed record BoardsAnswer(IReadOnlyList<BoardInfo> Boards);

public sealed record UnlockAnswer(string Achievement, bool Unlocked, bool Newly, double Share);

public sealed record AchievementLine(string Achievement, int Level, int Threshold, bool Unlocked, double Share, long Holders);

public sealed record AchievementsAnswer(long Players, IReadOnlyList<AchievementLine> Achievements);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower, AllowDuplicateProperties = false,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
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
[JsonSerializable(typeof(RunAnswer))]
public sealed partial class OnlineJson : JsonSerializerContext;
