namespace Prismfall.Server.Service.V1;

/// <summary>The "error" codes of the online service's failures, with their status and message.</summary>
public static class OnlineErrors
{
    /// <summary>
    /// Names the code of every refusal of ours beside the body, so the game can tell the service's own "no" from
    /// the page of a proxy, portal or firewall on the way.
    /// </summary>
    public const string Header = "Prismfall-Error";

    public static readonly Failure InvalidBody = new(400, "invalid_body", "the body must be one JSON object with the documented fields, no others");
    public static readonly Failure InvalidName = new(400, "invalid_name", "a name has 1 to 20 visible characters, no control or format characters");
    public static readonly Failure InvalidId = new(400, "invalid_id", "the id must be a UUID made by the game");
    public static readonly Failure InvalidQuery = new(400, "invalid_query", "span is all, week or day; limit 0 to 100; around 0 to 25");
    public static readonly Failure Unauthorized = new(401, "unauthorized", "send Authorization: Bearer <player>.<secret> of an existing player");
    public static readonly Failure NotFound = new(404, "not_found", "no such board, achievement or path");
    public static readonly Failure MethodNotAllowed = new(405, "method_not_allowed", "this path does not take that method");
    public static readonly Failure IdReused = new(409, "id_reused", "this id was already used for another score");
    public static readonly Failure TooLarge = new(413, "too_large", "the body is over 4 KB");
    public static readonly Failure TooLargeRun = new(413, "too_large", "a score post's body is over 256 KB");
    public static readonly Failure RecordReused = new(422, Prismfall.Rules.RunCodes.Reused, "another player posted this record");
    public static readonly Failure NotJson = new(415, "unsupported_media_type", "the body must be application/json in UTF-8");
    public static readonly Failure RateLimited = new(429, "rate_limited", "too many requests; see Retry-After");
    public static readonly Failure Unavailable = new(503, "unavailable", "the database failed; nothing was stored, try again later");

    public static Failure Implausible(string why) => new(422, "implausible_score", why);
}

/// <summary>A refusal: its HTTP status, its code and a message for people.</summary>
public sealed record Failure(int Status, string Code, string Message);
