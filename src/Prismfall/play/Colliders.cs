using Prismfall.Platform;

namespace Prismfall.Play;

/// <summary>
/// A zone of the column: "exit_limit" at the foot, where a piece left alone is judged, and the spawn zone that
/// lets the next piece in. The column decides when a piece is in a zone (its edges are the scene's), so the
/// zones themselves only mark the places.
/// </summary>
public sealed class Colliders : Behaviour
{
}

/// <summary>Lets the frame's time pass for the column, where the pieces move: after the level's keys, before the pieces are drawn.</summary>
public sealed class ColumnStep : Behaviour
{
    protected override void Frame() => GameClass.AdvanceColumn();
}
