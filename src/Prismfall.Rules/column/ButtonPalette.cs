namespace Prismfall.Rules;

/// <summary>A colour of 8-bit channels, opaque.</summary>
public readonly record struct Rgb(byte R, byte G, byte B);

/// <summary>The six button colours of every board (levels, tutorial, menus), each with its darker shade.</summary>
public static class ButtonPalette
{
    public const int Green = 0, Yellow = 1, Red = 2, Blue = 3, Orange = 4, Purple = 5;

    private static readonly Rgb[] Mains =
    [
        new(116, 194, 92), new(253, 195, 52), new(231, 83, 81), new(37, 174, 228), new(250, 148, 38), new(168, 86, 170),
    ];

    private static readonly Rgb[] Darks =
    [
        new(81, 139, 63), new(197, 149, 30), new(188, 64, 62), new(17, 125, 167), new(199, 112, 19), new(139, 61, 141),
    ];

    public static int Count => Mains.Length;

    public static Rgb Main(int row) => Mains[row];

    public static Rgb Dark(int row) => Darks[row];
}
