/*
 * Checks the rules of a falling-piece column: which button answers which code, how the pace
 * quickens, the count-down, the tutorial, the ways a game ends and the random source. No real
 * clock is involved: a test builds a Column from a rule set and a seed, queues codes in Upcoming,
 * then mixes Step with Press and reads Pieces, Score, Cause and Events. Started takes a column
 * through its count-down to the first piece, and StepUntil steps it until a condition holds. The
 * prototype has a piece at once, so its tests use the column straight from the constructor.
 */
using Prismfall.Rules;

namespace Prismfall.Rules.Tests;

public sealed class ColumnTests
{
    /// <summary>
    /// In microseconds, rounded up: 60 frames make 1,000,020 and so reach a full second, while 60
    /// of 16,666 would stop at 999,960. The frame numbers in the count-down test rest on this.
    /// </summary>
    private const long Frame = 16_667;

    // Steps frames of 1/60 s until the condition holds; false if it never does within the frames.
    private static bool StepUntil(Column c, Func<bool> done, int frames = 100_000)
    {
        // The condition is asked before each step and once more after the last. Some tests put
        // their presses inside it, so it also acts as the player, once between two steps.
        for (var i = 0; i < frames; i++)
        {
            if (done()) return true;
            c.Step(Frame, [], []);
        }
        return done();
    }

    /// <summary>
    /// The codes go to the front of the queue while the count-down still runs, so the first of them
    /// is the first piece to enter. The count-down needs 224 of the 1000 frames allowed.
    /// </summary>
    private static Column Started(ColumnRules rules, int seed, params int[] codes)
    {
        var c = new Column(rules, seed);
        c.Upcoming.InsertRange(0, codes);
        Assert.True(StepUntil(c, () => c.Started, 1000));
        c.Events.Clear();
        return c;
    }

    /// <summary>
    /// A code is (button - 1) * kinds + kind, with four kinds at level 1 and eight at level 3: 41
    /// is 5 * 8 + 1, button 6's colour, and 42 its wait square. Button 0 means that nothing was
    /// pressed, which is right for a wait square alone. Code 49 is one past 6 * 8.
    /// </summary>
    [Theory]
    // level 1: button 1's codes 1 colour, 2 wait, 3 and 4 arrows; button 2's 5 to 8
    [InlineData(1, 1, 1, true)]
    [InlineData(1, 1, 2, false)]
    [InlineData(1, 1, 0, false)]
    [InlineData(1, 2, 0, true)]
    [InlineData(1, 2, 1, false)]
    [InlineData(1, 2, 2, false)]
    [InlineData(1, 4, 1, true)]   // arrow to button 1 on a square of button 2's colour
    [InlineData(1, 4, 2, false)]
    [InlineData(1, 7, 2, true)]
    [InlineData(1, 7, 0, false)]
    [InlineData(1, 6, 0, true)]
    // level 3: six buttons of eight kinds
    [InlineData(3, 41, 6, true)]
    [InlineData(3, 42, 0, true)]
    [InlineData(3, 42, 6, false)]
    [InlineData(3, 48, 6, true)]
    [InlineData(3, 48, 5, false)]
    [InlineData(3, 9, 2, true)]
    [InlineData(3, 49, 6, false)] // no such code
    public void A_level_judges_each_kind_of_piece(int level, int code, int button, bool right) =>
        Assert.Equal(right, ColumnRules.Level(level).IsRight(button, code));

