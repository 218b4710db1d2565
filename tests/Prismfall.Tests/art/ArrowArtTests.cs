using System.Numerics;
using Prismfall.Art;
using Prismfall.Desktop;
using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.Scenes;
using Prismfall.Tests.Play;

namespace Prismfall.Tests.Art;

/// <summary>
/// The arrow of every arrow piece of levels 2 and 3, drawn at the size the window shows a piece and turned as
/// the level turns it, must show a head that points at its own button, and leave room for the colour-blind symbol.
/// </summary>
public class ArrowArtTests
{
    // A piece's picture is about 75 pixels wide in the 540 x 960 window.
    private const int PieceSide = 75;

    public static TheoryData<int> Levels() => new() { 2, 3 };

    /// <summary>The arrow pieces' templates of a started level: (button 1-based, the arrow object).</summary>
    private static List<(int Button, GameObject Arrow)> ArrowTemplates(PlayWorld w, int level)
    {
        w.Open(level);
        w.Host.Frame();
        var found = new List<(int, GameObject)>();
        var chains = w.Find("button_chains");
        for (var a = 0; a < GameClass.nbuttons; a++)
            for (var k = 2; k < GameClass.ncombinations; k++)
            {
                var arrow = chains.Child("obj" + GameClass.color_buttons[a, k])!.Child("arrow");
                Assert.NotNull(arrow);
                found.Add((a + 1, arrow!));
            }
        return found;
    }

    /// <summary>Coverage of the arrow drawn white on black, turned counter-clockwise like the world.</summary>
    private static float[,] Draw(GameObject arrow, int side)
    {
        var r = arrow.Get<SpriteRenderer>()!;
        var sheet = new ContactSheet(side, side);
        sheet.Draw(r.Sprite!, side / 2f, side / 2f, side, side, Color32.White, arrow.LocalEuler.Z);
        var rgba = sheet.ToRgba();
        var cover = new float[side, side];
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
                cover[x, y] = rgba[(y * side + x) * 4] / 255f;
        return cover;
    }

