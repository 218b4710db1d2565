/*
 * Answers the web requests under /boards. AddBoardPages registers the services and checks the
 * settings, and Map ties each route to a handler. A board request has its address checked, is read
 * through BoardCache, rendered by BoardHtml in the chosen language, and sent with caching headers
 * and an ETag. Storage failures become a 503 page, while an unknown address only sets its status
 * and leaves the body to WriteStatusAsync. One instance serves all requests at once, so anything
 * about a single request stays in parameters and locals.
 */
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;
using Prismfall.Rules;
using Prismfall.Server.Service.V1;
using Prismfall.Server.Storage;
using Prismfall.Server.Storage.Online;

namespace Prismfall.Server.Web;

/// <summary>
/// The boards on the web: <c>/boards</c> (the index), <c>/boards/{level}/{all|week|day}</c>, <c>/boards/challenge</c>,
/// plain HTML and CSS made on the server in the browser's language, <c>?around=&lt;player id&gt;</c> to show a
/// player's row. Each board read serves every page of it for <see cref="WebOptions.CacheSeconds"/>, and browsers and
/// proxies may keep a page as long (Cache-Control max-age, and an ETag that answers 304 when nothing changed).
/// </summary>
public sealed partial class BoardPages(BoardCache cache, BoardAssets assets, TimeProvider clock, IOptions<WebOptions> options, ILogger<BoardPages> log)
{
    /// <summary>
    /// Routes, page links and asset addresses are all built from this, so the boards move as a
    /// whole when it changes.
    /// </summary>
    public const string Prefix = "/boards";

    /// <summary>
    /// HEAD runs the same handler as GET and so gives the same status and headers; the server
    /// leaves out the body.
    /// </summary>
    private static readonly string[] GetOrHead = ["GET", "HEAD"];

    // No script may run and nothing may be loaded from elsewhere, even if some text ever slipped through unescaped.
    private const string Policy = "default-src 'none'; style-src 'self'; font-src 'self'; img-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>
    /// PathOf(3, Span.Week) gives "/boards/3/week". The span words must stay the ones LevelAsync
    /// accepts, or the pages would link to 404s.
    /// </summary>
    public static string PathOf(int level, Span span) =>
        Prefix + "/" + level.ToString(CultureInfo.InvariantCulture) + "/" + span switch { Span.All => "all", Span.Week => "week", _ => "day" };

    /// <summary>
    /// A setting out of range stops the server at start instead of failing at the first request.
    /// </summary>
    public static void AddBoardPages(IServiceCollection services, IConfiguration config)
    {
        services.AddOptions<WebOptions>().Bind(config.GetSection(WebOptions.Section))
            .Validate(o => o.CacheSeconds is >= 0 and <= 3600 && o.Rows is >= 1 and <= 100 && o.Around is >= 0 and <= 25 && o.MaxEntries > 0,
                "Web:CacheSeconds must be 0 to 3600, Web:Rows 1 to 100, Web:Around 0 to 25, Web:MaxEntries positive.")
            .ValidateOnStart();
        services.AddSingleton<BoardAssets>();
        // Has to be a singleton: requests share reads only through the one dictionary it holds. It
        // takes its settings once when created, so a changed value needs a restart.
        services.AddSingleton<BoardCache>();
        services.AddSingleton<BoardPages>();
    }

    /// <summary>The pages, under the same per-address rate limit as the online service.</summary>
    public static void Map(IEndpointRouteBuilder app, string rateLimitPolicy)
    {
        // The limit is put on the group, so every route below has it, assets and the catch-all
        // included.
        var boards = app.MapGroup(Prefix).RequireRateLimiting(rateLimitPolicy);
        static BoardPages Get(HttpContext c) => c.RequestServices.GetRequiredService<BoardPages>();
        boards.MapMethods("", GetOrHead, (HttpContext c) => Get(c).IndexAsync(c));
        boards.MapMethods("/challenge", GetOrHead, (HttpContext c) => Get(c).ChallengeAsync(c));
        // Serves the all-time board directly, without a redirect. Routing prefers literal
        // segments, so "challenge" here and "assets" below are not taken for a level.
        boards.MapMethods("/{level}", GetOrHead, (HttpContext c, string level) => Get(c).LevelAsync(c, level, "all"));
        boards.MapMethods("/{level}/{span}", GetOrHead, (HttpContext c, string level, string span) => Get(c).LevelAsync(c, level, span));
        boards.MapMethods("/assets/{name}", GetOrHead, (HttpContext c, string name) => Get(c).AssetAsync(c, name));
        // Anything else under /boards is a 404 page, rate-limited like the rest.
        boards.MapMethods("/{**rest}", GetOrHead, (HttpContext c) => { c.Response.StatusCode = StatusCodes.Status404NotFound; return Task.CompletedTask; });
    }

