using System.Text.Json.Serialization;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.AspNetCore.RateLimiting;
using System.Threading.RateLimiting;

namespace Prismfall.Server.Service;

/// <summary>The "error" numbers of failed answers; 0 is success and the game itself uses -1 for "no answer".</summary>
public enum ServiceError
{
    NotAForm = 1,
    BodyTooLarge = 2,
    BadForm = 3,
    UnknownFunction = 4,
    UnknownPlatform = 5,
    ImplausibleEmail = 6,
    TooManyRequests = 7,
    StorageUnavailable = 8,
    MethodNotAllowed = 9,
    VersionsInvalid = 10,
    // Refusals of the framework rather than of the service.
    NotFound = 11,
    RequestTimeout = 12,
    BadRequest = 13,
    ServerFault = 14,
}

public sealed record VersionAnswer(
    [property: JsonPropertyName("error")] int Error,
    [property: JsonPropertyName("version")] string Version,
    [property: JsonPropertyName("mandatory")] int Mandatory);

public sealed record ErrorAnswer(
    [property: JsonPropertyName("error")] int Error,
    [property: JsonPropertyName("message"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Message = null);

/// <summary>A failure on any path but the form endpoint's: a code word and a sentence.</summary>
public sealed record CodedErrorAnswer(
    [property: JsonPropertyName("error")] string Error,
    [property: JsonPropertyName("message")] string Message);

[JsonSerializable(typeof(VersionAnswer))]
[JsonSerializable(typeof(ErrorAnswer))]
[JsonSerializable(typeof(CodedErrorAnswer))]
internal sealed partial class AnswerJson : JsonSerializerContext;

/// <summary>Writes the JSON answers of the service.</summary>
public static class Answers
{
    public static readonly ErrorAnswer Ok = new(0);

    private static readonly Dictionary<ServiceError, (int Status, string Message)> Errors = new()
    {
        [ServiceError.NotAForm] = (StatusCodes.Status415UnsupportedMediaType, "the body must be an application/x-www-form-urlencoded form in UTF-8"),
        [ServiceError.BodyTooLarge] = (StatusCodes.Status413PayloadTooLarge, "the body is too large"),
        [ServiceError.BadForm] = (StatusCodes.Status400BadRequest, "the form needs one \"key\" and one \"value\""),
        [ServiceError.UnknownFunction] = (StatusCodes.Status400BadRequest, "unknown function"),
        [ServiceError.UnknownPlatform] = (StatusCodes.Status400BadRequest, "unknown platform"),
        [ServiceError.ImplausibleEmail] = (StatusCodes.Status400BadRequest, "not a plausible e-mail address"),
        [ServiceError.TooManyRequests] = (StatusCodes.Status429TooManyRequests, "too many requests"),
        [ServiceError.StorageUnavailable] = (StatusCodes.Status503ServiceUnavailable, "storage unavailable"),
        [ServiceError.MethodNotAllowed] = (StatusCodes.Status405MethodNotAllowed, "only POST is served here"),
        [ServiceError.VersionsInvalid] = (StatusCodes.Status503ServiceUnavailable, "no valid version is configured"),
        [ServiceError.NotFound] = (StatusCodes.Status404NotFound, "nothing is served at this path"),
        [ServiceError.RequestTimeout] = (StatusCodes.Status408RequestTimeout, "the request arrived too slowly"),
        [ServiceError.BadRequest] = (StatusCodes.Status400BadRequest, "the request could not be read"),
        [ServiceError.ServerFault] = (StatusCodes.Status500InternalServerError, "the server failed"),
    };

    /// <summary>Under this prefix failures carry the form endpoint's numbers; elsewhere (/v1/, ...) a code word.</summary>
    public const string FormPrefix = "/prismfall";

    public static Task WriteAsync(HttpContext context, VersionAnswer answer) =>
        context.Response.WriteAsJsonAsync(answer, AnswerJson.Default.VersionAnswer);

    public static Task WriteOkAsync(HttpContext context) =>
        context.Response.WriteAsJsonAsync(Ok, AnswerJson.Default.ErrorAnswer);

    public static Task WriteAsync(HttpContext context, ServiceError error, CancellationToken token = default)
    {
        var (status, message) = Errors[error];
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new ErrorAnswer((int)error, message), AnswerJson.Default.ErrorAnswer, cancellationToken: token);
    }

    /// <summary>The rate limiter's refusal; its body comes from <see cref="WriteStatusAsync"/> like every other.</summary>
    public static ValueTask TellRetryAfter(OnRejectedContext rejected)
    {
        if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
            rejected.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// The body of a failure whose status is set but nothing written (no endpoint, a wrong method, a body too
    /// slow, a crash, the rate limit): under <see cref="FormPrefix"/> the form endpoint's numbered shape,
    /// elsewhere <c>{"error": "not_found", "message": "..."}</c> with the status's name as the code word.
    /// </summary>
    public static Task WriteStatusAsync(HttpContext context)
    {
        var response = context.Response;
        if (response.StatusCode < 400) response.StatusCode = StatusCodes.Status500InternalServerError;
        var status = response.StatusCode;
        // People read the board pages: their refusals are pages too.
        if (context.Request.Path.StartsWithSegments(Web.BoardPages.Prefix))
            return Web.BoardPages.WriteStatusAsync(context);
        if (context.Request.Path.StartsWithSegments(FormPrefix))
        {
            var error = FormError(status);
            var message = Errors[error].Status == status ? Errors[error].Message : Phrase(status).ToLowerInvariant();
            return response.WriteAsJsonAsync(new ErrorAnswer((int)error, message), AnswerJson.Default.ErrorAnswer);
        }
        var code = CodeWord(status);
        response.Headers[OnlineErrors.Header] = code;
        return response.WriteAsJsonAsync(new CodedErrorAnswer(code, Phrase(status).ToLowerInvariant()), AnswerJson.Default.CodedErrorAnswer);
    }

    private static ServiceError FormError(int status) => status switch
    {
        StatusCodes.Status404NotFound => ServiceError.NotFound,
        StatusCodes.Status405MethodNotAllowed => ServiceError.MethodNotAllowed,
        StatusCodes.Status408RequestTimeout => ServiceError.RequestTimeout,
        StatusCodes.Status413PayloadTooLarge => ServiceError.BodyTooLarge,
        StatusCodes.Status415UnsupportedMediaType => ServiceError.NotAForm,
        StatusCodes.Status429TooManyRequests => ServiceError.TooManyRequests,
        >= 500 => ServiceError.ServerFault,
        _ => ServiceError.BadRequest,
    };

    private static string Phrase(int status)
    {
        var phrase = ReasonPhrases.GetReasonPhrase(status);
        return phrase.Length > 0 ? phrase : "HTTP " + status.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>"Request Timeout" becomes "request_timeout".</summary>
    internal static string CodeWord(int status) => Phrase(status).ToLowerInvariant().Replace(' ', '_').Replace("-", "", StringComparison.Ordinal);
}
