/*
 * Compares the help text with the options table cut out of README.md, in both directions: each
 * option in the table needs exactly one help line that explains it, and each long option that
 * starts a help line must be in the table.
 */
using System.Text.RegularExpressions;
using Prismfall.Platform;

namespace Prismfall.Tests.Desktop;

/// <summary>--help and the README's options table tell of the same options.</summary>
public partial class HelpTests
{
    [Fact]
    public void Help_lists_every_option_of_the_readme_one_line_each()
    {
        // Comes before Usage is read, so that the declared options are in the text.
        Boot.DeclareOptions();
        var help = LaunchOptions.Usage.Split('\n');
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        // Cuts from the heading to the first table row, then to the next blank line. A missing
        // mark gives index -1, and the slice throws.
        var table = readme[readme.IndexOf("## Options", StringComparison.Ordinal)..];
        table = table[table.IndexOf("\n|", StringComparison.Ordinal)..];
        table = table[..table.IndexOf("\n\n", StringComparison.Ordinal)];

        var named = OptionName().Matches(table).Select(m => m.Value).Distinct().ToList();
        Assert.Contains("--autoplay", named);
        foreach (var option in named)
        {
            // The name must end at a space or the line's end, so a longer option that begins alike
            // is not counted.
            var lines = help.Where(l => Regex.IsMatch(l, $@"^  (-\w, )?{Regex.Escape(option)}( |$)")).ToList();
            Assert.True(lines.Count == 1, $"--help has {lines.Count} lines for {option}");
            Assert.True(lines[0].Trim().Length > option.Length + 10, $"--help does not say what {option} does");
        }
        // And every option --help offers is read by the parser, which the table also names.
        foreach (var l in help.Where(l => l.StartsWith("  --", StringComparison.Ordinal) && !l.StartsWith("  --Section", StringComparison.Ordinal)))
        {
            var option = l.Trim().Split(' ')[0];
            Assert.Contains(option, named);
        }
    }

    /// <summary>
    /// Lower case only, so settings written as --Section are not taken for options.
    /// </summary>
    [GeneratedRegex(@"--[a-z][a-z-]*")]
    private static partial Regex OptionName();

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Prismfall.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no Prismfall.slnx above " + AppContext.BaseDirectory);
    }
}
