using System.Net.NetworkInformation;
using Prismfall.Platform;

namespace Prismfall.State;

/// <summary>
/// The save file and the reachability probe. The file holds one PlayerData record with the eight
/// persisted fields of <see cref="Exchange"/>; every change to one of them is followed by <see cref="SaveData"/>.
/// Main thread only; every call opens, reads or writes, and closes the file before it returns.
/// </summary>
public static class FileManagement
{
    /// <summary>The save file's full path; "" until the first load or save computes it.</summary>
    public static string path = "";

    /// <summary>Files larger than this are not ours: a save record is well under a kilobyte.</summary>
    private const long MaxFileBytes = 1 << 20;

    /// <summary>Test hook: wraps the stream a save writes through, to simulate a failing disk.</summary>
    internal static Func<Stream, Stream>? WrapSaveStream;

    /// <summary>What a load found wrong with the save file, to be told to the player once.</summary>
    public enum Problem { None, Unreadable, Damaged, Unwritable }

    /// <summary>
    /// Raised by a load that could not use the file; the notice board shows it once and clears it.
    /// <see cref="problem_file"/> is where the player's file is now.
    /// </summary>
    public static Problem problem;

    /// <summary>The file the notice names: the unread file itself, or the damaged one under its new name.</summary>
    public static string problem_file = "";

    /// <summary>A problem of the save file in use that the player has not been told of yet.</summary>
    public static bool ProblemPending => problem != Problem.None && problemPath == path;

    /// <summary>The player has been told: the notice is not shown again.</summary>
    public static void ProblemTold() => problem = Problem.None;

    private static string problemPath = "";

    /// <summary>True when nothing is written over the save file for the rest of the run: the run's first load
    /// could not read it (locked, no permission), or a damaged one could not be moved aside.</summary>
    public static bool Held => heldPath != "" && heldPath == path;

    // Per path, so a test's fresh folder starts clean: the file no save may replace, and the file loaded once.
    private static string heldPath = "";
    private static string loadedPath = "";
    private static string unwritablePath = "";
    private static string unsavedPath = "";

