using System.Numerics;
using Prismfall.Platform;

namespace Prismfall.Play;

/// <summary>
/// Slides a live piece from the top of the column to its foot in <see cref="GameClass.factor"/> seconds.
/// The position comes from the elapsed time and the current factor every frame, so a change of pace
/// reaches the pieces already falling at once.
/// </summary>
public sealed class BoxMovement : Behaviour
{
    public static readonly Vector3 Top = new(0, 6, 0);

    public Vector3 start = Vector3.Zero;
    public Vector3 end = new(0, -6, 0);
    /// <summary>Seconds since the slide began.</summary>
    public float n;
    /// <summary>Off on the master piece and the templates; on for every live piece.</summary>
    public bool animate;

    protected override void SceneStart()
    {
        if (animate) GameObject.Position = Top;
        start = GameObject.Position;
    }

    protected override void Frame()
    {
        if (!animate) return;
        var f = GameClass.factor;
        // Factor 0 (the game is over): every piece stands at its end.
        var t = f == 0 ? 1f : Math.Clamp(n / f, 0f, 1f);
        GameObject.Position = start + (end - start) * t;
        n += Time.DeltaTime;
    }
}
