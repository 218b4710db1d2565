/*
 * Composes button glyphs from Shape primitives in a 128 by 128 design square with y down, and
 * turns each into a sprite. A glyph's method builds one silhouette out of unions and cuts, then
 * hands it with a name to Icon, which does the painting on a Canvas. Speaker and Chevron hold the
 * silhouettes that two glyphs share. No state is kept here between calls, so each call draws its
 * picture anew.
 */
using Prismfall.Platform;

namespace Prismfall.Art;

/// <summary>White glyphs of 128 px for the round and wide buttons, each with a light shadow.</summary>
internal static class IconArt
{
    private const int Size = 128;

    private static Sprite Icon(string name, Shape glyph)
    {
        using var c = new Canvas(Size, Size, Size);
        // The shadow has to go down first; painted after the fill it would darken the glyph
        // itself.
        c.Shadow(glyph, 0, 3, 3, 0.22f);
        c.Fill(glyph, Rgba.White);
        return c.ToSprite(name);
    }

    public static Sprite Home()
    {
        var house = Shape.Polygon(64, 20, 110, 60, 96, 60, 96, 104, 32, 104, 32, 60, 18, 60).Grow(3);
        // The door runs to 120, past the grown floor at 107, so the cut opens the bottom edge and
        // leaves no sill.
        var door = Shape.RoundRect(55, 74, 73, 120, 6);
        return Icon("icon_home", house.Minus(door));
    }

    public static Sprite Restart()
    {
        const float cx = 64, cy = 66, r = 34;
        // Starts at 40 and sweeps 260, so it ends at 300 degrees; the angle below must follow if
        // either number changes.
        var arc = Shape.Arc(cx, cy, r, 40, 260, 14);
        // Head at the arc's end (300 degrees), pointing along the way the arc turns.
        var a = 300 * MathF.PI / 180;
        float ex = cx + r * MathF.Cos(a), ey = cy + r * MathF.Sin(a);
        // t is the clockwise tangent and n the outward radius at the arc's end. At 300 degrees t
        // is about (0.87, 0.5), so the tip lands 20 units on, near (98, 47).
        float tx = -MathF.Sin(a), ty = MathF.Cos(a), nx = MathF.Cos(a), ny = MathF.Sin(a);
        var head = Shape.Polygon(
            ex + tx * 20, ey + ty * 20,
            ex - tx * 4 + nx * 19, ey - ty * 4 + ny * 19,
            ex - tx * 4 - nx * 19, ey - ty * 4 - ny * 19).Grow(2);
        return Icon("icon_restart", arc.Union(head));
    }

    public static Sprite Share()
    {
        var links = Shape.Line(10, 88, 34, 40, 64, 88, 94);
        var dots = Shape.Union(Shape.Circle(88, 34, 15), Shape.Circle(40, 64, 15), Shape.Circle(88, 94, 15));
        return Icon("icon_share", links.Union(dots));
    }

    public static Sprite Trophy()
    {
        var bowl = Shape.Circle(64, 36, 32).Intersect(Shape.RoundRect(0, 36, 128, 128, 0))
            .Union(Shape.RoundRect(32, 20, 96, 40, 4));
        // From 90 degrees, straight down, a half turn runs through the left; from 270 it runs
        // through the right.
        var handles = Shape.Arc(34, 44, 14, 90, 180, 9).Union(Shape.Arc(94, 44, 14, 270, 180, 9));
        var stem = Shape.RoundRect(57, 62, 71, 90, 2);
        var foot = Shape.RoundRect(40, 88, 88, 106, 6);
        var star = Shape.Star(64, 40, 12, 5.5f, 5);
        return Icon("icon_trophy", Shape.Union(bowl, handles, stem, foot).Minus(star));
    }

    public static Sprite Leaderboard()
    {
        var bars = Shape.Union(
            Shape.RoundRect(18, 62, 46, 106, 6),
            Shape.RoundRect(50, 32, 78, 106, 6),
            Shape.RoundRect(82, 76, 110, 106, 6));
        var star = Shape.Star(64, 52, 10, 4.5f, 5);
        return Icon("icon_leaderboard", bars.Minus(star));
    }

    public static Sprite Info()
    {
        var dot = Shape.Circle(64, 32, 11);
        var stem = Shape.RoundRect(54, 52, 74, 104, 10);
        return Icon("icon_info", dot.Union(stem));
    }

    public static Sprite Play() =>
        Icon("icon_play", Shape.Polygon(44, 30, 44, 98, 100, 64).Grow(7));

