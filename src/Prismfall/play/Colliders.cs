using Prismfall.Platform;

namespace Prismfall.Play;

/// <summary>
/// A zone of the column. "exit_limit" judges the piece that reached the foot as left alone; any other zone
/// lets the next piece in. Zones do not look at the state of the game.
/// </summary>
public sealed class Colliders : Behaviour
{
    protected override void TriggerEntered(GameObject other)
    {
        if (GameObject.Name == "exit_limit") GameClass.DestroyObject(0, other);
        else GameClass.CreateObject();
    }
}
