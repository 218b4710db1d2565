/*
 * Runs OnlineGameService in a headless game world against a LiveService server, with the HTTP
 * calls passing through Way, where a test can break the connection and read what was sent. A test
 * makes a service with NewService, steps frames until a callback or a state shows the outcome,
 * then compares three views: the service, the requests in Way and the rows in the server's
 * database. Services made in one test share the folder Dir, so a second one plays the next start
 * of the game, reading the credentials and waiting reports the first left there. The list of
 * sign-in answers is shared too, and SignedIn empties it so that a test counts from zero.
 * Callbacks arrive on frames, so a test has to keep stepping the host while it waits.
 */
using System.Diagnostics;
using Prismfall.Contract;
using Prismfall.Platform.Services;

namespace Prismfall.Platform.Tests.Services;

/// <summary>The online game service against the real server on loopback, inside a running scene.</summary>
public sealed class OnlineGameServiceTests : TempDirTest
{
    private readonly TestWorld world;
    /// <summary>
    /// Field initializers run before the constructor body, so the server is already listening when
    /// the constructor asks it for ids. xUnit makes a new instance of the class for each test case,
    /// so each case gets its own server and an empty database.
    /// </summary>
    private readonly LiveService server = new();
    /// <summary>
    /// The results of the sign-ins in the order they came. Tests that sign in more than once wait
    /// for Count to reach 1, then 2, unless the list was emptied between.
    /// </summary>
    private readonly List<bool> answers = new();
    /// <summary>
    /// Ids read from the server's own catalogue, so the game's configuration and the server agree
    /// on them and no id is written out here.
    /// </summary>
    private readonly string B1, B2, B3, A0, A1, A2;

    public OnlineGameServiceTests()
    {
        world = new TestWorld(s => s.CreateRoot("game"));
        (B1, B2, B3) = (server.Board(1), server.Board(2), server.Board(3));
        (A0, A1, A2) = (server.Achievement(0), server.Achievement(1), server.Achievement(2));
        Boards = [new(B1, "Level 1"), new(B2, "Level 2"), new(B3, "Level 3")];
        // The index feeds each field: A1 at index 1 becomes "Name 1" with "10 pt" and the picture
        // "textures/a2", because the picture number starts at one.
        Achievements = [.. new[] { A0, A1, A2 }.Select((id, i) => new AchievementInfo(id, "Level 1", "Name " + i, i * 10 + " pt", "textures/a" + (i + 1)))];
    }

    /// <summary>
    /// Disposing the server stops it, disposes Way with it and deletes the scratch folder its
    /// database lives in.
    /// </summary>
    protected override void Release() => server.Dispose();

    private HeadlessHost Host => world.Host;

    /// <summary>
    /// Counts the runs made so far, to give each a seed of its own: the first gets 18, the next 19.
    /// It is static and shared between test instances, hence the interlocked increment in Run.
    /// </summary>
    private static int runs;

    /// <summary>The record of a game that ends with <paramref name="score"/> on <paramref name="level"/>, as the game hands it over.</summary>
    private static byte[] Run(int level, long score) =>
        new Prismfall.Rules.RunBot { Level = level, Seed = 17 + Interlocked.Increment(ref runs), MissAt = (int)score, ReactionTicks = 400_000, Human = true }.Play(out _);

    /// <summary>
    /// One handler serves the services of a test, so its switches and its request list carry over
    /// from one simulated start to the next.
    /// </summary>
    private LiveService.TheWay Way => server.Way;

    private LeaderboardInfo[] Boards { get; }

    private AchievementInfo[] Achievements { get; }

    /// <summary>
    /// Makes a configured service on the test's folder. Calling it again in the same test gives a
    /// service that knows only what the earlier one wrote to disk. A null url means the live
    /// server; the time-out is the one the service is given for its calls.
    /// </summary>
    private OnlineGameService NewService(double timeoutSeconds = 5, string? url = null)
    {
        var s = new OnlineGameService(() => Dir, url ?? server.Url, TimeSpan.FromSeconds(timeoutSeconds), Way);
        s.Configure(new GameServiceConfiguration { RequestEmail = true, Achievements = Achievements, Leaderboards = Boards });
        return s;
    }

