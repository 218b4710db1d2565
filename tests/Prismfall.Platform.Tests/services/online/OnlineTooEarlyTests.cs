using Prismfall.Platform.Services;
using Prismfall.Rules;

namespace Prismfall.Platform.Tests.Services;

/// <summary>
/// Games played before the online player exists: the server answers "too early" until the player is as old as the
/// game, and the game keeps them and sends them once it is, in order, none dropped and no pause on the rest.
/// </summary>
public sealed class OnlineTooEarlyTests : TempDirTest
{
    private readonly TestWorld world = new(s => s.CreateRoot("game"));
    private readonly ManualClock clock = new(DateTimeOffset.UtcNow);
    private readonly LiveService server;

    public OnlineTooEarlyTests() => server = new LiveService(clock, ("Runs:CheckPlayerAge", "true"));

    protected override void Release() => server.Dispose();

    /// <summary>Frames until the condition holds; real pauses only while a call is out.</summary>
    private bool StepUntil(OnlineGameService s, Func<bool> condition, int frames = 20_000)
    {
        for (var i = 0; i < frames && !condition(); i++)
        {
            world.Host.Frame();
            if (s.Busy) Thread.Sleep(1);
        }
        return condition();
    }

    private void Settle(OnlineGameService s)
    {
        for (var i = 0; i < 3; i++) world.Host.Frame();
        Assert.True(StepUntil(s, () => !s.Busy));
    }

    [Fact]
    public void Games_played_before_the_player_was_made_reach_the_board_once_it_is_old_enough_none_dropped()
    {
        var board = server.Board(1);
        var s = new OnlineGameService(() => Dir, server.Url, TimeSpan.FromSeconds(5), server.Way, clock);
        s.Configure(new GameServiceConfiguration { Leaderboards = [new(board, "Level 1")] });
        // Three games offline, the shortest first, so the wait ends game by game: three "too early" in a row.
        var games = new[] { 8, 20, 35 }.Select((score, i) =>
        {
            var record = new RunBot { Level = 1, Seed = 40 + i, MissAt = score, ReactionTicks = 400_000, Human = true }.Play(out var played);
            return (Score: played.Score, Ms: RunRecord.Read(record).DurationMs, Record: record);
        }).ToArray();
        Assert.True(games[0].Ms < games[1].Ms && games[1].Ms < games[2].Ms);
        foreach (var g in games) s.ReportGame(board, g.Score, TimeSpan.FromMilliseconds(g.Ms), g.Record);
        Assert.Equal(0, server.Way.Count("POST", "/v1/boards/"));

        bool? signedIn = null;
        s.SignIn(ok => signedIn = ok);
        world.Host.Frame();
        world.Host.Type("Anna");
        world.Host.Frame();
        world.Host.Press(Key.Enter);
        Assert.True(StepUntil(s, () => signedIn == true));
        Settle(s);
        Assert.Equal(1, server.Way.Count("POST", "/v1/boards/"));
        Assert.Empty(server.Scores);
        Assert.Equal(3, s.PendingCount);

        // The game's clock stands still: nothing more goes out however many frames pass.
        for (var i = 0; i < 600; i++) world.Host.Frame();
        Assert.Equal(1, server.Way.Count("POST", "/v1/boards/"));

        var made = clock.Now;
        for (var i = 0; i < games.Length; i++)
        {
            clock.Now = made + TimeSpan.FromSeconds(Math.Ceiling(games[i].Ms / 1000.0));
            Assert.True(StepUntil(s, () => server.Scores.Count == i + 1 && !s.Busy), "game " + i);
            Settle(s);
        }
        Assert.Equal(games.Select(g => (long)g.Score), server.Scores.Select(x => x.Score));
        Assert.Equal(0, s.PendingCount);
        // Three refusals, none counted toward a pause, none logged as a drop.
        Assert.Equal(games.Length + 3, server.Way.Count("POST", "/v1/boards/"));
        Assert.DoesNotContain("refusals", File.ReadAllText(Path.Combine(Dir, OnlineGameService.RecordFileName)));
        Assert.DoesNotContain(Logged, l => l.Contains("dropped") || l.Contains("in a row"));
    }
}
