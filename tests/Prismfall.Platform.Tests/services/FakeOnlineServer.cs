using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Prismfall.Platform.Tests.Services;

/// <summary>
/// The online service's contract in memory, as an HttpMessageHandler: players with secrets, a best per board,
/// unlocks, and the idempotency of report ids. Switches make it down, slow, garbled, or lose its answers.
/// </summary>
internal sealed class FakeOnlineServer : HttpMessageHandler
{
    private readonly object gate = new();
    private readonly Dictionary<string, (string Secret, string Name)> players = new();
    private readonly Dictionary<string, string> answered = new();
    private int next;

    public bool Down { get; set; }
    /// <summary>Stores what comes and then drops the connection, this many times.</summary>
    public int LoseAnswers { get; set; }
    public TimeSpan Delay { get; set; }
    /// <summary>Refuses every call as the service does, with this status and its code, instead of doing anything.</summary>
    public int? FailWith { get; set; }
    public bool Garbage { get; set; }
    /// <summary>A page of something on the way (a portal, a proxy, a firewall) answers every call instead of the service.</summary>
    public Page? Middlebox { get; set; }

    /// <summary>An answer as it comes over the wire: status, media type, body and the service's error header (null: none).</summary>
    public sealed record Page(int Status, string MediaType, string Body, string? Header = null);

    private static readonly Dictionary<int, string> CodeOf = new()
    {
        [400] = "invalid_body", [401] = "unauthorized", [404] = "not_found", [409] = "id_reused",
        [422] = "implausible_score", [429] = "rate_limited", [503] = "unavailable",
    };

    /// <summary>Every request that reached the server: method, path and query, body, the Authorization header.</summary>
    public List<(string Method, string Path, string Body, string? Auth)> Requests { get; } = new();

    /// <summary>The posts that counted, per board: (player, score, id).</summary>
    public List<(string Board, string Player, long Score, string Id)> Scores { get; } = new();
    public List<(string Achievement, string Player, string Id)> Unlocks { get; } = new();
    public HashSet<string> Erased { get; } = new();
    public List<(long Rank, string Name, long Score)> Top { get; set; } = new();
    public (long Rank, long Score)? Me { get; set; }
    public long Total { get; set; }

    /// <summary>The server loses a player (another database, erased from elsewhere).</summary>
    public void Forget(string player)
    {
        lock (gate) players.Remove(player);
    }

    private int refused;

    /// <summary>Calls that found the server down.</summary>
    public int Refused => Volatile.Read(ref refused);

