using System.Globalization;
using Prismfall.Contract;
using Prismfall.Rules;

namespace Prismfall.Platform.Services;

/// <summary>A board's row the player asked to watch: the board's level (and whether it is today's challenge), the row.</summary>
public sealed record WatchRequest(int Level, bool Challenge, long Rank, string Player, string Name, long Score, bool Me)
{
    /// <summary>The row's run id on the server, or null when it keeps none.</summary>
    public string? Run { get; init; }
}

/// <summary>Today's challenge over /v1/: the fetch of its day, level and seed, its games, its board.</summary>
public sealed partial class OnlineGameService
{
    /// <summary>
    /// The game watches a board's run. It answers through the second argument on the main thread, once or more: a
    /// line for the screen (the run is on its way, or cannot be had), or null just before the run plays; the answer
    /// says whether the screen still wants it (false once it is closed or another row was asked for). None set:
    /// the rows are not watchable.
    /// </summary>
    public static Action<WatchRequest, Func<string?, bool>>? WatchRequested { get; set; }

    /// <summary>A run of a board, <c>GET /v1/runs/{run}</c>: the answer, or null with why not (for the log).</summary>
    public void FetchRun(string run, Action<RunAnswer?, string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Call(x => x.ReadRunAsync(run), r => done(r.Value as RunAnswer, r.Ok ? "an answer that is not a run" : r.Why));
    }

    /// <summary>The service's challenge of today, checked against the rule both sides share; null when it cannot be had.</summary>
    public void FetchChallenge(Action<Challenge?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Call(x => x.ReadChallengeAsync(), r =>
        {
            var c = ChallengeOf(r.Value as ChallengeAnswer);
            if (c == null) Log.Info("game service: no challenge today (" + (r.Ok ? "an answer that is not the day's challenge" : r.Why) + ")");
            done(c);
        });
    }

    /// <summary>
    /// The answer's challenge when it is the day's by the shared rule; an answer of another level or seed (a server
    /// of another build, or something on the way) would put this player on other pieces than everyone else's.
    /// </summary>
    internal static Challenge? ChallengeOf(ChallengeAnswer? a)
    {
        if (a == null || !DateOnly.TryParseExact(a.Day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) return null;
        var rule = DailyChallenge.Of(day);
        return rule.Level == a.Level && rule.Seed == a.Seed ? rule : null;
    }

    /// <summary>A game of a day's challenge: it waits in the queue like any game, and goes to the challenge's board.</summary>
    public void ReportChallengeGame(string leaderboardId, long score, TimeSpan duration, DateOnly day, byte[]? record)
    {
        if (string.IsNullOrWhiteSpace(leaderboardId) || score < 0) return;
        local.ReportScore(score, leaderboardId, static _ => { });
        if (record is not { Length: > 0 })
        {
            Debug("game service: a challenge game without its record stays on this computer");
            return;
        }
        Queue.AddGame(leaderboardId, score, (long)Math.Max(0, duration.TotalMilliseconds), Convert.ToBase64String(record),
            day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        files.SaveRecord();
        Flush();
    }

    /// <summary>Today's challenge board (the top 10, the player with two neighbours), as a board of its level's day.</summary>
    internal void FetchChallengeBoard(Action<BoardAnswer?, Reply> done)
    {
        var bearer = Creds is { } c ? Bearer(c) : null;
        Call(x => x.ReadChallengeBoardAsync(10, 2, bearer), r =>
        {
            if (r.Unauthorized && Creds != null) Refused();
            var b = r.Value as ChallengeBoardAnswer;
            done(b == null ? null : new BoardAnswer(b.Board, b.Level, b.Span, b.Total, b.Top, b.Me, b.Around), r);
        });
    }
}
