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
