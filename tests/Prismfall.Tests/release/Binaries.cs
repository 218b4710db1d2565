using System.Buffers.Binary;

namespace Prismfall.Tests.Release;

/// <summary>What the release tests read from a Windows program: its machine, its subsystem and its icon.</summary>
internal sealed class PeFile
{
    public const ushort Amd64 = 0x8664;
    public const ushort WindowsGui = 2;

    private readonly byte[] d;
    private readonly List<(uint Va, uint Size, uint Raw)> sections = [];
    private readonly uint resources;

    public ushort Machine { get; }
    public ushort Subsystem { get; }

    public PeFile(byte[] bytes)
    {
        d = bytes;
        if (d.Length < 0x40 || d[0] != 'M' || d[1] != 'Z') throw new InvalidDataException("not a Windows program");
        var pe = I32(0x3C);
        if (I32(pe) != 0x00004550) throw new InvalidDataException("no PE header");
        Machine = U16(pe + 4);
        int count = U16(pe + 6), optional = pe + 24, optionalSize = U16(pe + 20);
        if (U16(optional) != 0x20B) throw new InvalidDataException("not a 64-bit program");
        Subsystem = U16(optional + 68);
        resources = (uint)I32(optional + 112 + 8 * 2);
        for (var i = 0; i < count; i++)
        {
            var s = optional + optionalSize + 40 * i;
            sections.Add(((uint)I32(s + 12), Math.Max((uint)I32(s + 8), (uint)I32(s + 16)), (uint)I32(s + 20)));
        }
    }

    /// <summary>The first icon group's pictures as an icon file stores them (bitmap or PNG), by their size.</summary>
    public Dictionary<int, byte[]> Icons()
    {
        var group = Resources(14).FirstOrDefault().Value ?? throw new InvalidDataException("no icon group");
        var images = Resources(3);
        var icons = new Dictionary<int, byte[]>();
        for (var i = 0; i < BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4)); i++)
        {
            var e = group.AsSpan(6 + 14 * i);
            icons[e[0] == 0 ? 256 : e[0]] = images[BinaryPrimitives.ReadUInt16LittleEndian(e[12..])];
        }
        return icons;
    }

    /// <summary>The resources of a type (3 icon, 14 icon group, 24 manifest) by id; the first language of each.</summary>
    public Dictionary<int, byte[]> Resources(int type)
    {
        var found = new Dictionary<int, byte[]>();
        var root = Offset(resources);
        foreach (var (typeId, typeDir) in Entries(root, root))
        {
            if (typeId != type) continue;
            foreach (var (id, langDir) in Entries(root, typeDir))
            {
                var leaf = Entries(root, langDir).First().Target;
                found[id] = d.AsSpan(Offset((uint)I32(leaf)), I32(leaf + 4)).ToArray();
            }
        }
        return found;
    }

    private IEnumerable<(int Id, int Target)> Entries(int root, int dir)
    {
        int n = U16(dir + 12) + U16(dir + 14);
        for (var i = 0; i < n; i++)
        {
            var e = dir + 16 + 8 * i;
            yield return (I32(e), root + (I32(e + 4) & 0x7FFFFFFF));
        }
    }

    private int Offset(uint rva)
    {
        foreach (var (va, size, raw) in sections)
            if (rva >= va && rva < va + size) return (int)(rva - va + raw);
        throw new InvalidDataException($"address {rva:x} is in no section");
    }

    private int I32(int at) => BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(at));
    private ushort U16(int at) => BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(at));

    /// <summary>A 32-bit icon bitmap (bottom-up BGRA) as top-down RGBA.</summary>
    public static (int Width, int Height, byte[] Rgba) DecodeIconBitmap(byte[] dib)
    {
        int w = BinaryPrimitives.ReadInt32LittleEndian(dib.AsSpan(4)), h = BinaryPrimitives.ReadInt32LittleEndian(dib.AsSpan(8)) / 2;
        if (BinaryPrimitives.ReadUInt16LittleEndian(dib.AsSpan(14)) != 32) throw new InvalidDataException("not a 32-bit bitmap");
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                int from = 40 + ((h - 1 - y) * w + x) * 4, to = (y * w + x) * 4;
                rgba[to] = dib[from + 2];
                rgba[to + 1] = dib[from + 1];
                rgba[to + 2] = dib[from];
                rgba[to + 3] = dib[from + 3];
            }
        return (w, h, rgba);
    }
}

/// <summary>Whether a 64-bit ELF library still carries its full symbol table (a section of type SYMTAB).</summary>
internal static class ElfFile
{
    public static bool HasSymbolTable(byte[] d)
    {
        if (d.Length < 64 || d[0] != 0x7F || d[1] != 'E' || d[2] != 'L' || d[3] != 'F' || d[4] != 2) throw new InvalidDataException("not a 64-bit ELF file");
        var table = (int)BinaryPrimitives.ReadUInt64LittleEndian(d.AsSpan(0x28));
        int size = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(0x3A)), count = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(0x3C));
        for (var i = 0; i < count; i++)
            if (BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(table + i * size + 4)) == 2) return true;
        return false;
    }
}
