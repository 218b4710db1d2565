/*
 * Answers the JSON game API under /v1: players, boards, score posts, runs and achievements. Map
 * sends a request to Dispatch, which picks the handler by HTTP method, turns storage failures into
 * a refusal and reports how writing calls went. A handler looks up what the path names, signs the
 * player in where needed, reads the body, calls the store and writes the answer. Sign-in and run
 * verification send their own refusals, so a handler just returns on null; ReadAsync hands its
 * failure back for the handler to send. One instance serves concurrent requests, so what belongs
 * to a request stays in locals.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;
using Prismfall.Rules;
using Prismfall.Server.Storage;
using Prismfall.Server.Storage.Online;

namespace Prismfall.Server.Service.V1;

/// <summary>The online game service under /v1/: players, boards per level and span, achievements with their rarity.</summary>
public sealed partial class OnlineService(
    IGameStore store,
    GameCatalogue catalogue,
    PlayerRateLimiter limiter,
    WriteHealth writes,
    RepeatedLines repeats,
    TimeProvider clock,
    ILogger<OnlineService> log,
    IConfiguration configuration)
{
    /// <summary>
    /// Refuse a game longer than its player has existed (Runs:CheckPlayerAge, on). Off only for a rig whose games
    /// run faster than the clock on the wall, as a headless test's do.
    /// </summary>
    private readonly bool checkPlayerAge = configuration.GetValue("Runs:CheckPlayerAge", true);

    public const string Prefix = "/v1";
    /// <summary>
    /// Default cap of ReadAsync, which also compares its cap with this value to choose between the
    /// plain "too large" error and the one for runs.
    /// </summary>
    public const int MaxBodyBytes = 4096;

    /// <summary>
    /// Each path takes any method and answers a wrong one itself; a path under /v1/ that is none of these gets the
    /// server's own JSON 404 in the same shape.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, string rateLimitPolicy)
    {
        // The per-address limit sits on the whole group, so it is spent before a handler runs and
        // before anyone has signed in.
        var v1 = app.MapGroup(Prefix).RequireRateLimiting(rateLimitPolicy);
        // The named arguments are the allowed methods of a path, and Dispatch builds the Allow
        // header from them: a method added here needs no other change.
        v1.Map("/players", (HttpContext c) => Get(c).Dispatch(c, post: Get(c).CreatePlayerAsync));
        v1.Map("/players/me", (HttpContext c) => Get(c).Dispatch(c, get: Get(c).ShowPlayerAsync, put: Get(c).RenameAsync, delete: Get(c).DeleteAsync));
        v1.Map("/boards", (HttpContext c) => Get(c).Dispatch(c, get: Get(c).ListBoardsAsync));
        v1.Map("/boards/{board}", (HttpContext c, string board) => Get(c).Dispatch(c, get: x => Get(c).ReadBoardAsync(x, board)));
        v1.Map("/boards/{board}/scores", (HttpContext c, string board) => Get(c).Dispatch(c, post: x => Get(c).PostScoreAsync(x, board)));
        v1.Map("/runs/{id}", (HttpContext c, string id) => Get(c).Dispatch(c, get: x => Get(c).ShowRunAsync(x, id)));
        v1.Map("/achievements", (HttpContext c) => Get(c).Dispatch(c, get: Get(c).ListAchievementsAsync));
        v1.Map("/achievements/{achievement}", (HttpContext c, string achievement) => Get(c).Dispatch(c, post: x => Get(c).UnlockAsync(x, achievement)));
        // Passing the group gives the challenge routes the same prefix and address limit.
        MapChallenge(v1);
    }

    /// <summary>
    /// The service is a singleton, so the repeated calls within one route yield the same instance.
    /// </summary>
    private static OnlineService Get(HttpContext c) => c.RequestServices.GetRequiredService<OnlineService>();

    /// <summary>
    /// Runs the handler for the request's method, or answers 405. It is the one place where storage
    /// failures of these routes are caught, so handlers let them rise.
    /// </summary>
    private async Task Dispatch(HttpContext context, Func<HttpContext, Task>? get = null, Func<HttpContext, Task>? post = null,
        Func<HttpContext, Task>? put = null, Func<HttpContext, Task>? delete = null)
    {
        var method = context.Request.Method;
        // HEAD takes the GET handler. A known method without a handler on this path ends as null
        // too: GET on /players, which has only post, is refused like PATCH.
        var handler = HttpMethods.IsGet(method) || HttpMethods.IsHead(method) ? get
            : HttpMethods.IsPost(method) ? post
            : HttpMethods.IsPut(method) ? put
            : HttpMethods.IsDelete(method) ? delete
            : null;
        if (handler is null)
        {
            // A 405 must name the methods that do work; /players/me gives "GET, PUT, DELETE".
            var allowed = new List<string>(4);
            if (get is not null) allowed.Add("GET");
            if (post is not null) allowed.Add("POST");
            if (put is not null) allowed.Add("PUT");
            if (delete is not null) allowed.Add("DELETE");
            context.Response.Headers.Allow = string.Join(", ", allowed);
            await RefuseAsync(context, OnlineErrors.MethodNotAllowed);
            return;
        }
        // Every call but a read writes when it succeeds; what its writes find is what readiness tells.
        var writing = !ReferenceEquals(handler, get);
        try
        {
            // A handler that refused also returns normally, so the status has to be looked at: a
            // 401 or 404 says nothing about whether storage takes writes.
            await handler(context);
            if (writing && context.Response.StatusCode is >= 200 and < 300)
                writes.Succeeded();
        }
        catch (Exception e) when (StorageError.IsStorageFailure(e))
        {
            // A failed read leaves the write health alone. In a writing call a storage failure at
            // any step counts, the sign-in lookup included.
            if (writing)
                writes.Failed();
            // The exception's text can quote the statement's values; only its kind and code are logged.
            repeats.Write(log, LogLevel.Error, "online storage failed: " + StorageError.Describe(e));
            // Once the response has started its status and headers can't be changed, so nothing
            // more is sent and the failure is only logged.
            if (!context.Response.HasStarted)
                await RefuseAsync(context, OnlineErrors.Unavailable);
        }
    }

    // Players

    private async Task CreatePlayerAsync(HttpContext context)
    {
        // ReadAsync returns either a value or a failure, which is why request is taken as non-null
        // after the check.
        var (request, failure) = await ReadAsync(context, OnlineJson.Default.NameRequest);
        if (failure is not null) { await RefuseAsync(context, failure); return; }
        if (!PlayerName.TryNormalize(request!.Name, out var name)) { await RefuseAsync(context, OnlineErrors.InvalidName); return; }
        var id = Credentials.NewId();
        var secret = Credentials.NewSecret();
        // The store gets the secret's hash, and the secret itself goes out only in the answer
        // below. CancellationToken.None lets the insert finish even if the client hangs up.
        await store.CreatePlayerAsync(new StoredPlayer(id, Credentials.Hash(secret), name), clock.GetUtcNow().ToUnixTimeMilliseconds(), CancellationToken.None);
        LogPlayerCreated();
        context.Response.StatusCode = StatusCodes.Status201Created;
        await WriteAsync(context, new PlayerCreated(id, secret, name), OnlineJson.Default.PlayerCreated);
    }

    private async Task ShowPlayerAsync(HttpContext context)
    {
        // Null means SignedInAsync has already answered; writing anything more here would spoil
        // that response.
        if (await SignedInAsync(context) is not { } player) return;
        await WriteAsync(context, new PlayerAnswer(player.Id, player.Name), OnlineJson.Default.PlayerAnswer);
    }

    private async Task RenameAsync(HttpContext context)
    {
        if (await SignedInAsync(context) is not { } player) return;
        var (request, failure) = await ReadAsync(context, OnlineJson.Default.NameRequest);
        if (failure is not null) { await RefuseAsync(context, failure); return; }
        if (!PlayerName.TryNormalize(request!.Name, out var name)) { await RefuseAsync(context, OnlineErrors.InvalidName); return; }
        // False from the store, after a good sign-in, is answered as 401: the credentials no
        // longer lead to a player that can be renamed.
        if (!await store.RenameAsync(player.Id, name, CancellationToken.None)) { await RefuseAsync(context, OnlineErrors.Unauthorized); return; }
        await WriteAsync(context, new PlayerAnswer(player.Id, name), OnlineJson.Default.PlayerAnswer);
    }

    private async Task DeleteAsync(HttpContext context)
    {
        if (await SignedInAsync(context) is not { } player) return;
        // Handled as in RenameAsync: when there was nothing to delete, as when two deletes race,
        // the answer is 401 and no erasure is logged.
        if (!await store.DeletePlayerAsync(player.Id, CancellationToken.None)) { await RefuseAsync(context, OnlineErrors.Unauthorized); return; }
        LogPlayerDeleted();
        context.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    // Boards

    private Task ListBoardsAsync(HttpContext context)
    {
        var boards = new List<BoardInfo>(catalogue.Boards.Count);
        foreach (var b in catalogue.Boards)
            boards.Add(new BoardInfo(b.Id, b.Level));
        return WriteAsync(context, new BoardsAnswer(boards), OnlineJson.Default.BoardsAnswer);
    }

    /// <summary>
    /// Reads the top rows of a board and, for a signed-in player, their own rank and neighbours.
    /// Board and query are checked before the credentials, so a bad request costs no player lookup
    /// and no token of the player's bucket.
    /// </summary>
    private async Task ReadBoardAsync(HttpContext context, string boardId)
    {
        if (catalogue.FindBoard(boardId) is not { } board) { await RefuseAsync(context, OnlineErrors.NotFound); return; }
        var query = context.Request.Query;
        // Absent values fall back to span all, limit 10 and around 0. Values over 100 or 25 are
        // refused, not cut down. A parameter given twice arrives joined by a comma and fails to
        // parse.
        if (!TryParseSpan(query["span"], out var span)
            || !TryParseCount(query["limit"], 10, 100, out var limit)
            || !TryParseCount(query["around"], 0, 25, out var around))
        {
            await RefuseAsync(context, OnlineErrors.InvalidQuery);
            return;
        }
        // Go is false only when a refusal has been sent; an anonymous reader has Go true and a
        // null player.
        var (go, player) = await MaybeSignedInAsync(context);
        if (!go) return;

        // The period comes from the server's clock, through the same Periods.At that
        // PostScoreAsync stores with, so reads and posts agree on the current week and day.
        var period = Periods.At(clock.GetUtcNow()).Of(span);
        var view = await store.ReadBoardAsync(board.Level, span, period, limit, player?.Id, around, context.RequestAborted);
        var answer = new BoardAnswer(board.Id, board.Level, SpanName(span), view.Total, Lines(view.Top, player?.Id),
            view.Me is { } me ? new MyRank(me.Rank, me.Score) : null, Lines(view.Around, player?.Id));
        await WriteAsync(context, answer, OnlineJson.Default.BoardAnswer);
    }

    /// <summary>
    /// Turns store rows into answer lines, keeping their order, and marks the caller's own. For an
    /// anonymous caller me is null, which equals no player id.
    /// </summary>
    private static List<BoardLine> Lines(IReadOnlyList<BoardRow> rows, string? me)
    {
        var lines = new List<BoardLine>(rows.Count);
        foreach (var r in rows)
            lines.Add(new BoardLine(r.Rank, r.Player, r.Name, r.Score, r.Player == me) { Run = r.Run });
        return lines;
    }

    /// <summary>
    /// Takes a score post in order of cost: board, sign-in, body, post id, then the replay, and
    /// storage last. Only a run that VerifyAsync accepted reaches the store.
    /// </summary>
    private async Task PostScoreAsync(HttpContext context, string boardId)
    {
        if (catalogue.FindBoard(boardId) is not { } board) { await RefuseAsync(context, OnlineErrors.NotFound); return; }
        if (await SignedInAsync(context) is not { } player) return;
        var (request, failure) = await ReadAsync(context, OnlineJson.Default.ScoreRequest, MaxScoreBodyBytes);
        if (failure is not null) { await RefuseAsync(context, failure); return; }
        // The normalised id matters: RunId hashes it with the player's id, so a retry that writes
        // the same UUID in capitals still gives the same run.
        if (!TryParseUuid(request!.Id, out var postId)) { await RefuseAsync(context, OnlineErrors.InvalidId); return; }
        if (await VerifyAsync(context, player, postId, board.Level, request.Score, request.DurationMs, request.Record, challenge: false, seed: null) is not { } run) return;
        // The clock is read once, so the stored time and its day and week can't fall on two sides
        // of midnight.
        var now = clock.GetUtcNow();
        // The score stored is the one the replay reached, not request.Score, which served only as
        // a claim to check.
        var result = await store.PostScoreAsync(new ScorePost(player.Id, postId, board.Level, run.Replay.Score, now.ToUnixTimeMilliseconds(), Periods.At(now), run.Run, run.Status), CancellationToken.None);
        if (await RefusedAsync(context, result.Outcome)) return;
        await WriteAsync(context, new ScoreAnswer(board.Id, result.Best, new Ranks(result.RankAll, result.RankWeek, result.RankDay)) { Run = result.RunId, Status = StatusName(result.Held) },
            OnlineJson.Default.ScoreAnswer);
    }

    /// <summary>
    /// Words a refusal from ShortestGame. Callers pass only verdicts other than Plausible; one not
    /// named here falls to the last arm and is told as a game too short. Numbers use the invariant
    /// culture, so the text doesn't vary with the server's locale.
    /// </summary>
    private static string Explain(Verdict verdict, int level, long score) => verdict switch
    {
        Verdict.NegativeScore => "a score cannot be negative",
        Verdict.NegativeDuration => "a duration cannot be negative",
        Verdict.ScoreOutOfReach => "no game of this level can reach that score",
        Verdict.TooLong => "a game of level " + level.ToString(CultureInfo.InvariantCulture) + " with that score lasts at most "
             + ShortestGame.LongestGameMs(level, score).ToString(CultureInfo.InvariantCulture) + " ms",
        _ => "a game of level " + level.ToString(CultureInfo.InvariantCulture) + " lasts at least "
             + ShortestGame.AcceptedMs(level, (int)score).ToString(CultureInfo.InvariantCulture) + " ms for that score",
    };

    // Achievements

    private async Task ListAchievementsAsync(HttpContext context)
    {
        // Signing in is optional here: it serves to fill in which achievements the caller holds.
        var (go, player) = await MaybeSignedInAsync(context);
        if (!go) return;
        var view = await store.ReadAchievementsAsync(player?.Id, context.RequestAborted);
        var lines = new List<AchievementLine>(catalogue.Achievements.Count);
        foreach (var a in catalogue.Achievements)
        {
            // An achievement the store lists no holders for counts as 0 and so gets a share of 0.
            var holders = view.Holders.GetValueOrDefault(a.Number);
            lines.Add(new AchievementLine(a.Id, a.Level, a.Threshold, view.Held.Contains(a.Number), Share(holders, view.Players), holders));
        }
        await WriteAsync(context, new AchievementsAnswer(view.Players, lines), OnlineJson.Default.AchievementsAnswer);
    }

    private async Task UnlockAsync(HttpContext context, string achievementId)
    {
        if (catalogue.FindAchievement(achievementId) is not { } achievement) { await RefuseAsync(context, OnlineErrors.NotFound); return; }
        if (await SignedInAsync(context) is not { } player) return;
        var (request, failure) = await ReadAsync(context, OnlineJson.Default.UnlockRequest);
        if (failure is not null) { await RefuseAsync(context, failure); return; }
        if (!TryParseUuid(request!.Id, out var unlockId)) { await RefuseAsync(context, OnlineErrors.InvalidId); return; }
        // Achievements follow verified runs: the answer says what the player holds, and the call itself unlocks nothing.
        var view = await store.ReadAchievementsAsync(player.Id, context.RequestAborted);
        var holders = view.Holders.GetValueOrDefault(achievement.Number);
        await WriteAsync(context, new UnlockAnswer(achievement.Id, view.Held.Contains(achievement.Number), false, Share(holders, view.Players)), OnlineJson.Default.UnlockAnswer);
    }

    /// <summary>
    /// Part of the players, from 0 to 1: 3 holders of 40 give 0.075. The cast comes before the
    /// division, as whole numbers would give 0. No players gives 0 instead of a division by zero,
    /// and 41 of 40 is held at 1.
    /// </summary>
    private static double Share(long holders, long players) => players <= 0 ? 0 : Math.Min(1, (double)holders / players);

    // Shared steps

    /// <summary>Without an Authorization header, nobody; with one, as <see cref="SignedInAsync"/>: wrong credentials are never anonymous.</summary>
    private async Task<(bool Go, StoredPlayer? Player)> MaybeSignedInAsync(HttpContext context)
    {
        // The header's presence decides, not its content: an empty or malformed one goes on to
        // SignedInAsync and is refused.
        if (context.Request.Headers.Authorization.Count == 0)
            return (true, null);
        var player = await SignedInAsync(context);
        return (player is not null, player);
    }

    /// <summary>The player named by the Authorization header, or null after answering 401 or 429.</summary>
    private async Task<StoredPlayer?> SignedInAsync(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        StoredPlayer? player = null;
        if (Credentials.TryParse(header, out var id, out var secret))
        {
            // An unknown id leaves player null, and Matches is still called with a null hash, so
            // it takes the same path as a wrong secret.
            player = await store.FindPlayerAsync(id, context.RequestAborted);
            if (!Credentials.Matches(secret, player?.SecretHash))
                player = null;
        }
        else
        {
            // Same work as a real check, so that a malformed header is no quicker to learn about.
            Credentials.Matches(header, null);
        }
        // Malformed header, unknown id and wrong secret meet here and get the same 401, so the
        // answer doesn't tell which it was.
        if (player is null)
        {
            await RefuseAsync(context, OnlineErrors.Unauthorized);
            return null;
        }
        // The player's token is taken only after the secret matched. Moved above that check,
        // anyone who knew an id could empty its owner's bucket.
        if (!limiter.TryAcquire(player.Id, out var retryAfter))
        {
            context.Response.Headers.RetryAfter = retryAfter.ToString(CultureInfo.InvariantCulture);
            await RefuseAsync(context, OnlineErrors.RateLimited);
            return null;
        }
        return player;
    }

    /// <summary>
    /// Reads a JSON body of at most maxBytes and returns the value or the failure, without
    /// answering itself. Type and declared length are checked first, before a buffer is rented.
    /// </summary>
    private static async Task<(T? Value, Failure? Failure)> ReadAsync<T>(HttpContext context, JsonTypeInfo<T> type, int maxBytes = MaxBodyBytes) where T : class
    {
        var request = context.Request;
        if (!IsUtf8Json(request.ContentType))
            return (null, OnlineErrors.NotJson);
        // A chunked body has no ContentLength; comparing null gives false, so such a body goes on
        // to the counting loop below.
        if (request.ContentLength > maxBytes)
            return (null, maxBytes == MaxBodyBytes ? OnlineErrors.TooLarge : OnlineErrors.TooLargeRun);
        // The one extra byte tells a full body from one too long: with a cap of 4096, a body of
        // 4096 stops at 4096, while one of 5000 reaches 4097 and is refused without reading the
        // rest.
        var buffer = ArrayPool<byte>.Shared.Rent(maxBytes + 1);
        try
        {
            var length = 0;
            while (length <= maxBytes)
            {
                // Rent may hand out a larger array, so the slice is bounded by maxBytes and not by
                // the buffer's length. Inside the loop it has at least one byte of room, so a read
                // of 0 means the body has ended.
                var read = await request.Body.ReadAsync(buffer.AsMemory(length, maxBytes + 1 - length), context.RequestAborted);
                if (read == 0) break;
                length += read;
            }
            if (length > maxBytes)
                return (null, maxBytes == MaxBodyBytes ? OnlineErrors.TooLarge : OnlineErrors.TooLargeRun);
            try
            {
                // Only the first length bytes are this request's; a pooled array may hold older
                // data after them.
                var value = JsonSerializer.Deserialize(buffer.AsSpan(0, length), type);
                // The JSON literal null parses without an error but yields no object, so it is
                // refused like broken JSON.
                return value is null ? (null, OnlineErrors.InvalidBody) : (value, null);
            }
            catch (JsonException)
            {
                return (null, OnlineErrors.InvalidBody);
            }
        }
        finally
        {
            // Returned on refusals and exceptions too, and only after the deserializer has
            // finished reading from the array.
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Accepts application/json with no charset or with UTF-8, because ReadAsync gives the raw
    /// bytes to a UTF-8 parser. The charset may come in quotes, hence the trim.
    /// </summary>
    private static bool IsUtf8Json(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var media)
            || !media.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase))
            return false;
        var charset = media.Charset.ToString().Trim('"');
        return charset.Length == 0
            || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)
            || charset.Equals("utf8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Accepts only the 36-character form with hyphens and returns it in lower case, so one UUID
    /// has one spelling. The length check also turns away padding, which Guid parsing would trim.
    /// </summary>
    private static bool TryParseUuid(string? text, out string id)
    {
        id = "";
        if (text is null || text.Length != 36 || !Guid.TryParseExact(text, "D", out var guid))
            return false;
        id = guid.ToString("D");
        return true;
    }

    /// <summary>
    /// Absent or empty means all. Names are matched by exact case, so "Week" is refused. SpanName
    /// is the way back; a new span needs both.
    /// </summary>
    private static bool TryParseSpan(string? text, out Span span)
    {
        span = Span.All;
        switch (text)
        {
            case null or "" or "all": return true;
            case "week": span = Span.Week; return true;
            case "day": span = Span.Day; return true;
            default: return false;
        }
    }

    /// <summary>
    /// Reads a count from 0 to max, with fallback for absent or empty text. NumberStyles.None bars
    /// signs and spaces, so "-1" and "+5" fail. With max 100, "100" passes and "101" returns false
    /// with value already set to 101, so value counts only when the result is true.
    /// </summary>
    private static bool TryParseCount(string? text, int fallback, int max, out int value)
    {
        value = fallback;
        if (string.IsNullOrEmpty(text))
            return true;
        return text.Length <= 4 && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= max;
    }

    private static string SpanName(Span span) => span switch
    {
        Span.All => "all",
        Span.Week => "week",
        _ => "day",
    };

    private static Task WriteAsync<T>(HttpContext context, T answer, JsonTypeInfo<T> type) =>
        context.Response.WriteAsJsonAsync(answer, type);

    /// <summary>
    /// Logs and sends a refusal. The log line holds just the failure's code, which keeps the
    /// client's input out of it and lets RepeatedLines see equal refusals as equal text.
    /// </summary>
    public Task RefuseAsync(HttpContext context, Failure failure)
    {
        repeats.Write(log, LogLevel.Information, "online request refused: " + failure.Code);
        return WriteFailureAsync(context, failure);
    }

    /// <summary>Writes a refusal in the online service's shape; for other parts of the server too (the rate limiter).</summary>
    public static Task WriteFailureAsync(HttpContext context, Failure failure, CancellationToken token = default)
    {
        // Status and header must be set before the body, since writing the body starts the
        // response.
        context.Response.StatusCode = failure.Status;
        context.Response.Headers[OnlineErrors.Header] = failure.Code;
        return context.Response.WriteAsJsonAsync(new OnlineError(failure.Code, failure.Message), OnlineJson.Default.OnlineError, cancellationToken: token);
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "player created")]
    private partial void LogPlayerCreated();

    /// <summary>
    /// The message names no player, so an erased player's id doesn't live on in this line.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "player erased")]
    private partial void LogPlayerDeleted();
}
