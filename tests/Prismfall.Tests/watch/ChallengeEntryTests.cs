using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.Play;
using Prismfall.Rules;
using Prismfall.Tests.Menus;
using Prismfall.Watch;

namespace Prismfall.Tests.Watch;

/// <summary>The menu's entry for today's challenge: the day's level with the day's seed, its games to the challenge's board, and a word without the service.</summary>
public sealed class ChallengeEntryTests
{
    /// <summary>A service that has a challenge to give (or none) and keeps the games it is given.</summary>
    private sealed class ChallengeService(Challenge? today) : IGameService
    {
        public List<(string Board, long Score, DateOnly? Day)> Games { get; } = new();
        public List<byte[]?> Records { get; } = new();
        public bool IsSignedIn => true;
        public string Email => "";
        public void Configure(GameServiceConfiguration configuration) { }
        public void Activate() { }
        public void SignIn(Action<bool> completion) => Prismfall.Platform.Engine.Current!.Post(() => completion(true));
        public void ShowAchievements() { }
        public void ShowLeaderboards() { }
        public void ReportScore(long score, string leaderboardId, Action<bool> done) => done(true);
        public void ReportProgress(string achievementId, double progress, Action<bool> done) => done(true);
        public void ReportGame(string leaderboardId, long score, TimeSpan duration, byte[]? record)
        {
            Games.Add((leaderboardId, score, null));
            Records.Add(record);
        }
        public void ReportChallengeGame(string leaderboardId, long score, TimeSpan duration, DateOnly day, byte[]? record)
        {
            Games.Add((leaderboardId, score, day));
            Records.Add(record);
        }
        public void FetchChallenge(Action<Challenge?> done) => Prismfall.Platform.Engine.Current!.Post(() => done(today));
    }

    private static string Caption(MenuWorld w) => w.Find(ChallengeEntry.ButtonName).Child("Text")!.Get<Label>()!.Text;

    [Fact]
    public void The_entry_plays_the_days_level_with_its_seed_and_its_game_goes_to_the_challenge_board()
    {
        using var w = new MenuWorld();
        var today = DailyChallenge.Of(new DateOnly(2026, 12, 25));
        var service = new ChallengeService(today);
        ServiceHub.GameService = service;
        w.OpenMenu();
        w.Host.Frames(90);
        w.Tap(ChallengeEntry.ButtonName);
        Assert.True(w.Host.StepUntil(() => GameClass.column != null && GameClass.game_started, 900), "the challenge's level did not start");
        Assert.Equal("Scene/Level" + today.Level, w.Host.Engine.Scenes.Active!.Path);
        Assert.Equal(today.Seed, GameClass.column!.Seed);
        // Every player meets the same pieces: the first is the one a column of that seed begins with.
        Assert.Equal(new Column(ColumnRules.Level(today.Level), today.Seed).Upcoming[0], GameClass.CodeOf(GameClass.objects[0].Name));
        Assert.True(w.Host.StepUntil(() => !GameClass.in_game, 60 * 60), "the game did not end");
        var game = Assert.Single(service.Games);
        Assert.Equal((Prismfall.State.Exchange.google_leaderboard[today.Level - 1], GameClass.score, (DateOnly?)today.Day), game);
        // Its record goes with it, of the day's seed: the server plays it again.
        var record = Assert.Single(service.Records);
        Assert.NotNull(record);
        Assert.Equal(today.Seed, RunRecord.Read(record).Seed);

        // Back at the menu, the level plays its own pieces again.
        w.Visit("Menu");
        Assert.Null(GameClass.challenge);
    }

    [Fact]
    public void Without_the_online_service_the_entry_says_the_challenge_needs_it()
    {
        using var w = new MenuWorld();
        w.OpenMenu();
        w.Host.Frames(90);
        var caption = Caption(w);
        Assert.Contains(DailyChallenge.Of(DateTimeOffset.UtcNow).Level.ToString(System.Globalization.CultureInfo.InvariantCulture), caption);
        w.Tap(ChallengeEntry.ButtonName);
        w.Host.Frames(3);
        Assert.Equal("Scene/Menu", w.Host.Engine.Scenes.Active!.Path);
        Assert.Equal("The challenge needs the online service", Caption(w));
        w.Host.Frames((int)(ChallengeEntry.MessageSeconds * 60) + 5);
        Assert.Equal(caption, Caption(w));
    }
}