    private Task LevelAsync(HttpContext context, string levelText, string spanText)
    {
        // Matches exact lowercase words; "Week" gives null and so a 404.
        Span? span = spanText switch { "all" => Span.All, "week" => Span.Week, "day" => Span.Day, _ => null };
        // Accepts one digit from 1 to 9: "3" gives '3' - '0' = 3, while "03", "12" and "x" give 0
        // and fail the range check below. Each board thus has a single spelling of its level.
        var level = levelText is [>= '1' and <= '9'] ? levelText[0] - '0' : 0;
        if (span is null || level is < 1 or > Levels.Count)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        // The clock is read once and used for both the day and the period, so a request at
        // midnight cannot mix two days.
        var now = clock.GetUtcNow();
        // A level's number is also its board number in the store.
        return BoardAsync(context, new PageBoard(level, span.Value, false, DailyChallenge.DayOf(now)), level, Periods.At(now).Of(span.Value));
    }

    private Task ChallengeAsync(HttpContext context)
    {
        var now = clock.GetUtcNow();
        var today = DailyChallenge.Of(now);
        // The challenge has one store number whatever its level; the day's period keeps one day's
        // scores apart from the next. The level is passed only for the note on the page.
        return BoardAsync(context, new PageBoard(today.Level, Span.Day, true, today.Day), ChallengeBoard.StoreNumber, Periods.At(now).Day);
    }

    /// <summary>
    /// Shared by levels and the challenge. The board says what to show, storeBoard and period what
    /// to read; the callers must make them agree.
    /// </summary>
    private async Task BoardAsync(HttpContext context, PageBoard board, int storeBoard, long period)
    {
        var texts = Language(context);
        var around = context.Request.Query["around"];
        string? player = null;
        if (around.Count > 0)
        {
            // Refused before the cache is asked, so a malformed id costs no read and no cache
            // entry. A bare "?around=" counts as one empty value and is refused too.
            if (around.Count > 1 || !IsPlayerId(around[0]))
            {
                await MessageAsync(context, StatusCodes.Status400BadRequest, texts, texts.NotAPlayer);
                return;
            }
            player = around[0];
        }
        BoardSnapshot snapshot;
        try
        {
            snapshot = await cache.GetAsync(new BoardKey(storeBoard, board.Span, period, player));
        }
        catch (Exception e) when (StorageError.IsStorageFailure(e))
        {
            // Only storage failures are turned into a 503 page; any other exception goes on to the
            // server's own handling. The cache has already dropped the failed read, so the next
            // request tries again.
            LogStorageFailed(StorageError.Describe(e));
            await MessageAsync(context, StatusCodes.Status503ServiceUnavailable, texts, texts.Unavailable);
            return;
        }
        // The page is kept in the snapshot, in the slot of its language. That is enough because
        // the cache key already fixes board, span, period and player; anything new that changes
        // the page must go into the key as well.
        var page = snapshot.Pages[texts.Index] ??= Rendered(BoardHtml.Render(texts, board, snapshot, player, assets));
        await SendAsync(context, texts, page);
    }

    private async Task IndexAsync(HttpContext context)
    {
        var texts = Language(context);
        var now = clock.GetUtcNow();
        var periods = Periods.At(now);
        var today = DailyChallenge.Of(now);
        BoardSnapshot challenge;
        // Level n is stored at index n - 1, the order RenderIndex expects.
        var levels = new BoardSnapshot[Levels.Count];
        try
        {
            // The same reads as the boards' own pages, so the index costs the database nothing more.
            challenge = await cache.GetAsync(new BoardKey(ChallengeBoard.StoreNumber, Span.Day, periods.Day, null));
            // The boards are read one after another, and one storage failure turns the whole index
            // into a 503; no partial index is sent.
            for (var level = 1; level <= Levels.Count; level++)
                levels[level - 1] = await cache.GetAsync(new BoardKey(level, Span.All, periods.All, null));
        }
        catch (Exception e) when (StorageError.IsStorageFailure(e))
        {
            LogStorageFailed(StorageError.Describe(e));
            await MessageAsync(context, StatusCodes.Status503ServiceUnavailable, texts, texts.Unavailable);
            return;
        }
        // Unlike a board page, the index is rendered on each request, because it belongs to no
        // single snapshot. While the snapshots stay the same, so do the bytes and the ETag.
        var page = Rendered(BoardHtml.RenderIndex(texts, new PageBoard(today.Level, Span.Day, true, today.Day), challenge, levels, assets));
        await SendAsync(context, texts, page);
    }

