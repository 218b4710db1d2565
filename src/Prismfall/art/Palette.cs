using Prismfall.Rules;

namespace Prismfall.Art;

/// <summary>The colours the pictures are drawn in; the six of the boards are the one palette's.</summary>
internal static class Palette
{
    public static readonly Rgba Green = Board(ButtonPalette.Green);
    public static readonly Rgba Yellow = Board(ButtonPalette.Yellow);
    public static readonly Rgba Red = Board(ButtonPalette.Red);
    public static readonly Rgba Blue = Board(ButtonPalette.Blue);
    public static readonly Rgba Orange = Board(ButtonPalette.Orange);
    public static readonly Rgba Purple = Board(ButtonPalette.Purple);

    private static Rgba Board(int row)
    {
        var c = ButtonPalette.Main(row);
        return Rgba.Of(c.R, c.G, c.B);
    }

    public static readonly Rgba[] Pieces = [Green, Yellow, Red, Blue, Orange, Purple];

    /// <summary>The colour of each level's badges.</summary>
    public static readonly Rgba[] Levels = [Green, Blue, Purple];

    public static readonly Rgba Night = Rgba.Of(21, 27, 61);
    public static readonly Rgba Dusk = Rgba.Of(47, 33, 89);

    /// <summary>The grey of a piece's or button's lower lip: tinted, a darker shade of the colour (green gives the palette's own darker green).</summary>
    public const float Lip = 0.72f;
}
