using System.Globalization;
using Prismfall.Rules;
using Prismfall.Server.Storage.Online;

namespace Prismfall.Server.Service.V1;

/// <summary>
/// Today's challenge: one level and seed a day (<see cref="DailyChallenge"/>), and a board of its own for today's
/// challenge games, which count on their level's boards too.
/// </summary>
public sealed partial class OnlineService
{
    public static readonly Failure InvalidDay = new(400, "invalid_day", "day must be a date in the form yyyy-MM-dd, as GET /v1/challenge gives it");

    // Literal paths win over /boards/{board}, so "challenge" never reaches the level boards' handlers.
    private static void MapChallenge(RouteGroupBuilder v1)
    {
        v1.Map("/challenge", (HttpContext c) => Get(c).Dispatch(c, get: Get(c).ShowChallengeAsync));
        v1.Map("/boards/" + ChallengeBoard.Id, (HttpContext c) => Get(c).Dispatch(c, get: Get(c).ReadChallengeBoardAsync));
        v1.Map("/boards/" + ChallengeBoard.Id + "/scores", (HttpContext c) => Get(c).Dispatch(c, post: Get(c).PostChallengeScoreAsync));
    }

    public static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private Task ShowChallengeAsync(HttpContext context)
    {
        var now = clock.GetUtcNow();
        var today = DailyChallenge.Of(now);
        var ends = DailyChallenge.EndOf(today.Day);
        var left = (long)Math.Ceiling((ends - now).TotalSeconds);
        // Caches may keep it a minute, never past the day's end.
        context.Response.Headers.CacheControl = "public, max-age=" + Math.Clamp(left, 0, 60).ToString(CultureInfo.InvariantCulture);
        var answer = new ChallengeAnswer(DayText(today.Day), today.Level, today.Seed, ChallengeBoard.Id, catalogue.BoardOfLevel(today.Level).Id, ends, left);
        return context.Response.WriteAsJsonAsync(answer, OnlineJson.Default.ChallengeAnswer);
    }

    private async Task ReadChallengeBoardAsync(HttpContext context)
    {
        var query = context.Request.Query;
        var spanText = query["span"].ToString();
        if ((spanText.Length > 0 && spanText != "day")
            || !TryParseCount(query["limit"], 10, 100, out var limit)
            || !TryParseCount(query["around"], 0, 25, out var around))
        {
            await RefuseAsync(context, OnlineErrors.InvalidQuery);
            return;
        }
        var (go, player) = await MaybeSignedInAsync(context);
        if (!go) return;

        var now = clock.GetUtcNow();
        var today = DailyChallenge.Of(now);
        var view = await store.ReadBoardAsync(ChallengeBoard.StoreNumber, Span.Day, Periods.At(now).Day, limit, player?.Id, around, context.RequestAborted);
        var answer = new ChallengeBoardAnswer(ChallengeBoard.Id, today.Level, DayText(today.Day), "day", view.Total, Lines(view.Top, player?.Id),
            view.Me is { } me ? new MyRank(me.Rank, me.Score) : null, Lines(view.Around, player?.Id));
        await context.Response.WriteAsJsonAsync(answer, OnlineJson.Default.ChallengeBoardAnswer);
    }

    /// <summary>
    /// A challenge game: on the level's boards as any game of that level, and on today's challenge board when its day
    /// is today. The two are two writes: a retry with the same id finds the one already made and makes the other.
    /// </summary>
    private async Task PostChallengeScoreAsync(HttpContext context)
    {
        if (await SignedInAsync(context) is not { } player) return;
        var (request, failure) = await ReadAsync(context, OnlineJson.Default.ChallengeScoreRequest, MaxScoreBodyBytes);
        if (failure is not null) { await RefuseAsync(context, failure); return; }
        if (!TryParseUuid(request!.Id, out var postId)) { await RefuseAsync(context, OnlineErrors.InvalidId); return; }
        if (!DateOnly.TryParseExact(request.Day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
        {
            await RefuseAsync(context, InvalidDay);
            return;
        }
        var challenge = DailyChallenge.Of(day);
        if (await VerifyAsync(context, player, postId, challenge.Level, request.Score, request.DurationMs, request.Record, challenge: true, seed: challenge.Seed) is not { } run) return;
        var score = run.Replay.Score;

        var now = clock.GetUtcNow();
        var periods = Periods.At(now);
        var atMs = now.ToUnixTimeMilliseconds();
        var level = await store.PostScoreAsync(new ScorePost(player.Id, postId, challenge.Level, score, atMs, periods, run.Run, run.Status), CancellationToken.None);
        if (await RefusedAsync(context, level.Outcome)) return;

        // A game of an earlier day (sent late, or finished after midnight) counts on its level only: its day's board is over.
        ChallengeStanding? standing = null;
        if (day == DailyChallenge.DayOf(now))
        {
            var mine = await store.PostScoreAsync(new ScorePost(player.Id, ChallengeBoard.PostId(postId), ChallengeBoard.StoreNumber, score, atMs, periods, Status: run.Status),
                CancellationToken.None);
            if (await RefusedAsync(context, mine.Outcome)) return;
            // The best of today: the post's own answer holds the board's all-time best, which on this board spans many days.
            var view = await store.ReadBoardAsync(ChallengeBoard.StoreNumber, Span.Day, periods.Day, 0, player.Id, 0, CancellationToken.None);
            standing = new ChallengeStanding(DayText(day), challenge.Level, Math.Max(view.Me?.Score ?? 0, level.Held ? score : 0), view.Me?.Rank ?? mine.RankDay);
        }
        var answer = new ChallengeScoreAnswer(catalogue.BoardOfLevel(challenge.Level).Id, level.Best, new Ranks(level.RankAll, level.RankWeek, level.RankDay), standing)
        {
            Run = level.RunId,
            Status = StatusName(level.Held),
        };
        await context.Response.WriteAsJsonAsync(answer, OnlineJson.Default.ChallengeScoreAnswer);
    }

    private async Task<bool> RefusedAsync(HttpContext context, PostOutcome outcome)
    {
        switch (outcome)
        {
            case PostOutcome.NoPlayer:
                await RefuseAsync(context, OnlineErrors.Unauthorized);
                return true;
            case PostOutcome.IdReused:
                await RefuseAsync(context, OnlineErrors.IdReused);
                return true;
            case PostOutcome.RecordReused:
                await RefuseAsync(context, OnlineErrors.RecordReused);
                return true;
            default:
                return false;
        }
    }
}
