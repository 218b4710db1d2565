using Prismfall.Platform;
using Prismfall.Rules;

namespace Prismfall.Play;

/// <summary>The one palette of the boards and the menus, as the engine's colours.</summary>
public static class PlayColours
{
    public static Color32 Bright(int row) => Of(ButtonPalette.Main(row));

    public static Color32 Dark(int row) => Of(ButtonPalette.Dark(row));

    /// <summary>The main colours in palette order.</summary>
    public static Color32[] Mains()
    {
        var all = new Color32[ButtonPalette.Count];
        for (var i = 0; i < all.Length; i++) all[i] = Bright(i);
        return all;
    }

    private static Color32 Of(Rgb c) => new(c.R, c.G, c.B, 255);
}
