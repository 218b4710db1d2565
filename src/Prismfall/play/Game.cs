using System.Collections;
using System.Globalization;
using System.Numerics;
using Prismfall.Platform;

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

    public const float StartFactor = 3.5f;
    public const float Decrease = 0.015f;

    /// <summary>
    /// Shortest slide: the last positive step, after 233 right answers. The next step would turn the duration
    /// negative (about −0.010) and stop every piece at the top of the column.
    /// </summary>
    public const float MinFactor = 0.004991279f;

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
    }

    protected override void Created()
    {
        Reset();
        instance = this;
    }

    protected override void SceneStart()
    {
        CreateObject();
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
    public static int RightButton(int code) => code switch
    {
        1 or 3 or 4 => 1,
        2 or 5 or 6 => 2,
        _ => 0,
    };

    /// <summary>Clones a stored piece at the top of the column and starts its slide.</summary>
    public static void CreateObject()
    {
        var game = instance;
        var scene = Engine.Current?.Scenes.Active;
        if (game == null || scene == null) return;
        var n = forced_codes.Count > 0 ? forced_codes.Dequeue() : GameRandom.Range(1, 9);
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
        counter += 1;
        game.StartRoutine(game.Mover(clone, Bottom));
    }

    /// <summary>Slides the piece to <paramref name="end"/> over <see cref="factor"/> seconds, read afresh at every step.</summary>
    public IEnumerator Mover(GameObject obj, Vector3 end)
    {
        var start = obj.Position;
        var n = 0f;
        while (true)
        {
            if (!obj.Exists) yield break;
            if (n > factor || factor <= 0)
            {
                // The last step of a frame can fall just short of the end; a slide that has run its time ends there.
                obj.Position = end;
                yield break;
            }
            obj.Position = start + (end - start) * Math.Clamp(n / factor, 0f, 1f);
            yield return null;
            n += Time.DeltaTime;
        }
    }

    /// <summary>Judges <paramref name="obj"/> for button 1 or 2 and removes it; a press with no piece does nothing.</summary>
    public static void DestroyObject(int button, GameObject? obj)
    {
        if (!in_game || obj == null) return;
        var name = obj.Name;
        var dash = name.LastIndexOf('-');
        var code = dash >= 0 && int.TryParse(name.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var c) ? c : 0;
        if (button is 1 or 2 && RightButton(code) == button)
        {
            score += 1;
            UpdateScore();
            CorrectButton();
        }
        else
        {
            WrongButton();
        }
        objects.Remove(obj);
        GameObject.Destroy(obj);
        if (objects.Count == 0 && in_game) CreateObject();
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
