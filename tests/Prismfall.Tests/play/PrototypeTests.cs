/*
 * Plays the prototype scene in a headless host and checks which answer each piece code wants, how
 * score and slide time change, and what a loss or restart leaves behind. A run fills the static
 * queue of forced codes, starts the scene, then sends one answer at a time, each followed by the
 * frame that judges it. Results are read from the static Game state and from the scene's own
 * objects, so both must agree. Because that state outlives a host, the queue has to be set before
 * each scene start. The last test looks at the stored pieces without running a game.
 */
using System.Numerics;
using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.Scenes;

namespace Prismfall.Tests.Play;

public class PrototypeTests
{
    /// <summary>
    /// Seconds that cover a whole first slide with some room: 3.5 + 0.2 = 3.7.
    /// </summary>
    private const float Slide = Game.StartFactor + 0.2f;

    /// <summary>A fresh run of the prototype whose first pieces have the given codes (random after them).</summary>
    private static HeadlessHost Play(params int[] codes)
    {
        Log.Quiet = true;
        var host = new HeadlessHost(seed: 7);
        SceneRegistry.RegisterAll(host.Engine.Scenes);
        // The first piece already exists when Start returns, so its code must be queued before
        // that.
        Queue(codes);
        host.Start("Prototype");
        return host;
    }

    private static void Queue(params int[] codes)
    {
        // The queue is static, so codes an earlier run did not use up would otherwise come out
        // first here.
        Game.forced_codes.Clear();
        foreach (var c in codes) Game.forced_codes.Enqueue(c);
    }

    private static GameObject Chain(HeadlessHost host) => host.Find("chain")!;

    /// <summary>
    /// Filters on Exists so that a judged piece does not count if it is still listed among the
    /// children.
    /// </summary>
    private static IEnumerable<string> Pieces(HeadlessHost host) => Chain(host).Children.Where(c => c.Exists).Select(c => c.Name);

    private static string ScoreText(HeadlessHost host) => host.Find("score_text")!.Get<Label>()!.Text;

