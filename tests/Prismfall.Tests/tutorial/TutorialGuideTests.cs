/*
 * Checks the guidance the tutorial shows and the way out of it: the gliding arrows, the tap
 * markers that shrink with them, and the level the play button opens. The tests go through
 * TutorialDriver, whose Open resets the process-wide game state and loads the scene, so whatever a
 * test sets in that state must come after it. From there they step frames and compare the scales
 * and positions they find.
 */
using System.Numerics;
using Prismfall.Guide;
using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Tests.TutorialPlay;

public class TutorialGuideTests
{
    [Theory]
    [InlineData(0, 0, 0, "Level1")]
    [InlineData(150, 250, 300, "Level2")]
    [InlineData(250, 0, 0, "Level1")]
    [InlineData(0, 0, 200, "Level3")]
    [InlineData(199, 199, 199, "Level1")]
    public void The_play_button_opens_the_first_level_with_a_best_score_of_200(int best1, int best2, int best3, string level)
    {
        // Entry 15 is past the last script entry, 14, so the completion panel and its play button
        // come up without a piece being answered.
        var d = TutorialDriver.Open(15);
        Assert.True(d.Host.StepUntil(() => d.ScaleOf("game_over") == Vector3.One, 600));
        Exchange.best_scores = [best1, best2, best3];

        Assert.True(d.Host.Tap("play_button"));
        Assert.True(d.Host.StepUntil(() => d.Host.Engine.Scenes.Active?.Name == level, 300));
        Assert.Equal(level, Exchange.scene);
    }

    [Fact]
    public void While_an_arrow_glides_down_its_tap_marker_shrinks_with_the_glide()
    {
        var d = TutorialDriver.Open();
        var piece = d.NextPiece();
        Assert.Equal(1, TutorialDriver.CodeOf(piece));
        var arrow = d.Find("button1_arrow");
        var marker = d.Find("click1");
        var down = Tutorial.Arrow1Down;

        // The arrow jumped to the top of its way in the frame the piece came, and took its first step down.
        var k = 1;
        var glides = new List<int>();
        var previous = arrow.LocalPosition;
        Assert.Equal(Tutorial.Arrow1Up + (down - Tutorial.Arrow1Up) / 60f, previous);
        for (var frame = 0; frame < 150 && piece.Exists; frame++)
        {
            Assert.Equal(Vec.Uniform(0.25f), arrow.LocalScale);
            Assert.Equal(0.25f * (1 - Math.Min(k / 60f, 1f)), marker.LocalScale.X, 1e-4f);
            if (Vec.Same(arrow.LocalPosition, down)) glides.Add(k);
            d.Host.Frame();
            // k counts frames since the arrow last jumped up. A rise in Y marks a new jump, and
            // that frame already holds the first step down, hence 1 and not 0.
            k = arrow.LocalPosition.Y > previous.Y ? 1 : k + 1;
            previous = arrow.LocalPosition;
        }
        Assert.True(glides.Count >= 3, "fewer than three glides in 2.5 s");
        // The arrow arrives before its marker is gone: at frame 33 the marker still has 0.25 * (1
        // - 33/60) = 0.1125.
        Assert.All(glides, n => Assert.Equal(33, n));
    }

    [Fact]
    public void A_tap_marker_stays_at_zero_while_its_arrow_is_hidden()
    {
        var d = TutorialDriver.Open();
        var pairs = new[] { ("button1_arrow", "click1"), ("button2_arrow", "click2") };
        var hiddenFrames = 0;
        GameObject? last = null;
        // The count-down, then entries 1 and 2 (button 1, then button 2).
        for (var entry = 0; entry < 2; entry++)
        {
            while (TutorialDriver.Piece is not { } p || p == last)
            {
                CheckHidden();
                d.Host.Frame();
            }
            var piece = TutorialDriver.Piece!;
            for (var i = 0; i < 90; i++)
            {
                CheckHidden();
                d.Host.Frame();
            }
            d.AnswerRight(piece);
            last = piece;
        }
        Assert.True(hiddenFrames > 400);

        // Counts hidden arrows, not frames: a call with both hidden adds two. The total is checked
        // so that the test cannot pass without having seen a hidden arrow.
        void CheckHidden()
        {
            foreach (var (arrow, marker) in pairs)
            {
                if (d.ScaleOf(arrow) != Vector3.Zero) continue;
                hiddenFrames++;
                Assert.Equal(Vector3.Zero, d.ScaleOf(marker));
            }
        }
    }
}
