using System.Globalization;
using Prismfall.Platform;

namespace Prismfall.Play;

/// <summary>What the three level configurations share: their parameters and the colour buttons' handlers.</summary>
internal static class LevelControls
{
    public static void Configure(int level, float[] zAngles)
    {
        GameClass.level = level;
        GameClass.nbuttons = zAngles.Length;
        GameClass.ncombinations = zAngles.Length + 2;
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
