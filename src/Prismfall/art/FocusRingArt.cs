using System.Globalization;
using Prismfall.Platform;

namespace Prismfall.Art;

public static partial class Sprites
{
    /// <summary>Room the focus ring takes beyond the face it surrounds on each side, in world units.</summary>
    public const float FocusRingPad = 0.26f;

    /// <summary>
    /// The keyboard's focus: a bright rim with a soft glow around a button face of the given size in world units
    /// (a circle of that width when round), clear inside. The picture is the face plus <see cref="FocusRingPad"/> on every side.
    /// </summary>
    public static Sprite FocusRing(float faceWidth, float faceHeight, bool round)
    {
        // Sizes are rounded so that the buttons of one screen share a few pictures.
        var w = MathF.Max(0.2f, MathF.Round(faceWidth * 20) / 20);
        var h = round ? w : MathF.Max(0.2f, MathF.Round(faceHeight * 20) / 20);
        var key = string.Create(CultureInfo.InvariantCulture, $"focus@{w:0.00}x{h:0.00}{(round ? "o" : "")}");
        return Get(key, () => FocusRingArt.Draw(key, w, h, round));
    }
}

internal static class FocusRingArt
{
    private const float PixelsPerUnit = 96;

    public static Sprite Draw(string name, float faceW, float faceH, bool round)
    {
        const float pad = Sprites.FocusRingPad, gap = 0.05f, rim = 0.075f;
        float w = faceW + 2 * pad, h = faceH + 2 * pad;
        using var c = new Canvas((int)MathF.Ceiling(w * PixelsPerUnit), (int)MathF.Ceiling(h * PixelsPerUnit), w) { Matte = Rgba.White };
        var face = round
            ? Shape.Circle(w / 2, h / 2, faceW / 2)
            : Shape.RoundRect(pad, pad, pad + faceW, pad + faceH, MathF.Min(faceH * 0.32f, faceW / 2));
        var band = face.Grow(gap + rim / 2).Outline(rim / 2);
        var clear = face.Grow(gap * 0.5f);
        c.Fill(band.Grow(0.02f).Minus(clear), Rgba.White.WithAlpha(0.7f), 0.12f);
        c.Fill(band, Rgba.White);
        return c.ToSprite(name);
    }
}
