using Prismfall.Platform;

namespace Prismfall.Art;

/// <summary>
/// One white symbol for each of the six palette colours, for players who cannot tell the colours apart.
/// The silhouettes differ at a glance and none looks like the arrow's chevron or the wait bar; a soft dark
/// rim keeps them readable on yellow as well as on purple.
/// </summary>
internal static class SymbolArt
{
    private const int Size = 128;

    /// <summary>Number of symbols: one per palette colour, in palette order.</summary>
    public const int Count = 6;

    public static Sprite Draw(int paletteIndex)
    {
        var glyph = Glyph(paletteIndex);
        using var c = new Canvas(Size, Size, Size);
        c.Shadow(glyph, 0, 3, 4, 0.3f);
        c.Fill(glyph.Grow(4), Rgba.Black.WithAlpha(0.22f), 2);
        c.Fill(glyph, Rgba.White);
        return c.ToSprite("symbol" + paletteIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // Green a triangle, yellow a star, red a heart, blue a ring, orange a crescent, purple a cross.
    private static Shape Glyph(int i) => i switch
    {
        0 => Shape.Polygon(64, 26, 104, 96, 24, 96).Grow(8),
        1 => Shape.Star(64, 68, 52, 23, 5).Grow(3),
        2 => Shape.Union(Shape.Circle(45, 50, 25), Shape.Circle(83, 50, 25), Shape.Polygon(23, 60, 105, 60, 64, 106).Grow(3)),
        3 => Shape.Ring(64, 64, 33, 22),
        4 => Shape.Circle(60, 66, 46).Minus(Shape.Circle(84, 50, 36)),
        5 => Shape.Union(Shape.RoundRect(47, 18, 81, 110, 9), Shape.RoundRect(18, 47, 110, 81, 9)),
        _ => throw new ArgumentOutOfRangeException(nameof(i), i, "the palette has six colours"),
    };
}
