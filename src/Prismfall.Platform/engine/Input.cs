using System.Numerics;

namespace Prismfall.Platform;

/// <summary>Keys the game reads.</summary>
public enum Key
{
    None, A, S, D, F, J, K, L, P, Q, W, E, R, H, Z, X, Left, Right, Up, Down, Escape, Enter, Space, Tab, Backspace, F11,
    D1, D2, D3, D4, D5, D6, D7, D8, D9, D0,
    // The other letters, so that any letter can be bound to an action.
    B, C, G, I, M, N, O, T, U, V, Y,
    // A game controller's buttons, by place rather than by the letters printed on them: the d-pad, the four face
    // buttons (South is the bottom one), Start and Back.
    PadUp, PadDown, PadLeft, PadRight, PadSouth, PadEast, PadWest, PadNorth, PadStart, PadBack,
}

/// <summary>Where the last input came from.</summary>
public enum InputDevice { Pointer, Keyboard, Pad }

/// <summary>
/// This frame's input. Keys are collected from the host's whole queue, so quick taps between two polls are not lost.
/// Pointer positions are screen pixels with y growing upwards from the bottom edge.
/// </summary>
public static class Input
{
    private static readonly HashSet<Key> down = new();
    private static readonly HashSet<Key> held = new();
    // A tap made by a key on the player's behalf keeps the keyboard in use and leaves no button held down.
    private static readonly List<(Vector2 Screen, bool ByKey)> taps = new();
    private static Button? pressedButton;
    private static bool pointerHeld;
    private static readonly System.Text.StringBuilder typed = new();
    private static string typedText = "";

    /// <summary>
    /// The key went down in this frame. While <see cref="PadNavigation"/> is on, a pad's d-pad also counts as the
    /// arrow keys, its bottom face button and Start as Enter, and its right face button as Escape.
    /// </summary>
    public static bool GetKeyDown(Key k) => down.Contains(k) || (PadNavigation && NavigatedBy(k) is var (a, b) && (down.Contains(a) || down.Contains(b)));

    /// <summary>The key is held (the pad's navigation counts as for <see cref="GetKeyDown"/>).</summary>
    public static bool GetKey(Key k) => held.Contains(k) || (PadNavigation && NavigatedBy(k) is var (a, b) && (held.Contains(a) || held.Contains(b)));

    /// <summary>
    /// Whether the pad moves through menus as the keyboard's arrows, Enter and Escape do. On at every scene change;
    /// a screen where the pad's buttons mean something else (play) turns it off while they do.
    /// </summary>
    public static bool PadNavigation { get; set; } = true;

    // The pad buttons that stand for a key while the pad navigates; None where none does.
    private static (Key, Key) NavigatedBy(Key k) => k switch
    {
        Key.Up => (Key.PadUp, Key.None),
        Key.Down => (Key.PadDown, Key.None),
        Key.Left => (Key.PadLeft, Key.None),
        Key.Right => (Key.PadRight, Key.None),
        Key.Enter => (Key.PadSouth, Key.PadStart),
        Key.Escape => (Key.PadEast, Key.None),
        _ => (Key.None, Key.None),
    };

    /// <summary>A pad's button, as the game's key tables name it.</summary>
    public static bool IsPad(Key k) => k >= Key.PadUp;

    /// <summary>Any key went down in this frame.</summary>
    public static bool AnyKeyDown => down.Count > 0;

    /// <summary>The characters typed in this frame, in order (text fields read it; control keys are not in it).</summary>
    public static string TypedText
    {
        get
        {
            if (typed.Length > 0 && typedText.Length != typed.Length) typedText = typed.ToString();
            return typed.Length == 0 ? "" : typedText;
        }
    }

    /// <summary>
    /// Takes this frame's key presses and typed text away from everything that reads them later in the frame:
    /// a screen over the game that owns the keyboard while it is open.
    /// </summary>
    public static void ConsumeKeys()
    {
        down.Clear();
        typed.Clear();
        typedText = "";
    }

    /// <summary>Alt or the platform's modifier is held (for Alt+Enter).</summary>
    public static bool AltHeld { get; internal set; }

    /// <summary>Where the pointer is, in screen pixels.</summary>
    public static Vector2 PointerPosition { get; internal set; }

    /// <summary>Where the last input came from.</summary>
    public static InputDevice Device { get; private set; }

    /// <summary>True when the last input came from keys (the keyboard or a pad) rather than the pointer.</summary>
    public static bool KeyboardInUse => Device != InputDevice.Pointer;

