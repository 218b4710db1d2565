using Prismfall.Menus;
using Prismfall.Platform;

namespace Prismfall.Play;

/// <summary>Level 2: four buttons in a 2 x 2 grid, 1 and 2 on the upper row; keys Q W over A S, and 1 to 4.</summary>
public sealed class Level2 : Behaviour
{
    protected override void Created() => LevelControls.Configure(2, [-45, -135, 45, 135]);

    protected override void SceneStart()
    {
        FadeManager.SceneIsLoaded();
        LevelControls.Connect(4, onlyOnceStarted: false);
        GameClass.ButtonListners();
    }

    protected override void Frame()
    {
        var k = LevelControls.KeyDown(2);
        if (k > 0) LevelControls.PressByKey(this, k);
    }
}
