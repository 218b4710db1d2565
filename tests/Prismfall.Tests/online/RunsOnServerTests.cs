using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.Play;
using Prismfall.Rules;
using Prismfall.Tests.Play;

namespace Prismfall.Tests.Online;

/// <summary>
/// Games the autoplayer plays in the headless game, every level, their records posted to the real server on
/// loopback: each is verified with the score the game showed, and none played at a person's pace is held.
/// PRISMFALL_RUN_GAMES sets the games per level (40 by default; 1,000 for the figures in the server's README).
/// </summary>
public sealed class RunsOnServerTests : IDisposable
{
    public void Dispose() => AutoPlayer.Configure(new Dictionary<string, string?>());

    private static int GamesPerLevel =>
        int.TryParse(Environment.GetEnvironmentVariable("PRISMFALL_RUN_GAMES"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 40;

    /// <summary>Plays <paramref name="games"/> games in a row; each game's shown score, record and whether it was played at a person's pace.</summary>
    private static List<(int Shown, byte[] Record, bool Human)> Play(int level, int games)
    {
        using var w = new PlayWorld(seed: 100 + level);
        LaunchOptions.GameOptions.Clear();
        Boot.DeclareOptions();
        AutoPlayer.Configure(LaunchOptions.Parse(["--autoplay", "0.45"]).Extra);
        w.Open(level);
        var played = new List<(int, byte[], bool)>();
        for (var g = 0; g < games; g++)
        {
            // One game in eight frame-perfect; the others at 0.3 to 0.6 s, missing on purpose at 0 to 70 points.
            var human = g % 8 != 7;
            AutoPlayer.Reaction = human ? 0.3f + g * 37 % 31 / 100f : 0f;
            AutoPlayer.MissAt = g * 13 % 71;
            Assert.True(w.Host.StepUntil(() => GameClass.game_started && GameClass.in_game, 60 * 60), $"game {g} never started");
            Assert.True(w.Host.StepUntil(() => !GameClass.in_game, 60 * 60 * 30), $"game {g} never ended");
            var shown = int.Parse(w.Find("final_score").Get<Label>()!.Text, CultureInfo.InvariantCulture);
            var reported = w.Service.Games[^1];
            Assert.Equal(shown, reported.Score);
            Assert.NotNull(reported.Record);
            played.Add((shown, reported.Record!, human));
        }
        return played;
    }

    [SkippableFact]
    public async Task Autoplayed_games_on_every_level_are_verified_by_the_real_server_with_the_score_the_game_showed()
    {
        var dll = ServerProcess.FindDll();
        Skip.If(dll is null, "the server is not built: build the solution to run this test");
        using var server = ServerProcess.Start(dll!, "--Runs:CheckPlayerAge", "false", "--RateLimit:Enabled", "false");
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        var made = JsonDocument.Parse(await (await http.PostAsync("/v1/players", Json("""{"name":"Auto"}"""))).Content.ReadAsStringAsync()).RootElement;
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", made.GetProperty("player").GetString() + "." + made.GetProperty("secret").GetString());
        var boards = JsonDocument.Parse(await http.GetStringAsync("/v1/boards")).RootElement.GetProperty("boards");
        int verified = 0, held = 0;
        for (var level = 1; level <= 3; level++)
        {
            var board = boards.EnumerateArray().Single(b => b.GetProperty("level").GetInt32() == level).GetProperty("board").GetString();
            foreach (var (shown, record, human) in Play(level, GamesPerLevel))
            {
                var body = $$"""{"id":"{{Guid.NewGuid()}}","score":{{shown}},"duration_ms":{{RunRecord.Read(record).DurationMs}},"record":"{{Convert.ToBase64String(record)}}"}""";
                var answer = await http.PostAsync($"/v1/boards/{board}/scores", Json(body));
                var text = await answer.Content.ReadAsStringAsync();
                Assert.True(answer.StatusCode == HttpStatusCode.OK, $"level {level}, {shown} points: {(int)answer.StatusCode} {text}");
                var status = JsonDocument.Parse(text).RootElement.GetProperty("status").GetString();
                if (human) Assert.Equal("public", status);
                if (status == "public")
                {
                    var run = JsonDocument.Parse(text).RootElement.GetProperty("run").GetString();
                    var kept = await http.GetAsync("/v1/runs/" + run);
                    // Only a player's best runs are kept: a run beaten at once is gone, which is right too.
                    if (kept.StatusCode == HttpStatusCode.OK)
                        Assert.Equal(shown, JsonDocument.Parse(await kept.Content.ReadAsStringAsync()).RootElement.GetProperty("score").GetInt32());
                }
                else held++;
                verified++;
            }
        }
        Assert.Equal(3 * GamesPerLevel, verified);
        Assert.True(held > 0, "no frame-perfect game was held");
    }

    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");
}

/// <summary>The refusals of a run, written once in the rules, are the ones the game takes for the service's final word.</summary>
public sealed class RunContractTests
{
    [Fact]
    public void Every_refusal_of_a_run_is_a_final_422_to_the_game()
    {
        foreach (var code in RunCodes.All)
            Assert.True(OnlineGameService.FinalRefusalStatus(code) == 422, code);
        Assert.Equal(422, OnlineGameService.FinalRefusalStatus("implausible_score"));
    }
}
