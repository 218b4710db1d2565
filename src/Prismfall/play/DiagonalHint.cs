using System.Numerics;
using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Play;

/// <summary>
/// The tutorial teaches only arrows to the left and the right. The first count-down of levels 2 and 3 shows what a
/// diagonal arrow asks for: a small picture of this game's buttons, an arrow piece turned towards the first one,
/// that button ringed, and a line of text. Once per level, kept in the preferences; gone when the first piece comes.
/// </summary>
public sealed class DiagonalHint : Behaviour
{
    public const string ObjectName = "diagonal_hint";

    /// <summary>Whether this level still has its hint to show.</summary>
    public static bool Due(int level) => level >= 2 && !GameClass.Watching && !Preferences.Current.ArrowHintsShown.Contains(level);

    protected override void SceneStart()
    {
        var level = GameClass.level;
        if (!Due(level))
        {
            GameObject.LocalScale = Vector3.Zero;
            return;
        }
        Dress();
        GameObject.LocalScale = Vector3.One;
        // Counted as seen once shown, even if the player leaves during the count-down.
        Preferences.Current.ArrowHintsShown.Add(level);
        Preferences.Save(Application.PersistentDataPath);
    }

    protected override void Frame()
    {
        if (GameClass.game_started && GameObject.LocalScale != Vector3.Zero) GameObject.LocalScale = Vector3.Zero;
    }

    private void Dress()
    {
        var colours = GameClass.colors;
        var picture = GameObject.Child("picture");
        for (var i = 0; i < colours.Length; i++)
            if (picture?.Child("dot" + (i + 1)) is { } dot && dot.Get<Image>() is { } face) face.Color = colours[i];
        if (picture?.Child("piece") is { } piece)
        {
            // An arrow piece of another colour, as in play, turned towards button 1.
            if (piece.Child("color")?.Get<Image>() is { } square && colours.Length > 1) square.Color = colours[1];
            if (piece.Child("arrow") is { } arrow && GameClass.angles.Length > 0) arrow.LocalEuler = GameClass.angles[0];
        }
        if (GameObject.Child("text")?.Get<Label>() is { } label) label.Text = PlayTexts.Current.DiagonalHint;
    }
}
