using System.Globalization;
using System.Text.RegularExpressions;
using Prismfall.Contract;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.Play;
using Prismfall.Rules;

namespace Prismfall.Watch;

/// <summary>
/// Runs asked for from the boards. The player's own row plays the player's last game of that level, kept on this
/// computer, so it can be watched offline too. Other rows' runs come from <c>GET /v1/runs/{run}</c>, are played
/// through before they are shown (a damaged record or one of another level is refused), and are kept in the cache
/// folder's "runs" under their id, where a later look, online or not, finds them.
/// </summary>
internal static partial class RunsToWatch
{
    /// <summary>The answer to a board's request (see <see cref="OnlineGameService.WatchRequested"/>).</summary>
    public static void Request(WatchRequest r, Func<string?, bool> answer)
    {
        var t = WatchTexts.Current;
        if (r.Me && GameClass.LastGame() is { } mine && mine.Level == r.Level && mine.Score == r.Score)
        {
            Play(mine, answer);
            return;
        }
        if (r.Run is not { } id || CachePath(id) == null)
        {
            answer(r.Me ? t.OwnRunGone : t.RunUnavailable);
            return;
        }
        if (Cached(id) is { } kept)
        {
            if (kept.Level == r.Level) Play(kept, answer);
            else answer(t.RunRefused);
            return;
        }
        if (ServiceHub.GameService is not OnlineGameService online)
        {
            answer(t.RunOffline);
            return;
        }
        if (!answer(t.RunFetching)) return;
        online.FetchRun(id, (a, why) =>
        {
            if (a == null)
            {
                Log.Info("run " + id + " not fetched: " + why);
                answer(WatchTexts.Current.RunOffline);
                return;
            }
            WatchedRun run;
            try { run = Checked(a, id, r.Level); }
            catch (Exception e) when (e is RunRecordException or FormatException)
            {
                Log.Error("run " + id + " not watched: " + e.Message);
                answer(WatchTexts.Current.RunRefused);
                return;
            }
            Keep(id, run);
            Play(run, answer);
        });
    }

    private static void Play(WatchedRun run, Func<string?, bool> answer)
    {
        if (answer(null)) GameClass.WatchRun(run);
    }

    /// <summary>
    /// A fetched run as one to watch: the run asked for, of the board's level, its record a whole game that ends
    /// with the score the answer claims. Throws <see cref="RunRecordException"/> or <see cref="FormatException"/>.
    /// </summary>
    internal static WatchedRun Checked(RunAnswer a, string id, int level)
    {
        if (a.Run != id) throw new FormatException("the answer is of run " + a.Run + ", not " + id);
        if (a.Level != level)
            throw new RunRecordException(RunCode.LevelMismatch, string.Create(CultureInfo.InvariantCulture, $"a run of level {a.Level} on the board of level {level}"));
        var data = Convert.FromBase64String(a.Record);
        if (!DateTimeOffset.TryParse(a.At, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at)) throw new FormatException("'" + a.At + "' is not a date");
        return WatchedRun.FromRunRecord(data, level, a.Score, a.Name, at.UtcDateTime, check: true);
    }

    /// <summary>A run's id as the server makes them: 32 hexadecimal digits, and so always a safe file name.</summary>
    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex RunId();

    /// <summary>Where a fetched run is kept, or null for an id that is not one (never a path outside the folder).</summary>
    public static string? CachePath(string runId) =>
        RunId().IsMatch(runId) ? Path.Combine(Application.TemporaryCachePath, "runs", runId + ".run") : null;

    /// <summary>A run fetched before, from the cache folder; null when it is not there or cannot be read.</summary>
    public static WatchedRun? Cached(string runId) => CachePath(runId) is { } p && File.Exists(p) ? WatchedRun.Load(p) : null;

    /// <summary>Keeps a fetched run for later and for offline watching.</summary>
    public static void Keep(string runId, WatchedRun run)
    {
        if (CachePath(runId) is not { } p) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            run.Save(p);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("run not kept in the cache folder: " + e.Message); }
    }
}
