/*
 * Checks which things StaticLayer keeps in its backdrop and which it leaves to be drawn each
 * frame. The Frame helper follows the order the layer needs: Begin, Add in drawing order, Decide,
 * then InBackdrop by index. The layer compares each frame with those before it, so the sequence of
 * Frame calls is part of every test; xUnit makes a new instance, and so a new layer, for each one.
 */
using Prismfall.Platform;
using Plan = Prismfall.Platform.StaticLayer.Plan;

namespace Prismfall.Platform.Tests;

public class StaticLayerTests
{
    private sealed class Thing(string name, float x, float y, float size = 10)
    {
        public float X = x, Y = y;
        public string Text = "";
        public override string ToString() => name;
        /// <summary>
        /// Moving a thing or changing its text changes its key, which is how the layer notices; the
        /// name is not in it.
        /// </summary>
        public DrawKey Key => new(Text, 0, Color32.White, X, Y, size, size, 0, 0);
        public PixelBox Box => new(X - size / 2, Y - size / 2, X + size / 2, Y + size / 2);
    }

    private readonly StaticLayer layer = new();

    /// <summary>One frame of these things in drawing order: the plan and the things drawn after the backdrop (all of them when there is none).</summary>
    private (Plan Plan, string[] Drawn) Frame(params Thing[] things)
    {
        layer.Begin();
        foreach (var t in things) layer.Add(t, t.Key, t.Box, draws: true);
        var plan = layer.Decide();
        // The index i is the position in which the thing was added. With DrawAll there is no
        // backdrop to ask about.
        var drawn = things.Where((t, i) => plan == Plan.DrawAll || !layer.InBackdrop(i)).Select(t => t.ToString()).ToArray();
        return (plan, drawn);
    }

    private static void Is(Plan plan, string[] drawn, (Plan Plan, string[] Drawn) frame)
    {
        Assert.Equal(plan, frame.Plan);
        Assert.Equal(drawn, frame.Drawn);
    }

    [Fact]
    public void A_still_picture_is_drawn_twice_then_copied()
    {
        Thing bg = new("bg", 50, 50, 100), button = new("button", 20, 80);
        // The first frame has nothing to compare with. The second finds the same keys and builds
        // the backdrop, which later frames copy.
        Assert.Equal(Plan.DrawAll, Frame(bg, button).Plan);
        Is(Plan.Rebuild, [], Frame(bg, button));
        for (var i = 0; i < 100; i++) Is(Plan.UseBackdrop, [], Frame(bg, button));
    }

    [Fact]
    public void Still_things_above_a_moving_one_stay_out_of_the_backdrop_only_where_they_overlap_it()
    {
        Thing bg = new("bg", 50, 50, 100), piece = new("piece", 50, 10), score = new("score", 50, 30), button = new("button", 10, 90);
        for (var f = 0; f < 40; f++)
        {
            // The score covers y 25 to 35 and the piece reaches 5 either way, so they overlap from
            // f = 12 to 28 (piece at 22 to 38). The button is far to the left and never meets it.
            piece.Y = 10 + f;
            var (plan, drawn) = Frame(bg, piece, score, button);
            if (f == 0) continue;
            Assert.NotEqual(Plan.DrawAll, plan);
            // The piece is always drawn; the score too, over it, whenever they overlap.
            var overlapping = piece.Box.Overlaps(score.Box);
            // Once the piece has passed, the score may stay out for some frames before it is
            // absorbed, so both results are accepted then.
            Assert.Equal(overlapping || drawn.Contains("score") ? new[] { "piece", "score" } : ["piece"], drawn);
            Assert.True(f < 12 || f > 28 || overlapping);
        }
    }

    [Fact]
    public void A_changed_thing_leaves_the_backdrop_and_joins_it_again_once_still()
    {
        Thing bg = new("bg", 50, 50, 100), score = new("score", 80, 10);
        Frame(bg, score);
        Frame(bg, score);
        Assert.Equal(Plan.UseBackdrop, Frame(bg, score).Plan);

        score.Text = "1";
        Is(Plan.Rebuild, ["score"], Frame(bg, score));
        var frames = 0;
        // Ends at the first frame that does not reuse the backdrop: the rebuild that takes the
        // score in. The frame after it must then draw nothing extra.
        while (Frame(bg, score) is var (plan, drawn) && plan == Plan.UseBackdrop)
        {
            Assert.Equal(["score"], drawn);
            frames++;
            Assert.True(frames < 200, "the score never joined the backdrop");
        }
        Assert.InRange(frames, StaticLayer.AbsorbFrames - 2, StaticLayer.AbsorbFrames + 2);
        Is(Plan.UseBackdrop, [], Frame(bg, score));
    }

    [Theory]
    [InlineData(true, new[] { "dot", "button" })]
    [InlineData(false, new[] { "dot" })]
    public void Something_new_under_a_kept_thing_makes_the_backdrop_drawn_again(bool under, string[] drawn)
    {
        // The dot covers 17 to 27 by 73 to 83 and the button 15 to 25 by 75 to 85, so they
        // overlap.
        Thing bg = new("bg", 50, 50, 100), button = new("button", 20, 80), dot = new("dot", 22, 78);
        Frame(bg, button);
        Frame(bg, button);
        Assert.Equal(Plan.UseBackdrop, Frame(bg, button).Plan);
        // Drawn before the button and overlapping it, the button must be drawn after it; drawn after it, the backdrop holds.
        Is(under ? Plan.Rebuild : Plan.UseBackdrop, drawn, under ? Frame(bg, dot, button) : Frame(bg, button, dot));
    }
}
