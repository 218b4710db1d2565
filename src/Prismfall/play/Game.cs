using System.Collections;
using System.Globalization;
using System.Numerics;
using Prismfall.Platform;
using Prismfall.Rules;

namespace Prismfall.Play;

/// <summary>
/// The two-button prototype: pieces drawn from eight stored ones slide down "chain" one at a time;
/// "white_button" (or the left arrow key) and "black_button" (or the right arrow key) judge the piece in the column.
/// A right answer scores and speeds up; the first wrong one stops play for good.
/// </summary>
public sealed class Game : Behaviour
{
    /// <summary>The running component; the slide routines run on its object.</summary>
    public static Game? instance;
    /// <summary>Number used in the name of the next piece.</summary>
    public static int counter;
    /// <summary>Seconds a piece takes for the column, and the pieces' gravity scale.</summary>
    public static float factor;
    public static int score;
    public static bool in_game;
    /// <summary>The pieces in the column, oldest first.</summary>
    public static readonly List<GameObject> objects = new();

    /// <summary>
    /// Test hook: codes queued here are used for the next pieces before any random draw.
    /// The reset leaves it alone, so a test can queue codes before the scene starts.
    /// </summary>
    internal static readonly Queue<int> forced_codes = new();

    public const float StartFactor = Pace.GuideStartFactor;
    public const float Decrease = Pace.SpeedUp;

    /// <summary>
    /// Shortest slide: the last positive step, after 233 right answers. The next step would turn the duration
    /// negative (about −0.010) and stop every piece at the top of the column.
    /// </summary>
    public const float MinFactor = Pace.GuideFactorFloor;

    /// <summary>The rules of this visit's play: the scene shows what it decides and feeds it the presses.</summary>
    public static Column? column;
    private static long columnClockAt;
    // The column's piece each object of objects shows, in the same order.
    private static readonly List<ColumnPiece> shown = new();

    public static readonly Vector3 Top = new(0, 6, 0);
    public static readonly Vector3 Bottom = new(0, -6, 0);

    static Game() => Reset();

    /// <summary>The start values; a new visit of the scene begins from them, so a game after a loss is a fresh one.</summary>
    internal static void Reset()
    {
        instance = null;
        counter = 1;
        factor = StartFactor;
        score = 0;
        in_game = true;
        objects.Clear();
        shown.Clear();
        column = null;
    }

    protected override void Created()
    {
        Reset();
        instance = this;
    }

    protected override void SceneStart()
    {
        // The first piece comes with the column, from the codes queued for it or its own draw.
        column = new Column(ColumnRules.Prototype, GameRandom.GameSeed(), forced_codes);
        forced_codes.Clear();
        columnClockAt = Ticks(Time.Now);
        if (Engine.Current is { } engine)
        {
            engine.FrameStarting -= BeginColumnFrame;
            engine.FrameStarting += BeginColumnFrame;
        }
        // Before the first slide routine: the column's frame comes first among the routines, as the slides read it.
        StartRoutine(ColumnFrames());
        ApplyColumn();
        var scene = GameObject.Scene;
        scene?.Find("white_button")?.Get<Button>()?.AddListener(() => DestroyObject(1, First()));
        scene?.Find("black_button")?.Get<Button>()?.AddListener(() => DestroyObject(2, First()));
    }

    protected override void Frame()
    {
        // Both arrows in one frame count as the left one alone.
        if (Input.GetKeyDown(Key.Left)) DestroyObject(1, First());
        else if (Input.GetKeyDown(Key.Right)) DestroyObject(2, First());
    }

    private static GameObject? First() => objects.Count > 0 ? objects[0] : null;

    /// <summary>The button that answers a code rightly: 1 (white), 2 (black), or 0 for a piece to leave alone.</summary>
    public static int RightButton(int code) => ColumnRules.RightButtonOfEight(code);

    private static long Ticks(double seconds) => (long)Math.Round(seconds * ColumnRules.TicksPerSecond);

    private static void BeginColumnFrame() => column?.BeginFrame();

    // The column's frame, once a frame after the presses; it ends with the visit.
    private static IEnumerator ColumnFrames()
    {
        var mine = column;
        yield return null;
        while (mine != null && column == mine)
        {
            var now = Ticks(Time.Now);
            mine.Advance(now - columnClockAt);
            columnClockAt = now;
            mine.Settle();
            ApplyColumn();
            yield return null;
        }
    }

