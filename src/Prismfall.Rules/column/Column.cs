namespace Prismfall.Rules;

/// <summary>What happened in a column, in order, for the view to show.</summary>
public enum ColumnEventKind
{
    /// <summary>A count-down number shows (3, 2, 1, then 0 for "GO!").</summary>
    Countdown,
    /// <summary>The count-down has ended: presses count from now.</summary>
    Started,
    /// <summary>A piece entered at the top.</summary>
    Entered,
    /// <summary>A piece was answered rightly and left.</summary>
    Right,
    /// <summary>A piece was answered wrongly and left.</summary>
    Wrong,
    /// <summary>The tutorial's script has no entry left.</summary>
    Completed,
}

/// <summary>One event: the piece's number (the n-th piece to enter, from 1), its code, and the answer (0 = left alone).</summary>
public readonly record struct ColumnEvent(ColumnEventKind Kind, int Piece, int Code, int Button);

/// <summary>A piece in the column.</summary>
public sealed class ColumnPiece
{
    internal ColumnPiece(int number, int code) { Number = number; Code = code; }

    /// <summary>The n-th piece to enter the column, from 1.</summary>
    public int Number { get; }
    public int Code { get; }

    /// <summary>Ticks it has slid for.</summary>
    public long Elapsed { get; internal set; }

    /// <summary>Where it is shown this frame: the ticks and the slide its place was taken with.</summary>
    public long ShownElapsed { get; internal set; }
    public long ShownSlide { get; internal set; }

    /// <summary>Entered in this frame: it starts to slide in the next one.</summary>
    public bool Fresh { get; internal set; } = true;

    /// <summary>Its slide routine has run its time (tutorial and prototype): it stays at the foot.</summary>
    public bool Stopped { get; internal set; }

    internal bool InSpawn, InExit;

    /// <summary>Share of its path covered where it is shown, 0 at the top to 1 at the foot.</summary>
    public double Share => ShownSlide <= 0 ? 1 : Math.Min(ShownElapsed, ShownSlide) / (double)ShownSlide;
}

/// <summary>
/// The rules of play of one game, with no engine, window or clock: the pieces enter, slide at the pace each right
/// answer sets, pass the zones, and are judged by a press or at the foot. A frame is stepped with its length in
/// whole ticks and its presses, so a record of those replays to exactly the same game on every build and machine:
/// <see cref="BeginFrame"/>, the presses that came before the pieces moved, <see cref="Advance"/>, the presses
/// after it, <see cref="Settle"/> (the count-down and the zones), and any presses after the frame's end.
/// </summary>
public sealed class Column
{
    /// <summary>Bumped whenever a change of these rules could end a recorded game differently.</summary>
    public const int RulesVersion = 1;

    /// <summary>Codes the level's sequence draws at a time.</summary>
    public const int SequenceLength = 1000;

    private readonly SeededRandom random;
    private readonly List<ColumnPiece> pieces = new();
    private readonly List<(ColumnPiece Piece, bool Exit)> entered = new();
    private long lastTicks;
    private long waitFrom;
    private int countdownPhase; // 0 first wait, 1 growing, 2 holding, 3 done
    private int entries;

    /// <param name="rules">The board's rules.</param>
    /// <param name="seed">The seed of the column's random source.</param>
    /// <param name="queued">Codes that come before any drawn (tests, and the prototype's stored order).</param>
    public Column(ColumnRules rules, int seed, IEnumerable<int>? queued = null)
    {
        Rules = rules;
        Seed = seed;
        random = new SeededRandom(seed);
        ColourRows = new int[rules.Source == PieceSource.Eight ? 0 : rules.Buttons];
        if (rules.Source != PieceSource.Eight)
        {
            // Each button's colour from the rows not taken yet, in palette order.
            var free = new List<int>();
            for (var i = 0; i < ButtonPalette.Count; i++) free.Add(i);
            for (var i = 0; i < rules.Buttons; i++)
            {
                var j = random.Next(0, free.Count);
                ColourRows[i] = free[j];
                free.RemoveAt(j);
            }
        }
        if (queued != null) Upcoming.AddRange(queued);
        if (rules.Source == PieceSource.Sequence) DrawSequence();
        if (rules.Countdown)
        {
            CountdownNumber = -1;
        }
        else
        {
            Started = true;
            Enter();
        }
    }

    public ColumnRules Rules { get; }

    /// <summary>Writes down the frames and presses of this game for its run record (none unless set).</summary>
    public RunTape? Tape { get; set; }
    public int Seed { get; }

    /// <summary>Palette rows of the buttons' colours.</summary>
    public int[] ColourRows { get; }

    /// <summary>The codes still to come (the levels' sequence; the prototype's queued codes, drawn when it is empty).</summary>
    public List<int> Upcoming { get; } = new();

    /// <summary>The pieces in the column, oldest first.</summary>
    public IReadOnlyList<ColumnPiece> Pieces => pieces;

    /// <summary>What happened since the view last cleared it.</summary>
    public List<ColumnEvent> Events { get; } = new();

    public int Score { get; private set; }

