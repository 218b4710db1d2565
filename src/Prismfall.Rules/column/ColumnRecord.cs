using System.Globalization;
using System.Text;

namespace Prismfall.Rules;

/// <summary>
/// One frame of a record: its length in ticks, and the buttons pressed before the pieces moved, after they moved,
/// and after the frame's end (only a test presses there, between two frames).
/// </summary>
public sealed record ColumnFrame(long Ticks, int[] Early, int[] Late, int[] After)
{
    public ColumnFrame(long ticks, int[] early, int[] late) : this(ticks, early, late, []) { }

    public static ColumnFrame Of(long ticks) => new(ticks, [], [], []);
}

/// <summary>
/// Everything a game's result follows from: the rules' version, the board (level 1 to 3, "tutorial" or
/// "prototype"), the seed and every frame. Written as one line: <c>v1 3 42 16667 16667.l2 16666.e1.l2</c>; a game
/// the player left ends with the word <c>left</c>.
/// </summary>
public sealed record ColumnRecord(int RulesVersion, string Board, int Seed, IReadOnlyList<ColumnFrame> Frames)
{
    /// <summary>The player left the game after the last frame.</summary>
    public bool Left { get; init; }

    /// <summary>The rules of a board's name; null for a name no board has.</summary>
    public static ColumnRules? RulesOf(string board) => board switch
    {
        "1" => ColumnRules.Level(1),
        "2" => ColumnRules.Level(2),
        "3" => ColumnRules.Level(3),
        "tutorial" => ColumnRules.Tutorial,
        "prototype" => ColumnRules.Prototype,
        _ => null,
    };

    /// <summary>Plays the record again from its seed: the same frames give the same game.</summary>
    public Column Replay()
    {
        if (RulesVersion != Column.RulesVersion) throw new FormatException($"rules version {RulesVersion} is not this game's ({Column.RulesVersion})");
        var rules = RulesOf(Board) ?? throw new FormatException($"no board '{Board}'");
        var column = new Column(rules, Seed);
        foreach (var f in Frames)
        {
            column.Step(f.Ticks, f.Early, f.Late, f.After);
            column.Events.Clear();
        }
        if (Left) column.Leave();
        return column;
    }

    /// <summary>What a replay ended with, as one line.</summary>
    public static string Describe(Column c) => string.Create(CultureInfo.InvariantCulture,
        $"score={c.Score} frames={c.Frames} end={c.EndFrame} cause={c.Cause} clock={c.Clock} pieces={c.Pieces.Count} script={c.ScriptIndex}");

    public string Write()
    {
        var sb = new StringBuilder();
        sb.Append('v').Append(RulesVersion.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(Board).Append(' ').Append(Seed.ToString(CultureInfo.InvariantCulture));
        foreach (var f in Frames)
        {
            sb.Append(' ').Append(f.Ticks.ToString(CultureInfo.InvariantCulture));
            foreach (var b in f.Early) sb.Append(".e").Append(b.ToString(CultureInfo.InvariantCulture));
            foreach (var b in f.Late) sb.Append(".l").Append(b.ToString(CultureInfo.InvariantCulture));
            foreach (var b in f.After) sb.Append(".a").Append(b.ToString(CultureInfo.InvariantCulture));
        }
        if (Left) sb.Append(' ').Append(LeftWord);
        return sb.ToString();
    }

    /// <summary>Reads a line that <see cref="Write"/> made; anything else is a <see cref="FormatException"/> saying what.</summary>
    public static ColumnRecord Parse(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 3 || parts[0].Length < 2 || parts[0][0] != 'v' || !int.TryParse(parts[0].AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var version))
            throw new FormatException("a record begins with its rules version, board and seed (v1 3 42)");
        if (RulesOf(parts[1]) == null) throw new FormatException($"no board '{parts[1]}'");
        if (!int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
            throw new FormatException($"'{parts[2]}' is not a seed");
        var left = parts.Length > 3 && parts[^1] == LeftWord;
        var end = left ? parts.Length - 1 : parts.Length;
        var frames = new List<ColumnFrame>(parts.Length - 3);
        var early = new List<int>();
        var late = new List<int>();
        var after = new List<int>();
        for (var i = 3; i < end; i++)
        {
            var tokens = parts[i].Split('.');
            if (!long.TryParse(tokens[0], NumberStyles.None, CultureInfo.InvariantCulture, out var ticks))
                throw new FormatException($"frame {i - 2}: '{tokens[0]}' is not a number of ticks");
            early.Clear();
            late.Clear();
            after.Clear();
            for (var t = 1; t < tokens.Length; t++)
            {
                var tok = tokens[t];
                if (tok.Length < 2 || (tok[0] != 'e' && tok[0] != 'l' && tok[0] != 'a') || !int.TryParse(tok.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var b) || b < 1 || b > 6)
                    throw new FormatException($"frame {i - 2}: '{tok}' is not a press (e1 before the move, l1 after it, a1 after the frame)");
                (tok[0] == 'e' ? early : tok[0] == 'l' ? late : after).Add(b);
            }
            frames.Add(new ColumnFrame(ticks, early.ToArray(), late.ToArray(), after.ToArray()));
        }
        return new ColumnRecord(version, parts[1], seed, frames) { Left = left };
    }

    private const string LeftWord = "left";
}
