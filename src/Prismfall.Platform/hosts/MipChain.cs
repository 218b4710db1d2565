using System.Runtime.InteropServices;

namespace Prismfall.Platform;

/// <summary>
/// A texture's mipmaps made on the CPU: every level down to 1 x 1, one after another as GL wants them
/// uploaded. A software renderer (llvmpipe) takes a tenth of a second per texture to make them itself.
/// Each texel of a level is the alpha-weighted mean of up to four texels of the level above, so that
/// the colour of transparent texels does not bleed into the edges of a shape.
/// </summary>
public static unsafe class MipChain
{
    /// <summary>Number of levels of a full chain for a picture of that size.</summary>
    public static int Levels(int width, int height)
    {
        var n = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            n++;
        }
        return n;
    }

    /// <summary>Bytes of a full chain, level 0 included.</summary>
    public static long Bytes(int width, int height, int channels)
    {
        long total = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * channels;
            if (w == 1 && h == 1) return total;
        }
    }

    /// <summary>
    /// Copies level 0 (channels 1: alpha only, 2: grey and alpha, 4: RGBA, the last channel alpha) into native memory and
    /// appends every smaller level. Free the result with <see cref="Free"/>.
    /// </summary>
    public static byte* Build(byte* level0, int width, int height, int channels, out int levels)
    {
        if (channels is not (1 or 2 or 4)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "alpha, grey-alpha or RGBA");
        var total = Bytes(width, height, channels);
        var chain = (byte*)NativeMemory.Alloc((nuint)total);
        Buffer.MemoryCopy(level0, chain, total, (long)width * height * channels);
        levels = Halves(chain, width, height, channels);
        return chain;
    }

    /// <summary>
    /// The chain of a picture's RGBA pixels, taken from the picture itself: a packed one is inflated straight into the
    /// chain's first level, so its pixels never come back onto the managed heap. Free the result with <see cref="Free"/>.
    /// </summary>
    public static byte* Build(Sprite sprite, out int levels)
    {
        var chain = (byte*)NativeMemory.Alloc((nuint)Bytes(sprite.Width, sprite.Height, 4));
        try { sprite.CopyPixelsTo(new Span<byte>(chain, sprite.Width * sprite.Height * 4)); }
        catch
        {
            NativeMemory.Free(chain);
            throw;
        }
        levels = Halves(chain, sprite.Width, sprite.Height, 4);
        return chain;
    }

    // Makes every level after the first, each from the one before it; the number of levels.
    private static int Halves(byte* chain, int width, int height, int channels)
    {
        var levels = 1;
        var src = chain;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var dst = src + (long)w * h * channels;
            Halve(src, w, h, dst, nw, nh, channels);
            src = dst;
            w = nw;
            h = nh;
        }
        return levels;
    }

    public static void Free(byte* chain) => NativeMemory.Free(chain);

    /// <summary>A managed copy of a picture's chain and its number of levels, for tests.</summary>
    public static (byte[] Chain, int Levels) BuildArray(Sprite sprite)
    {
        var chain = Build(sprite, out var levels);
        try { return (new ReadOnlySpan<byte>(chain, (int)Bytes(sprite.Width, sprite.Height, 4)).ToArray(), levels); }
        finally { Free(chain); }
    }

    /// <summary>A managed copy of a chain, for tests.</summary>
    public static byte[] BuildArray(byte[] level0, int width, int height, int channels)
    {
        fixed (byte* p = level0)
        {
            var chain = Build(p, width, height, channels, out _);
            try { return new ReadOnlySpan<byte>(chain, (int)Bytes(width, height, channels)).ToArray(); }
            finally { Free(chain); }
        }
    }

    // Compiled optimised at once: it runs before the first frame, when the quick first-tier code would be several times slower.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Halve(byte* src, int w, int h, byte* dst, int nw, int nh, int channels)
    {
        var a = channels - 1;
        for (var y = 0; y < nh; y++)
        {
            // A side of 1 stays 1; the odd last row or column of a side is left out, as a plain box filter does.
            var y0 = Math.Min(2 * y, h - 1);
            var y1 = Math.Min(2 * y + 1, h - 1);
            for (var x = 0; x < nw; x++)
            {
                var x0 = Math.Min(2 * x, w - 1);
                var x1 = Math.Min(2 * x + 1, w - 1);
                var p00 = src + ((long)y0 * w + x0) * channels;
                var p01 = src + ((long)y0 * w + x1) * channels;
                var p10 = src + ((long)y1 * w + x0) * channels;
                var p11 = src + ((long)y1 * w + x1) * channels;
                int wa = p00[a] + p01[a] + p10[a] + p11[a];
                var o = dst + ((long)y * nw + x) * channels;
                o[a] = (byte)((wa + 2) / 4);
                for (var c = 0; c < a; c++)
                {
                    if (wa == 0) { o[c] = (byte)((p00[c] + p01[c] + p10[c] + p11[c] + 2) / 4); continue; }
                    var s = p00[c] * p00[a] + p01[c] * p01[a] + p10[c] * p10[a] + p11[c] * p11[a];
                    o[c] = (byte)((s + wa / 2) / wa);
                }
            }
        }
    }
}
