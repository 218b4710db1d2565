using Raylib_cs;

namespace Prismfall.Platform;

/// <summary>
/// Reads the devices once per frame into the engine's <see cref="Input"/>: the whole key queue through the
/// key map, typed characters, the full-screen keys, the game controllers, and every click of the mouse mapped into the picture.
/// </summary>
internal sealed class WindowInput(Letterbox picture, WindowPlacement placement)
{
    private bool clicksQueued, hookPending;

    /// <summary>Called before the window opens.</summary>
    public void Start()
    {
        ClickQueue.Look();
        hookPending = true;
    }

    /// <summary>Everything the player did since the last frame; every device is read from here, once per frame.</summary>
    public void Poll()
    {
        if (hookPending) HookClicks();
        PollKeys();
        WindowPad.Poll();
        PollMouse();
    }

    // Until the click queue is in place the button's state is read; a press seen that way and let go after is still one click.
    private void HookClicks()
    {
        if (ClickQueue.TryHook() is not { } hooked) return;
        clicksQueued = hooked;
        hookPending = false;
    }

    private void PollKeys()
    {
        // Quick taps can fall between two frames: the whole queue is read.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = MapKey((KeyboardKey)k);
            if (key == Key.F11 || (key == Key.Enter && AltDown()))
            {
                placement.ToggleFullScreen();
                continue;
            }
            if (key != Key.None) Input.KeyPressed(key);
        }
        foreach (var (rk, key) in KeyMap)
            if (Raylib.IsKeyReleased(rk)) Input.KeyReleased(key);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) Input.CharTyped(c);
        Input.AltHeld = AltDown();
    }

    private void PollMouse()
    {
        var pointer = picture.ToPicture(Raylib.GetMousePosition() * Letterbox.Dpi);
        Input.PointerPosition = pointer;
        if (clicksQueued)
        {
            // Each press and release in order: a click let go before this frame still taps.
            while (ClickQueue.TryTake(out var down))
            {
                if (down) Input.Tap(pointer);
                else Input.PointerUp();
            }
            return;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Input.Tap(pointer);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Input.PointerUp();
    }

    private static bool AltDown() => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    private static readonly (KeyboardKey Raylib, Key Key)[] KeyMap =
    [
        (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D), (KeyboardKey.F, Key.F),
        (KeyboardKey.J, Key.J), (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L), (KeyboardKey.P, Key.P),
        (KeyboardKey.Q, Key.Q), (KeyboardKey.W, Key.W), (KeyboardKey.E, Key.E), (KeyboardKey.R, Key.R),
        (KeyboardKey.H, Key.H), (KeyboardKey.Z, Key.Z), (KeyboardKey.X, Key.X),
        (KeyboardKey.B, Key.B), (KeyboardKey.C, Key.C), (KeyboardKey.G, Key.G), (KeyboardKey.I, Key.I),
        (KeyboardKey.M, Key.M), (KeyboardKey.N, Key.N), (KeyboardKey.O, Key.O), (KeyboardKey.T, Key.T),
        (KeyboardKey.U, Key.U), (KeyboardKey.V, Key.V), (KeyboardKey.Y, Key.Y),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.One, Key.D1), (KeyboardKey.Two, Key.D2), (KeyboardKey.Three, Key.D3), (KeyboardKey.Four, Key.D4),
        (KeyboardKey.Five, Key.D5), (KeyboardKey.Six, Key.D6), (KeyboardKey.Seven, Key.D7), (KeyboardKey.Eight, Key.D8),
        (KeyboardKey.Nine, Key.D9), (KeyboardKey.Zero, Key.D0),
        (KeyboardKey.Kp1, Key.D1), (KeyboardKey.Kp2, Key.D2), (KeyboardKey.Kp3, Key.D3), (KeyboardKey.Kp4, Key.D4),
        (KeyboardKey.Kp5, Key.D5), (KeyboardKey.Kp6, Key.D6),
    ];

    private static Key MapKey(KeyboardKey k)
    {
        foreach (var (rk, key) in KeyMap)
            if (rk == k) return key;
        return Key.None;
    }
}
