/*
 * Checks the course of a game: the count-down, the fall of the pieces, the judging of presses, the
 * growing pace, the refilled sequence, and restart or home at the end. PlayWorld drives it frame
 * by frame, 60 to the second; Play starts a level with chosen codes, while Open stops before the
 * count-down is over. The state read here (score, factor, objects, next_sequence) is static in
 * GameClass and shared by all pieces, with the oldest piece first in objects. A code holds both
 * the button and the kind of piece, as AnswerRight at the end works out.
 */
using System.Numerics;
using Prismfall.Menus;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.Rules;
using Prismfall.Scenes;

namespace Prismfall.Tests.Play;

public class PlayTests
{
    /// <summary>
    /// Codes run through the buttons in blocks of 4, 6 or 8 kinds for levels 1, 2 and 3. Within a
    /// block the first is the colour square, the second the wait square and the rest are arrows.
    /// Code 24 in level 2 is (24 - 1) / 6 = 3, so button 4, with kind 5, an arrow.
    /// </summary>
    [Theory]
    // level, code, button pressed (0: left alone), right
    [InlineData(1, 2, 0, true)]    // the wait squares of level 1
    [InlineData(1, 6, 0, true)]
    [InlineData(1, 2, 1, false)]
    [InlineData(1, 6, 2, false)]
    [InlineData(1, 1, 1, true)]    // colour squares
    [InlineData(1, 1, 0, false)]
    [InlineData(1, 5, 1, false)]
    [InlineData(1, 4, 1, true)]    // coloured like button 2, pointing at button 1
    [InlineData(1, 4, 2, false)]
    [InlineData(1, 7, 2, true)]    // coloured like button 1, pointing at button 2
    [InlineData(1, 7, 1, false)]
    [InlineData(2, 2, 0, true)]    // the wait squares of level 2
    [InlineData(2, 8, 0, true)]
    [InlineData(2, 14, 0, true)]
    [InlineData(2, 20, 0, true)]
    [InlineData(2, 20, 4, false)]
    [InlineData(2, 10, 2, true)]
    [InlineData(2, 24, 4, true)]
    [InlineData(2, 24, 3, false)]
    [InlineData(3, 10, 0, true)]   // the wait squares of level 3
    [InlineData(3, 18, 0, true)]
    [InlineData(3, 26, 0, true)]
    [InlineData(3, 34, 0, true)]
    [InlineData(3, 42, 0, true)]
    [InlineData(3, 42, 6, false)]
    [InlineData(3, 48, 6, true)]
    [InlineData(3, 48, 5, false)]
    [InlineData(3, 41, 6, true)]
    public void Each_kind_of_piece_wants_its_own_answer(int level, int code, int button, bool right)
    {
        using var w = new PlayWorld();
        w.Play(level, code);
        var piece = Assert.Single(GameClass.objects);
        Assert.EndsWith("-" + code, piece.Name);

        // 300 frames are five seconds, more than the 3.8 a piece needs at the starting pace.
        // Leaving it alone is right for a wait square and ends the game for the others.
        if (button == 0) Assert.True(w.Host.StepUntil(() => !piece.Exists, 300), "the piece never left the column");
        else w.Press(button);

        // The judged piece goes away whether the answer was right or wrong.
        Assert.False(piece.Exists);
        Assert.Equal(right ? 1 : 0, GameClass.score);
        Assert.Equal(right, GameClass.in_game);
        Assert.Equal(right ? "1" : "0", w.Find("score_text").Get<Label>()!.Text);
        Assert.Equal(!right, w.Find("game_over").Visible);
    }

    [Fact]
    public void A_press_judges_the_oldest_piece_and_hurries_the_newer_one()
    {
        using var w = new PlayWorld();
        // Code 1 wants button 1 and code 5 wants button 2, so a press of 1 is right only if the
        // older piece is the one judged.
        w.Play(1, 1, 5);
        Assert.True(w.Host.StepUntil(() => GameClass.objects.Count == 2, 300));
        var (older, newer) = (GameClass.objects[0], GameClass.objects[1]);
        // The newer one entered at the top while the older one was still on its way down.
        Assert.InRange(older.Position.Y, -6f, 1f);
        // Half a second on, the newer piece is well into its slide, so its plain step can be
        // measured before the press.
        w.Host.Frames(30);

        var y0 = newer.Position.Y;
        w.Host.Frame();
        var plainStep = newer.Position.Y - y0;
        var y1 = newer.Position.Y;
        w.Press(1);
        // Pieces fall, so both steps are negative and the smaller one is the longer.
        var pressStep = newer.Position.Y - y1;

        Assert.False(older.Exists);
        Assert.Equal(1, GameClass.score);
        Assert.Same(newer, Assert.Single(GameClass.objects));
        // The quicker pace reaches the piece already falling in the same frame.
        Assert.True(pressStep < plainStep - 0.001f, $"step {pressStep} after the answer, {plainStep} before");
    }

