/*
 * Checks how Log keeps early lines, filters the terminal, folds repeats and caps its file. Log's
 * settings and Console.Error belong to the whole process, so tests put back what they change in a
 * finally block. Most go through Logged, which opens a log in a new folder, runs the given writes,
 * closes it and only then reads the results.
 */
namespace Prismfall.Platform.Tests;

public class LogFileTests
{
    [Fact]
    public void Lines_written_before_the_file_opens_reach_it_first()
    {
        var dir = Directory.CreateTempSubdirectory("pf-log").FullName;
        var path = Path.Combine(dir, "state", "prismfall.log");
        var quiet = Log.Quiet;
        Log.Quiet = true;
        try
        {
            // The window's own lines come while another thread is still making the folders.
            Log.Info("window: opened early");
            // The "state" folder does not exist yet: opening the file has to create it as well as
            // write out the line that was waiting.
            Log.OpenFile(path);
            Log.Error("later line");
            Log.Close();
            var lines = File.ReadAllLines(path);
            // Lines start with a prefix that varies, so they are matched by their end. FindIndex
            // gives -1 for a missing line, and the check below then fails for either one.
            var early = Array.FindIndex(lines, l => l.EndsWith(" window: opened early", StringComparison.Ordinal));
            var later = Array.FindIndex(lines, l => l.EndsWith(" ERROR later line", StringComparison.Ordinal));
            Assert.True(early >= 0 && later > early, string.Join("\n", lines));
        }
        finally
        {
            Log.Quiet = quiet;
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Runs the action with a fresh log file and the terminal captured; gives back both.</summary>
    private static (string[] File, string Terminal, string Older) Logged(Action write, bool verbose = false, long maxBytes = Log.DefaultMaxFileBytes, string? before = null)
    {
        var dir = Directory.CreateTempSubdirectory("pf-log").FullName;
        var path = Path.Combine(dir, "prismfall.log");
        // Stands for the log an earlier run left behind, so it must be there before OpenFile looks
        // at the path.
        if (before != null) File.WriteAllText(path, before);
        var (quiet, wasVerbose, max, err) = (Log.Quiet, Log.Verbose, Log.MaxFileBytes, Console.Error);
        var terminal = new StringWriter();
        try
        {
            // Ends any log still open, so that the settings and the path below apply from the
            // first line.
            Log.Close();
            Log.Quiet = false;
            Log.Verbose = verbose;
            Log.MaxFileBytes = maxBytes;
            Console.SetError(terminal);
            Log.OpenFile(path);
            write();
            Log.Close();
            // The file that was moved aside has the same path with ".1" added; an empty string
            // means that none was.
            var older = File.Exists(path + ".1") ? File.ReadAllText(path + ".1") : "";
            return (File.ReadAllLines(path), terminal.ToString(), older);
        }
        finally
        {
            Console.SetError(err);
            (Log.Quiet, Log.Verbose, Log.MaxFileBytes) = (quiet, wasVerbose, max);
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(false, "WARNING a warning|ERROR an error")]
    [InlineData(true, "raylib: TEXTURE: loaded|WARNING a warning|ERROR an error")]
    public void The_terminal_shows_warnings_and_errors_and_verbose_shows_all_while_the_file_keeps_all(bool verbose, string terminal)
    {
        var (file, shown, _) = Logged(() =>
        {
            Log.Info("raylib: TEXTURE: loaded");
            Log.Warning("a warning");
            Log.Error("an error");
        }, verbose);

        // Terminal lines are compared whole, as they carry no prefix, unlike the file's. The '\r'
        // is trimmed because splitting at '\n' leaves it behind where lines end in both.
        Assert.Equal(terminal.Split('|'), shown.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
        Assert.Equal(3, file.Length);
        Assert.EndsWith(" raylib: TEXTURE: loaded", file[0], StringComparison.Ordinal);
        Assert.EndsWith(" ERROR an error", file[2], StringComparison.Ordinal);
    }

    [Fact]
    public void A_line_repeated_every_frame_is_written_once_and_then_its_count()
    {
        var (file, shown, _) = Logged(() =>
        {
            for (var i = 0; i < 5000; i++)
            {
                // Two messages take turns here, so a repeat must be recognised even when another
                // line came between.
                Log.Error("MainMenu on 'main_menu' failed in its frame: System.InvalidOperationException: bad\n   at somewhere");
                Log.Info("scene frame");
            }
            Log.Info("something else");
        });

        // The error takes two lines of the file, its stack line too.
        Assert.Equal(6, file.Length);
        Assert.EndsWith(" ERROR MainMenu on 'main_menu' failed in its frame: System.InvalidOperationException: bad", file[0], StringComparison.Ordinal);
        Assert.EndsWith(" scene frame", file[2], StringComparison.Ordinal);
        // Of 5,000 writes one is written in full and 4,999 are counted. The count line repeats
        // only the first line of the error, so the file has 2 + 1 lines for the messages, 2 counts
        // and "something else": 6.
        Assert.Contains(file, l => l.EndsWith(" (repeated 4999 more times) ERROR MainMenu on 'main_menu' failed in its frame: System.InvalidOperationException: bad", StringComparison.Ordinal));
        Assert.Contains(file, l => l.EndsWith(" (repeated 4999 more times) scene frame", StringComparison.Ordinal));
        // The error once and its count on the terminal, not five thousand times.
        Assert.Equal(3, shown.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void The_file_past_its_cap_becomes_the_one_older_file_and_a_new_one_starts()
    {
        var (file, _, older) = Logged(() =>
        {
            for (var i = 0; i < 400; i++) Log.Info("line " + i);
        }, maxBytes: 4000, before: new string('x', 5000) + "\n");

        // The oversized file of an earlier run went aside at once, then the new file filled and went aside in its turn.
        Assert.DoesNotContain("xxxx", older, StringComparison.Ordinal);
        Assert.Contains(" line ", older, StringComparison.Ordinal);
        // The 64 above the cap leaves room for a line that crosses it. In the sum for the new file
        // below, the 1 added to each length is its line break.
        Assert.True(older.Length <= 4000 + 64, older.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.EndsWith(" line 399", file[^1], StringComparison.Ordinal);
        Assert.True(file.Sum(l => l.Length + 1) <= 4000 + 64);
    }
}
