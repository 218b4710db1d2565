using Prismfall.Menus;
using Prismfall.Platform;

namespace Prismfall.Play;

/// <summary>Level 3: six buttons in three rows of two, 1 and 2 on top.</summary>
public sealed class Level3 : Behaviour
{
    protected override void Created() => LevelControls.Configure(3, [-45, -135, 0, -180, 45, 135]);

    protected override void SceneStart()
    {
        FadeManager.SceneIsLoaded();
        LevelControls.Connect(6, onlyOnceStarted: false);
        GameClass.ButtonListners();
    }
}
