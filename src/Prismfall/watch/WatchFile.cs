using System.Globalization;
using Prismfall.Platform;
using Prismfall.Play;

namespace Prismfall.Watch;

/// <summary>
/// A hidden setting for tests and screenshots: <c>--Watch:File=PATH</c> with <c>--scene LevelN</c> watches the run
/// file (or a bare record line) in that level's scene instead of playing.
/// </summary>
internal static class WatchFile
{
    public const string Setting = "Watch:File";

    public static void Prepare(string scene)
    {
        var path = Settings.Get(Setting, "");
        if (path.Length == 0) return;
        if (WatchedRun.Load(path) is not { } run) return;
        var wanted = "Scene/Level" + run.Level.ToString(CultureInfo.InvariantCulture);
        if (!scene.EndsWith(wanted, StringComparison.Ordinal))
        {
            Log.Error($"setting {Setting}: the run is of level {run.Level}; open it with --scene Level{run.Level}");
            return;
        }
        GameClass.watch_next = run;
    }
}
