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
        if (Input.GetKeyDown(Key.A)) KeyPress(1);
        else if (Input.GetKeyDown(Key.S)) KeyPress(2);
    }

    private void KeyPress(int k)
    {
        LevelControls.Press(k, onlyOnceStarted: true);
        // A key gives the same feel as a press of the button under the pointer.
        var button = GameObject.Scene?.Find(k == 1 ? "button1" : "button2");
        if (button != null) StartRoutine(LevelControls.Pulse(button));
    }
}
