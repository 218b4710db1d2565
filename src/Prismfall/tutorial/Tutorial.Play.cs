using System.Collections;
using System.Numerics;
using Prismfall.Audio;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Guide;

public sealed partial class Tutorial
{
    public static readonly Vector3 Top = new(0, 6, 0);
    public static readonly Vector3 Foot = new(0, -6, 0);

    private static readonly string[] Guides = ["button1_arrow", "click1", "button2_arrow", "click2"];

    /// <summary>Creates the next script entry, or ends the script when all 15 have been answered.</summary>
    public static void GenerateSequence()
    {
        next_sequence = -1;
        if (counter >= pieces_list.Length)
        {
            TutorialTerminated();
            return;
        }
        next_sequence = pieces_list[counter];
        Log.Info("tutorial piece " + Number(next_sequence));
        CreateObject();
    }

    /// <summary>Puts the pending piece at the top of the column with its hint, and starts its slide.</summary>
    public static void CreateObject()
    {
        if (next_sequence == -1)
        {
            GenerateSequence();
            return;
        }
        foreach (var name in Guides) Scale(name, Vector3.Zero);

        var template = Find("button_chains")?.Child("obj" + Number(next_sequence));
        var chain = Find("chain");
        if (template == null || chain == null)
        {
            Log.Error("tutorial: no piece template " + Number(next_sequence) + " or no column in this scene");
            next_sequence = -1;
            return;
        }
        var piece = GameObject.Instantiate(template);
        var body = piece.Get<Body2D>();
        if (body != null) body.GravityScale = factor;
        piece.SetParent(chain, true);
        piece.LocalScale = Vector3.One;
        piece.Position = Top;
        piece.Name = "obj" + Number(counter) + "-" + Number(next_sequence);
        objects.Add(piece);

        var (slot, arrow) = HintFor(next_sequence);
        if (slot >= 0)
        {
            var hint = Find("hint")?.Get<Label>();
            if (hint != null) hint.Text = Exchange.language[slot];
        }
        if (arrow != null) Scale(arrow, Vec.Uniform(0.25f));

        next_sequence = -1;
        counter += 1;
        if (instance != null && GameObject.Alive(instance.GameObject)) instance.StartRoutine(Mover(piece, Foot));
    }

    /// <summary>The hint of a piece code: the text slot (-1 leaves the text as it is) and the hint arrow to show.</summary>
    internal static (int Slot, string? Arrow) HintFor(int code) => code switch
    {
        1 => (8, "button1_arrow"),
        5 => (8, "button2_arrow"),
        3 or 4 => (9, "button1_arrow"),
        7 or 8 => (9, "button2_arrow"),
        2 => (10, null),
        _ => (-1, null),
    };

    private static void Scale(string name, Vector3 scale)
    {
        var o = Find(name);
        if (o != null) o.LocalScale = scale;
    }

    /// <summary>
    /// Slides the piece to <paramref name="end"/> in <see cref="factor"/> seconds, read at every step so that a
    /// speed-up reaches a piece already moving.
    /// </summary>
    public static IEnumerator Mover(GameObject obj, Vector3 end)
    {
        var start = obj.Position;
        var n = 0f;
        while (GameObject.Alive(obj))
        {
            obj.Position = start + (end - start) * Math.Clamp(n / factor, 0f, 1f);
            // The last step lands on the end itself: a long frame must not leave the piece short of the exit zone.
            if (n > factor) yield break;
            yield return null;
            n += Time.DeltaTime;
        }
    }

    /// <summary>Judges the piece for a press of button 1 or 2, or for leaving the column (button 0), and removes it.</summary>
    public static void DestroyObject(int button, GameObject obj)
    {
        if (!in_game || !GameObject.Alive(obj)) return;
        if (IsRight(button, CodeOf(obj.Name))) CorrectButton();
        else WrongButton();
        objects.Remove(obj);
        GameObject.Destroy(obj);
        if (objects.Count == 0 && in_game) CreateObject();
    }

    /// <summary>A button is right for its colour square and its arrow squares; leaving a piece alone only for a wait square.</summary>
    internal static bool IsRight(int button, int code)
    {
        if (button >= 1)
        {
            if (button > color_buttons.GetLength(0)) return false;
            for (var j = 0; j < color_buttons.GetLength(1); j++)
                if (j != 1 && color_buttons[button - 1, j] == code) return true;
            return false;
        }
        if (color_buttons.GetLength(1) < 2) return false;
        for (var i = 0; i < color_buttons.GetLength(0); i++)
            if (color_buttons[i, 1] == code) return true;
        return false;
    }

    // The code is the number after the "-" of a live piece's name; anything else is no code at all.
    internal static int CodeOf(string name)
    {
        var dash = name.LastIndexOf('-');
        if (dash < 0 || dash == name.Length - 1) return 0;
        var v = 0;
        for (var i = dash + 1; i < name.Length; i++)
        {
            var d = name[i] - '0';
            if (d < 0 || d > 9 || v > 100_000) return 0;
            v = v * 10 + d;
        }
        return v;
    }

    public static void CorrectButton()
    {
        Sfx.Play(SoundBank.Right);
        UpdateGravityFactor(SpeedUp);
        var progress = Find("hint_progress")?.Get<Label>();
        if (progress != null) progress.Text = Number(counter) + "/" + Number(pieces_list.Length);
    }

    /// <summary>The same entry comes again; nothing else happens but the sound of a miss.</summary>
    public static void WrongButton()
    {
        Sfx.Play(SoundBank.Wrong);
        counter -= 1;
    }

    public static void UpdateGravityFactor(float decreaser)
    {
        factor -= decreaser;
        foreach (var o in objects)
        {
            var body = o.Get<Body2D>();
            if (body != null) body.GravityScale = factor;
        }
    }

    /// <summary>The script is over: the guidance goes and the completion panel comes.</summary>
    public static void TutorialTerminated()
    {
        Ads.destroy_banner = true;
        foreach (var name in Guides) Scale(name, Vector3.Zero);
        Scale("hint_panel", Vector3.Zero);
        Scale("game_over", Vector3.One);
    }

    /// <summary>Writes the score into "score_text"; the tutorial keeps none, so its own flow never calls it.</summary>
    public static void UpdateScore()
    {
        var label = Find("score_text")?.Get<Label>();
        if (label != null) label.Text = Number(score);
    }
}