    public static Sprite Pause() =>
        Icon("icon_pause", Shape.RoundRect(34, 26, 56, 102, 8).Union(Shape.RoundRect(72, 26, 94, 102, 8)));

    private static Shape Speaker() =>
        Shape.Polygon(22, 50, 40, 50, 62, 28, 62, 100, 40, 78, 22, 78).Grow(4);

    public static Sprite SoundOn()
    {
        // Both waves run from -45 to 45 degrees about +x. Their bands cover radii 17 to 27 and 35
        // to 45, which leaves 8 units clear between them.
        var waves = Shape.Arc(62, 64, 22, -45, 90, 10).Union(Shape.Arc(62, 64, 40, -45, 90, 10));
        return Icon("icon_sound_on", Speaker().Union(waves));
    }

    public static Sprite SoundOff()
    {
        var cross = Shape.Line(11, 80, 50, 106, 78).Union(Shape.Line(11, 106, 50, 80, 78));
        return Icon("icon_sound_off", Speaker().Union(cross));
    }

    /// <summary>A shopping bag: the maker's page in the app store.</summary>
    public static Sprite Store()
    {
        var bag = Shape.Polygon(28, 44, 100, 44, 106, 106, 22, 106).Grow(4);
        var handle = Shape.Arc(64, 44, 19, 180, 180, 10);
        var hole = Shape.Arc(64, 62, 14, 0, 180, 8);
        return Icon("icon_store", bag.Minus(hole).Union(handle));
    }

    /// <summary>A lowercase "f" drawn with our own strokes.</summary>
    public static Sprite Facebook()
    {
        // The stem ends at (60, 48), where the arc of radius 22 about (82, 48) starts; the arc
        // ends at (82, 26), where the hook goes on.
        var f = Shape.Line(17, 60, 108, 60, 48)
            .Union(Shape.Arc(82, 48, 22, 180, 90, 17))
            .Union(Shape.Line(17, 82, 26, 94, 26))
            .Union(Shape.Line(15, 40, 62, 84, 62));
        return Icon("icon_facebook", f);
    }

    /// <summary>A small round songbird looking right.</summary>
    public static Sprite Twitter()
    {
        var body = Shape.Circle(58, 72, 30);
        var head = Shape.Circle(84, 46, 17);
        var beak = Shape.Polygon(96, 38, 114, 48, 96, 54).Grow(1.5f);
        var tail = Shape.Polygon(34, 66, 12, 50, 18, 76, 34, 88).Grow(2);
        var legs = Shape.Line(6, 52, 100, 50, 110).Union(Shape.Line(6, 66, 100, 66, 110));
        var wing = Shape.Polygon(24, 44, 62, 56, 66, 72, 42, 80).Grow(5);
        var eye = Shape.Circle(88, 43, 4);
        // Cutting a wing grown by 5 and then adding the plain wing leaves a clear gap of 5 units
        // around it; in the other order the cut would take the wing away.
        var bird = Shape.Union(body, head, beak, tail, legs).Minus(wing.Grow(5)).Union(wing);
        return Icon("icon_twitter", bird.Minus(eye));
    }

    /// <summary>A camera in outline: body, viewfinder, lens and flash.</summary>
    public static Sprite Instagram()
    {
        var body = Shape.RoundRect(16, 38, 112, 104, 16).Outline(5);
        var finder = Shape.RoundRect(40, 24, 72, 42, 6);
        var lens = Shape.Ring(64, 71, 19, 10);
        var flash = Shape.Circle(94, 54, 5);
        return Icon("icon_instagram", Shape.Union(body, finder, lens, flash));
    }

    private static Shape Chevron() => Shape.Line(20, 80, 28, 46, 64, 80, 100);

    public static Sprite CarouselLeft() => Icon("carousel_left", Chevron());

    public static Sprite CarouselRight() => Icon("carousel_right", Chevron().MirroredX(64));

    public static Sprite Lock()
    {
        // The straight legs start at the arc's ends, x 42 and 86, and reach down to y 66, inside
        // the body that begins at 60, so the parts join.
        var shackle = Shape.Arc(64, 52, 22, 180, 180, 12)
            .Union(Shape.Line(12, 42, 52, 42, 66)).Union(Shape.Line(12, 86, 52, 86, 66));
        var keyhole = Shape.Circle(64, 80, 8).Union(Shape.Polygon(60, 82, 68, 82, 70, 96, 58, 96));
        var body = Shape.RoundRect(28, 60, 100, 110, 12).Minus(keyhole);
        return Icon("lock", shackle.Union(body));
    }
}
