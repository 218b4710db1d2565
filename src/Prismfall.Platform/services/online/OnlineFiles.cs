using System.Text.Json;
using System.Text.Json.Serialization;

namespace Prismfall.Platform.Services;

// The two files the online service keeps beside the save. Their fields are what players have on disk: a field
// may be added (optional, left out while null), never renamed.

/// <summary>The online player's id and secret and the server that issued them, readable by the player only.</summary>
internal sealed class SavedCredentials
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
    /// <summary>A score's run record, base64: the server plays it again; a score without one is never sent.</summary>
    [JsonPropertyName("record")] public string? Record { get; set; }

    /// <summary>The day (yyyy-MM-dd) of the challenge a game was played for; null for a level's game.</summary>
    [JsonPropertyName("challenge_day"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? ChallengeDay { get; set; }

    [JsonIgnore] public bool IsScore => Board != null;
}

/// <summary>The best game on record for a board: the score, how long it took and its run record.</summary>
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
[JsonSerializable(typeof(SavedCredentials))]
[JsonSerializable(typeof(OnlineRecord))]
internal sealed partial class OnlineFilesJson : JsonSerializerContext;

/// <summary>
/// The credentials file and the record file in the data folder, looked up at each use: loaded once per folder,
/// written atomically, a damaged one set aside (see <see cref="JsonFile"/>).
/// </summary>
internal sealed class OnlineFiles(Func<string> dataDirectory, string? server)
{
    /// <summary>The online player's id and secret, beside the save file.</summary>
    public const string CredentialsFileName = "gameservice-player.json";

    /// <summary>The reports still to send and what the server has confirmed.</summary>
    public const string RecordFileName = "gameservice-online.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private string? recordFrom;
    private ReportQueue queue = new(new OnlineRecord());
    private string? credentialsFrom;
    private SavedCredentials? credentials;

    public string CredentialsPath => Path.Combine(dataDirectory(), CredentialsFileName);

    private string RecordPath => Path.Combine(dataDirectory(), RecordFileName);

    /// <summary>The reports of the record file in this data folder.</summary>
    public ReportQueue Queue
    {
        get
        {
            var path = RecordPath;
            if (recordFrom != path)
            {
                queue = new ReportQueue(Load(path, OnlineFilesJson.Default.OnlineRecord) ?? new OnlineRecord());
                recordFrom = path;
            }
            return queue;
        }
    }

    /// <summary>The stored player of this server, or null (none yet, damaged, or made on another server).</summary>
    public SavedCredentials? Credentials
    {
        get
        {
            var path = CredentialsPath;
            if (credentialsFrom != path)
            {
                credentialsFrom = path;
                credentials = Load(path, OnlineFilesJson.Default.SavedCredentials);
                if (credentials is not { Player.Length: > 0, Secret.Length: > 0 }) credentials = null;
                // A secret goes only to the server that issued it.
                else if (server == null || credentials.Server != server)
                {
                    Log.Info("game service: the stored online player belongs to another server address; it is kept and not used");
                    credentials = null;
                }
            }
            return credentials;
        }
    }

    public void SaveCredentials(SavedCredentials c)
    {
        var path = CredentialsPath;
        try
        {
            // Another player's file is kept aside (their history is not cut off); the same player's is written over.
            if (File.Exists(path) && Credentials?.Player != c.Player) AtomicFile.MoveAside(path, "replaced");
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(c, OnlineFilesJson.Default.SavedCredentials), OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Signed in for this run all the same; the next run makes another player.
            Log.Error("game service: the online player cannot be kept: " + e.Message);
        }
        credentials = c;
        credentialsFrom = path;
    }

    /// <summary>Deletes the credentials (<paramref name="reason"/> null) or moves them aside under that reason.</summary>
    public void ForgetCredentials(string? reason)
    {
        var path = CredentialsPath;
        try
        {
            if (File.Exists(path))
            {
                if (reason == null) File.Delete(path);
                else AtomicFile.MoveAside(path, reason);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("game service: the stored online player cannot be removed: " + e.Message);
        }
        credentials = null;
        credentialsFrom = path;
    }

    /// <summary>Writes the record as the queue holds it now.</summary>
    public void SaveRecord()
    {
        try
        {
            AtomicFile.Write(RecordPath, JsonSerializer.SerializeToUtf8Bytes(Queue.Record, OnlineFilesJson.Default.OnlineRecord));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("game service: waiting reports cannot be written: " + e.Message);
        }
    }

    private static T? Load<T>(string path, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) where T : class =>
        JsonFile.Read(path, type, $"game service: '{Path.GetFileName(path)}'");
}
