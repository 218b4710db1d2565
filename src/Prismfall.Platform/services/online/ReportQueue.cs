namespace Prismfall.Platform.Services;

/// <summary>What became of a report that the service refused for good.</summary>
internal readonly record struct RefusalOutcome(bool Dropped, int Run, TimeSpan Pause);

/// <summary>
/// The reports waiting for the service, oldest first, and what it has confirmed: what waits, in what order, what a
/// retry reuses (every report keeps the id it was made with), and what a confirmation or a refusal changes. No
/// network, no files, no clock: the online service sends, stores and waits around it.
/// </summary>
internal sealed class ReportQueue
{
    /// <summary>The refusals of one kind in a row after which reports are no longer dropped but wait.</summary>
    public const int RefusalRunLimit = 3;

    private readonly Func<string> newId;

    public ReportQueue(OnlineRecord record, Func<string>? newId = null)
    {
        this.newId = newId ?? (static () => Guid.NewGuid().ToString());
        record.Pending ??= new();
        record.ConfirmedBest ??= new();
        record.ConfirmedAchievements ??= new();
        record.BestGames ??= new();
        // A report without its id or its subject cannot be sent; one that has both keeps its id for good.
        // A hand-edited or half-written file may hold nulls where records go: they are left out, never followed.
        record.Pending.RemoveAll(static p => p == null || string.IsNullOrEmpty(p.Id) || (p.Board == null) == (p.Achievement == null));
        record.ConfirmedAchievements.RemoveAll(static a => a == null);
        // A score waiting from before games had records would only be refused: it stays in the local record alone.
        record.Pending.RemoveAll(static p => p.IsScore && string.IsNullOrEmpty(p.Record));
        foreach (var (board, game) in record.BestGames.ToArray())
            if (game == null || string.IsNullOrEmpty(game.Record)) record.BestGames.Remove(board);
        if (record.Refusals is { } run && (string.IsNullOrEmpty(run.Code) || run.Count <= 0)) record.Refusals = null;
        Record = record;
    }

    /// <summary>The record as the file keeps it.</summary>
    public OnlineRecord Record { get; }

    public IReadOnlyList<PendingReport> Pending => Record.Pending;

    /// <summary>The report to send next, or null.</summary>
    public PendingReport? Head => Record.Pending.Count > 0 ? Record.Pending[0] : null;

    /// <summary>A finished game with its run record: it becomes the best on record when it beats it, and waits under a fresh id.</summary>
    public PendingReport AddGame(string board, long score, long durationMs, string record, string? challengeDay = null)
    {
        if (!Record.BestGames.TryGetValue(board, out var best) || score > best.Score)
            Record.BestGames[board] = new GameOnRecord { Score = score, DurationMs = durationMs, Record = record };
        return Add(new PendingReport { Board = board, Score = score, DurationMs = durationMs, Record = record, ChallengeDay = challengeDay });
    }

    /// <summary>Whether a best kept on this computer (<paramref name="local"/>) has no game on record to post: the boards never see it.</summary>
    public bool HasLocalOnlyBests(IReadOnlyDictionary<string, long> local)
    {
        foreach (var (board, score) in local)
        {
            var posted = Math.Max(Record.ConfirmedBest.TryGetValue(board, out var c) ? c : 0, Record.BestGames.TryGetValue(board, out var g) ? g.Score : 0);
            foreach (var p in Record.Pending)
                if (p.Board == board) posted = Math.Max(posted, p.Score);
            if (score > posted) return true;
        }
        return false;
    }

    /// <summary>Whether the service confirmed a best of at least <paramref name="score"/> on the board.</summary>
    public bool HoldsBest(string board, long score) => Record.ConfirmedBest.TryGetValue(board, out var confirmed) && confirmed >= score;

