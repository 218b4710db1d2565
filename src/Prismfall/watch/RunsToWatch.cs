using System.Text.RegularExpressions;
using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.Play;

namespace Prismfall.Watch;

/// <summary>
/// Runs asked for from the boards. The player's own row plays the player's last game of that level, kept on this
/// computer, so it can be watched offline too. Other players' runs come from <c>GET /v1/runs/{run}</c> and are
/// kept in the cache folder's "runs" under their id; the boards' rows do not carry that id yet, so until they do
/// such a row says that its run cannot be had.
/// </summary>
internal static partial class RunsToWatch
{
    /// <summary>The answer to a board's request (see <see cref="OnlineGameService.WatchRequested"/>).</summary>
    public static string? Request(WatchRequest r)
    {
        if (r.Me && GameClass.LastGame() is { } mine && mine.Level == r.Level && mine.Score == r.Score)
        {
            GameClass.WatchRun(mine);
            return null;
        }
        if (r.Me) return WatchTexts.Current.OwnRunGone;
        return WatchTexts.Current.RunUnavailable;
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
