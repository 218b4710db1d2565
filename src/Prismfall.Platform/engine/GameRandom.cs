namespace Prismfall.Platform;

/// <summary>Uniform random integers from one seedable source, so a seeded run plays the same every time.</summary>
public static class GameRandom
{
    private static Random rng = new();
    private static int? pending;

    /// <summary>Seeds the source; null draws a fresh seed.</summary>
    public static void Seed(int? seed)
    {
        rng = seed is int s ? new Random(s) : new Random();
        pending = seed;
    }

    /// <summary>
    /// The seed of a new game, which draws its pieces from a source of its own: the run's seed for the first
    /// game after seeding, so a seeded run deals what it always dealt; a draw for every later one.
    /// </summary>
    public static int GameSeed()
    {
        if (pending is int s)
        {
            pending = null;
            return s;
        }
        return rng.Next();
    }

    /// <summary>A uniform integer with min ≤ n &lt; max.</summary>
    public static int Range(int min, int max) => rng.Next(min, max);
}
