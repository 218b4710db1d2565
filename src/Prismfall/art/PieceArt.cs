using Prismfall.Platform;

namespace Prismfall.Art;

/// <summary>The shapes the game tints: pieces, buttons, panels, markers. All drawn in white and greys.</summary>
internal static class PieceArt
{
    /// <summary>
    /// A tile: a rounded body whose lower band is the lip grey, a face in white fading a touch
    /// towards the bottom, and a soft shadow below. Painted in a colour it gives the coloured tile.
    /// </summary>
    public static void Tile(Canvas c, float x0, float y0, float x1, float y1, float radius, float lip, Rgba colour, float shadow = 0.28f)
    {
        var h = y1 - y0;
        var body = Shape.RoundRect(x0, y0, x1, y1, radius);
        c.Shadow(body, 0, h * 0.045f, h * 0.05f, shadow);
        c.Fill(body, colour with { R = colour.R * Palette.Lip, G = colour.G * Palette.Lip, B = colour.B * Palette.Lip });
        var face = Shape.RoundRect(x0, y0, x1, y1 - lip, radius);
        c.Fill(face, Paint.Vertical(colour, y0, colour.Darker(0.05f), y1 - lip));
        // A faint rim of light along the top keeps the face from looking flat when it is tinted dark.
        var rim = face.Minus(face.Moved(0, h * 0.03f)).Intersect(Shape.RoundRect(x0, y0, x1, y0 + h * 0.3f, 0));
        c.Fill(rim, Rgba.White.WithAlpha(0.35f));
    }

    public static Sprite Square()
    {
        using var c = new Canvas(160, 160, 160);
        Tile(c, 10, 10, 150, 150, 30, 12, Rgba.White);
        return c.ToSprite("square");
    }

    /// <summary>
    /// A bold arrow pointing to -x: a wide head on a shaft, centred, with a soft shadow so it reads on yellow too.
    /// A bare chevron turned by 45 degrees reads like a corner or a letter; a head on a shaft points at any turn.
    /// Beside the shaft's tail half there is room for a colour-blind symbol (<see cref="ArrowSymbolAlong"/>).
    /// </summary>
    public static Sprite Arrow()
    {
        using var c = new Canvas(160, 160, 160);
        // Tip near x 33, the head's back at x 78, half as high as the piece; the shaft's end near x 132.
        var head = Shape.Polygon(42, 80, 72, 54, 72, 106).Grow(6);
        var arrow = head.Union(Shape.Line(18, 70, 80, 122, 80));
        c.Shadow(arrow, 0, 4, 5, 0.25f);
        c.Fill(arrow, Rgba.White);
        return c.ToSprite("arrow");
    }

    /// <summary>
    /// Where a symbol of <see cref="ArrowSymbolSize"/> clears the arrow, in shares of the picture's side from its
    /// middle: along the tail and to one side of the shaft, at any of the turns the levels use.
    /// </summary>
    public const float ArrowSymbolAlong = 25f / 160, ArrowSymbolAside = 38f / 160, ArrowSymbolSize = 34f / 160;

    /// <summary>The wait piece's stripe: a long rounded bar that fills its picture's width.</summary>
    public static Sprite Bar()
    {
        using var c = new Canvas(160, 48, 160);
        var bar = Shape.RoundRect(6, 10, 154, 36, 13);
        c.Shadow(bar, 0, 3, 4, 0.25f);
        c.Fill(bar, Rgba.White);
        return c.ToSprite("bar");
    }

    /// <summary>A wide button face for a box of the given proportions (width over height).</summary>
    public static Sprite Button(string name, float aspect)
    {
        const int h = 128;
        var w = Math.Clamp((int)MathF.Round(h * aspect), h, 1024);
        using var c = new Canvas(w, h, w);
        var radius = MathF.Min(40, (w - 16) / 2f);
        Tile(c, 8, 6, w - 8, 116, radius, 12, Rgba.White);
        return c.ToSprite(name);
    }

    public static Sprite ButtonRound()
    {
        using var c = new Canvas(160, 160, 160);
        var body = Shape.Circle(80, 80, 68);
        c.Shadow(body, 0, 6, 6, 0.28f);
        c.Fill(body, Rgba.Grey(Palette.Lip));
        var face = Shape.Circle(80, 74, 68).Intersect(Shape.Circle(80, 80, 68).Grow(0.5f));
        c.Fill(face, Paint.Vertical(Rgba.White, 6, Rgba.Grey(0.95f), 142));
        var rim = face.Minus(face.Moved(0, 4)).Intersect(Shape.RoundRect(0, 0, 160, 50, 0));
        c.Fill(rim, Rgba.White.WithAlpha(0.35f));
        return c.ToSprite("button_round");
    }

    /// <summary>A flat card with a soft shadow, for a box of the given proportions.</summary>
    public static Sprite Panel(string name, float aspect)
    {
        const int baseSize = 256;
        int w = baseSize, h = baseSize;
        if (aspect >= 1) w = Math.Clamp((int)MathF.Round(baseSize * aspect), baseSize, 1024);
        else h = Math.Clamp((int)MathF.Round(baseSize / aspect), baseSize, 1024);
        using var c = new Canvas(w, h, w);
        var card = Shape.RoundRect(12, 8, w - 12, h - 16, 36);
        c.Shadow(card, 0, 5, 9, 0.3f);
        c.Fill(card, Rgba.White);
        return c.ToSprite(name);
    }

    /// <summary>The tap marker: a soft ring with a faint filled middle and a glow.</summary>
    public static Sprite Ring()
    {
        using var c = new Canvas(160, 160, 160) { Matte = Rgba.White };
        c.Fill(Shape.Circle(80, 80, 62), Rgba.White.WithAlpha(0.35f), 12);
        c.Fill(Shape.Circle(80, 80, 56), Rgba.White.WithAlpha(0.22f));
        c.Fill(Shape.Ring(80, 80, 58, 14), Rgba.White);
        return c.ToSprite("ring");
    }

    /// <summary>The tutorial's hint arrow: a thick shaft and a rounded head pointing down.</summary>
    public static Sprite HintArrow()
    {
        using var c = new Canvas(160, 160, 160);
        var head = Shape.Polygon(36, 76, 124, 76, 80, 128).Grow(9);
        var arrow = Shape.Line(36, 80, 22, 80, 90).Union(head);
        c.Shadow(arrow, 0, 5, 6, 0.28f);
        c.Fill(arrow, Rgba.White);
        return c.ToSprite("hint_arrow");
    }

    public static Sprite White()
    {
        var px = new byte[4 * 4 * 4];
        Array.Fill(px, (byte)255);
        return new Sprite("white", 4, 4, px);
    }
}
