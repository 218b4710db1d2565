using System.Text.Json.Serialization;

namespace Prismfall.Server.Service.V1;

/// <summary>Where today's challenge lives: its identifier on the wire and its board number in the store.</summary>
public static class ChallengeBoard
{
    /// <summary>The board identifier of today's challenge, beside the levels' own.</summary>
    public const string Id = "challenge";

    /// <summary>
    /// The store's board number of the challenge (the levels are 1 to 3). One board for every day: its "day" span
    /// holds today's challenge, and each player's row of an earlier day is taken over by their next challenge game.
    /// </summary>
    public const int StoreNumber = 0;

    /// <summary>
    /// The challenge board's own record of a post: the game's id with a prefix that no UUID has, so that it never
    /// meets a level post's id and a retry finds it again.
    /// </summary>
    public static string PostId(string gameId) => "challenge:" + gameId;
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class ChallengeScoreRequest
{
    public required string Id { get; init; }
    public required long Score { get; init; }
    public long? DurationMs { get; init; }
    /// <summary>The game's run record, base64; its seed is the day's.</summary>
    public string? Record { get; init; }
    /// <summary>The challenge's day, as <c>GET /v1/challenge</c> gave it: yyyy-MM-dd.</summary>
    public required string Day { get; init; }
}

public sealed record ChallengeAnswer(string Day, int Level, int Seed, string Board, string LevelBoard, DateTimeOffset Ends, long SecondsLeft);

public sealed record ChallengeStanding(string Day, int Level, long Best, long Rank);

public sealed record ChallengeScoreAnswer(string Board, long Best, Ranks Ranks, ChallengeStanding? Challenge, string? Run = null, string Status = "public");

public sealed record ChallengeBoardAnswer(string Board, int Level, string Day, string Span, long Total, IReadOnlyList<BoardLine> Top, MyRank? Me,
    IReadOnlyList<BoardLine> Around);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower, AllowDuplicateProperties = false,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(ChallengeScoreRequest))]
[JsonSerializable(typeof(ChallengeAnswer))]
[JsonSerializable(typeof(ChallengeScoreAnswer))]
[JsonSerializable(typeof(ChallengeBoardAnswer))]
public sealed partial class ChallengeJson : JsonSerializerContext;
