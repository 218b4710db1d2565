/*
 * Checks what Login does with a score or achievement report, depending on the answer the game
 * service gives. The constructor puts a scripted service into ServiceHub and counts saves through
 * the save stream hook; a test then calls Login and compares the recorded reports, the unlocked
 * table in Exchange, the save file and the log. The last two tests replace the scripted service
 * with LocalGameService over the test's own folder. ServiceHub, Exchange and FileManagement are
 * static state, so the service has to be in place before Login is called.
 */
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.State;
using Prismfall.Tests.State;

namespace Prismfall.Tests.Online;

public sealed class ReportTests : SaveFileTestBase
{
    private readonly ScriptedGameService service = new();
    private int saves;

    public ReportTests()
    {
        ServiceHub.GameService = service;
        // Saving before the hook is set leaves a file to compare against and keeps this first save
        // out of the count, so saves starts at 0 in a test.
        FileManagement.SaveData();
        // The stream is handed back unchanged: the hook only counts, and the bytes on disk stay
        // real.
        FileManagement.WrapSaveStream = s => { saves++; return s; };
    }

    [Fact]
    public void A_confirmed_achievement_marks_exactly_its_cell_and_saves_once()
    {
        Login.UnlockAchievements(Exchange.google_achievements[1, 4], 1, 4);

        var report = Assert.Single(service.Reports);
        Assert.Equal((Exchange.google_achievements[1, 4], 100.0), (report.Id, report.Value));
        Assert.Equal(1, saves);
        var expected = new bool[3, 6];
        expected[1, 4] = true;
        Assert.Equal(expected, Exchange.google_achievements_unlocked);
        // Reading the cell back from the file shows that it was marked before the save; the other
        // order would leave it false on disk.
        Assert.Equal(expected, Oracle.Read(File.ReadAllBytes(SavePath)).google_achievements_unlocked);
        Assert.Equal(["unlock achievement: " + Exchange.google_achievements[1, 4], "achievement successfully updated"], Logged);
    }

    [Fact]
    public void A_failed_achievement_report_changes_nothing()
    {
        service.Answer = false;
        var file = File.ReadAllBytes(SavePath);

        Login.UnlockAchievements(Exchange.google_achievements[0, 0], 0, 0);

        Assert.Equal(new bool[3, 6], Exchange.google_achievements_unlocked);
        Assert.Equal(0, saves);
        Assert.Equal(file, File.ReadAllBytes(SavePath));
        // Only the last line is compared, because the attempt itself is logged before the answer
        // comes.
        Assert.Equal("achievement not updated", Logged[^1]);
    }

    [Fact]
    public void Each_outstanding_report_marks_its_own_cell_whatever_the_order_of_answers()
    {
        service.Deferred = true;
        Login.UnlockAchievements(Exchange.google_achievements[0, 2], 0, 2);
        Login.UnlockAchievements(Exchange.google_achievements[2, 5], 2, 5);

        // The second report is answered first: success must mark [2, 5] and the later refusal must
        // leave [0, 2] alone, which gives one save for two reports.
        service.AnswerPending(1, true);
        service.AnswerPending(0, false);

        var expected = new bool[3, 6];
        expected[2, 5] = true;
        Assert.Equal(expected, Exchange.google_achievements_unlocked);
        Assert.Equal(1, saves);
    }

    [Theory]
    [InlineData(0, true, "score successfully published")]
    [InlineData(150, true, "score successfully published")]
    [InlineData(int.MaxValue, false, "score not posted")]
    public void The_score_reaches_the_service_as_a_64_bit_integer_and_only_its_outcome_is_logged(int score, bool answer, string line)
    {
        service.Answer = answer;

        Login.PostScoreInLeaderboard(Exchange.google_leaderboard[2], score);

        var report = Assert.Single(service.Reports);
        // Values are compared boxed, so the type counts too: a boxed int 150 is not equal to a
        // boxed long 150.
        Assert.Equal((Exchange.google_leaderboard[2], (object)(long)score), (report.Id, report.Value));
        Assert.Equal([line], Logged);
        Assert.Equal(0, saves);
    }

    [Fact]
    public void Reports_are_made_while_signed_out_and_an_offline_local_service_only_logs()
    {
        Exchange.isAuthenticated = false;
        Settings.UseValues([new("GameService:Offline", "true")]);
        ServiceHub.GameService = new LocalGameService(() => Dir);

        Login.PostScoreInLeaderboard(Exchange.google_leaderboard[0], 42);
        Login.UnlockAchievements(Exchange.google_achievements[0, 1], 0, 1);

        Assert.Equal(["score not posted", "unlock achievement: " + Exchange.google_achievements[0, 1], "achievement not updated"], Logged);
        Assert.Equal(new bool[3, 6], Exchange.google_achievements_unlocked);
        Assert.False(File.Exists(Path.Combine(Dir, LocalGameService.FileName)));
    }

    [Fact]
    public void The_local_service_keeps_what_it_confirmed()
    {
        var local = new LocalGameService(() => Dir);
        ServiceHub.GameService = local;

        Login.PostScoreInLeaderboard(Exchange.google_leaderboard[1], 77);
        Login.UnlockAchievements(Exchange.google_achievements[1, 0], 1, 0);

        Assert.True(Exchange.google_achievements_unlocked[1, 0]);
        // A second instance over the same folder has to find the score and the achievement in what
        // the first one stored.
        var reopened = new LocalGameService(() => Dir);
        Assert.Equal(77L, reopened.Scores[Exchange.google_leaderboard[1]]);
        Assert.True(reopened.IsCompleted(Exchange.google_achievements[1, 0]));
    }

    /// <summary>A game service that records every report and answers as told, at once or when asked.</summary>
    private sealed class ScriptedGameService : IGameService
    {
        /// <summary>
        /// Answered callbacks stay in the list, so an index keeps meaning the same report;
        /// answering it twice would run its callback twice.
        /// </summary>
        private readonly List<Action<bool>> pending = new();

        public List<(string Id, object Value)> Reports { get; } = new();
        public bool Answer { get; set; } = true;
        public bool Deferred { get; set; }

        public bool IsSignedIn => false;
        public string Email => "";
        public void Configure(GameServiceConfiguration configuration) { }
        public void Activate() { }
        /// <summary>
        /// Throwing makes a test fail at once if reporting ever tries to sign in.
        /// </summary>
        public void SignIn(Action<bool> completion) => throw new NotSupportedException("reports only");
        public void ShowAchievements() { }
        public void ShowLeaderboards() { }

        public void ReportScore(long score, string leaderboardId, Action<bool> done) => Record(leaderboardId, score, done);

        public void ReportProgress(string achievementId, double progress, Action<bool> done) => Record(achievementId, progress, done);

        public void AnswerPending(int index, bool ok) => pending[index](ok);

        private void Record(string id, object value, Action<bool> done)
        {
            Reports.Add((id, value));
            // When Deferred is set, Answer is ignored and the outcome comes from AnswerPending;
            // otherwise the callback runs before the Login call returns, so tests can assert
            // straight away.
            if (Deferred) pending.Add(done);
            else done(Answer);
        }
    }
}
