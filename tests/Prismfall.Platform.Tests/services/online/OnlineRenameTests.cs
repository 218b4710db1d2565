/*
 * Runs OnlineGameService against a LiveService and checks both what the callbacks answer and what
 * the server and Dir hold afterwards. SignedIn builds a service and signs in as Anna through typed
 * input; Answer then starts a call and waits for its callback, with StepUntil running the host's
 * frames meanwhile. Services made by NewService in one test share Dir and the server, so a second
 * one shows what the first left behind.
 */
using System.Diagnostics;
using Prismfall.Platform.Services;

namespace Prismfall.Platform.Tests.Services;

/// <summary>The settings screen's calls to the online service: a new name (PUT /v1/players/me), and the ranks it answers.</summary>
public sealed class OnlineRenameTests : TempDirTest
{
    private readonly TestWorld world = new(s => s.CreateRoot("game"));
    private readonly LiveService server = new();

    protected override void Release() => server.Dispose();

    private string B1 => server.Board(1);

    private OnlineGameService NewService()
    {
        var s = new OnlineGameService(() => Dir, server.Url, TimeSpan.FromSeconds(5), server.Way);
        s.Configure(new GameServiceConfiguration { Leaderboards = [new(B1, "Level 1")] });
        return s;
    }

    /// <summary>
    /// Gives up after ten seconds. The condition is asked once more at the end, so one met by the
    /// last frame still counts; it must therefore be harmless to ask repeatedly.
    /// </summary>
    private bool StepUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 10 && !condition())
        {
            world.Host.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    private OnlineGameService SignedIn()
    {
        var s = NewService();
        bool? ok = null;
        s.SignIn(r => ok = r);
        world.Host.Frame();
        world.Host.Type("Anna");
        world.Host.Frame();
        world.Host.Press(Key.Enter);
        Assert.True(StepUntil(() => ok == true));
        return s;
    }

    /// <summary>
    /// The nullable result tells "no answer yet" from an answer of false, so a failed call ends the
    /// wait too.
    /// </summary>
    private static bool Answer(Action<Action<bool>> call, Func<Func<bool>, bool> step)
    {
        bool? result = null;
        call(r => result = r);
        Assert.True(step(() => result != null));
        return result!.Value;
    }

    [Theory]
    [InlineData("Anna B.", true, "Anna B.")]
    // A name the server refuses leaves the old one.
    [InlineData("   ", false, "Anna")]
    public void A_new_name_goes_to_the_server_and_is_kept_once_it_has_it(string name, bool renamed, string kept)
    {
        var s = SignedIn();
        Assert.Equal(renamed, Answer(done => s.RenamePlayer(name, done), StepUntil));
        // One PUT is expected for the blank name as well: the refusal has to come from the server,
        // not from a check before the call.
        Assert.Equal(1, server.Way.Count("PUT", "/v1/players/me"));
        Assert.Equal(kept, s.OnlinePlayerName);
        // The next run reads it back.
        Assert.Equal(kept, NewService().OnlinePlayerName);
        // Single also fails if the rename made a second player.
        Assert.Equal(kept, server.Query("SELECT name FROM players;").Single()[0]);
        // The same player's file is written over, not set aside beside it.
        Assert.Equal([OnlineGameService.CredentialsFileName], Directory.GetFiles(Dir, "gameservice-player*").Select(Path.GetFileName));
    }

    [Fact]
    public void Without_an_online_player_a_rename_fails_without_a_call()
    {
        var s = NewService();
        Assert.False(Answer(done => s.RenamePlayer("Zoe", done), StepUntil));
        Assert.Equal(0, server.Way.Count("PUT", "/v1/players/me"));
    }

    [Fact]
    public void The_all_time_rank_the_server_answers_a_score_with_is_handed_on()
    {
        var seen = new List<(string, long)>();
        // RankSeen is static and outlives this test, so the finally clears it even when an
        // assertion fails.
        OnlineGameService.RankSeen = (board, rank) => seen.Add((board, rank));
        try
        {
            var s = SignedIn();
            s.ReportGame(B1, 40, TimeSpan.FromSeconds(60), new Prismfall.Rules.RunBot { Level = 1, Seed = 40, MissAt = 40, ReactionTicks = 400_000, Human = true }.Play(out _));
            Assert.True(Answer(done => s.ReportScore(40, B1, done), StepUntil));
            // The server is new for this test and holds no other score, hence rank 1.
            Assert.Equal([(B1, 1L)], seen);
        }
        finally { OnlineGameService.RankSeen = null; }
    }
}
