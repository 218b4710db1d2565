using System.Text.Json;
using System.Text.Json.Serialization;

namespace Prismfall.Platform.Services;

/// <summary>
/// The game service of the desktop: the player's best score per leaderboard and achievement progress,
/// kept in "gameservice.json" in the data directory and rewritten atomically on every change.
/// The setting "GameService:Offline" makes every report fail, as a phone without network would.
/// Handlers run at once, on the caller's (main) thread.
/// </summary>
public sealed class LocalGameService : IGameService
{
    /// <summary>The store's file name inside the data directory.</summary>
    public const string FileName = "gameservice.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
    private readonly Func<string> dataDirectory;
    private string? loadedFrom;
    private Store store = new();

    /// <summary>A service over the application's persistent data directory, looked up at each use.</summary>
    public LocalGameService() : this(() => Application.PersistentDataPath) { }

    public LocalGameService(Func<string> dataDirectory) => this.dataDirectory = dataDirectory;

    /// <summary>True while the setting says the service cannot be reached.</summary>
    public static bool Offline => Settings.GetBool("GameService:Offline", false);

    /// <summary>The best score posted to each leaderboard.</summary>
    public IReadOnlyDictionary<string, long> Scores => Current.Scores;

    /// <summary>The progress in percent recorded for each achievement.</summary>
    public IReadOnlyDictionary<string, double> Progress => Current.Achievements;

    /// <summary>Whether the achievement has been reported as complete.</summary>
    public bool IsCompleted(string achievementId) => Current.Achievements.TryGetValue(achievementId, out var p) && p >= 100.0;

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (Offline || string.IsNullOrWhiteSpace(leaderboardId)) { done(false); return; }
        var s = Current;
        var had = s.Scores.TryGetValue(leaderboardId, out var best);
        // A leaderboard keeps the player's best; a lower score is accepted and changes nothing.
        if (!had || score > best)
        {
            s.Scores[leaderboardId] = score;
            if (!Persist())
            {
                if (had) s.Scores[leaderboardId] = best; else s.Scores.Remove(leaderboardId);
                done(false);
                return;
            }
        }
        done(true);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (Offline || string.IsNullOrWhiteSpace(achievementId) || double.IsNaN(progress)) { done(false); return; }
        var s = Current;
        var value = Math.Clamp(progress, 0.0, 100.0);
        var had = s.Achievements.TryGetValue(achievementId, out var old);
        // Progress never goes back, as on the phone.
        if (!had || value > old)
        {
            s.Achievements[achievementId] = value;
            if (!Persist())
            {
                if (had) s.Achievements[achievementId] = old; else s.Achievements.Remove(achievementId);
                done(false);
                return;
            }
        }
        done(true);
    }

    private string StorePath => Path.Combine(dataDirectory(), FileName);

    private Store Current
    {
        get
        {
            var path = StorePath;
            if (loadedFrom != path)
            {
                store = Load(path);
                loadedFrom = path;
            }
            return store;
        }
    }

    private static Store Load(string path)
    {
        if (!File.Exists(path)) return new Store();
        try
        {
            var s = JsonSerializer.Deserialize<Store>(File.ReadAllBytes(path), Json) ?? throw new JsonException("empty store");
            s.Scores ??= new();
            s.Achievements ??= new();
            return s;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            // Keep the damaged copy for a look later; the service starts again from nothing.
            try
            {
                var aside = AtomicFile.MoveAside(path, "damaged");
                Log.Error($"game service store is damaged ({e.Message}); moved aside to '{aside}'");
            }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                Log.Error($"game service store is damaged ({e.Message}) and cannot be moved aside: {m.Message}");
            }
            return new Store();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"game service store cannot be read: {e.Message}");
            return new Store();
        }
    }

    private bool Persist()
    {
        try
        {
            AtomicFile.Write(StorePath, JsonSerializer.SerializeToUtf8Bytes(store, Json));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"game service store cannot be written: {e.Message}");
            return false;
        }
    }

    private sealed class Store
    {
        [JsonPropertyName("scores")] public Dictionary<string, long> Scores { get; set; } = new();
        [JsonPropertyName("achievements")] public Dictionary<string, double> Achievements { get; set; } = new();
    }
}
