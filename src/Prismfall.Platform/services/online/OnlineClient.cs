using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Prismfall.Contract;

namespace Prismfall.Platform.Services;

/// <summary>What one call to the online service came back with; read on the main thread once it is in.</summary>
internal sealed class Reply
{
    /// <summary>The HTTP status, 0 when no answer arrived (refused, unreachable, timed out).</summary>
    public int Status { get; init; }
    public string Body { get; init; } = "";
    /// <summary>Why the call failed, for the log; never holds the secret.</summary>
    public string Error { get; init; } = "";
    /// <summary>How long the server asked us to wait (425, 429, 503).</summary>
    public TimeSpan? RetryAfter { get; init; }

    public bool Ok => Status is >= 200 and <= 299;

    /// <summary>The answer in the contract's type, read on the worker thread (null when it was not the contract's).</summary>
    public object? Value { get; set; }

    /// <summary>The error code of a failure's body ("" when it gave none); see <see cref="FromService"/> for whose it is.</summary>
    public string Code { get; init; } = "";

    /// <summary>The code named by the service's own header on a failure (null when the answer had none).</summary>
    public string? HeaderCode { get; init; }

    /// <summary>Whether the body came as JSON (the media type of the answer).</summary>
    public bool Json { get; init; }

    /// <summary>
    /// A refusal of the online service itself, not a page of something on the way (a captive portal, a proxy, a
    /// firewall): JSON, the service's header naming the same code as the body, a code of the service, its status.
    /// </summary>
    public bool FromService => !Ok && Status != 0 && Json && HeaderCode is { Length: > 0 } h && h == Code
        && OnlineErrors.ByCode.TryGetValue(Code, out var known) && known.Status == Status;

    /// <summary>The service refused the request so that sending it again can never change the answer.</summary>
    public bool RefusedForGood => FromService && OnlineErrors.ByCode[Code].Final;

    /// <summary>The service itself does not know the credentials (an erased player, another database).</summary>
    public bool Unauthorized => FromService && Code == OnlineErrors.Unauthorized.Code;

    /// <summary>For the log: the status and the code, or why no answer came.</summary>
    public string Why
    {
        get
        {
            if (Status == 0) return Error;
            var status = Status.ToString(CultureInfo.InvariantCulture);
            if (!Ok && !FromService) return "HTTP " + status + ", not an answer of the service";
            return Code.Length > 0 ? "HTTP " + status + " " + Code : "HTTP " + status;
        }
    }
}

