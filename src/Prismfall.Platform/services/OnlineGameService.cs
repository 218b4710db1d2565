using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Prismfall.Platform.Services;

/// <summary>
/// The game service over the game's own online service (/v1/): a player made at the first sign-in and kept in a
/// credentials file beside the save (readable by the player only), world-wide boards, achievements with their
/// rarity. Every call runs on a worker thread; its answer reaches the game on the main thread, in a later frame.
/// The local service's store stays the offline record, and every report first waits in this service's own file,
/// in order, with the id that each retry of it reuses, until the server confirms it: nothing is lost when the
/// server is down, slow or answers garbage, and nothing counts twice.
/// </summary>
public sealed partial class OnlineGameService : IGameService, IDisposable
{
    /// <summary>The online player's id and secret, beside the save file.</summary>
    public const string CredentialsFileName = "gameservice-player.json";

    /// <summary>The reports still to send and what the server has confirmed.</summary>
    public const string RecordFileName = "gameservice-online.json";

    public const string DefaultServerUrl = "http://127.0.0.1:5080/";
    public const double DefaultTimeoutSeconds = 8;

    /// <summary>The refusals of one kind in a row after which reports are no longer dropped but wait.</summary>
    internal const int RefusalRunLimit = 3;

    private readonly Func<string> dataDirectory;
    private readonly LocalGameService local;
    private readonly OnlineClient? client;
    private readonly string addressProblem = "";
    private readonly ConcurrentQueue<Action> inbox = new();
    private readonly List<Action<bool>> waitingForSignIn = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private GameServiceConfiguration configuration = new();
    private string? loadedFrom;
    private OnlineRecord record = new();
    private Credentials? credentials;
    private bool signedIn;
    private bool creating;
    private bool sending;
    private int calls;
    private TimeSpan notBefore;
    private string email = "";

    /// <param name="dataDirectory">The folder of the save file, looked up at each use.</param>
    /// <param name="serverUrl">The service's root address: https, or plain http to a loopback host only.</param>
    /// <param name="handler">Stands in for the network in tests.</param>
    public OnlineGameService(Func<string> dataDirectory, string serverUrl, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        this.dataDirectory = dataDirectory;
        local = new LocalGameService(dataDirectory);
        tick = Tick;
        var url = serverUrl.EndsWith('/') ? serverUrl : serverUrl + "/";
        if (HttpService.IsAllowed(url, out var root, out var why)) client = new OnlineClient(root!, timeout, handler);
        else
        {
            addressProblem = "GameService:ServerUrl refused: " + why;
            Log.Error("game service: " + addressProblem);
        }
    }

    /// <summary>The service the settings ask for: "GameService:ServerUrl" and "GameService:TimeoutSeconds".</summary>
    public static OnlineGameService FromSettings()
    {
        var s = Settings.GetDouble("GameService:TimeoutSeconds", DefaultTimeoutSeconds);
        if (double.IsNaN(s) || s <= 0 || s > 600) s = DefaultTimeoutSeconds;
        return new OnlineGameService(() => Application.PersistentDataPath, Settings.Get("GameService:ServerUrl", DefaultServerUrl), TimeSpan.FromSeconds(s));
    }

    /// <summary>The local store that keeps the offline record.</summary>
    public LocalGameService Local => local;

    /// <summary>The server's root address, or null when the setting was refused.</summary>
    public Uri? Server => client?.Root;

    /// <summary>Reports that wait for the server's confirmation, oldest first.</summary>
    public int PendingCount => Record.Pending.Count;

    /// <summary>The ids of the reports still waiting, oldest first.</summary>
    public IReadOnlyList<string> PendingIds
    {
        get
        {
            var ids = new List<string>(Record.Pending.Count);
            foreach (var p in Record.Pending) ids.Add(p.Id);
            return ids;
        }
    }

    /// <summary>Whether calls are on their way (the game's frames never wait for them).</summary>
    public bool Busy => calls > 0 || sending || creating;

