using System.Globalization;
using Prismfall.Rules;
using Prismfall.Server.Storage;
using Prismfall.Server.Storage.Online;

namespace Prismfall.Server;

/// <summary>
/// The operator's command for verified runs, run beside the server on the same settings and database (never over
/// HTTP): <c>runs list</c> the held ones, <c>runs clear ID</c> onto the boards, <c>runs hide ID</c> off them,
/// <c>runs recheck</c> every kept run played again with this build's rules.
/// </summary>
public static class RunsCommand
{
    public const string Verb = "runs";

    public const string Usage = "usage: prismfall-server runs list | clear RUN | hide RUN | recheck   [--Setting=value ...]";

    /// <summary>0 done, 1 failed, 2 a wrong command line.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, Action<IServiceCollection>? replace = null)
    {
        var verb = args.Length > 0 ? args[0] : "";
        var takesId = verb is "clear" or "hide";
        if (verb is not ("list" or "clear" or "hide" or "recheck") || (takesId && (args.Length < 2 || args[1].StartsWith("--", StringComparison.Ordinal))))
        {
            await error.WriteLineAsync(Usage);
            return 2;
        }
        var id = takesId ? args[1] : "";
        var settings = args[(takesId ? 2 : 1)..];
        await using var app = replace is null ? ServerApp.Build(settings) : ServerApp.Build(settings, replace);
        var store = app.Services.GetRequiredService<IGameStore>();
        var clock = app.Services.GetRequiredService<TimeProvider>();
        await store.InitializeAsync(CancellationToken.None);
        var now = clock.GetUtcNow();
        switch (verb)
        {
            case "list":
            {
                var held = await store.ListRunsAsync(RunStatus.Held, withRecords: false, CancellationToken.None);
                foreach (var r in held)
                    await output.WriteLineAsync(Line(r));
                await output.WriteLineAsync(held.Count.ToString(CultureInfo.InvariantCulture) + " held");
                return 0;
            }
            case "clear" or "hide":
            {
                var status = verb == "clear" ? RunStatus.Public : RunStatus.Hidden;
                if (!await store.SetRunStatusAsync(id, status, now.ToUnixTimeMilliseconds(), Periods.At(now), CancellationToken.None))
                {
                    await error.WriteLineAsync("prismfall-server: no run " + id);
                    return 1;
                }
                await output.WriteLineAsync(id + (verb == "clear" ? " cleared: on the boards" : " hidden: off the boards"));
                return 0;
            }
            default:
                return await RecheckAsync(store, now, output);
        }
    }

    // Every kept run played again: one that no longer plays to its score leaves the boards for good, a public one
    // past the line between a person and a machine is held. Runs of other rules versions are kept as they are.
    private static async Task<int> RecheckAsync(IGameStore store, DateTimeOffset now, TextWriter output)
    {
        var runs = await store.ListRunsAsync(null, withRecords: true, CancellationToken.None);
        int hidden = 0, held = 0, other = 0;
        foreach (var r in runs)
        {
            if (r.Status == RunStatus.Hidden) continue;
            RunStatus? next = null;
            string why;
            try
            {
                if (RunRecord.Read(r.Record) is { } header && header.RulesVersion != Column.RulesVersion) { other++; continue; }
                var replay = RunRecord.Verify(r.Record, r.Level, r.Score);
                why = replay.QuickAnswers.ToString(CultureInfo.InvariantCulture) + " of " + replay.Presses.ToString(CultureInfo.InvariantCulture) + " answers quick";
                if (replay.Held && r.Status == RunStatus.Public) next = RunStatus.Held;
            }
            catch (RunRecordException e) when (e.Code == RunCode.RulesVersion)
            {
                other++;
                continue;
            }
            catch (RunRecordException e)
            {
                why = RunCodes.Of(e.Code);
                next = RunStatus.Hidden;
            }
            if (next is not { } status) continue;
            await store.SetRunStatusAsync(r.Id, status, now.ToUnixTimeMilliseconds(), Periods.At(now), CancellationToken.None);
            if (status == RunStatus.Hidden) hidden++; else held++;
            await output.WriteLineAsync(r.Id + " " + (status == RunStatus.Hidden ? "hidden" : "held") + ": " + why);
        }
        await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
            $"{runs.Count} runs checked: {hidden} hidden, {held} held, {other} of other rules versions kept"));
        return 0;
    }

    private static string Line(StoredRun r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Id}  level {r.Level}{(r.Challenge ? " (challenge)" : "")}  {r.Score} pt{(r.Ended == EndCause.Left ? " (left)" : "")}  {r.DurationMs / 1000.0:0.0} s  {r.Quick} of {r.Presses} quick  {DateTimeOffset.FromUnixTimeMilliseconds(r.AtMs):yyyy-MM-dd HH:mm}Z  {r.Name} ({r.Player})");
}
