namespace Prismfall.Platform;

/// <summary>A picture made of straight (not premultiplied) RGBA pixels, row by row from the top.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a sprite needs a size");
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Name = name; Width = width; Height = height; Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Raised by the host once the pixels are on the GPU; lets the host know when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Tells the host the pixels changed.</summary>
    public void Touch() => Version++;

    public override string ToString() => Name;
}
