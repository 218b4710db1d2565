/*
 * Sends one request per table row to a fresh OnlineServer and checks only the headers of the
 * answer, whatever its status, so refused calls and unknown paths are held to the same rules as
 * successful ones. Each row says whether the call is signed in and whether its answer counts as
 * personal. Those two flags and the start of the path decide which caching rules apply.
 */
using System.Text;

namespace Prismfall.Server.Tests.Online;

/// <summary>Headers of every kind of answer: nothing personal is kept by a cache, nothing is sniffed, no banner.</summary>
public sealed class AnswerHeaderTests
{
    // (method, path: B = board 1, A = first achievement, body, signed in, personal: no-store and Vary: Authorization)
    public static TheoryData<string, string, string?, bool, bool> Answers => new()
    {
        { "POST", "/v1/players", """{"name":"Zoe"}""", false, true },
        { "POST", "/v1/players", """{"name":""}""", false, true },
        { "GET", "/v1/players/me", null, true, true },
        { "PUT", "/v1/players/me", """{"name":"Anna B."}""", true, true },
        { "GET", "/v1/boards/B?around=2", null, true, true },
        { "GET", "/v1/boards/B", null, false, false },
        { "GET", "/v1/boards", null, false, false },
        { "GET", "/v1/achievements", null, true, true },
        { "GET", "/v1/achievements", null, false, false },
        { "POST", "/v1/achievements/A", """{"id":"0b9f7a52-1c1e-4d8e-9a57-3f0f6b2d8c11"}""", true, true },
        { "POST", "/v1/boards/B/scores", """{"id":"0b9f7a52-1c1e-4d8e-9a57-3f0f6b2d8c11","score":5,"duration_ms":600000}""", true, true },
        { "GET", "/v1/nowhere", null, false, false },
        { "GET", "/health", null, false, false },
        { "GET", "/health/ready", null, false, false },
        { "GET", "/prismfall/index.php", null, false, false },
        { "POST", "/prismfall/index.php", "key=check_version&value=android", false, false },
        { "GET", "/nowhere", null, false, false },
    };

    /// <summary>
    /// Each row starts its own server, so a row that renames the player or posts a score can't
    /// affect another.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Every_answer_is_nosniff_without_a_banner_and_a_personal_one_is_never_cached(string method, string path, string? body, bool signedIn, bool personal)
    {
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite);
        var anna = await server.CreatePlayerAsync("Anna");
        // Replace is case-sensitive, so "/B" matches the placeholder but not "/boards", and "/A"
        // not "/achievements". The real ids are known only once the server runs.
        path = path.Replace("/B", "/" + server.Board1).Replace("/A", "/" + server.Catalogue.Achievements[0].Id);
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        // Calls under /v1 send JSON, while the one POST outside it sends form fields such as
        // key=check_version.
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, path.StartsWith("/v1", StringComparison.Ordinal) ? "application/json" : "application/x-www-form-urlencoded");
        if (signedIn)
            request.Headers.Authorization = new("Bearer", anna.Bearer);

        using var response = await server.Client.SendAsync(request);

        // Compares the whole list of values, so a header sent twice fails as well.
        Assert.Equal(["nosniff"], response.Headers.GetValues("X-Content-Type-Options"));
        Assert.False(response.Headers.Contains("Server"));
        // Three cases: personal answers need no-store and Vary, other /v1 answers must lack
        // no-store but still need Vary, and paths outside /v1, such as /health, have no caching
        // rule here.
        if (personal)
        {
            // With no Cache-Control header the value is null, which fails here; in the branch
            // below null passes, as only an explicit no-store is refused there.
            Assert.True(response.Headers.CacheControl?.NoStore, "no-store");
            Assert.Contains("Authorization", response.Headers.Vary);
        }
        else if (path.StartsWith("/v1", StringComparison.Ordinal))
        {
            // The same for everyone: a cache may keep it, but apart from the answers to signed-in calls.
            Assert.NotEqual(true, response.Headers.CacheControl?.NoStore);
            Assert.Contains("Authorization", response.Headers.Vary);
        }
    }
}
