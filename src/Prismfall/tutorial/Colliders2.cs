using Prismfall.Platform;

namespace Prismfall.Guide;

/// <summary>
/// A zone of the tutorial's column: "exit_limit" at the foot, where a piece left alone is judged. The column
/// decides when a piece is in it (its edges are the scene's), so the zone only marks the place.
/// </summary>
public sealed class Colliders2 : Behaviour
{
}
