/*
 * Times saving and loading through process-wide static state: Run points the data path at a new
 * scratch folder, fills Exchange, measures both calls with Median, then puts the paths and the log
 * setting back. Because that state is shared, nothing else may save or load while it runs.
 */
using System.Diagnostics;
using System.Globalization;
using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Bench;

/// <summary>Median time per call of SaveData and LoadData on a real file in a scratch data directory.</summary>
public static class SaveBench
{
    public static IReadOnlyList<string> Run(int calls = 400)
    {
        var dir = Path.Combine(Path.GetTempPath(), "prismfall-bench-" + Guid.NewGuid().ToString("N"));
        var (oldData, oldPath, oldQuiet) = (Application.PersistentDataPath, FileManagement.path, Log.Quiet);
        Application.PersistentDataPath = dir;
        FileManagement.path = "";
        Log.Quiet = true;
        try
        {
            Exchange.email = "renée.o'brien+play@exämple.it";
            Exchange.best_scores = [63, 151, 7];
            FileManagement.SaveData();
            var save = Median(calls, FileManagement.SaveData);
            // Loading is timed second, so it reads the file the last timed save left.
            var load = Median(calls, FileManagement.LoadData);
            return
            [
                "save_data_median_us=" + save.ToString("0.0", CultureInfo.InvariantCulture),
                "load_data_median_us=" + load.ToString("0.0", CultureInfo.InvariantCulture),
                "save_file_bytes=" + new FileInfo(FileManagement.path).Length.ToString(CultureInfo.InvariantCulture),
            ];
        }
        finally
        {
            (Application.PersistentDataPath, FileManagement.path, Log.Quiet) = (oldData, oldPath, oldQuiet);
            // Exchange was not saved beforehand, so it goes to its initial values, not to those it
            // held before Run.
            Exchange.ResetToInitialValues();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static double Median(int calls, Action call)
    {
        // Twenty untimed calls keep first-call costs, such as JIT compilation, out of the samples.
        for (var i = 0; i < 20; i++) call();
        var times = new double[calls];
        for (var i = 0; i < calls; i++)
        {
            var start = Stopwatch.GetTimestamp();
            call();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(times);
        // For an even count this is the upper of the two middle values: 400 calls give times[200].
        // Zero calls would throw here.
        return times[calls / 2];
    }
}
