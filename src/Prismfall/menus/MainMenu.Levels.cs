using System.Collections;
using System.Globalization;
using System.Numerics;
using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Menus;

/// <summary>
/// The level carousel: one level at a time with its title, best score and progress, or its lock message;
/// two arrows step through the levels. Opening it slides the main buttons out to the left and the carousel
/// in from the right, and the info button becomes a home button; closing reverses it.
/// </summary>
public partial class MainMenu
{
    internal const byte ArrowLive = 255, ArrowAtEnd = 90;

    // Arrows that lead somewhere are drawn fully, the one at the end of the range faintly.
    private static Color32 ArrowColour(byte alpha) => new(219, 194, 79, alpha);

    // The latest routine started for an object owns it: an older move or scale of that object stops
    // instead of pulling against the new one for as long as the scene lives.
    private readonly Dictionary<GameObject, int> moveTickets = new();
    private readonly Dictionary<GameObject, int> scaleTickets = new();

    // The card's own buttons: they take no taps until the opening slide has ended, so until then they are not
    // shown either; a card that showed them would look ready while it drops their clicks.
    internal static readonly string[] CardButtons = ["play_button", "left_arrow", "right_arrow"];
    internal const float CardButtonsGrow = 0.15f;

    /// <summary>Puts the carousel on the highest open level.</summary>
    internal void PrepareLevels()
    {
        current_level = 0;
        for (var i = nlevels - 1; i >= 0; i--)
        {
            if (!Exchange.levels_unlocked[i]) continue;
            current_level = i;
            break;
        }

        // A level in between keeps the colours the arrows have in the scene.
        if (current_level == 0)
        {
            SetArrow("left_arrow", ArrowAtEnd);
            SetArrow("right_arrow", ArrowLive);
        }
        else if (current_level == nlevels - 1)
        {
            SetArrow("left_arrow", ArrowLive);
            SetArrow("right_arrow", ArrowAtEnd);
        }

        SetText("level_title", Title(current_level));
        SetScale("level_unlocked", Vector3.One);
        SetScale("level_locked", Vector3.Zero);
        ShowRecords(current_level);
        // "Progress 2/6" alone does not say of what.
        SetText("achievement_unit", Play.PlayTexts.Current.Achievements);
    }

    /// <summary>0: one level back; 1: one level on; anything else does nothing.</summary>
    internal void SwitchLevels(int arrow)
    {
        if (arrow == 1)
        {
            if (current_level == nlevels - 1) return;
            current_level += 1;
            SetArrow("left_arrow", ArrowLive);
            SetArrow("right_arrow", current_level == nlevels - 1 ? ArrowAtEnd : ArrowLive);
            ShowLevel();
        }
        else if (arrow == 0)
        {
            if (current_level <= 0) return;
            current_level -= 1;
            SetArrow("right_arrow", ArrowLive);
            SetArrow("left_arrow", current_level == 0 ? ArrowAtEnd : ArrowLive);
            ShowLevel();
        }
    }

    /// <summary>Shows the level at <see cref="current_level"/>; a locked one keeps the records of the level shown before.</summary>
    public static void ShowLevel()
    {
        SetText("level_title", Title(current_level));
        if (!Exchange.levels_unlocked[current_level])
        {
            if (Find("level_locked")?.Child("message")?.Get<Label>() is { } message) message.Text = Exchange.language[current_level + 2];
            SetScale("level_unlocked", Vector3.Zero);
            SetScale("level_locked", Vector3.One);
            return;
        }
        ShowRecords(current_level);
        SetScale("level_unlocked", Vector3.One);
        SetScale("level_locked", Vector3.Zero);
    }

    private static string Title(int level) => Exchange.language[6] + (level + 1).ToString(CultureInfo.InvariantCulture);

    private static void ShowRecords(int level)
    {
        SetText("best_score", Exchange.best_scores[level].ToString(CultureInfo.InvariantCulture));
        SetText("achievement_label",
            Exchange.achievements_unlocked[level, 0].ToString(CultureInfo.InvariantCulture) + "/" +
            Exchange.achievements_unlocked[level, 1].ToString(CultureInfo.InvariantCulture));
    }

    private static void SetArrow(string name, byte alpha)
    {
        if (Find(name)?.Get<SpriteRenderer>() is { } sprite) sprite.Color = ArrowColour(alpha);
    }

