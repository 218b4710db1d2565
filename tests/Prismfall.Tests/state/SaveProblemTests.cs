using Prismfall.State;

namespace Prismfall.Tests.State;

public sealed class SaveProblemTests : SaveFileTestBase
{
    private void SaveRecords()
    {
        Exchange.best_scores = [63, 151, 7];
        FileManagement.SaveData();
        Exchange.ResetToInitialValues();
    }

    // A file held locked when the run first reads it: memory has only the defaults, and the run's next save
    // (a game over, the consent answer, the sound switch) would replace the player's records with them.
    // At a later load memory already holds the file's records, so saving them over it loses nothing.
    [Theory]
    [InlineData(true, new[] { 0, 0, 0 }, new[] { 63, 151, 7 })]
    [InlineData(false, new[] { 63, 151, 7 }, new[] { 64, 151, 7 })]
    public void A_file_that_cannot_be_opened_at_the_first_load_is_never_written_over_in_that_run(bool firstLoad, int[] inMemory, int[] stored)
    {
        SaveRecords();
        if (!firstLoad) FileManagement.LoadData();
        using (new FileStream(SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            FileManagement.LoadData();
        Assert.Equal(inMemory, Exchange.best_scores);
        Assert.Equal(firstLoad, FileManagement.Held);
        Assert.Equal(firstLoad, FileManagement.ProblemPending);

        // The lock is gone; the run plays on and saves.
        Exchange.best_scores[0]++;
        FileManagement.SaveData();
        FileManagement.LoadData();

        FileManagement.ResetState();
        Exchange.ResetToInitialValues();
        FileManagement.LoadData();
        Assert.Equal(stored, Exchange.best_scores);
    }

    // At the first load a damaged file costs the player the records, so they are told; at a later load memory
    // still holds them and the next save writes them back.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_damaged_file_is_moved_aside_and_told_when_it_cost_the_records(bool firstLoad)
    {
        SaveRecords();
        if (!firstLoad) FileManagement.LoadData();
        File.WriteAllBytes(SavePath, [1, 2, 3]);
        FileManagement.LoadData();

        var aside = Directory.GetFiles(Dir, "prismfall.qvn.damaged-*");
        Assert.Single(aside);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(aside[0]));
        Assert.Equal(firstLoad ? new[] { 0, 0, 0 } : [63, 151, 7], Exchange.best_scores);
        Assert.Equal(firstLoad, FileManagement.ProblemPending);
        if (firstLoad)
        {
            Assert.Equal(FileManagement.Problem.Damaged, FileManagement.problem);
            Assert.Equal(aside[0], FileManagement.problem_file);
            FileManagement.ProblemTold();
            Assert.False(FileManagement.ProblemPending);
        }
        // Moved aside, so later saves are welcome again.
        Assert.False(FileManagement.Held);
        FileManagement.SaveData();
        Assert.True(File.Exists(SavePath));
    }
}
