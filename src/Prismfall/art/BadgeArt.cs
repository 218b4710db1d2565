using Prismfall.Platform;

namespace Prismfall.Art;

/// <summary>
/// The reward badges: a rosette in the level's colour on two ribbon tails, a white middle with a
/// "played" mark or the points reached, and one to three stars for the level.
/// </summary>
internal static class BadgeArt
{
    private const int Size = 256;
    private static readonly string[] Marks = ["", "10", "25", "50", "100", "150"];

    /// <summary>Badge of achievement number n (1 to 18): level index (n - 1) / 6, achievement index (n - 1) % 6.</summary>
    public static Sprite Badge(int n)
    {
        if (n < 1 || n > 18) throw new ArgumentOutOfRangeException(nameof(n), n, "badges run from 1 to 18");
        var level = (n - 1) / 6;
        var index = (n - 1) % 6;
        var colour = Palette.Levels[level];
        var deep = colour.Darker(0.3f);
        var c = new Canvas(Size, Size, Size);
        const float cx = 128, cy = 110;

        // Ribbon tails behind the rosette.
        var tail = Shape.Polygon(104, 130, 136, 144, 108, 244, 90, 226, 68, 234).Grow(2);
        var tails = tail.Union(tail.MirroredX(cx));
        c.Shadow(tails, 0, 4, 6, 0.25f);
        c.Fill(tails, Paint.Vertical(colour.Darker(0.12f), 140, deep, 240));

        // A scalloped rosette; the higher the mark, the more scallops.
        var bumps = 14 + index * 2;
        var parts = new Shape[bumps + 1];
        parts[0] = Shape.Circle(cx, cy, 88);
        for (var i = 0; i < bumps; i++)
        {
            var a = i * 2 * MathF.PI / bumps;
            parts[i + 1] = Shape.Circle(cx + 88 * MathF.Cos(a), cy + 88 * MathF.Sin(a), 14);
        }
        var rosette = Shape.Union(parts);
        c.Shadow(rosette, 0, 5, 7, 0.3f);
        c.Fill(rosette, Paint.Vertical(colour.Lighter(0.15f), cy - 100, colour.Darker(0.15f), cy + 100));
        c.Fill(Shape.Ring(cx, cy, 80, 4), Rgba.White.WithAlpha(0.45f));

        // The white middle.
        var middle = Shape.Circle(cx, cy, 68);
        c.Shadow(middle, 0, 3, 3, 0.25f);
        c.Fill(middle, Paint.Vertical(Rgba.White, cy - 68, Rgba.Of(232, 236, 244), cy + 68));

        Shape mark = index == 0
            ? Shape.Polygon(cx - 20, cy - 34, cx - 20, cy + 22, cx + 30, cy - 6).Grow(6)
            : Digits(Marks[index], cx, cy - 6);
        c.Fill(mark, deep);

        // One star per level, under the mark.
        var stars = level + 1;
        for (var s = 0; s < stars; s++)
        {
            var sx = cx + (s - (stars - 1) / 2f) * 22;
            c.Fill(Shape.Star(sx, cy + 42, 10, 4.5f, 5).Grow(1), Palette.Yellow.Darker(0.04f));
        }
        return c.ToSprite("a" + n);
    }

    // Three digits come smaller; the gap keeps a clear space of half a stroke between them.
    private static Shape Digits(string text, float cx, float cy)
    {
        var height = text.Length > 2 ? 40f : 52f;
        var stroke = text.Length > 2 ? 12f : 13f;
        return StrokeFont.Text(text, cx, cy, height, stroke, stroke * 1.5f / height);
    }
}