    [Fact]
    public void A_piece_slides_from_the_top_at_constant_speed_and_is_judged_by_the_end_of_its_slide()
    {
        using var w = new PlayWorld();
        w.Play(1, 2);
        var piece = GameClass.objects[0];
        Assert.True(Vec.Same(new Vector3(0, 6, 0), piece.Position));
        // One second after its first frame it has covered 12 / 3.8 units.
        w.Host.Frames(60);
        // A slide covers 12 units, from 6 to -6, in factor seconds: 6 - 12 / 3.8 is about 2.84
        // after one second.
        Assert.Equal(6 - 12 * (1f / GameClass.factor), piece.Position.Y, 3);
        var left = w.Host.StepUntil(() => !piece.Exists, (int)(60 * 3.8f) - 60);
        Assert.True(left, "a piece left alone must reach exit_limit within 3.8 seconds");
        // Code 2 is a wait square, so reaching the end untouched earns the point.
        Assert.Equal(1, GameClass.score);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Presses_before_the_count_down_ends_do_nothing(int level)
    {
        using var w = new PlayWorld();
        w.Open(level);
        // The count-down starts after one second and lasts almost three more, so 1.5 seconds falls
        // inside it.
        w.Host.Seconds(1.5f);
        for (var k = 1; k <= GameClass.nbuttons; k++) w.Press(k);
        w.Host.Press(Key.A);
        w.Host.Frame();
        w.Host.Press(Key.S);
        w.Host.Frame();

        Assert.False(GameClass.game_started);
        Assert.Empty(GameClass.objects);
        // A press that was judged too early could have ended the game or scored; neither may
        // happen, and the first piece must still come.
        Assert.True(GameClass.in_game);
        Assert.Equal(0, GameClass.score);
        Assert.True(w.Host.StepUntil(() => GameClass.objects.Count == 1, 300));
    }

    [Fact]
    public void After_the_wrong_answer_presses_change_nothing_and_the_pieces_stand_at_the_foot()
    {
        using var w = new PlayWorld();
        w.Play(1, 1, 5);
        Assert.True(w.Host.StepUntil(() => GameClass.objects.Count == 2, 300));
        // Button 2 is wrong for the older piece, which is taken away; the newer one stays in the
        // list and is moved to the foot.
        w.Press(2);
        Assert.False(GameClass.in_game);
        var left = Assert.Single(GameClass.objects);
        w.Host.Frame();
        Assert.True(Vec.Same(new Vector3(0, -6, 0), left.Position));

        w.Find("button1").Get<Button>()!.Click();
        w.Host.Press(Key.A);
        w.Host.Frames(120);

        Assert.Same(left, Assert.Single(GameClass.objects));
        Assert.True(Vec.Same(new Vector3(0, -6, 0), left.Position));
        Assert.Equal(0, GameClass.score);
        // One posted score shows that the later presses did not set off a second game over.
        Assert.Single(w.Service.Scores);
    }

    [Theory]
    [InlineData(1, true)]   // right on button 1; S would have judged the next piece wrong
    [InlineData(5, false)]  // S alone would be right, but the pair is button 1
    public void A_and_S_in_one_frame_are_one_press_of_button_1(int code, bool right)
    {
        using var w = new PlayWorld();
        w.Play(1, code, 1);
        // Both keys go down before the next frame runs, so the game sees them together.
        w.Host.Press(Key.A);
        w.Host.Press(Key.S);
        w.Host.Frame();
        Assert.Equal(right ? 1 : 0, GameClass.score);
        Assert.Equal(right, GameClass.in_game);
    }

    /// <summary>
    /// The pace starts at 3.8 seconds a slide and loses 0.015 with each right answer: 200 answers
    /// take off 3, which leaves 0.8. The subtraction is repeated in 32-bit floats, so the small
    /// errors add up and the values are compared exactly. From 253 on the floor takes over.
    /// </summary>
    [Theory]
    [InlineData(1, 3.7849998f)]
    [InlineData(200, 0.79998863f)]  // 32-bit steps; 64-bit ones would give 0.8
    [InlineData(219, 0.5149889f)]
    [InlineData(252, 0.019989133f)]
    [InlineData(253, GameClass.FactorFloor)]  // the last positive step
    [InlineData(254, GameClass.FactorFloor)]  // unbounded, about -0.010: every piece would freeze at the top
    [InlineData(300, GameClass.FactorFloor)]
    [InlineData(5000, GameClass.FactorFloor)]
    public void The_pace_after_n_right_answers(int n, float expected)
    {
        // factor is static and no world is built here, so the count has to start from a reset.
        GameClass.ResetVariables();
        for (var i = 0; i < n; i++) GameClass.CorrectButton();
        Assert.Equal(expected, GameClass.factor);
        // The shortcut the server's bound takes gives the same 32-bit value.
        Assert.Equal(expected, Pace.FactorAfter(n));
    }

    [Fact]
    public void Past_the_old_freeze_at_254_points_the_pieces_still_fall_and_the_game_can_end()
    {
        using var w = new PlayWorld(seed: 5);
        w.Play(1);
        Assert.True(w.Host.StepUntil(() =>
        {
            AnswerRight();
            // Stopping at a lost game as well keeps a wrong answer from running on to the
            // ten-minute limit; the check of in_game below tells the two ends apart.
            return GameClass.score >= 260 || !GameClass.in_game;
        }, 60 * 60 * 10), "the right answers never reached 260");
        Assert.True(GameClass.in_game);
        Assert.Equal(GameClass.FactorFloor, GameClass.factor);

        // Left alone, the next colour or arrow square reaches the foot and ends the game.
        Assert.True(w.Host.StepUntil(() => !GameClass.in_game, 600));
        Assert.True(w.Find("game_over").Visible);
    }

    [Fact]
    public void A_game_that_uses_up_its_codes_goes_on_with_a_fresh_sequence()
    {
        using var w = new PlayWorld();
        w.Play(1);
        // Leaves a single code in the list, so the game has to draw a new sequence within the next
        // few pieces.
        GameClass.next_sequence.RemoveRange(1, GameClass.next_sequence.Count - 1);
        Assert.True(w.Host.StepUntil(() =>
        {
            AnswerRight();
            return GameClass.score >= 5;
        }, 3000));
        Assert.True(GameClass.in_game);
        // The fresh sequence has already given out between one and five codes by the time the
        // score is 5.
        Assert.InRange(GameClass.next_sequence.Count, GameClass.SequenceLength - 5, GameClass.SequenceLength - 1);
        Assert.DoesNotContain(Log.Capture!, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void The_count_down_grows_3_2_1_and_GO_then_lets_the_first_piece_in()
    {
        using var w = new PlayWorld();
        w.Open(1);
        var label = w.Find("countdown_text").Get<Label>()!;
        var shown = new List<string>();
        var sizes = new Dictionary<string, List<float>>();
        var frames = 0;
        // The limit of 400 frames ends the loop if the count-down never finishes.
        while (!GameClass.game_started && frames < 400)
        {
            w.Host.Frame();
            frames++;
            if (label.Text.Length == 0 || GameClass.game_started) continue;
            // A changed text opens a new list, so each caption collects the font sizes of its own
            // frames.
            if (shown.Count == 0 || shown[^1] != label.Text) { shown.Add(label.Text); sizes[label.Text] = new List<float>(); }
            sizes[label.Text].Add(label.FontSize);
        }

        Assert.Equal(["3", "2", "1", "GO!"], shown);
        foreach (var s in sizes.Values)
        {
            var growth = s.Distinct().Where(v => v > 0).ToList();
            // The size grows by 10 a frame, from 10 to 200 in 20 frames. Distinct drops the
            // repeats of the hold, and sizes of 0 are left out.
            Assert.Equal(Enumerable.Range(1, 20).Select(i => i * 10f), growth);
            Assert.InRange(s.Count(v => v == 200), 20, 23);  // 0.35 s held at full size
        }
        // 1 s, then four times 20 frames of growth and 0.35 s of hold.
        Assert.InRange(frames, 60 + 4 * (20 + 21) - 2, 60 + 4 * (20 + 21) + 4);
        Assert.Equal("", label.Text);
        Assert.False(w.Find("countdown_text").Visible);
        Assert.Single(GameClass.objects);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(3, 9)]
    public void Buttons_get_distinct_colours_of_the_palette(int level, int seed)
    {
        using var w = new PlayWorld(seed);
        w.Open(level);
        Assert.Equal(GameClass.nbuttons, GameClass.colors.Distinct().Count());
        Assert.All(GameClass.colors, c => Assert.Contains(c, GameClass.possible_colors));
        // Level 3 has as many buttons as the palette has colours, so it must use them all. Sorting
        // both sides by hash code takes the random order out of the comparison.
        if (level == 3) Assert.Equal(GameClass.possible_colors.OrderBy(c => c.GetHashCode()), GameClass.colors.OrderBy(c => c.GetHashCode()));
        for (var k = 1; k <= GameClass.nbuttons; k++)
            Assert.Equal(GameClass.colors[k - 1], w.Find("button" + k).Get<Image>()!.Color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_game_starts_once_whichever_object_the_scene_creates_first(bool configFirst)
    {
        using var w = new PlayWorld();
        // The level is registered under a scene name of its own, so that the order in which its
        // objects are created can be chosen.
        w.Host.Engine.Scenes.Register("Scene/Order", s => LevelScene.Build(s, 2, configFirst));
        w.Host.Start("Scene/Order");
        Assert.Equal(2, GameClass.level);
        // 4 buttons times 6 kinds, and one more child. Together with the full sequence below, the
        // exact number shows that the level was set up a single time.
        Assert.Equal(4 * 6 + 1, w.Find("button_chains").Children.Count(c => c.Exists));
        Assert.Equal(GameClass.SequenceLength, GameClass.next_sequence.Count);
        Assert.True(w.Host.StepUntil(() => GameClass.game_started, 400));
        // Two more frames give a second start the chance to let in a second piece.
        w.Host.Frames(2);
        Assert.Single(GameClass.objects);
    }

    [Fact]
    public void Restart_plays_the_level_again_from_a_fresh_start()
    {
        using var w = new PlayWorld();
        w.Play(2, 1);
        // One right answer moves the score and the pace away from their starting values, so the
        // checks after the restart can tell a reset from values that never changed.
        w.Press(1);
        w.LoseWith(GameClass.score);
        var old = w.Scene;

        w.Tap("restart_button");
        // The wait ends as soon as the scene changes, still before the count-down is over, which
        // is why no piece is out and the whole sequence is left.
        Assert.True(w.Host.StepUntil(() => w.Scene != old, 120));

        Assert.Equal("Level2", Prismfall.State.Exchange.scene);
        Assert.Equal("Level2", w.Scene.Name);
        Assert.True(GameClass.in_game);
        Assert.False(GameClass.game_started);
        Assert.Equal(0, GameClass.score);
        Assert.Equal(GameClass.StartFactor, GameClass.factor);
        Assert.Equal(1, GameClass.counter);
        Assert.Empty(GameClass.objects);
        Assert.Equal(GameClass.SequenceLength, GameClass.next_sequence.Count);
        Assert.False(w.Find("game_over").Visible);
        Assert.True(w.Find("countdown_text").Visible);
        Assert.True(w.Host.StepUntil(() => GameClass.objects.Count == 1, 400));
    }

    [Fact]
    public void The_panel_s_service_buttons_raise_their_requests_and_home_goes_to_the_menu()
    {
        using var w = new PlayWorld();
        w.Play(1);
        w.LoseWith(0);
        w.Tap("achievements_button");
        w.Tap("leaderboard_button");
        // The buttons only set these flags in Login; the test looks at the requests, not at how
        // they are served.
        Assert.True(Login.showAchievementsUI);
        Assert.True(Login.showLeaderboardUI);
        w.Tap("home_button");
        Assert.Equal("Menu", Prismfall.State.Exchange.scene);
        Assert.Contains("scene: Menu", Log.Capture!);
    }

    [Fact]
    public void Tapping_the_sign_in_message_in_a_level_asks_to_hide_it()
    {
        using var w = new PlayWorld();
        w.Play(1);
        var message = w.Scene.CreateRoot("google_message");
        message.Layer = 100;
        message.LocalPosition = new Vector3(0, 4, 0);
        message.Add(new BoxCollider2D { Width = 3, Height = 1 });
        message.Add<Click>();
        // The message was built by hand, so a frame runs before the tap to let the scene take it
        // in.
        w.Host.Frame();

        w.Tap("google_message");

        Assert.True(Login.message_clicked);
        // The same kind of click also serves the menu, so it must not leave a menu button behind
        // when it comes from a level.
        Assert.Equal("", MainMenu.button_clicked);
        Assert.Contains("google_message", Log.Capture!);
    }

    // A player who never misses: presses the oldest piece's button, lets wait squares go.
    internal static void AnswerRight()
    {
        // Nothing to answer between two pieces or after the end; callers run this again in each
        // step of their wait.
        if (GameClass.objects.Count == 0 || !GameClass.in_game) return;
        var code = GameClass.CodeOf(GameClass.objects[0].Name);
        var n = GameClass.ncombinations;
        // Integer division gives the button, counted from 0. With n = 4, code 7 gives 6 / 4 = 1,
        // which is button 2.
        var a = (code - 1) / n;
        // What is left is the kind, and 1 is the wait square: code 6 gives 6 - 1 - 4 = 1 and is
        // let pass, while code 7 gives 2, an arrow, and is pressed.
        if (code - 1 - a * n == 1) return;
        LevelControls.Press(a + 1, onlyOnceStarted: true);
    }
}
