/*
 * Plays the tutorial from count-down to completion panel and checks its rules: which piece an
 * entry brings, what counts as a right answer, how progress and pace move, and what is ignored
 * before play starts. A test opens the scene through TutorialDriver, which resets the shared
 * static state, then waits for a piece, answers it and reads the labels and the Tutorial fields.
 * NextPiece is given the previous piece where one was answered, so that it waits for a different
 * one.
 */
using System.Numerics;
using Prismfall.Guide;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Tests.TutorialPlay;

public class TutorialPlayTests
{
    /// <summary>
    /// The expected piece code by zero-based entry number. A piece is named from both, so entry 11
    /// with code 2 is "obj11-2", and a test that opens at an entry gets the code at that index.
    /// </summary>
    private static readonly int[] Script = [1, 5, 5, 1, 3, 7, 8, 4, 3, 4, 7, 2, 6, 6, 2];

    [Fact]
    public void Answered_right_the_script_runs_in_order_and_the_progress_counts_each_entry()
    {
        var d = TutorialDriver.Open();
        Assert.Equal("0/15", d.Text("hint_progress"));
        var codes = new List<int>();
        GameObject? last = null;
        for (var k = 1; k <= 15; k++)
        {
            var piece = d.NextPiece(last);
            Assert.Equal("obj" + (k - 1) + "-" + Script[k - 1], piece.Name);
            codes.Add(TutorialDriver.CodeOf(piece));
            Assert.Equal((k - 1) + "/15", d.Text("hint_progress"));
            d.AnswerRight(piece);
            Assert.Equal(k + "/15", d.Text("hint_progress"));
            last = piece;
        }
        Assert.Equal(Script, codes);
    }

    [Theory]
    // code, hint slot (-1: left as it was), arrow shown, button whose colour the square has, arrow turned to (null: none), bar
    [InlineData(1, 8, "button1_arrow", 0, null, false)]
    [InlineData(5, 8, "button2_arrow", 1, null, false)]
    [InlineData(3, 9, "button1_arrow", 0, 0f, false)]
    [InlineData(4, 9, "button1_arrow", 1, 0f, false)]
    [InlineData(7, 9, "button2_arrow", 0, -180f, false)]
    [InlineData(8, 9, "button2_arrow", 1, -180f, false)]
    [InlineData(2, 10, null, 0, null, true)]
    [InlineData(6, -1, null, 1, null, true)]
    public void Each_code_brings_its_piece_hint_and_arrow(int code, int slot, string? arrow, int colourOf, float? angle, bool bar)
    {
        // The first entry with this code, so code 7 opens at entry 5 and code 6 at entry 12.
        var entry = Array.IndexOf(Script, code);
        var d = TutorialDriver.Open(entry, Exchange.it);
        // Read before the piece comes, to show that code 6 (slot -1) leaves the hint alone.
        var before = d.Text("hint");
        var piece = d.NextPiece();

        Assert.Equal("obj" + entry + "-" + code, piece.Name);
        Assert.Equal(new Vector3(0, 6, 0), piece.Position);
        Assert.Equal(Tutorial.colors[colourOf], piece.Child("color")!.Get<Image>()!.Color);
        // A piece without an arrow child gives null here, which is what the rows with a null angle
        // expect.
        Assert.Equal(angle, piece.Child("arrow")?.Euler.Z);
        Assert.Equal(bar, piece.Child("bar") != null);
        Assert.Equal(slot < 0 ? before : Exchange.it[slot], d.Text("hint"));
        foreach (var name in new[] { "button1_arrow", "button2_arrow" })
            Assert.Equal(name == arrow ? Vec.Uniform(0.25f) : Vector3.Zero, d.ScaleOf(name));
    }

