namespace Prismfall.Platform.Tests;

public sealed class GameRandomTests
{
    [Fact]
    public void A_seeded_run_gives_its_first_game_the_runs_own_seed_and_later_games_fresh_draws()
    {
        GameRandom.Seed(11);
        Assert.Equal(11, GameRandom.GameSeed());
        // The next games draw from the run's source, the same every time for the same seed.
        var later = new[] { GameRandom.GameSeed(), GameRandom.GameSeed() };
        var expected = new Random(11);
        Assert.Equal(new[] { expected.Next(), expected.Next() }, later);

        GameRandom.Seed(null);
        var a = GameRandom.GameSeed();
        Assert.NotEqual(a, GameRandom.GameSeed());
    }
}
