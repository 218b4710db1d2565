using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Prismfall.Platform;

namespace Prismfall.State;

/// <summary>
/// The player's own record of games, kept in "games.json" beside the save file (whose format stays as it is): the last
/// games with how each ended, the best of each day per level, and the ranks the online service answered, by day. The
/// service keeps no history of ranks, so the ranks are only those this computer saw. Days are the player's local days.
/// </summary>
public sealed class GameHistory
{
    public const string FileName = "games.json";

    /// <summary>How many finished games are kept, newest last.</summary>
    public const int KeptGames = 200;

    /// <summary>How many days of bests and ranks are kept.</summary>
    public const int KeptDays = 60;

    public List<Game> Games { get; set; } = new();
    /// <summary>Per day: the best score of each level, and the player's all-time rank on each level's board as last seen.</summary>
    public List<Day> Days { get; set; } = new();

    public sealed class Game
    {
        public int Level { get; set; }
        public int Score { get; set; }
        /// <summary>When it ended, in UTC.</summary>
        public DateTime At { get; set; }
        /// <summary>"wrong", "late" or "left".</summary>
        public string Ended { get; set; } = "wrong";
    }

    public sealed class Day
    {
        /// <summary>The local date, yyyy-MM-dd.</summary>
        public string Date { get; set; } = "";
        public int[] Best { get; set; } = new int[3];
        /// <summary>The rank on each level's all-time board as last seen that day; 0 for none seen.</summary>
        public long[] Rank { get; set; } = new long[3];
    }

    private static GameHistory? current;
    private static string? loadedFrom;

    /// <summary>The record of the data folder in use, read once per folder.</summary>
    public static GameHistory Current
    {
        get
        {
            var dir = Application.PersistentDataPath;
            if (current == null || loadedFrom != dir)
            {
                loadedFrom = dir;
                current = JsonFile.Read(PathIn(dir), GameHistoryJson.Default.GameHistory, "the games record") ?? new GameHistory();
                current.Games ??= new();
                current.Days ??= new();
                // A hand-edited or half-written record may hold nulls or levels the game has not: those entries go,
                // the rest is kept, and the screen never indexes a level that is not there.
                current.Games.RemoveAll(g => g == null || g.Level is < 1 or > 3);
                current.Days.RemoveAll(d => d == null);
                foreach (var d in current.Days)
                {
                    d.Date ??= "";
                    if (d.Best is not { Length: 3 }) d.Best = new int[3];
                    if (d.Rank is not { Length: 3 }) d.Rank = new long[3];
                }
            }
            return current;
        }
    }

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    public static string DateOf(DateTime local) => local.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A game ended (at a wrong answer, too late, or left): kept, with the day's best, and saved.</summary>
    public static void Record(int level, int score, string ended, DateTime utcNow)
    {
        if (level < 1 || level > 3) return;
        var h = Current;
        h.Games.Add(new Game { Level = level, Score = score, At = utcNow, Ended = ended });
        if (h.Games.Count > KeptGames) h.Games.RemoveRange(0, h.Games.Count - KeptGames);
        var day = h.DayOf(DateOf(utcNow.ToLocalTime()));
        day.Best[level - 1] = Math.Max(day.Best[level - 1], score);
        h.Save();
    }

    /// <summary>The online service answered with the player's all-time rank on a level's board.</summary>
    public static void RankSeen(int level, long rank, DateTime utcNow)
    {
        if (level < 1 || level > 3 || rank <= 0) return;
        var h = Current;
        h.DayOf(DateOf(utcNow.ToLocalTime())).Rank[level - 1] = rank;
        h.Save();
    }

    private Day DayOf(string date)
    {
        foreach (var d in Days)
            if (d.Date == date) return d;
        var made = new Day { Date = date };
        Days.Add(made);
        Days.Sort((a, b) => string.CompareOrdinal(a.Date, b.Date));
        if (Days.Count > KeptDays) Days.RemoveRange(0, Days.Count - KeptDays);
        return made;
    }

    /// <summary>The day of that local date, or null when nothing happened then.</summary>
    public Day? Find(string date)
    {
        foreach (var d in Days)
            if (d.Date == date) return d;
        return null;
    }

    private void Save()
    {
        try { AtomicFile.Write(PathIn(Application.PersistentDataPath), JsonSerializer.SerializeToUtf8Bytes(this, GameHistoryJson.Default.GameHistory)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("games record not saved: " + e.Message);
        }
    }

    /// <summary>Forgets the record read (tests).</summary>
    internal static void ResetState() => current = null;
}

[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(GameHistory))]
internal sealed partial class GameHistoryJson : JsonSerializerContext;
