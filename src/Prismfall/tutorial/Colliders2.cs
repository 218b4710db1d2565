using Prismfall.Platform;

namespace Prismfall.Guide;

/// <summary>
/// A zone of the tutorial's column. "exit_limit" judges the piece that reached the foot as left alone; any
/// other zone asks for the next piece. Zones do not look at the state of the tutorial.
/// </summary>
public sealed class Colliders2 : Behaviour
{
    protected override void TriggerEntered(GameObject other)
    {
        if (GameObject.Name == "exit_limit") Tutorial.DestroyObject(0, other);
        else Tutorial.CreateObject();
    }
}
