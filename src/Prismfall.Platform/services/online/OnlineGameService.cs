using System.Diagnostics;
using System.Globalization;
using Prismfall.Contract;

namespace Prismfall.Platform.Services;

/// <summary>
/// The game service over the game's own online service (/v1/): a player made at the first sign-in and kept in a
/// credentials file beside the save (readable by the player only), world-wide boards, achievements with their
/// rarity. It puts together the parts of the online road: the files (<see cref="OnlineFiles"/>), the queue of
/// reports (<see cref="ReportQueue"/>), the HTTP calls (<see cref="OnlineClient"/>), the hand-over of their answers
/// to the main thread (<see cref="MainThreadPump"/>) and the screens (<see cref="OnlineScreens"/>). The local
/// service's store stays the offline record, and every report first waits in the record file, in order, with the
/// id that each retry of it reuses, until the server confirms it: nothing is lost when the server is down, slow
/// or answers garbage, and nothing counts twice.
/// </summary>
public sealed partial class OnlineGameService : IGameService, IDisposable
{
    /// <summary>The online player's id and secret, beside the save file.</summary>
    public const string CredentialsFileName = OnlineFiles.CredentialsFileName;

    /// <summary>The reports still to send and what the server has confirmed.</summary>
    public const string RecordFileName = OnlineFiles.RecordFileName;

    public const string DefaultServerUrl = "http://127.0.0.1:5080/";
    public const double DefaultTimeoutSeconds = 8;

    /// <summary>The spans of a board, in the order of the screen's tabs, as the server names them.</summary>
    public static readonly string[] Spans = ["day", "week", "all"];

    private readonly LocalGameService local;
    private readonly OnlineClient? client;
    private readonly OnlineFiles files;
    private readonly MainThreadPump pump = new();
    private readonly OnlineScreens screens;
    private readonly string addressProblem = "";
    private readonly List<Action<bool>> waitingForSignIn = new();
    private readonly Dictionary<PendingReport, List<Action<bool>>> waiting = new();
    private readonly TimeProvider time;
    private readonly long started;
    private GameServiceConfiguration configuration = new();
    private bool signedIn;
    private bool creating;
    private bool sending;
    private TimeSpan notBefore;
    private string email = "";

    /// <param name="dataDirectory">The folder of the save file, looked up at each use.</param>
    /// <param name="serverUrl">The service's root address: https, or plain http to a loopback host only.</param>
    /// <param name="handler">Stands in for the network in tests.</param>
    /// <param name="clock">Measures the waits the service asks for; a test's clock in tests.</param>
    public OnlineGameService(Func<string> dataDirectory, string serverUrl, TimeSpan timeout, HttpMessageHandler? handler = null, TimeProvider? clock = null)
    {
        time = clock ?? TimeProvider.System;
        started = time.GetTimestamp();
        local = new LocalGameService(dataDirectory);
        var url = serverUrl.EndsWith('/') ? serverUrl : serverUrl + "/";
        if (HttpService.IsAllowed(url, out var root, out var why)) client = new OnlineClient(root!, timeout, handler);
        else
        {
            addressProblem = "GameService:ServerUrl refused: " + why;
            Log.Error("game service: " + addressProblem);
        }
        files = new OnlineFiles(dataDirectory, client?.Root.AbsoluteUri);
        screens = new OnlineScreens(this, pump);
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

    /// <summary>Where the online player's id and secret are kept.</summary>
    public string CredentialsPath => files.CredentialsPath;

    private ReportQueue Queue => files.Queue;

    private SavedCredentials? Creds => files.Credentials;

    /// <summary>Reports that wait for the server's confirmation, oldest first.</summary>
    public int PendingCount => Queue.Pending.Count;

    /// <summary>The ids of the reports still waiting, oldest first.</summary>
    public IReadOnlyList<string> PendingIds
    {
        get
        {
            var ids = new List<string>(Queue.Pending.Count);
            foreach (var p in Queue.Pending) ids.Add(p.Id);
            return ids;
        }
    }

    /// <summary>Whether calls are on their way (the game's frames never wait for them).</summary>
    public bool Busy => pump.Busy;

    /// <summary>The service's screens open now, the topmost last ("achievements", "leaderboards", "account").</summary>
    public IReadOnlyList<string> OpenScreens => screens.Open;

    /// <summary>Whether the first sign-in's form is showing.</summary>
    public bool FormOpen => screens.FormOpen;

    /// <summary>The online player's id, or null before the first sign-in made one.</summary>
    public string? PlayerId => Creds?.Player;

    /// <summary>The online player's name as the boards show it.</summary>
    public string PlayerName => Creds?.Name ?? Queue.Record.ChosenName ?? LocalGameService.DefaultPlayerName;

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

    public void ShowAchievements() => screens.ShowAchievements();

    public void ShowLeaderboards() => screens.ShowLeaderboards();

    /// <summary>The online player's own panel: who is on the boards, and the way to erase them (with a confirmation).</summary>
    public void ShowAccount(Action? erased) => screens.ShowAccount(erased);

    // Sign-in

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
        if (creating || screens.FormAsked) return;
        if (Queue.Record.ChosenName is { } chosen) CreatePlayer(chosen);
        // Nowhere to ask: the player goes on as one who skipped the questions.
        else if (!screens.AskName(configuration.RequestEmail, (name, mail) => { email = mail; CreatePlayer(name); }, () => FinishSignIns(false)))
            CreatePlayer(LocalGameService.DefaultPlayerName);
    }

