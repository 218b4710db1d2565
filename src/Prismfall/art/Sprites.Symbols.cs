using Prismfall.Platform;

namespace Prismfall.Art;

public static partial class Sprites
{
    private static readonly Sprite?[] symbols = new Sprite?[SymbolArt.Count];

    /// <summary>Number of colour-blind symbols: one per palette colour.</summary>
    public const int SymbolCount = SymbolArt.Count;

    /// <summary>The white symbol of palette colour 0 to 5 (green, yellow, red, blue, orange, purple), 128 px.</summary>
    public static Sprite Symbol(int paletteIndex)
    {
        if (paletteIndex < 0 || paletteIndex >= SymbolArt.Count)
            throw new ArgumentOutOfRangeException(nameof(paletteIndex), paletteIndex, "the palette has six colours");
        lock (symbols) return symbols[paletteIndex] ??= SymbolArt.Draw(paletteIndex);
    }
}
