using System.Collections;
using System.Globalization;
using System.Numerics;
using Prismfall.Audio;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.Rules;

// Not "Prismfall.Tutorial": a class named like its namespace would need qualifying everywhere.
namespace Prismfall.Guide;

/// <summary>
/// The tutorial: a scripted game of 15 pieces on two buttons. A wrong answer repeats the entry; there is no
/// score and no game over. The state is static, like the level engine's, so that the zones and the button
/// handlers reach it by name; the scene's object registers itself, resets what a visit needs fresh and hosts
/// the routines. This file holds the state, the visit's set-up, the count-down and the key check; the play is
/// in Tutorial.Play.cs and the screen side in Tutorial.Guide.cs.
/// </summary>
public sealed partial class Tutorial : Behaviour
{
    public const float StartFactor = Pace.GuideStartFactor;
    public const float SpeedUp = Pace.SpeedUp;

    /// <summary>The rules of this visit's play: the tutorial shows what it decides and feeds it the presses.</summary>
    public static Column? column;
    private static long columnClockAt;

    /// <summary>Setting: the script entry a visit starts at (0 to 15), so screenshots can show any moment.</summary>
    public const string StartAtSetting = "Tutorial:StartAt";

    /// <summary>The component of the current visit; the slide routines of the pieces run on it.</summary>
    public static Tutorial? instance { get; private set; }

    public static int nbuttons;
    public static int ncombinations;
    /// <summary>Index into <see cref="pieces_list"/> of the next entry to create; also the progress shown.</summary>
    public static int counter;
    /// <summary>Seconds a piece takes for the column, and the gravity scale of every piece's body.</summary>
    public static float factor;
    public static int score;
    public static bool in_game;
    /// <summary>The pieces in the column, oldest first.</summary>
    public static List<GameObject> objects = new();
    /// <summary>Code of the piece being created; -1 when none is pending.</summary>
    public static int next_sequence;
    /// <summary>[button index, kind index] = piece code.</summary>
    public static int[,] color_buttons = new int[0, 0];
    /// <summary>False until the first count-down of the run has ended; never cleared.</summary>
    public static bool game_started;
    public static Color32[] colors = [];
    public static Vector3[] angles = [];
    public static int counter_creator;

    /// <summary>The script: colour squares, then arrow squares, then wait squares.</summary>
    public static readonly int[] pieces_list = ColumnRules.TutorialScript;

    /// <summary>The palette: per row a main colour and its darker shade, for the tap markers.</summary>
    public static readonly Color32[,] possible_colors = Shades();

    private static Color32[,] Shades()
    {
        var p = new Color32[ButtonPalette.Count, 2];
        for (var r = 0; r < ButtonPalette.Count; r++)
        {
            p[r, 0] = PlayColours.Bright(r);
            p[r, 1] = PlayColours.Dark(r);
        }
        return p;
    }

    static Tutorial() => ResetState();

    /// <summary>The values a run starts with; the script and the palette never change.</summary>
    internal static void ResetState()
    {
        instance = null;
        nbuttons = 2;
        ncombinations = 4;
        counter = 0;
        factor = StartFactor;
        score = 0;
        in_game = true;
        objects = new List<GameObject>();
        shown.Clear();
        next_sequence = -1;
        color_buttons = new int[0, 0];
        game_started = false;
        colors = [];
        angles = [];
        counter_creator = 1;
        column = null;
    }

    private static GameObject? Find(string name) => Engine.Current?.Scenes.Active?.Find(name);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected override void Created()
    {
        instance = this;
        nbuttons = 2;
        ncombinations = 4;
        angles = [new Vector3(0, 0, 0), new Vector3(0, 0, -180)];
        ResetVariables();
        column = new Column(ColumnRules.Tutorial, GameRandom.GameSeed());
        column.StartScriptAt(counter);
        columnClockAt = Ticks(Time.Now);
        if (Engine.Current is { } engine)
        {
            engine.FrameStarting -= BeginColumnFrame;
            engine.FrameStarting += BeginColumnFrame;
        }
        CreateColorButtons();
        StartRoutine(StartingAnimation());
        Ads.show_banner = true;
    }

    /// <summary>What every visit starts afresh; the script, the palette and <see cref="game_started"/> stay.</summary>
    public void ResetVariables()
    {
        counter = Math.Clamp(Settings.GetInt(StartAtSetting, 0), 0, pieces_list.Length);
        factor = StartFactor;
        score = 0;
        in_game = true;
        objects = new List<GameObject>();
        shown.Clear();
        next_sequence = -1;
        color_buttons = new int[nbuttons, ncombinations];
        counter_creator = 1;
    }

