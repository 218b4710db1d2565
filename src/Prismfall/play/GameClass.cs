using System.Collections;
using System.Globalization;
using System.Numerics;
using Prismfall.Audio;
using Prismfall.Platform;
using Prismfall.Rules;

namespace Prismfall.Play;

/// <summary>
/// One game of levels 1 to 3, from the count-down to the first wrong answer. The state is static and the
/// operations too: the level configuration, the zones and the pieces reach them by name. The scene's
/// object registers itself and hosts the routines.
/// </summary>
public sealed partial class GameClass : Behaviour
{
    // The pace is a rule the server checks results against, so it lives in the shared rules.
    public const float FactorFloor = Pace.FactorFloor;
    public const float StartFactor = Pace.StartFactor;
    public const float SpeedUp = Pace.SpeedUp;
    public const int SequenceLength = 1000;

    public static GameClass? instance;
    public static int level;
    public static int nbuttons;
    public static int ncombinations;
    public static Vector3[] angles = [];
    public static int counter;
    public static float factor;
    public static int score;
    public static bool in_game;
    public static bool game_started;
    public static List<GameObject> objects = new();
    public static List<int> next_sequence = new();
    /// <summary>[button index, kind index] = piece code.</summary>
    public static int[,] color_buttons = new int[0, 0];
    public static Color32[] colors = [];
    public static readonly Color32[] possible_colors =
    [
        new(116, 194, 92, 255),
        new(253, 195, 52, 255),
        new(231, 83, 81, 255),
        new(37, 174, 228, 255),
        new(250, 148, 38, 255),
        new(168, 86, 170, 255),
    ];
    public static int counter_creator;
    public static bool beginAnimation;

    static GameClass() => ResetState();

    /// <summary>The values a run starts with.</summary>
    internal static void ResetState()
    {
        instance = null;
        level = 1;
        nbuttons = 2;
        ncombinations = 4;
        angles = [];
        counter = 1;
        factor = StartFactor;
        score = 0;
        in_game = true;
        game_started = false;
        objects = new List<GameObject>();
        next_sequence = new List<int>();
        color_buttons = new int[0, 0];
        colors = [];
        counter_creator = 1;
        beginAnimation = false;
    }

    private static GameObject? Find(string name) => Engine.Current?.Scenes.Active?.Find(name);

    private static bool InstanceAlive => instance != null && GameObject.Alive(instance.GameObject);

    protected override void Created()
    {
        Log.Info("Game Class awake");
        instance = this;
        var corner = Camera.ScreenToWorld(new Vector3(Screen.Width, Screen.Height, 0));
        var label = Find("score_label");
        if (label != null) label.Position = new Vector3(corner.X, corner.Y, 0);
        FillCaptions();
        if (beginAnimation)
        {
            beginAnimation = false;
            StartGame(this);
        }
        RaiseBanner();
    }

    protected override void Frame() => WatchSignInMessage();

    /// <summary>Starts the game now, or as soon as the scene's object is created.</summary>
    public static void BeginInitAnimation()
    {
        if (InstanceAlive) StartGame(instance!);
        else beginAnimation = true;
    }

    /// <summary>Game time at which the current game's count-down began: a game's duration is measured from it.</summary>
    internal static double started_at;

    private static void StartGame(GameClass host)
    {
        ResetVariables();
        started_at = Time.Now;
        CreateColorButtons();
        host.StartRoutine(StartingAnimation());
    }

    public static void ResetVariables()
    {
        game_started = false;
        counter = 1;
        factor = StartFactor;
        score = 0;
        in_game = true;
        objects = new List<GameObject>();
        next_sequence = new List<int>();
        color_buttons = new int[nbuttons, ncombinations];
        counter_creator = 1;
        GameOverReason.ResetState();
    }

    public static void CreateColorButtons()
    {
        // Button colours: each drawn from the palette colours not taken yet, in palette order.
        colors = new Color32[nbuttons];
        var candidates = new List<Color32>(possible_colors);
        for (var i = 0; i < nbuttons; i++)
        {
            var j = GameRandom.Range(0, candidates.Count);
            var c = candidates[j];
            colors[i] = c;
            var image = Find("button" + (i + 1).ToString(CultureInfo.InvariantCulture))?.Get<Image>();
            if (image != null) image.Color = c;
            candidates.RemoveAt(j);
        }

        // One hidden template per combination of button and kind.
        var chains = Find("button_chains");
        var master = chains?.Child("object");
        counter_creator = 1;
        for (var a = 0; a < nbuttons; a++)
        {
            for (var k = 0; k < ncombinations; k++)
            {
                if (chains != null && master != null)
                {
                    var t = GameObject.Instantiate(master);
                    t.Name = "obj" + counter_creator.ToString(CultureInfo.InvariantCulture);
                    t.SetParent(chains, true);
                    t.LocalScale = Vector3.One;
                    t.LocalPosition = Vector3.Zero;
                    Dress(t, a, k);
                }
                color_buttons[a, k] = counter_creator;
                counter_creator++;
            }
        }

        DrawSequence();
    }

