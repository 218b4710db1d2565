using System.Collections;
using System.Numerics;
using Prismfall.Audio;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Rules;
using Prismfall.State;

namespace Prismfall.Guide;

public sealed partial class Tutorial
{
    public static readonly Vector3 Top = new(0, 6, 0);
    public static readonly Vector3 Foot = new(0, -6, 0);

    private static readonly string[] Guides = ["button1_arrow", "click1", "button2_arrow", "click2"];

    // The column's piece each object of objects shows, in the same order.
    private static readonly List<ColumnPiece> shown = new();

    /// <summary>Asks the column for the next script entry; with none left the script ends.</summary>
    public static void GenerateSequence() => CreateObject();

    /// <summary>Lets the next entry in at the top of the column, or ends the script when all 15 have been answered.</summary>
    public static void CreateObject()
    {
        if (column == null) return;
        column.Enter();
        ApplyColumn();
    }

    // Shows what the column did: the count-down, pieces in and out, right and wrong answers, the script's end.
    private static void ApplyColumn()
    {
        var c = column;
        if (c == null) return;
        var events = c.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case ColumnEventKind.Countdown:
                    SetCount(Find("countdown_text")?.Get<Label>(), e.Button < 1 ? "GO!" : Number(e.Button));
                    Sfx.Play(e.Button == 0 ? SoundBank.Go : SoundBank.Count);
                    break;
                case ColumnEventKind.Started:
                {
                    var widget = Find("countdown_text");
                    var text = widget?.Get<Label>();
                    if (text != null) text.Text = "";
                    if (GameObject.Alive(widget)) widget!.LocalScale = Vector3.Zero;
                    game_started = true;
                    break;
                }
                case ColumnEventKind.Entered:
                    for (var k = c.Pieces.Count - 1; k >= 0; k--)
                        if (c.Pieces[k].Number == e.Piece) { ShowPiece(c.Pieces[k], e.Code); break; }
                    break;
                case ColumnEventKind.Right:
                    CorrectButton();
                    RemovePiece(e.Piece);
                    break;
                case ColumnEventKind.Wrong:
                    WrongButton();
                    RemovePiece(e.Piece);
                    break;
                case ColumnEventKind.Completed:
                    TutorialTerminated();
                    break;
            }
        }
        events.Clear();
    }

    // The picture of an entry: a clone of its template at the top, with its hint, and its slide.
    private static void ShowPiece(ColumnPiece p, int code)
    {
        Log.Info("tutorial piece " + Number(code));
        foreach (var name in Guides) Scale(name, Vector3.Zero);

        var template = Find("button_chains")?.Child("obj" + Number(code));
        var chain = Find("chain");
        if (template == null || chain == null)
        {
            Log.Error("tutorial: no piece template " + Number(code) + " or no column in this scene");
            return;
        }
        var piece = GameObject.Instantiate(template);
        var body = piece.Get<Body2D>();
        if (body != null) body.GravityScale = factor;
        piece.SetParent(chain, true);
        piece.LocalScale = Vector3.One;
        piece.Position = Top;
        piece.Name = "obj" + Number(counter) + "-" + Number(code);
        objects.Add(piece);
        shown.Add(p);

        var (slot, arrow) = HintFor(code);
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

    private static void RemovePiece(int number)
    {
        for (var i = 0; i < shown.Count && i < objects.Count; i++)
        {
            if (shown[i].Number != number) continue;
            var o = objects[i];
            // Judged at the foot in the column's frame before its slide routine's turn: show it where it was judged.
            if (GameObject.Alive(o)) o.Position = Top + (Foot - Top) * (float)shown[i].Share;
            objects.RemoveAt(i);
            shown.RemoveAt(i);
            GameObject.Destroy(o);
            return;
        }
    }

    private static ColumnPiece? PieceOf(GameObject obj)
    {
        var i = objects.IndexOf(obj);
        return i >= 0 && i < shown.Count ? shown[i] : null;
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
    /// speed-up reaches a piece already moving. A piece of the column goes where the column has it; any other
    /// object by the frames' own time.
    /// </summary>
    public static IEnumerator Mover(GameObject obj, Vector3 end)
    {
        var start = obj.Position;
        var p = PieceOf(obj);
        var n = 0f;
        while (GameObject.Alive(obj))
        {
            if (p != null) n = (float)(p.ShownElapsed / (double)ColumnRules.TicksPerSecond);
            obj.Position = start + (end - start) * Math.Clamp(n / factor, 0f, 1f);
            // The last step lands on the end itself: a long frame must not leave the piece short of the exit zone.
            if (p != null ? p.Stopped : n > factor) yield break;
            yield return null;
            if (p == null) n += Time.DeltaTime;
        }
    }

    /// <summary>Judges the piece for a press of button 1 or 2, or for leaving the column (button 0), and removes it.</summary>
    public static void DestroyObject(int button, GameObject obj)
    {
        if (!in_game || !GameObject.Alive(obj) || column == null || PieceOf(obj) is not { } p) return;
        column.Judge(p, button);
        ApplyColumn();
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
