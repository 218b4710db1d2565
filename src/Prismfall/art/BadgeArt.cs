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

    /// <summary>The six badges of a level (index 0 to 2), in achievement order: they share one rosette.</summary>
    public static Sprite[] Level(int level)
    {
        if (level < 0 || level > 2) throw new ArgumentOutOfRangeException(nameof(level), level, "levels run from 0 to 2");
        var colour = Palette.Levels[level];
        var deep = colour.Darker(0.3f);
        using var rosette = Rosette(colour, deep);
        var badges = new Sprite[6];
        for (var index = 0; index < 6; index++)
        {
            using var c = rosette.Copy();
            Shape mark = index == 0
                ? Shape.Polygon(Cx - 20, Cy - 34, Cx - 20, Cy + 22, Cx + 30, Cy - 6).Grow(6)
                : Digits(Marks[index], Cx, Cy - 6);
            c.Fill(mark, deep);
            // One star per level, under the mark.
            var stars = level + 1;
            for (var s = 0; s < stars; s++)
            {
                var sx = Cx + (s - (stars - 1) / 2f) * 26;
                c.Fill(Shape.Star(sx, Cy + 43, 12, 5.5f, 5).Grow(1), Palette.Yellow.Darker(0.04f));
            }
            badges[index] = c.ToSprite("a" + (level * 6 + index + 1));
        }
        return badges;
    }

    private const float Cx = 128, Cy = 110;

    private static Canvas Rosette(Rgba colour, Rgba deep)
    {
        var c = new Canvas(Size, Size, Size);

        // Ribbon tails behind the rosette.
        var tail = Shape.Polygon(104, 130, 136, 144, 108, 244, 90, 226, 68, 234).Grow(2);
        var tails = tail.Union(tail.MirroredX(Cx));
        c.Shadow(tails, 0, 4, 6, 0.25f);
        c.Fill(tails, Paint.Vertical(colour.Darker(0.12f), 140, deep, 240));

        // A scalloped rosette.
        const int bumps = 20;
        var parts = new Shape[bumps + 1];
        parts[0] = Shape.Circle(Cx, Cy, 88);
        for (var i = 0; i < bumps; i++)
        {
            var a = i * 2 * MathF.PI / bumps;
            parts[i + 1] = Shape.Circle(Cx + 88 * MathF.Cos(a), Cy + 88 * MathF.Sin(a), 14);
        }
        var rosette = Shape.Union(parts);
        c.Shadow(rosette, 0, 5, 7, 0.3f);
        c.Fill(rosette, Paint.Vertical(colour.Lighter(0.15f), Cy - 100, colour.Darker(0.15f), Cy + 100));
        c.Fill(Shape.Ring(Cx, Cy, 80, 4), Rgba.White.WithAlpha(0.45f));

        // The white middle.
        var middle = Shape.Circle(Cx, Cy, 68);
        c.Shadow(middle, 0, 3, 3, 0.25f);
        c.Fill(middle, Paint.Vertical(Rgba.White, Cy - 68, Rgba.Of(232, 236, 244), Cy + 68));
        return c;
    }

    // Three digits come smaller; the gap keeps a clear space of half a stroke between them.
    private static Shape Digits(string text, float cx, float cy)
    {
        var height = text.Length > 2 ? 40f : 52f;
        var stroke = text.Length > 2 ? 12f : 13f;
        return StrokeFont.Text(text, cx, cy, height, stroke, stroke * 1.5f / height);
    }
}
