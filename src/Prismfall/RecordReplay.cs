using System.Globalization;
using System.Text;
using Prismfall.Rules;

namespace Prismfall;

/// <summary>
/// A hidden option for the release tests: --replay-records FILE plays every record of the file (one a line)
/// with the column and prints what each game ended with, so the native program and the JIT one can be compared.
/// </summary>
internal static class RecordReplay
{
    public const string Option = "--replay-records";

    public static int Run(string file)
    {
        string[] lines;
        try { lines = File.ReadAllLines(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"prismfall: cannot read the records '{file}': {e.Message}");
            return 2;
        }
        var output = new StringBuilder();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            try
            {
                var record = ColumnRecord.Parse(line);
                output.Append(record.Board).Append(' ').Append(record.Seed.ToString(CultureInfo.InvariantCulture)).Append(' ')
                    .Append(ColumnRecord.Describe(record.Replay())).Append('\n');
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"prismfall: records line {(i + 1).ToString(CultureInfo.InvariantCulture)}: {e.Message}");
                return 2;
            }
        }
        Console.Out.Write(output.ToString());
        return 0;
    }
}
