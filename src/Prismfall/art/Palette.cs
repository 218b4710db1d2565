namespace Prismfall.Art;

/// <summary>The colours the pictures are drawn in.</summary>
internal static class Palette
{
    public static readonly Rgba Green = Rgba.Of(116, 194, 92);
    public static readonly Rgba Yellow = Rgba.Of(253, 195, 52);
    public static readonly Rgba Red = Rgba.Of(231, 83, 81);
    public static readonly Rgba Blue = Rgba.Of(37, 174, 228);
    public static readonly Rgba Orange = Rgba.Of(250, 148, 38);
    public static readonly Rgba Purple = Rgba.Of(168, 86, 170);

    public static readonly Rgba[] Pieces = [Green, Yellow, Red, Blue, Orange, Purple];

    /// <summary>The colour of each level's badges.</summary>
    public static readonly Rgba[] Levels = [Green, Blue, Purple];

    public static readonly Rgba Night = Rgba.Of(21, 27, 61);
    public static readonly Rgba Dusk = Rgba.Of(47, 33, 89);

    /// <summary>The grey of a piece's or button's lower lip: tinted, a darker shade of the colour (green gives the palette's own darker green).</summary>
    public const float Lip = 0.72f;
}
