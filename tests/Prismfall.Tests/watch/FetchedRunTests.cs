/*
 * Plays bot games and feeds their records to the watching code by three routes: a real server
 * process, a hand-built answer object, and a run file put in the cache. The first test posts a
 * run, reads its id from the board, watches it while the server is up, then asks again after the
 * server's block has ended. The scene only advances when frames are stepped, so that test drives
 * the host until the wanted state appears. What the player would be told is collected through the
 * request's callback and compared as an exact list, in which null means the run plays.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Prismfall.Contract;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.Play;
using Prismfall.Rules;
using Prismfall.Tests.Online;
using Prismfall.Tests.Play;
using Prismfall.Watch;

namespace Prismfall.Tests.Watch;

/// <summary>
/// Another player's run from the boards: fetched from the real server on loopback, played through before it is
/// shown, kept in the cache folder, watched to the end it had, and played again from the cache once the server is
/// gone; a damaged run, or one of another level, is refused.
/// </summary>
public sealed class FetchedRunTests
{
    /// <summary>
    /// Tuple elements are evaluated left to right, so Play has already assigned played when the
    /// second element reads it; swapping the two would not compile.
    /// </summary>
    private static (byte[] Record, Column Played) Zoe(int level) =>
        (new RunBot { Level = level, Seed = 11, MissAt = 25, ReactionTicks = 400_000, Human = true }.Play(out var played), played);

    // Frames with a short real pause between them, for answers that travel over a socket.
    private static bool StepUntil(PlayWorld w, Func<bool> condition, double seconds = 60)
    {
        // The limit is real time, not a frame count, because a socket answer takes real time
        // however fast the frames run.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            w.Host.Frame();
            // Without this pause the loop could spin through frames while the answer is still on
            // its way.
            if (Time.FrameCount % 20 == 0) Thread.Sleep(1);
        }
        // One last look, since the final frame may have met the condition just as time ran out.
        return condition();
    }

    private static bool Ended(PlayWorld w) => GameClass.Watching && w.Host.Find("game_over")?.Visible == true;

    /// <summary>
    /// Skip.If works by throwing, which a plain Fact would report as a failure instead of a skip.
    /// </summary>
    [SkippableFact]
    public async Task Another_players_run_is_fetched_kept_and_watched_to_its_end_and_plays_from_the_cache_offline()
    {
        var dll = ServerProcess.FindDll();
        Skip.If(dll is null, "the server is not built: build the solution to run this test");
        using var w = new PlayWorld(5);
        var (record, played) = Zoe(2);
        string id;
        var said = new List<string?>();
        WatchRequest request;
        // The block's end disposes the server, and the offline half below relies on that; id and
        // request are declared outside because they outlive it. The player is made moments before
        // its score is posted, hence the age check set to false.
        using (var server = ServerProcess.Start(dll!, "--Runs:CheckPlayerAge", "false"))
        {
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
            var made = JsonDocument.Parse(await (await http.PostAsync("/v1/players", Json("""{"name":"Zoe"}"""))).Content.ReadAsStringAsync()).RootElement;
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", made.GetProperty("player").GetString() + "." + made.GetProperty("secret").GetString());
            var boards = JsonDocument.Parse(await http.GetStringAsync("/v1/boards")).RootElement.GetProperty("boards");
            var board = boards.EnumerateArray().Single(b => b.GetProperty("level").GetInt32() == 2).GetProperty("board").GetString();
            // With two dollar signs only double braces are holes, so the single ones stay as JSON.
            // Score, duration and record all come from the same played game.
            var post = await http.PostAsync($"/v1/boards/{board}/scores", Json($$"""
                {"id":"{{Guid.NewGuid()}}","score":{{played.Score}},"duration_ms":{{RunRecord.Read(record).DurationMs}},"record":"{{Convert.ToBase64String(record)}}"}
                """));
            Assert.True(post.IsSuccessStatusCode, await post.Content.ReadAsStringAsync());
            // The row as the boards screen has it, with its run's id.
            var row = JsonDocument.Parse(await http.GetStringAsync($"/v1/boards/{board}")).RootElement.GetProperty("top")[0];
            id = row.GetProperty("run").GetString()!;
            request = new WatchRequest(2, false, 1, row.GetProperty("player").GetString()!, "Zoe", played.Score, false) { Run = id };

            // This service stays set after the block, so later requests go to an address where
            // nothing answers.
            ServiceHub.GameService = new OnlineGameService(() => Application.PersistentDataPath, server.BaseUrl + "/", TimeSpan.FromSeconds(5));
            RunsToWatch.Request(request, line => { said.Add(line); return true; });
            Assert.True(StepUntil(w, () => Ended(w)), "the fetched run never ended: " + string.Join(" | ", said));
        }
        Assert.Equal([WatchTexts.English.RunFetching, null], said);
        Assert.Equal((played.Score, played.Cause), (GameClass.column!.Score, GameClass.column.Cause));
        Assert.Equal(played.Score.ToString(CultureInfo.InvariantCulture), w.Host.Find("final_score")!.Get<Label>()!.Text);
        Assert.Equal("WATCHING Zoe · " + played.Score.ToString(CultureInfo.InvariantCulture) + " · " + DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            WatchStrip.Describe(GameClass.watching));
        Assert.True(File.Exists(RunsToWatch.CachePath(id)));

        // The server gone: the kept run plays again; a run never fetched says in one line that it cannot be had.
        said.Clear();
        RunsToWatch.Request(request, line => { said.Add(line); return true; });
        // The first watch has left its end panel up, so Ended could be true at once. Waiting for a
        // started run that has not ended proves that a new one began.
        Assert.True(StepUntil(w, () => GameClass.Watching && GameClass.game_started && !Ended(w)), "the kept run did not play");
        Assert.True(StepUntil(w, () => Ended(w)), "the kept run never ended");
        Assert.Equal((played.Score, played.Cause), (GameClass.column!.Score, GameClass.column.Cause));
        // No fetching line this time: the run came from the cache.
        Assert.Equal([null], said);
        said.Clear();
        // The id has the well-formed 32 lowercase hex digits but was never kept, so the request
        // gets as far as fetching. The 30 seconds below leave room for the service's 5 second
        // timeout.
        RunsToWatch.Request(request with { Run = "0123456789abcdef0123456789abcdef" }, line => { said.Add(line); return true; });
        Assert.True(StepUntil(w, () => said.Count == 2, 30));
        Assert.Equal([WatchTexts.English.RunFetching, WatchTexts.English.RunOffline], said);
    }

    // What is wrong with the answer, and what the check says.
    [Theory]
    [InlineData("sound", "")]
    [InlineData("the answer says another level", "LevelMismatch")]
    [InlineData("a record of another level", "LevelMismatch")]
    [InlineData("score edited", "ScoreMismatch")]
    [InlineData("a byte changed", "RecordChecksum")]
    [InlineData("truncated", "RecordTruncated")]
    [InlineData("not base64", "format")]
    [InlineData("another run's answer", "format")]
    [InlineData("no date", "format")]
    public void A_damaged_or_wrong_level_run_is_refused(string fault, string refusal)
    {
        var (record, played) = Zoe(1);
        var (other, otherPlayed) = Zoe(3);
        const string id = "5f0c2a9e41d7b3c6a8e0f1d2c3b4a596";
        var a = new RunAnswer(id, "p", "Zoe", 1, false, played.Score, 1000, "2026-12-24T09:30:00Z", Convert.ToBase64String(record));
        var bad = (byte[])record.Clone();
        // Flips one bit of the middle byte and keeps the length, so the checksum is what fails,
        // not the truncation check.
        bad[bad.Length / 2] ^= 0x10;
        // Each case spoils one thing in a sound answer. The record of another level brings its own
        // score along, so that only the level is wrong; "sound" falls to the default and stays as
        // it is.
        a = fault switch
        {
            "the answer says another level" => a with { Level = 2 },
            "a record of another level" => a with { Record = Convert.ToBase64String(other), Score = otherPlayed.Score },
            "score edited" => a with { Score = played.Score + 1 },
            "a byte changed" => a with { Record = Convert.ToBase64String(bad) },
            "truncated" => a with { Record = Convert.ToBase64String(record[..^9]) },
            "not base64" => a with { Record = "PFR***" },
            "another run's answer" => a with { Run = "0123456789abcdef0123456789abcdef" },
            "no date" => a with { At = "yesterday" },
            _ => a,
        };
        // Folds the outcomes into one string to compare: empty when accepted, the code's name for
        // a record fault, "format" for a malformed answer. A failed assertion inside the try
        // matches neither catch and still fails the test.
        string said;
        try
        {
            var run = RunsToWatch.Checked(a, id, 1);
            Assert.Equal((1, played.Score, "Zoe", new DateTime(2026, 12, 24, 9, 30, 0, DateTimeKind.Utc)), (run.Level, run.Score, run.Player, run.WhenUtc));
            said = "";
        }
        catch (RunRecordException e) { said = e.Code.ToString(); }
        catch (FormatException) { said = "format"; }
        Assert.Equal(refusal, said);
    }

    [Fact]
    public void A_kept_run_of_another_level_is_refused_with_a_line()
    {
        using var w = new PlayWorld(2);
        var (record, played) = Zoe(3);
        const string id = "5f0c2a9e41d7b3c6a8e0f1d2c3b4a596";
        // The kept run is valid for level 3, so the request for level 1 is the only conflict. No
        // frame is stepped afterwards: the refusal must arrive during the request itself.
        RunsToWatch.Keep(id, WatchedRun.FromRunRecord(record, 3, played.Score, "Zoe", DateTime.UtcNow, check: true));
        Assert.Equal([WatchTexts.English.RunRefused], WatchTests.Answers(new WatchRequest(1, false, 1, "p", "Zoe", played.Score, false) { Run = id }));
        Assert.False(GameClass.Watching);
    }

    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");
}