/// <summary>
/// The calls of the game's online service over one HttpClient, written and read with the contract's types. Runs
/// only on worker threads; redirects are not followed (a redirect must not carry the secret elsewhere), answers
/// above 64 KB are refused.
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

    public Task<Reply> CreatePlayerAsync(string name) =>
        CallAsync(HttpMethod.Post, "v1/players", Body(new NameRequest { Name = name }, OnlineJson.Default.NameRequest), null, OnlineJson.Default.PlayerCreated);

    public Task<Reply> RenamePlayerAsync(string name, string bearer) =>
        CallAsync(HttpMethod.Put, "v1/players/me", Body(new NameRequest { Name = name }, OnlineJson.Default.NameRequest), bearer, OnlineJson.Default.PlayerAnswer);

    public Task<Reply> DeletePlayerAsync(string bearer) =>
        CallAsync<PlayerAnswer>(HttpMethod.Delete, "v1/players/me", null, bearer, null);

    public Task<Reply> PostScoreAsync(string board, ScoreRequest score, string bearer) =>
        CallAsync(HttpMethod.Post, "v1/boards/" + Uri.EscapeDataString(board) + "/scores", Body(score, OnlineJson.Default.ScoreRequest), bearer, OnlineJson.Default.ScoreAnswer);

    public Task<Reply> UnlockAsync(string achievement, UnlockRequest unlock, string bearer) =>
        CallAsync(HttpMethod.Post, "v1/achievements/" + Uri.EscapeDataString(achievement), Body(unlock, OnlineJson.Default.UnlockRequest), bearer, OnlineJson.Default.UnlockAnswer);

    /// <summary>One span of a board: the top <paramref name="limit"/>, and the caller's rank with <paramref name="around"/> neighbours.</summary>
    public Task<Reply> ReadBoardAsync(string board, string span, int limit, int around, string? bearer) =>
        CallAsync(HttpMethod.Get, string.Create(CultureInfo.InvariantCulture, $"v1/boards/{Uri.EscapeDataString(board)}?span={Uri.EscapeDataString(span)}&limit={limit}&around={around}"),
            null, bearer, OnlineJson.Default.BoardAnswer);

    /// <summary>Today's challenge: its day, level and seed; no credentials.</summary>
    public Task<Reply> ReadChallengeAsync() =>
        CallAsync(HttpMethod.Get, "v1/challenge", null, null, OnlineJson.Default.ChallengeAnswer);

    /// <summary>A game of a day's challenge: it counts on that level's boards, and on the challenge's board while the day lasts.</summary>
    public Task<Reply> PostChallengeScoreAsync(ChallengeScoreRequest score, string bearer) =>
        CallAsync(HttpMethod.Post, "v1/boards/challenge/scores", Body(score, OnlineJson.Default.ChallengeScoreRequest), bearer, OnlineJson.Default.ChallengeScoreAnswer);

    /// <summary>Today's challenge board, as a level's board of the day.</summary>
    public Task<Reply> ReadChallengeBoardAsync(int limit, int around, string? bearer) =>
        CallAsync(HttpMethod.Get, string.Create(CultureInfo.InvariantCulture, $"v1/boards/challenge?limit={limit}&around={around}"), null, bearer, OnlineJson.Default.ChallengeBoardAnswer);

    public Task<Reply> ReadRunAsync(string run) =>
        CallAsync(HttpMethod.Get, "v1/runs/" + Uri.EscapeDataString(run), null, null, OnlineJson.Default.RunAnswer);

    public Task<Reply> ReadAchievementsAsync(string? bearer) =>
        CallAsync(HttpMethod.Get, "v1/achievements", null, bearer, OnlineJson.Default.AchievementsAnswer);

    private static byte[] Body<T>(T value, JsonTypeInfo<T> type) => JsonSerializer.SerializeToUtf8Bytes(value, type);

    /// <summary>A call whose answer (2xx) is read as <paramref name="answer"/>, and whose failure is read for its code.</summary>
    private async Task<Reply> CallAsync<T>(HttpMethod method, string path, byte[]? json, string? bearer, JsonTypeInfo<T>? answer) where T : class
    {
        var r = await SendAsync(method, path, json, bearer).ConfigureAwait(false);
        if (r.Ok && answer != null) r.Value = Read(r.Body, answer);
        return r;
    }

    private static T? Read<T>(string body, JsonTypeInfo<T> type) where T : class
    {
        try { return JsonSerializer.Deserialize(body, type); }
        catch (JsonException) { return null; }
    }

    /// <summary>Any request, as it goes over the wire, a failure read for its code; never throws.</summary>
    public async Task<Reply> SendAsync(HttpMethod method, string path, byte[]? json, string? bearer, string mediaType = "application/json")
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
                message.Content.Headers.ContentType = new MediaTypeHeaderValue(mediaType) { CharSet = "utf-8" };
            }
            using var answer = await http.SendAsync(message, HttpCompletionOption.ResponseContentRead, limit.Token).ConfigureAwait(false);
            var body = await answer.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
            var status = (int)answer.StatusCode;
            var text = Encoding.UTF8.GetString(body);
            return new Reply
            {
                Code = status is >= 200 and <= 299 ? "" : Read(text, OnlineJson.Default.OnlineError)?.Error ?? "",
                Status = status,
                Body = text,
                Error = status is >= 200 and <= 299 ? "" : $"HTTP {status}",
                RetryAfter = RetryAfterOf(answer),
                Json = string.Equals(answer.Content.Headers.ContentType?.MediaType, "application/json", StringComparison.OrdinalIgnoreCase),
                HeaderCode = answer.Headers.TryGetValues(OnlineErrors.Header, out var codes) ? string.Join(",", codes) : null,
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
        if (answer.StatusCode is not (HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable or (HttpStatusCode)425)) return null;
        var r = answer.Headers.RetryAfter;
        if (r?.Delta is { } d) return d;
        if (r?.Date is { } at) return at - DateTimeOffset.UtcNow;
        return null;
    }

    public void Dispose() => http.Dispose();
}
