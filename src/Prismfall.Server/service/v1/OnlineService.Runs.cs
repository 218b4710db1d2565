using System.Globalization;
using System.Security.Cryptography;
using Prismfall.Rules;
using Prismfall.Server.Storage.Online;

namespace Prismfall.Server.Service.V1;

/// <summary>
/// Every score post is a run: its record is read, checked cheaply (the shortest and longest game, the player's
/// age), then played again with the column, and the score, length and level come from the replay. A run whose
/// answers came quicker than a person's is kept but held off the public boards until an operator clears it.
/// </summary>
public sealed partial class OnlineService
{
    /// <summary>Largest body of a score post: a record of a long game, in base64.</summary>
    public const int MaxScoreBodyBytes = 256 * 1024;

    /// <summary>What a verified post keeps and counts.</summary>
    private sealed record Verified(RunReplay Replay, RunToKeep Run, RunStatus Status);

    private static Failure RunRefused(string code, string why) => OnlineErrors.RunRefused(code, why);

    /// <summary>The run of a post, verified, or null after answering the refusal.</summary>
    private async Task<Verified?> VerifyAsync(HttpContext context, StoredPlayer player, string postId, int level, long score, long? durationMs, string? recordText,
        bool challenge, int? seed)
    {
        Failure? failure = null;
        RunReplay? replay = null;
        byte[] record = [];
        // The claim first: what no game can make needs no record read.
        var claim = score is < 0 or > int.MaxValue ? ShortestGame.Judge(level, score, 0)
            : durationMs is { } claimed ? ShortestGame.Judge(level, score, claimed) : Verdict.Plausible;
        if (claim != Verdict.Plausible)
            failure = OnlineErrors.Implausible(Explain(claim, level, score));
        else if (string.IsNullOrEmpty(recordText))
            failure = RunRefused(RunCodes.Missing, "a score post carries the game's record (record, base64)");
        else
        {
            try
            {
                record = Convert.FromBase64String(recordText);
                var header = RunRecord.Read(record);
                var verdict = ShortestGame.Judge(level, score, header.DurationMs);
                var age = clock.GetUtcNow().ToUnixTimeMilliseconds() - player.CreatedMs;
                if (verdict != Verdict.Plausible)
                    failure = OnlineErrors.Implausible(Explain(verdict, level, score));
                else if (checkPlayerAge && header.DurationMs > age)
                {
                    // Games played before the first sign-in are sent once it is made: not a lie, only too early.
                    var seconds = (header.DurationMs - age + 999) / 1000;
                    context.Response.Headers.RetryAfter = Math.Max(1, seconds).ToString(CultureInfo.InvariantCulture);
                    failure = OnlineErrors.TooEarly;
                }
                else if (seed is { } s && header.Seed != s)
                    failure = RunRefused(RunCodes.SeedMismatch, "a challenge game is played with the day's seed");
                else
                    replay = RunRecord.Verify(record, level, score);
            }
            catch (FormatException)
            {
                failure = RunRefused(RunCodes.Of(RunCode.RecordDamaged), "record is not base64");
            }
            catch (RunRecordException e)
            {
                failure = RunRefused(RunCodes.Of(e.Code), e.Message);
            }
        }
        if (failure is not null || replay is null)
        {
            await RefuseAsync(context, failure ?? OnlineErrors.Implausible("not verified"));
            return null;
        }
        var run = new RunToKeep(RunId(player.Id, postId), level, challenge, replay.DurationMs, replay.Presses, replay.QuickAnswers, record, replay.Fingerprint, replay.Cause);
        if (replay.Held) LogRunHeld(run.Id, replay.QuickAnswers, replay.Presses);
        return new Verified(replay, run, replay.Held ? RunStatus.Held : RunStatus.Public);
    }

    /// <summary>A run's id: the same for a retry of its post, and no other player's post can make it.</summary>
    public static string RunId(string player, string postId) =>
        Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(player + "\n" + postId)).AsSpan(0, 16));

    private static string StatusName(bool held) => held ? "under_review" : "public";

    private async Task ShowRunAsync(HttpContext context, string id)
    {
        var run = id.Length == 32 && id.All(static c => c is >= '0' and <= '9' or >= 'a' and <= 'f')
            ? await store.ReadRunAsync(id, context.RequestAborted)
            : null;
        // Held and hidden runs are no one's to see until an operator clears them.
        if (run is null || run.Status != RunStatus.Public) { await RefuseAsync(context, OnlineErrors.NotFound); return; }
        var at = DateTimeOffset.FromUnixTimeMilliseconds(run.AtMs).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
        await WriteAsync(context, new RunAnswer(run.Id, run.Player, run.Name, run.Level, run.Challenge, run.Score, run.DurationMs, at, Convert.ToBase64String(run.Record)) { Ended = run.EndedName },
            OnlineJson.Default.RunAnswer);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "run {Run} held for review: {Quick} of {Presses} answers quicker than a person's")]
    private partial void LogRunHeld(string run, int quick, int presses);
}