    /// <summary>The main buttons leave to the left one after the other, the carousel comes in, the info face turns into home.</summary>
    private void OpenCarousel()
    {
        buttons_enabled = false;
        foreach (var name in CardButtons) SetScale(name, Vector3.Zero);
        for (var i = 0; i < buttons_name.Length; i++)
            if (Find(buttons_name[i]) is { } b) StartRoutine(Mover(b, new Vector3(-6, b.LocalPosition.Y, 0), 0.1f * i));
        if (Find("levels") is { } levels) StartRoutine(Mover(levels, new Vector3(0, levels.LocalPosition.Y, 0), 0.4f));
        if (Find("info_text") is { } face) StartRoutine(Scaler(face, Vector3.Zero, 0.4f, 0.25f, 0));
        if (Find("home_sprite") is { } home) StartRoutine(Scaler(home, Vec.Uniform(0.28f), 0.9f, 0.25f, 1));
    }

    /// <summary>The opening slide backwards.</summary>
    private void CloseCarousel()
    {
        buttons_enabled = false;
        for (var i = 0; i < buttons_name.Length; i++)
            if (Find(buttons_name[i]) is { } b) StartRoutine(Mover(b, new Vector3(0, b.LocalPosition.Y, 0), 0.3f + 0.1f * i));
        if (Find("levels") is { } levels) StartRoutine(Mover(levels, new Vector3(6, levels.LocalPosition.Y, 0), 0));
        if (Find("home_sprite") is { } home) StartRoutine(Scaler(home, Vector3.Zero, 0.4f, 0.25f, 0));
        if (Find("info_text") is { } face) StartRoutine(Scaler(face, Vector3.One, 0.9f, 0.25f, 2));
    }

    /// <summary>
    /// Eases an object's local position towards end: the share of the remaining way covered each frame
    /// grows by <see cref="duration"/> per second, so the move starts slowly and lands on end at the latest at t = 1.
    /// </summary>
    internal IEnumerator Mover(GameObject obj, Vector3 end, float delay)
    {
        var ticket = Claim(moveTickets, obj);
        if (Desktop.Motion.Reduced)
        {
            // No slide: the view is where it goes at once.
            obj.LocalPosition = end;
            yield break;
        }
        if (delay != 0) yield return Wait.Seconds(delay);
        var t = 0f;
        while (true)
        {
            if (moveTickets[obj] != ticket) yield break;
            var position = obj.LocalPosition;
            if (Vec.Same(position, end))
            {
                obj.LocalPosition = end;
                yield break;
            }
            t += Time.DeltaTime * duration;
            obj.LocalPosition = position + (end - position) * Math.Clamp(t, 0f, 1f);
            yield return null;
        }
    }

    /// <summary>
    /// Eases an object's local scale towards end over duration seconds, then sets it exactly. Code 1 marks the
    /// carousel open, code 2 the home view back; either lets taps in again 0.35 s later. Code 0 only scales.
    /// Under reduced motion the scale is set at once and taps wait a third as long: still long enough that the
    /// second tap of a double tap does not land on the card.
    /// </summary>
    internal IEnumerator Scaler(GameObject obj, Vector3 end, float delay, float duration, int code)
    {
        var ticket = Claim(scaleTickets, obj);
        var still = Desktop.Motion.Reduced;
        if (delay != 0 && !still) yield return Wait.Seconds(delay);
        var n = 0f;
        while (!still && n <= duration)
        {
            if (scaleTickets[obj] != ticket) yield break;
            var scale = obj.LocalScale;
            obj.LocalScale = scale + (end - scale) * Math.Clamp(n / duration, 0f, 1f);
            yield return null;
            n += Time.DeltaTime;
        }
        if (scaleTickets[obj] != ticket) yield break;
        obj.LocalScale = end;
        if (code == 2) info_button_available = true;
        else if (code == 1) info_button_available = false;
        else yield break;
        yield return Wait.Seconds(Desktop.Motion.Fade(0.35f));
        buttons_enabled = true;
        if (code != 1) yield break;
        // Shown, and so tappable, in this very frame; the grow to full size only smooths it.
        foreach (var name in CardButtons)
        {
            if (Find(name) is not { } button) continue;
            button.LocalScale = Desktop.Motion.Reduced ? Vector3.One : Vec.Uniform(0.6f);
            if (Desktop.Motion.Reduced) continue;
            StartRoutine(Scaler(button, Vector3.One, 0, CardButtonsGrow, 0));
        }
    }

    private static int Claim(Dictionary<GameObject, int> tickets, GameObject obj)
    {
        tickets.TryGetValue(obj, out var last);
        tickets[obj] = last + 1;
        return last + 1;
    }
}