    public int Count(string method, string pathStart)
    {
        lock (gate) return Requests.Count(r => r.Method == method && r.Path.StartsWith(pathStart, StringComparison.Ordinal));
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        if (Delay > TimeSpan.Zero) await Task.Delay(Delay, token);
        if (Down)
        {
            Interlocked.Increment(ref refused);
            throw new HttpRequestException("Connection refused");
        }
        var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(token);
        var path = request.RequestUri!.PathAndQuery;
        var auth = request.Headers.Authorization?.ToString();
        lock (gate) Requests.Add((request.Method.Method, path, body, auth));
        if (Middlebox is { } page)
        {
            var raw = new HttpResponseMessage((HttpStatusCode)page.Status) { Content = new StringContent(page.Body, Encoding.UTF8, page.MediaType) };
            if (page.Header != null) raw.Headers.TryAddWithoutValidation("Prismfall-Error", page.Header);
            return raw;
        }
        if (FailWith is { } status) return Refusal(status, CodeOf[status]);
        if (Garbage) return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("<html>hello</html>") };
        HttpResponseMessage answer;
        lock (gate) answer = Handle(request.Method.Method, request.RequestUri!, body, auth);
        if (LoseAnswers > 0)
        {
            LoseAnswers--;
            throw new HttpRequestException("The response ended prematurely.");
        }
        return answer;
    }

    private HttpResponseMessage Handle(string method, Uri uri, string body, string? auth)
    {
        var path = uri.AbsolutePath;
        if (method == "POST" && path == "/v1/players")
        {
            var name = JsonNode.Parse(body)!["name"]!.GetValue<string>();
            var id = "p" + (++next);
            var secret = "s" + Guid.NewGuid().ToString("N");
            players[id] = (secret, name);
            return Json(HttpStatusCode.Created, $"{{\"player\":\"{id}\",\"secret\":\"{secret}\",\"name\":{JsonSerializer.Serialize(name)}}}");
        }
        var me = Player(auth);
        if (path.StartsWith("/v1/boards/", StringComparison.Ordinal) && method == "GET")
        {
            var top = string.Join(",", Top.Select(t => $"{{\"rank\":{t.Rank},\"name\":{JsonSerializer.Serialize(t.Name)},\"score\":{t.Score}}}"));
            var mine = Me is { } m ? $"{{\"rank\":{m.Rank},\"score\":{m.Score}}}" : "null";
            var around = Me is { } a ? $"[{{\"rank\":{a.Rank - 1},\"name\":\"Above\",\"score\":{a.Score + 1}}},{{\"rank\":{a.Rank + 1},\"name\":\"Below\",\"score\":{Math.Max(0, a.Score - 1)}}}]" : "[]";
            return Json(HttpStatusCode.OK, $"{{\"span\":\"all\",\"total\":{Total},\"top\":[{top}],\"me\":{mine},\"around\":{around}}}");
        }
        if (path == "/v1/achievements" && method == "GET")
            return Json(HttpStatusCode.OK, "{\"achievements\":[{\"id\":\"ach1\",\"unlocked\":true,\"share\":0.034},{\"id\":\"ach0\",\"unlocked\":false,\"share\":0.5}]}");
        if (me == null) return Refusal(401, "unauthorized");
        if (method == "DELETE" && path == "/v1/players/me")
        {
            players.Remove(me);
            Erased.Add(me);
            return new HttpResponseMessage(HttpStatusCode.NoContent);
        }
        var doc = JsonNode.Parse(body)!;
        var reportId = doc["id"]!.GetValue<string>();
        if (answered.TryGetValue(me + reportId, out var same)) return Json(HttpStatusCode.OK, same);
        string text;
        if (path.StartsWith("/v1/boards/", StringComparison.Ordinal))
        {
            var board = Uri.UnescapeDataString(path["/v1/boards/".Length..^"/scores".Length]);
            var score = doc["score"]!.GetValue<long>();
            Scores.Add((board, me, score, reportId));
            var best = Scores.Where(s => s.Board == board && s.Player == me).Max(s => s.Score);
            text = $"{{\"best\":{best},\"ranks\":{{\"all\":1,\"week\":1,\"day\":1}}}}";
        }
        else
        {
            var achievement = Uri.UnescapeDataString(path["/v1/achievements/".Length..]);
            Unlocks.Add((achievement, me, reportId));
            text = "{\"unlocked\":true,\"share\":0.25}";
        }
        answered[me + reportId] = text;
        return Json(HttpStatusCode.OK, text);
    }

    private string? Player(string? auth)
    {
        if (auth == null || !auth.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
        var token = auth["Bearer ".Length..];
        var dot = token.IndexOf('.');
        if (dot < 0) return null;
        var id = token[..dot];
        return players.TryGetValue(id, out var p) && p.Secret == token[(dot + 1)..] ? id : null;
    }

    /// <summary>A refusal of the service: its JSON body and its header with the same code.</summary>
    private static HttpResponseMessage Refusal(int status, string code)
    {
        var answer = Json((HttpStatusCode)status, $"{{\"error\":\"{code}\",\"message\":\"no\"}}");
        answer.Headers.Add("Prismfall-Error", code);
        return answer;
    }

    private static HttpResponseMessage Json(HttpStatusCode status, string text) =>
        new(status) { Content = new StringContent(text, Encoding.UTF8, "application/json") };
}
