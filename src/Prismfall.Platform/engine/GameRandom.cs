namespace Prismfall.Platform;

/// <summary>Uniform random integers from one seedable source, so a seeded run plays the same every time.</summary>
public static class GameRandom
{
    private static Random rng = new();

    /// <summary>Seeds the source; null draws a fresh seed.</summary>
    public static void Seed(int? seed) => rng = seed is int s ? new Random(s) : new Random();

    /// <summary>A uniform integer with min ≤ n &lt; max.</summary>
    public static int Range(int min, int max) => rng.Next(min, max);
}
