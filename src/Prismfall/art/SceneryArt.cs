using Prismfall.Platform;

namespace Prismfall.Art;

/// <summary>The coloured pictures: the background, the logo and the window icon.</summary>
internal static class SceneryArt
{
    /// <summary>
    /// A deep navy to indigo fall with a soft glow and a few faint drifting squares. Drawn small:
    /// it holds nothing sharp, so the renderer's filtering stretches it without harm.
    /// </summary>
    public static Sprite Background()
    {
        const int w = 360, h = 640;
        using var c = new Canvas(w, h, w);
        c.Fill(Shape.RoundRect(-10, -10, w + 10, h + 10, 0), Paint.Vertical(Palette.Night, 0, Palette.Dusk, h));
        c.Fill(Shape.Circle(180, 150, 150), Rgba.Of(90, 110, 220, 0.10f), 120);
        c.Fill(Shape.Circle(300, 560, 120), Rgba.Of(168, 86, 170, 0.08f), 110);
        // x, y, size, turn, opacity
        ReadOnlySpan<float> squares =
        [
            40, 90, 46, 14, 0.045f,
            300, 60, 30, -10, 0.04f,
            250, 230, 64, 24, 0.035f,
            70, 330, 36, -18, 0.04f,
            320, 420, 50, 8, 0.035f,
            120, 520, 70, -6, 0.03f,
            40, 600, 34, 20, 0.04f,
            220, 380, 24, -25, 0.045f,
            170, 40, 20, 30, 0.05f,
        ];
        for (var i = 0; i < squares.Length; i += 5)
        {
            float x = squares[i], y = squares[i + 1], s = squares[i + 2] / 2;
            var sq = Shape.RoundRect(x - s, y - s, x + s, y + s, s * 0.3f).Rotated(squares[i + 3], x, y);
            c.Fill(sq, Rgba.White.WithAlpha(squares[i + 4]));
        }
        return c.ToSprite("background");
    }

    /// <summary>The name in our stroke capitals, each letter a palette colour with a darker lip.</summary>
    public static Sprite Logo()
    {
        const int w = 1024, h = 320;
        using var c = new Canvas(w, h, w);
        const float height = 118, stroke = 38, lip = 11;
        var letters = StrokeFont.Letters("PRISMFALL", w / 2f, 140, height, stroke, 0.42f);
        var all = Shape.Union(letters);
        c.Shadow(all, 0, lip + 6, 10, 0.35f);
        for (var i = 0; i < letters.Length; i++)
        {
            var col = Palette.Pieces[i % Palette.Pieces.Length];
            c.Fill(letters[i].Moved(0, lip), col.Darker(0.28f));
            c.Fill(letters[i], Paint.Vertical(col.Lighter(0.12f), 140 - height / 2, col, 140 + height / 2));
        }
        // A row of small falling pieces under the name.
        for (var i = 0; i < 6; i++)
        {
            var x = w / 2f + (i - 2.5f) * 58;
            var y = 262f + (i % 2 == 0 ? 0 : 8);
            var piece = Shape.RoundRect(x - 18, y - 18, x + 18, y + 18, 8).Rotated(i % 2 == 0 ? -8 : 8, x, y);
            c.Shadow(piece, 0, 4, 4, 0.3f);
            c.Fill(piece, Palette.Pieces[i]);
        }
        return c.ToSprite("logo");
    }

    /// <summary>Three pieces in a tumbling stack on the night tile.</summary>
    public static Sprite AppIcon() => AppIcon(256);

    /// <summary>The icon drawn at that many pixels a side (the desktop's icon sizes are drawn, not scaled).</summary>
    public static Sprite AppIcon(int pixels)
    {
        const int s = 256;
        using var c = new Canvas(pixels, pixels, s);
        var tile = Shape.RoundRect(8, 8, s - 8, s - 8, 52);
        c.Fill(tile, Paint.Vertical(Palette.Night.Lighter(0.08f), 8, Palette.Dusk, s - 8));
        c.Fill(Shape.Circle(128, 90, 70).Intersect(tile), Rgba.Of(90, 110, 220, 0.18f), 60);
        Piece(c, 92, 78, 80, -14, Palette.Blue, false);
        Piece(c, 168, 116, 80, 10, Palette.Yellow, false);
        Piece(c, 112, 176, 88, -4, Palette.Red, true);
        return c.ToSprite("app_icon");
    }

    private static void Piece(Canvas c, float cx, float cy, float size, float turn, Rgba colour, bool arrow)
    {
        var h = size / 2;
        var body = Shape.RoundRect(cx - h, cy - h, cx + h, cy + h, size * 0.22f).Rotated(turn, cx, cy);
        var face = Shape.RoundRect(cx - h, cy - h, cx + h, cy + h - size * 0.09f, size * 0.22f).Rotated(turn, cx, cy);
        c.Shadow(body, 0, size * 0.06f, size * 0.07f, 0.35f);
        c.Fill(body, colour.Darker(1 - Palette.Lip));
        c.Fill(face, colour);
        if (!arrow) return;
        var k = size / 160;
        var chevron = Shape.Line(30 * k, cx + 18 * k, cy - 40 * k, cx - 22 * k, cy - 4 * k, cx + 18 * k, cy + 32 * k).Rotated(turn, cx, cy);
        c.Shadow(chevron, 0, 3, 3, 0.25f);
        c.Fill(chevron, Rgba.White);
    }
}
