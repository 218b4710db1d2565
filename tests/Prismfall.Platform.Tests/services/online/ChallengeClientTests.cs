/*
 * Drives OnlineGameService through the daily challenge against a LiveService whose time comes from
 * SetClock. Player builds a service with a folder of its own, Fetch waits for the challenge's
 * callback, and StepUntil runs the world's frames meanwhile. Moving the clock's Now changes the
 * server's day at once, so the change at midnight is tested without waiting. Release stops the
 * server before the base class deletes the folder.
 */
using System.Diagnostics;
using Prismfall.Platform.Services;
using Prismfall.Rules;

namespace Prismfall.Platform.Tests.Services;

/// <summary>Today's challenge through the game's online client, against the real server on loopback with a clock the test sets.</summary>
public sealed class ChallengeClientTests : TempDirTest
{
    /// <summary>
    /// The server asks GetUtcNow for the time, so a test changes the day by setting Now between two
    /// calls.
    /// </summary>
    private sealed class SetClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private readonly SetClock clock = new(new DateTimeOffset(2026, 12, 25, 10, 0, 0, TimeSpan.Zero));
    private readonly LiveService server;
    private readonly TestWorld world = new(s => s.CreateRoot("game"));

    /// <summary>
    /// Created here because a field initialiser can't refer to another instance field such as
    /// clock.
    /// </summary>
    public ChallengeClientTests() => server = new LiveService(clock);

    protected override void Release() => server.Dispose();

    /// <summary>
    /// Each name gets its own folder below Dir, since players sharing one would share the stored
    /// identity. The board ids come from the running server, in level order.
    /// </summary>
    private OnlineGameService Player(string folder)
    {
        var dir = Path.Combine(Dir, folder);
        Directory.CreateDirectory(dir);
        var s = new OnlineGameService(() => dir, server.Url, TimeSpan.FromSeconds(5), server.Way);
        s.Configure(new GameServiceConfiguration { Leaderboards = [new(server.Board(1), "Level 1"), new(server.Board(2), "Level 2"), new(server.Board(3), "Level 3")] });
        return s;
    }

    /// <summary>
    /// Checks before each frame and once more after the time is up, so a condition that already
    /// holds costs no frame.
    /// </summary>
    private bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            world.Host.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    private Challenge? Fetch(IGameService s)
    {
        // A null challenge is a valid answer, so a separate flag tells it from no answer yet.
        var done = false;
        Challenge? got = null;
        s.FetchChallenge(c => { got = c; done = true; });
        Assert.True(StepUntil(() => done), "no answer to the challenge's fetch");
        return got;
    }

    [Fact]
    public void Two_players_get_one_seed_a_day_and_another_the_next_day()
    {
        var anna = Player("anna");
        var bruno = Player("bruno");
        var a = Fetch(anna);
        var b = Fetch(bruno);
        Assert.NotNull(a);
        Assert.Equal(a, b);
        Assert.Equal(DailyChallenge.Of(new DateOnly(2026, 12, 25)), a);

        // A second before midnight the day is the same; at midnight UTC a new one begins.
        clock.Now = new DateTimeOffset(2026, 12, 25, 23, 59, 59, TimeSpan.Zero);
        Assert.Equal(a, Fetch(bruno));
        clock.Now = new DateTimeOffset(2026, 12, 26, 0, 0, 0, TimeSpan.Zero);
        var next = Fetch(anna);
        Assert.NotNull(next);
        Assert.Equal(next, Fetch(bruno));
        Assert.Equal(new DateOnly(2026, 12, 26), next!.Value.Day);
        // The two days must differ in both seed and level; this is shown for this pair of days
        // only.
        Assert.NotEqual(a!.Value.Seed, next.Value.Seed);
        Assert.NotEqual(a.Value.Level, next.Value.Level);
    }

    [Fact]
    public void Without_the_service_there_is_no_challenge()
    {
        // With the server down the callback must still come, carrying null; the local service,
        // which gets no server, answers the same way.
        server.Way.Down = true;
        Assert.Null(Fetch(Player("down")));
        Assert.Null(Fetch(new LocalGameService(() => Dir)));
    }

    [Fact]
    public void A_challenge_game_goes_to_the_challenge_board_with_its_day_and_counts_on_its_level()
    {
        var anna = Player("anna");
        var signed = false;
        anna.SignIn(ok => signed = ok);
        world.Host.Frame();
        world.Host.Type("Anna");
        world.Host.Frame();
        world.Host.Press(Key.Enter);
        Assert.True(StepUntil(() => signed));
        var today = Fetch(anna)!.Value;
        // A game of the day's level on the day's pieces, with its record, as the game sends it.
        var record = new Prismfall.Rules.RunBot { Level = today.Level, Seed = today.Seed, MissAt = 9, ReactionTicks = 400_000, Human = true }.Play(out var played);
        // MissAt = 9 makes the bot fail at nine points, the score that the report, the level's
        // board and the challenge board must all show below.
        Assert.Equal(9, played.Score);
        // Clock counts microseconds: dividing by 1000.0 gives the milliseconds reported. Score,
        // level, day and record all come from the same game, as the server checks them against
        // each other.
        anna.ReportChallengeGame(server.Board(today.Level), played.Score, TimeSpan.FromMilliseconds(played.Clock / 1000.0), today.Day, record);
        // Waits for an empty queue and an idle service, so the requests counted next are complete.
        Assert.True(StepUntil(() => anna.PendingCount == 0 && !anna.Busy), "the challenge game was not confirmed");
        Assert.Equal(1, server.Way.Count("POST", "/v1/boards/challenge/scores"));
        // Spaces are stripped so that the check does not hang on how the JSON is laid out.
        Assert.Contains("\"day\":\"2026-12-25\"", server.Way.Requests.Last(r => r.Path.StartsWith("/v1/boards/challenge", StringComparison.Ordinal)).Body.Replace(" ", "", StringComparison.Ordinal));
        // Counted on its level's board as well as the challenge's.
        Assert.Contains(server.Query("SELECT board, score FROM score_posts;"), r => (long)r[0] == today.Level && (long)r[1] == 9);

        // Stays null until the board arrives. Anna is its only player, so Top holds a single line,
        // marked as her own.
        Prismfall.Contract.BoardAnswer? board = null;
        anna.FetchChallengeBoard((b, _) => board = b);
        Assert.True(StepUntil(() => board != null));
        Assert.Equal(9, Assert.Single(board!.Top).Score);
        Assert.True(board.Top[0].Me);
    }
}
