using Prismfall.Art;
using Prismfall.Platform;

namespace Prismfall.Tests.Art;

/// <summary>
/// Lays every sprite out on the game's background, tinted and turned as the screens use them,
/// so that a person can judge the art at a glance.
/// </summary>
internal sealed class ContactSheet
{
    private readonly float[] rgb;

    public ContactSheet(int width, int height)
    {
        Width = width;
        Height = height;
        rgb = new float[width * height * 3];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Draws a sprite centred on (cx, cy) at w x h pixels, turned counter-clockwise, tinted like the renderer does.</summary>
    public void Draw(Sprite s, float cx, float cy, float w, float h, Color32 tint, float degrees = 0)
    {
        var a = degrees * MathF.PI / 180;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        var reach = MathF.Sqrt(w * w + h * h) / 2 + 1;
        int x0 = Math.Max(0, (int)(cx - reach)), x1 = Math.Min(Width, (int)(cx + reach) + 1);
        int y0 = Math.Max(0, (int)(cy - reach)), y1 = Math.Min(Height, (int)(cy + reach) + 1);
        float tr = tint.R / 255f, tg = tint.G / 255f, tb = tint.B / 255f, ta = tint.A / 255f;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                // Screen y runs down, the turn is counter-clockwise as on the world's y-up screen.
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                var lx = dx * cos - dy * sin;
                var ly = dx * sin + dy * cos;
                var u = (lx / w + 0.5f) * s.Width - 0.5f;
                var v = (ly / h + 0.5f) * s.Height - 0.5f;
                if (u < -1 || v < -1 || u > s.Width || v > s.Height) continue;
                Sample(s, u, v, out var r, out var g, out var b, out var al);
                al *= ta;
                if (al <= 0) continue;
                var o = (y * Width + x) * 3;
                rgb[o] = r * tr * ta + rgb[o] * (1 - al);
                rgb[o + 1] = g * tg * ta + rgb[o + 1] * (1 - al);
                rgb[o + 2] = b * tb * ta + rgb[o + 2] * (1 - al);
            }
    }

    // Bilinear over premultiplied values, as a GPU does with straight-alpha textures and a
    // premultiplying blend; clear texels outside the picture.
    private static void Sample(Sprite s, float u, float v, out float r, out float g, out float b, out float a)
    {
        r = g = b = a = 0;
        var ix = (int)MathF.Floor(u);
        var iy = (int)MathF.Floor(v);
        float fx = u - ix, fy = v - iy;
        for (var k = 0; k < 4; k++)
        {
            var xx = ix + (k & 1);
            var yy = iy + (k >> 1);
            if (xx < 0 || yy < 0 || xx >= s.Width || yy >= s.Height) continue;
            var wgt = ((k & 1) == 1 ? fx : 1 - fx) * ((k >> 1) == 1 ? fy : 1 - fy);
            var o = (yy * s.Width + xx) * 4;
            var pa = s.Pixels[o + 3] / 255f * wgt;
            r += s.Pixels[o] / 255f * pa;
            g += s.Pixels[o + 1] / 255f * pa;
            b += s.Pixels[o + 2] / 255f * pa;
            a += pa;
        }
    }

    public byte[] ToRgba()
    {
        var outp = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
        {
            for (var k = 0; k < 3; k++) outp[i * 4 + k] = (byte)Math.Clamp((int)(rgb[i * 3 + k] * 255 + 0.5f), 0, 255);
            outp[i * 4 + 3] = 255;
        }
        return outp;
    }

