using System.IO.Compression;

namespace Prismfall.Platform;

/// <summary>A picture made of straight (not premultiplied) RGBA pixels, row by row from the top.</summary>
public sealed class Sprite
{
    private byte[]? pixels;
    // The same pixels deflated: what a picture packed ahead keeps while no one needs them (see Pack).
    private byte[]? packed;

    public Sprite(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a sprite needs a size");
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Name = name; Width = width; Height = height; pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels; a packed picture (see <see cref="Pack"/>) inflates them here.</summary>
    public byte[] Pixels
    {
        get
        {
            if (pixels is { } px) return px;
            return pixels = Inflate(packed!, Width * Height * 4);
        }
    }

    /// <summary>Writes the pixels into <paramref name="into"/> (Width x Height x 4 bytes); a packed picture is inflated there, not kept.</summary>
    public void CopyPixelsTo(Span<byte> into)
    {
        if (into.Length != Width * Height * 4) throw new ArgumentException("the buffer does not match the size", nameof(into));
        if (pixels is { } px) px.CopyTo(into);
        else Inflate(packed!, into);
    }

    /// <summary>True while the pixels are held in memory (false after <see cref="Release"/> or <see cref="Pack"/>, until they are read again).</summary>
    public bool HoldsPixels => pixels != null;

    /// <summary>True when the pixels are kept deflated, so reading them again is quick (no drawing).</summary>
    public bool IsPacked => packed != null;

    /// <summary>Bytes the picture keeps in memory now: its pixels, their deflated copy, or both.</summary>
    public long KeptBytes => (pixels?.LongLength ?? 0) + (packed?.LongLength ?? 0);

    /// <summary>
    /// Keeps only a deflated copy of the pixels, inflated again (the same to the byte) when they are read: for a
    /// picture drawn ahead that may not be shown for a while. Pictures drawn by code are mostly flat runs and
    /// repeated rows, so the copy is a small share of the pixels. Only a packed picture lets its pixels go once the
    /// GPU holds them (<see cref="Release"/>). Not for a picture changed in place: <see cref="Touch"/> drops the copy.
    /// </summary>
    public Sprite Pack()
    {
        _ = Look;
        if (packed == null && pixels is { } px) packed = Deflate(px);
        pixels = null;
        return this;
    }

    /// <summary>Lets the pixels go when a packed copy keeps them; true when they were let go.</summary>
    public bool Release()
    {
        if (packed == null) return false;
        pixels = null;
        return true;
    }

    /// <summary>What a renderer asks of the pixels: all opaque, all opaque and of one colour, the first pixel's colour.</summary>
    public readonly record struct PixelLook(bool Opaque, bool Flat, byte R, byte G, byte B);

    private (int Version, PixelLook Look)? look;

    /// <summary>The pixels' <see cref="PixelLook"/> as of this version, kept so that a packed picture is not inflated for it.</summary>
    public PixelLook Look
    {
        get
        {
            if (look is { } l && l.Version == Version) return l.Look;
            var b = new LookBuilder();
            b.Add(Pixels);
            look = (Version, b.Look);
            return b.Look;
        }
    }

    /// <summary>A <see cref="PixelLook"/> taken over pixels given in runs of whole pixels, first to last.</summary>
    public sealed class LookBuilder
    {
        private bool any, opaque = true, flat = true;
        private byte r, g, b;

        public void Add(ReadOnlySpan<byte> px)
        {
            if (!any && px.Length >= 4) { any = true; r = px[0]; g = px[1]; b = px[2]; }
            for (var i = 0; i + 3 < px.Length && opaque; i += 4)
            {
                opaque = px[i + 3] == 255;
                flat &= px[i] == r && px[i + 1] == g && px[i + 2] == b;
            }
        }

        public PixelLook Look => new(opaque, opaque && flat, r, g, b);
    }

    /// <summary>A picture from its pixels already deflated as <see cref="Pack"/> does, and their look (<see cref="LookBuilder"/>).</summary>
    public static Sprite FromPacked(string name, int width, int height, byte[] deflated, PixelLook look)
    {
        var s = new Sprite(name, width, height) { packed = deflated };
        s.look = (0, look);
        return s;
    }

    private Sprite(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a sprite needs a size");
        Name = name; Width = width; Height = height;
    }

    /// <summary>Raised by the host once the pixels are on the GPU; lets the host know when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Tells the host the pixels changed; changed pixels are kept as they are, and a packed copy is dropped.</summary>
    public void Touch()
    {
        if (pixels == null) _ = Pixels;
        packed = null;
        Version++;
    }

    private static byte[] Deflate(byte[] px)
    {
        using var ms = new MemoryStream(px.Length / 16);
        using (var z = new DeflateStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(px);
        return ms.ToArray();
    }

    private static byte[] Inflate(byte[] deflated, int length)
    {
        var px = new byte[length];
        Inflate(deflated, px);
        return px;
    }

    private static void Inflate(byte[] deflated, Span<byte> into)
    {
        using var z = new DeflateStream(new MemoryStream(deflated, writable: false), CompressionMode.Decompress);
        z.ReadExactly(into);
    }

    public override string ToString() => Name;
}
