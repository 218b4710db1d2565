using Raylib_cs;

namespace Prismfall.Platform;

/// <summary>
/// The window's game controllers, read once per frame: every pad's d-pad, face buttons, Start and Back, and its
/// left stick as a second d-pad, handed to <see cref="Input"/> as the pad keys. Buttons are named by place (the
/// bottom face button is South whatever it is labelled), as the window library's pad mappings give them.
/// </summary>
internal static class WindowPad
{
    private const int MaxPads = 4;

    // The stick counts as pushed past this and as let go below the lower mark, so it does not flicker at the edge.
    private const float PushedAt = 0.6f, LetGoAt = 0.35f;

    private static readonly (GamepadButton Raylib, Key Key)[] Buttons =
    [
        (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.RightFaceDown, Key.PadSouth), (GamepadButton.RightFaceRight, Key.PadEast),
        (GamepadButton.RightFaceLeft, Key.PadWest), (GamepadButton.RightFaceUp, Key.PadNorth),
        (GamepadButton.MiddleRight, Key.PadStart), (GamepadButton.MiddleLeft, Key.PadBack),
    ];

    // Per pad: which way its stick is pushed now (a Pad d-pad key or None), per axis.
    private static readonly Key[,] stick = new Key[MaxPads, 2];

    /// <summary>Hands this frame's pad presses and releases to the input.</summary>
    public static void Poll()
    {
        for (var pad = 0; pad < MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
            {
                Release(pad, 0);
                Release(pad, 1);
                continue;
            }
            for (var i = 0; i < Buttons.Length; i++)
            {
                var (rb, key) = Buttons[i];
                if (Raylib.IsGamepadButtonPressed(pad, rb)) Input.PadPressed(key);
                if (Raylib.IsGamepadButtonReleased(pad, rb)) Input.PadReleased(key);
            }
            Stick(pad, 0, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Key.PadLeft, Key.PadRight);
            Stick(pad, 1, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY), Key.PadUp, Key.PadDown);
        }
    }

    // Screen y grows downwards on the stick: a push up reads negative.
    private static void Stick(int pad, int axis, float value, Key negative, Key positive)
    {
        var now = stick[pad, axis];
        var want = value <= -PushedAt ? negative : value >= PushedAt ? positive
            : MathF.Abs(value) < LetGoAt ? Key.None : now;
        if (want == now) return;
        if (now != Key.None) Input.PadReleased(now);
        if (want != Key.None) Input.PadPressed(want);
        stick[pad, axis] = want;
    }

    private static void Release(int pad, int axis)
    {
        if (stick[pad, axis] == Key.None) return;
        Input.PadReleased(stick[pad, axis]);
        stick[pad, axis] = Key.None;
    }
}
