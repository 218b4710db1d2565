namespace Prismfall.Platform;

/// <summary>
/// Frame times as the display shows them: a measured time close to a whole number of display frames counts as
/// exactly that many, so steady play moves in steady steps (smoother, and a game's record of its frames stays a
/// few bytes a minute instead of a few kilobytes). What the snapping keeps back or adds is paid back as soon as it
/// reaches half a frame, so game time never drifts from the clock by more than that.
/// </summary>
public sealed class FramePacing
{
    /// <summary>How far from a whole number of frames a time may be and still count as it: 4 % of a frame.</summary>
    public const double Tolerance = 0.04;

    private double debt;

    /// <summary>
    /// The frame time to use for a measured <paramref name="dt"/> on a display of <paramref name="hz"/> frames a
    /// second, else at a frame-rate target of <paramref name="target"/> (0: none).
    /// </summary>
    public float Step(float dt, double hz, double target = 0)
    {
        if (!(dt > 0)) return dt;
        var period = Whole(dt, hz) ?? Whole(dt, target);
        if (period is not { } p) return dt;
        var snapped = Math.Round(dt / p) * p;
        var half = p / 2;
        debt += dt - snapped;
        if (Math.Abs(debt) >= half)
        {
            snapped += debt;
            debt = 0;
        }
        return (float)snapped;
    }

    // The period of a rate when dt is within the tolerance of one to four of them.
    private static double? Whole(float dt, double hz)
    {
        if (!(hz > 0)) return null;
        var period = 1 / hz;
        var frames = Math.Round(dt / period);
        return frames is >= 1 and <= 4 && Math.Abs(dt - frames * period) <= Tolerance * period ? period : null;
    }
}
