using Prismfall.State;

namespace Prismfall.Tests.State;

/// <summary>
/// Bad bytes of every kind: each file either loads as a well-formed record or is damaged,
/// in which case nothing of it reaches the shared state and the file is kept under a new name.
/// </summary>
public sealed class DamagedFileTests : SaveFileTestBase
{
    public static TheoryData<string> Valid => new() { "progress.qvn", "shared-string.qvn" };

    [Theory]
    [MemberData(nameof(Valid))]
    public void Every_truncation_is_a_damaged_file(string fixture)
    {
        var whole = Fixture(fixture);
        for (var length = 0; length < whole.Length; length++)
        {
            var outcome = Load(whole[..length]);
            Assert.True(outcome == Outcome.Damaged, $"a file cut at {length} of {whole.Length} bytes: {outcome}");
        }
    }

    [Theory]
    [MemberData(nameof(Valid))]
    public void Random_byte_mutations_never_escape_and_never_half_load(string fixture)
    {
        var whole = Fixture(fixture);
        var random = new Random(20261223);
        var seen = new Dictionary<Outcome, int>();
        for (var round = 0; round < 1500; round++)
        {
            var bytes = (byte[])whole.Clone();
            var changes = 1 + random.Next(4);
            for (var k = 0; k < changes; k++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);

            var outcome = Load(bytes);

            seen[outcome] = seen.GetValueOrDefault(outcome) + 1;
        }
        // Both outcomes happen, so the table really tests both paths.
        Assert.True(seen.GetValueOrDefault(Outcome.Damaged) > 100, string.Join(", ", seen));
        Assert.True(seen.GetValueOrDefault(Outcome.Loaded) > 10, string.Join(", ", seen));
    }

    private enum Outcome { Loaded, Damaged }

    /// <summary>Loads the bytes over a known state and checks that one of the two allowed outcomes happened.</summary>
    private Outcome Load(byte[] bytes)
    {
        foreach (var f in Directory.GetFiles(Dir)) File.Delete(f);
        Logged.Clear();
        SetKnownState();
        var known = Persisted();
        File.WriteAllBytes(SavePath, bytes);

        FileManagement.LoadData();

        if (File.Exists(SavePath))
        {
            Assert.Empty(DamagedCopies());
            Assert.Empty(Errors);
            AssertWellFormed();
            return Outcome.Loaded;
        }
        Assert.Equal(known, Persisted());
        Assert.Single(Errors);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(DamagedCopies())));
        return Outcome.Damaged;
    }

    private static void SetKnownState()
    {
        Exchange.ResetToInitialValues();
        Exchange.best_scores = [11, 22, 33];
        Exchange.email = "known@example.com";
        Exchange.npa = "0";
        Exchange.game_audio = false;
    }

    private static void AssertWellFormed()
    {
        Assert.Equal(3, Exchange.best_scores.Length);
        Assert.Equal(3, Exchange.levels_unlocked.Length);
        Assert.Equal([3, 2], new[] { Exchange.achievements_unlocked.GetLength(0), Exchange.achievements_unlocked.GetLength(1) });
        Assert.Equal([3, 6], new[] { Exchange.google_achievements_unlocked.GetLength(0), Exchange.google_achievements_unlocked.GetLength(1) });
        for (var level = 0; level < 3; level++) Assert.InRange(Exchange.achievements_unlocked[level, 0], 0, 6);
        Assert.NotNull(Exchange.email);
        Assert.NotNull(Exchange.npa);
    }
}
