/*
 * Runs OnlineGameService against a FakeOnlineServer and a TestWorld whose frames are stepped while
 * an answer is awaited. SignedIn makes a player by typing a name into the world, StepUntil drives
 * the frames, and Answer turns a callback into a return value. The services of one test share Dir,
 * so a second one reads what the first one stored.
 */
using System.Diagnostics;
using Prismfall.Platform.Services;

namespace Prismfall.Platform.Tests.Services;

/// <summary>The settings screen's calls to the online service: a new name (PUT /v1/players/me), and the ranks it answers.</summary>
public sealed class OnlineRenameTests : TempDirTest
{
    private const string Url = "http://127.0.0.1:5999/";
    private readonly TestWorld world = new(s => s.CreateRoot("game"));
    private readonly FakeOnlineServer server = new();

    private OnlineGameService NewService()
    {
        var s = new OnlineGameService(() => Dir, Url, TimeSpan.FromSeconds(5), server);
        s.Configure(new GameServiceConfiguration { Leaderboards = [new("b1", "Level 1")] });
        return s;
    }

    /// <summary>
    /// Evaluates the condition again after the loop, so an answer from the last frame still counts.
    /// It may run more than once after it holds and must have no side effects.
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
        // One frame passes before the typing and another before Enter, so each input meets a world
        // that has handled the step before.
        world.Host.Frame();
        world.Host.Type("Anna");
        world.Host.Frame();
        world.Host.Press(Key.Enter);
        Assert.True(StepUntil(() => ok == true));
        return s;
    }

    private static bool Answer(Action<Action<bool>> call, Func<Func<bool>, bool> step)
    {
        // Null means not answered yet, so an answer of false ends the wait just as true does.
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
        // Both rows expect one PUT: the blank name is sent too, and it is the server that refuses
        // it.
        Assert.Equal(1, server.Count("PUT", "/v1/players/me"));
        Assert.Equal(kept, s.OnlinePlayerName);
        // The next run reads it back.
        Assert.Equal(kept, NewService().OnlinePlayerName);
    }

    [Fact]
    public void Without_an_online_player_a_rename_fails_without_a_call()
    {
        var s = NewService();
        Assert.False(Answer(done => s.RenamePlayer("Zoe", done), StepUntil));
        Assert.Equal(0, server.Count("PUT", "/v1/players/me"));
    }

    [Fact]
    public void The_all_time_rank_the_server_answers_a_score_with_is_handed_on()
    {
        var seen = new List<(string, long)>();
        // RankSeen is static and would outlive this test, hence the reset in the finally block.
        OnlineGameService.RankSeen = (board, rank) => seen.Add((board, rank));
        try
        {
            var s = SignedIn();
            s.ReportGame("b1", 40, TimeSpan.FromSeconds(60));
            Assert.True(Answer(done => s.ReportScore(40, "b1", done), StepUntil));
            Assert.Equal([("b1", 1L)], seen);
        }
        finally { OnlineGameService.RankSeen = null; }
    }
}
