using System.Globalization;
using System.Text;
using Prismfall.Play;

namespace Prismfall.Tests.Play;

/// <summary>
/// A thousand seeded games per level, each played headless by a simple player that answers after a fixed
/// number of frames and misses on purpose at a chosen score; the table of their ends was recorded before the
/// levels' rules moved into the column, and the game must still end every one of them the same way.
/// </summary>
public sealed class SeededGamesTests
{
    public const int Games = 1000;
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "fixtures", "column", "seeded-games.txt");

    /// <summary>One line: level, game, score, the frame the game ended, and the reason the panel gives.</summary>
    internal static string Play(int level, int game)
    {
        using var w = new PlayWorld(seed: game);
        // Mostly quick answers; one game in ten waits longer than the first slide and is too late.
        var reaction = game % 10 == 9 ? 225 + game % 7 : 1 + game * 37 % 45;
        var missAt = game * 13 % 9;
        w.Open(level);
        var oldest = "";
        var seen = 0;
        long frames = 0;
        var ended = w.Host.StepUntil(() =>
        {
            frames++;
            if (!GameClass.game_started) return false;
            if (!GameClass.in_game) return true;
            if (GameClass.objects.Count == 0) return false;
            var piece = GameClass.objects[0];
            if (piece.Name != oldest) { oldest = piece.Name; seen = 0; }
            seen++;
            var code = GameClass.CodeOf(piece.Name);
            var n = GameClass.ncombinations;
            var a = (code - 1) / n;
            var wait = (code - 1) % n == 1;
            if (GameClass.score >= missAt)
                LevelControls.Press(wait ? a + 1 : (a + 1) % GameClass.nbuttons + 1, onlyOnceStarted: true);
            else if (!wait && seen >= reaction)
                LevelControls.Press(a + 1, onlyOnceStarted: true);
            return false;
        }, 60 * 60 * 5);
        var r = GameOverReason.cause;
        return string.Create(CultureInfo.InvariantCulture,
            $"{level} {game} {GameClass.score} {(ended ? frames : -1)} {r} {GameOverReason.pressed} {GameOverReason.due} {(GameOverReason.arrow ? 1 : 0)} {GameOverReason.code}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_seeded_game_ends_as_recorded(int level)
    {
        var expected = File.ReadLines(Fixture).Where(l => l.StartsWith(level.ToString(CultureInfo.InvariantCulture) + " ", StringComparison.Ordinal)).ToList();
        Assert.Equal(Games, expected.Count);
        var differ = new List<string>();
        for (var g = 0; g < Games; g++)
        {
            var got = Play(level, g);
            if (got != expected[g]) differ.Add($"was {expected[g]}, now {got}");
        }
        Assert.True(differ.Count == 0, $"{differ.Count} games differ:\n" + string.Join("\n", differ.Take(20)));
    }

    /// <summary>Writes the table: PRISMFALL_WRITE_SEEDED_GAMES=file dotnet test --filter Writes_the_table.</summary>
    [Fact]
    public void Writes_the_table_when_asked()
    {
        var file = Environment.GetEnvironmentVariable("PRISMFALL_WRITE_SEEDED_GAMES");
        if (string.IsNullOrEmpty(file)) return;
        var sb = new StringBuilder();
        sb.Append("# level game score frame cause pressed due arrow code\n");
        for (var level = 1; level <= 3; level++)
            for (var g = 0; g < Games; g++)
                sb.Append(Play(level, g)).Append('\n');
        File.WriteAllText(file, sb.ToString());
    }
}
