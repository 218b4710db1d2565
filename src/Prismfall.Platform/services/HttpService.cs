using System.Net;

namespace Prismfall.Platform.Services;

/// <summary>
/// The desktop's <see cref="IHttpService"/> over HttpClient. Plain http is allowed for loopback hosts only;
/// a request without an answer within "Web:TimeoutSeconds" (15 by default) ends as a failure.
/// Redirects are not followed, so that a redirect cannot lead a post to a plain-http host.
/// </summary>
public sealed class HttpService : IHttpService, IDisposable
{
    public const double DefaultTimeoutSeconds = 15;

    // Answers of this service are a few dozen bytes; anything huge is a fault, not an answer.
    private const int MaxAnswerBytes = 1 << 20;

    // Made at the first post: the HTTP stack need not load before the first frame.
    private readonly Lazy<HttpClient> client = new(MakeClient);
    private readonly TimeSpan? timeout;

    /// <param name="timeout">Fixed time-out; null reads the setting at every request.</param>
    public HttpService(TimeSpan? timeout = null) => this.timeout = timeout;

    private static HttpClient MakeClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.All,
        };
        return new HttpClient(handler)
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
    }

    /// <summary>The time-out a request started now gets.</summary>
    public TimeSpan Timeout => timeout ?? TimeoutFromSettings();

    public IHttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        if (!IsAllowed(url, out var uri, out var why))
        {
            Log.Error("web request refused: " + why);
            return HttpFormRequest.Refused(why);
        }
        var request = new HttpFormRequest();
        // Copied now: the caller may change its list while the post is on its way.
        var copy = fields.ToArray();
        var limit = Timeout;
        // Even the first steps of a send (loading the HTTP stack, name lookup, connecting) must not hold up the frame.
        _ = Task.Run(() => request.RunAsync(client, uri!, copy, limit));
        return request;
    }

    /// <summary>
    /// Whether a post to this address may go out: an absolute https address, or http to a loopback host.
    /// <paramref name="why"/> names the scheme and host only, never the rest of the address.
    /// </summary>
    public static bool IsAllowed(string url, out Uri? uri, out string why)
    {
        uri = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || string.IsNullOrEmpty(u.Host))
        {
            why = "the server address is not an absolute http or https address";
            return false;
        }
        if (u.Scheme == Uri.UriSchemeHttps)
        {
            uri = u;
            why = "";
            return true;
        }
        if (u.Scheme == Uri.UriSchemeHttp)
        {
            if (u.IsLoopback)
            {
                uri = u;
                why = "";
                return true;
            }
            why = $"plain http is allowed for loopback hosts only, not for '{u.Host}': use https";
            return false;
        }
        why = $"the scheme '{u.Scheme}' is not http or https";
        return false;
    }

    private static TimeSpan TimeoutFromSettings()
    {
        var s = Settings.GetDouble("Web:TimeoutSeconds", DefaultTimeoutSeconds);
        if (double.IsNaN(s) || s <= 0 || s > 3600) s = DefaultTimeoutSeconds;
        return TimeSpan.FromSeconds(s);
    }

    public void Dispose()
    {
        if (client.IsValueCreated) client.Value.Dispose();
    }
}

/// <summary>One post in the background; its fields are written once, before <see cref="IsDone"/> turns true.</summary>
internal sealed class HttpFormRequest : IHttpRequest
{
    private volatile bool done;

    public bool IsDone => done;
    public bool Succeeded { get; private set; }
    public int StatusCode { get; private set; }
    public string Text { get; private set; } = "";
    public string Error { get; private set; } = "";

    internal static HttpFormRequest Refused(string why) => new() { Error = why, done = true };

    internal async Task RunAsync(Lazy<HttpClient> client, Uri uri, KeyValuePair<string, string>[] fields, TimeSpan timeout)
    {
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            var http = client.Value;
            // UTF-8, each name and value percent-encoded, fields in the given order.
            using var message = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new FormUrlEncodedContent(fields) };
            using var answer = await http.SendAsync(message, HttpCompletionOption.ResponseContentRead, limit.Token).ConfigureAwait(false);
            StatusCode = (int)answer.StatusCode;
            Text = await answer.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
            Succeeded = StatusCode is >= 200 and <= 299;
            if (!Succeeded) Error = $"HTTP {StatusCode} {answer.ReasonPhrase}".TrimEnd();
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            Succeeded = false;
            Error = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"no answer within {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e)
        {
            Succeeded = false;
            Error = e.InnerException is { } inner && !string.IsNullOrEmpty(inner.Message) ? $"{e.Message} ({inner.Message})" : e.Message;
        }
        finally
        {
            done = true;
        }
    }
}
