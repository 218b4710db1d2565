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

    /// <summary>The server's error code of a failure ("" when it gave none).</summary>
    public string Code { get; set; } = "";

    /// <summary>Worth sending again later: no answer, the server's own trouble, or a request to slow down.</summary>
    public bool Transient => Status == 0 || Status >= 500 || Status is 408 or 429;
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
