using System.Text.Json;
using System.Text.Json.Serialization;

namespace Prismfall.Platform.Services;

/// <summary>
/// The game service of the desktop. It keeps the player's profile (name, optional e-mail), the best and the recent
/// scores posted to each leaderboard and achievement progress in "gameservice.json" in the data directory,
/// rewritten atomically on every change. The first sign-in asks for a player name in a small form of its own,
/// once; its screens are drawn over the game. "GameService:Offline" makes every call fail, as a phone without
/// network would; "GameService:SignInFails" makes only the sign-in fail. Reports answer at once, on the caller's
/// (main) thread; sign-in answers on a later frame.
/// </summary>
public sealed partial class LocalGameService : IGameService
{
    /// <summary>The store's file name inside the data directory.</summary>
    public const string FileName = "gameservice.json";

    /// <summary>How many recent posts a leaderboard remembers.</summary>
    public const int RecentPosts = 5;

    /// <summary>Name of a player who skipped the form.</summary>
    public const string DefaultPlayerName = "Player";

    private readonly Func<string> dataDirectory;
    private readonly Func<DateTimeOffset> clock;
    private readonly List<Action<bool>> waitingForForm = new();
    private string? loadedFrom;
    private Store store = new();
    private GameServiceConfiguration configuration = new();
    private bool signedIn;

    /// <summary>A service over the application's persistent data directory, looked up at each use.</summary>
    public LocalGameService() : this(() => Application.PersistentDataPath) { }

    public LocalGameService(Func<string> dataDirectory, Func<DateTimeOffset>? clock = null)
    {
        this.dataDirectory = dataDirectory;
        this.clock = clock ?? (() => DateTimeOffset.Now);
        tick = Tick;
    }

    /// <summary>True while the setting says the service cannot be reached.</summary>
    public static bool Offline => Settings.GetBool("GameService:Offline", false);

    /// <summary>True while the setting says sign-in is refused (tests, players who stay offline).</summary>
    public static bool SignInRefused => Offline || Settings.GetBool("GameService:SignInFails", false);

    /// <summary>Seconds a sign-in takes before its answer arrives (at least one frame).</summary>
    public static float SignInSeconds => (float)Math.Clamp(Settings.GetDouble("GameService:SignInSeconds", 0.6), 0, 30);

    /// <summary>The configuration given last.</summary>
    public GameServiceConfiguration Configuration => configuration;

    /// <summary>The best score posted to each leaderboard.</summary>
    public IReadOnlyDictionary<string, long> Scores => Current.Scores;

    /// <summary>The progress in percent recorded for each achievement.</summary>
    public IReadOnlyDictionary<string, double> Progress => Current.Achievements;

    /// <summary>The player's name, or null before the first sign-in.</summary>
    public string? PlayerName => Current.Profile?.Name;

    /// <summary>The most recent posts to a leaderboard, newest first.</summary>
    public IReadOnlyList<PostedScore> Recent(string leaderboardId) =>
        Current.Recent.TryGetValue(leaderboardId, out var list) ? list : [];

    /// <summary>Whether the achievement has been reported as complete.</summary>
    public bool IsCompleted(string achievementId) => Current.Achievements.TryGetValue(achievementId, out var p) && p >= 100.0;

    public void Configure(GameServiceConfiguration configuration)
    {
        this.configuration = configuration ?? throw new ArgumentNullException(nameof(configuration));
    }

    public void Activate() => ServiceHub.GameService = this;

    public bool IsSignedIn => signedIn;

    public string Email => signedIn && configuration.RequestEmail ? Current.Profile?.Email ?? "" : "";

