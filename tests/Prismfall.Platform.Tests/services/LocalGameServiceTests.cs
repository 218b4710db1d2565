/*
 * Checks what LocalGameService keeps on disk: best scores, achievement progress, and its behaviour
 * when the store is damaged, odd or unreadable. Tests report through the Report helper and then
 * open a new service on the same folder, which stands for a restart and shows what was really
 * written. No scene or frame is needed, because reports are answered before the call returns.
 */
using Prismfall.Platform.Services;

namespace Prismfall.Platform.Tests.Services;

public sealed class LocalGameServiceTests : TempDirTest
{
    /// <summary>
    /// Runs one report and returns its answer. The count is checked straight after the call, so a
    /// callback that comes late, twice or not at all fails here, and null is never returned.
    /// </summary>
    private bool? Report(LocalGameService s, Action<LocalGameService, Action<bool>> call)
    {
        bool? answer = null;
        var calls = 0;
        call(s, ok => { answer = ok; calls++; });
        Assert.Equal(1, calls);
        return answer;
    }

    [Fact]
    public void Scores_keep_the_best_and_survive_a_restart()
    {
        var s = new LocalGameService(() => Dir);

        Assert.True(Report(s, (g, done) => g.ReportScore(40, "board", done)));
        // A lower score is still a successful report; it just leaves the best at 40.
        Assert.True(Report(s, (g, done) => g.ReportScore(12, "board", done)));
        // Five billion is above the 32-bit limit of 2,147,483,647, so a store that narrowed scores
        // to int would fail the read-back.
        Assert.True(Report(s, (g, done) => g.ReportScore(5_000_000_000L, "other", done)));

        var again = new LocalGameService(() => Dir);
        Assert.Equal(40L, again.Scores["board"]);
        Assert.Equal(5_000_000_000L, again.Scores["other"]);
    }

    [Fact]
    public void Progress_of_100_completes_an_achievement_and_never_goes_back()
    {
        var s = new LocalGameService(() => Dir);

        Assert.True(Report(s, (g, done) => g.ReportProgress("ach", 100.0, done)));
        // The lower progress is answered with true but must not undo the completion.
        Assert.True(Report(s, (g, done) => g.ReportProgress("ach", 30.0, done)));

        Assert.True(new LocalGameService(() => Dir).IsCompleted("ach"));
    }

    [Fact]
    public void Offline_every_report_fails_and_nothing_is_stored()
    {
        Settings.UseValues([new("GameService:Offline", "true")]);
        var s = new LocalGameService(() => Dir);

        Assert.False(Report(s, (g, done) => g.ReportScore(1, "board", done)));
        Assert.False(Report(s, (g, done) => g.ReportProgress("ach", 100.0, done)));

        Assert.Empty(s.Scores);
        // Offline, not even an empty store file may appear.
        Assert.Empty(Directory.GetFiles(Dir));
    }

    // Valid JSON with nulls where lists belong: a report used to throw from the store.
    [Theory]
    [InlineData("{ \"recent\": { \"board\": null } }")]
    [InlineData("{ \"recent\": { \"board\": [null, { \"score\": 3, \"at\": \"2026-01-01T00:00:00+00:00\" }] } }")]
    public void A_store_with_nulls_for_lists_reads_them_as_empty_and_reports_go_on(string stored)
    {
        File.WriteAllText(Path.Combine(Dir, LocalGameService.FileName), stored);
        var s = new LocalGameService(() => Dir);

        Assert.True(Report(s, (g, done) => g.ReportScore(7, "board", done)));
        Assert.True(Report(s, (g, done) => g.ReportProgress("ach", 100.0, done)));

        var again = new LocalGameService(() => Dir);
        Assert.Equal(7L, again.Scores["board"]);
        // The newest post comes first, so index 0 is the 7 even in the row that already holds a
        // post of 3.
        Assert.Equal(7L, again.Recent("board")[0].Score);
        Assert.True(again.IsCompleted("ach"));
    }

    [Fact]
    public void A_damaged_store_is_moved_aside_and_the_service_goes_on()
    {
        var path = Path.Combine(Dir, LocalGameService.FileName);
        // The JSON breaks off inside a list, so it cannot be parsed at all, unlike the valid
        // stores with nulls.
        File.WriteAllText(path, "{ \"scores\": [");
        var s = new LocalGameService(() => Dir);

        Assert.True(Report(s, (g, done) => g.ReportScore(3, "board", done)));

        // The damaged file is kept under another name, so its contents can still be looked at
        // after a fresh store takes its place.
        Assert.Single(Directory.GetFiles(Dir, LocalGameService.FileName + ".damaged-*"));
        Assert.Contains(Logged, l => l.StartsWith("ERROR game service store is damaged", StringComparison.Ordinal));
        Assert.Equal(3L, new LocalGameService(() => Dir).Scores["board"]);
    }

    // A store that is there but cannot be read (held locked here) must not be replaced by this run's empty one.
    [Fact]
    public void A_store_that_cannot_be_read_is_never_written_over_in_that_run()
    {
        // Seeds a good store with 63, the score that must outlast the failed run.
        Assert.True(Report(new LocalGameService(() => Dir), (g, done) => g.ReportScore(63, "board", done)));
        var path = Path.Combine(Dir, LocalGameService.FileName);
        var before = File.ReadAllBytes(path);

        var s = new LocalGameService(() => Dir);
        // FileShare.None makes opening the store fail while this one report runs; the report has
        // to answer false, as it cannot be stored.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.False(Report(s, (g, done) => g.ReportScore(5, "board", done)));
        // The lock is gone, but the run still holds only an empty store.
        Assert.False(Report(s, (g, done) => g.ReportProgress("ach", 100.0, done)));

        // Comparing bytes rules out even a harmless-looking rewrite; the new service then reads
        // 63, so the refusal ends with the instance that failed to load.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(63L, new LocalGameService(() => Dir).Scores["board"]);
    }
}
