using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Prismfall.Platform.Services;

/// <summary>What one call to the online service came back with; read on the main thread once it is in.</summary>
internal sealed class Reply
{
    /// <summary>The HTTP status, 0 when no answer arrived (refused, unreachable, timed out).</summary>
    public int Status { get; init; }
    public string Body { get; init; } = "";
    /// <summary>Why the call failed, for the log; never holds the secret.</summary>
    public string Error { get; init; } = "";
    /// <summary>How long the server asked us to wait (429, 503).</summary>
    public TimeSpan? RetryAfter { get; init; }

    public bool Ok => Status is >= 200 and <= 299;

    /// <summary>The answer read on the worker thread (null when it was not the expected shape).</summary>
    public object? Value { get; set; }

    /// <summary>The error code of a failure's body ("" when it gave none); see <see cref="FromService"/> for whose it is.</summary>
    public string Code { get; set; } = "";

    /// <summary>The code named by the service's own header on a failure (null when the answer had none).</summary>
    public string? HeaderCode { get; init; }

    /// <summary>Whether the body came as JSON (the media type of the answer).</summary>
    public bool Json { get; init; }

    /// <summary>
    /// A refusal of the online service itself, not a page of something on the way (a captive portal, a proxy, a
    /// firewall): JSON, the service's header naming the same code as the body, a code of the service, its status.
    /// </summary>
    public bool FromService => !Ok && Status != 0 && Json && HeaderCode is { Length: > 0 } h && h == Code && ServiceCodes.StatusOf(Code) == Status;

    /// <summary>The service refused a report so that sending it again can never change the answer.</summary>
    public bool RefusedForGood => FromService && ServiceCodes.IsFinal(Code);

    /// <summary>The service itself does not know the credentials (an erased player, another database).</summary>
    public bool Unauthorized => FromService && Code == ServiceCodes.Unauthorized;
}

/// <summary>The online service's refusal codes with the status each comes with (its README's table of failures).</summary>
internal static class ServiceCodes
{
    /// <summary>The response header that carries the code of the service's own refusals.</summary>
    public const string Header = "Prismfall-Error";
    public const string Unauthorized = "unauthorized";
    public const string NotFound = "not_found";

    private static readonly Dictionary<string, (int Status, bool Final)> Codes = new(StringComparer.Ordinal)
    {
        ["invalid_body"] = (400, true),
        ["invalid_name"] = (400, true),
        ["invalid_id"] = (400, true),
        ["invalid_query"] = (400, true),
        [Unauthorized] = (401, false),
        [NotFound] = (404, true),
        ["method_not_allowed"] = (405, true),
        ["request_timeout"] = (408, false),
        ["id_reused"] = (409, true),
        ["too_large"] = (413, true),
        ["unsupported_media_type"] = (415, true),
        ["implausible_score"] = (422, true),
        // A run whose record the server cannot verify: the same record is refused the same way every time.
        ["record_missing"] = (422, true),
        ["record_reused"] = (422, true),
        ["seed_mismatch"] = (422, true),
        ["record_damaged"] = (422, true),
        ["record_truncated"] = (422, true),
        ["record_padded"] = (422, true),
        ["record_checksum"] = (422, true),
        ["unknown_rules_version"] = (422, true),
        ["seed_out_of_range"] = (422, true),
        ["level_mismatch"] = (422, true),
        ["frame_length"] = (422, true),
        ["record_too_long"] = (422, true),
        ["game_not_ended"] = (422, true),
        ["play_after_end"] = (422, true),
        ["score_mismatch"] = (422, true),
        ["rate_limited"] = (429, false),
        ["internal_server_error"] = (500, false),
        ["unavailable"] = (503, false),
    };

    /// <summary>The status the service answers with this code, 0 for a code it does not use.</summary>
    public static int StatusOf(string code) => Codes.TryGetValue(code, out var c) ? c.Status : 0;

    /// <summary>Every code the service refuses with, and its status.</summary>
    public static IEnumerable<KeyValuePair<string, int>> All
    {
        get { foreach (var (code, c) in Codes) yield return new(code, c.Status); }
    }

    /// <summary>Whether the same request would get the same refusal again, whatever the time.</summary>
    public static bool IsFinal(string code) => Codes.TryGetValue(code, out var c) && c.Final;
}

/// <summary>
/// The calls of the game's online service over one HttpClient. Runs only on worker threads; redirects are not
/// followed (a redirect must not carry the secret elsewhere), answers above 64 KB are refused.
/// </summary>
internal sealed class OnlineClient : IDisposable
{
    private const int MaxAnswerBytes = 64 * 1024;
    private readonly HttpClient http;
    private readonly Uri root;
    private readonly TimeSpan timeout;

    public OnlineClient(Uri root, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        this.root = root;
        this.timeout = timeout;
        // A handler given by a test stays its own.
        http = new HttpClient(handler ?? new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = timeout,
        }, disposeHandler: handler == null)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
    }

    public Uri Root => root;

    public async Task<Reply> SendAsync(HttpMethod method, string path, byte[]? json, string? bearer)
    {
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            using var message = new HttpRequestMessage(method, new Uri(root, path));
            message.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            if (bearer != null) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            if (json != null)
            {
                message.Content = new ByteArrayContent(json);
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            }
            using var answer = await http.SendAsync(message, HttpCompletionOption.ResponseContentRead, limit.Token).ConfigureAwait(false);
            var body = await answer.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
            var status = (int)answer.StatusCode;
            return new Reply
            {
                Status = status,
                Body = Encoding.UTF8.GetString(body),
                Error = status is >= 200 and <= 299 ? "" : $"HTTP {status}",
                RetryAfter = RetryAfterOf(answer),
                Json = string.Equals(answer.Content.Headers.ContentType?.MediaType, "application/json", StringComparison.OrdinalIgnoreCase),
                HeaderCode = answer.Headers.TryGetValues(ServiceCodes.Header, out var codes) ? string.Join(",", codes) : null,
            };
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return new Reply { Error = string.Create(CultureInfo.InvariantCulture, $"no answer within {timeout.TotalSeconds:0.###} s") };
        }
        catch (Exception e)
        {
            // The message of a failed connection names the host at most, never the headers.
            var why = e.InnerException is { } inner && !string.IsNullOrEmpty(inner.Message) ? $"{e.Message} ({inner.Message})" : e.Message;
            return new Reply { Error = why };
        }
    }

    private static TimeSpan? RetryAfterOf(HttpResponseMessage answer)
    {
        if (answer.StatusCode is not (HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable)) return null;
        var r = answer.Headers.RetryAfter;
        if (r?.Delta is { } d) return d;
        if (r?.Date is { } at) return at - DateTimeOffset.UtcNow;
        return null;
    }

    public void Dispose() => http.Dispose();
}
