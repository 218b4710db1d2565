/*
 * Plays real games in a headless host against a server process, with every call of the game going
 * through Gate. A test makes its OnlineGameService on the gate's address, signs in, sets the
 * gate's mode, plays, and steps frames until the service is idle or nothing is pending. What
 * arrived is then read straight from the server, past the gate, so a mode never disturbs the
 * check. Log, hub, auto-player and game state are static, so the constructor must set up paths and
 * state before anything is played.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Prismfall.Art;
using Prismfall.Menus;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.Play;
using Prismfall.Scenes;
using Prismfall.State;
using Xunit.Abstractions;
using Prismfall.Tests.Support;

namespace Prismfall.Tests.Online;

/// <summary>
/// The game against the real server on loopback (started by the test, SQLite), played by the auto-player through
/// the headless host, with a gate in between that can take the server away, lose its answers or slow it down.
/// </summary>
public sealed class OnlinePlayTests : IDisposable
{
    /// <summary>
    /// Save data, cache and credentials all go below this directory, which is new for each test.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("pf-online-play").FullName;
    /// <summary>
    /// Null together with the gate when no server build is found; the tests then skip.
    /// </summary>
    private readonly ServerProcess? server;
    private readonly Gate? gate;
    private readonly HeadlessHost host;
    private readonly ITestOutputHelper output;
    /// <summary>
    /// Made by each test, since time-outs differ and some tests need a second one; it stays null in
    /// a skipped test.
    /// </summary>
    private OnlineGameService service = null!;

    public OnlinePlayTests(ITestOutputHelper output)
    {
        this.output = output;
        // Comes first because the persistent data path created two lines below depends on it.
        GameState.Reset(Path.Combine(root, "data"), Path.Combine(root, "cache"));
        Log.Capture = [];
        Directory.CreateDirectory(Application.PersistentDataPath);
        ServiceHub.Ads = new FakeAds();
        if (ServerProcess.FindDll() is { } dll)
        {
            // The headless host plays minutes of game in a second of the wall's: the server is told not to hold that against the player.
            server = ServerProcess.Start(dll, "--Runs:CheckPlayerAge", "false");
            gate = new Gate(server.BaseUrl);
        }
        // A fixed seed keeps the games the same from run to run.
        host = new HeadlessHost(seed: 7);
        SceneRegistry.RegisterAll(host.Engine.Scenes);
        Sprites.RegisterResources();
        // An empty scene gives sign-ins and waits a place where no game is running.
        host.Engine.Scenes.Register("Scene/Blank", s => s.CreateRoot("blank"));
        host.Start("Scene/Blank");
    }

    /// <summary>
    /// Needs the gate, so SkipWithoutServer has to come before it. A second service made in the
    /// same test uses the same data directory and so finds the credentials and waiting reports of
    /// the first, which is how a restart is played out.
    /// </summary>
    private OnlineGameService NewService(double timeoutSeconds = 5)
    {
        var s = new OnlineGameService(() => Application.PersistentDataPath, gate!.Url, TimeSpan.FromSeconds(timeoutSeconds));
        ServiceHub.GameService = s;
        GoogleLogin.StartClientConfiguration();
        return s;
    }

    /// <summary>
    /// First line of each test: the members below it take the server and the gate as present.
    /// </summary>
    private void SkipWithoutServer() => Skip.If(server == null, "the server is not built (src/Prismfall.Server/bin/...): build the solution to run this test");

    /// <summary>Frames with a short real pause between them, for answers that travel over a socket.</summary>
    private bool StepUntil(Func<bool> condition, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            host.Frame();
            // The limit is real time while frames run as fast as they can; 1 ms of sleep in every
            // 20 frames gives the sockets a chance without slowing play much.
            if (Time.FrameCount % 20 == 0) Thread.Sleep(1);
        }
        // Asked once more after the limit, so a condition met by the very last frame still counts.
        return condition();
    }

    private void SignIn(string name)
    {
        // Null means no answer yet, which keeps a refusal, false, apart from a time-out.
        bool? ok = null;
        service.SignIn(r => ok = r);
        // The frame lets the sign-in ask for a name before the keys arrive.
        host.Frame();
        host.Type(name);
        host.Frame();
        host.Press(Key.Enter);
        Assert.True(StepUntil(() => ok != null, 30));
        Assert.True(ok);
    }

    /// <summary>Level 1 played by the auto-player, one game per score given, each ended by a wrong answer there.</summary>
    private void PlayGames(params int[] scores)
    {
        AutoPlayer.Reaction = 0.3f;
        // Set before the scene starts so that the first game already knows where to miss; at least
        // one score is needed.
        AutoPlayer.MissAt = scores[0];
        host.Start("Scene/Level1");
        for (var g = 0; g < scores.Length; g++)
        {
            // No frame runs between the end of one game and this line, so the next game cannot
            // start with the old score.
            AutoPlayer.MissAt = scores[g];
            Assert.True(StepUntil(() => GameClass.game_started && GameClass.in_game, 60), "game " + (g + 1) + " never started");
            Assert.True(StepUntil(() => !GameClass.in_game, 120), "game " + (g + 1) + " never ended");
            Assert.Equal(scores[g], GameClass.score);
        }
        // The auto-player's settings are static and would otherwise go on playing in later scenes.
        AutoPlayer.Reaction = null;
        AutoPlayer.MissAt = null;
        host.Start("Scene/Blank");
    }

    /// <summary>
    /// The board of level 1. It is escaped wherever it goes into a path.
    /// </summary>
    private string Board => Exchange.google_leaderboard[0];

    /// <summary>
    /// One player made and one board read straight on the server, so that a short time-out measures the gate, not
    /// the first call of a fresh server process on a busy machine.
    /// </summary>
    private void WarmUp()
    {
        // Goes to the server directly, so nothing of it shows in the gate's lists. The player made
        // here posts no score and so does not add to a board's total.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        using var made = http.PostAsync($"{server!.BaseUrl}/v1/players", new StringContent("{\"name\":\"Warm\"}", System.Text.Encoding.UTF8, "application/json")).Result;
        Assert.Equal(HttpStatusCode.Created, made.StatusCode);
        using var read = http.GetAsync($"{server.BaseUrl}/v1/boards/{Uri.EscapeDataString(Board)}?span=all").Result;
        Assert.Equal(HttpStatusCode.OK, read.StatusCode);
    }

    private JsonElement ReadBoard(string span = "all")
    {
        using var http = new HttpClient();
        var request = new HttpRequestMessage(HttpMethod.Get, $"{server!.BaseUrl}/v1/boards/{Uri.EscapeDataString(Board)}?span={span}&limit=10&around=2");
        // The "me" part of the answer needs to know who asks, so the signed-in player's own
        // credentials are read from disk and sent as player.secret.
        var creds = JsonDocument.Parse(File.ReadAllText(service.CredentialsPath)).RootElement;
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", creds.GetProperty("player").GetString() + "." + creds.GetProperty("secret").GetString());
        var answer = http.Send(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // The clone does not depend on the parsed document and can be handed out.
        return JsonDocument.Parse(answer.Content.ReadAsStringAsync().Result).RootElement.Clone();
    }

    [SkippableFact]
    public void Two_games_after_the_sign_in_put_the_best_on_the_board_in_every_span()
    {
        SkipWithoutServer();
        service = NewService();
        SignIn("Tessa");
        Assert.True(File.Exists(service.CredentialsPath));
        // The file holds the player's secret, so only its owner may read or write it.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(service.CredentialsPath));

        // The lower score comes second, so a board that kept the latest instead of the best would
        // show 3.
        PlayGames(6, 3);
        // Both parts matter: a report can be in flight with the service busy, or waiting while it
        // is idle.
        Assert.True(StepUntil(() => service.PendingCount == 0 && !service.Busy, 30), "reports still waiting: " + service.PendingCount);
        Assert.Empty(gate!.Refusals);
        foreach (var span in new[] { "all", "week", "day" })
        {
            var board = ReadBoard(span);
            Assert.Equal(6, board.GetProperty("me").GetProperty("score").GetInt32());
            Assert.Contains(board.GetProperty("top").EnumerateArray(), r => r.GetProperty("name").GetString() == "Tessa" && r.GetProperty("score").GetInt32() == 6);
        }
        // The re-posts of the best were answered as confirmed: nothing failed.
        Assert.DoesNotContain(Log.Capture!, l => l.Contains("score not posted") || l.Contains("achievement not updated"));
        Assert.True(Exchange.google_achievements_unlocked[0, 0]);
    }

    [SkippableFact]
    public void Games_played_while_the_server_is_down_reach_it_once_each_when_it_is_back()
    {
        SkipWithoutServer();
        service = NewService(timeoutSeconds: 2);
        // Done while the server is still reachable, so that the games afterwards belong to a known
        // player.
        SignIn("Dario");
        gate!.Mode = GateMode.Down;
        PlayGames(4, 7);
        Assert.True(StepUntil(() => !service.Busy, 20));
        var waiting = service.PendingCount;
        // A lower bound, because other reports may wait beside the two scores.
        Assert.True(waiting >= 2, "waiting: " + waiting);
        Assert.Contains(Log.Capture!, l => l == "score not posted");

        // The next start, with the server back.
        gate.Mode = GateMode.Pass;
        // Clears what Login remembers, as a new start of the program would.
        Login.ResetToInitialValues();
        service = NewService();
        bool? ok = null;
        service.SignIn(r => ok = r);
        // No name is typed this time: the stored credentials must be enough.
        Assert.True(StepUntil(() => ok == true && service.PendingCount == 0 && !service.Busy, 30));
        var board = ReadBoard();
        Assert.Equal(7, board.GetProperty("me").GetProperty("score").GetInt32());
        // The total counts players, not games, so two games of one player make 1.
        Assert.Equal(1, board.GetProperty("total").GetInt32());
        // Each game went out once: every post the gate saw carried an id of its own, or a retry of one.
        Assert.Equal(2, gate.ScorePosts.Where(p => p.Answered).Select(p => p.Id).Distinct().Count());
    }

    [SkippableFact]
    public void A_lost_answer_is_retried_with_the_same_id_and_the_server_counts_it_once()
    {
        SkipWithoutServer();
        service = NewService();
        SignIn("Lena");
        // The server receives and counts the post, but the game hears nothing and has to treat it
        // as failed.
        gate!.Mode = GateMode.LoseAnswers;
        PlayGames(5);
        Assert.True(StepUntil(() => !service.Busy, 20));
        Assert.True(service.PendingCount >= 1);
        // Distinct, because the game may already have tried more than once before it went idle.
        var lost = gate.ScorePosts.Select(p => p.Id).Distinct().ToArray();
        Assert.Single(lost);

        gate.Mode = GateMode.Pass;
        // After this call the reports still waiting are expected to go out again.
        Login.CheckGoogleAL();
        Assert.True(StepUntil(() => service.PendingCount == 0 && !service.Busy, 30));
        // The retry must bring no new id; with one, the server could not tell it from a second
        // game.
        Assert.Equal(lost, gate.ScorePosts.Select(p => p.Id).Distinct());
        Assert.True(gate.ScorePosts.Count >= 2);
        var board = ReadBoard("day");
        Assert.Equal(5, board.GetProperty("me").GetProperty("score").GetInt32());
        Assert.Equal(1, board.GetProperty("total").GetInt32());
    }

    [SkippableFact]
    public void A_game_left_while_the_server_is_down_reaches_it_as_a_left_run_with_the_score_the_game_showed()
    {
        SkipWithoutServer();
        service = NewService(timeoutSeconds: 2);
        SignIn("Lea");
        gate!.Mode = GateMode.Down;
        host.Start("Scene/Level1");
        Assert.True(StepUntil(Play.PlayWorld.AnswerUntil(14), 60), "the score was never reached");
        // Leaves the game the way a player would: pause, home, then yes to the question.
        host.Press(Key.Escape);
        host.Frame();
        foreach (var button in new[] { "pause_home", "leave_yes" })
        {
            Assert.True(host.Tap(button), button);
            host.Frame();
        }
        // The score on the screen is the yardstick, not the 14 aimed at, because the server must
        // agree with what the player saw.
        var shown = int.Parse(host.Find("final_score")!.Get<Label>()!.Text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(StepUntil(() => !service.Busy, 20));
        Assert.True(service.PendingCount >= 1, "nothing waited for the server");

        gate.Mode = GateMode.Pass;
        Login.CheckGoogleAL();
        Assert.True(StepUntil(() => service.PendingCount == 0 && !service.Busy, 30));
        Assert.Empty(gate.Refusals);
        var row = ReadBoard().GetProperty("top").EnumerateArray().Single(r => r.GetProperty("name").GetString() == "Lea");
        Assert.Equal(shown, row.GetProperty("score").GetInt32());
        // The row on the board names its run, and the run's own record tells how it ended.
        using var http = new HttpClient();
        var run = JsonDocument.Parse(http.GetStringAsync($"{server!.BaseUrl}/v1/runs/{row.GetProperty("run").GetString()}").Result).RootElement;
        Assert.Equal(("left", shown), (run.GetProperty("ended").GetString(), run.GetProperty("score").GetInt32()));
    }

    [SkippableFact]
    public void A_server_slower_than_the_time_out_never_holds_a_frame()
    {
        SkipWithoutServer();
        WarmUp();
        service = NewService(timeoutSeconds: 0.5);
        SignIn("Ugo");
        gate!.Mode = GateMode.Slow;
        // Three times the service's time-out of 0.5 s, so each call held by the gate is given up
        // by the game first.
        gate.Delay = TimeSpan.FromSeconds(1.5);
        AutoPlayer.Reaction = 0.3f;
        AutoPlayer.MissAt = 3;
        host.Start("Scene/Level1");
        var worst = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        var ended = false;
        // Goes on after the game has ended until the service is idle, so the time-out itself falls
        // within the frames run; 60 s is the emergency stop.
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && !(ended && !service.Busy))
        {
            var frame = Stopwatch.StartNew();
            host.Frame();
            // Only frames of play count; loading the scene may take longer without anything
            // waiting for the server.
            if (frame.Elapsed > worst && GameClass.in_game) worst = frame.Elapsed;
            // Stops the auto-player so that no second game starts while the loop waits for the
            // service.
            if (GameClass.game_started && !GameClass.in_game) { ended = true; AutoPlayer.Reaction = null; }
        }
        Assert.True(ended);
        output.WriteLine($"worst_frame_ms={worst.TotalMilliseconds:0.00}");
        // A frame that waited for the server would last the time-out (500 ms) at least.
        Assert.True(worst < TimeSpan.FromMilliseconds(250), $"a frame of play took {worst.TotalMilliseconds:0} ms");
        Assert.True(service.PendingCount >= 1);

        gate.Mode = GateMode.Pass;
        Login.CheckGoogleAL();
        Assert.True(StepUntil(() => service.PendingCount == 0 && !service.Busy, 30));
        // Longer than the gate's delay of 1.5 s, so posts the game gave up on but the gate still
        // held have reached the server before the board is read.
        Thread.Sleep(1700);
        Assert.Equal(1, ReadBoard().GetProperty("total").GetInt32());
    }

    [SkippableFact]
    public void Erasing_the_online_player_removes_it_from_the_board_and_keeps_the_local_records()
    {
        SkipWithoutServer();
        service = NewService();
        SignIn("Vera");
        PlayGames(4);
        Assert.True(StepUntil(() => service.PendingCount == 0 && !service.Busy, 30));
        Assert.Equal(1, ReadBoard().GetProperty("total").GetInt32());
        // Read now because erasing deletes the file, and the old secret is tried again at the end.
        var creds = File.ReadAllText(service.CredentialsPath);

        host.Start("Scene/Info");
        Assert.True(StepUntil(() => host.Find("online_player")?.Visible == true, 5));
        Assert.True(host.Tap("online_player"));
        Assert.True(StepUntil(() => host.Find("erase_button") != null, 5));
        host.Tap("erase_button");
        Assert.True(StepUntil(() => host.Find("confirm_erase_button") != null, 5));
        host.Tap("confirm_erase_button");
        // A PlayerId of null is the sign that the player is gone on this side too.
        Assert.True(StepUntil(() => service.PlayerId == null && !service.Busy, 20));

        Assert.False(File.Exists(service.CredentialsPath));
        // The flags for what was reported online are cleared, while the best score stays, both in
        // Exchange and in the service's local store.
        Assert.False(Exchange.google_achievements_unlocked[0, 0]);
        Assert.Equal(4, Exchange.best_scores[0]);
        Assert.Equal(4L, service.Local.Scores[Board]);
        // Read without credentials, as there are none left for ReadBoard to use.
        using var http = new HttpClient();
        var board = JsonDocument.Parse(http.GetStringAsync($"{server!.BaseUrl}/v1/boards/{Uri.EscapeDataString(Board)}?span=all").Result).RootElement;
        Assert.Equal(0, board.GetProperty("total").GetInt32());
        // The old secret is refused from now on.
        var c = JsonDocument.Parse(creds).RootElement;
        var request = new HttpRequestMessage(HttpMethod.Delete, $"{server.BaseUrl}/v1/players/me");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", c.GetProperty("player").GetString() + "." + c.GetProperty("secret").GetString());
        Assert.Equal(HttpStatusCode.Unauthorized, http.Send(request).StatusCode);
    }

    public void Dispose()
    {
        // From the caller inwards: the service stops before the gate and the server it calls are
        // taken away. Each can be null in a skipped test.
        service?.Dispose();
        gate?.Dispose();
        server?.Dispose();
        GameState.Reset();
        // A directory that cannot be deleted yet is left behind rather than failing the test.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Pass stands first and is therefore the mode of a new gate.
/// </summary>
internal enum GateMode { Pass, Down, LoseAnswers, Slow }

/// <summary>
/// A loopback stop between the game and the server: it passes calls on, refuses them (the server is down),
/// passes them on and drops the answer (lost on the way back), or holds them before passing them on.
/// </summary>
internal sealed class Gate : IDisposable
{
    private readonly HttpListener listener = new();
    /// <summary>
    /// Redirects are handed back to the game as they are instead of being followed here.
    /// </summary>
    private readonly HttpClient onward = new(new SocketsHttpHandler { AllowAutoRedirect = false });
    private readonly string target;

    public Gate(string target)
    {
        // The path added later begins with a slash, so one at the end here would double it.
        this.target = target.TrimEnd('/');
        var port = TinyListener.FreePort();
        Url = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Url);
        listener.Start();
        // Started after the listener, since the loop ends at once when nothing is listening.
        _ = Task.Run(Loop);
    }

    public string Url { get; }
    /// <summary>
    /// Written by the test and read by handlers on other threads, so a change has to be seen at
    /// once.
    /// </summary>
    public volatile GateMode Mode;
    public TimeSpan Delay { get; set; }

    /// <summary>Every score post that arrived: its id, and whether its answer went back to the game.</summary>
    public List<(string Id, bool Answered)> ScorePosts { get; } = [];
    /// <summary>
    /// Bodies of answers with status 400 or above, added under a lock because handlers run side by
    /// side.
    /// </summary>
    public List<string> Refusals { get; } = [];

    private async Task Loop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext c;
            // Stopping the listener makes the pending wait throw, which is how the loop ends.
            try { c = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a call held back in Slow mode does not keep the next one waiting.
            _ = Task.Run(() => Handle(c));
        }
    }

    private async Task Handle(HttpListenerContext c)
    {
        // Read once, so a call keeps the mode it arrived under even if the test switches
        // meanwhile.
        var mode = Mode;
        try
        {
            // The connection is cut without any status, and nothing reaches the server or the
            // lists.
            if (mode == GateMode.Down) { c.Response.Abort(); return; }
            if (mode == GateMode.Slow) await Task.Delay(Delay);
            using var body = new MemoryStream();
            await c.Request.InputStream.CopyToAsync(body);
            // Kept in memory because the body is used twice: sent onward and searched for the
            // post's id.
            var bytes = body.ToArray();
            var scorePost = c.Request.HttpMethod == "POST" && c.Request.Url!.AbsolutePath.EndsWith("/scores", StringComparison.Ordinal);
            using var request = new HttpRequestMessage(new HttpMethod(c.Request.HttpMethod), target + c.Request.Url!.PathAndQuery);
            if (c.Request.Headers["Authorization"] is { } auth) request.Headers.TryAddWithoutValidation("Authorization", auth);
            // A POST or PUT gets a content even when its body is empty, so that it still carries a
            // content type.
            if (bytes.Length > 0 || c.Request.HttpMethod is "POST" or "PUT")
            {
                request.Content = new ByteArrayContent(bytes);
                request.Content.Headers.TryAddWithoutValidation("Content-Type", c.Request.ContentType ?? "application/json");
            }
            using var answer = await onward.SendAsync(request);
            var text = await answer.Content.ReadAsByteArrayAsync();
            // Decided only after the server has answered: the call has taken effect there even
            // when its answer is now dropped.
            var answered = mode != GateMode.LoseAnswers;
            if (scorePost)
                lock (ScorePosts) ScorePosts.Add((JsonDocument.Parse(bytes).RootElement.GetProperty("id").GetString()!, answered && mode != GateMode.Slow));
            if (!answered) { c.Response.Abort(); return; }
            c.Response.StatusCode = (int)answer.StatusCode;
            if (answer.Content.Headers.ContentType is { } type) c.Response.ContentType = type.ToString();
            // Passed along so that the game sees the server's wish about when to come back.
            if (answer.Headers.RetryAfter is { } retry) c.Response.AddHeader("Retry-After", retry.ToString());
            // The service's own refusals name their code in a header: a gate that drops it makes every refusal a stranger's.
            if (answer.Headers.TryGetValues("Prismfall-Error", out var codes)) c.Response.AddHeader("Prismfall-Error", string.Join(",", codes));
            // Noted before the answer is written, so a refusal is in the list by the time the game
            // has read it.
            if ((int)answer.StatusCode >= 400) lock (Refusals) Refusals.Add(System.Text.Encoding.UTF8.GetString(text));
            await c.Response.OutputStream.WriteAsync(text);
            c.Response.Close();
        }
        catch (Exception)
        {
            // Nobody awaits this task, so a failure on either side ends here as a cut connection,
            // and the cut itself may fail too.
            try { c.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        // Ends the wait in Loop as well; a listener already closed is no reason to fail.
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
        onward.Dispose();
    }
}