    /// <summary>Draws two different button colours, shades the tap markers and builds the eight template pieces.</summary>
    public void CreateColorButtons()
    {
        colors = new Color32[nbuttons];
        for (var i = 0; i < nbuttons; i++)
        {
            // The column drew the rows, each from those still free; the table itself is never changed.
            var row = column != null ? column.ColourRows[i] : i;
            var main = possible_colors[row, 0];
            colors[i] = main;
            var image = Find("button" + Number(i + 1))?.Get<Image>();
            if (image != null) image.Color = main;
            var marker = Find("click" + Number(i + 1))?.Get<SpriteRenderer>();
            if (marker != null) marker.Color = possible_colors[row, 1];
        }

        var chains = Find("button_chains");
        var master = chains?.Child("object");
        if (chains == null || master == null) Log.Error("tutorial: no piece templates in this scene");
        counter_creator = 1;
        for (var a = 0; a < nbuttons; a++)
        {
            for (var b = 0; b < ncombinations; b++)
            {
                if (chains != null && master != null)
                {
                    var t = GameObject.Instantiate(master);
                    t.Name = "obj" + Number(counter_creator);
                    t.SetParent(chains, true);
                    t.LocalScale = Vector3.One;
                    t.LocalPosition = Vector3.Zero;
                    Dress(t, a, b);
                }
                color_buttons[a, b] = counter_creator;
                counter_creator++;
            }
        }
    }

    // Colour square: no arrow, no bar. Wait square: the bar. Arrow square: the arrow turned to its button, on either colour.
    private static void Dress(GameObject piece, int a, int b)
    {
        var color = piece.Child("color")?.Get<Image>();
        if (color != null) color.Color = colors[a];
        var arrow = piece.Child("arrow");
        var bar = piece.Child("bar");
        if (b == 0)
        {
            GameObject.Destroy(arrow);
            GameObject.Destroy(bar);
        }
        else if (b == 1)
        {
            GameObject.Destroy(arrow);
        }
        else
        {
            if (color != null) color.Color = colors[b - 2];
            GameObject.Destroy(bar);
            if (arrow != null) arrow.Euler = angles[a];
        }
    }

    /// <summary>
    /// "3", "2", "1", "GO!", each growing by 10 a frame to 200 and held 0.35 s; then the first piece. The column
    /// decides them and this routine shows them; it runs the column's frame for as long as the visit lasts.
    /// </summary>
    public static IEnumerator StartingAnimation()
    {
        var mine = column;
        // The frame the visit began in is not part of it.
        yield return null;
        while (mine != null && column == mine)
        {
            var now = Ticks(Time.Now);
            mine.Advance(now - columnClockAt);
            columnClockAt = now;
            mine.Settle();
            ApplyColumn();
            if (!mine.Started && mine.CountdownNumber >= 0)
            {
                var text = Find("countdown_text")?.Get<Label>();
                if (text != null) text.FontSize = Desktop.Motion.Grow(mine.CountdownSize, 200);
            }
            yield return null;
        }
    }

    private static long Ticks(double seconds) => (long)Math.Round(seconds * ColumnRules.TicksPerSecond);

    // A piece that entered before this frame began slides from this frame on.
    private static void BeginColumnFrame() => column?.BeginFrame();

    private static void SetCount(Label? text, string shown)
    {
        if (text == null) return;
        text.FontSize = 0;
        text.Text = shown;
    }

    // The keys of level 1 (A S, or 1 2) and its pad buttons answer like the two buttons; button 1 wins when both went down in one frame.
    protected override void Frame()
    {
        var key = LevelControls.KeyDown(1);
        if (key != 0) KeyPress(key);
        // As in the levels: a tap on the sign-in failure message hides it.
        if (Prismfall.Menus.MainMenu.button_clicked == "google_message")
        {
            Prismfall.Menus.MainMenu.button_clicked = "";
            Prismfall.Online.Login.message_clicked = true;
        }
    }

    // The key works the on-screen button itself, so it reaches the same handler, and the button dips as in the levels.
    private void KeyPress(int button) => LevelControls.PressByKey(this, button);

    /// <summary>A press of button 1 or 2 judges the oldest piece; with the column empty it does nothing.</summary>
    private static void Answer(int button)
    {
        if (objects.Count > 0) DestroyObject(button, objects[0]);
    }
}
