using Prismfall.State;

namespace Prismfall.Tests.State;

/// <summary>
/// Our reader of the save format against files of the runtime's own formatter that carry, beside the eight
/// members, every other kind of record a writer may put there: all of it must be read past, none of it may shift
/// what the game's members hold.
/// </summary>
public sealed class NrbfReaderTests
{
    private static OraclePlayerData Known() => new()
    {
        best_scores = [151, 40, 3],
        levels_unlocked = [true, true, false],
        achievements_unlocked = new[,] { { 6, 6 }, { 2, 6 }, { 0, 6 } },
        google_achievements_unlocked = new bool[3, 6],
        isAuthenticated = true,
        email = "zoë@example.com",
        audio = false,
        npa = "1",
    };

    public static TheoryData<string, object?> Strangers => new()
    {
        { "two objects of one class (the second by its class's id) and shared strings", new object?[] { new Version(1, 2, 3, 4), new Version(5, 6), "x", "x" } },
        { "runs of nulls", new object?[] { 1, null, null, null, null, 2, null } },
        { "an array of strings", new[] { "a", null, "ç" } },
        { "a jagged array", new[] { new[] { 1, 2 }, [3] } },
        { "a rectangular array of doubles", new double[2, 3] { { 1.5, 2, 3 }, { 4, 5, 6 } } },
        { "primitives of every width", new object[] { 'é', (byte)1, (sbyte)-1, (short)2, (ushort)3, 4u, 5L, 6ul, 7.5f, 8.25, 9.5m, TimeSpan.FromSeconds(3), new DateTime(2026, 12, 24) } },
        { "a list of a generic class", new List<int> { 1, 2, 3 } },
        { "a dictionary", new Dictionary<string, int> { ["one"] = 1 } },
    };

    [Theory]
    [MemberData(nameof(Strangers))]
    public void Unknown_members_of_any_kind_are_read_past(string what, object? stranger)
    {
        var members = Oracle.Members(Known()).ToList();
        // Before, between and after the game's own members.
        members.Insert(0, ("first", stranger));
        members.Insert(4, ("middle", stranger));
        members.Add(("last", stranger));
        var bytes = Oracle.Write("PlayerData", Oracle.UsualLibrary, [.. members]);

        var d = PlayerData.Decode(new MemoryStream(bytes));

        Assert.True(d.best_scores is [151, 40, 3], what);
        Assert.Equal([true, true, false], d.levels_unlocked!);
        Assert.Equal(new[,] { { 6, 6 }, { 2, 6 }, { 0, 6 } }, d.achievements_unlocked);
        Assert.Equal(new bool[3, 6], d.google_achievements_unlocked);
        Assert.True(d.isAuthenticated);
        Assert.Equal("zoë@example.com", d.email);
        Assert.False(d.audio);
        Assert.Equal("1", d.npa);
    }
}