    /// <summary>The sheet of the whole catalogue as the game would show it.</summary>
    public static ContactSheet OfEverything()
    {
        const int cell = 180;
        var sheet = new ContactSheet(cell * 9, cell * 9);
        sheet.Draw(Sprites.Background, sheet.Width / 2f, sheet.Height / 2f, sheet.Width, sheet.Height, Color32.White);
        Color32[] colours =
        [
            new(116, 194, 92, 255), new(253, 195, 52, 255), new(231, 83, 81, 255),
            new(37, 174, 228, 255), new(250, 148, 38, 255), new(168, 86, 170, 255),
        ];
        float Cx(float col) => cell * (col + 0.5f);
        float Cy(float row) => cell * (row + 0.5f);
        const float piece = 150;

        // Row 0: colour squares; row 1: arrow squares turned every way; row 2: wait squares.
        float[] turns = [0, 180, 90, -90, 45, -135];
        for (var i = 0; i < 6; i++)
        {
            sheet.Draw(Sprites.Square, Cx(i), Cy(0), piece, piece, colours[i]);
            sheet.Draw(Sprites.Square, Cx(i), Cy(1), piece, piece, colours[(i + 2) % 6]);
            sheet.Draw(Sprites.Arrow, Cx(i), Cy(1), piece, piece, Color32.White, turns[i]);
            sheet.Draw(Sprites.Square, Cx(i), Cy(2), piece, piece, colours[i]);
            sheet.Draw(Sprites.Bar, Cx(i), Cy(2) - 6, piece * 0.78f, piece * 0.78f * 48 / 160, Color32.White);
        }
        // Beside them: the tap marker tinted dark, the hint arrow, a panel.
        sheet.Draw(Sprites.Ring, Cx(6.5f), Cy(0), 140, 140, new Color32(81, 139, 63, 255));
        sheet.Draw(Sprites.HintArrow, Cx(6.5f), Cy(1), 140, 140, Color32.White);
        sheet.Draw(Sprites.Panel, Cx(6.5f), Cy(2), 160, 160, new Color32(255, 255, 255, 235));
        sheet.Draw(Sprites.Lock, Cx(6.5f), Cy(2), 80, 80, new Color32(60, 60, 90, 255));
        sheet.Draw(Sprites.AppIcon, Cx(8), Cy(0.5f), 170, 170, Color32.White);
        sheet.Draw(Sprites.CarouselLeft, Cx(7.7f), Cy(2), 70, 70, Color32.White);
        sheet.Draw(Sprites.CarouselRight, Cx(8.4f), Cy(2), 70, 70, Color32.White);

        // Row 3: wide buttons with icons, as the menu and the game-over card use them.
        Sprite[] wideIcons = [Sprites.IconPlay, Sprites.IconTrophy, Sprites.IconLeaderboard, Sprites.IconShare];
        for (var i = 0; i < 4; i++)
        {
            var x = cell * (i * 2.25f + 1.1f);
            sheet.Draw(Sprites.Button, x, Cy(3), 360, 120, colours[(i * 2 + 1) % 6]);
            sheet.Draw(wideIcons[i], x - 110, Cy(3) - 4, 84, 84, Color32.White);
        }

        // Rows 4 and 5: every icon on a round button.
        Sprite[] icons =
        [
            Sprites.IconHome, Sprites.IconRestart, Sprites.IconShare, Sprites.IconTrophy, Sprites.IconLeaderboard,
            Sprites.IconInfo, Sprites.IconPlay, Sprites.IconPause, Sprites.IconSoundOn, Sprites.IconSoundOff,
            Sprites.IconStore, Sprites.IconFacebook, Sprites.IconTwitter, Sprites.IconInstagram, Sprites.Lock,
            Sprites.CarouselLeft, Sprites.CarouselRight, Sprites.IconPlay,
        ];
        for (var i = 0; i < icons.Length; i++)
        {
            var x = Cx(i % 9);
            var y = Cy(4 + i / 9);
            sheet.Draw(Sprites.ButtonRound, x, y, 150, 150, colours[i % 6]);
            sheet.Draw(icons[i], x, y - 5, 96, 96, Color32.White);
        }

        // Rows 6 to 7: the badges; row 8: the logo.
        for (var n = 1; n <= 18; n++)
            sheet.Draw(Sprites.Badge(n), Cx((n - 1) % 9), Cy(6 + (n - 1) / 9), 170, 170, Color32.White);
        sheet.Draw(Sprites.Logo, sheet.Width / 2f, Cy(8), 1024 * 0.55f, 320 * 0.55f, Color32.White);
        return sheet;
    }
}
