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
            Log.OpenFile(path);
            Log.Error("later line");
            Log.Close();
            var lines = File.ReadAllLines(path);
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
}
