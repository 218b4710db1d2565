/*
 * Checks the geometry of the three levels: arrows that point at their own buttons, buttons that
 * stay clear of the column and the banner, and round buttons that answer only on their face.
 * Positions come from the opened scene and are compared with GameClass.angles and the sizes in
 * LevelScene, so moving a button can mean changing its angle as well.
 */
using System.Numerics;
using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.Scenes;

namespace Prismfall.Tests.Play;

public class LevelLayoutTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_arrow_points_at_its_own_button(int level)
    {
        using var w = new PlayWorld();
        w.Open(level);
        var buttons = Enumerable.Range(1, GameClass.nbuttons).Select(k => w.Find("button" + k).Position).ToArray();
        // Seen from the column, level with the middle of the buttons.
        var from = new Vector2(0, buttons.Average(b => b.Y));
        for (var a = 0; a < GameClass.nbuttons; a++)
        {
            // The arrow art points to -x at rotation 0.
            var turn = GameClass.angles[a].Z * MathF.PI / 180;
            // Rotation 0 gives (-1, 0), to the left; 90 degrees gives (0, -1), straight down; 180
            // degrees gives (1, 0), to the right.
            var dir = new Vector2(-MathF.Cos(turn), -MathF.Sin(turn));
            // With unit vectors the largest dot product marks the smallest angle, so this finds
            // the button nearest to the arrow's direction, however far away it is.
            var best = Enumerable.Range(0, buttons.Length)
                .OrderByDescending(b => Vector2.Dot(dir, Vector2.Normalize(new Vector2(buttons[b].X, buttons[b].Y) - from)))
                .First();
            Assert.Equal(a, best);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_buttons_keep_clear_of_the_column_and_of_the_banner_strip(int level)
    {
        using var w = new PlayWorld();
        w.Open(level);
        for (var k = 1; k <= GameClass.nbuttons; k++)
        {
            var b = w.Find("button" + k);
            var size = b.Get<Button>()!.Width;
            // Touching the top of the banner strip is allowed, while touching the edge of the
            // column is not.
            Assert.True(b.Position.Y - size / 2 >= LevelScene.BannerTop, $"button{k} reaches into the banner strip");
            Assert.True(MathF.Abs(b.Position.X) - size / 2 > LevelScene.ColumnWidth / 2, $"button{k} covers the column");
        }
    }

    [Fact]
    public void A_round_button_answers_on_its_face_and_not_in_the_corners_of_its_box()
    {
        using var w = new PlayWorld();
        w.Play(1, 1, 1);
        var b = w.Find("button1");
        var r = b.Get<Button>()!.Width / 2;
        // 0.9 r both ways is about 1.27 r from the centre: inside the square box but outside the
        // circle. The second click, at 0.6 r both ways, is about 0.85 r away and counts.
        w.Host.ClickWorld(new Vector2(b.Position.X + r * 0.9f, b.Position.Y + r * 0.9f));
        w.Host.Frame();
        Assert.Equal(0, GameClass.score);
        w.Host.ClickWorld(new Vector2(b.Position.X + r * 0.6f, b.Position.Y - r * 0.6f));
        w.Host.Frame();
        Assert.Equal(1, GameClass.score);
    }
}
