/*
 * Checks that a running server picks up changes to its settings file. The test writes the file,
 * starts the server with its content root in that folder, and rewrites the file twice: first with
 * a newer release, then with a version that is not valid. Since a change is noticed with a delay,
 * EventuallyAsync repeats the request until the answer fits or the tries run out.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Prismfall.Server.Service;

namespace Prismfall.Server.Tests;

/// <summary>The program as deployed: Kestrel on a loopback port, settings from an appsettings.json on disk.</summary>
public sealed class LiveServerTests : IDisposable
{
    private readonly TempDirectory root = new();

    public void Dispose() => root.Dispose();

    [Fact]
    public async Task A_release_announced_in_the_settings_file_is_answered_without_a_restart()
    {
        var settings = Path.Combine(root.Path, "appsettings.json");
        // Written before Build, so the first answer already comes from this file.
        await File.WriteAllTextAsync(settings, Settings("1.0.0", "false"));
        await using var app = ServerApp.Build(["--contentRoot", root.Path, "--Urls", "http://127.0.0.1:0", "--Storage:DataDirectory", Path.Combine(root.Path, "data"), "--RateLimit:Enabled", "false"]);
        await app.StartAsync();
        using var client = new HttpClient { BaseAddress = new Uri(app.Urls.Single()) };

        Assert.Equal("""{"error":0,"version":"1.0.0","mandatory":0}""", await CheckAsync(client));

        await File.WriteAllTextAsync(settings, Settings("1.1.0", "true"));
        Assert.True(await EventuallyAsync(async () => await CheckAsync(client) == """{"error":0,"version":"1.1.0","mandatory":1}"""));

        // The broken version must not stop the running server: it answers 503 with its own error
        // code.
        await File.WriteAllTextAsync(settings, Settings("1.x", "true"));
        Assert.True(await EventuallyAsync(async () => (await PostAsync(client)).StatusCode == HttpStatusCode.ServiceUnavailable));
        Assert.Equal((int)ServiceError.VersionsInvalid, await (await PostAsync(client)).ErrorAsync());

        await app.StopAsync();
    }

    /// <summary>
    /// With two dollar signs only double braces are filled in, so single ones stay JSON. The
    /// mandatory value is placed without quotes and must be true or false.
    /// </summary>
    private static string Settings(string version, string mandatory) =>
        $$"""{ "Versions": { "android": { "Version": "{{version}}", "Mandatory": {{mandatory}} } } }""";

    private static Task<HttpResponseMessage> PostAsync(HttpClient client) =>
        client.PostAsync(ServerApp.ServicePath, new FormUrlEncodedContent([new("key", "check_version"), new("value", "android")]));

    private static async Task<string> CheckAsync(HttpClient client) => await (await PostAsync(client)).Content.ReadAsStringAsync();

    // The file watcher reports the change a little later; give it a bounded while.
    private static async Task<bool> EventuallyAsync(Func<Task<bool>> condition)
    {
        // 100 tries with 100 ms between them make about 10 s, plus the time of the requests.
        for (var i = 0; i < 100; i++)
        {
            if (await condition())
                return true;
            await Task.Delay(100);
        }
        return false;
    }
}
