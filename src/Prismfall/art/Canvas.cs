using Prismfall.Platform;

namespace Prismfall.Art;

/// <summary>A colour with straight alpha, channels 0 to 1.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);

    public static Rgba Grey(float v, float a = 1) => new(v, v, v, a);
    public static Rgba Of(byte r, byte g, byte b, float a = 1) => new(r / 255f, g / 255f, b / 255f, a);
    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Towards white by t (0 to 1).</summary>
    public Rgba Lighter(float t) => Mix(this, White with { A = A }, t);

    /// <summary>Towards black by t (0 to 1).</summary>
    public Rgba Darker(float t) => new(R * (1 - t), G * (1 - t), B * (1 - t), A);

    public static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>What a fill puts down: one colour, or a linear blend between two points.</summary>
internal readonly struct Paint
{
    private readonly Rgba c0, c1;
    private readonly float x0, y0, gx, gy;
    private readonly bool blend;

    private Paint(Rgba c0, Rgba c1, float x0, float y0, float gx, float gy, bool blend)
    {
        this.c0 = c0; this.c1 = c1; this.x0 = x0; this.y0 = y0; this.gx = gx; this.gy = gy; this.blend = blend;
    }

    public static implicit operator Paint(Rgba c) => new(c, c, 0, 0, 0, 0, false);

    public static Paint Linear(Rgba from, float ax, float ay, Rgba to, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay, l2 = dx * dx + dy * dy;
        return l2 <= 0 ? from : new Paint(from, to, ax, ay, dx / l2, dy / l2, true);
    }

    public static Paint Vertical(Rgba top, float y0, Rgba bottom, float y1) => Linear(top, 0, y0, bottom, 0, y1);

    public Rgba At(float x, float y)
    {
        if (!blend) return c0;
        var t = Math.Clamp((x - x0) * gx + (y - y0) * gy, 0, 1);
        return Rgba.Mix(c0, c1, t);
    }

    public bool Varies => blend;
    public Rgba Single => c0;
}

/// <summary>
/// A small antialiased rasterizer. Shapes are given in design units (the canvas maps its width to
/// a chosen number of them), and each pixel takes the share of the shape that its distance to the
/// edge implies. Whole 8 x 8 tiles far from any edge are filled or skipped without a look at each pixel.
/// </summary>
internal sealed class Canvas
{
    private const int Tile = 8;
    private readonly float[] px; // premultiplied RGBA

    public Canvas(int width, int height, float designWidth)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Scale = width / designWidth;
        px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels per design unit.</summary>
    public float Scale { get; }

    /// <summary>Puts the shape down; soft widens the edge to that many design units (shadows, glows).</summary>
    public void Fill(Shape shape, Paint paint, float soft = 0, float opacity = 1)
    {
        var ramp = MathF.Max(soft * Scale, 0.5f); // half width of the edge ramp in pixels
        var b = shape.Bounds;
        var x0 = Math.Max(0, (int)MathF.Floor(b.X0 * Scale - ramp - 1));
        var y0 = Math.Max(0, (int)MathF.Floor(b.Y0 * Scale - ramp - 1));
        var x1 = Math.Min(Width, (int)MathF.Ceiling(b.X1 * Scale + ramp + 1));
        var y1 = Math.Min(Height, (int)MathF.Ceiling(b.Y1 * Scale + ramp + 1));
        if (x0 >= x1 || y0 >= y1 || opacity <= 0) return;

        var inv = 1 / Scale;
        var reach = Tile * 0.7072f; // centre to corner of a tile, in pixels
        for (var ty = y0; ty < y1; ty += Tile)
        {
            var tyEnd = Math.Min(ty + Tile, y1);
            for (var tx = x0; tx < x1; tx += Tile)
            {
                var txEnd = Math.Min(tx + Tile, x1);
                var dc = shape.Dist((tx + Tile / 2f) * inv, (ty + Tile / 2f) * inv) * Scale;
                if (dc - reach >= ramp) continue; // wholly outside
                var whole = dc + reach <= -ramp;
                for (var y = ty; y < tyEnd; y++)
                {
                    var fy = (y + 0.5f) * inv;
                    for (var x = tx; x < txEnd; x++)
                    {
                        var fx = (x + 0.5f) * inv;
                        float cover;
                        if (whole) cover = 1;
                        else
                        {
                            var d = shape.Dist(fx, fy) * Scale;
                            cover = Coverage(d, ramp);
                            if (cover <= 0) continue;
                        }
                        Blend(y * Width + x, paint.Varies ? paint.At(fx, fy) : paint.Single, cover * opacity);
                    }
                }
            }
        }
    }

    /// <summary>A soft dark copy of the shape, moved by (dx, dy): the drop shadow under it.</summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, float alpha) =>
        Fill(shape.Moved(dx, dy), Rgba.Black, blur, alpha);

    /// <summary>Share of a pixel covered, from its distance to the edge in pixels.</summary>
    internal static float Coverage(float d, float ramp)
    {
        if (ramp <= 0.5f) return Math.Clamp(0.5f - d, 0, 1);
        var t = Math.Clamp((ramp - d) / (2 * ramp), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private void Blend(int i, Rgba c, float cover)
    {
        var a = c.A * cover;
        if (a <= 0) return;
        var k = 1 - a;
        var o = i * 4;
        px[o] = c.R * a + px[o] * k;
        px[o + 1] = c.G * a + px[o + 1] * k;
        px[o + 2] = c.B * a + px[o + 2] * k;
        px[o + 3] = a + px[o + 3] * k;
    }

    /// <summary>Straight RGBA bytes, row by row from the top.</summary>
    public byte[] ToRgba()
    {
        var n = Width * Height;
        var outp = new byte[n * 4];
        for (var i = 0; i < n; i++)
        {
            var a = px[i * 4 + 3];
            if (a <= 1f / 512) continue;
            var k = 1 / a;
            outp[i * 4] = ToByte(px[i * 4] * k);
            outp[i * 4 + 1] = ToByte(px[i * 4 + 1] * k);
            outp[i * 4 + 2] = ToByte(px[i * 4 + 2] * k);
            outp[i * 4 + 3] = ToByte(a);
        }
        BleedIntoClear(outp);
        return outp;
    }

    public Sprite ToSprite(string name) => new(name, Width, Height, ToRgba());

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255 + 0.5f), 0, 255);

    // A filtered sprite samples clear pixels beside the edge; give them the colour of a covered
    // neighbour so that edges do not darken into black when the picture is scaled.
    private void BleedIntoClear(byte[] p)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var o = (y * Width + x) * 4;
                if (p[o + 3] != 0) continue;
                var best = -1;
                var bestA = 0;
                for (var yy = Math.Max(0, y - 1); yy <= Math.Min(Height - 1, y + 1); yy++)
                    for (var xx = Math.Max(0, x - 1); xx <= Math.Min(Width - 1, x + 1); xx++)
                    {
                        var q = (yy * Width + xx) * 4;
                        if (p[q + 3] > bestA) { bestA = p[q + 3]; best = q; }
                    }
                if (best < 0) continue;
                p[o] = p[best]; p[o + 1] = p[best + 1]; p[o + 2] = p[best + 2];
            }
    }
}