    /// <summary>Lets the next piece in: a code queued for it, else one of the eight drawn at random.</summary>
    public static void CreateObject()
    {
        if (column == null) return;
        while (forced_codes.Count > 0) column.Upcoming.Add(forced_codes.Dequeue());
        column.Enter();
        ApplyColumn();
    }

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
                case ColumnEventKind.Entered:
                    for (var k = c.Pieces.Count - 1; k >= 0; k--)
                        if (c.Pieces[k].Number == e.Piece) { ShowPiece(c.Pieces[k], e.Code); break; }
                    break;
                case ColumnEventKind.Right:
                    score += 1;
                    UpdateScore();
                    CorrectButton();
                    RemovePiece(e.Piece);
                    break;
                case ColumnEventKind.Wrong:
                    WrongButton();
                    RemovePiece(e.Piece);
                    break;
            }
        }
        events.Clear();
    }

    // The picture of a piece: a clone of the stored one at the top of the column, and its slide.
    private static void ShowPiece(ColumnPiece p, int n)
    {
        var game = instance;
        var scene = Engine.Current?.Scenes.Active;
        if (game == null || scene == null) return;
        var stored = Resources.Load<GameObject>("prefabs/object" + n.ToString(CultureInfo.InvariantCulture));
        if (stored == null)
        {
            Log.Error("stored piece " + n.ToString(CultureInfo.InvariantCulture) + " is missing");
            return;
        }
        var clone = GameObject.Instantiate(stored);
        var body = clone.Get<Body2D>();
        if (body != null) body.GravityScale = factor;
        clone.SetParent(scene.Find("chain"), keepWorld: false);
        clone.LocalScale = Vector3.One;
        clone.Position = Top;
        clone.Name = "obj" + counter.ToString(CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture);
        objects.Add(clone);
        shown.Add(p);
        counter += 1;
        game.StartRoutine(game.Mover(clone, Bottom));
    }

    private static void RemovePiece(int number)
    {
        for (var i = 0; i < shown.Count && i < objects.Count; i++)
        {
            if (shown[i].Number != number) continue;
            var o = objects[i];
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

    /// <summary>Shows the piece sliding to <paramref name="end"/> where the column has it: <see cref="factor"/> seconds for the column.</summary>
    public IEnumerator Mover(GameObject obj, Vector3 end)
    {
        var start = obj.Position;
        var p = PieceOf(obj);
        var n = 0f;
        while (true)
        {
            if (!obj.Exists) yield break;
            if (p != null) n = (float)(p.ShownElapsed / (double)ColumnRules.TicksPerSecond);
            if (n > factor || factor <= 0 || p?.Stopped == true)
            {
                // The last step of a frame can fall just short of the end; a slide that has run its time ends there.
                obj.Position = end;
                yield break;
            }
            obj.Position = start + (end - start) * Math.Clamp(n / factor, 0f, 1f);
            yield return null;
            if (p == null) n += Time.DeltaTime;
        }
    }

    /// <summary>Judges <paramref name="obj"/> for button 1 or 2 and removes it; a press with no piece does nothing.</summary>
    public static void DestroyObject(int button, GameObject? obj)
    {
        if (!in_game || obj == null || column == null || PieceOf(obj) is not { } p) return;
        column.Judge(p, button);
        ApplyColumn();
    }

    /// <summary>Shows the score in "score_text".</summary>
    public static void UpdateScore()
    {
        var label = Engine.Current?.Scenes.Active?.Find("score_text")?.Get<Label>();
        if (label != null) label.Text = score.ToString(CultureInfo.InvariantCulture);
    }

    public static void CorrectButton() => UpdateGravityFactor(Decrease);

    /// <summary>Shortens the slide (never below <see cref="MinFactor"/>) and gives every piece in the column the new gravity scale.</summary>
    public static void UpdateGravityFactor(float decreaser)
    {
        factor = MathF.Max(factor - decreaser, MinFactor);
        foreach (var o in objects)
        {
            var body = o.Get<Body2D>();
            if (body != null) body.GravityScale = factor;
        }
    }

    /// <summary>Stops play for good; the pieces keep their gravity scale.</summary>
    public static void WrongButton()
    {
        in_game = false;
        factor = 0;
    }
}
