using Prismfall.Platform;

namespace Prismfall.Art;

public static partial class Sprites
{
    /// <summary>The settings button's gear.</summary>
    public static Sprite IconSettings => Get("icon_settings", SettingsArt.Gear);

    /// <summary>The games screen's button: three bars rising.</summary>
    public static Sprite IconGames => Get("icon_games", SettingsArt.Chart);

    /// <summary>A slider's round knob.</summary>
    public static Sprite Knob => Get("knob", SettingsArt.Knob);
}

/// <summary>The settings screen's and the games screen's own glyphs, white on clear like the other icons.</summary>
internal static class SettingsArt
{
    private const int Size = 128;

    private static Sprite Icon(string name, Shape glyph)
    {
        using var c = new Canvas(Size, Size, Size);
        c.Shadow(glyph, 0, 3, 3, 0.22f);
        c.Fill(glyph, Rgba.White);
        return c.ToSprite(name);
    }

    public static Sprite Gear()
    {
        var body = Shape.Circle(64, 64, 34);
        var teeth = new Shape[8];
        for (var i = 0; i < 8; i++) teeth[i] = Shape.RoundRect(54, 14, 74, 40, 4).Rotated(i * 45, 64, 64);
        return Icon("icon_settings", Shape.Union(teeth).Union(body).Minus(Shape.Circle(64, 64, 14)));
    }

    public static Sprite Chart()
    {
        var bars = Shape.Union(Shape.RoundRect(18, 70, 42, 108, 5), Shape.RoundRect(52, 48, 76, 108, 5), Shape.RoundRect(86, 22, 110, 108, 5));
        return Icon("icon_games", bars);
    }

    public static Sprite Knob()
    {
        var disc = Shape.Circle(64, 62, 50);
        return Icon("knob", disc);
    }
}