    /// <summary>True when the last input came from a pad: buttons show the pad's caps.</summary>
    public static bool PadInUse => Device == InputDevice.Pad;

    /// <summary>A tap at a screen point, as if the pointer went down and up there; handed out at the next dispatch.</summary>
    public static void SimulateTap(Vector2 screen)
    {
        Tap(screen);
        PointerUp();
    }

    /// <summary>
    /// A tap at a screen point made by a key (Enter on a focused button): handed out at the next dispatch exactly
    /// as a pointer's tap there, topmost object first, but it does not count as pointer input.
    /// </summary>
    public static void KeyTap(Vector2 screen) => taps.Add((screen, true));

    /// <summary>A key going down and up; <see cref="GetKeyDown"/> sees it until the end of the frame.</summary>
    public static void SimulateKey(Key k)
    {
        KeyPressed(k);
        KeyReleased(k);
    }

    internal static void Reset() { down.Clear(); held.Clear(); taps.Clear(); pressedButton = null; pointerHeld = false; Device = InputDevice.Pointer; typed.Clear(); typedText = ""; PadNavigation = true; }

    // Host side: what happened since the last frame. A pad's buttons take the keys' road, so whatever reads a key
    // reads a pad's button the same way.
    internal static void KeyPressed(Key k)
    {
        if (k == Key.None) return;
        down.Add(k);
        held.Add(k);
        Device = IsPad(k) ? InputDevice.Pad : InputDevice.Keyboard;
    }

    internal static void KeyReleased(Key k) => held.Remove(k);

    /// <summary>A pad's button went down (<paramref name="k"/> one of the Pad keys).</summary>
    internal static void PadPressed(Key k)
    {
        if (!IsPad(k)) throw new ArgumentOutOfRangeException(nameof(k), k, "not a pad button");
        KeyPressed(k);
    }

    /// <summary>A pad's button was let go.</summary>
    internal static void PadReleased(Key k) => KeyReleased(k);

    /// <summary>A character the keyboard produced (a Unicode code point); control characters are dropped.</summary>
    internal static void CharTyped(int codePoint)
    {
        if (codePoint < 32 || codePoint == 127 || codePoint > 0x10FFFF || (codePoint >= 0xD800 && codePoint <= 0xDFFF)) return;
        typed.Append(char.ConvertFromUtf32(codePoint));
        typedText = "";
        Device = InputDevice.Keyboard;
    }
    internal static void Tap(Vector2 screen) { taps.Add((screen, false)); Device = InputDevice.Pointer; pointerHeld = true; }

    /// <summary>The pointer was let go: a held button is no longer pressed.</summary>
    internal static void PointerUp()
    {
        pointerHeld = false;
        if (pressedButton != null) pressedButton.Pressed = false;
        pressedButton = null;
    }

    internal static void ClearPresses() { taps.Clear(); pressedButton = null; PadNavigation = true; }

    internal static void DispatchTaps(Engine engine)
    {
        for (var i = 0; i < taps.Count; i++)
        {
            var (screen, byKey) = taps[i];
            var world = Camera.ScreenToWorld(new Vector3(screen, 0));
            var hit = engine.HitTest(new Vector2(world.X, world.Y));
            if (hit == null) continue;
            var scene = engine.Scenes.Active;
            var comps = hit.Components;
            for (var c = 0; c < comps.Count; c++)
            {
                if (comps[c] is Button b && b.Interactable)
                {
                    // A click already let go before its frame (a quick click, a scripted tap) leaves nothing held.
                    if (!byKey && pointerHeld)
                    {
                        if (pressedButton != null) pressedButton.Pressed = false;
                        pressedButton = b;
                        b.Pressed = true;
                    }
                    try { b.Click(); }
                    catch (Exception e) { Log.Error($"button '{hit.Name}' failed: {e}"); }
                }
            }
            for (var c = 0; c < comps.Count; c++)
            {
                if (comps[c] is Behaviour bh && bh.started && !bh.Detached)
                {
                    try { bh.Tapped(); }
                    catch (Exception e) { Log.Error($"{bh.GetType().Name} on '{hit.Name}' failed on a tap: {e}"); }
                }
            }
            if (engine.Scenes.Active != scene) break;
        }
        taps.Clear();
    }

    internal static void EndFrame()
    {
        down.Clear();
        if (typed.Length > 0) { typed.Clear(); typedText = ""; }
    }
}