    /// <summary>
    /// Fills the persisted fields of <see cref="Exchange"/> from the save file, or creates the file
    /// from them when there is none. A file that cannot be decoded leaves the fields as they are,
    /// logs an error and is moved aside under a "damaged" name, so no later save overwrites it. A file
    /// that cannot be opened at the run's first load is held: no save of this run writes over it.
    /// Either raises <see cref="problem"/> for the player.
    /// </summary>
    public static void LoadData()
    {
        ComputePath();
        var first = loadedPath != path;
        loadedPath = path;
        // What is in memory is all the run has; the held file stays as it was, unread and unwritten.
        if (Held) return;
        // The last save failed: memory is newer than the file, and reading the file would drop what it lacks.
        if (unsavedPath == path) return;
        if (!File.Exists(path))
        {
            SaveData();
            return;
        }

        PlayerData data;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > MaxFileBytes) throw new DamagedSaveException("it is far too large");
            // Decode from memory: the file is small, and the decoder never waits on the disk.
            var bytes = new MemoryStream((int)file.Length);
            file.CopyTo(bytes);
            bytes.Position = 0;
            data = PlayerData.Decode(bytes);
        }
        catch (DamagedSaveException e)
        {
            SetAside(e.Message, first);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not a damaged file, only an unreadable one: leave it where it is.
            if (!first)
            {
                // The values in memory came from this file earlier in the run: saving them later loses nothing.
                Log.Error($"save file cannot be read ({e.Message}); keeping the values in memory");
                return;
            }
            // At the first load memory holds only the defaults: a save now would wipe the player's records.
            Hold();
            Log.Error($"save file cannot be read ({e.Message}); it is kept as it is and nothing is saved over it in this run");
            Raise(Problem.Unreadable, path);
            return;
        }

        // Checked whole before this point, so nothing of a bad file reaches the shared state.
        Exchange.best_scores = data.best_scores!;
        Exchange.achievements_unlocked = data.achievements_unlocked!;
        Exchange.game_audio = data.audio;
        Exchange.levels_unlocked = data.levels_unlocked!;
        Exchange.google_achievements_unlocked = data.google_achievements_unlocked!;
        Exchange.isAuthenticated = data.isAuthenticated;
        Exchange.email = data.email ?? "";
        Exchange.npa = data.npa ?? "2";
    }

    /// <summary>
    /// Runs the save format's writer and reader once on a throwaway record, so that the first
    /// <see cref="LoadData"/> (the menu's, in its first frame) does not also pay for loading them.
    /// Any thread; touches neither the file nor <see cref="Exchange"/>.
    /// </summary>
    public static void PrimeCodec()
    {
        var sample = new PlayerData
        {
            best_scores = (int[])Exchange.best_scores.Clone(),
            achievements_unlocked = (int[,])Exchange.achievements_unlocked.Clone(),
            audio = Exchange.game_audio,
            levels_unlocked = (bool[])Exchange.levels_unlocked.Clone(),
            google_achievements_unlocked = (bool[,])Exchange.google_achievements_unlocked.Clone(),
            isAuthenticated = false,
            email = "",
            npa = "2",
        };
        try
        {
            using var bytes = new MemoryStream(sample.Encode());
            PlayerData.Decode(bytes);
        }
        catch (DamagedSaveException e)
        {
            Log.Error("save format check failed: " + e.Message);
        }
    }

    /// <summary>
    /// Writes the eight persisted fields of <see cref="Exchange"/> to the save file, replacing it
    /// atomically. A failed write logs an error and leaves the previous file as it was.
    /// </summary>
    public static void SaveData()
    {
        ComputePath();
        if (Held)
        {
            Log.Info("save file not written: it could not be read in this run and is kept as it is");
            return;
        }
        var data = new PlayerData
        {
            best_scores = Exchange.best_scores,
            achievements_unlocked = Exchange.achievements_unlocked,
            audio = Exchange.game_audio,
            levels_unlocked = Exchange.levels_unlocked,
            google_achievements_unlocked = Exchange.google_achievements_unlocked,
            isAuthenticated = Exchange.isAuthenticated,
            email = Exchange.email,
            npa = Exchange.npa,
        };
        var bytes = data.Encode();
        try
        {
            AtomicFile.Write(path, s =>
            {
                var target = WrapSaveStream?.Invoke(s) ?? s;
                target.Write(bytes);
                target.Flush();
            });
            unsavedPath = "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"save file not written ({e.Message}); the previous one is kept");
            // A read-only folder or a full disk: the player hears of it once a run, while the progress is still in memory.
            unsavedPath = path;
            if (unwritablePath != path && !ProblemPending)
            {
                unwritablePath = path;
                Raise(Problem.Unwritable, path);
            }
        }
    }

    /// <summary>
    /// One echo request to the host of the setting "Probe:Host" with the default time-out;
    /// true when it was answered. A failed attempt logs "error: " and its details.
    /// </summary>
    public static bool InternetConnection()
    {
        try
        {
            var host = Settings.Get("Probe:Host", "one.one.one.one");
            // Only a plain host name or address goes to the echo facility.
            if (Uri.CheckHostName(host) == UriHostNameType.Unknown)
                throw new ArgumentException("Probe:Host is not a host name or address");
            using var ping = new Ping();
            return ping.Send(host).Status == IPStatus.Success;
        }
        catch (Exception e)
        {
            Log.Info("error: " + OneLine(e.ToString()));
            return false;
        }
    }

    private static void ComputePath()
    {
        if (path == "") path = Application.PersistentDataPath + "/prismfall.qvn";
    }

    // Only the run's first load loses the player's records to a damaged file; later, memory still holds them
    // and the next save writes them back, so there is nothing to tell.
    private static void SetAside(string reason, bool first)
    {
        try
        {
            var aside = AtomicFile.MoveAside(path, "damaged");
            Log.Error($"save file is damaged ({reason}); keeping the values in memory, the file is now '{aside}'");
            if (first) Raise(Problem.Damaged, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left in place, it would be overwritten by the next save.
            Hold();
            Log.Error($"save file is damaged ({reason}) and cannot be moved aside ({e.Message}); keeping the values in memory, nothing is saved over it in this run");
            if (first) Raise(Problem.Damaged, path);
        }
    }

    private static void Hold() => heldPath = path;

    private static void Raise(Problem what, string file)
    {
        problem = what;
        problemPath = path;
        problem_file = Path.GetFullPath(file);
    }

    /// <summary>Back to the state of a new run (tests).</summary>
    internal static void ResetState()
    {
        path = "";
        heldPath = "";
        loadedPath = "";
        unwritablePath = "";
        unsavedPath = "";
        problem = Problem.None;
        problem_file = "";
        problemPath = "";
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" | ");
}