    /// <summary>
    /// Where the head points, read from the picture alone (world axes, y up): along the shape's longest extent,
    /// towards the end where the shape is wider. Also how much wider, which is small for a shape with no clear head.
    /// </summary>
    internal static (Vector2 Direction, float HeadOverTail) Head(float[,] cover)
    {
        var side = cover.GetLength(0);
        var points = new List<Vector2>();
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
                if (cover[x, y] >= 0.5f) points.Add(new Vector2(x, side - 1 - y));
        Assert.NotEmpty(points);

        // The long axis: the direction in which the shape reaches furthest.
        var axis = Vector2.UnitX;
        var longest = -1f;
        for (var deg = 0; deg < 180; deg++)
        {
            var d = new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180));
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var p in points) { var t = Vector2.Dot(p, d); lo = MathF.Min(lo, t); hi = MathF.Max(hi, t); }
            if (hi - lo > longest) { longest = hi - lo; axis = d; }
        }
        var across = new Vector2(-axis.Y, axis.X);
        float min = float.MaxValue, max = float.MinValue;
        foreach (var p in points) { var t = Vector2.Dot(p, axis); min = MathF.Min(min, t); max = MathF.Max(max, t); }
        var middle = (min + max) / 2;

        // The widest cross-section, in slices a few pixels thick, on either side of the middle.
        const float slice = 3;
        var count = (int)((max - min) / slice) + 1;
        var lows = new float[count];
        var highs = new float[count];
        Array.Fill(lows, float.MaxValue);
        Array.Fill(highs, float.MinValue);
        foreach (var p in points)
        {
            var i = (int)((Vector2.Dot(p, axis) - min) / slice);
            var s = Vector2.Dot(p, across);
            lows[i] = MathF.Min(lows[i], s);
            highs[i] = MathF.Max(highs[i], s);
        }
        float front = 0, back = 0;
        for (var i = 0; i < count; i++)
        {
            if (highs[i] < lows[i]) continue;
            var width = highs[i] - lows[i] + 1;
            if (min + (i + 0.5f) * slice >= middle) front = MathF.Max(front, width);
            else back = MathF.Max(back, width);
        }
        return front >= back ? (axis, front / back) : (-axis, back / front);
    }

    /// <summary>The button whose direction from the middle of the button group is nearest to the given direction, and how far off.</summary>
    private static (int Button, float Degrees) Nearest(int level, Vector2 direction)
    {
        var (at, _) = LevelScene.Buttons(level);
        var middle = Vector2.Zero;
        foreach (var p in at) middle += p / at.Length;
        var best = (0, 180f);
        for (var i = 0; i < at.Length; i++)
        {
            var to = Vector2.Normalize(at[i] - middle);
            var off = MathF.Acos(Math.Clamp(Vector2.Dot(to, Vector2.Normalize(direction)), -1, 1)) * 180 / MathF.PI;
            if (off < best.Item2) best = (i + 1, off);
        }
        return best;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_arrow_shows_a_clear_head_pointing_at_its_own_button_at_the_size_of_a_piece(int level)
    {
        using var w = new PlayWorld(seed: 5);
        var arrows = ArrowTemplates(w, level);
        Assert.Equal(GameClass.nbuttons * (GameClass.ncombinations - 2), arrows.Count);
        foreach (var (button, arrow) in arrows)
        {
            var (direction, ratio) = Head(Draw(arrow, PieceSide));
            var turn = arrow.LocalEuler.Z;
            Assert.True(ratio > 1.8f, $"level {level}, button {button} (turn {turn}): no clear head (head {ratio:0.00} times the tail)");
            var (nearest, off) = Nearest(level, direction);
            Assert.True(nearest == button, $"level {level}: the arrow turned {turn} points at button {nearest}, not {button}");
            Assert.True(off < 30, $"level {level}: the arrow turned {turn} points {off:0} degrees away from button {button}");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_colour_blind_symbol_of_an_arrow_piece_keeps_clear_of_the_arrow_and_inside_the_face(int level)
    {
        using var w = new PlayWorld(seed: 5);
        var arrows = ArrowTemplates(w, level);
        Directory.CreateDirectory(Application.PersistentDataPath);
        ColorBlind.Set(true);
        const int side = 320;
        foreach (var (button, arrow) in arrows)
        {
            var symbol = arrow.Parent!.Child("color")!.Child(ColorBlind.SymbolName)!;
            Assert.True(symbol.LocalScale.X > 0, "the symbol is hidden");
            var picture = arrow.Get<SpriteRenderer>()!.Width;
            var size = symbol.Get<SpriteRenderer>()!.Width;
            var at = new Vector2(symbol.LocalPosition.X, symbol.LocalPosition.Y);
            // The face is the piece's body less its rounded corners; the symbol's box stays within it.
            var half = LevelScene.PieceSize / 2 - 0.04f;
            Assert.True(MathF.Abs(at.X) + size / 2 <= half && MathF.Abs(at.Y) + size / 2 <= half,
                $"level {level}, button {button}: the symbol at {at} leaves the face");
            Assert.True(size >= 0.25f, $"the symbol is too small to read ({size})");

            var cover = Draw(arrow, side);
            var px = side / picture;
            int x0 = (int)((at.X - size / 2) * px + side / 2f), x1 = (int)((at.X + size / 2) * px + side / 2f);
            int y0 = (int)(side / 2f - (at.Y + size / 2) * px), y1 = (int)(side / 2f - (at.Y - size / 2) * px);
            var under = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                    if (cover[x, y] > 0.5f) under++;
            Assert.True(under == 0, $"level {level}, button {button} (turn {arrow.LocalEuler.Z}): {under} pixels of the arrow lie under the symbol");
        }
    }
}
