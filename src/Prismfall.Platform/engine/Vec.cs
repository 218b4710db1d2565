using System.Numerics;

namespace Prismfall.Platform;

/// <summary>Small helpers for the 3-vectors the game uses for positions, scales and angles.</summary>
public static class Vec
{
    public static readonly Vector3 One = Vector3.One;
    public static readonly Vector3 Zero = Vector3.Zero;

    /// <summary>Two vectors count as equal when their squared distance is below 1e-10.</summary>
    public static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 9.99999944e-11f;

    public static Vector3 Uniform(float s) => new(s, s, s);
}
