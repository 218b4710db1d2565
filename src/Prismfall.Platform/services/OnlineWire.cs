using System.Text.Json.Serialization;

namespace Prismfall.Platform.Services;

// What the game's online service (/v1/) takes and answers, and what the game keeps of it on disk.

internal sealed class NewPlayerBody
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
}

internal sealed class PlayerAnswer
{
    [JsonPropertyName("player")] public string? Player { get; set; }
    [JsonPropertyName("secret")] public string? Secret { get; set; }
    [JsonPropertyName("name")] public string? Name { get; set; }
}

internal sealed class ScoreBody
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    [JsonPropertyName("score")] public long Score { get; set; }
    [JsonPropertyName("duration_ms")] public long DurationMs { get; set; }
    /// <summary>The game's run record, base64: the server plays it again and takes the score from it.</summary>
    [JsonPropertyName("record")] public string? Record { get; set; }
}

internal sealed class ScoreAnswer
{
    [JsonPropertyName("best")] public long? Best { get; set; }
    [JsonPropertyName("ranks")] public Dictionary<string, long>? Ranks { get; set; }
    /// <summary>"public", or "under_review" for a run held until the service's operator clears it.</summary>
    [JsonPropertyName("status")] public string? Status { get; set; }
}

internal sealed class UnlockBody
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
}

internal sealed class UnlockAnswer
{
    [JsonPropertyName("unlocked")] public bool? Unlocked { get; set; }
    [JsonPropertyName("share")] public double? Share { get; set; }
}

/// <summary>One row of a board: its rank, the player's name and best score (the player's id when the server gives it).</summary>
public sealed class BoardRow
{
    [JsonPropertyName("rank")] public long Rank { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("score")] public long Score { get; set; }
    [JsonPropertyName("player")] public string? Player { get; set; }
    [JsonPropertyName("me")] public bool? Me { get; set; }
}

/// <summary>One span of a board as the server answers it.</summary>
public sealed class BoardAnswer
{
    [JsonPropertyName("span")] public string Span { get; set; } = "";
    [JsonPropertyName("total")] public long Total { get; set; }
    [JsonPropertyName("top")] public List<BoardRow>? Top { get; set; }
    [JsonPropertyName("me")] public BoardRow? Me { get; set; }
    [JsonPropertyName("around")] public List<BoardRow>? Around { get; set; }
}

/// <summary>One achievement with whether the player holds it and the share of players who do (0 to 1).</summary>
public sealed class AchievementState
{
    [JsonPropertyName("id")] public string? Id { get; set; }
    [JsonPropertyName("achievement")] public string? Achievement { get; set; }
    [JsonPropertyName("unlocked")] public bool Unlocked { get; set; }
    [JsonPropertyName("share")] public double Share { get; set; }

    /// <summary>The achievement's identifier, whichever of the two names the server used.</summary>
    [JsonIgnore] public string Key => Id ?? Achievement ?? "";
}

internal sealed class AchievementsAnswer
{
    [JsonPropertyName("achievements")] public List<AchievementState>? Achievements { get; set; }
}

internal sealed class ErrorAnswer
{
    [JsonPropertyName("error")] public string? Error { get; set; }
    [JsonPropertyName("message")] public string? Message { get; set; }
}

/// <summary>The online player's id and secret, kept beside the save file, readable by the player only.</summary>
internal sealed class Credentials
{
    [JsonPropertyName("player")] public string Player { get; set; } = "";
    [JsonPropertyName("secret")] public string Secret { get; set; } = "";
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("server")] public string Server { get; set; } = "";
}

/// <summary>A report waiting for the server's confirmation, with the id that every retry of it reuses.</summary>
internal sealed class PendingReport
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    /// <summary>A leaderboard's identifier for a score, null for an achievement.</summary>
    [JsonPropertyName("board")] public string? Board { get; set; }
    [JsonPropertyName("score")] public long Score { get; set; }
    [JsonPropertyName("duration_ms")] public long DurationMs { get; set; }
    /// <summary>An achievement's identifier for an unlock, null for a score.</summary>
    [JsonPropertyName("achievement")] public string? Achievement { get; set; }
    /// <summary>A score's run record, base64; a score without one is never sent.</summary>
    [JsonPropertyName("record")] public string? Record { get; set; }

    [JsonIgnore] public bool IsScore => Board != null;
    [JsonIgnore] public List<Action<bool>> Waiting { get; } = new();
}

/// <summary>The best game on record for a board: the score and how long it took.</summary>
internal sealed class GameOnRecord
{
    [JsonPropertyName("score")] public long Score { get; set; }
    [JsonPropertyName("duration_ms")] public long DurationMs { get; set; }
    [JsonPropertyName("record")] public string? Record { get; set; }
}

/// <summary>The online service's own file: the reports still to send, in order, and what the server has confirmed.</summary>
internal sealed class OnlineRecord
{
    [JsonPropertyName("pending")] public List<PendingReport> Pending { get; set; } = new();
    [JsonPropertyName("confirmed_best")] public Dictionary<string, long> ConfirmedBest { get; set; } = new();
    [JsonPropertyName("confirmed_achievements")] public List<string> ConfirmedAchievements { get; set; } = new();
    [JsonPropertyName("best_games")] public Dictionary<string, GameOnRecord> BestGames { get; set; } = new();
    /// <summary>The name the form gave while the online player could not be made yet.</summary>
    [JsonPropertyName("chosen_name")] public string? ChosenName { get; set; }
    /// <summary>The service's last refusals when they were all of one kind, so a restart does not start the count again.</summary>
    [JsonPropertyName("refusals")] public RefusalRun? Refusals { get; set; }
}

/// <summary>A run of refusals with one code, the count of them.</summary>
internal sealed class RefusalRun
{
    [JsonPropertyName("code")] public string Code { get; set; } = "";
    [JsonPropertyName("count")] public int Count { get; set; }
}

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, WriteIndented = false,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(NewPlayerBody))]
[JsonSerializable(typeof(PlayerAnswer))]
[JsonSerializable(typeof(ScoreBody))]
[JsonSerializable(typeof(ScoreAnswer))]
[JsonSerializable(typeof(UnlockBody))]
[JsonSerializable(typeof(UnlockAnswer))]
[JsonSerializable(typeof(BoardAnswer))]
[JsonSerializable(typeof(AchievementsAnswer))]
[JsonSerializable(typeof(List<AchievementState>))]
[JsonSerializable(typeof(ErrorAnswer))]
[JsonSerializable(typeof(Credentials))]
[JsonSerializable(typeof(OnlineRecord))]
internal sealed partial class OnlineJson : JsonSerializerContext;
