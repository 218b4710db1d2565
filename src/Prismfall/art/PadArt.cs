using Prismfall.Platform;

namespace Prismfall.Art;

/// <summary>
/// The caps of a game controller's buttons, 96 px and white: the d-pad as a cross with the arm to press lit, the
/// face buttons as a diamond of four with the one to press lit, Start and Back as a small bar of lines. They name
/// a button by its place, so they read the same whatever letters a pad prints on its buttons.
/// </summary>
internal static class PadArt
{
    private const int Size = 96;
    private static readonly Rgba Dim = Rgba.Grey(1, 0.4f);

    public static Sprite Cap(Key button)
    {
        using var c = new Canvas(Size, Size, Size);
        switch (button)
        {
            case Key.PadUp or Key.PadDown or Key.PadLeft or Key.PadRight:
                DPad(c, button);
                break;
            case Key.PadSouth or Key.PadEast or Key.PadWest or Key.PadNorth:
                Faces(c, button);
                break;
            default:
                Middle(c, button == Key.PadStart ? 3 : 2);
                break;
        }
        return c.ToSprite("pad_cap_" + button);
    }

    private static void DPad(Canvas c, Key lit)
    {
        const float m = Size / 2f, half = 15, reach = 44;
        c.Fill(Shape.Union(Shape.RoundRect(m - half, m - reach, m + half, m + reach, 6), Shape.RoundRect(m - reach, m - half, m + reach, m + half, 6)), Dim);
        var arm = lit switch
        {
            Key.PadUp => Shape.RoundRect(m - half, m - reach, m + half, m - 6, 6),
            Key.PadDown => Shape.RoundRect(m - half, m + 6, m + half, m + reach, 6),
            Key.PadLeft => Shape.RoundRect(m - reach, m - half, m - 6, m + half, 6),
            _ => Shape.RoundRect(m + 6, m - half, m + reach, m + half, 6),
        };
        c.Fill(arm, Rgba.White);
    }

    private static void Faces(Canvas c, Key lit)
    {
        const float m = Size / 2f, d = 29, r = 14;
        (Key Key, float X, float Y)[] spots = [(Key.PadNorth, m, m - d), (Key.PadSouth, m, m + d), (Key.PadWest, m - d, m), (Key.PadEast, m + d, m)];
        foreach (var (key, x, y) in spots)
        {
            if (key == lit) c.Fill(Shape.Circle(x, y, r + 3), Rgba.White);
            else c.Fill(Shape.Ring(x, y, r - 2, 5), Dim);
        }
    }

    // Start's three lines, Back's two.
    private static void Middle(Canvas c, int lines)
    {
        const float m = Size / 2f;
        c.Fill(Shape.RoundRect(10, 24, Size - 10, Size - 24, 24), Dim);
        for (var i = 0; i < lines; i++)
        {
            var y = m + (i - (lines - 1) / 2f) * 13;
            c.Fill(Shape.Line(7, m - 17, y, m + 17, y), Rgba.White);
        }
    }
}