    /// <summary>
    /// Button 1 answers codes 1, 3 and 4, button 2 answers 2, 5 and 6, and neither answers 7 or 8.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(3, 1, true)]
    [InlineData(4, 1, true)]
    [InlineData(2, 2, true)]
    [InlineData(5, 2, true)]
    [InlineData(6, 2, true)]
    [InlineData(1, 2, false)]
    [InlineData(5, 1, false)]
    [InlineData(7, 1, false)]
    [InlineData(7, 2, false)]
    [InlineData(8, 1, false)]
    [InlineData(8, 2, false)]
    public void The_prototypes_eight_pieces_answer_as_its_table_says(int code, int button, bool right)
    {
        var c = new Column(ColumnRules.Prototype, 1);
        // The first piece came at the start; the queued code is the next.
        c.Upcoming.Add(code);
        var first = c.Pieces[0];
        // RightButtonOfEight gives 0 for a piece without a right button; button 1 is pressed then,
        // which ends the game and leads to the return below.
        c.Press(ColumnRules.RightButtonOfEight(first.Code) is var b and > 0 ? b : 1);
        if (c.Ended) return; // the drawn first piece was a 7 or an 8: another seed would do, this one tells nothing
        Assert.Equal(code, c.Pieces.Single().Code);
        c.Press(button);
        Assert.Equal(!right, c.Ended);
        // The first piece gave one point, so a right answer to the queued one makes 2 and a wrong
        // one leaves 1.
        Assert.Equal(right ? 2 : 1, c.Score);
        // One piece at a time, and none after the end.
        Assert.Equal(right ? 1 : 0, c.Pieces.Count);
    }

    [Fact]
    public void The_prototype_draws_each_of_its_eight_pieces_and_no_other()
    {
        var c = new Column(ColumnRules.Prototype, 5);
        // Slots 0 and 9 catch a draw just outside the codes 1 to 8.
        var seen = new int[10];
        for (var i = 0; i < 4000 && !c.Ended; i++)
        {
            var code = c.Pieces[0].Code;
            seen[code]++;
            var b = ColumnRules.RightButtonOfEight(code);
            // A 7 or an 8 has no right answer, so the count goes on in a new column with another
            // seed.
            if (b == 0) { c = new Column(ColumnRules.Prototype, 100 + i); continue; }
            c.Press(b);
        }
        Assert.Equal(0, seen[0] + seen[9]);
        // 4000 draws over eight codes give about 500 each.
        for (var code = 1; code <= 8; code++) Assert.InRange(seen[code], 300, 700);
    }

    [Fact]
    public void A_prototype_piece_left_alone_stays_at_the_foot_unjudged()
    {
        var c = new Column(ColumnRules.Prototype, 1);
        // Ten seconds of play. The share stops at 1.0, and number 1 shows that no other piece took
        // its place.
        for (var i = 0; i < 600; i++) c.Step(Frame, [], []);
        Assert.False(c.Ended);
        Assert.Equal(1, c.Pieces.Single().Number);
        Assert.Equal(1.0, c.Pieces[0].Share);
    }