    /// <summary>Frames with a short real pause between them: the answers come from worker threads.</summary>
    private bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        // Real time, not a count of frames, limits the wait, since the server answers at its own
        // pace.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Checked before the frame: a condition that already holds returns at once without
            // running any frame. Code that needs a frame first has to run it itself, as Settle
            // does.
            if (condition()) return true;
            Host.Frame();
            Thread.Sleep(1);
        }
        // One last look, for a condition that came true during the final frame. Running out of
        // time gives false and no exception, so callers wrap the call in an assertion.
        return condition();
    }

    /// <summary>The first sign-in with the name typed into the form.</summary>
    private OnlineGameService SignedIn(string name = "Anna")
    {
        var s = NewService();
        // The form has to be open as soon as SignIn returns, before any frame. The frames that
        // follow let the scene take up the form and then the typed name before Enter confirms it.
        s.SignIn(answers.Add);
        Assert.True(s.FormOpen);
        Host.Frame();
        Host.Type(name);
        Host.Frame();
        Host.Press(Key.Enter);
        Assert.True(StepUntil(() => answers.Count == 1));
        Assert.True(answers[0]);
        // Drops the answer of this sign-in, so the calling test can wait for Count == 1 on its own
        // next one.
        answers.Clear();
        return s;
    }

    /// <summary>
    /// Turns a report with a callback into a plain result by stepping frames until the callback has
    /// come. False means the service answered that the report is not confirmed; a callback that
    /// does not come at all fails the test here.
    /// </summary>
    private bool Report(Action<Action<bool>> report)
    {
        // Null stands for "not answered yet", which false could not be told apart from.
        bool? result = null;
        report(ok => result = ok);
        Assert.True(StepUntil(() => result != null));
        return result!.Value;
    }

    [Fact]
    public void The_first_sign_in_makes_the_online_player_keeps_it_for_the_player_only_and_later_runs_sign_in_silently()
    {
        var s = SignedIn("Anna");
        Assert.Equal(1, Way.Count("POST", "/v1/players"));
        Assert.Contains("\"Anna\"", Way.Requests[0].Body);
        var file = Path.Combine(Dir, OnlineGameService.CredentialsFileName);
        Assert.True(File.Exists(file));
        // Unix file modes do not exist on Windows and reading them there throws, so the check that
        // only the owner can read and write the file is left out on that system.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // No temporary file may be left beside the credentials once they are written.
        Assert.Empty(Directory.GetFiles(Dir, "*.tmp"));
        Assert.Equal("Anna", s.PlayerName);

        // Next run: no form, no new player, signed in on a later frame even with the server down.
        Way.Down = true;
        var again = NewService();
        again.SignIn(answers.Add);
        Assert.False(again.FormOpen);
        // The answer must not come from inside SignIn itself: the list is still empty here and
        // fills only while frames run.
        Assert.Empty(answers);
        Assert.True(StepUntil(() => answers.Count == 1));
        Assert.True(answers[0]);
        Assert.Equal(s.PlayerId, again.PlayerId);
        Assert.Equal(1, Way.Count("POST", "/v1/players"));
        // The secret never reaches the log.
        Assert.DoesNotContain(Logged, l => l.Contains("Bearer") || l.Contains(".s"));
    }

    /// <summary>
    /// The typed name outlives the failed attempt inside the same service object, which is why the
    /// second sign-in opens no form and still makes the player as "Bruno".
    /// </summary>
    [Fact]
    public void A_first_sign_in_with_the_server_down_fails_and_the_next_one_makes_the_player_without_asking_again()
    {
        Way.Down = true;
        var s = NewService();
        s.SignIn(answers.Add);
        Host.Frame();
        Host.Type("Bruno");
        Host.Frame();
        Host.Press(Key.Enter);
        Assert.True(StepUntil(() => answers.Count == 1));
        Assert.Equal([false], answers);
        Assert.False(s.IsSignedIn);
        // Credentials are written only once the server has made the player, so a failed first
        // attempt leaves no file for a later start to trust.
        Assert.False(File.Exists(s.CredentialsPath));

        Way.Down = false;
        s.SignIn(answers.Add);
        Assert.False(s.FormOpen);
        // The list was not emptied after the failure, so the second sign-in's answer is number
        // two, at index 1.
        Assert.True(StepUntil(() => answers.Count == 2));
        Assert.True(answers[1]);
        Assert.Equal("Bruno", s.PlayerName);
    }

    [Fact]
    public void Reports_made_while_the_server_is_down_wait_in_order_and_go_out_once_each_at_the_next_start()
    {
        var s = SignedIn();
        Way.Down = true;
        // A game is handed over first, with its duration and record, and ReportScore then asks
        // about its score. The false answer says "not confirmed", not "lost": the report is in the
        // queue.
        s.ReportGame(B1, 12, TimeSpan.FromSeconds(40), Run(1, 12));
        Assert.False(Report(done => s.ReportScore(12, B1, done)));
        s.ReportGame(B1, 30, TimeSpan.FromSeconds(80), Run(1, 30));
        Assert.False(Report(done => s.ReportScore(30, B1, done)));
        Assert.False(Report(done => s.ReportProgress(A1, 100, done)));
        // Two games and one achievement. ReportScore adds no entry of its own beside the game it
        // belongs to.
        Assert.Equal(3, s.PendingCount);
        // Copied to an array now, to be compared with the next service's queue and with the ids
        // stored by the server.
        var ids = s.PendingIds.ToArray();
        // The local store kept the records meanwhile.
        Assert.Equal(30L, s.Local.Scores[B1]);

        // The next start: the queue comes back from the file and goes out, in order, each once.
        Way.Down = false;
        var next = NewService();
        // The queue is back from the file before any sign-in, with the ids it had. Keeping the ids
        // is what lets the server recognise a report it has already counted.
        Assert.Equal(ids, next.PendingIds);
        next.SignIn(answers.Add);
        // Waits for an empty queue and for no call to be out, so the request list and the database
        // are at rest when they are read below.
        Assert.True(StepUntil(() => next.PendingCount == 0 && !next.Busy));
        Assert.Equal([(12L, ids[0]), (30L, ids[1])], server.Scores.Select(x => (x.Score, x.Id)));
        // The run of 30 points unlocked 10 points on the server; the game's report of it went out under its id and was confirmed.
        Assert.Contains(server.Unlocks, x => x.Achievement == A1);
        Assert.Contains(Way.Requests, r => r.Path.EndsWith("/v1/achievements/" + A1, StringComparison.Ordinal) && r.Body.Contains(ids[2], StringComparison.Ordinal));
        // 80 seconds are sent as 80000 milliseconds. Single also proves that this report left the
        // game just once after the server came back.
        Assert.Contains("\"duration_ms\":80000", Way.Requests.Single(r => r.Body.Contains(ids[1])).Body);

        // The catch-up's re-posts of the best and of the unlock are answered from what the server confirmed.
        var before = Way.Requests.Count;
        // Both answers must be true with no new request, as the unchanged request count shows: the
        // service remembers what was confirmed.
        Assert.True(Report(done => next.ReportScore(30, B1, done)));
        Assert.True(Report(done => next.ReportProgress(A1, 100, done)));
        Assert.Equal(before, Way.Requests.Count);
    }

    /// <summary>
    /// Null entries stand in the lists and maps of the record file in each case. The third case
    /// also has a whole report among the nulls, and that one must leave the queue too, since the
    /// test ends on a PendingCount of zero.
    /// </summary>
    [Theory]
    [InlineData("{\"pending\":[null]}")]
    [InlineData("{\"best_games\":{\"b1\":null}}")]
    [InlineData("{\"pending\":[null,{\"id\":\"7d3a\",\"board\":\"b2\",\"score\":4,\"duration_ms\":9000}],\"best_games\":{\"b1\":null},\"confirmed_achievements\":[null]}")]
    public void Holes_in_the_waiting_reports_file_are_left_out_and_the_next_game_still_goes_out(string record)
    {
        var s = SignedIn();
        // Overwrites the file before the next service is made, because a service reads it when it
        // starts.
        File.WriteAllText(Path.Combine(Dir, OnlineGameService.RecordFileName), record);
        var next = NewService();
        next.SignIn(answers.Add);
        Assert.True(StepUntil(() => answers.Count == 1 && !next.Busy));
        next.ReportGame(B1, 12, TimeSpan.FromSeconds(40), Run(1, 12));
        Assert.True(Report(done => next.ReportScore(12, B1, done)));
        Assert.True(Report(done => next.ReportProgress(A1, 100, done)));
        Assert.True(StepUntil(() => next.PendingCount == 0 && !next.Busy));
        Assert.Contains(server.Scores, x => x.Score == 12);
        Assert.Contains(server.Unlocks, x => x.Achievement == A1);
    }

    [Fact]
    public void A_lost_answer_is_sent_again_with_the_same_id_and_counts_once()
    {
        var s = SignedIn();
        // The server handles the post and stores it, but Way throws the answer away. The game
        // can't tell this from a call that never arrived, so it must keep the report.
        Way.LoseAnswers = 1;
        s.ReportGame(B1, 7, TimeSpan.FromSeconds(30), Run(1, 7));
        Assert.False(Report(done => s.ReportScore(7, B1, done)));
        Assert.Equal(1, s.PendingCount);

        // The next report sends the waiting one again, under its id.
        Assert.True(Report(done => s.ReportProgress(A0, 100, done)));
        Assert.True(StepUntil(() => s.PendingCount == 0 && !s.Busy));
        var posts = Way.Requests.Where(r => r.Path == "/v1/boards/" + B1 + "/scores").ToList();
        Assert.Equal(2, posts.Count);
        // Equal bodies mean an equal id as well. The server then holds one score although two
        // posts reached it.
        Assert.Equal(posts[0].Body, posts[1].Body);
        Assert.Single(server.Scores);
    }

    [Theory]
    [InlineData("down", false)]
    [InlineData("unavailable", false)]
    [InlineData("garbage", false)] // an answer that is not the contract's (a captive portal's page)
    [InlineData("another board", false)] // the contract's shape, but the answer of some other post
    [InlineData("implausible", true)]
    [InlineData("unknown board", true)]
    [InlineData("not a uuid", true)]
    [InlineData("id reused", true)]
    public void A_failed_report_waits_unless_the_service_refused_it_for_good_and_never_holds_up_the_others(string fault, bool dropped)
    {
        var s = SignedIn();
        s.ReportGame(B1, 4, TimeSpan.FromSeconds(20), Run(1, 4));
        Assert.True(Report(done => s.ReportScore(4, B1, done)));
        // The id of a score the server has already counted, kept for the "id reused" case, where a
        // different score is sent under it.
        var used = server.Scores.Single().Id;
        // This switch only sets up the faults that lie on the server or on the way. The next one
        // makes the report, and for the other cases the report itself is the fault.
        switch (fault)
        {
            case "down": Way.Down = true; break;
            // The trigger aborts each insert into score_posts, so the server runs and answers but
            // can't store. It has to be dropped again before the score of 6 is sent.
            case "unavailable": server.Query("CREATE TRIGGER refuse BEFORE INSERT ON score_posts BEGIN SELECT RAISE(ABORT, 'disk on fire'); END;"); break;
            case "garbage": Way.Middlebox = new LiveService.Page(200, "text/html", "<html>hello</html>"); break;
            case "another board":
                Way.Middlebox = new LiveService.Page(200, "application/json", "{\"board\":\"CgkIq0rv4n3xEAIQZZ\",\"best\":5,\"ranks\":{\"all\":1,\"week\":1,\"day\":1}}");
                break;
        }
        switch (fault)
        {
            case "implausible": s.ReportGame(B1, 5, TimeSpan.FromMilliseconds(100)); break;
            case "unknown board": s.ReportGame("CgkIq0rv4n3xEAIQZZ", 5, TimeSpan.FromSeconds(20)); break;
            case "not a uuid" or "id reused":
                // A report of an older or hand-edited file: the service refuses its id.
                File.WriteAllText(Path.Combine(Dir, OnlineGameService.RecordFileName),
                    $$"""{"pending":[{"id":"{{(fault == "id reused" ? used : "game-5")}}","board":"{{B1}}","score":5,"duration_ms":20000}]}""");
                // The file is read when a service starts, so a new one replaces s, and the rest of
                // the test works with that one.
                s = NewService();
                s.SignIn(answers.Add);
                break;
            default: s.ReportGame(B1, 5, TimeSpan.FromSeconds(20), Run(1, 5)); break;
        }
        Settle(s);
        Assert.Equal(dropped ? 0 : 1, s.PendingCount);

        Way.Down = false;
        Way.Middlebox = null;
        if (fault == "unavailable") server.Query("DROP TRIGGER refuse;");
        // The score of 6 shows that the queue still moves. A kept 5 has to go out before it, a
        // dropped 5 must not block it.
        s.ReportGame(B1, 6, TimeSpan.FromSeconds(25), Run(1, 6));
        Assert.True(Report(done => s.ReportScore(6, B1, done)));
        Assert.True(StepUntil(() => s.PendingCount == 0 && !s.Busy));
        // For "down" the 5 waited and the server ends with 4, 5, 6. For "implausible" the 5 is
        // gone and it ends with 4, 6.
        Assert.Equal(dropped ? [4L, 6] : [4L, 5, 6], server.Scores.Select(x => x.Score));
    }

    /// <summary>A few frames, then until no call is out.</summary>
    private void Settle(OnlineGameService s)
    {
        // StepUntil tests its condition before its first frame, so without these frames a service
        // that had not yet begun to send would count as settled.
        for (var i = 0; i < 3; i++) Host.Frame();
        Assert.True(StepUntil(() => !s.Busy));
    }

    /// <summary>Answers of something between the game and the service, none of them the service's own refusal.</summary>
    public static TheoryData<int, string, string, string?> PagesOnTheWay => new()
    {
        { 404, "text/html", "<html><body><h1>404 Not Found</h1><hr>nginx</body></html>", null },
        { 403, "text/html", "<html><title>Sign in to the hotel Wi-Fi</title></html>", null },
        { 400, "text/plain", "Bad Request", null },
        { 401, "text/html", "<html><h1>401 Authorization Required</h1></html>", null },
        { 407, "text/html", "<html>Proxy Authentication Required</html>", null },
        // Another JSON API behind the same address: our codes, but not from us.
        { 404, "application/json", "{\"error\":\"not_found\",\"message\":\"no route\"}", null },
        { 422, "application/json", "{\"error\":\"implausible_score\",\"message\":\"x\"}", null },
        { 401, "application/json", "{\"error\":\"unauthorized\",\"message\":\"x\"}", null },
        // Half of our shape: a code we do not use, a page with our header, a body and header that disagree, a wrong status.
        { 400, "application/json", "{\"error\":\"blocked_by_policy\",\"message\":\"x\"}", "blocked_by_policy" },
        { 404, "text/html", "<html>Not Found</html>", "not_found" },
        { 409, "application/json", "{\"error\":\"not_found\",\"message\":\"x\"}", "id_reused" },
        { 404, "application/json", "{\"error\":\"implausible_score\",\"message\":\"x\"}", "implausible_score" },
        { 401, "application/json", "[\"unauthorized\"]", "unauthorized" },
    };

    /// <summary>
    /// Each page replaces the server's answers for the middle part of the test. The service may
    /// take a refusal as final only when it has the full shape of the service's own: status, JSON
    /// body and header in agreement.
    /// </summary>
    [Theory]
    [MemberData(nameof(PagesOnTheWay))]
    public void A_page_of_something_on_the_way_drops_no_report_and_never_forgets_the_player(int status, string media, string body, string? header)
    {
        var s = SignedIn("Anna");
        s.ReportGame(B1, 5, TimeSpan.FromSeconds(20), Run(1, 5));
        // Confirmed before the page goes up, so the test can check later that this confirmation
        // survives.
        Assert.True(Report(done => s.ReportScore(5, B1, done)));
        var player = s.PlayerId;

        Way.Middlebox = new LiveService.Page(status, media, body, header);
        // Four games with 6, 7, 8 and 9 points. With the achievement reported next they make the
        // five waiting reports counted below.
        for (var i = 0; i < 4; i++) s.ReportGame(B1, 6 + i, TimeSpan.FromSeconds(30 + i), Run(1, 6 + i));
        Assert.False(Report(done => s.ReportProgress(A1, 100, done)));
        s.ShowLeaderboards();
        Assert.True(StepUntil(() => Host.Find("board")?.Child("offline") != null));
        s.ShowAchievements();
        Assert.True(StepUntil(() => Host.Find("list")?.Child("offline") != null && !s.Busy));
        Assert.Equal(5, s.PendingCount);
        Assert.True(s.IsSignedIn);
        Assert.Equal(player, s.PlayerId);
        // The pattern would also match a credentials file set aside with a ".refused-" ending, so
        // finding this one name proves that the player was not given up.
        Assert.Equal([OnlineGameService.CredentialsFileName], Directory.GetFiles(Dir, "gameservice-player*").Select(Path.GetFileName));
        // What the service confirmed is still confirmed: no call for it.
        var before = Way.Requests.Count;
        Assert.True(Report(done => s.ReportScore(5, B1, done)));
        Assert.Equal(before, Way.Requests.Count);

        // The way clears: the same player, no form, and every report goes out once.
        Way.Middlebox = null;
        var next = NewService();
        next.SignIn(answers.Add);
        Assert.False(next.FormOpen);
        Assert.True(StepUntil(() => answers.Count == 1 && next.PendingCount == 0 && !next.Busy));
        Assert.Equal([true], answers);
        // The 5 was confirmed before the page went up and appears once. The four that waited
        // follow in the order they were played.
        Assert.Equal([5L, 6, 7, 8, 9], server.Scores.Select(x => x.Score));
        Assert.All(server.Scores, x => Assert.Equal(player, x.Player));
        // The runs unlocked "play a game"; 10 points no run reached, so the game's report of it counts nothing.
        Assert.Equal([(A0, player)], server.Unlocks.Select(x => (x.Achievement, (string?)x.Player)));
        // Way notes a request before the page answers it, so this also rules out an attempt to
        // make a new player while the page was up.
        Assert.Equal(1, Way.Count("POST", "/v1/players"));
    }

    [Fact]
    public void A_run_of_one_refusal_stops_dropping_pauses_the_sending_and_keeps_the_rest_for_a_later_start()
    {
        var s = SignedIn();
        // The refusal has the service's own status, body and header, so unlike a page on the way
        // it counts as genuine. Only the run of equal refusals makes the service doubt it.
        Way.Refuse = OnlineErrors.Implausible("a newer rule");
        for (var i = 0; i < 5; i++)
        {
            s.ReportGame(B1, 10 + i, TimeSpan.FromSeconds(60), Run(1, 10 + i));
            // Lets each report meet its refusal before the next game is added, so the refusals
            // come one after another.
            Assert.True(StepUntil(() => !s.Busy));
        }
        // Two dropped, the third kept and the sending paused: the last two were never sent.
        Assert.Equal(3, s.PendingCount);
        Assert.Equal(3, Way.Count("POST", "/v1/boards/"));
        Assert.Contains(Logged, l => l.Contains("3 reports in a row"));

        // The next start remembers the run: one try, refused again, and nothing more goes out or is dropped.
        var again = NewService();
        again.SignIn(answers.Add);
        Assert.True(StepUntil(() => answers.Count == 1 && !again.Busy));
        // Three posts from the first service and one from this start. The count of refusals must
        // have been saved, or this start would have dropped two more reports before pausing.
        Assert.Equal(4, Way.Count("POST", "/v1/boards/"));
        Assert.Equal(3, again.PendingCount);

        Way.Refuse = null;
        var next = NewService();
        next.SignIn(answers.Add);
        Assert.True(StepUntil(() => answers.Count == 2 && next.PendingCount == 0 && !next.Busy));
        // The games with 10 and 11 points were dropped before the pause and do not come back. The
        // scores are sorted first, so this checks which ones arrived and not their order.
        Assert.Equal([12L, 13, 14], server.Scores.Select(x => x.Score).Order());
    }

    [Fact]
    public void A_best_the_server_refused_is_not_offered_again_at_each_catch_up()
    {
        var s = SignedIn();
        // Ninety points in one second. The false answer together with the empty queue at the end
        // tells a refused report from a waiting one, which would still be counted as pending.
        s.ReportGame(B1, 90, TimeSpan.FromSeconds(1), Run(1, 90));
        Assert.False(Report(done => s.ReportScore(90, B1, done)));
        var before = Way.Requests.Count;
        // The catch-up posts the best again: there is no game of it left to send.
        Assert.False(Report(done => s.ReportScore(90, B1, done)));
        Assert.Equal(before, Way.Requests.Count);
        Assert.Equal(0, s.PendingCount);
    }

    [Fact]
    public void A_slow_server_never_holds_a_frame_and_its_report_waits_for_the_next_try()
    {
        var s = SignedIn();
        var slow = NewService(timeoutSeconds: 0.3);
        slow.SignIn(answers.Add);
        Assert.True(StepUntil(() => answers.Count == 1));
        // Set after the sign-in, so only the report is slowed. Way waits 1.5 seconds before it
        // passes a call on, and the service gives up after 0.3.
        Way.Delay = TimeSpan.FromSeconds(1.5);
        slow.ReportGame(B3, 9, TimeSpan.FromSeconds(30), Run(3, 9));
        // The callback is caught by hand instead of through Report, because the loop below has to
        // time each frame.
        bool? result = null;
        slow.ReportScore(9, B3, ok => result = ok);
        var worst = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        while (result == null && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            var frame = Stopwatch.StartNew();
            Host.Frame();
            if (frame.Elapsed > worst) worst = frame.Elapsed;
            Thread.Sleep(1);
        }
        // A null fails this check too, so a loop that ended on its five-second limit without an
        // answer is not taken for a failed report.
        Assert.False(result);
        // A frame that waited for the network would last the time-out at least; a busy machine's hiccup does not.
        Assert.True(worst < TimeSpan.FromMilliseconds(200), $"a frame took {worst.TotalMilliseconds} ms");
        Assert.Equal(1, slow.PendingCount);

        Way.Delay = TimeSpan.Zero;
        // The next report sends the waiting one; no run reached 25 points on level 1, so this one is answered "not held".
        Assert.False(Report(done => slow.ReportProgress(A2, 100, done)));
        Assert.True(StepUntil(() => slow.PendingCount == 0 && !slow.Busy));
        // The late answer of the first try and the retry are one post.
        Thread.Sleep(1600);
        // The pause of 1.6 seconds outlasts the delay of 1.5, so a first try still held in Way
        // would have landed by now and shown up as a second row.
        Assert.Single(server.Scores, x => x.Board == B3);
    }

    [Fact]
    public void Reports_made_while_signed_out_fail_at_once_and_go_out_after_the_sign_in()
    {
        var s = NewService();
        // Accepted without a player: the report goes into the queue, and the missing sign-in only
        // makes ReportScore answer false without a call.
        s.ReportGame(B1, 3, TimeSpan.FromSeconds(15), Run(1, 3));
        Assert.False(Report(done => s.ReportScore(3, B1, done)));
        Assert.Empty(Way.Requests);
        s.SignIn(answers.Add);
        Host.Frame();
        // Escape closes the form without a name but does not cancel the sign-in: the player is
        // made under the default name and the waiting report goes out.
        Host.Press(Key.Escape);
        Assert.True(StepUntil(() => s.PendingCount == 0 && !s.Busy));
        Assert.Equal([3L], server.Scores.Select(x => x.Score));
        Assert.Equal(LocalGameService.DefaultPlayerName, s.PlayerName);
    }

    [Fact]
    public void Erasing_calls_the_delete_forgets_the_credentials_and_keeps_the_local_records()
    {
        var s = SignedIn();
        s.ReportGame(B1, 20, TimeSpan.FromSeconds(60), Run(1, 20));
        Assert.True(Report(done => s.ReportScore(20, B1, done)));
        var id = s.PlayerId!;

        s.ShowAccount(null);
        Host.Frame();
        Assert.True(Host.Tap("erase_button"));
        Host.Frame();
        // The first tap only brings up the question. The delete goes out after the second button.
        Assert.Equal(0, Way.Count("DELETE", "/v1/players/me"));
        Assert.True(Host.Tap("confirm_erase_button"));
        Assert.True(StepUntil(() => s.PlayerId == null && !s.Busy));
        Assert.Equal(1, Way.Count("DELETE", "/v1/players/me"));
        Assert.False(server.Knows(id));
        Assert.Empty(server.Scores);
        Assert.False(File.Exists(s.CredentialsPath));
        Assert.False(s.IsSignedIn);
        // Erasing reaches the server's rows and the credentials file, while the local best stays.
        // That is why the sign-in further down meets a best of 20 the new player has no game for.
        Assert.Equal(20L, s.Local.Scores[B1]);

        // Signed in again: a new player with nothing on the boards until it plays; the old best stays on this computer.
        var posts = server.Scores.Count;
        s.SignIn(answers.Add);
        Host.Frame();
        Host.Type("Anna");
        Host.Frame();
        Host.Press(Key.Enter);
        Assert.True(StepUntil(() => answers.Count == 1 && !s.Busy));
        Assert.NotEqual(id, s.PlayerId);
        // The old best is not carried over to the new player: the answer is false and nothing new
        // appears on the board. HasLocalOnlyBests reports just this state.
        Assert.False(Report(done => s.ReportScore(20, B1, done)));
        Assert.Equal(posts, server.Scores.Count);
        Assert.True(s.HasLocalOnlyBests);
    }

    [Fact]
    public void A_game_without_its_record_stays_on_this_computer_and_one_with_it_carries_it_to_the_server()
    {
        var s = SignedIn();
        s.ReportGame(B1, 12, TimeSpan.FromSeconds(40));
        // Without a record the game is not even offered to the server, as the count of zero posts
        // shows, yet the local store takes the score.
        Assert.False(Report(done => s.ReportScore(12, B1, done)));
        Assert.Equal(0, Way.Count("POST", "/v1/boards/"));
        Assert.Equal(12L, s.Local.Scores[B1]);
        Assert.True(s.HasLocalOnlyBests);

        var record = Run(1, 13);
        s.ReportGame(B1, 13, TimeSpan.FromSeconds(41), record);
        Assert.True(Report(done => s.ReportScore(13, B1, done)));
        // Read as JSON: the writer may escape the base64's '+' and '/'.
        using var body = System.Text.Json.JsonDocument.Parse(Way.Requests.Single(r => r.Path.StartsWith("/v1/boards/", StringComparison.Ordinal)).Body);
        Assert.Equal(Convert.ToBase64String(record), body.RootElement.GetProperty("record").GetString());
        Assert.Equal([13L], server.Scores.Select(x => x.Score));
        // The local best is now 13 and the server has confirmed it, so the unsent 12 below it no
        // longer counts as a best held only here.
        Assert.False(s.HasLocalOnlyBests);
    }

    [Fact]
    public void Games_played_while_the_server_is_down_go_out_once_it_answers_again_while_the_game_runs()
    {
        var s = SignedIn();
        Way.Down = true;
        // ReportScore is not called here: ReportGame alone is enough to queue a game and start the
        // sending.
        for (var i = 0; i < 3; i++) s.ReportGame(B1, 10 + i, TimeSpan.FromSeconds(30), Run(1, 10 + i));
        Assert.True(StepUntil(() => !s.Busy));
        Assert.Equal(3, s.PendingCount);
        // Tries go on while the server stays away, the first after a few seconds of play.
        var tries = Way.Refused;
        // Refused counts the calls that met the switched-off server; they are not in Requests. Two
        // more of them while only frames run prove that the service tries again by itself.
        Assert.True(StepUntil(() => Way.Refused >= tries + 2, 15));
        Way.Down = false;
        // No new game, no sign-in, no restart: the next try sends them all, each once, with its record.
        Assert.True(StepUntil(() => s.PendingCount == 0 && !s.Busy, 20));
        Assert.Equal([10L, 11L, 12L], server.Scores.Select(x => x.Score));
    }

    /// <summary>
    /// The question opens with the focus on keeping. In "Tab Left Enter" Tab moves to Erase, Left
    /// moves back and Enter keeps the player; "Tab Enter" stops on Erase and deletes.
    /// </summary>
    [Theory]
    [InlineData("Enter", false)]
    [InlineData("Escape", false)]
    [InlineData("Tab Enter", true)]
    [InlineData("Right Enter", true)]
    [InlineData("Tab Left Enter", false)]
    public void The_erase_confirmation_keeps_on_Enter_until_the_player_moves_to_Erase(string keys, bool erased)
    {
        var s = SignedIn();
        s.ShowAccount(null);
        Host.Frame();
        Assert.True(Host.Tap("erase_button"));
        Host.Frame();
        foreach (var key in keys.Split(' '))
        {
            Host.Press(Enum.Parse<Key>(key));
            Host.Frame();
        }
        if (erased) Assert.True(StepUntil(() => s.PlayerId == null && !s.Busy));
        else Host.Frames(30);
        // When the player is kept, thirty frames have run by now, which gives a mistaken delete
        // time to show itself in the count.
        Assert.Equal(erased ? 1 : 0, Way.Count("DELETE", "/v1/players/me"));
        Assert.Equal(!erased, s.PlayerId != null);
        // Kept: back on the player's panel, not on the question.
        if (!erased) Assert.NotNull(Host.Find("erase_button"));
    }

    [Fact]
    public void A_player_the_server_no_longer_knows_is_set_aside_and_the_next_sign_in_makes_a_new_one_that_gets_the_waiting_reports()
    {
        var s = SignedIn("Old");
        // Only the server's side is removed. The game still holds its credentials and believes it
        // is signed in until the next call is refused.
        server.Forget(s.PlayerId!);
        s.ReportGame(B1, 8, TimeSpan.FromSeconds(30), Run(1, 8));
        Assert.False(Report(done => s.ReportScore(8, B1, done)));
        Assert.False(s.IsSignedIn);
        Assert.Null(s.PlayerId);
        // The refused credentials are moved to another name, not deleted. With no file under the
        // usual name, the next sign-in opens the form.
        Assert.Single(Directory.GetFiles(Dir, OnlineGameService.CredentialsFileName + ".refused-*"));
        Assert.Equal(1, s.PendingCount);

        s.SignIn(answers.Add);
        Assert.True(s.FormOpen);
        Host.Frame();
        Host.Type("New");
        Host.Frame();
        Host.Press(Key.Enter);
        Assert.True(StepUntil(() => answers.Count == 1 && s.PendingCount == 0 && !s.Busy));
        // The report was queued under the old player but is stored for the new one: a waiting
        // report belongs to whoever is signed in when it is sent.
        Assert.Equal([(8L, s.PlayerId!)], server.Scores.Select(x => (x.Score, x.Player)));
    }

    /// <summary>
    /// Plain http is accepted for the loopback address the other tests use but not for another
    /// host, and ftp is turned down even on loopback. Text that is no address at all is treated the
    /// same way.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("not an address")]
    public void An_address_against_the_rules_is_never_called(string url)
    {
        var s = NewService(url: url);
        // The address is judged when the service is made, so Server is already null before the
        // sign-in. The sign-in then answers false and the log names the setting to correct.
        Assert.Null(s.Server);
        s.SignIn(answers.Add);
        Host.Frame();
        Host.Press(Key.Enter);
        Assert.True(StepUntil(() => answers.Count == 1));
        Assert.Equal([false], answers);
        Assert.Empty(Way.Requests);
        Assert.Contains(Logged, l => l.Contains("GameService:ServerUrl"));
    }

    [Fact]
    public void Credentials_made_on_another_server_are_never_sent_to_this_one()
    {
        SignedIn();
        // The same machine and port under another host name. The service ties credentials to the
        // address they were made on, so this counts as a different server although the same
        // process would answer.
        var other = NewService(url: server.Url.Replace("127.0.0.1", "localhost", StringComparison.Ordinal));
        other.SignIn(answers.Add);
        Host.Frame();
        Assert.True(other.FormOpen);
        Host.Press(Key.Escape);
        Assert.True(StepUntil(() => answers.Count == 1));
        Assert.Equal(2, Way.Count("POST", "/v1/players"));
        // Making a player carries no Authorization header, so a header on any request here would
        // mean the stored secret had gone to the other address.
        Assert.All(Way.Requests, r => Assert.Null(r.Auth));
    }

    [Fact]
    public void The_board_outside_the_top_ten_shows_the_rank_of_all_with_the_neighbours_and_offline_the_local_records()
    {
        // 1,233 players above Zoe and 10 below, in the order they posted.
        server.Crowd(1, [.. Enumerable.Repeat(150L, 1233), .. Enumerable.Repeat(50L, 10)]);
        var s = SignedIn("Zoe");
        s.ReportGame(B1, 100, TimeSpan.FromMinutes(3), Run(1, 100));
        Assert.True(StepUntil(() => s.PendingCount == 0 && !s.Busy));
        s.ShowLeaderboards();
        Assert.True(StepUntil(() => Host.Find("me_row") != null));
        // 1,233 players are above Zoe, so she is number 1,234; with herself and the 10 below, the
        // board holds 1,244.
        Assert.Equal("#1,234 of 1,244", Host.Find("board")!.Child("status")!.Get<Label>()!.Text);
        var rows = Host.Find("board")!.Children.Where(c => c.Name.EndsWith("_row", StringComparison.Ordinal)).ToList();
        Assert.Equal(10, rows.Count(r => r.Name == "top_row"));
        // After the top ten come two neighbours on each side: P1232 and P1233 with 150 points, Zoe
        // with 100, then P1234 and P1235 with 50.
        Assert.Equal(["P1232", "P1233", "Zoe", "P1234", "P1235"], rows.Skip(10).Select(r => r.Child("name")!.Get<Label>()!.Text));
        Assert.NotNull(rows.Single(r => r.Name == "me_row").Child("highlight"));

        // The keys move through the spans and levels; offline the screen says so and shows this computer's records.
        s.Local.ReportScore(44, B2, _ => { });
        Way.Down = true;
        Host.Press(Key.Right);
        Assert.True(StepUntil(() => Host.Find("board")?.Child("offline") != null));
        Assert.Equal("44", Host.Find("board")!.Child("best")!.Get<Label>()!.Text);
        Host.Press(Key.Escape);
        Host.Frame();
        Host.Frame();
        Assert.Empty(s.OpenScreens);
    }

    [Fact]
    public void A_full_board_of_watchable_rows_stays_clear_of_the_runs_status_line_and_the_watch_shortcuts()
    {
        // The top ten, the gap, two neighbours either side of the player: the most rows a board shows.
        server.Crowd(1, [.. Enumerable.Repeat(150L, 1233), .. Enumerable.Repeat(50L, 10)]);
        var s = SignedIn("Zoe");
        s.ReportGame(B1, 100, TimeSpan.FromMinutes(3), Run(1, 100));
        Assert.True(StepUntil(() => s.PendingCount == 0 && !s.Busy));
        // WatchRequested is static and outlives this test, so the old handler is kept and put back
        // in the finally block even when an assertion fails.
        var before = OnlineGameService.WatchRequested;
        OnlineGameService.WatchRequested = (r, answer) => answer("not now");
        try
        {
            s.ShowLeaderboards();
            Assert.True(StepUntil(() => Host.Find("watch_top") != null));
            var board = Host.Find("board")!;
            // Sorted from the top of the screen down, so neighbours in the list are neighbours on
            // the screen and comparing each row with the one before it covers them all.
            var rows = board.Children.Where(c => c.Name.EndsWith("_row", StringComparison.Ordinal)).OrderByDescending(r => r.LocalPosition.Y).ToList();
            // Ten at the top, two above the player, the player's own and two below. The gap has no
            // row of its own.
            Assert.Equal(15, rows.Count);
            float Half(GameObject o) => o.Get<Button>()!.Height / 2;
            // Each row clear of the next, the lowest above the status line, the line above the shortcuts.
            for (var i = 1; i < rows.Count; i++)
                Assert.True(rows[i - 1].LocalPosition.Y - Half(rows[i - 1]) >= rows[i].LocalPosition.Y + Half(rows[i]) - 1e-4f, $"row {i} overlaps the one above");
            var line = board.Child("watch_status")!.LocalPosition.Y;
            var shortcuts = board.Child("watch_top")!;
            // The lower edge of the last row must be at least 0.12 above the centre of the status
            // line, and the next check asks the same distance below it. The 10 and -10 only leave
            // the other end of the range open.
            Assert.InRange(rows[^1].LocalPosition.Y - Half(rows[^1]), line + 0.12f, 10);
            Assert.InRange(shortcuts.LocalPosition.Y + Half(shortcuts), -10, line - 0.12f);
        }
        finally { OnlineGameService.WatchRequested = before; }
    }

    [Fact]
    public void The_achievements_screen_lists_the_unlocked_first_with_each_rarity()
    {
        // Two other players hold the first; the player holds the second alone.
        server.Crowd(1, [5, 5]);
        // Queried before the sign-in, so only the two players from Crowd are in the table and get
        // the first achievement.
        foreach (var other in server.Query("SELECT id FROM players;")) server.Unlock((string)other[0], A0);
        var s = SignedIn();
        // The server holds it for the player (as a run that reached it would leave it), so the report is confirmed.
        server.Unlock(s.PlayerId!, A1);
        Assert.True(Report(done => s.ReportProgress(A1, 100, done)));
        s.ShowAchievements();
        Assert.True(StepUntil(() => Host.Find("list")?.Children.Any(c => c.Name.StartsWith("achievement", StringComparison.Ordinal)) == true));
        var rows = Host.Find("list")!.Children.Where(c => c.Name.StartsWith("achievement", StringComparison.Ordinal)).ToList();
        // A1 comes first because the player holds it, although more players hold A0. The locked
        // ones follow in the order of the configuration.
        Assert.Equal(["achievement " + A1, "achievement " + A0, "achievement " + A2], rows.Select(r => r.Name));
        // Three players exist: one of three holds A1 for 33%, two of three hold A0 for 67%, and
        // nobody holds A2.
        Assert.Equal("unlocked by 33% of players", rows[0].Child("rarity")!.Get<Label>()!.Text);
        Assert.Equal("unlocked by 67% of players", rows[1].Child("rarity")!.Get<Label>()!.Text);
        Assert.Equal("unlocked by 0% of players", rows[2].Child("rarity")!.Get<Label>()!.Text);
    }

    /// <summary>
    /// Exactly 0 and exactly 1 are the only shares shown as none and all. 20000 of 20001 is
    /// 99.995%, which plain rounding would turn into 100%, so it reads 99.9%; a share above zero
    /// but too small to show reads "&lt;0.001%".
    /// </summary>
    [Theory]
    [InlineData(0.034, "3.4%")]
    [InlineData(0.5, "50%")]
    [InlineData(0.0004, "0.04%")]
    [InlineData(0.0, "0%")]
    [InlineData(1.0, "100%")]
    [InlineData(20000.0 / 20001, "99.9%")]
    [InlineData(0.995, "99.5%")]
    [InlineData(0.99, "99%")]
    [InlineData(0.999999999, "99.9%")]
    [InlineData(0.00001, "0.001%")]
    [InlineData(1.0 / 20001 / 1000, "<0.001%")]
    [InlineData(1e-300, "<0.001%")]
    public void Rarities_read_as_a_player_expects_and_never_round_to_all_or_none(double share, string text)
    {
        Assert.Equal(text, AchievementsScreen.Share(share));
        // The same digits with the decimal mark of the given culture: "3.4%" becomes "3,4%" in
        // Italian.
        Assert.Equal(text.Replace('.', ','), AchievementsScreen.Share(share, new System.Globalization.CultureInfo("it-IT")));
    }

    [Fact]
    public void A_boards_rows_carry_their_run_and_Up_Down_move_the_row_Enter_watches()
    {
        server.Crowd(1, [150, 50]);
        var s = SignedIn("Zoe");
        s.ReportGame(B1, 100, TimeSpan.FromMinutes(3), Run(1, 100));
        Assert.True(StepUntil(() => s.PendingCount == 0 && !s.Busy));
        // Crowd writes its scores straight into the store without a game record, so Zoe's is the
        // only run in the table; Single depends on that.
        var zoeRun = (string)server.Query("SELECT id FROM runs;").Single()[0];
        var asked = new List<WatchRequest>();
        var before = OnlineGameService.WatchRequested;
        OnlineGameService.WatchRequested = (r, answer) => { asked.Add(r); answer("not now"); };
        try
        {
            s.ShowLeaderboards();
            // The player's own row is also named "top_row" when it is among the first ten, so all
            // three rows share the name here.
            Assert.True(StepUntil(() => Host.Find("board")?.Children.Count(c => c.Name == "top_row") == 3));
            var rows = Host.Find("board")!.Children.Where(c => c.Name == "top_row").ToList();
            void Tap(Key k) { Host.Press(k); Host.Frame(); }
            bool Focused(int i) => rows[i].Child("focus")!.LocalScale == System.Numerics.Vector3.One;
            // The focus starts on the player's own row; Up, Down move it and stop at the ends; Enter watches the focused row.
            Assert.Equal([false, true, false], [.. Enumerable.Range(0, 3).Select(Focused)]);
            Tap(Key.Enter);
            Tap(Key.Up);
            Tap(Key.Up);
            Assert.True(Focused(0));
            Tap(Key.Enter);
            Tap(Key.Down);
            Tap(Key.Down);
            Tap(Key.Down);
            Assert.True(Focused(2));
            Tap(Key.Enter);
            // The first Enter finds Zoe's row focused. Two presses of Up reach P1 and stop there,
            // three of Down reach P2 and stop. Neither of those has a stored run, so the request
            // carries null and still names the row.
            Assert.Equal([("Zoe", zoeRun, true), ("P1", null, false), ("P2", null, false)], asked.Select(r => (r.Name, r.Run, r.Me)));
            Assert.Equal("not now", Host.Find("board")!.Child("watch_status")!.Get<Label>()!.Text);
            // The board was not drawn again: Up and Down moved the rows, not the periods.
            Assert.Same(rows[0], Host.Find("board")!.Children.First(c => c.Name == "top_row"));
        }
        finally { OnlineGameService.WatchRequested = before; }
    }

    [Fact]
    public void Moving_to_another_row_lets_a_run_still_being_fetched_go()
    {
        server.Crowd(1, [150, 50]);
        var s = SignedIn("Zoe");
        Func<string?, bool>? pending = null;
        var before = OnlineGameService.WatchRequested;
        // Answers with a text but keeps the callback, which leaves the run on its way, so the test
        // can deliver it later.
        OnlineGameService.WatchRequested = (r, answer) => { pending = answer; answer("fetching"); };
        try
        {
            s.ShowLeaderboards();
            // Zoe has posted no score, so the board shows just the two players from Crowd.
            Assert.True(StepUntil(() => Host.Find("board")?.Children.Count(c => c.Name == "top_row") == 2));
            var status = () => Host.Find("board")!.Child("watch_status")!.Get<Label>()!.Text;
            void Tap(Key k) { Host.Press(k); Host.Frame(); }
            Tap(Key.Enter);
            Assert.Equal("fetching", status());
            // Held apart because the next Enter overwrites pending with the callback of the new
            // request.
            var first = pending!;
            Tap(Key.Down);
            Assert.Equal("", status());
            // The run arrives for the row left behind: it neither shows its line nor starts.
            Assert.False(first("cannot be fetched"));
            // Null stands for a run that has arrived and could start. The false result tells
            // whoever fetched it that the answer is no longer wanted, and the board stays open.
            Assert.False(first(null));
            Assert.Equal("", status());
            Assert.NotNull(Host.Find("board"));
            // The row now focused is asked for afresh.
            Tap(Key.Enter);
            // Each request gets its own callback, so letting go of the first does not silence the
            // second.
            Assert.NotSame(first, pending);
            Assert.Equal("fetching", status());
        }
        finally { OnlineGameService.WatchRequested = before; }
    }
}
