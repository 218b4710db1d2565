namespace Prismfall.Platform;

/// <summary>A picture made of straight (not premultiplied) RGBA pixels, row by row from the top.</summary>
public sealed class Sprite
{
    private byte[]? pixels;
    private Func<byte[]>? remake;

    public Sprite(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a sprite needs a size");
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Name = name; Width = width; Height = height; pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels; a picture whose pixels were let go (see <see cref="Release"/>) draws them again here.</summary>
    public byte[] Pixels
    {
        get
        {
            var px = pixels;
            if (px != null) return px;
            px = remake!();
            if (px.Length != Width * Height * 4) throw new InvalidOperationException($"picture {Name} came back at another size");
            return pixels = px;
        }
    }

    /// <summary>True while the pixels are held in memory (false after <see cref="Release"/>, until they are read again).</summary>
    public bool HoldsPixels => pixels != null;

    /// <summary>
    /// Marks the picture as one that can be drawn again, the same to the byte, by <paramref name="make"/>; only such a
    /// picture lets its pixels go once the GPU holds them. A picture changed in place (<see cref="Touch"/>) must not be one.
    /// </summary>
    public Sprite RemadeBy(Func<byte[]> make)
    {
        remake = make;
        return this;
    }

    /// <summary>Lets the pixels go when they can be drawn again; true when they were let go.</summary>
    public bool Release()
    {
        if (remake == null) return false;
        pixels = null;
        return true;
    }

    /// <summary>Raised by the host once the pixels are on the GPU; lets the host know when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Tells the host the pixels changed; changed pixels can no longer be drawn again, so they are kept.</summary>
    public void Touch()
    {
        remake = null;
        Version++;
    }

    public override string ToString() => Name;
}