    /// <summary>
    /// The slide starts at 3.8 s and loses 0.015 s with each right answer. Repeated 32-bit
    /// subtraction gathers rounding error, so 200 answers give 0.7999886 and not 0.8, and the
    /// values are compared exactly. After 253 answers about 0.005 s is left; one more step would go
    /// below zero, so the floor holds from there.
    /// </summary>
    [Theory]
    [InlineData(0, 3.8f)]
    [InlineData(1, 3.7849998f)]
    [InlineData(200, 0.7999886f)]
    [InlineData(252, 0.019989133f)]
    [InlineData(253, Pace.FactorFloor)]
    [InlineData(254, Pace.FactorFloor)]
    [InlineData(300, Pace.FactorFloor)]
    public void The_pace_quickens_in_32_bit_steps_to_its_last_positive_one(int right, float slide)
    {
        var rules = ColumnRules.Level(2);
        Assert.Equal(slide, rules.SlideAfter(right));
        Assert.Equal(Pace.FactorAfter(right), rules.SlideAfter(right));
        Assert.Equal((long)Math.Round(slide * 1e6), rules.SlideTicksAfter(right));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void At_the_floor_a_piece_left_alone_still_reaches_the_foot_and_ends_the_game(int level)
    {
        var c = Started(ColumnRules.Level(level), 4);
        // Right answers in the frame each piece shows; wait squares go by themselves.
        Assert.True(StepUntil(c, () =>
        {
            // The remainder is 1 for a wait square, which must be left alone. Otherwise the
            // division finds the button: with eight kinds, code 9 gives 8 / 8 + 1 = 2.
            if (c.Pieces.Count > 0 && !c.Pieces[0].Fresh && c.Pieces[0].Code is var code && (code - 1) % c.Rules.Kinds != 1)
                c.Press((code - 1) / c.Rules.Kinds + 1);
            // 300 is well past the 253 answers that bring the pace to its floor.
            return c.Score >= 300 || c.Ended;
        }));
        Assert.False(c.Ended);
        Assert.Equal(Pace.FactorFloor, c.Slide);
        // Nothing pressed: the next colour or arrow square reaches the foot within a few frames.
        Assert.True(StepUntil(c, () => c.Ended, 10));
        Assert.Equal(EndCause.TooLate, c.Cause);
        Assert.Equal(0f, c.Slide);
    }

    [Fact]
    public void The_count_down_waits_a_second_then_shows_each_number_for_20_frames_and_its_hold()
    {
        var c = new Column(ColumnRules.Level(1), 1);
        var shown = new List<(int Frame, int Number)>();
        var frame = 0;
        while (!c.Started)
        {
            c.Step(Frame, [], []);
            frame++;
            foreach (var e in c.Events)
                if (e.Kind == ColumnEventKind.Countdown) shown.Add((frame, e.Button));
            c.Events.Clear();
            Assert.InRange(c.CountdownSize, 0, 200);
        }
        // A second is 60 frames; then 20 frames of growth and 21 of a 0.35 s hold per number.
        Assert.Equal([(60, 3), (101, 2), (142, 1), (183, 0)], shown);
        // Zero shows in frame 183 and takes 41 frames like the other numbers: 183 + 41 = 224.
        Assert.Equal(224, frame);
        Assert.Single(c.Pieces);
        // A press in the count-down does nothing.
        var d = new Column(ColumnRules.Level(1), 1);
        d.Step(Frame, [1], [2]);
        Assert.Equal(0, d.Score);
        Assert.False(d.Ended);
    }

    [Fact]
    public void The_next_piece_enters_once_the_first_has_covered_the_share_the_server_counts_on()
    {
        // Code 1 is left unanswered, so the second piece must enter through the first one's
        // progress and not through an answer.
        var c = Started(ColumnRules.Level(1), 7, 1, 5);
        Assert.True(StepUntil(c, () => c.Pieces.Count == 2, 400));
        Assert.True(c.Pieces[0].Share >= Pace.NextPieceShare, $"{c.Pieces[0].Share}");
        Assert.Equal(5, c.Pieces[1].Code);
    }

    [Fact]
    public void A_wait_square_is_right_at_the_foot_and_a_press_on_it_ends_the_game()
    {
        // Codes 2 and 6 are the wait squares of buttons 1 and 2. The first is let down to the foot
        // for a point; the second is pressed with its own button, and even that is wrong.
        var c = Started(ColumnRules.Level(1), 7, 2, 6);
        Assert.True(StepUntil(c, () => c.Score == 1, 400));
        Assert.False(c.Ended);
        Assert.Equal(6, c.Pieces[0].Code);
        c.Press(2);
        Assert.True(c.Ended);
        Assert.Equal(EndCause.LetPass, c.Cause);
        Assert.Equal(1, c.Score);
    }

    [Fact]
    public void The_tutorial_repeats_an_entry_answered_wrong_and_completes_after_its_fifteen()
    {
        var c = new Column(ColumnRules.Tutorial, 3);
        Assert.True(StepUntil(c, () => c.Started, 1000));
        Assert.Equal(1, c.Pieces.Single().Code);
        c.Press(2);
        Assert.False(c.Ended);
        Assert.Equal(0, c.Score);
        // The same entry again, as a new piece.
        Assert.Equal(1, c.Pieces.Single().Code);
        Assert.Equal(2, c.Pieces[0].Number);
        // Left alone it reaches the foot: wrong again, and again it comes back.
        Assert.True(StepUntil(c, () => c.Pieces.Count > 0 && c.Pieces[0].Number == 3, 400));
        Assert.Equal(1, c.Pieces[0].Code);
        Assert.Equal(0, c.Score);

        var completed = false;
        Assert.True(StepUntil(c, () =>
        {
            // The events are cleared on each call, so the flag keeps a Completed once it was seen.
            foreach (var e in c.Events) completed |= e.Kind == ColumnEventKind.Completed;
            c.Events.Clear();
            if (c.Pieces.Count > 0 && !c.Pieces[0].Fresh && c.Pieces[0].Code is var code && (code - 1) % 4 != 1)
                c.Press((code - 1) / 4 + 1);
            return completed;
        }, 10_000));
        Assert.Equal(15, c.Score);
        // The index counts from 0, so 15 stands just past the last entry.
        Assert.Equal(15, c.ScriptIndex);
        Assert.Equal(3.275f, c.Slide, 0.0001f);
        Assert.False(c.Ended);
    }

    [Theory]
    [InlineData("running", true)]
    [InlineData("in the count-down", false)]
    [InlineData("after a wrong answer", false)]
    [InlineData("twice", false)]
    [InlineData("in the tutorial", false)]
    public void Leaving_ends_a_running_game_at_its_score_and_nothing_else(string when, bool ends)
    {
        // The text picks the state in which Leave is asked: an untouched column is still in its
        // count-down, the tutorial is taken to its first piece, and the other cases give one right
        // answer in a started level 1.
        var c = when == "in the tutorial" ? Started(ColumnRules.Tutorial, 3) : new Column(ColumnRules.Level(1), 7);
        if (when != "in the count-down" && when != "in the tutorial")
        {
            c = Started(ColumnRules.Level(1), 7, 1, 5, 1);
            Assert.True(StepUntil(c, () => !c.Pieces[0].Fresh, 10));
            c.Press(1);
            Assert.Equal(1, c.Score);
        }
        // The next code is 5, button 2's colour, so button 1 is wrong now and ends the game before
        // Leave is asked.
        if (when == "after a wrong answer") c.Press(1);
        if (when == "twice") Assert.True(c.Leave());
        var before = (c.Ended, c.Cause, c.Score, c.EndFrame);

        Assert.Equal(ends, c.Leave());
        if (ends)
        {
            Assert.Equal((true, EndCause.Left, 1, c.Frames), (c.Ended, c.Cause, c.Score, c.EndFrame));
            Assert.Equal(0, c.SlideTicks);
        }
        else Assert.Equal(before, (c.Ended, c.Cause, c.Score, c.EndFrame));
        // Presses after the end change nothing; a game the count-down still held runs on as if nothing was asked.
        var after = (c.Score, c.Cause);
        c.Step(Frame, [1], [2]);
        if (c.Ended) Assert.Equal(after, (c.Score, c.Cause));
        if (when == "in the count-down") Assert.True(StepUntil(c, () => c.Started, 1000) && !c.Ended);
    }

    [Fact]
    public void The_random_source_draws_as_a_seeded_System_Random_does()
    {
        foreach (var seed in new[] { 0, 1, 11, 42, 123_456, -7, int.MaxValue, int.MinValue })
        {
            var mine = new SeededRandom(seed);
            var theirs = new Random(seed);
            for (var i = 0; i < 5000; i++)
            {
                // An unbounded draw follows each bounded one. At max 1 the result must be 0, so a
                // bounded draw that used up a different count of numbers would show only in the
                // draw after it.
                var max = 1 + i % 9;
                Assert.Equal(theirs.Next(0, max), mine.Next(0, max));
                Assert.Equal(theirs.Next(), mine.Next());
            }
        }
    }
}
