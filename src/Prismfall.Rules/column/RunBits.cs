namespace Prismfall.Rules;

/// <summary>Bits written most significant first into a growing buffer: the body of a run record.</summary>
internal sealed class BitWriter
{
    private byte[] buffer;
    private int length;
    private int free = 8;

    public BitWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    public int ByteCount => free == 8 ? length : length + 1;

    public void Bit(bool one)
    {
        if (free == 8)
        {
            if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
            buffer[length] = 0;
        }
        free--;
        if (one) buffer[length] |= (byte)(1 << free);
        if (free == 0) { free = 8; length++; }
    }

    public void Bits(ulong value, int count)
    {
        for (var i = count - 1; i >= 0; i--) Bit(((value >> i) & 1) != 0);
    }

    /// <summary>Elias gamma code of n ≥ 1: one bit for 1, three for 2 and 3, five up to 7, ...</summary>
    public void Gamma(ulong n)
    {
        var width = 64 - System.Numerics.BitOperations.LeadingZeroCount(n);
        for (var i = 1; i < width; i++) Bit(false);
        Bits(n, width);
    }

    public byte[] ToArray() => buffer.AsSpan(0, ByteCount).ToArray();

    public void CopyTo(List<byte> into)
    {
        for (var i = 0; i < ByteCount; i++) into.Add(buffer[i]);
    }
}

/// <summary>Reads what <see cref="BitWriter"/> wrote; any read past the end or an overlong code is a damaged record.</summary>
internal ref struct BitReader
{
    private readonly ReadOnlySpan<byte> data;
    private int position;

    public BitReader(ReadOnlySpan<byte> data) { this.data = data; position = 0; }

    public readonly int BitsLeft => data.Length * 8 - position;

    /// <summary>The next bit, not taken; false at the end.</summary>
    public readonly bool Peek() => position < data.Length * 8 && ((data[position >> 3] >> (7 - (position & 7))) & 1) != 0;

    public bool Bit()
    {
        if (position >= data.Length * 8) throw new RunRecordException(RunCode.RecordDamaged, "the frames end in the middle of one");
        var b = (data[position >> 3] >> (7 - (position & 7))) & 1;
        position++;
        return b != 0;
    }

    public ulong Bits(int count)
    {
        ulong v = 0;
        for (var i = 0; i < count; i++) v = (v << 1) | (Bit() ? 1UL : 0UL);
        return v;
    }

    public ulong Gamma()
    {
        var zeros = 0;
        while (!Bit())
        {
            if (++zeros > 62) throw new RunRecordException(RunCode.RecordDamaged, "a number in the frames is too long");
        }
        ulong v = 1;
        for (var i = 0; i < zeros; i++) v = (v << 1) | (Bit() ? 1UL : 0UL);
        return v;
    }
}

/// <summary>CRC-32 (the polynomial of zip and PNG): a damaged or cut record shows before any replay.</summary>
public static class Crc32
{
    private static readonly uint[] Table = Build();

    private static uint[] Build()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> data) => Update(0xFFFFFFFFu, data) ^ 0xFFFFFFFFu;

    /// <summary>The running register after <paramref name="data"/>: start at 0xFFFFFFFF, invert at the end (PNG's chunks run over two parts).</summary>
    public static uint Update(uint c, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c;
    }
}
