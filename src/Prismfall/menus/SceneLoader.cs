using Prismfall.Platform;

namespace Prismfall.Menus;

/// <summary>Opens the scene last asked for through <see cref="FadeManager.LoadScene"/> at once, without a fade.</summary>
public sealed class SceneLoader : Behaviour
{
    // TODO: load Exchange.scene once the shared state lands.
    protected override void SceneStart() { }
}
