using Prismfall.Platform;

namespace Prismfall.Art;

public static partial class Sprites
{
    /// <summary>The colour-blind switch's glyph: four plain shapes in a rounded square, white on a clear ground, 128 px.</summary>
    public static Sprite IconColorBlindOn => Get("icon_color_blind_on", () => ColorBlindIcon.Draw("icon_color_blind_on", off: false));

    /// <summary>The same glyph struck through: the symbols are off.</summary>
    public static Sprite IconColorBlindOff => Get("icon_color_blind_off", () => ColorBlindIcon.Draw("icon_color_blind_off", off: true));
}

internal static class ColorBlindIcon
{
    public static Sprite Draw(string name, bool off)
    {
        using var c = new Canvas(128, 128, 128);
        var frame = Shape.RoundRect(14, 14, 114, 114, 22).Outline(5);
        // Shapes that differ by outline alone, as the symbols on the pieces do.
        var shapes = Shape.Union(
            Shape.Circle(44, 44, 14),
            Shape.Polygon(84, 29, 99, 57, 69, 57).Grow(2),
            Shape.RoundRect(31, 71, 57, 97, 3),
            Shape.Polygon(84, 68, 100, 84, 84, 100, 68, 84).Grow(1));
        var glyph = frame.Union(shapes);
        if (off)
        {
            // A clear band around the stroke keeps it readable where it crosses the shapes.
            var stroke = Shape.Line(9, 26, 102, 102, 26);
            glyph = glyph.Minus(Shape.Line(19, 26, 102, 102, 26)).Union(stroke);
        }
        c.Shadow(glyph, 0, 3, 3, 0.22f);
        c.Fill(glyph, Rgba.White);
        return c.ToSprite(name);
    }
}