    /// <summary>Right answers so far, which set the pace.</summary>
    public int RightAnswers { get; private set; }

    /// <summary>The count-down has ended (or there is none).</summary>
    public bool Started { get; private set; }

    /// <summary>The first wrong answer ended the game (never in the tutorial), or the player left it.</summary>
    public bool Ended { get; private set; }

    public EndCause Cause { get; private set; }

    /// <summary>Frames settled, and the frame in which the game ended (−1 while it runs).</summary>
    public long Frames { get; private set; }
    public long EndFrame { get; private set; } = -1;

    /// <summary>Ticks since the column was made.</summary>
    public long Clock { get; private set; }

    /// <summary>The number the count-down shows (3 to 1, 0 for "GO!"; −1 for none) and its font size.</summary>
    public int CountdownNumber { get; private set; }
    public int CountdownSize { get; private set; }

    /// <summary>The tutorial's next script entry, which is also its progress.</summary>
    public int ScriptIndex { get; private set; }

    /// <summary>The slide of a piece now, in seconds as the game shows it (0 once the game has ended) and in ticks.</summary>
    public float Slide => Ended ? 0 : Rules.SlideAfter(RightAnswers);
    public long SlideTicks => Ended ? 0 : Rules.SlideTicksAfter(RightAnswers);

    /// <summary>Answers the oldest piece with button <paramref name="button"/> (1 and up). Nothing happens before the start, after the end, or with an empty column.</summary>
    public void Press(int button)
    {
        if (!Started || Ended || pieces.Count == 0) return;
        Judge(pieces[0], button);
    }