    private async Task AssetAsync(HttpContext context, string name)
    {
        // Looks only in the files held in memory, by exact name, so the request never reaches the
        // file system.
        if (assets.Find(name) is not { } asset)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var headers = context.Response.Headers;
        // A link with the current version names these bytes for good; any other may be stale tomorrow.
        headers.CacheControl = context.Request.Query["v"] == asset.Version ? "public, max-age=31536000, immutable" : "public, max-age=3600";
        headers.ETag = asset.ETag;
        headers.XContentTypeOptions = "nosniff";
        // Checked after the caching headers are set, so that a 304 carries them too and the
        // browser can renew its copy.
        if (Matches(context.Request, asset.ETag))
        {
            context.Response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        context.Response.ContentType = asset.ContentType;
        context.Response.ContentLength = asset.Body.Length;
        await context.Response.Body.WriteAsync(asset.Body);
    }

    private Task SendAsync(HttpContext context, PageTexts texts, RenderedPage page)
    {
        var response = context.Response;
        var headers = response.Headers;
        Secure(headers, texts);
        // Counts from the response and not from the read: with 10 seconds, a browser may show a
        // page whose read is nearly 20 seconds old.
        headers.CacheControl = "public, max-age=" + options.Value.CacheSeconds.ToString(CultureInfo.InvariantCulture);
        // One address without ?lang= has a different body per language, so a shared cache must
        // keep them apart by this request header.
        headers.Vary = "Accept-Language";
        headers.ETag = page.ETag;
        if (Matches(context.Request, page.ETag))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return Task.CompletedTask;
        }
        response.ContentType = "text/html; charset=utf-8";
        response.ContentLength = page.Body.Length;
        return response.Body.WriteAsync(page.Body).AsTask();
    }

    private Task MessageAsync(HttpContext context, int status, PageTexts texts, string message)
    {
        // The status must be set before the body is written, since it is sent with the first
        // bytes.
        context.Response.StatusCode = status;
        return WriteMessageAsync(context, texts, message, assets);
    }

    /// <summary>
    /// The page of a refusal whose status is set and nothing written (no such page, a wrong method, the rate limit, a
    /// fault), in the browser's language; the server's status-code pages hand /boards to it.
    /// </summary>
    public static Task WriteStatusAsync(HttpContext context)
    {
        // Static, because it is called from outside the page routes; it finds the assets through
        // the request's services. The status is read and never changed.
        var texts = Language(context);
        var status = context.Response.StatusCode;
        var message = status switch
        {
            StatusCodes.Status404NotFound or StatusCodes.Status405MethodNotAllowed => texts.NoSuchPage,
            StatusCodes.Status429TooManyRequests => texts.TooMany,
            StatusCodes.Status503ServiceUnavailable => texts.Unavailable,
            _ => texts.Failed,
        };
        return WriteMessageAsync(context, texts, message, context.RequestServices.GetRequiredService<BoardAssets>());
    }

    private static Task WriteMessageAsync(HttpContext context, PageTexts texts, string message, BoardAssets assets)
    {
        var headers = context.Response.Headers;
        Secure(headers, texts);
        // A refusal may be over in a moment, so no browser or proxy may keep it and show it in
        // place of the board.
        headers.CacheControl = "no-store";
        var body = Encoding.UTF8.GetBytes(BoardHtml.RenderMessage(texts, message, assets));
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.ContentLength = body.Length;
        return context.Response.Body.WriteAsync(body).AsTask();
    }

    private static void Secure(IHeaderDictionary headers, PageTexts texts)
    {
        // Under this policy inline styles and scripts do not work either: new styling belongs in
        // the style sheet.
        headers.ContentSecurityPolicy = Policy;
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
        headers.ContentLanguage = texts.Code;
    }

    /// <summary>
    /// The ETag is made from the bytes alone, so equal pages have equal tags, even after a restart.
    /// The quotes are part of the ETag format.
    /// </summary>
    private static RenderedPage Rendered(string html)
    {
        var body = Encoding.UTF8.GetBytes(html);
        return new RenderedPage(body, "\"" + BoardAssets.Version(body) + "\"");
    }

    /// <summary>?lang= when it names one of the four, else the browser's Accept-Language.</summary>
    private static PageTexts Language(HttpContext context) =>
        PageTexts.ByCode(context.Request.Query["lang"].ToString()) ?? Html.Choose(context.Request.Headers.AcceptLanguage.ToString());

    private static bool Matches(HttpRequest request, string etag)
    {
        var given = request.Headers.IfNoneMatch;
        // A missing or unreadable header counts as no match, and the full body is sent.
        if (given.Count == 0 || !EntityTagHeaderValue.TryParseList(given, out var tags))
            return false;
        var mine = EntityTagHeaderValue.Parse(etag);
        // "*" matches any version. The weak comparison treats W/"x" and "x" as equal, so a tag
        // weakened on the way, as by a compressing proxy, still gets its 304.
        foreach (var tag in tags)
            if (tag.Equals(EntityTagHeaderValue.Any) || tag.Compare(mine, useStrongComparison: false))
                return true;
        return false;
    }

    /// <summary>The form the service gives player ids: 32 lowercase hexadecimal digits.</summary>
    private static bool IsPlayerId(string? text)
    {
        // Uppercase digits are refused below, so one player has one spelling and one cache entry
        // per board, span and period.
        if (text is not { Length: 32 }) return false;
        foreach (var c in text)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f'))
                return false;
        return true;
    }

    /// <summary>
    /// The body of this method is generated at build time from the attribute; {Failure} is filled
    /// by the parameter of that name.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "board page: storage failed: {Failure}")]
    private partial void LogStorageFailed(string failure);
}
