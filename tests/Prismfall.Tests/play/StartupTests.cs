using Prismfall.Platform;
using Prismfall.Platform.Services;
using Prismfall.Play;
using Prismfall.State;

namespace Prismfall.Tests.Play;

public class StartupTests
{
    private static void SaveRecords(int best, int count)
    {
        Exchange.best_scores[0] = best;
        Exchange.achievements_unlocked[0, 0] = count;
        FileManagement.SaveData();
        Exchange.ResetToInitialValues();
    }

    [Fact]
    public void A_start_in_a_level_reads_the_save_file_so_its_game_over_keeps_the_records()
    {
        using var w = new PlayWorld();
        SaveRecords(best: 42, count: 3);

        GameStartup.BeforeFirstScene("Scene/Level1");
        Assert.Equal(42, Exchange.best_scores[0]);
        w.Play(1);
        w.LoseWith(5);

        Exchange.ResetToInitialValues();
        FileManagement.LoadData();
        Assert.Equal(42, Exchange.best_scores[0]);
        Assert.Equal(3, Exchange.achievements_unlocked[0, 0]);
        Assert.IsType<Prismfall.Desktop.SharePanel>(ServiceHub.ShareSheet);
    }

    [Fact]
    public void A_start_at_the_menu_leaves_the_reading_to_the_menu()
    {
        using var w = new PlayWorld();
        SaveRecords(best: 42, count: 3);
        GameStartup.BeforeFirstScene("Scene/Menu");
        Assert.Equal(0, Exchange.best_scores[0]);
    }
}

public class KnownSettingsTests
{
    private static string RepositoryRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Prismfall.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    // Every setting the game reads by name is one the unknown-setting warning knows: in the settings file or
    // in the short list of those the file leaves out. Otherwise --Section:Key=... would warn about a real setting.
    [Fact]
    public void Every_setting_the_game_reads_is_known_to_the_warning()
    {
        var json = Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        var read = new SortedSet<string>(StringComparer.Ordinal);
        var pattern = new System.Text.RegularExpressions.Regex(@"Settings\.Get\w*\(\s*""([^""]+)""");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepositoryRoot(), "src", "Prismfall"), "*.cs", SearchOption.AllDirectories)
                     .Concat(Directory.EnumerateFiles(Path.Combine(RepositoryRoot(), "src", "Prismfall.Platform"), "*.cs", SearchOption.AllDirectories)))
            foreach (System.Text.RegularExpressions.Match m in pattern.Matches(File.ReadAllText(file)))
                read.Add(m.Groups[1].Value);
        Assert.NotEmpty(read);

        var unknown = new List<string>();
        foreach (var key in read)
        {
            var o = LaunchOptions.Parse(["--" + key + "=x"]);
            unknown.AddRange(o.UnknownSettings(json, Boot.SettingsNotInFile, []));
        }
        Assert.Empty(unknown);
        Assert.Equal(["Game:Nope"], LaunchOptions.Parse(["--Game:Nope=1"]).UnknownSettings(json, Boot.SettingsNotInFile, []));
    }
}