    /// <summary>The frame's time passes: the pieces take their places for this frame.</summary>
    public void Advance(long ticks)
    {
        if (ticks < 0) ticks = 0;
        Tape?.Advanced(ticks);
        Clock += ticks;
        lastTicks = ticks;
        if (Ended || Rules.MovesAfterPresses) return;
        var slide = SlideTicks;
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (p.Fresh) continue;
            p.ShownElapsed = p.Elapsed;
            p.ShownSlide = slide;
            p.Elapsed += ticks;
        }
    }

    /// <summary>The end of the frame: the count-down, the slides that run after the presses, and the zones.</summary>
    public void Settle()
    {
        Tape?.Settled();
        Frames++;
        if (Rules.Countdown && !Started) StepCountdown();
        if (Rules.MovesAfterPresses && !Ended) MoveAfterPresses();
        if (Rules.Zones && !Ended) CheckZones();
    }

    /// <summary>A frame begins: the pieces that entered before it slide from now on; those entering in it wait for the next.</summary>
    public void BeginFrame()
    {
        Tape?.BeginFrame();
        for (var i = 0; i < pieces.Count; i++) pieces[i].Fresh = false;
    }

    /// <summary>One whole frame: its start, presses before the pieces move, the move, presses after it, its end, presses after that.</summary>
    public void Step(long ticks, ReadOnlySpan<int> early, ReadOnlySpan<int> late, ReadOnlySpan<int> after = default)
    {
        BeginFrame();
        foreach (var b in early) Press(b);
        Advance(ticks);
        foreach (var b in late) Press(b);
        Settle();
        foreach (var b in after) Press(b);
    }

    /// <summary>
    /// The player leaves the game between frames: it ends here at its score, with <see cref="EndCause.Left"/>.
    /// False, and nothing changes, before the count-down has ended, once the game has ended, or in the tutorial
    /// (which no wrong answer ends either).
    /// </summary>
    public bool Leave()
    {
        if (!Started || Ended || !Rules.WrongEnds) return false;
        Ended = true;
        Cause = EndCause.Left;
        EndFrame = Frames;
        Tape?.Left();
        return true;
    }

    /// <summary>Lets the next piece in at the top, as the spawn zone, an emptied column and the count-down's end do.</summary>
    public void Enter()
    {
        switch (Rules.Source)
        {
            case PieceSource.Sequence:
            {
                if (Upcoming.Count == 0) DrawSequence();
                var code = Upcoming[0];
                Upcoming.RemoveAt(0);
                Add(code);
                break;
            }
            case PieceSource.Eight:
            {
                int code;
                if (Upcoming.Count > 0) { code = Upcoming[0]; Upcoming.RemoveAt(0); }
                else code = random.Next(1, 9);
                Add(code);
                break;
            }
            default:
                if (ScriptIndex >= ColumnRules.TutorialScript.Length)
                {
                    Events.Add(new ColumnEvent(ColumnEventKind.Completed, 0, 0, 0));
                    return;
                }
                Add(ColumnRules.TutorialScript[ScriptIndex]);
                ScriptIndex++;
                break;
        }
    }

    /// <summary>Starts the tutorial's script at that entry (0 to its length), before the first piece: screenshots show any moment.</summary>
    public void StartScriptAt(int entry)
    {
        if (Started || Rules.Source != PieceSource.Script) return;
        ScriptIndex = Math.Clamp(entry, 0, ColumnRules.TutorialScript.Length);
    }

    /// <summary>Puts a piece that far along its slide (benchmarks and the autoplayer's filled column).</summary>
    public void Place(ColumnPiece piece, long elapsed)
    {
        piece.Elapsed = Math.Max(0, elapsed);
        // A piece put by hand is no longer the rules' game: it has no record to replay.
        Tape = null;
    }

    /// <summary>Judges the piece (button 0: it reached the foot) and removes it; an emptied column takes the next piece.</summary>
    public void Judge(ColumnPiece piece, int button)
    {
        if (Ended || !pieces.Contains(piece)) return;
        if (button > 0) Tape?.Pressed(button);
        if (Rules.IsRight(button, piece.Code))
        {
            Score++;
            RightAnswers++;
            Events.Add(new ColumnEvent(ColumnEventKind.Right, piece.Number, piece.Code, button));
        }
        else
        {
            Events.Add(new ColumnEvent(ColumnEventKind.Wrong, piece.Number, piece.Code, button));
            if (Rules.WrongEnds)
            {
                Ended = true;
                Cause = Rules.CauseOf(button, piece.Code);
                EndFrame = Frames;
                Tape?.End();
            }
            else
            {
                // The entry comes again.
                ScriptIndex--;
            }
        }
        pieces.Remove(piece);
        if (pieces.Count == 0 && !Ended) Enter();
    }

    private void Add(int code)
    {
        entries++;
        pieces.Add(new ColumnPiece(entries, code));
        Events.Add(new ColumnEvent(ColumnEventKind.Entered, entries, code, 0));
    }

    // Every button equally likely, then every kind.
    private void DrawSequence()
    {
        for (var i = 0; i < SequenceLength; i++)
        {
            var a = random.Next(0, Rules.Buttons);
            var k = random.Next(0, Rules.Kinds);
            Upcoming.Add(1 + a * Rules.Kinds + k);
        }
    }

    // The count-down: a first wait; then each number shows at size 0, grows by 10 a frame past 200, and is held.
    private void StepCountdown()
    {
        switch (countdownPhase)
        {
            case 0:
                if (Clock - waitFrom < ColumnRules.CountdownDelayTicks) return;
                ShowNumber(ColumnRules.CountdownFirst);
                break;
            case 1:
                CountdownSize += ColumnRules.CountdownGrowth;
                if (CountdownSize + ColumnRules.CountdownGrowth > ColumnRules.CountdownSize)
                {
                    countdownPhase = 2;
                    waitFrom = Clock;
                }
                break;
            case 2:
                if (Clock - waitFrom < ColumnRules.CountdownHoldTicks) return;
                if (CountdownNumber > 0)
                {
                    ShowNumber(CountdownNumber - 1);
                    break;
                }
                countdownPhase = 3;
                CountdownNumber = -1;
                CountdownSize = 0;
                Started = true;
                Events.Add(new ColumnEvent(ColumnEventKind.Started, 0, 0, 0));
                Enter();
                break;
        }
    }

    private void ShowNumber(int n)
    {
        CountdownNumber = n;
        CountdownSize = 0;
        countdownPhase = 1;
        Events.Add(new ColumnEvent(ColumnEventKind.Countdown, 0, 0, n));
    }

    // The slide routines of the tutorial and the prototype: each frame adds its time, then places the piece;
    // one that has run its time stays at the foot.
    private void MoveAfterPresses()
    {
        var slide = SlideTicks;
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (p.Fresh || p.Stopped) continue;
            p.Elapsed += lastTicks;
            p.ShownElapsed = p.Elapsed;
            p.ShownSlide = slide;
            if (p.Elapsed > slide) p.Stopped = true;
        }
    }

    // A zone reports a piece once, in the frame their boxes begin to overlap; the reports come after the sweep,
    // piece by piece (oldest first), the spawn zone before the foot's.
    private void CheckZones()
    {
        entered.Clear();
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (p.Fresh) continue;
            var spawn = Rules.SpawnZone && Overlaps(p, ColumnRules.SpawnLow, ColumnRules.SpawnHigh);
            var exit = Overlaps(p, ColumnRules.ExitLow, ColumnRules.ExitHigh);
            if (spawn && !p.InSpawn) entered.Add((p, false));
            if (exit && !p.InExit) entered.Add((p, true));
            p.InSpawn = spawn;
            p.InExit = exit;
        }
        for (var i = 0; i < entered.Count; i++)
        {
            var (p, exit) = entered[i];
            if (!pieces.Contains(p)) continue;
            if (exit) Judge(p, 0);
            else Enter();
        }
    }

    // The piece's box (its side around y = top − path × share) against the zone's, edges apart, in whole numbers:
    // y × slide = top × slide − path × min(elapsed, slide).
    private static bool Overlaps(ColumnPiece p, int low, int high)
    {
        var s = p.ShownSlide;
        if (s <= 0) return false;
        var m = Math.Min(p.ShownElapsed, s);
        const int path = ColumnRules.Top - ColumnRules.Foot, half = ColumnRules.PieceSide / 2;
        var covered = path * m;
        return (ColumnRules.Top - half - high) * s < covered && covered < (ColumnRules.Top + half - low) * s;
    }
}
