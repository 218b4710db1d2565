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

    /// <summary>
    /// Fills the persisted fields of <see cref="Exchange"/> from the save file, or creates the file
    /// from them when there is none. A file that cannot be used leaves the fields as they are,
    /// logs an error and is moved aside under a "damaged" name, so no later save overwrites it.
    /// </summary>
    public static void LoadData()
    {
        ComputePath();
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
            SetAside(e.Message);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not a damaged file, only an unreadable one: leave it where it is.
            Log.Error($"save file cannot be read ({e.Message}); keeping the values in memory");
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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"save file not written ({e.Message}); the previous one is kept");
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

    private static void SetAside(string reason)
    {
        try
        {
            var aside = AtomicFile.MoveAside(path, "damaged");
            Log.Error($"save file is damaged ({reason}); keeping the values in memory, the file is now '{aside}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"save file is damaged ({reason}) and cannot be moved aside ({e.Message}); keeping the values in memory");
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" | ");
}
