using System.Collections;
using System.Globalization;
using System.Numerics;
using Prismfall.Platform;
using Prismfall.Rules;
using Prismfall.State;

namespace Prismfall.Play;

/// <summary>
/// Why the game ended, told on the game-over panel: the colour pressed against the one due, a wait square that was
/// pressed, or a piece left to reach the foot. The judging notes the wrong answer; game over fills the panel's title,
/// the reason, a copy of the missed piece that pulses for a moment, and the line under the reward box.
/// </summary>
public static class GameOverReason
{
    public enum Cause { None, WrongColour, LetPass, TooLate, Left }

    public static Cause cause;
    /// <summary>Palette indices (0 to 5) of the button pressed and of the one due; -1 when not known.</summary>
    public static int pressed, due;
    public static bool arrow;
    /// <summary>Code of the missed piece; 0 for none.</summary>
    public static int code;

    public const float PulseSeconds = 1.2f;

    public static void ResetState()
    {
        cause = Cause.None;
        pressed = due = -1;
        arrow = false;
        code = 0;
    }

    /// <summary>How the game ended, as the games record keeps it: "left", "late" (a piece reached the foot) or "wrong".</summary>
    public static string Ended => cause switch { Cause.Left => "left", Cause.TooLate => "late", _ => "wrong" };

    /// <summary>Notes that the player left the game.</summary>
    public static void Leave()
    {
        ResetState();
        cause = Cause.Left;
    }

    /// <summary>Notes the wrong answer of button (0 = left alone) on the piece with that code, and why the column ended the game.</summary>
    public static void Record(int button, int pieceCode, EndCause why)
    {
        ResetState();
        var n = GameClass.ncombinations;
        if (pieceCode < 1 || n < 1 || pieceCode > GameClass.nbuttons * n) return;
        code = pieceCode;
        var owner = (pieceCode - 1) / n;
        var kind = (pieceCode - 1) % n;
        arrow = kind >= 2;
        due = PaletteIndex(owner);
        cause = why switch
        {
            EndCause.TooLate => Cause.TooLate,
            EndCause.LetPass => Cause.LetPass,
            EndCause.WrongColour => Cause.WrongColour,
            _ => Cause.None,
        };
        if (cause == Cause.WrongColour) pressed = PaletteIndex(button - 1);
    }

    private static int PaletteIndex(int buttonIndex)
    {
        var colours = GameClass.colors;
        if (buttonIndex < 0 || buttonIndex >= colours.Length) return -1;
        return Array.IndexOf(GameClass.possible_colors, colours[buttonIndex]);
    }

    /// <summary>The reason as the panel shows it, in the given texts; empty when nothing was noted.</summary>
    internal static string Text(PlayTexts t)
    {
        string Name(int i) => i >= 0 && i < t.Colours.Length ? t.Colours[i] : "?";
        var wanted = string.Format(CultureInfo.InvariantCulture, arrow ? t.Pointed : t.Wanted, Name(due));
        return cause switch
        {
            Cause.WrongColour => string.Format(CultureInfo.InvariantCulture, t.Pressed, Name(pressed)) + ",\n" + wanted,
            Cause.TooLate => t.TooLate + ",\n" + wanted,
            Cause.LetPass => t.LetPass,
            Cause.Left => Desktop.SettingsTexts.Current.LeftGame,
            _ => "",
        };
    }

    /// <summary>Fills the panel's title, reason, missed piece and reward line; reward is the badge shown, or null.</summary>
    public static void Show(string? reward)
    {
        var t = PlayTexts.Current;
        SetText("game_over_title", t.Title);
        SetText("game_over_reason", Text(t));
        ShowMissedPiece();
        ShowRewardNote(t, reward != null);
    }

