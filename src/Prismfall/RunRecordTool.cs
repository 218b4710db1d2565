using System.Globalization;
using System.Text;
using Prismfall.Rules;

namespace Prismfall;

/// <summary>
/// Hidden options for the release tests, beside --replay-records: --make-runs N FILE plays N games with the
/// column's own player and writes their run records (level, score, base64, one a line), so the server can verify
/// records the native program made; --verify-runs FILE verifies such lines as the server does and prints each
/// verdict, so the native program can be held to the server's answers.
/// </summary>
internal static class RunRecordTool
{
    public const string MakeOption = "--make-runs", VerifyOption = "--verify-runs";

    public static int Make(string count, string file)
    {
        if (!int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 100_000)
        {
            Console.Error.WriteLine($"prismfall: {MakeOption} N FILE: '{count}' is not a number of games (1 to 100000)");
            return 2;
        }
        var sb = new StringBuilder();
        for (var i = 0; i < n; i++)
        {
            var level = 1 + i % Levels.Count;
            // A person's pace on most, a frame-perfect one on every eighth.
            var bot = new RunBot
            {
                Level = level, Seed = 1000 + i, Variation = i, MissAt = 5 + i * 13 % 90, ReactionTicks = i % 8 == 7 ? 0 : 300_000 + i * 37 % 300_000,
                Human = i % 8 != 7, FrameTicks = i % 2 == 0 ? 16_667 : 6_944, JitterTicks = i % 3,
            };
            var data = bot.Play(out var column);
            sb.Append(level.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(column.Score.ToString(CultureInfo.InvariantCulture))
                .Append(' ').Append(Convert.ToBase64String(data)).Append('\n');
        }
        try { File.WriteAllText(file, sb.ToString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"prismfall: cannot write the runs '{file}': {e.Message}");
            return 2;
        }
        return 0;
    }

    public static int Verify(string file)
    {
        string[] lines;
        try { lines = File.ReadAllLines(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"prismfall: cannot read the runs '{file}': {e.Message}");
            return 2;
        }
        var output = new StringBuilder();
        for (var i = 0; i < lines.Length; i++)
        {
            var parts = lines[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (parts.Length != 3 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var level)
                || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var score))
            {
                Console.Error.WriteLine($"prismfall: runs line {(i + 1).ToString(CultureInfo.InvariantCulture)}: not 'level score base64'");
                return 2;
            }
            string verdict;
            try
            {
                var r = RunRecord.Verify(Convert.FromBase64String(parts[2]), level, score);
                verdict = string.Create(CultureInfo.InvariantCulture, $"verified score={r.Score} ticks={r.Ticks} frames={r.Frames} presses={r.Presses} quick={r.QuickAnswers} held={r.Held}");
            }
            catch (FormatException) { verdict = RunCodes.Of(RunCode.RecordDamaged); }
            catch (RunRecordException e) { verdict = RunCodes.Of(e.Code); }
            output.Append(verdict).Append('\n');
        }
        Console.Out.Write(output.ToString());
        return 0;
    }
}