    /// <summary>The form's answer (or the name kept from an earlier try): the online player is made.</summary>
    private void CreatePlayer(string name)
    {
        creating = true;
        Queue.Record.ChosenName = name;
        files.SaveRecord();
        Call(c => c.CreatePlayerAsync(name), r =>
        {
            creating = false;
            if (r.Value is PlayerCreated made && made.Player.Length > 0 && made.Secret.Length > 0)
            {
                files.SaveCredentials(new SavedCredentials { Player = made.Player, Secret = made.Secret, Name = made.Name, Server = client!.Root.AbsoluteUri });
                Queue.Record.ChosenName = null;
                files.SaveRecord();
                signedIn = true;
                Log.Info("game service: online player made");
                FinishSignIns(true);
                Flush();
                return;
            }
            Log.Info("game service: the online player could not be made: " + r.Why);
            // A name the service refused is asked again; a service that did not answer is tried again with it.
            if (r.RefusedForGood) { Queue.Record.ChosenName = null; files.SaveRecord(); }
            FinishSignIns(false);
        });
    }

    private void FinishSignIns(bool ok)
    {
        var done = waitingForSignIn.ToArray();
        waitingForSignIn.Clear();
        foreach (var c in done) c(ok);
    }

    // Reports

    /// <summary>The game's report of its best score: answered from the games this service has sent or is sending.</summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        // The offline record lists real games (see ReportGame); a best it lacks (from before) is still kept there.
        if (!local.Scores.TryGetValue(leaderboardId ?? "", out var kept) || score > kept) local.ReportScore(score, leaderboardId!, static _ => { });
        if (string.IsNullOrWhiteSpace(leaderboardId)) { done(false); return; }
        var q = Queue;
        if (q.HoldsBest(leaderboardId, score)) { done(true); return; }
        var count = q.Pending.Count;
        if (q.ReportOfBest(leaderboardId, score) is { } report)
        {
            if (q.Pending.Count != count) files.SaveRecord();
            Wait(report, done);
            return;
        }
        // A best from before this computer played online: no game of it is known, and a score without its game is refused.
        Debug("score without a game on record not sent: " + score.ToString(CultureInfo.InvariantCulture));
        done(false);
    }

    /// <summary>A finished game without its record: kept in the local record, never posted (the server takes no score without its game).</summary>
    public void ReportGame(string leaderboardId, long score, TimeSpan duration) => ReportGame(leaderboardId, score, duration, null);

    /// <summary>A finished game: its own score, how long it took and its run record go to the boards under a fresh id.</summary>
    public void ReportGame(string leaderboardId, long score, TimeSpan duration, byte[]? record)
    {
        if (string.IsNullOrWhiteSpace(leaderboardId) || score < 0) return;
        local.ReportScore(score, leaderboardId, static _ => { });
        if (record is not { Length: > 0 })
        {
            Debug("game service: a game without its record stays on this computer");
            return;
        }
        Queue.AddGame(leaderboardId, score, (long)Math.Max(0, duration.TotalMilliseconds), Convert.ToBase64String(record));
        files.SaveRecord();
        Flush();
    }

    /// <summary>Whether a best kept on this computer has no game on record to post (a best from before records): the boards never see it.</summary>
    public bool HasLocalOnlyBests => Queue.HasLocalOnlyBests(local.Scores);

    /// <summary>The status of a refusal the game drops its report for (the same report is refused the same way every time), 0 for any other code.</summary>
    public static int FinalRefusalStatus(string code) => OnlineErrors.ByCode.TryGetValue(code, out var f) && f.Final ? f.Status : 0;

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

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        local.ReportProgress(achievementId, progress, static _ => { });
        if (string.IsNullOrWhiteSpace(achievementId) || double.IsNaN(progress)) { done(false); return; }
        // The online service knows only complete achievements.
        if (progress < 100.0) { done(true); return; }
        var q = Queue;
        if (q.HoldsAchievement(achievementId)) { done(true); return; }
        var count = q.Pending.Count;
        var report = q.Unlock(achievementId);
        if (q.Pending.Count != count) files.SaveRecord();
        Wait(report, done);
    }

    /// <summary>A handler that waits for a report's confirmation; while signed out, it hears "failed" at once.</summary>
    private void Wait(PendingReport report, Action<bool> done)
    {
        if (!signedIn || Creds == null)
        {
            done(false);
            return;
        }
        if (!waiting.TryGetValue(report, out var list)) waiting[report] = list = new List<Action<bool>>();
        list.Add(done);
        Flush();
    }

    /// <summary>Time since this service was made, on its clock.</summary>
    private TimeSpan Now => time.GetElapsedTime(started);

    /// <summary>Sends the oldest waiting report, unless one is on its way or the server asked for a pause.</summary>
    private void Flush()
    {
        if (sending || !signedIn || Creds is not { } c || Queue.Head is not { } head) return;
        if (Now < notBefore) { FailWaiting(); RetryLater(notBefore - Now); return; }
        sending = true;
        var bearer = Bearer(c);
        if (head.ChallengeDay is { } day)
        {
            // A challenge game goes to the challenge's board, which counts it on its level's boards too.
            var game = new ChallengeScoreRequest { Id = head.Id, Score = head.Score, DurationMs = head.DurationMs, Day = day, Record = head.Record };
            Call(x => x.PostChallengeScoreAsync(game, bearer), reply => Sent(head, reply));
        }
        else if (head.IsScore)
        {
            var score = new ScoreRequest { Id = head.Id, Score = head.Score, DurationMs = head.DurationMs, Record = head.Record };
            Call(x => x.PostScoreAsync(head.Board!, score, bearer), reply => Sent(head, reply));
        }
        else
        {
            var unlock = new UnlockRequest { Id = head.Id };
            Call(x => x.UnlockAsync(head.Achievement!, unlock, bearer), reply => Sent(head, reply));
        }
    }

    private void Sent(PendingReport head, Reply reply)
    {
        sending = false;
        var q = Queue;
        // The record may have been reloaded meanwhile (another data folder): only the report it holds is answered.
        if (!q.Pending.Contains(head)) { Answer(head, false); Flush(); return; }
        if (reply.Ok && !head.IsScore && reply.Value is UnlockAnswer { Unlocked: false })
        {
            // The service unlocks achievements from the runs it verified: it holds none for this one, and asking again changes nothing.
            failures = 0;
            q.NotHeld(head);
            files.SaveRecord();
            Debug("game service: achievement not held by the service");
            Answer(head, false);
            Flush();
            return;
        }
        // A score answer names the board it counted on: one that names another was not our post's (a cache or
        // another service on the way), and confirming it would lose the report.
        var answered = (reply.Value as ScoreAnswer)?.Board ?? (reply.Value as ChallengeScoreAnswer)?.Board;
        var confirmed = reply.Ok && (head.IsScore ? answered == head.Board : reply.Value is UnlockAnswer { Unlocked: true });
        if (confirmed)
        {
            failures = 0;
            q.Confirmed(head, (reply.Value as ScoreAnswer)?.Best ?? (reply.Value as ChallengeScoreAnswer)?.Best);
            if (((reply.Value as ScoreAnswer)?.Ranks ?? (reply.Value as ChallengeScoreAnswer)?.Ranks) is { } ranks) RankSeen?.Invoke(head.Board!, ranks.All);
            files.SaveRecord();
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
        if (reply.FromService && reply.Code == OnlineErrors.TooEarly.Code)
        {
            // The player was made after the game was played: the same post is taken once the player is old
            // enough, so it waits exactly as long as asked, at the head (the rest is younger or follows it in order),
            // and it is neither a failure of the service nor a refusal that counts toward a pause.
            var wait = reply.RetryAfter is { } w && w > TimeSpan.Zero ? w : TimeSpan.FromSeconds(RetryFirstSeconds);
            notBefore = Now + (wait > TimeSpan.FromMinutes(10) ? TimeSpan.FromMinutes(10) : wait);
            Log.Info("game service: the online player is younger than the game; the reports wait " + wait.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s");
            FailWaiting();
            RetryLater(notBefore - Now);
            return;
        }
        if (!reply.RefusedForGood)
        {
            // Down, slow, busy, garbage, or a page of something on the way: everything stays, in order, and goes
            // out at the next start, sign-in or report.
            if (reply.RetryAfter is { } wait && wait > TimeSpan.Zero) notBefore = Now + (wait > TimeSpan.FromMinutes(10) ? TimeSpan.FromMinutes(10) : wait);
            Log.Info("game service: reports wait (" + reply.Why + "), " + q.Pending.Count.ToString(CultureInfo.InvariantCulture) + " to send");
            FailWaiting();
            // Tried again while the game runs, soon at first and less often the longer the service stays away.
            failures++;
            var delay = TimeSpan.FromSeconds(Math.Min(RetryLongestSeconds, RetryFirstSeconds * Math.Pow(2, Math.Min(10, failures - 1))));
            RetryLater(notBefore > Now + delay ? notBefore - Now : delay);
            return;
        }
        var outcome = q.Refused(head, reply.Code);
        files.SaveRecord();
        if (!outcome.Dropped)
        {
            notBefore = Now + outcome.Pause;
            Log.Error("game service: the service refused " + outcome.Run.ToString(CultureInfo.InvariantCulture) + " reports in a row (" + reply.Why
                + "); they wait, the next try in " + outcome.Pause.TotalMinutes.ToString(CultureInfo.InvariantCulture) + " min");
            FailWaiting();
            return;
        }
        // Refused for good (an unknown board, a score the rules cannot make): kept back, it would hold up the rest forever.
        Log.Error("game service: report refused and dropped: " + reply.Why);
        Answer(head, false);
        Flush();
    }

    private void Answer(PendingReport report, bool ok)
    {
        if (!waiting.Remove(report, out var list)) return;
        foreach (var w in list) w(ok);
    }

    /// <summary>Every handler waiting now hears "failed"; the reports themselves stay.</summary>
    private void FailWaiting()
    {
        foreach (var report in waiting.Keys.ToArray()) Answer(report, false);
    }

    /// <summary>The service does not know the stored player (erased elsewhere, another database): the next sign-in makes a new one.</summary>
    private void Refused()
    {
        Log.Error("game service: the server refused the stored online player; the next sign-in makes a new one");
        signedIn = false;
        files.ForgetCredentials("refused");
        Queue.ForgetConfirmed();
        files.SaveRecord();
    }

    public string? OnlinePlayerName => Creds?.Name;

    /// <summary>The server answered a score with the player's all-time rank on that board (main thread); the service keeps no history of it.</summary>
    public static Action<string, long>? RankSeen { get; set; }

    /// <summary>Renames the online player on the server (PUT /v1/players/me); the stored name follows the server's answer.</summary>
    public void RenamePlayer(string name, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (Creds is not { } c) { Engine.Current?.Post(() => done(false)); return; }
        var bearer = Bearer(c);
        Call(x => x.RenamePlayerAsync(name, bearer), r =>
        {
            if (r.Value is PlayerAnswer { Name.Length: > 0 } answer && Creds is { } kept)
            {
                kept.Name = answer.Name;
                files.SaveCredentials(kept);
                Log.Info("game service: online player renamed");
                done(true);
                return;
            }
            if (r.Unauthorized) Refused();
            Log.Info("game service: the online player was not renamed: " + r.Why);
            done(false);
        });
    }

    /// <summary>Erases the online player with every record and unlock on the server; the local records stay.</summary>
    public void ErasePlayer(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (Creds is not { } c) { Engine.Current?.Post(() => done(true)); return; }
        var bearer = Bearer(c);
        Call(x => x.DeletePlayerAsync(bearer), r =>
        {
            // Already unknown to the service counts as erased.
            if (r.Ok || r.Unauthorized || (r.FromService && r.Code == OnlineErrors.NotFound.Code))
            {
                files.ForgetCredentials(null);
                signedIn = false;
                FailWaiting();
                Queue.Erased();
                files.SaveRecord();
                Log.Info("game service: online player erased");
                done(true);
                return;
            }
            Log.Info("game service: the online player was not erased: " + r.Why);
            done(false);
        });
    }

    // Reads for the screens

    /// <summary>Asks for one span of a board, with the player's rank and neighbours when signed in.</summary>
    internal void FetchBoard(string board, string span, Action<BoardAnswer?, Reply> done)
    {
        var bearer = Creds is { } c ? Bearer(c) : null;
        Call(x => x.ReadBoardAsync(board, span, 10, 2, bearer), r =>
        {
            if (r.Unauthorized && Creds != null) Refused();
            done(r.Value as BoardAnswer, r);
        });
    }

    /// <summary>Asks for every achievement with its rarity and whether the player holds it.</summary>
    internal void FetchAchievements(Action<IReadOnlyList<AchievementLine>?, Reply> done)
    {
        var bearer = Creds is { } c ? Bearer(c) : null;
        Call(x => x.ReadAchievementsAsync(bearer), r =>
        {
            if (r.Unauthorized && Creds != null) Refused();
            var list = (r.Value as AchievementsAnswer)?.Achievements;
            if (list != null && Creds != null)
            {
                // What the service says the player holds is confirmed: later reports of it answer at once.
                var changed = false;
                foreach (var a in list)
                    if (a.Unlocked && Queue.HeldAchievement(a.Achievement)) changed = true;
                if (changed) files.SaveRecord();
            }
            done(list, r);
        });
    }

    private static string Bearer(SavedCredentials c) => c.Player + "." + c.Secret;

    /// <summary>
    /// One call on a worker thread; <paramref name="onMain"/> runs with its reply on the main thread in a later
    /// frame. Offline or with a refused address, the reply says so without the network.
    /// </summary>
    private void Call(Func<OnlineClient, Task<Reply>> work, Action<Reply> onMain)
    {
        if (client == null || Offline)
        {
            pump.Answer(new Reply { Error = client == null ? addressProblem : "GameService:Offline is set" }, onMain);
            return;
        }
        var http = client;
        pump.Run(() => work(http), onMain);
    }

    internal void Debug(string line)
    {
        if (configuration.DebugLogging) Log.Info(line);
    }

    public void Dispose() => client?.Dispose();
}
