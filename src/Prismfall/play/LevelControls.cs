using System.Globalization;
using Prismfall.Platform;
using Prismfall.Rules;

namespace Prismfall.Play;

/// <summary>What the three level configurations share: their parameters, the colour buttons' handlers and their keys.</summary>
internal static class LevelControls
{
    /// <summary>
    /// Each level's keys, laid out as its buttons are on screen, rows from the top: level 1 A S; level 2 Q W over A S;
    /// level 3 Q W, A S, Z X. The number keys 1 to n press the buttons by number as well.
    /// </summary>
    public static readonly Key[][] Letters =
    [
        [Key.A, Key.S],
        [Key.Q, Key.W, Key.A, Key.S],
        [Key.Q, Key.W, Key.A, Key.S, Key.Z, Key.X],
    ];

    public static readonly Key[] Digits = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6];

    /// <summary>
    /// Each level's pad buttons, by the same rows: the left column on the d-pad and the right column on the face
    /// buttons, the top row up, the middle row out to the side, the bottom row down. Level 1's single row is the
    /// middle one: d-pad left and the right face button.
    /// </summary>
    public static readonly Key[][] PadButtons =
    [
        [Key.PadLeft, Key.PadEast],
        [Key.PadUp, Key.PadNorth, Key.PadDown, Key.PadSouth],
        [Key.PadUp, Key.PadNorth, Key.PadLeft, Key.PadEast, Key.PadDown, Key.PadSouth],
    ];

    // With two buttons either thumb can play alone: the d-pad's right and the left face button answer too.
    private static readonly Key[] TwoButtonSpares = [Key.PadWest, Key.PadRight];

    /// <summary>The letter a key cap shows.</summary>
    public static string KeyName(Key k) => Desktop.KeyBindings.CapText(k);

    /// <summary>
    /// The button whose letter or number went down in this frame, 0 for none. Several in one frame count as the
    /// lowest-numbered one, as A wins over S in level 1.
    /// </summary>
    public static int KeyDown(int level)
    {
        var n = Letters[level - 1].Length;
        for (var k = 0; k < n; k++)
        {
            // The bindings in force (the defaults above unless the player changed them); the digits always press by number.
            if (Input.GetKeyDown(Desktop.KeyBindings.ButtonKey(level, k + 1)) || Input.GetKeyDown(Digits[k]) || Input.GetKeyDown(Desktop.KeyBindings.ButtonPad(level, k + 1))) return k + 1;
            if (n == 2 && Input.GetKeyDown(TwoButtonSpares[k]) && !PadBound(level, TwoButtonSpares[k])) return k + 1;
        }
        return 0;
    }

    // A spare the player bound to one of the buttons answers for that button only.
    private static bool PadBound(int level, Key pad)
    {
        for (var k = 1; k <= Letters[level - 1].Length; k++)
            if (Desktop.KeyBindings.ButtonPad(level, k) == pad) return true;
        return false;
    }

    /// <summary>A key works the on-screen button itself: its own listeners run, and it dips as under the pointer.</summary>
    public static void PressByKey(Behaviour host, int k)
    {
        var o = host.GameObject.Scene?.Find("button" + k.ToString(CultureInfo.InvariantCulture));
        var button = o?.Get<Button>();
        if (o == null || button == null) return;
        button.Click();
        host.StartRoutine(Pulse(o));
    }

    public static void Configure(int level, float[] zAngles)
    {
        GameClass.level = level;
        GameClass.nbuttons = Levels.Buttons(level);
        GameClass.ncombinations = Levels.Kinds(level);
        if (zAngles.Length != GameClass.nbuttons) throw new ArgumentException("one arrow angle per button", nameof(zAngles));
        var angles = new System.Numerics.Vector3[zAngles.Length];
        for (var i = 0; i < angles.Length; i++) angles[i] = new System.Numerics.Vector3(0, 0, zAngles[i]);
        GameClass.angles = angles;
        GameClass.BeginInitAnimation();
    }

    /// <summary>Connects "button1" to "button" + n to the judging of the oldest piece.</summary>
    public static void Connect(int n, bool onlyOnceStarted)
    {
        var scene = Engine.Current?.Scenes.Active;
        for (var k = 1; k <= n; k++)
        {
            var number = k;
            var button = scene?.Find("button" + k.ToString(CultureInfo.InvariantCulture))?.Get<Button>();
            if (button == null)
            {
                Log.Error("no colour button " + k.ToString(CultureInfo.InvariantCulture) + " in this scene");
                continue;
            }
            button.AddListener(() => Press(number, onlyOnceStarted));
        }
    }

    /// <summary>Shows a button pressed for a tenth of a second, as the engine draws one held under the pointer.</summary>
    public static System.Collections.IEnumerator Pulse(GameObject button)
    {
        button.LocalScale = new System.Numerics.Vector3(0.94f, 0.94f, 1);
        yield return Wait.Seconds(0.1f);
        if (button.Exists) button.LocalScale = System.Numerics.Vector3.One;
    }

    /// <summary>A press of colour button k judges the oldest piece; with no piece in the column it does nothing.</summary>
    public static void Press(int k, bool onlyOnceStarted)
    {
        if (onlyOnceStarted && !GameClass.game_started) return;
        if (GameClass.objects.Count == 0) return;
        GameClass.DestroyObject(k, GameClass.objects[0]);
    }
}
