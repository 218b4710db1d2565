using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Menus;

/// <summary>Opens the scene last asked for through <see cref="FadeManager.LoadScene"/> at once, without a fade.</summary>
public sealed class SceneLoader : Behaviour
{
    protected override void SceneStart() => Engine.Current?.Scenes.Load(Exchange.scene);
}