    private static void ShowRewardNote(PlayTexts t, bool earned)
    {
        var side = Find("reward_side");
        var note = side?.Child("reward_note");
        // The halo around the badge goes with it: an empty ring looks like something to tap.
        if (side?.Child("Image") is { } frame) frame.LocalScale = earned ? Vector3.One : Vector3.Zero;
        if (note?.Get<Label>() is not { } label) return;
        var l = GameClass.level - 1;
        var count = l >= 0 && l < Exchange.achievements_unlocked.GetLength(0) ? Exchange.achievements_unlocked[l, 0] : 0;
        var thresholds = Exchange.achievement_thresholds;
        label.Text = earned ? t.NewBadge
            : count < thresholds.Length ? t.NoNewBadge + "\n" + string.Format(CultureInfo.InvariantCulture, t.NextBadge, thresholds[count])
            : t.AllBadges;
        // With a badge the line sits under it; alone it takes the middle of the box.
        note.LocalPosition = new Vector3(0, earned ? -1.15f : -0.3f, 0);
    }

    private static void ShowMissedPiece()
    {
        var piece = Find("game_over")?.Child("missed_piece");
        if (piece == null) return;
        var n = GameClass.ncombinations;
        var owner = code > 0 && n > 0 ? (code - 1) / n : -1;
        var kind = code > 0 && n > 0 ? (code - 1) % n : -1;
        var colours = GameClass.colors;
        var tint = kind >= 2 ? kind - 2 : owner;
        // Nothing noted, or a game whose colours were never drawn: no picture rather than a wrong one.
        if (code == 0 || owner >= colours.Length || tint < 0 || tint >= colours.Length)
        {
            piece.LocalScale = Vector3.Zero;
            PlaceReason(beside: false);
            return;
        }
        PlaceReason(beside: true);
        var colour = colours[tint];
        if (piece.Child("color")?.Get<Image>() is { } face) face.Color = colour;
        if (piece.Child("arrow") is { } a)
        {
            a.LocalScale = kind >= 2 ? Vector3.One : Vector3.Zero;
            if (owner < GameClass.angles.Length) a.LocalEuler = GameClass.angles[owner];
        }
        if (piece.Child("bar") is { } bar) bar.LocalScale = kind == 1 ? Vector3.One : Vector3.Zero;
        piece.LocalScale = Vector3.One;
        GameClass.instance?.StartRoutine(Pulse(piece));
    }

    // A few beats that fade out, with a red ring around the piece: enough to catch the eye, then still.
    private static IEnumerator Pulse(GameObject piece)
    {
        var ring = piece.Child("mark")?.Get<SpriteRenderer>();
        var baseAlpha = ring?.Color.A ?? 0;
        // Under reduced motion the piece and its ring stand still, the ring fully drawn.
        if (Desktop.Motion.Reduced) yield break;
        for (var t = 0f; t < PulseSeconds; t += Time.DeltaTime)
        {
            if (!GameObject.Alive(piece)) yield break;
            var fade = 1 - t / PulseSeconds;
            var s = 1 + 0.22f * fade * MathF.Abs(MathF.Sin(t * MathF.PI * 2.5f));
            piece.LocalScale = new Vector3(s, s, 1);
            if (ring != null) ring.Color = ring.Color with { A = (byte)(baseAlpha * (0.35f + 0.65f * fade)) };
            yield return null;
        }
        if (GameObject.Alive(piece)) piece.LocalScale = Vector3.One;
    }

    // The scene puts the reason beside the piece; with no piece (a game left) it takes the middle of the card.
    private static float? reasonBeside;

    private static void PlaceReason(bool beside)
    {
        if (Find("game_over_reason") is not { } reason) return;
        reasonBeside ??= reason.LocalPosition.X;
        reason.LocalPosition = reason.LocalPosition with { X = beside ? reasonBeside.Value : 0 };
    }

    private static GameObject? Find(string name) => Engine.Current?.Scenes.Active?.Find(name);

    private static void SetText(string name, string text)
    {
        if (Find(name)?.Get<Label>() is { } label) label.Text = text;
    }
}