    /// <summary>Answers the piece in the column: 1 taps white, 2 taps black, -1 presses left, -2 presses right.</summary>
    private static void Answer(HeadlessHost host, int how)
    {
        // A tap must hit its button or the test fails here, while a key press reports nothing. Any
        // other value sends no input and only runs the frame.
        switch (how)
        {
            case 1: Assert.True(host.Tap("white_button")); break;
            case 2: Assert.True(host.Tap("black_button")); break;
            case -1: host.Press(Key.Left); break;
            case -2: host.Press(Key.Right); break;
        }
        // Input is only queued until a frame runs, so the judgement is visible to the caller after
        // this line.
        host.Frame();
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(6, 2)]
    [InlineData(7, 0)]
    [InlineData(8, 0)]
    public void Each_code_is_right_only_for_its_button_and_keys(int code, int right)
    {
        // A wrong answer ends the game, so each of the four answers gets a fresh run.
        foreach (var how in new[] { 1, 2, -1, -2 })
        {
            var host = Play(code, 1);
            host.Frames(30);
            Answer(host, how);
            // The sign only tells tap from key, so it is dropped: -2 and 2 both mean black. Codes
            // 7 and 8 have right = 0, which no answer equals, so all four must lose.
            var isRight = Math.Abs(how) == right;
            Assert.Equal(isRight, Game.in_game);
            Assert.Equal(isRight ? 1 : 0, Game.score);
            Assert.Equal(isRight ? "1" : "0", ScoreText(host));
            // The judged piece is gone; a right answer brings the next one, a wrong one nothing.
            Assert.Equal(isRight ? ["obj2-1"] : Array.Empty<string>(), Pieces(host));
        }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void A_piece_to_leave_alone_stays_unjudged_at_the_end_of_its_slide(int code)
    {
        var host = Play(code);
        var piece = host.Find("obj1-" + code)!;
        Assert.Equal(Game.Top, piece.Position);
        // Half of the 3.5 s slide should put the piece near the middle, Y = 0, which an uneven
        // slide would miss.
        host.Seconds(Game.StartFactor / 2);
        Assert.InRange(piece.Position.Y, -0.3f, 0.3f);
        host.Seconds(Slide + 2);
        Assert.True(piece.Exists);
        Assert.Equal(Game.Bottom, piece.Position);
        Assert.True(Game.in_game);
        Assert.Equal(0, Game.score);
        // The counter holds the number the next piece will get: obj1 is out, so it stands at 2 and
        // no second piece has come.
        Assert.Equal(2, Game.counter);
        Assert.Same(piece, Assert.Single(Game.objects));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(100)]
    public void After_n_right_answers_the_label_shows_n_and_the_slide_is_shorter_by_n_steps(int n)
    {
        // The right buttons of this cycle alternate white, black, white, black, white, black, and
        // all six codes that want an answer occur.
        var codes = new[] { 1, 5, 3, 2, 4, 6 };
        var host = Play(Enumerable.Range(0, n).Select(i => codes[i % codes.Length]).ToArray());
        var expected = Game.StartFactor;
        for (var i = 0; i < n; i++)
        {
            host.Frames(3);
            var white = Game.RightButton(codes[i % codes.Length]) == 1;
            // Taps and keys in turn.
            Answer(host, (white ? 1 : 2) * (i % 2 == 0 ? 1 : -1));
            expected -= Game.Decrease;
        }
        Assert.True(Game.in_game);
        Assert.Equal(n, Game.score);
        Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), ScoreText(host));
        // Exact equality holds only because the test subtracts the same step as often, and so
        // rounds the same way. The closed formula on the next line needs a tolerance: n = 100
        // gives about 2.0.
        Assert.Equal(expected, Game.factor);
        Assert.Equal(3.5 - 0.015 * n, Game.factor, 1e-4);
        // The piece that came in after the last answer slides with the new factor.
        Assert.Equal(Game.factor, Game.objects.Single().Get<Body2D>()!.GravityScale);
    }

    [Fact]
    public void Pieces_are_named_by_counter_and_code()
    {
        var host = Play(5, 1, 4, 7);
        Assert.Equal(["obj1-5"], Pieces(host));
        Answer(host, 2);
        Assert.Equal(["obj2-1"], Pieces(host));
        Answer(host, -1);
        Assert.Equal(["obj3-4"], Pieces(host));
        Answer(host, 1);
        Assert.Equal(["obj4-7"], Pieces(host));
        var piece = Chain(host).Child("obj4-7")!;
        Assert.Equal(Vector3.One, piece.LocalScale);
        // The new piece has not moved yet in the frame of the answer that brought it in.
        Assert.Equal(Game.Top, piece.Position);
    }

    [Fact]
    public void After_a_wrong_answer_no_press_changes_anything()
    {
        // Black is right for code 2 and scores 1, then wrong for code 1 and ends the game, so the
        // score to be kept is 1 and not 0.
        var host = Play(2, 1);
        Answer(host, 2);
        Answer(host, 2);
        Assert.False(Game.in_game);
        // A loss sets the slide factor to 0, which a later start has to undo.
        Assert.Equal(0f, Game.factor);
        foreach (var how in new[] { 1, 2, -1, -2, 1 })
        {
            Answer(host, how);
            host.Frames(20);
        }
        Assert.False(Game.in_game);
        Assert.Equal(1, Game.score);
        Assert.Equal("1", ScoreText(host));
        // Two pieces were made, so the counter stays at 3; a higher number would mean a press had
        // brought in another.
        Assert.Equal(3, Game.counter);
        Assert.Empty(Game.objects);
        Assert.Empty(Pieces(host));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Left_and_right_in_one_frame_count_as_left_alone(int code, bool right)
    {
        // With code 1, left is right and brings in code 2, for which the right key would score a
        // second point if it counted. With code 2, left loses although right alone would have won.
        var host = Play(code, 2);
        host.Press(Key.Left);
        host.Press(Key.Right);
        host.Frame();
        Assert.Equal(right, Game.in_game);
        Assert.Equal(right ? 1 : 0, Game.score);
        // The right key did not judge the piece that came in after the left one.
        Assert.Equal(right ? ["obj2-2"] : Array.Empty<string>(), Pieces(host));
    }

    [Fact]
    public void A_second_start_after_a_loss_is_a_fresh_game_that_slides()
    {
        var host = Play(1, 6);
        Answer(host, 1);
        Answer(host, 1);
        Assert.False(Game.in_game);

        // Queued before the load, since loading the scene again makes its first piece from this
        // queue.
        Queue(2, 8);
        host.Engine.Scenes.Load("Prototype");
        host.Frame();
        Assert.True(Game.in_game);
        Assert.Equal(0, Game.score);
        Assert.Equal("0", ScoreText(host));
        Assert.Equal(Game.StartFactor, Game.factor);
        Assert.Equal(["obj1-2"], Pieces(host));

        // One judgement per press: a second handler would have judged obj2-8 wrongly.
        Answer(host, 2);
        Assert.True(Game.in_game);
        Assert.Equal(1, Game.score);
        Assert.Equal(["obj2-8"], Pieces(host));
        var piece = host.Find("obj2-8")!;
        // One second into a slide of about 3.485 s the piece may be anywhere between; the check at
        // the end proves that it moved, which it could not with the factor left at 0.
        host.Seconds(1);
        Assert.InRange(piece.Position.Y, -5f, 5f);
        host.Seconds(Slide);
        Assert.Equal(Game.Bottom, piece.Position);
    }

    [Theory]
    [InlineData(232, 0.019991279f)]
    [InlineData(233, Game.MinFactor)]  // the last positive step of 3.5 - 0.015 n in 32-bit steps
    [InlineData(234, Game.MinFactor)]  // unbounded, about -0.010: every piece would stay at the top
    [InlineData(300, Game.MinFactor)]
    public void The_slide_stops_at_its_last_positive_step_and_still_reaches_the_bottom(int n, float expected)
    {
        // One code more than there are answers, so the piece measured at the end is a known one
        // too.
        var host = Play(Enumerable.Repeat(1, n + 1).ToArray());
        for (var i = 0; i < n; i++) Answer(host, -1);
        Assert.Equal(n, Game.score);
        Assert.Equal(expected, Game.factor);
        var piece = Game.objects.Single();
        // The factor is the slide's length in seconds, so waiting slightly longer must bring even
        // the fastest piece to the bottom.
        host.Seconds(expected + 0.05f);
        Assert.Equal(Game.Bottom, piece.Position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void A_stored_piece_looks_like_its_answer(int code)
    {
        PrototypeScene.RegisterPieces();
        var stored = Resources.Load<GameObject>("prefabs/object" + code)!;
        // The stored object is a template and belongs to no scene.
        Assert.Null(stored.Scene);
        Assert.NotNull(stored.Get<Body2D>());
        Assert.False(stored.Get<BoxCollider2D>()!.ReceivesTaps);

        // Single fails unless exactly one renderer has the full piece width, so the colour
        // measured is that of the face and not of a border or mark.
        var face = stored.Components.OfType<SpriteRenderer>().Single(r => r.Width == PrototypeScene.PieceSize).Color;
        // The weights add up to 1000, so the result stays on the channels' scale: 255, 255, 255
        // gives 255.
        var luma = (face.R * 299 + face.G * 587 + face.B * 114) / 1000;
        var arrows = stored.Children.Where(c => c.Name == "arrow").Select(c => c.LocalEuler.Z).ToArray();
        var bars = stored.Children.Count(c => c.Name == "bar");
        switch (Game.RightButton(code))
        {
            case 1:
                Assert.True(luma > 200, $"code {code} should look light");
                // This passes on an empty list, so codes without arrows get through here; the
                // number of arrows is checked after the switch.
                Assert.All(arrows, z => Assert.Equal(0f, z));
                Assert.Equal(0, bars);
                break;
            case 2:
                Assert.True(luma < 60, $"code {code} should look dark");
                Assert.All(arrows, z => Assert.Equal(180f, z));
                Assert.Equal(0, bars);
                break;
            default:
                Assert.InRange(luma, 80, 200);
                Assert.Empty(arrows);
                Assert.NotEqual(0, bars);
                break;
        }
        // Pieces that answer alike still differ from one another.
        Assert.Equal(code switch { 3 or 5 => 1, 4 or 6 => 2, _ => 0 }, arrows.Length);
        // Together with the arrow count this separates codes of one answer: 1, 3 and 4 have 0, 1
        // and 2 arrows, 7 and 8 have 1 and 2 bars.
        Assert.Equal(code switch { 7 => 1, 8 => 2, _ => 0 }, bars);
    }
}
