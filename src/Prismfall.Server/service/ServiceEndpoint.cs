/*
 * Serves the form protocol: a request is checked for method, content type and size, its body is
 * read into a pooled buffer and parsed, and the "key" field then selects a version lookup or the
 * recording of an access. Each check answers and returns on failure, so later steps can rely on
 * the earlier ones. One instance serves all requests, so request data stays in locals and
 * parameters. Refusals and storage failures are logged through RepeatedLines, and the outcome of
 * each attempted store write is reported to WriteHealth.
 */
using System.Buffers;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;
using Prismfall.Server.Storage;

namespace Prismfall.Server.Service;

/// <summary>POST /prismfall/index.php: the form fields "key" (the function) and "value" (its argument).</summary>
public sealed partial class ServiceEndpoint(
    IAccessStore store,
    WriteHealth writes,
    RepeatedLines repeats,
    IOptions<ServiceOptions> service,
    IOptionsMonitor<VersionOptions> versions,
    TimeProvider clock,
    ILogger<ServiceEndpoint> log)
{
    public const string CheckVersion = "check_version";
    public const string UserAccess = "user_access";

    public static Task HandleAsync(HttpContext context) =>
        context.RequestServices.GetRequiredService<ServiceEndpoint>().ServeAsync(context);

    public async Task ServeAsync(HttpContext context)
    {
        var request = context.Request;
        if (!HttpMethods.IsPost(request.Method))
        {
            context.Response.Headers.Allow = "POST";
            await Refuse(context, ServiceError.MethodNotAllowed);
            return;
        }
        if (!IsUtf8Form(request.ContentType))
        {
            await Refuse(context, ServiceError.NotAForm);
            return;
        }
        var limit = service.Value.MaxBodyBytes;
        // A declared length over the limit is refused before any of the body is read. Without a
        // Content-Length header the comparison with null is false, so the bounded read below has
        // to enforce the limit.
        if (request.ContentLength > limit)
        {
            await Refuse(context, ServiceError.BodyTooLarge);
            return;
        }

        // The extra byte tells a full body from an oversized one: with a limit of 1024, a body of
        // 1024 bytes gives length 1024 and passes, while a longer one fills all 1025 and is
        // refused.
        var buffer = ArrayPool<byte>.Shared.Rent(limit + 1);
        try
        {
            // Rent may return a larger array than asked for, so the slice, not the array's length,
            // bounds the read.
            var length = await ReadAtMostAsync(request.Body, buffer.AsMemory(0, limit + 1), context.RequestAborted);
            if (length > limit)
            {
                await Refuse(context, ServiceError.BodyTooLarge);
                return;
            }
            // Only the bytes just read are parsed, since a pooled array can still hold data from
            // an earlier use.
            if (!FormBody.TryParse(buffer.AsSpan(0, length), out var fields)
                || !fields.TryGetValue("key", out var function)
                || !fields.TryGetValue("value", out var argument))
            {
                await Refuse(context, ServiceError.BadForm);
                return;
            }
            await RunAsync(context, function, argument);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// The match is exact and case-sensitive: "Check_Version" is refused as an unknown function.
    /// </summary>
    private Task RunAsync(HttpContext context, string function, string argument) => function switch
    {
        CheckVersion => AnswerVersionAsync(context, argument),
        UserAccess => RecordAccessAsync(context, argument),
        _ => Refuse(context, ServiceError.UnknownFunction),
    };

    private Task AnswerVersionAsync(HttpContext context, string platform)
    {
        PlatformVersion? published;
        try
        {
            // CurrentValue follows configuration reloads and runs the validation again, so it can
            // throw here even though the startup check passed.
            published = versions.CurrentValue.Find(platform);
        }
        catch (OptionsValidationException)
        {
            // The file was edited while running and no longer holds a version the game can compare.
            repeats.Write(log, LogLevel.Error, "the Versions settings are invalid; check_version is unavailable until they are mended");
            return Refuse(context, ServiceError.VersionsInvalid);
        }
        if (published is null)
            return Refuse(context, ServiceError.UnknownPlatform);
        return Answers.WriteAsync(context, new VersionAnswer(0, published.Version, published.Mandatory ? 1 : 0));
    }

    private async Task RecordAccessAsync(HttpContext context, string email)
    {
        if (!EmailRule.IsPlausible(email))
        {
            await Refuse(context, ServiceError.ImplausibleEmail);
            return;
        }
        try
        {
            // Not tied to the request's abort: an access the client gave up on is still worth counting.
            await store.RecordAccessAsync(email, clock.GetUtcNow(), CancellationToken.None);
        }
        catch (Exception e) when (StorageError.IsStorageFailure(e))
        {
            // The exception's text can quote the statement's values; only its kind and code are logged.
            repeats.Write(log, LogLevel.Error, "storage failed: " + StorageError.Describe(e));
            writes.Failed();
            await Refuse(context, ServiceError.StorageUnavailable);
            return;
        }
        // Reached only when the store call completed; the catch above returns after reporting a
        // failure, so an attempt is never reported as both.
        writes.Succeeded();
        LogAccessRecorded();
        await Answers.WriteOkAsync(context);
    }

    /// <summary>
    /// The logged line holds the error and nothing about the client, so the same refusal for
    /// different clients within the window is counted as one repeated line.
    /// </summary>
    private Task Refuse(HttpContext context, ServiceError error)
    {
        repeats.Write(log, LogLevel.Information, "request refused: " + error);
        return Answers.WriteAsync(context, error);
    }

    /// <summary>
    /// A missing or malformed header fails to parse and gives false. A form without a charset is
    /// accepted as UTF-8, while one naming another, such as iso-8859-1, is refused.
    /// </summary>
    private static bool IsUtf8Form(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var media)
            || !media.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return false;
        // charset="utf-8" is the same charset as charset=utf-8.
        var charset = HeaderUtilities.RemoveQuotes(media.Charset);
        return charset.Length == 0
            || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)
            || charset.Equals("utf8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// One ReadAsync may return fewer bytes than asked for, so the loop goes on until the body ends
    /// or the buffer is full. A result equal to the buffer's length therefore does not show that
    /// the body has ended.
    /// </summary>
    private static async Task<int> ReadAtMostAsync(Stream body, Memory<byte> into, CancellationToken token)
    {
        var total = 0;
        while (total < into.Length)
        {
            var read = await body.ReadAsync(into[total..], token);
            if (read == 0)
                break;
            total += read;
        }
        return total;
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "user access recorded")]
    private partial void LogAccessRecorded();

}
