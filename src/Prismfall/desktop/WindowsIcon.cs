using System.Buffers.Binary;
using Prismfall.Platform;

namespace Prismfall.Desktop;

/// <summary>
/// A Windows icon file (.ico) of pictures drawn at each size. Sizes below 256 are stored as 32-bit bitmaps, which
/// every part of Windows reads; 256 as PNG, as Windows stores its own large icons.
/// </summary>
internal static class WindowsIcon
{
    public static byte[] Encode(IReadOnlyList<Sprite> pictures)
    {
        var images = pictures.Select(p => p.Width >= 256 ? Png.EncodeRgba(p.Width, p.Height, p.Pixels) : Bitmap(p)).ToArray();
        using var ms = new MemoryStream();
        var header = new byte[6 + 16 * pictures.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), (ushort)pictures.Count);
        var offset = header.Length;
        for (var i = 0; i < pictures.Count; i++)
        {
            var e = header.AsSpan(6 + 16 * i);
            if (pictures[i].Width != pictures[i].Height || pictures[i].Width > 256) throw new ArgumentException("icons are square, at most 256 pixels");
            e[0] = (byte)(pictures[i].Width & 0xFF); // 0 stands for 256
            e[1] = (byte)(pictures[i].Height & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);  // planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits a pixel
            BinaryPrimitives.WriteInt32LittleEndian(e[8..], images[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(e[12..], offset);
            offset += images[i].Length;
        }
        ms.Write(header);
        foreach (var image in images) ms.Write(image);
        return ms.ToArray();
    }

    // A device-independent bitmap as icons hold it: the header counts the colour rows and the mask's rows
    // (twice the height), rows run bottom-up in BGRA, then a 1-bit mask that the alpha channel makes redundant.
    private static byte[] Bitmap(Sprite p)
    {
        int w = p.Width, h = p.Height, maskStride = (w + 31) / 32 * 4;
        var bytes = new byte[40 + w * h * 4 + maskStride * h];
        var b = bytes.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(b, 40);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], w);
        BinaryPrimitives.WriteInt32LittleEndian(b[8..], h * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b[12..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(b[20..], w * h * 4 + maskStride * h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                int from = (y * w + x) * 4, to = 40 + ((h - 1 - y) * w + x) * 4;
                bytes[to] = p.Pixels[from + 2];
                bytes[to + 1] = p.Pixels[from + 1];
                bytes[to + 2] = p.Pixels[from];
                bytes[to + 3] = p.Pixels[from + 3];
                // A clear pixel is masked out for the readers that ignore alpha.
                if (p.Pixels[from + 3] == 0) bytes[40 + w * h * 4 + (h - 1 - y) * maskStride + x / 8] |= (byte)(0x80 >> (x % 8));
            }
        return bytes;
    }
}