    /// <summary>
    /// The report whose confirmation answers a report of this best: the game that made it, still waiting, or the
    /// best game on record sent again as a new post (to a player since erased, or lost); null when no game of it
    /// is known.
    /// </summary>
    public PendingReport? ReportOfBest(string board, long score)
    {
        for (var i = Record.Pending.Count - 1; i >= 0; i--)
            if (Record.Pending[i].Board == board && Record.Pending[i].Score >= score) return Record.Pending[i];
        if (Record.BestGames.TryGetValue(board, out var game) && game.Score >= score && !string.IsNullOrEmpty(game.Record))
            return Add(new PendingReport { Board = board, Score = game.Score, DurationMs = game.DurationMs, Record = game.Record });
        return null;
    }

    public bool HoldsAchievement(string achievement) => Record.ConfirmedAchievements.Contains(achievement);

    /// <summary>The waiting unlock of the achievement, or a new one.</summary>
    public PendingReport Unlock(string achievement)
    {
        foreach (var p in Record.Pending)
            if (p.Achievement == achievement) return p;
        return Add(new PendingReport { Achievement = achievement });
    }

    /// <summary>The service answered an unlock with what it holds, and it holds none for this player: the report goes, unanswered by any run.</summary>
    public void NotHeld(PendingReport report)
    {
        Record.Refusals = null;
        Record.Pending.Remove(report);
    }

    /// <summary>The service confirmed the report: it leaves the queue, with what the service now holds.</summary>
    public void Confirmed(PendingReport report, long? best)
    {
        Record.Refusals = null;
        Record.Pending.Remove(report);
        if (report.IsScore && best is { } b)
            Record.ConfirmedBest[report.Board!] = Math.Max(b, Record.ConfirmedBest.TryGetValue(report.Board!, out var had) ? had : 0);
        else if (report.Achievement is { } a) HeldAchievement(a);
    }

    /// <summary>The service says the player holds the achievement: later reports of it answer at once.</summary>
    public bool HeldAchievement(string achievement)
    {
        if (achievement.Length == 0 || Record.ConfirmedAchievements.Contains(achievement)) return false;
        Record.ConfirmedAchievements.Add(achievement);
        return true;
    }

    /// <summary>
    /// The service refused the report for good. It is dropped (and a refused game is no longer the best on record),
    /// unless it is the <see cref="RefusalRunLimit"/>th refusal of one kind in a row: the same refusal of everything
    /// is more likely the service's or this game's fault than every report's, so the report waits behind the
    /// others and sending pauses, a minute at first, twice as long at each repeat, up to an hour.
    /// </summary>
    public RefusalOutcome Refused(PendingReport report, string code)
    {
        var run = Record.Refusals is { } last && last.Code == code ? last.Count + 1 : 1;
        Record.Refusals = new RefusalRun { Code = code, Count = run };
        Record.Pending.Remove(report);
        if (run >= RefusalRunLimit)
        {
            Record.Pending.Add(report);
            return new RefusalOutcome(false, run, TimeSpan.FromMinutes(Math.Min(60, 1 << Math.Min(6, run - RefusalRunLimit))));
        }
        if (report.IsScore && Record.BestGames.TryGetValue(report.Board!, out var kept) && kept.Score == report.Score && kept.DurationMs == report.DurationMs)
            Record.BestGames.Remove(report.Board!);
        return new RefusalOutcome(true, run, TimeSpan.Zero);
    }

    /// <summary>The service does not know the player: what that player had confirmed is not the next one's.</summary>
    public void ForgetConfirmed()
    {
        Record.ConfirmedBest.Clear();
        Record.ConfirmedAchievements.Clear();
    }

    /// <summary>
    /// The player was erased: nothing of theirs waits any more, and their games are not posted again for the next
    /// player, who starts with nothing on the boards until it plays.
    /// </summary>
    public void Erased()
    {
        Record.Pending.Clear();
        Record.BestGames.Clear();
        Record.Refusals = null;
        ForgetConfirmed();
        Record.ChosenName = null;
    }

    private PendingReport Add(PendingReport report)
    {
        report.Id = newId();
        Record.Pending.Add(report);
        return report;
    }
}
