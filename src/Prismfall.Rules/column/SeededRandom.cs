namespace Prismfall.Rules;

/// <summary>
/// The column's random source: a subtractive generator in whole numbers, so a seed gives the same draws on
/// every build and machine. It draws as a seeded <see cref="System.Random"/> of .NET does, so that a game
/// seeded the same way deals the same pieces as before the column owned its source (a test holds them equal).
/// </summary>
public sealed class SeededRandom
{
    private readonly int[] state = new int[56];
    private int next, nextPrime = 21;

    public SeededRandom(int seed)
    {
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = 161803398 - subtraction;
        state[55] = mj;
        var mk = 1;
        var ii = 0;
        for (var i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            state[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = state[ii];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                var n = i + 30;
                if (n >= 55) n -= 55;
                state[i] -= state[1 + n];
                if (state[i] < 0) state[i] += int.MaxValue;
            }
        }
    }

    /// <summary>A whole number from 0 to <see cref="int.MaxValue"/> − 1.</summary>
    public int Next()
    {
        if (++next >= 56) next = 1;
        if (++nextPrime >= 56) nextPrime = 1;
        var r = state[next] - state[nextPrime];
        if (r == int.MaxValue) r--;
        if (r < 0) r += int.MaxValue;
        state[next] = r;
        return r;
    }

    /// <summary>A uniform whole number with <paramref name="min"/> ≤ n &lt; <paramref name="max"/> (a range below 2³¹).</summary>
    public int Next(int min, int max)
    {
        if (max < min) throw new ArgumentOutOfRangeException(nameof(max), max, "max is below min");
        long range = (long)max - min;
        if (range > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(max), max, "the range is too wide");
        // One correctly rounded product of doubles: the same bits everywhere.
        return (int)(Next() * (1.0 / int.MaxValue) * range) + min;
    }
}