    [Theory]
    [InlineData(0, Key.S)]     // colour square of button 1, the other button
    [InlineData(0, null)]      // colour square left to reach the foot
    [InlineData(7, Key.S)]     // arrow towards button 1 on a square of button 2's colour
    [InlineData(5, Key.A)]     // arrow towards button 2 on a square of button 1's colour
    [InlineData(11, Key.A)]    // wait square, any press
    [InlineData(11, Key.S)]
    public void A_wrong_press_or_a_missed_square_brings_the_same_entry_again(int entry, Key? press)
    {
        var d = TutorialDriver.Open(entry);
        var piece = d.NextPiece();
        if (press is { } key) d.Press(key);
        Assert.True(d.Host.StepUntil(() => !piece.Exists, 600));

        var again = d.NextPiece(piece);
        Assert.Equal(piece.Name, again.Name);
        // The counter already stands one past the entry in the column, while the progress leaves
        // that entry out: at entry 7 they read 8 and 7/15.
        Assert.Equal(entry + 1, Tutorial.counter);
        Assert.Equal(entry + "/15", d.Text("hint_progress"));
        // No right answer was given in this run, so the pace is still the starting one, even when
        // opened at entry 11.
        Assert.Equal(Tutorial.StartFactor, Tutorial.factor);
    }

    [Theory]
    [InlineData(0, Key.D1, true)]   // colour square of button 1
    [InlineData(1, Key.D2, true)]   // colour square of button 2
    [InlineData(0, Key.D2, false)]
    public void The_number_keys_answer_as_in_level_1(int entry, Key key, bool right)
    {
        var d = TutorialDriver.Open(entry);
        var piece = d.NextPiece();
        d.Press(key);
        // Judged by the press at once, not by the foot of the column.
        Assert.True(d.Host.StepUntil(() => !piece.Exists, 3));
        // A wrong key removes the piece too, so the progress is what tells the cases apart: D2 at
        // entry 1 gives 2/15, D2 at entry 0 leaves 0/15.
        Assert.Equal((right ? entry + 1 : entry) + "/15", d.Text("hint_progress"));
    }