    public void SignIn(Action<bool> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        var engine = Engine.Current ?? throw new InvalidOperationException("sign-in answers on a later frame: no engine is running");
        Debug("game service: signing in");
        if (SignInRefused)
        {
            Answer(engine, completion, false);
            return;
        }
        if (Current.Profile != null)
        {
            Answer(engine, completion, true);
            return;
        }
        // First sign-in: the player is asked once; every sign-in asked for meanwhile waits for the same answer.
        waitingForForm.Add(completion);
        if (form == null) OpenForm();
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (Offline || string.IsNullOrWhiteSpace(leaderboardId)) { done(false); return; }
        var s = Current;
        var had = s.Scores.TryGetValue(leaderboardId, out var best);
        if (!s.Recent.TryGetValue(leaderboardId, out var recent)) s.Recent[leaderboardId] = recent = new();
        var before = recent.ToArray();
        // A leaderboard keeps the player's best; a lower score is accepted and only joins the recent posts.
        if (!had || score > best) s.Scores[leaderboardId] = score;
        var now = clock();
        // The game posts its best again and again: the same score only refreshes its time.
        if (recent.Count > 0 && recent[0].Score == score) recent[0] = new PostedScore(score, now);
        else
        {
            recent.Insert(0, new PostedScore(score, now));
            if (recent.Count > RecentPosts) recent.RemoveRange(RecentPosts, recent.Count - RecentPosts);
        }
        if (!Persist())
        {
            if (had) s.Scores[leaderboardId] = best; else s.Scores.Remove(leaderboardId);
            recent.Clear();
            recent.AddRange(before);
            done(false);
            return;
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

    private void Answer(Engine engine, Action<bool> completion, bool ok)
    {
        engine.Post(() =>
        {
            if (ok) signedIn = true;
            Debug(ok ? "game service: signed in" : "game service: sign-in refused");
            completion(ok);
        }, SignInSeconds);
    }

    /// <summary>The form was answered or skipped: the profile is kept and every waiting sign-in succeeds.</summary>
    private void FormAnswered(string name, string email)
    {
        Current.Profile = new Profile { Name = name, Email = email };
        // A profile that cannot be written still signs the player in for this run.
        Persist();
        FinishWaiting(true);
    }

    /// <summary>The form went away unanswered (its scene closed): the sign-ins fail and the next one asks again.</summary>
    private void FormLost() => FinishWaiting(false);

    private void FinishWaiting(bool ok)
    {
        var engine = Engine.Current;
        var waiting = waitingForForm.ToArray();
        waitingForForm.Clear();
        if (engine == null) return;
        foreach (var c in waiting) Answer(engine, c, ok);
    }

    private void Debug(string line)
    {
        if (configuration.DebugLogging) Log.Info(line);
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
        // A store that cannot be read leaves reports failing for this run rather than an empty store written over the records.
        var s = JsonFile.Read(path, StoreJson.Default.Store, "game service store");
        if (s == null) return new Store();
        // Stores written before profiles and recent posts existed have neither.
        s.Scores ??= new();
        s.Achievements ??= new();
        s.Recent ??= new();
        // A hand-edited or older store may hold nulls where lists belong: read them as empty.
        foreach (var (board, list) in s.Recent)
            if (list == null) s.Recent[board] = new();
            else list.RemoveAll(static p => p == null);
        return s;
    }

    private bool Persist()
    {
        try
        {
            AtomicFile.Write(StorePath, JsonSerializer.SerializeToUtf8Bytes(store, StoreJson.Default.Store));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"game service store cannot be written: {e.Message}");
            return false;
        }
    }

    /// <summary>The store's JSON, generated at build time so the native program needs no reflection.</summary>
    [JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
    [JsonSerializable(typeof(Store))]
    private sealed partial class StoreJson : JsonSerializerContext;

    private sealed class Store
    {
        [JsonPropertyName("scores")] public Dictionary<string, long> Scores { get; set; } = new();
        [JsonPropertyName("achievements")] public Dictionary<string, double> Achievements { get; set; } = new();
        [JsonPropertyName("recent")] public Dictionary<string, List<PostedScore>> Recent { get; set; } = new();
        [JsonPropertyName("profile")] public Profile? Profile { get; set; }
    }

    private sealed class Profile
    {
        [JsonPropertyName("name")] public string Name { get; set; } = DefaultPlayerName;
        [JsonPropertyName("email")] public string Email { get; set; } = "";
    }
}

/// <summary>One score posted to a leaderboard, and when.</summary>
public sealed record PostedScore(
    [property: JsonPropertyName("score")] long Score,
    [property: JsonPropertyName("at")] DateTimeOffset At);
