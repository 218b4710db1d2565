using Prismfall.Menus;
using Prismfall.Platform;

namespace Prismfall.Play;

/// <summary>Level 3: six buttons in three rows of two, 1 and 2 on top; keys Q W, A S, Z X, and 1 to 6.</summary>
public sealed class Level3 : Behaviour
{
    protected override void Created() => LevelControls.Configure(3, [-45, -135, 0, -180, 45, 135]);

    protected override void SceneStart()
    {
        FadeManager.SceneIsLoaded();
        LevelControls.Connect(6, onlyOnceStarted: false);
        GameClass.ButtonListners();
    }

    protected override void Frame()
    {
        var k = LevelControls.KeyDown(3);
        if (k > 0) LevelControls.PressByKey(this, k);
    }
}
