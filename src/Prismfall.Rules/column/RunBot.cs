namespace Prismfall.Rules;

/// <summary>
/// A player of the column alone, for the record's tests and the server's figures: it answers the oldest piece
/// once it has slid for its reaction time (never later than <see cref="LatestShare"/> of its path), leaves wait
/// squares alone, and presses a wrong button once the score reaches <see cref="MissAt"/>. Frames come from a
/// display of <see cref="FrameTicks"/> with <see cref="JitterTicks"/> of noise either way.
/// </summary>
public sealed class RunBot
{
    public const double LatestShare = 0.92;

    public required int Level { get; init; }
    public required int Seed { get; init; }
    public required int MissAt { get; init; }

    /// <summary>The player leaves the game once the score reaches this (before <see cref="MissAt"/>); 0 for never.</summary>
    public int LeaveAt { get; init; }

    /// <summary>Reaction time in ticks; 0 answers in the first frame a piece has moved in.</summary>
    public long ReactionTicks { get; init; }

    /// <summary>Reaction times drawn from a person's spread around <see cref="ReactionTicks"/> (a log-normal one, 25 % wide).</summary>
    public bool Human { get; init; }

    /// <summary>Another player of the same seed: their reactions and frames differ.</summary>
    public int Variation { get; init; }

    public long FrameTicks { get; init; } = 16_667;
    public long JitterTicks { get; init; }

    /// <summary>Frames of 0 ticks (a paused game) after every this many frames, in runs of 100; 0 for none.</summary>
    public int PauseEvery { get; init; }

    /// <summary>Plays one game to its end (a wrong answer, or leaving) and gives its record; <paramref name="column"/> is the game as it ended.</summary>
    public byte[] Play(out Column column)
    {
        var random = new Random(Seed ^ 0x5bd1e995 ^ Variation * 31);
        column = new Column(ColumnRules.Level(Level), Seed);
        var tape = new RunTape(Column.RulesVersion, Level, Seed);
        column.Tape = tape;
        var kinds = column.Rules.Kinds;
        long frame = 0;
        var answering = -1;
        long wait = ReactionTicks;
        while (!column.Ended && frame < RunRecord.MaxFrames)
        {
            frame++;
            var paused = PauseEvery > 0 && frame % PauseEvery < 100 && frame > PauseEvery;
            var ticks = paused ? 0 : Math.Clamp(FrameTicks + (JitterTicks > 0 ? random.NextInt64(-JitterTicks, JitterTicks + 1) : 0), RunRecord.MinFrameTicks, RunRecord.MaxFrameTicks);
            column.BeginFrame();
            column.Advance(ticks);
            if (!paused && column.Started && column.Pieces.Count > 0)
            {
                var p = column.Pieces[0];
                if (p.Number != answering)
                {
                    answering = p.Number;
                    wait = Human ? (long)(ReactionTicks * Math.Exp(0.25 * Normal(random))) : ReactionTicks;
                }
                var kind = (p.Code - 1) % kinds;
                var button = (p.Code - 1) / kinds + 1;
                var miss = column.Score >= MissAt;
                var due = !p.Fresh && p.Elapsed >= Math.Min(wait, (long)(LatestShare * column.SlideTicks));
                if (due && (kind != 1 || miss))
                    column.Press(miss && kind != 1 ? button % column.Rules.Buttons + 1 : button);
            }
            column.Settle();
            if (LeaveAt > 0 && column.Score >= LeaveAt) column.Leave();
        }
        tape.End();
        return tape.ToArray();
    }

    private static double Normal(Random r) => Math.Sqrt(-2 * Math.Log(1 - r.NextDouble())) * Math.Cos(2 * Math.PI * r.NextDouble());
}