    /// <summary>The online player's id, or null before the first sign-in made one.</summary>
    public string? PlayerId => Creds?.Player;

    /// <summary>The online player's name as the boards show it.</summary>
    public string PlayerName => Creds?.Name ?? Record.ChosenName ?? LocalGameService.DefaultPlayerName;

    public static bool Offline => LocalGameService.Offline;

    public GameServiceConfiguration Configuration => configuration;

    public void Configure(GameServiceConfiguration configuration)
    {
        this.configuration = configuration ?? throw new ArgumentNullException(nameof(configuration));
        local.Configure(configuration);
    }

    public void Activate() => ServiceHub.GameService = this;

    public bool IsSignedIn => signedIn;

    public string Email => signedIn && configuration.RequestEmail ? email : "";

    public bool HasOnlinePlayer => Creds != null;

    public void SignIn(Action<bool> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        var engine = Engine.Current ?? throw new InvalidOperationException("sign-in answers on a later frame: no engine is running");
        Debug("game service: signing in");
        if (Settings.GetBool("GameService:SignInFails", false))
        {
            engine.Post(() => completion(false), LocalGameService.SignInSeconds);
            return;
        }
        if (Creds != null)
        {
            // Later runs: silently, and without waiting for the network; what waits goes out meanwhile.
            engine.Post(() =>
            {
                if (Creds == null) { completion(false); return; }
                signedIn = true;
                Debug("game service: signed in");
                completion(true);
                Flush();
            });
            return;
        }
        waitingForSignIn.Add(completion);
        if (creating || form != null) return;
        if (Record.ChosenName is { } chosen) CreatePlayer(chosen);
        else OpenForm();
    }

    /// <summary>The form's answer (or the name kept from an earlier try): the online player is made.</summary>
    private void CreatePlayer(string name)
    {
        creating = true;
        Record.ChosenName = name;
        PersistRecord();
        var body = JsonSerializer.SerializeToUtf8Bytes(new NewPlayerBody { Name = name }, OnlineJson.Default.NewPlayerBody);
        Call(HttpMethod.Post, "v1/players", body, auth: false, static r => Read(r, OnlineJson.Default.PlayerAnswer), r =>
        {
            creating = false;
            var made = r.Value as PlayerAnswer;
            if (made is { Player.Length: > 0, Secret.Length: > 0 })
            {
                credentials = new Credentials { Player = made.Player, Secret = made.Secret, Name = made.Name ?? name, Server = client!.Root.AbsoluteUri };
                SaveCredentials(credentials);
                Record.ChosenName = null;
                PersistRecord();
                signedIn = true;
                Log.Info("game service: online player made");
                FinishSignIns(true);
                Flush();
                return;
            }
            Log.Info("game service: the online player could not be made: " + Why(r));
            // A name the server refused is asked again; a server that did not answer is tried again with it.
            if (r.RefusedForGood) { Record.ChosenName = null; PersistRecord(); }
            FinishSignIns(false);
        });
    }

    private void FinishSignIns(bool ok)
    {
        var waiting = waitingForSignIn.ToArray();
        waitingForSignIn.Clear();
        foreach (var c in waiting) c(ok);
    }

