/*
 * Seeds and fetches boards for the web tests. AddAsync writes a new player and one score to the
 * server's store, while GetAsync requests a page over HTTP through the server's client. Tests pair
 * Escaping with falling scores, so its order becomes the order on the board.
 */
using Prismfall.Server.Service.V1;
using Prismfall.Server.Storage.Online;
using Prismfall.Server.Tests.Online;

namespace Prismfall.Server.Tests.Web;

/// <summary>Players put straight into the store, so that a name can hold what the name rule would refuse.</summary>
public static class Boards
{
    /// <summary>Names that must show as the characters they are, never as markup, with their HTML text.</summary>
    public static readonly (string Name, string Html)[] Escaping =
    [
        ("<script>alert(1)</script>", "&lt;script&gt;alert(1)&lt;/script&gt;"),
        ("\"><img src=x onerror=alert(2)>", "&quot;&gt;&lt;img src=x onerror=alert(2)&gt;"),
        ("'><svg onload=alert(3)>", "&#39;&gt;&lt;svg onload=alert(3)&gt;"),
        ("&lt;b&gt;not bold", "&amp;lt;b&amp;gt;not bold"),
        ("</td></tr></table>", "&lt;/td&gt;&lt;/tr&gt;&lt;/table&gt;"),
        ("Zoë 🎮 ☆", "Zoë 🎮 ☆"),
    ];

    public static async Task<string> AddAsync(OnlineServer server, string name, int score, int board = 1, DateTimeOffset? at = null)
    {
        var id = Credentials.NewId();
        // One instant serves the player, the score and its periods, so a given time backdates all
        // three together.
        var when = at ?? server.Clock.Now;
        await server.Store.CreatePlayerAsync(new StoredPlayer(id, Credentials.Hash("secret"), name), when.ToUnixTimeMilliseconds(), default);
        await server.Store.PostScoreAsync(new ScorePost(id, Guid.NewGuid().ToString(), board, score, when.ToUnixTimeMilliseconds(), Periods.At(when)), default);
        return id;
    }

    public static async Task<HttpResponseMessage> GetAsync(OnlineServer server, string path, string? language = null, string? etag = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        // Added without validation so that malformed values reach the server instead of being
        // refused by the client.
        if (language is not null) request.Headers.TryAddWithoutValidation("Accept-Language", language);
        if (etag is not null) request.Headers.TryAddWithoutValidation("If-None-Match", etag);
        // Only the request is disposed here; the response is left for the caller to read.
        return await server.Client.SendAsync(request);
    }
}
