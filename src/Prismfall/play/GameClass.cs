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
    public const int SequenceLength = Column.SequenceLength;

    /// <summary>The rules of the game being played: this class shows what it decides and feeds it the presses.</summary>
    public static Column? column;
    // The game clock in ticks when the column last advanced, and the frame the column was made in (not counted).
    private static long columnClockAt, columnBornFrame = -1, columnAdvancedFrame = -1;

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
    public static readonly Color32[] possible_colors = PlayColours.Mains();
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
        column = null;
        watching = watch_next = last_game = null;
        challenge = playing_challenge = null;
        watch_speed = 1;
        watch_paused = false;
        columnBornFrame = columnAdvancedFrame = -1;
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
        // A watched run shows no banner: its strip of controls takes the bottom.
        if (!WatchDue(level) && watching == null) RaiseBanner();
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
        var seed = BeginWatchOrRecord();
        column = new Column(ColumnRules.Level(level), seed);
        // The game's record goes with its score: the server plays it again before any board shows it. A watched
        // run is no game of the player's, and has none.
        if (watching == null) column.Tape = new RunTape(Column.RulesVersion, level, seed);
        columnClockAt = Ticks(Time.Now);
        columnBornFrame = Time.FrameCount;
        if (Engine.Current is { } engine)
        {
            engine.FrameStarting -= BeginColumnFrame;
            engine.FrameStarting += BeginColumnFrame;
        }
        // The sequence is the column's: a test may put codes in front of it.
        next_sequence = column.Upcoming;
        CreateColorButtons();
        host.StartRoutine(watching != null ? WatchFrames() : StartingAnimation());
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
        // Button colours: the column drew each from the palette colours not taken yet.
        colors = new Color32[nbuttons];
        for (var i = 0; i < nbuttons; i++)
        {
            var c = column != null ? possible_colors[column.ColourRows[i]] : possible_colors[i];
            colors[i] = c;
            var image = Find("button" + (i + 1).ToString(CultureInfo.InvariantCulture))?.Get<Image>();
            if (image != null) image.Color = c;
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

    /// <summary>
    /// The count-down "3", "2", "1", "GO!", each growing for 20 frames and held for 0.35 s, then the first piece:
    /// the column decides them, this routine shows them. It settles the column at the end of every frame (after
    /// the presses, where the zones once reported), for as long as the game lasts.
    /// </summary>
    public static IEnumerator StartingAnimation()
    {
        var mine = column;
        // The frame the game began in is not part of it.
        yield return null;
        while (mine != null && column == mine)
        {
            mine.Settle();
            ApplyColumn();
            if (!game_started && mine.CountdownNumber >= 0)
            {
                var text = Find("countdown_text")?.Get<Label>();
                if (text != null) text.FontSize = Desktop.Motion.Grow(mine.CountdownSize, Pace.CountdownSize);
            }
            if (mine.Ended) yield break;
            yield return null;
        }
    }

    // A piece that entered before this frame began slides from this frame on, as its picture does.
    private static void BeginColumnFrame()
    {
        // A watched run steps its column itself, frame by recorded frame.
        if (watching != null) return;
        column?.BeginFrame();
    }

    private static long Ticks(double seconds) => (long)Math.Round(seconds * ColumnRules.TicksPerSecond);

    /// <summary>The frame's time passes for the column: called where the pieces move, before their pictures are placed.</summary>
    internal static void AdvanceColumn()
    {
        var c = column;
        if (c == null || watching != null || Time.FrameCount == columnBornFrame || Time.FrameCount == columnAdvancedFrame) return;
        columnAdvancedFrame = Time.FrameCount;
        var now = Ticks(Time.Now);
        c.Advance(now - columnClockAt);
        columnClockAt = now;
        ApplyColumn();
    }

    // Shows what the column did: count-down numbers, pieces in and out, right and wrong answers.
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
                {
                    var text = Find("countdown_text")?.Get<Label>();
                    if (text != null)
                    {
                        text.Text = e.Button <= 0 ? "GO!" : e.Button.ToString(CultureInfo.InvariantCulture);
                        text.FontSize = 0;
                    }
                    Sfx.Play(e.Button == 0 ? SoundBank.Go : SoundBank.Count);
                    break;
                }
                case ColumnEventKind.Started:
                {
                    var widget = Find("countdown_text");
                    var text = widget?.Get<Label>();
                    if (text != null) text.Text = "";
                    if (widget != null && GameObject.Alive(widget)) widget.LocalScale = Vector3.Zero;
                    game_started = true;
                    break;
                }
                case ColumnEventKind.Entered:
                    ShowPiece(c.Pieces.Count > 0 ? FindPiece(c, e.Piece) : null, e.Code);
                    break;
                case ColumnEventKind.Right:
                    score += 1;
                    UpdateScore();
                    CorrectButton();
                    RemovePiece(e.Piece);
                    break;
                case ColumnEventKind.Wrong:
                    GameOverReason.Record(e.Button, e.Code, c.Cause);
                    WrongButton();
                    RemovePiece(e.Piece);
                    break;
            }
        }
        events.Clear();
    }

    private static ColumnPiece? FindPiece(Column c, int number)
    {
        var pieces = c.Pieces;
        for (var i = pieces.Count - 1; i >= 0; i--)
            if (pieces[i].Number == number) return pieces[i];
        return null;
    }

    /// <summary>Lets the next piece of the sequence in at the top of the column.</summary>
    public static void CreateObject()
    {
        if (column == null) return;
        column.Enter();
        ApplyColumn();
    }

    // The picture of a piece that entered: a clone of its template, named as the design names it.
    private static void ShowPiece(ColumnPiece? piece, int code)
    {
        var chains = Find("button_chains");
        var template = chains?.Child("obj" + code.ToString(CultureInfo.InvariantCulture));
        var chain = Find("chain");
        if (template == null || chain == null)
        {
            Log.Error("no piece template " + code.ToString(CultureInfo.InvariantCulture) + " or no column in this scene");
            return;
        }
        var o = GameObject.Instantiate(template);
        o.SetParent(chain, true);
        o.LocalScale = Vector3.One;
        o.Name = "obj" + counter.ToString(CultureInfo.InvariantCulture) + "-" + code.ToString(CultureInfo.InvariantCulture);
        var motion = o.Get<BoxMovement>();
        if (motion != null)
        {
            motion.animate = true;
            motion.piece = piece;
        }
        objects.Add(o);
        counter += 1;
    }

    private static void RemovePiece(int number)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Get<BoxMovement>()?.piece is { } p && p.Number == number)
            {
                objects.RemoveAt(i);
                GameObject.Destroy(o);
                return;
            }
        }
    }

    /// <summary>Judges a press of a button (1 to nbuttons) or a piece left alone (button 0) on that piece.</summary>
    public static void DestroyObject(int button, GameObject piece)
    {
        if (!in_game || column == null || watching != null) return;
        if (piece.Get<BoxMovement>()?.piece is not { } p) return;
        column.Judge(p, button);
        ApplyColumn();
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
