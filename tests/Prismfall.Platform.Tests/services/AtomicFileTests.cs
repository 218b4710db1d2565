namespace Prismfall.Platform.Tests.Services;

public sealed class AtomicFileTests : TempDirTest
{
    [Fact]
    public void A_write_that_fails_part_way_leaves_the_old_file_and_no_temporary_one()
    {
        var file = Path.Combine(Dir, "data.bin");
        AtomicFile.Write(file, [1, 2, 3]);

        Assert.Throws<IOException>(() => AtomicFile.Write(file, s =>
        {
            s.Write([9, 9, 9, 9]);
            throw new IOException("No space left on device");
        }));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(file));
        Assert.Equal([file], Directory.GetFiles(Dir));
    }

    [Fact]
    public void A_write_replaces_the_whole_file_and_creates_its_folder()
    {
        var file = Path.Combine(Dir, "sub", "data.bin");
        AtomicFile.Write(file, [1, 2, 3, 4, 5]);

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
