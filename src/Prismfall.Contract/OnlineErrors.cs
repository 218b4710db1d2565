namespace Prismfall.Contract;

/// <summary>
/// A refusal of the online service: its HTTP status, its code and a message for people. <see cref="Final"/>:
/// the same request would be refused again whatever the time, so the game drops a report refused so.
/// </summary>
public sealed record Failure(int Status, string Code, string Message, bool Final = false);

/// <summary>The refusal codes of the online service, each with its status (the README's table of failures).</summary>
public static class OnlineErrors
{
    /// <summary>
    /// Names the code of every refusal beside the body, so the game can tell the service's own "no" from the page
    /// of a proxy, portal or firewall on the way.
    /// </summary>
    public const string Header = "Prismfall-Error";

    public static readonly Failure InvalidBody = new(400, "invalid_body", "the body must be one JSON object with the documented fields, no others", Final: true);
    public static readonly Failure InvalidName = new(400, "invalid_name", "a name has 1 to 20 characters, at least one of them visible, and no control, format or invisible ones", Final: true);
    public static readonly Failure InvalidId = new(400, "invalid_id", "the id must be a UUID made by the game", Final: true);
    public static readonly Failure InvalidQuery = new(400, "invalid_query", "span is all, week or day; limit 0 to 100; around 0 to 25", Final: true);
    public static readonly Failure Unauthorized = new(401, "unauthorized", "send Authorization: Bearer <player>.<secret> of an existing player");
    public static readonly Failure NotFound = new(404, "not_found", "no such board, achievement or path", Final: true);
    public static readonly Failure MethodNotAllowed = new(405, "method_not_allowed", "this path does not take that method", Final: true);
    public static readonly Failure RequestTimeout = new(408, "request_timeout", "the request arrived too slowly");
    public static readonly Failure IdReused = new(409, "id_reused", "this id was already used for another score", Final: true);
    public static readonly Failure TooLarge = new(413, "too_large", "the body is over 4 KB", Final: true);
    public static readonly Failure NotJson = new(415, "unsupported_media_type", "the body must be application/json in UTF-8", Final: true);
    /// <summary>
    /// A game longer than its player has existed yet: the player was made on the server after the game was played
    /// (the game signs in later), so the same post is taken once the player is old enough; <c>Retry-After</c> says when.
    /// </summary>
    public static readonly Failure TooEarly = new(425, "too_early", "the game lasted longer than the player has existed yet; send it again after Retry-After");
    public static readonly Failure RateLimited = new(429, "rate_limited", "too many requests; see Retry-After");
    public static readonly Failure ServerFault = new(500, "internal_server_error", "the server failed");
    public static readonly Failure Unavailable = new(503, "unavailable", "the database failed; nothing was stored, try again later");

    public static Failure Implausible(string why) => new(422, "implausible_score", why, Final: true);

    /// <summary>A score post over the size a long game's record needs.</summary>
    public static readonly Failure TooLargeRun = new(413, "too_large", "a score post's body is over 256 KB", Final: true);

    /// <summary>A run whose record does not verify, with the code that says why (the rules' <see cref="Prismfall.Rules.RunCodes"/>).</summary>
    public static Failure RunRefused(string code, string why) => new(422, code, why, Final: true);

    public static readonly Failure RecordReused = RunRefused(Prismfall.Rules.RunCodes.Reused, "another player posted this record");

    /// <summary>Every code the service answers with, by code.</summary>
    public static readonly IReadOnlyDictionary<string, Failure> ByCode = WithRuns(new Dictionary<string, Failure>(StringComparer.Ordinal)
    {
        [InvalidBody.Code] = InvalidBody,
        [InvalidName.Code] = InvalidName,
        [InvalidId.Code] = InvalidId,
        [InvalidQuery.Code] = InvalidQuery,
        [Unauthorized.Code] = Unauthorized,
        [NotFound.Code] = NotFound,
        [MethodNotAllowed.Code] = MethodNotAllowed,
        [RequestTimeout.Code] = RequestTimeout,
        [IdReused.Code] = IdReused,
        [TooLarge.Code] = TooLarge,
        [NotJson.Code] = NotJson,
        ["implausible_score"] = Implausible(""),
        [TooEarly.Code] = TooEarly,
        [RateLimited.Code] = RateLimited,
        [ServerFault.Code] = ServerFault,
        [Unavailable.Code] = Unavailable,
    });

    private static Dictionary<string, Failure> WithRuns(Dictionary<string, Failure> codes)
    {
        foreach (var code in Prismfall.Rules.RunCodes.All) codes[code] = RunRefused(code, "");
        return codes;
    }
}
