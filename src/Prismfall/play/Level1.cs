using Prismfall.Menus;
using Prismfall.Platform;

namespace Prismfall.Play;

/// <summary>Level 1: two buttons, left and right, also on the keys A and S.</summary>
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
        if (Input.GetKeyDown(Key.A)) LevelControls.Press(1, onlyOnceStarted: true);
        else if (Input.GetKeyDown(Key.S)) LevelControls.Press(2, onlyOnceStarted: true);
    }
}
