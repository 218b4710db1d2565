namespace Prismfall.Rules;

/// <summary>Where the pieces of a column come from.</summary>
public enum PieceSource
{
    /// <summary>The level's random sequence: every button equally likely, then every kind.</summary>
    Sequence,
    /// <summary>The tutorial's fixed script, an entry repeated after a wrong answer.</summary>
    Script,
    /// <summary>The prototype's eight stored pieces, one drawn for each new piece.</summary>
    Eight,
}

/// <summary>Why a game ended, as the game-over panel tells it. Stored as numbers: a new cause goes at the end.</summary>
public enum EndCause { None, WrongColour, LetPass, TooLate, Left }

/// <summary>
/// What makes a column the levels', the tutorial's or the prototype's: the board, the pace, the zones, where
/// pieces come from and what a wrong answer does. Times are in <see cref="ColumnRules.TicksPerSecond"/>.
/// </summary>
public sealed class ColumnRules
{
    /// <summary>Ticks are microseconds.</summary>
    public const long TicksPerSecond = 1_000_000;

    /// <summary>Heights on the column in hundredths of a world unit: a piece slides from the top to the foot.</summary>
    public const int Top = 600, Foot = -600, PieceSide = 110;

    /// <summary>The spawn zone (a piece overlapping it lets the next one in) and the foot's zone (it judges a piece left alone), bottom and top edges.</summary>
    public const int SpawnLow = 10, SpawnHigh = 30, ExitLow = -670, ExitHigh = -610;

    /// <summary>The count-down: a first wait, then each number grows for its frames and is held.</summary>
    public const long CountdownDelayTicks = 1_000_000, CountdownHoldTicks = 350_000;

    /// <summary>The numbers of the count-down: 3, 2, 1 and 0 for "GO!".</summary>
    public const int CountdownFirst = 3;

    /// <summary>Font size added each frame while a number grows, and the size it grows to.</summary>
    public const int CountdownGrowth = 10, CountdownSize = 200;

    /// <summary>The tutorial's script of piece codes.</summary>
    public static readonly int[] TutorialScript = [1, 5, 5, 1, 3, 7, 8, 4, 3, 4, 7, 2, 6, 6, 2];

    private ColumnRules(string name, int buttons, int kinds, float start, float speedUp, float floor, PieceSource source)
    {
        Name = name;
        Buttons = buttons;
        Kinds = kinds;
        Source = source;
        // The slides in 32-bit steps as the pace takes them, down to the floor.
        var floats = new List<float> { start };
        var f = start;
        while (true)
        {
            var g = f - speedUp;
            if (g < floor) g = floor;
            if (g == f) break;
            floats.Add(g);
            f = g;
        }
        Slides = floats.ToArray();
        SlideTicks = new long[Slides.Length];
        for (var i = 0; i < Slides.Length; i++) SlideTicks[i] = (long)Math.Round(Slides[i] * (double)TicksPerSecond);
    }

    public string Name { get; }

    /// <summary>Colour buttons, and kinds of piece per button (for the prototype: two buttons, eight codes).</summary>
    public int Buttons { get; }
    public int Kinds { get; }
    public PieceSource Source { get; }

    /// <summary>The count-down before the first piece: the levels and the tutorial have one.</summary>
    public bool Countdown => Source != PieceSource.Eight;

    /// <summary>Trigger zones: the spawn zone and the foot's zone. The prototype has none: one piece at a time, judged only by a press.</summary>
    public bool Zones => Source != PieceSource.Eight;

    /// <summary>Only the levels have a spawn zone: the tutorial shows one piece at a time.</summary>
    public bool SpawnZone => Source == PieceSource.Sequence;

    /// <summary>A wrong answer ends the game; in the tutorial it repeats the entry instead.</summary>
    public bool WrongEnds => Source != PieceSource.Script;

    /// <summary>
    /// The pieces move in the frame's routines, after the presses of the frame (the tutorial's and the
    /// prototype's slide routines); the levels' pieces move in their own step, before the keys are read.
    /// </summary>
    public bool MovesAfterPresses => Source != PieceSource.Sequence;

    /// <summary>The slide after n right answers in seconds (32-bit, as the game shows it), the last entry held.</summary>
    public float[] Slides { get; }

    /// <summary>The same slides in ticks.</summary>
    public long[] SlideTicks { get; }

    public float SlideAfter(int right) => Slides[Math.Min(right, Slides.Length - 1)];

    public long SlideTicksAfter(int right) => SlideTicks[Math.Min(right, SlideTicks.Length - 1)];

    private static readonly ColumnRules[] LevelRules =
    [
        Make(1), Make(2), Make(3),
    ];

    private static ColumnRules Make(int level) =>
        new("level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture), Levels.Buttons(level), Levels.Kinds(level), Pace.StartFactor, Pace.SpeedUp, Pace.FactorFloor, PieceSource.Sequence);

    /// <summary>The rules of level 1, 2 or 3.</summary>
    public static ColumnRules Level(int level)
    {
        Levels.Buttons(level);
        return LevelRules[level - 1];
    }

    /// <summary>The tutorial: two buttons, its script, 3.5 s a slide at the start.</summary>
    public static ColumnRules Tutorial { get; } = new("tutorial", 2, 4, Pace.GuideStartFactor, Pace.SpeedUp, Pace.GuideFactorFloor, PieceSource.Script);

    /// <summary>The prototype: two buttons and eight stored pieces.</summary>
    public static ColumnRules Prototype { get; } = new("prototype", 2, 4, Pace.GuideStartFactor, Pace.SpeedUp, Pace.GuideFactorFloor, PieceSource.Eight);

    /// <summary>Whether <paramref name="button"/> (1 and up; 0 = left alone) answers the piece <paramref name="code"/> rightly.</summary>
    public bool IsRight(int button, int code)
    {
        if (Source == PieceSource.Eight)
            return button == RightButtonOfEight(code) && button != 0;
        var n = Kinds;
        if (code < 1 || code > Buttons * n) return false;
        var owner = (code - 1) / n;
        var kind = (code - 1) % n;
        if (button >= 1) return button - 1 == owner && kind != 1;
        return kind == 1;
    }

    /// <summary>The prototype's answers: 1 for codes 1, 3, 4; 2 for 2, 5, 6; none for 7 and 8.</summary>
    public static int RightButtonOfEight(int code) => code switch
    {
        1 or 3 or 4 => 1,
        2 or 5 or 6 => 2,
        _ => 0,
    };

    /// <summary>Why a wrong answer of <paramref name="button"/> on <paramref name="code"/> ends the game.</summary>
    public EndCause CauseOf(int button, int code)
    {
        if (button == 0) return EndCause.TooLate;
        if (Source != PieceSource.Eight && code >= 1 && (code - 1) % Kinds == 1) return EndCause.LetPass;
        return EndCause.WrongColour;
    }
}
