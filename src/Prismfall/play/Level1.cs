using Prismfall.Menus;
using Prismfall.Platform;

namespace Prismfall.Play;

/// <summary>Level 1: two buttons, left and right, also on the keys A and S (and 1 and 2).</summary>
public sealed class Level1 : Behaviour
{
    protected override void Created() => LevelControls.Configure(1, [0, -180]);

    protected override void SceneStart()
    {
        FadeManager.SceneIsLoaded();
        LevelControls.Connect(2, onlyOnceStarted: true);
        GameClass.ButtonListners();
    }

    // A and S in the same frame count as one press of button 1.
    protected override void Frame()
    {
        var k = LevelControls.KeyDown(1);
        if (k > 0) LevelControls.PressByKey(this, k);
    }
}
