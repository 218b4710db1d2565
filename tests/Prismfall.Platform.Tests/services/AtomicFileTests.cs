/*
 * Exercises AtomicFile on real files in the temporary folder Dir that TempDirTest supplies. The
 * first class checks that a write replaces the target as a whole or leaves it untouched, and that
 * MoveAside gives a distinct name to each copy. The second plants a file with a chosen name, age
 * and lock beside a save and checks what RemoveStale takes away.
 */
namespace Prismfall.Platform.Tests.Services;

public sealed class AtomicFileTests : TempDirTest
{
    [Fact]
    public void A_write_that_fails_part_way_leaves_the_old_file_and_no_temporary_one()
    {
        var file = Path.Combine(Dir, "data.bin");
        AtomicFile.Write(file, [1, 2, 3]);

        // Four bytes are already in the stream when the callback throws, so the failure falls in
        // mid-write; the IOException must still reach the caller.
        Assert.Throws<IOException>(() => AtomicFile.Write(file, s =>
        {
            s.Write([9, 9, 9, 9]);
            throw new IOException("No space left on device");
        }));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(file));
        // Listing the folder, rather than looking for one name, catches a leftover temporary file
        // whatever it is called.
        Assert.Equal([file], Directory.GetFiles(Dir));
    }

    [Fact]
    public void A_write_replaces_the_whole_file_and_creates_its_folder()
    {
        var file = Path.Combine(Dir, "sub", "data.bin");
        AtomicFile.Write(file, [1, 2, 3, 4, 5]);

        // One byte over five: writing in place without truncating would leave 7, 2, 3, 4, 5.
        AtomicFile.Write(file, [7]);

        Assert.Equal([7], File.ReadAllBytes(file));
        Assert.Single(Directory.GetFiles(Path.Combine(Dir, "sub")));
    }

    [Fact]
    public void Moving_aside_twice_in_the_same_second_keeps_both_copies()
    {
        var file = Path.Combine(Dir, "data.bin");
        File.WriteAllBytes(file, [1]);
        var first = AtomicFile.MoveAside(file, "damaged");
        File.WriteAllBytes(file, [2]);

        var second = AtomicFile.MoveAside(file, "damaged");

        Assert.NotEqual(first, second);
        Assert.StartsWith(file + ".damaged-", first, StringComparison.Ordinal);
        Assert.Equal([1], File.ReadAllBytes(first));
        Assert.Equal([2], File.ReadAllBytes(second));
        Assert.False(File.Exists(file));
    }
}

public sealed class StaleTempFileTests : TempDirTest
{
    // What a kill between the temporary file's creation and its move leaves, and what must survive the clean-up.
    [Theory]
    [InlineData("prismfall.qvn.0a1b2c3d.tmp", true, false, true)]
    [InlineData("gameservice-online.json.ffffffff.tmp", true, false, true)]
    [InlineData("prismfall.qvn.0a1b2c3d.tmp", false, false, false)]  // written this second
    [InlineData("prismfall.qvn.0a1b2c3d.tmp", true, true, false)]    // another instance still writing it
    [InlineData("notes.tmp", true, false, false)]                    // not one of ours
    [InlineData("prismfall.qvn.0A1B2C3D.tmp", true, false, false)]
    [InlineData("prismfall.qvn.0a1b2c3.tmp", true, false, false)]
    [InlineData(".0a1b2c3d.tmp", true, false, false)]
    public void Only_our_own_stale_temporary_files_go(string name, bool old, bool held, bool removed)
    {
        var save = Path.Combine(Dir, "prismfall.qvn");
        File.WriteAllBytes(save, [1, 2, 3]);
        // The save is three days old, so its age alone would condemn it; its name has to spare it.
        File.SetLastWriteTimeUtc(save, DateTime.UtcNow.AddDays(-3));
        var temp = Path.Combine(Dir, name);
        File.WriteAllBytes(temp, [9]);
        // Five seconds beyond the limit puts the file clearly on the stale side; otherwise it
        // keeps the time of its creation just above.
        if (old) File.SetLastWriteTimeUtc(temp, DateTime.UtcNow - AtomicFile.StaleAfter - TimeSpan.FromSeconds(5));
        using var writer = held ? new FileStream(temp, FileMode.Open, FileAccess.Write, FileShare.None) : null;

        // The name rows fix the pattern: a non-empty file name, eight lower-case hex digits, then
        // .tmp. Upper-case digits, seven digits or nothing before the first dot all keep the file.
        Assert.Equal(removed ? 1 : 0, AtomicFile.RemoveStale(Dir));

        Assert.Equal(!removed, File.Exists(temp));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(save));
    }

    [Fact]
    public void A_folder_that_is_not_there_removes_nothing() => Assert.Equal(0, AtomicFile.RemoveStale(Path.Combine(Dir, "none")));
}
