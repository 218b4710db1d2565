using System.Text.Json.Serialization;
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
}

public sealed record VersionAnswer(
    [property: JsonPropertyName("error")] int Error,
    [property: JsonPropertyName("version")] string Version,
    [property: JsonPropertyName("mandatory")] int Mandatory);

public sealed record ErrorAnswer(
    [property: JsonPropertyName("error")] int Error,
    [property: JsonPropertyName("message"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Message = null);

[JsonSerializable(typeof(VersionAnswer))]
[JsonSerializable(typeof(ErrorAnswer))]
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
    };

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

    public static async ValueTask WriteRateLimitedAsync(OnRejectedContext rejected, CancellationToken token)
    {
        if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
            rejected.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        await WriteAsync(rejected.HttpContext, ServiceError.TooManyRequests, token);
    }
}
