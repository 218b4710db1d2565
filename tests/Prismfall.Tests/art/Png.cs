/*
 * Decodes a whole PNG held in memory to raw pixel bytes, throwing on whatever it does not support.
 * Decode first walks the chunks, checking each with Crc and gathering the compressed data, then
 * inflates that data in one go and undoes the row filters from top to bottom. Table is built once
 * and shared by the Crc calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Prismfall.Tests.Art;

/// <summary>
/// A PNG reader of our own, written apart from the product's encoder so that it can check it: every chunk's
/// checksum, the header, the end chunk, 8-bit RGB or RGBA rows with any of the five filters.
/// </summary>
internal static class PngReader
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The picture's size, its channels (3 or 4) and its pixels, row after row.</summary>
    public static (int Width, int Height, int Channels, byte[] Pixels) Decode(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, channels = 0, at = 8;
        var ended = false;
        using var idat = new MemoryStream();
        while (at < png.Length && !ended)
        {
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum; the
            // length counts the body alone.
            var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            var body = png.AsSpan(at + 8, len);
            // The checksum covers type and body but not the length, hence len + 4 bytes from at +
            // 4.
            if (Crc(png.AsSpan(at + 4, len + 4)) != BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + len)))
                throw new InvalidDataException("bad checksum in " + type);
            // Other chunk types pass through unread once their checksum holds.
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8) throw new InvalidDataException("not 8 bits a channel");
                    channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("colour type " + body[9]) };
                    if (body[10] != 0 || body[11] != 0 || body[12] != 0) throw new InvalidDataException("unknown compression, filter or interlace");
                    break;
                // The bodies are joined because one zlib stream may be split over several IDAT
                // chunks at any byte.
                case "IDAT": idat.Write(body); break;
                case "IEND": ended = true; break;
            }
            at += 12 + len;
        }
        if (!ended || at != png.Length) throw new InvalidDataException("no end chunk, or bytes after it");
        // Channels stays 0 until a header has been read, so it doubles as the sign that one was
        // there.
        if (channels == 0) throw new InvalidDataException("no header");
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row carries a filter byte in front: 7 x 5 in RGB has a stride of 21 and needs 5 *
        // 22 = 110 bytes.
        var rows = new byte[height * (stride + 1)];
        // Throws when the stream ends early, so too little data fails here and too much on the
        // next line.
        z.ReadExactly(rows);
        if (z.ReadByte() != -1) throw new InvalidDataException("more pixel data than the size holds");
        var pixels = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = rows[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                var raw = rows[y * (stride + 1) + 1 + x];
                // Neighbours come from pixels already restored, not from the raw rows, so the
                // order of the loops matters; outside the picture they count as 0.
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                // The sum is kept to its low 8 bits, as the filters require: raw 200 plus a left
                // neighbour of 100 gives 44.
                pixels[y * stride + x] = (byte)(raw + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("filter " + filter),
                });
            }
        }
        return (width, height, channels, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to left, then above, then upper left; another order would restore wrong pixels.
        // For a = 10, b = 20, c = 12, p is 18 and b is nearest.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Eight shifts work out the effect of one byte value, so Crc needs one lookup for each
            // byte.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