    /// <summary>The game's report of its best score: answered from the games this service has sent or is sending.</summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        // The offline record lists real games (see ReportGame); a best it lacks (from before) is still kept there.
        if (!local.Scores.TryGetValue(leaderboardId ?? "", out var kept) || score > kept) local.ReportScore(score, leaderboardId!, static _ => { });
        if (string.IsNullOrWhiteSpace(leaderboardId)) { done(false); return; }
        var r = Record;
        if (r.ConfirmedBest.TryGetValue(leaderboardId, out var confirmed) && confirmed >= score) { done(true); return; }
        // The game that made this score is on its way: its confirmation answers this report too.
        for (var i = r.Pending.Count - 1; i >= 0; i--)
            if (r.Pending[i].Board == leaderboardId && r.Pending[i].Score >= score)
            {
                Wait(r.Pending[i], done);
                return;
            }
        // Sent before (to a player since erased, or lost): the best game on record goes out again, as a new post.
        if (r.BestGames.TryGetValue(leaderboardId, out var game) && game.Score >= score && !string.IsNullOrEmpty(game.Record))
        {
            var again = Enqueue(new PendingReport { Board = leaderboardId, Score = game.Score, DurationMs = game.DurationMs, Record = game.Record });
            Wait(again, done);
            return;
        }
        // A best from before this computer played online: no game of it is known, and a score without its game is refused.
        Debug("score without a game on record not sent: " + score.ToString(CultureInfo.InvariantCulture));
        done(false);
    }

    /// <summary>A finished game without its record: kept in the local record, never posted (the server takes no score without its game).</summary>
    public void ReportGame(string leaderboardId, long score, TimeSpan duration) => ReportGame(leaderboardId, score, duration, null);

    /// <summary>A finished game: its own score, how long it took and its record go to the boards under a fresh id.</summary>
    public void ReportGame(string leaderboardId, long score, TimeSpan duration, byte[]? record)
    {
        if (string.IsNullOrWhiteSpace(leaderboardId) || score < 0) return;
        var ms = (long)Math.Max(0, duration.TotalMilliseconds);
        local.ReportScore(score, leaderboardId, static _ => { });
        if (record is not { Length: > 0 })
        {
            Debug("game service: a game without its record stays on this computer");
            return;
        }
        var text = Convert.ToBase64String(record);
        var r = Record;
        if (!r.BestGames.TryGetValue(leaderboardId, out var best) || score > best.Score)
            r.BestGames[leaderboardId] = new GameOnRecord { Score = score, DurationMs = ms, Record = text };
        Enqueue(new PendingReport { Board = leaderboardId, Score = score, DurationMs = ms, Record = text });
        Flush();
    }

    /// <summary>Whether a best kept on this computer has no game on record to post (a best from before records): the boards never see it.</summary>
    public bool HasLocalOnlyBests
    {
        get
        {
            var r = Record;
            foreach (var (board, score) in local.Scores)
            {
                var posted = Math.Max(r.ConfirmedBest.TryGetValue(board, out var c) ? c : 0, r.BestGames.TryGetValue(board, out var g) ? g.Score : 0);
                foreach (var p in r.Pending)
                    if (p.Board == board) posted = Math.Max(posted, p.Score);
                if (score > posted) return true;
            }
            return false;
        }
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        local.ReportProgress(achievementId, progress, static _ => { });
        if (string.IsNullOrWhiteSpace(achievementId) || double.IsNaN(progress)) { done(false); return; }
        // The online service knows only complete achievements.
        if (progress < 100.0) { done(true); return; }
        var r = Record;
        if (r.ConfirmedAchievements.Contains(achievementId)) { done(true); return; }
        foreach (var p in r.Pending)
            if (p.Achievement == achievementId)
            {
                Wait(p, done);
                return;
            }
        Wait(Enqueue(new PendingReport { Achievement = achievementId }), done);
    }

    private PendingReport Enqueue(PendingReport report)
    {
        report.Id = Guid.NewGuid().ToString();
        Record.Pending.Add(report);
        PersistRecord();
        return report;
    }

    /// <summary>A handler that waits for a report's confirmation; while signed out, it hears "failed" at once.</summary>
    private void Wait(PendingReport report, Action<bool> done)
    {
        if (!signedIn || Creds == null)
        {
            done(false);
            return;
        }
        report.Waiting.Add(done);
        Flush();
    }

    /// <summary>Sends the oldest waiting report, unless one is on its way or the server asked for a pause.</summary>
    private void Flush()
    {
        var r = Record;
        if (sending || !signedIn || Creds == null || r.Pending.Count == 0) return;
        if (clock.Elapsed < notBefore) { FailWaiting(); RetryLater(notBefore - clock.Elapsed); return; }
        var head = r.Pending[0];
        sending = true;
        byte[] body;
        string path;
        if (head.IsScore)
        {
            path = "v1/boards/" + Uri.EscapeDataString(head.Board!) + "/scores";
            body = JsonSerializer.SerializeToUtf8Bytes(new ScoreBody { Id = head.Id, Score = head.Score, DurationMs = head.DurationMs, Record = head.Record }, OnlineJson.Default.ScoreBody);
        }
        else
        {
            path = "v1/achievements/" + Uri.EscapeDataString(head.Achievement!);
            body = JsonSerializer.SerializeToUtf8Bytes(new UnlockBody { Id = head.Id }, OnlineJson.Default.UnlockBody);
        }
        Call(HttpMethod.Post, path, body, auth: true, head.IsScore ? ReadScore : ReadUnlock, reply => Sent(head, reply));
    }

    private void Sent(PendingReport head, Reply reply)
    {
        sending = false;
        var r = Record;
        if (reply.Ok && !head.IsScore && reply.Value is UnlockAnswer { Unlocked: false })
        {
            // The service unlocks achievements from the runs it verified: it holds none for this one, and asking again changes nothing.
            failures = 0;
            r.Pending.Remove(head);
            PersistRecord();
            Debug("game service: achievement not held by the service");
            Answer(head, false);
            Flush();
            return;
        }
        if (reply.Ok && Confirmation(head, reply))
        {
            failures = 0;
            r.Refusals = null;
            r.Pending.Remove(head);
            PersistRecord();
            Debug(head.IsScore ? "game service: score confirmed" : "game service: achievement confirmed");
            Answer(head, true);
            Flush();
            return;
        }
        if (reply.Unauthorized)
        {
            Refused();
            FailWaiting();
            return;
        }
        if (!reply.RefusedForGood)
        {
            // Down, slow, busy, garbage, or a page of something on the way: everything stays, in order, and goes
            // out at the next start, sign-in or report.
            if (reply.RetryAfter is { } wait && wait > TimeSpan.Zero) notBefore = clock.Elapsed + (wait > TimeSpan.FromMinutes(10) ? TimeSpan.FromMinutes(10) : wait);
            Log.Info("game service: reports wait (" + Why(reply) + "), " + r.Pending.Count.ToString(CultureInfo.InvariantCulture) + " to send");
            FailWaiting();
            // Tried again while the game runs, sooner at first and less often the longer the service stays away.
            failures++;
            var delay = TimeSpan.FromSeconds(Math.Min(RetryLongestSeconds, RetryFirstSeconds * Math.Pow(2, Math.Min(10, failures - 1))));
            RetryLater(notBefore > clock.Elapsed + delay ? notBefore - clock.Elapsed : delay);
            return;
        }
        var run = r.Refusals is { } last && last.Code == reply.Code ? last.Count + 1 : 1;
        r.Refusals = new RefusalRun { Code = reply.Code, Count = run };
        if (run >= RefusalRunLimit)
        {
            // The same refusal again and again is more likely the service's or this game's fault than every
            // report's: the report stays, behind the others, and sending pauses for longer at each repeat.
            r.Pending.Remove(head);
            r.Pending.Add(head);
            PersistRecord();
            var pause = TimeSpan.FromMinutes(Math.Min(60, 1 << Math.Min(6, run - RefusalRunLimit)));
            notBefore = clock.Elapsed + pause;
            Log.Error("game service: the service refused " + run.ToString(CultureInfo.InvariantCulture) + " reports in a row (" + Why(reply)
                + "); they wait, the next try in " + pause.TotalMinutes.ToString(CultureInfo.InvariantCulture) + " min");
            FailWaiting();
            return;
        }
        // Refused for good (an unknown board, a score the rules cannot make): kept back, it would hold up the rest forever.
        Log.Error("game service: report refused and dropped: " + Why(reply));
        r.Pending.Remove(head);
        // A refused game is not offered again as the best on record.
        if (head.IsScore && r.BestGames.TryGetValue(head.Board!, out var kept) && kept.Score == head.Score && kept.DurationMs == head.DurationMs)
            r.BestGames.Remove(head.Board!);
        PersistRecord();
        Answer(head, false);
        Flush();
    }

    /// <summary>The status of a refusal the game drops its report for (the same report is refused the same way every time), 0 for any other code.</summary>
    public static int FinalRefusalStatus(string code) => ServiceCodes.IsFinal(code) ? ServiceCodes.StatusOf(code) : 0;

    /// <summary>Seconds before the first new try after the service did not answer, and the longest wait between tries.</summary>
    public const double RetryFirstSeconds = 5, RetryLongestSeconds = 300;

    private int failures;
    private bool retrying;

    /// <summary>One try of the waiting reports after <paramref name="delay"/>, on the main thread; one at a time.</summary>
    private void RetryLater(TimeSpan delay)
    {
        if (retrying || Engine.Current is not { } engine) return;
        retrying = true;
        engine.Post(() => { retrying = false; Flush(); }, (float)Math.Max(0.05, delay.TotalSeconds));
    }

    /// <summary>Whether the answer is the server's confirmation of this report, and what it tells.</summary>
    private bool Confirmation(PendingReport head, Reply reply)
    {
        var r = Record;
        if (head.IsScore)
        {
            if ((reply.Value as ScoreAnswer)?.Best is not { } best) return false;
            r.ConfirmedBest[head.Board!] = Math.Max(best, r.ConfirmedBest.TryGetValue(head.Board!, out var b) ? b : 0);
            return true;
        }
        if ((reply.Value as UnlockAnswer)?.Unlocked != true) return false;
        if (!r.ConfirmedAchievements.Contains(head.Achievement!)) r.ConfirmedAchievements.Add(head.Achievement!);
        return true;
    }

    private static void Answer(PendingReport report, bool ok)
    {
        var waiting = report.Waiting.ToArray();
        report.Waiting.Clear();
        foreach (var w in waiting) w(ok);
    }

    /// <summary>Every handler waiting now hears "failed"; the reports themselves stay.</summary>
    private void FailWaiting()
    {
        foreach (var p in Record.Pending.ToArray()) Answer(p, false);
    }

    /// <summary>The server does not know the stored player (erased elsewhere, another database): the next sign-in makes a new one.</summary>
    private void Refused()
    {
        Log.Error("game service: the server refused the stored online player; the next sign-in makes a new one");
        signedIn = false;
        ForgetCredentials("refused");
        // What that player had confirmed is not the next one's.
        Record.ConfirmedBest.Clear();
        Record.ConfirmedAchievements.Clear();
        PersistRecord();
    }

    /// <summary>Erases the online player with every record and unlock on the server; the local records stay.</summary>
    public void ErasePlayer(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (Creds == null) { Engine.Current?.Post(() => done(true)); return; }
        Call(HttpMethod.Delete, "v1/players/me", null, auth: true, null, r =>
        {
            // Already unknown to the server counts as erased.
            if (r.Ok || r.Unauthorized || (r.FromService && r.Code == ServiceCodes.NotFound))
            {
                ForgetCredentials(null);
                signedIn = false;
                var rec = Record;
                FailWaiting();
                rec.Pending.Clear();
                rec.ConfirmedBest.Clear();
                rec.ConfirmedAchievements.Clear();
                // The next player starts with nothing on the boards until it plays: the games of this one are not posted again.
                rec.BestGames.Clear();
                rec.ChosenName = null;
                PersistRecord();
                Log.Info("game service: online player erased");
                done(true);
                return;
            }
            Log.Info("game service: the online player was not erased: " + Why(r));
            done(false);
        });
    }

    /// <summary>Asks for one span of a board, with the player's rank and neighbours when signed in.</summary>
    internal void FetchBoard(string board, string span, Action<BoardAnswer?, Reply> done)
    {
        var path = "v1/boards/" + Uri.EscapeDataString(board) + "?span=" + span + "&limit=10&around=2";
        Call(HttpMethod.Get, path, null, auth: Creds != null, static r => Read(r, OnlineJson.Default.BoardAnswer), r =>
        {
            if (r.Unauthorized && Creds != null) Refused();
            done(r.Value as BoardAnswer, r);
        });
    }

    /// <summary>Asks for every achievement with its rarity and whether the player holds it.</summary>
    internal void FetchAchievements(Action<List<AchievementState>?, Reply> done)
    {
        Call(HttpMethod.Get, "v1/achievements", null, auth: Creds != null, static r =>
            r.Body.AsSpan().TrimStart().StartsWith("[") ? Read(r, OnlineJson.Default.ListAchievementState) : Read(r, OnlineJson.Default.AchievementsAnswer)?.Achievements, r =>
        {
            if (r.Unauthorized && Creds != null) Refused();
            var list = r.Value as List<AchievementState>;
            if (list != null)
            {
                // What the server says the player holds is confirmed: later reports of it answer at once.
                var rec = Record;
                var changed = false;
                foreach (var a in list)
                    if (a.Unlocked && a.Key.Length > 0 && Creds != null && !rec.ConfirmedAchievements.Contains(a.Key)) { rec.ConfirmedAchievements.Add(a.Key); changed = true; }
                if (changed) PersistRecord();
            }
            done(list, r);
        });
    }

    private static readonly Func<Reply, object?> ReadScore = static r => Read(r, OnlineJson.Default.ScoreAnswer);
    private static readonly Func<Reply, object?> ReadUnlock = static r => Read(r, OnlineJson.Default.UnlockAnswer);

    /// <summary>
    /// One call on a worker thread, its answer read there by <paramref name="read"/> (2xx) or for its error code;
    /// <paramref name="onMain"/> runs with the reply on the main thread in a later frame.
    /// </summary>
    private void Call(HttpMethod method, string path, byte[]? body, bool auth, Func<Reply, object?>? read, Action<Reply> onMain)
    {
        calls++;
        if (client == null || Offline)
        {
            var why = client == null ? addressProblem : "GameService:Offline is set";
            inbox.Enqueue(() => { calls--; onMain(new Reply { Error = why }); });
            StartTicking();
            return;
        }
        var bearer = auth && Creds is { } c ? c.Player + "." + c.Secret : null;
        var http = client;
        _ = Task.Run(async () =>
        {
            Reply r;
            try
            {
                r = await http.SendAsync(method, path, body, bearer).ConfigureAwait(false);
                if (r.Ok) r.Value = read?.Invoke(r);
                else if (r.Status != 0) r.Code = Read(r, OnlineJson.Default.ErrorAnswer)?.Error ?? "";
            }
            catch (Exception e) { r = new Reply { Error = e.Message }; }
            inbox.Enqueue(() => { calls--; onMain(r); });
        });
        StartTicking();
    }

    private static T? Read<T>(Reply r, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) where T : class
    {
        try { return JsonSerializer.Deserialize(r.Body, type); }
        catch (JsonException) { return null; }
    }

    private static string Why(Reply r)
    {
        if (r.Status == 0) return r.Error;
        if (!r.Ok && !r.FromService) return $"HTTP {r.Status}, not an answer of the service";
        return r.Code.Length > 0 ? $"HTTP {r.Status} {r.Code}" : $"HTTP {r.Status}";
    }

    private void Debug(string line)
    {
        if (configuration.DebugLogging) Log.Info(line);
    }

    public void Dispose() => client?.Dispose();
}
