using System.Buffers;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
    public Rgba End => c1;

    /// <summary>How far along the blend a point lies, 0 to 1.</summary>
    public float T(float x, float y) => Math.Clamp((x - x0) * gx + (y - y0) * gy, 0, 1);
}

/// <summary>
/// A small antialiased rasterizer. Shapes are given in design units (the canvas maps its width to
/// a chosen number of them), and each pixel takes the share of the shape that its distance to the
/// edge implies. Whole 8 x 8 tiles far from any edge are filled or skipped without a look at each pixel,
/// rows near an edge are walked in strides the distance allows, and wide soft edges (shadows, glows)
/// blend distances taken on a 4 px grid, which rounds sharp tips of a shadow a touch, as a blur would.
/// </summary>
internal sealed unsafe class Canvas : IDisposable
{
    private const int Tile = 8;
    private float* px; // premultiplied RGBA
    private int pxLength;

    // The rows this canvas holds: all of them, or one band of them while a picture is drawn in bands (DrawInBands).
    private readonly int top, rows;

    public Canvas(int width, int height, float designWidth)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Scale = width / designWidth;
        if (banding is { } b)
        {
            var per = BandRows(width);
            top = Math.Min(b.Index * per, height);
            rows = Math.Clamp(height - top, 0, per);
        }
        else (top, rows) = (0, height);
        pxLength = Math.Max(1, width * rows * 4);
        px = DrawingBuffers.Rent(pxLength);
        Pixels.Clear();
    }

    private Canvas(Canvas from)
    {
        Width = from.Width;
        Height = from.Height;
        Scale = from.Scale;
        (top, rows) = (from.top, from.rows);
        pxLength = from.pxLength;
        px = DrawingBuffers.Rent(pxLength);
        from.Pixels.CopyTo(Pixels);
    }

    private Span<float> Pixels => new(px, pxLength);

    /// <summary>Gives the drawing buffer back; the canvas is not drawn on afterwards.</summary>
    public void Dispose()
    {
        if (px == null) return;
        DrawingBuffers.Return(px, pxLength);
        px = null;
        pxLength = 0;
    }

    /// <summary>Lets the buffers of finished drawings go; later canvases borrow afresh.</summary>
    public static void ReleaseBuffers() => DrawingBuffers.Release();

    /// <summary>Keeps finished drawings' buffers for the next ones until disposed (a start drawing many pictures one after another).</summary>
    public static IDisposable HoldBuffers() => DrawingBuffers.Hold();

    /// <summary>A canvas holding the same picture, to draw different things over a shared start.</summary>
    public Canvas Copy() => new(this);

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
        const float reach = Tile * 0.7072f; // centre to corner of a tile, in pixels
        // A wide soft edge changes slowly: its distances are taken on a coarser grid and blended.
        var blendCorners = ramp >= SoftRamp;
        var cols = (x1 - x0 + Cell - 1) / Cell + 1;
        float[]? corners = null;
        if (blendCorners)
        {
            corners = new float[cols * ((y1 - y0 + Cell - 1) / Cell + 1)];
            Array.Fill(corners, float.NaN);
        }
        Span<float> cover = stackalloc float[Tile * Tile];

        for (var ty = y0; ty < y1; ty += Tile)
        {
            var th = Math.Min(Tile, y1 - ty);
            // Tiles stay where they are whatever the band, so a band's pixels are those of the whole picture.
            if (ty + th <= top || ty >= top + rows) continue;
            for (var tx = x0; tx < x1; tx += Tile)
            {
                var tw = Math.Min(Tile, x1 - tx);
                float cx = (tx + Tile / 2f) * inv, cy = (ty + Tile / 2f) * inv;
                var dc = shape.Dist(cx, cy) * Scale;
                if (dc - reach >= ramp) continue; // wholly outside
                if (dc + reach <= -ramp) { Put(paint, opacity, tx, ty, tw, th, default); continue; }
                if (blendCorners)
                {
                    // Distances are only needed up to the ramp plus a cell's diagonal: beyond that the
                    // blend is past the ramp either way, so the tile's nearby parts are enough.
                    var near = shape.Near(cx, cy, reach * inv, (ramp + CellReach) * inv);
                    for (var cy0 = 0; cy0 < th; cy0 += Cell)
                        for (var cx0 = 0; cx0 < tw; cx0 += Cell)
                        {
                            int gx = (tx + cx0 - x0) / Cell, gy = (ty + cy0 - y0) / Cell;
                            var d00 = Corner(near, ramp, corners!, cols, gx, gy, x0, y0);
                            var d10 = Corner(near, ramp, corners!, cols, gx + 1, gy, x0, y0);
                            var d01 = Corner(near, ramp, corners!, cols, gx, gy + 1, x0, y0);
                            var d11 = Corner(near, ramp, corners!, cols, gx + 1, gy + 1, x0, y0);
                            for (var y = cy0; y < Math.Min(cy0 + Cell, th); y++)
                            {
                                var v = (y - cy0 + 0.5f) / Cell;
                                float left = d00 + (d01 - d00) * v, right = d10 + (d11 - d10) * v;
                                for (var x = cx0; x < Math.Min(cx0 + Cell, tw); x++)
                                    cover[y * Tile + x] = Coverage(left + (right - left) * ((x - cx0 + 0.5f) / Cell), ramp);
                            }
                        }
                }
                else
                {
                    var near = shape.Near(cx, cy, reach * inv, ramp * inv);
                    for (var y = 0; y < th; y++)
                    {
                        var fy = (ty + y + 0.5f) * inv;
                        var row = cover.Slice(y * Tile, tw);
                        // Walk the row in strides the distance allows: a pixel d away from the edge
                        // has neighbours up to d - ramp pixels on that are just as far in or out.
                        for (var x = 0; x < tw;)
                        {
                            var d = near.Dist((tx + x + 0.5f) * inv, fy) * Scale;
                            if (d >= ramp || d <= -ramp)
                            {
                                var run = Math.Min(tw - x, (int)(MathF.Abs(d) - ramp) + 1);
                                row.Slice(x, run).Fill(d > 0 ? 0 : 1);
                                x += run;
                            }
                            else row[x++] = Coverage(d, ramp);
                        }
                    }
                }
                Put(paint, opacity, tx, ty, tw, th, cover);
            }
        }
    }

    /// <summary>Edge ramps at least this many pixels wide are drawn from distances blended over cells of <see cref="Cell"/> pixels.</summary>
    internal const float SoftRamp = 2.5f;
    private const int Cell = 4;

    private const float CellReach = Cell * 1.4143f;

    // A grid distance, held within the ramp plus a cell's diagonal so that every tile's cheaper
    // stand-in for the shape gives the same value.
    private float Corner(Shape near, float ramp, float[] corners, int cols, int gx, int gy, int x0, int y0)
    {
        ref var d = ref corners[gy * cols + gx];
        if (float.IsNaN(d))
        {
            var limit = ramp + CellReach;
            d = Math.Clamp(near.Dist((x0 + gx * Cell) / Scale, (y0 + gy * Cell) / Scale) * Scale, -limit, limit);
        }
        return d;
    }

    // Lays paint over one tile, "over" in premultiplied terms; an empty cover means fully covered.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Put(in Paint paint, float opacity, int tx, int ty, int tw, int th, ReadOnlySpan<float> cover)
    {
        var inv = 1 / Scale;
        var c = paint.Single;
        var e = paint.End;
        var from = Vector128.Create(c.R, c.G, c.B, c.A);
        var step = Vector128.Create(e.R, e.G, e.B, e.A) - from;
        var varies = paint.Varies;
        var one = Vector128.Create(1f);
        for (var y = 0; y < th; y++)
        {
            if (ty + y < top || ty + y >= top + rows) continue;
            var row = MemoryMarshal.Cast<float, Vector128<float>>(Pixels.Slice(((ty + y - top) * Width + tx) * 4, tw * 4));
            var fy = (ty + y + 0.5f) * inv;
            var col = from;
            for (var x = 0; x < row.Length; x++)
            {
                var k = cover.IsEmpty ? 1f : cover[y * Tile + x];
                if (k <= 0) continue;
                if (varies) col = from + step * paint.T((tx + x + 0.5f) * inv, fy);
                var a = col.GetElement(3) * k * opacity;
                row[x] = col.WithElement(3, 1f) * a + row[x] * (one - Vector128.Create(a));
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

    /// <summary>Straight RGBA bytes, row by row from the top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] ToRgba()
    {
        var outp = new byte[Width * rows * 4];
        ToRgba(outp);
        return outp;
    }

    /// <summary>The rows this canvas holds as straight RGBA bytes into <paramref name="outp"/> (Width x rows x 4 of them).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ToRgba(Span<byte> outp)
    {
        var n = Width * rows;
        outp = outp[..(n * 4)];
        outp.Clear();
        var src = MemoryMarshal.Cast<float, Vector128<float>>(Pixels[..(n * 4)]);
        var dst = MemoryMarshal.Cast<byte, uint>(outp);
        var half = Vector128.Create(0.5f);
        var top = Vector128.Create(255);
        for (var i = 0; i < n; i++)
        {
            var v = src[i];
            var a = v.GetElement(3);
            if (a <= 1f / 512) continue;
            var k = 255 / a;
            var q = Vector128.Min(Vector128.ConvertToInt32(v * Vector128.Create(k, k, k, 255) + half), top);
            var b = Vector128.Narrow(Vector128.Narrow(q, q), Vector128<short>.Zero);
            dst[i] = b.AsUInt32().ToScalar();
        }
        if (Matte is { } m)
        {
            // A filtered sprite samples the clear pixels beside an edge; give them the edge's
            // colour so that a bare white edge does not darken into black when scaled.
            var clear = (uint)(ToByte(m.R) | ToByte(m.G) << 8 | ToByte(m.B) << 16);
            for (var i = 0; i < n; i++) if (dst[i] == 0) dst[i] = clear;
        }
    }

    /// <summary>The colour given to clear pixels; none leaves them black (right under a shadow's fringe).</summary>
    public Rgba? Matte { get; set; }

    private static int ToByte(float v) => Math.Clamp((int)(v * 255 + 0.5f), 0, 255);

    /// <summary>The picture; while it is drawn in bands, this band of it goes to the picture's packer and a stand-in comes back.</summary>
    public Sprite ToSprite(string name)
    {
        if (banding is not { } b) return new(name, Width, Height, ToRgba());
        if (!b.Packers.TryGetValue(name, out var packer)) b.Packers.Add(name, packer = new Packer(name, Width, Height));
        if (rows > 0 && packer.Next == top)
        {
            // A band is deflated as soon as it is made: one borrowed buffer serves every band.
            var band = ArrayPool<byte>.Shared.Rent(Width * rows * 4);
            try
            {
                ToRgba(band);
                packer.Add(band, rows);
            }
            finally { ArrayPool<byte>.Shared.Return(band); }
        }
        return packer.StandIn;
    }

    // Which band a drawing in bands is at; each canvas holds that band of its rows (BandRows of them).
    private sealed record Band(int Index, Dictionary<string, Packer> Packers);

    [ThreadStatic] private static Band? banding;

    /// <summary>Pixels a band of a picture holds at most (a drawing buffer is 16 bytes a pixel).</summary>
    internal const int BandPixels = 32 * 1024;

    // Whole tiles' worth of rows, so that a band of a narrow picture is not thinner than a tile.
    private static int BandRows(int width) => Math.Max(Tile, BandPixels / width / Tile * Tile);

    /// <summary>
    /// Draws pictures a band of rows at a time, running <paramref name="draw"/> once a band (a picture no larger than a
    /// band is drawn once), and packs them as they come (<see cref="Sprite.Pack"/>): a large picture never needs its
    /// whole drawing buffer nor its whole pixels at once. The pixels are those of a single drawing: tiles lie where
    /// they would, a band only leaves out the rows it does not hold. Pictures not drawn on a canvas come back packed.
    /// </summary>
    public static Sprite[] DrawInBands(Func<Sprite[]> draw)
    {
        var outer = banding;
        var packers = new Dictionary<string, Packer>(StringComparer.Ordinal);
        using var held = DrawingBuffers.Hold();
        try
        {
            for (var index = 0; ; index++)
            {
                banding = new Band(index, packers);
                var made = draw();
                if (packers.Values.All(p => p.Next >= p.Height))
                    return [.. made.Select(x => packers.TryGetValue(x.Name, out var p) && ReferenceEquals(p.StandIn, x) ? p.ToSprite() : x.Pack())];
            }
        }
        finally { banding = outer; }
    }

    /// <summary>A picture's bands deflated as they come, with what its look needs.</summary>
    private sealed class Packer(string name, int width, int height)
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public int Next { get; private set; }

        /// <summary>What the drawing returns for the picture while it is drawn in bands.</summary>
        public Sprite StandIn { get; } = new(name, 1, 1, new byte[4]);

        private readonly Sprite.LookBuilder look = new();
        private readonly MemoryStream deflated = new();
        private DeflateStream? z;

        public void Add(byte[] rgba, int rowCount)
        {
            var band = rgba.AsSpan(0, Width * rowCount * 4);
            z ??= new DeflateStream(deflated, CompressionLevel.Fastest, leaveOpen: true);
            z.Write(band);
            look.Add(band);
            Next += rowCount;
        }

        public Sprite ToSprite()
        {
            z!.Dispose();
            return Sprite.FromPacked(name, Width, Height, deflated.ToArray(), look.Look);
        }
    }
}

/// <summary>
/// The canvases' drawing buffers, in native memory: a buffer given back serves the next canvas while drawing goes on,
/// and they are all freed once no drawing holds them. A picture drawn on first use (an ad's art) then leaves no
/// garbage for a collection that steady frames, which allocate nothing, would never bring.
/// </summary>
internal static unsafe class DrawingBuffers
{
    private static readonly Lock gate = new();
    private static readonly List<(nint At, int Floats)> free = [];
    private static int holds;

    public static float* Rent(int floats)
    {
        lock (gate)
        {
            for (var i = 0; i < free.Count; i++)
                if (free[i].Floats == floats)
                {
                    var at = free[i].At;
                    free.RemoveAt(i);
                    return (float*)at;
                }
        }
        return (float*)NativeMemory.Alloc((nuint)floats, sizeof(float));
    }

    public static void Return(float* at, int floats)
    {
        lock (gate)
        {
            if (holds > 0)
            {
                free.Add(((nint)at, floats));
                return;
            }
        }
        NativeMemory.Free(at);
    }

    public static IDisposable Hold()
    {
        lock (gate) holds++;
        return new Holding();
    }

    /// <summary>Frees the buffers given back and not taken again.</summary>
    public static void Release()
    {
        lock (gate)
        {
            foreach (var (at, _) in free) NativeMemory.Free((void*)at);
            free.Clear();
        }
    }

    private sealed class Holding : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            bool last;
            lock (gate) last = --holds == 0;
            if (last) Release();
        }
    }
}