    [Fact]
    public void A_wait_square_left_alone_is_judged_right_only_when_it_reaches_the_exit_zone()
    {
        var d = TutorialDriver.Open(11);
        var piece = d.NextPiece();
        while (piece.Exists)
        {
            // Read before each frame of the fall, so credit given while the piece is still there
            // would fail here.
            Assert.Equal("11/15", d.Text("hint_progress"));
            d.Host.Frame();
        }
        // Judged where it was put last, once its lower edge (0.55 below its middle) entered the zone at y -6.1 to -6.7.
        Assert.InRange(piece.Position.Y, -6f, -6.1f + 0.55f);
        Assert.Equal("12/15", d.Text("hint_progress"));
        Assert.Equal("obj12-6", d.NextPiece(piece).Name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_pace_ends_at_3_275_however_many_wrong_answers_came(int wrongPerEntry)
    {
        var d = TutorialDriver.Open();
        GameObject? last = null;
        var lastFactor = 0f;
        for (var k = 0; k < 15; k++)
        {
            // With 2 wrong answers an entry takes three pieces, the third answered right, which
            // makes 45 in the whole run; with 0 the run takes 15.
            for (var w = 0; w <= wrongPerEntry; w++)
            {
                var piece = d.NextPiece(last);
                last = piece;
                Assert.Equal(Tutorial.factor, piece.Get<Body2D>()!.GravityScale);
                lastFactor = Tutorial.factor;
                if (w < wrongPerEntry)
                {
                    d.Press(TutorialDriver.WrongKey(TutorialDriver.CodeOf(piece)));
                    Assert.False(piece.Exists);
                }
                else d.AnswerRight(piece);
            }
        }
        Assert.Equal(3.29f, lastFactor, 1e-4f);
        // The last right answer still lowers the factor by 0.015 from the 3.29 the final piece
        // fell with. Both rows must end on the same value, so wrong answers may not move it.
        Assert.Equal(3.275f, Tutorial.factor, 1e-4f);
        Assert.Equal(1f, d.ScaleOf("game_over").X);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("it")]
    public void The_last_right_answer_shows_the_completion_panel_and_hides_the_guidance(string language)
    {
        var table = language == "it" ? Exchange.it : Exchange.en;
        var d = TutorialDriver.Open(14, table);
        Assert.True(Ads.show_banner);
        var piece = d.NextPiece();
        Assert.Equal(Vector3.Zero, d.ScaleOf("game_over"));
        Assert.False(Ads.destroy_banner);

        // Entry 14 has code 2, a wait square, so no key is pressed and the panel comes once the
        // piece has fallen to the exit zone.
        d.AnswerRight(piece);

        Assert.Equal(Vector3.One, d.ScaleOf("game_over"));
        foreach (var name in new[] { "hint_panel", "button1_arrow", "click1", "button2_arrow", "click2" })
            Assert.Equal(Vector3.Zero, d.ScaleOf(name));
        Assert.True(Ads.destroy_banner);
        Assert.Empty(Tutorial.objects);
        Assert.Equal(table[11], d.Find("game_over").Child("Text")!.Get<Label>()!.Text);
        Assert.Equal(table[0], d.Find("play_button").Child("Text")!.Get<Label>()!.Text);
        // The panel lies over the buttons: a tap there reaches it, not the play underneath.
        d.Host.Tap("button1");
        d.Press(Key.A);
        Assert.Equal(Vector3.One, d.ScaleOf("game_over"));
    }

    [Fact]
    public void Keys_and_taps_before_the_count_down_ends_are_ignored_on_a_first_visit()
    {
        var d = TutorialDriver.Open();
        var shown = new List<string>();
        var frames = 0;
        while (Tutorial.objects.Count == 0 && frames < 600)
        {
            if (frames % 20 == 5) { d.Host.Press(Key.A); d.Host.Press(Key.S); d.Host.Tap("button1"); d.Host.Tap("button2"); }
            // False before each frame of this loop and true right after it, so play starts in the
            // same frame that brings the first piece.
            Assert.False(Tutorial.game_started);
            d.Host.Frame();
            frames++;
            var t = d.Text("countdown_text");
            if (t.Length > 0 && (shown.Count == 0 || shown[^1] != t)) shown.Add(t);
        }
        Assert.Equal(["3", "2", "1", "GO!"], shown);
        Assert.True(Tutorial.game_started);
        Assert.Equal(Vector3.Zero, d.ScaleOf("countdown_text"));
        Assert.Equal("obj0-1", TutorialDriver.Piece!.Name);
        Assert.Equal("0/15", d.Text("hint_progress"));
        Assert.Equal(1, Tutorial.counter);
    }

    [Fact]
    public void On_a_second_visit_game_started_stays_true_and_presses_before_the_first_piece_do_nothing()
    {
        var d = TutorialDriver.Open();
        var first = d.NextPiece();
        d.AnswerRight(first);
        var firstScene = d.Host.Engine.Scenes.Active;

        // Loading the scene this way, not with Open, skips the state reset, so game_started
        // carries over from the first visit.
        Prismfall.Menus.FadeManager.LoadScene("Tutorial");
        // Both visits have the same scene name, so the change is seen by comparing the scene
        // objects.
        Assert.True(d.Host.StepUntil(() => d.Host.Engine.Scenes.Active != firstScene, 600));
        Assert.Equal("0/15", d.Text("hint_progress"));
        Assert.Empty(Tutorial.objects);
        while (Tutorial.objects.Count == 0)
        {
            Assert.True(Tutorial.game_started);
            Assert.Equal(0, Tutorial.counter);
            d.Host.Tap("button2");
            // Press also runs the frame; the tap alone would not move the count-down on, and the
            // loop would not end.
            d.Press(Key.A);
        }
        Assert.Equal("obj0-1", TutorialDriver.Piece!.Name);
    }

    [Fact]
    public void A_slide_whose_time_runs_out_between_frames_still_ends_at_the_foot()
    {
        var d = TutorialDriver.Open();
        var probe = d.Host.Engine.Scenes.Active!.CreateRoot("probe");
        probe.Position = Tutorial.Top;
        Tutorial.instance!.StartRoutine(Tutorial.Mover(probe, Tutorial.Foot));
        // 0.3 s frames: the last step inside the 3.5 s slide is at 3.3 s, short of the foot.
        for (var i = 0; i < 11; i++) d.Host.Frame(0.3f);
        Assert.True(probe.Position.Y > -5.5f);
        // The twelfth frame brings the time to 3.6 s, past the slide's 3.5 s, and the probe must
        // land exactly on the foot.
        d.Host.Frame(0.3f);
        Assert.Equal(Tutorial.Foot, probe.Position);
        // Moved away by hand: a mover still running would pull the probe back towards the foot in
        // the next frame.
        probe.Position = Vector3.Zero;
        d.Host.Frame(0.3f);
        Assert.Equal(Vector3.Zero, probe.Position);
    }
}
