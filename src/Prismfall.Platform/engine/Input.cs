using System.Numerics;

namespace Prismfall.Platform;

/// <summary>Keys the game reads.</summary>
public enum Key
{
    None, A, S, D, F, J, K, L, P, Q, W, E, R, H, Z, X, Left, Right, Up, Down, Escape, Enter, Space, Tab, Backspace, F11,
    D1, D2, D3, D4, D5, D6, D7, D8, D9, D0,
}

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

    /// <summary>The key went down in this frame.</summary>
    public static bool GetKeyDown(Key k) => down.Contains(k);

    /// <summary>The key is held.</summary>
    public static bool GetKey(Key k) => held.Contains(k);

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

    /// <summary>True when the last input came from the keyboard rather than the pointer.</summary>
    public static bool KeyboardInUse { get; private set; }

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

    internal static void Reset() { down.Clear(); held.Clear(); taps.Clear(); pressedButton = null; pointerHeld = false; KeyboardInUse = false; typed.Clear(); typedText = ""; }

    // Host side: what happened since the last frame.
    internal static void KeyPressed(Key k) { down.Add(k); held.Add(k); KeyboardInUse = true; }
    internal static void KeyReleased(Key k) => held.Remove(k);

    /// <summary>A character the keyboard produced (a Unicode code point); control characters are dropped.</summary>
    internal static void CharTyped(int codePoint)
    {
        if (codePoint < 32 || codePoint == 127 || codePoint > 0x10FFFF || (codePoint >= 0xD800 && codePoint <= 0xDFFF)) return;
        typed.Append(char.ConvertFromUtf32(codePoint));
        typedText = "";
        KeyboardInUse = true;
    }
    internal static void Tap(Vector2 screen) { taps.Add((screen, false)); KeyboardInUse = false; pointerHeld = true; }

    /// <summary>The pointer was let go: a held button is no longer pressed.</summary>
    internal static void PointerUp()
    {
        pointerHeld = false;
        if (pressedButton != null) pressedButton.Pressed = false;
        pressedButton = null;
    }

    internal static void ClearPresses() { taps.Clear(); pressedButton = null; }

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
