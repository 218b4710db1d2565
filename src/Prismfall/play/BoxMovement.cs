using System.Numerics;
using Prismfall.Platform;
using Prismfall.Rules;

namespace Prismfall.Play;

/// <summary>
/// Shows a live piece where the column has it: from the top of the column to its foot in
/// <see cref="GameClass.factor"/> seconds. The column places it every frame from its elapsed time and the
/// current pace, so a change of pace reaches the pieces already falling at once.
/// </summary>
public sealed class BoxMovement : Behaviour
{
    public static readonly Vector3 Top = new(0, ColumnRules.Top / 100f, 0);

    public Vector3 start = Vector3.Zero;
    public Vector3 end = new(0, ColumnRules.Foot / 100f, 0);

    /// <summary>The column's piece this object shows; none on the master piece and the templates.</summary>
    internal ColumnPiece? piece;

    private float unbound;

    /// <summary>Seconds since the slide began; setting it moves the column's piece (benchmarks, the filled column).</summary>
    public float n
    {
        get => piece != null ? (float)(piece.Elapsed / (double)ColumnRules.TicksPerSecond) : unbound;
        set
        {
            if (piece != null && GameClass.column != null) GameClass.column.Place(piece, (long)Math.Round(value * (double)ColumnRules.TicksPerSecond));
            else unbound = value;
        }
    }

    /// <summary>Off on the master piece and the templates; on for every live piece.</summary>
    public bool animate;

    protected override void SceneStart()
    {
        if (animate) GameObject.Position = Top;
        start = GameObject.Position;
    }

    protected override void Frame()
    {
        if (!animate || piece == null) return;
        var f = GameClass.factor;
        // Factor 0 (the game is over): every piece stands at its end.
        var shown = (float)(piece.ShownElapsed / (double)ColumnRules.TicksPerSecond);
        var t = f == 0 ? 1f : Math.Clamp(shown / f, 0f, 1f);
        GameObject.Position = start + (end - start) * t;
    }
}