    // Colour square: no arrow, no bar; wait square: the bar; arrow square: another colour and the arrow turned to its button.
    private static void Dress(GameObject piece, int a, int k)
    {
        var color = piece.Child("color")?.Get<Image>();
        if (color != null) color.Color = colors[a];
        var arrow = piece.Child("arrow");
        var bar = piece.Child("bar");
        if (k == 1)
        {
            GameObject.Destroy(arrow);
        }
        else if (k == 0)
        {
            GameObject.Destroy(arrow);
            GameObject.Destroy(bar);
        }
        else
        {
            if (color != null) color.Color = colors[k - 2];
            GameObject.Destroy(bar);
            if (arrow != null) arrow.Euler = angles[a];
        }
    }

    // Every button equally likely, then every kind.
    private static void DrawSequence()
    {
        for (var i = 0; i < SequenceLength; i++)
        {
            var a = GameRandom.Range(0, nbuttons);
            var k = GameRandom.Range(0, ncombinations);
            next_sequence.Add(color_buttons[a, k]);
        }
    }

    /// <summary>The count-down "3", "2", "1", "GO!", each growing for 20 frames and held for 0.35 s; then the first piece.</summary>
    public static IEnumerator StartingAnimation()
    {
        yield return Wait.Seconds(Pace.CountdownDelay);
        var widget = Find("countdown_text");
        var text = widget?.Get<Label>();
        var count = Pace.CountdownSteps - 1;
        var size = 0;
        if (text != null) { text.FontSize = 0; text.Text = count.ToString(CultureInfo.InvariantCulture); }
        Sfx.Play(SoundBank.Count);
        while (count > -1)
        {
            size += Pace.CountdownGrowth;
            if (size > Pace.CountdownSize)
            {
                yield return Wait.Seconds(Pace.CountdownHold);
                count -= 1;
                size = 0;
                if (text != null)
                {
                    text.Text = count <= 0 ? "GO!" : count.ToString(CultureInfo.InvariantCulture);
                    text.FontSize = 0;
                }
                // The last pass only ends the hold of "GO!".
                if (count >= 0) Sfx.Play(count == 0 ? SoundBank.Go : SoundBank.Count);
            }
            else
            {
                yield return null;
                if (text != null) text.FontSize = Desktop.Motion.Grow(size, Pace.CountdownSize);
            }
        }
        if (text != null) text.Text = "";
        if (widget != null && GameObject.Alive(widget)) widget.LocalScale = Vector3.Zero;
        game_started = true;
        CreateObject();
    }

    /// <summary>Puts the next piece of the sequence at the top of the column.</summary>
    public static void CreateObject()
    {
        // A game that outlives its 1000 codes goes on with a fresh run drawn the same way.
        if (next_sequence.Count == 0) DrawSequence();
        var code = next_sequence[0];
        var chains = Find("button_chains");
        var template = chains?.Child("obj" + code.ToString(CultureInfo.InvariantCulture));
        var chain = Find("chain");
        if (template == null || chain == null)
        {
            Log.Error("no piece template " + code.ToString(CultureInfo.InvariantCulture) + " or no column in this scene");
            return;
        }
        var piece = GameObject.Instantiate(template);
        piece.SetParent(chain, true);
        piece.LocalScale = Vector3.One;
        piece.Name = "obj" + counter.ToString(CultureInfo.InvariantCulture) + "-" + code.ToString(CultureInfo.InvariantCulture);
        var motion = piece.Get<BoxMovement>();
        if (motion != null) motion.animate = true;
        objects.Add(piece);
        next_sequence.RemoveAt(0);
        counter += 1;
    }

    /// <summary>Judges a press of a button (1 to nbuttons) or a piece left alone (button 0) on that piece.</summary>
    public static void DestroyObject(int button, GameObject piece)
    {
        if (!in_game) return;
        var code = CodeOf(piece.Name);
        if (IsRight(button, code))
        {
            score += 1;
            UpdateScore();
            CorrectButton();
        }
        else
        {
            GameOverReason.Record(button, code);
            WrongButton();
        }
        objects.Remove(piece);
        GameObject.Destroy(piece);
        if (objects.Count == 0 && in_game) CreateObject();
    }

    /// <summary>A press is right on the piece's own button unless it is the wait square; leaving it alone only on a wait square.</summary>
    internal static bool IsRight(int button, int code)
    {
        var n = ncombinations;
        if (button >= 1) return (button - 1) * n < code && code <= button * n && code != (button - 1) * n + 2;
        return code >= 2 && (code - 2) % n == 0 && (code - 2) / n < nbuttons;
    }

    // The code is the number after the "-" of a live piece's name.
    internal static int CodeOf(string name)
    {
        var dash = name.LastIndexOf('-');
        if (dash < 0) return 0;
        var v = 0;
        for (var i = dash + 1; i < name.Length; i++)
        {
            var d = name[i] - '0';
            if (d < 0 || d > 9) return 0;
            v = v * 10 + d;
        }
        return v;
    }

    public static void UpdateScore()
    {
        var label = Find("score_text")?.Get<Label>();
        if (label != null) label.Text = score.ToString(CultureInfo.InvariantCulture);
    }

    public static void CorrectButton()
    {
        Sfx.Play(SoundBank.Right);
        factor = Pace.Quicken(factor);
    }

    public static void WrongButton()
    {
        Sfx.Play(SoundBank.Wrong);
        in_game = false;
        factor = 0;
        GameOver();
    }
}
