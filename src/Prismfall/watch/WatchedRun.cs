using System.Globalization;
using System.Text;
using Prismfall.Platform;
using Prismfall.Rules;

namespace Prismfall.Watch;

/// <summary>
/// A run to watch: its record and what the strip over it says, whose run it is, its score and its date. Kept as a
/// small text file: a first line naming the format, the player's name, the score, the UTC date, the record.
/// </summary>
public sealed record WatchedRun(ColumnRecord Record, string Player, int Score, DateTime WhenUtc)
{
    private const string Header = "prismfall-run 1";

    /// <summary>The level the record plays (1 to 3), or 0 for a board that is no level.</summary>
    public int Level => Record.Board is "1" or "2" or "3" ? Record.Board[0] - '0' : 0;

    public string Write()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        // The name is one line: a line break in it would be read as the score.
        sb.Append(Player.Replace('\n', ' ').Replace('\r', ' ')).Append('\n');
        sb.Append(Score.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append(WhenUtc.ToString("O", CultureInfo.InvariantCulture)).Append('\n');
        sb.Append(Record.Write()).Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads what <see cref="Write"/> made, or a bare record line (a run of no one); anything else is a <see cref="FormatException"/>.</summary>
    public static WatchedRun Parse(string text)
    {
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        if (lines.Length >= 1 && lines[0].StartsWith('v'))
        {
            var bare = ColumnRecord.Parse(lines[0]);
            return new WatchedRun(bare, "", 0, DateTime.MinValue);
        }
        if (lines.Length < 5 || lines[0] != Header) throw new FormatException("not a run file (it begins with '" + Header + "')");
        if (!int.TryParse(lines[2], NumberStyles.None, CultureInfo.InvariantCulture, out var score)) throw new FormatException($"'{lines[2]}' is not a score");
        if (!DateTime.TryParse(lines[3], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when)) throw new FormatException($"'{lines[3]}' is not a date");
        var record = ColumnRecord.Parse(lines[4]);
        return new WatchedRun(record, lines[1], score, when.ToUniversalTime());
    }

    /// <summary>Reads a run file; null, with one logged line saying why, when it cannot be read or is not a run.</summary>
    public static WatchedRun? Load(string path)
    {
        try
        {
            var run = Parse(File.ReadAllText(path));
            if (run.Level == 0) throw new FormatException("only a level's games can be watched");
            return run;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error("run not watched (" + path + "): " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// A run record (what a score post carries, or <c>GET /v1/runs</c> answers) as a run to watch. With
    /// <paramref name="check"/> it is played through first and must be a whole game of <paramref name="level"/>
    /// ending with <paramref name="score"/>; throws <see cref="RunRecordException"/> when it is not.
    /// </summary>
    public static WatchedRun FromRunRecord(byte[] data, int level, long score, string player, DateTime whenUtc, bool check)
    {
        var record = check ? CheckedRecord(data, level, score) : RunRecord.Read(data);
        try { return new WatchedRun(record.ToColumnRecord(), player, (int)score, whenUtc); }
        catch (NotSupportedException e) { throw new RunRecordException(RunCode.RecordDamaged, e.Message); }
    }

    private static RunRecord CheckedRecord(byte[] data, int level, long score)
    {
        RunRecord.Verify(data, level, score);
        return RunRecord.Read(data);
    }

    public void Save(string path) => AtomicFile.Write(path, Encoding.UTF8.GetBytes(Write()));
}
