using System.Text;

namespace Prismfall.State;

/// <summary>A class record read from a stream: its name and its members in file order (references left unresolved).</summary>
internal sealed class NrbfClass(string name, string[] memberNames, object?[] values)
{
    public string Name { get; } = name;
    public IReadOnlyList<string> MemberNames { get; } = memberNames;
    internal object?[] Values { get; } = values;

    public bool HasMember(string member) => Array.IndexOf(memberNames, member) >= 0;
}

/// <summary>
/// An array record of any shape. Int32 and Boolean elements are kept in typed arrays, other primitives boxed,
/// everything else as values (strings, classes, nulls, unresolved references).
/// </summary>
internal sealed class NrbfArray(int[] lengths, NrbfBinaryType elementType, byte elementPrimitive, Array values)
{
    public int[] Lengths { get; } = lengths;
    public NrbfBinaryType ElementType { get; } = elementType;
    public byte ElementPrimitive { get; } = elementPrimitive;
    /// <summary>Every element, row after row.</summary>
    public Array Values { get; } = values;
}

/// <summary>A member or element that names another object of the stream by its id.</summary>
internal readonly record struct NrbfReference(int Id);

/// <summary>
/// Reads an MS-NRBF stream into plain records: every kind of record a writer of the format may produce, with ids
/// resolved on demand, and no type of ours created from the file. Only typed arrays are made, so the native
/// program needs no code made at run time. Any fault of the stream is a <see cref="FormatException"/>.
/// </summary>
internal sealed class NrbfReader
{
    // Far above what the save file holds: a damaged length must not make us allocate much.
    private const int MaxDepth = 64;

    private readonly BinaryReader r;
    private readonly long length;
    private readonly Dictionary<int, object> objects = new();
    private readonly Dictionary<int, (string Name, string[] Members, byte[]? Types, object?[]? Extra)> classes = new();
    private int depth;

    private NrbfReader(byte[] bytes)
    {
        r = new BinaryReader(new MemoryStream(bytes, writable: false), new UTF8Encoding(false, throwOnInvalidBytes: true));
        length = bytes.Length;
    }

    /// <summary>The root object of the stream.</summary>
    public static object Read(byte[] bytes, out Func<object?, object?> resolve)
    {
        var reader = new NrbfReader(bytes);
        var root = reader.ReadStream();
        resolve = reader.Resolve;
        return root;
    }

    /// <summary>The object a value stands for: a reference gives the object of that id.</summary>
    public object? Resolve(object? value)
    {
        if (value is not NrbfReference reference) return value;
        return objects.TryGetValue(reference.Id, out var o) ? o : throw new FormatException($"object {reference.Id} is referenced but never written");
    }

    private long Left => length - r.BaseStream.Position;

    private object ReadStream()
    {
        if (r.ReadByte() != 0) throw new FormatException("no serialization header");
        var rootId = r.ReadInt32();
        r.ReadInt32(); // header id
        if (r.ReadInt32() != 1 || r.ReadInt32() != 0) throw new FormatException("not version 1.0 of the format");
        while (true)
        {
            var kind = r.ReadByte();
            if (kind == 11) break; // MessageEnd
            ReadRecord(kind);
        }
        return objects.TryGetValue(rootId, out var root) ? root : throw new FormatException("the root object is missing");
    }

    /// <summary>One record in a place where a value may stand; libraries before it are taken in passing.</summary>
    private object? ReadValue()
    {
        while (true)
        {
            var kind = r.ReadByte();
            if (kind == 12) { ReadLibrary(); continue; }
            return ReadRecord(kind);
        }
    }

    private object? ReadRecord(byte kind)
    {
        if (++depth > MaxDepth) throw new FormatException("objects nested too deep");
        try
        {
            switch (kind)
            {
                case 1: return ReadClassWithId();
                case 2: return ReadClass(system: true, typed: false);
                case 3: return ReadClass(system: false, typed: false);
                case 4: return ReadClass(system: true, typed: true);
                case 5: return ReadClass(system: false, typed: true);
                case 6:
                {
                    var id = r.ReadInt32();
                    return Register(id, r.ReadString());
                }
                case 7: return ReadBinaryArray();
                case 8: return ReadPrimitive(r.ReadByte());
                case 9: return new NrbfReference(r.ReadInt32());
                case 10: return null;
                case 12: ReadLibrary(); return null;
                case 15: return ReadSinglePrimitiveArray();
                case 16: return ReadSingleArray(NrbfBinaryType.Object);
                case 17: return ReadSingleArray(NrbfBinaryType.String);
                default: throw new FormatException($"record kind {kind} has no place here");
            }
        }
        finally
        {
            depth--;
        }
    }

    private void ReadLibrary()
    {
        r.ReadInt32();
        r.ReadString();
    }

    private T Register<T>(int id, T value) where T : notnull
    {
        if (!objects.TryAdd(id, value)) throw new FormatException($"object id {id} is used twice");
        return value;
    }

    private NrbfClass ReadClass(bool system, bool typed)
    {
        var id = r.ReadInt32();
        var name = r.ReadString();
        var count = Count(r.ReadInt32(), 1);
        var members = new string[count];
        for (var i = 0; i < count; i++)
        {
            members[i] = r.ReadString();
            // Two members of one name leave a reader to guess which one counts.
            if (Array.IndexOf(members, members[i], 0, i) >= 0) throw new FormatException($"member {members[i]} is written twice");
        }
        byte[]? types = null;
        object?[]? extra = null;
        if (typed)
        {
            types = r.ReadBytes(count);
            if (types.Length != count) throw new EndOfStreamException();
            extra = new object?[count];
            for (var i = 0; i < count; i++) extra[i] = ReadExtraInfo(types[i]);
        }
        if (!system) r.ReadInt32(); // library id
        if (!classes.TryAdd(id, (name, members, types, extra))) throw new FormatException($"object id {id} is used twice");
        return ReadMembers(id, name, members, types, extra);
    }

    private NrbfClass ReadClassWithId()
    {
        var id = r.ReadInt32();
        var metadata = r.ReadInt32();
        if (!classes.TryGetValue(metadata, out var c)) throw new FormatException($"class of object {metadata} is not known");
        return ReadMembers(id, c.Name, c.Members, c.Types, c.Extra);
    }

    private NrbfClass ReadMembers(int id, string name, string[] members, byte[]? types, object?[]? extra)
    {
        var values = new object?[members.Length];
        for (var i = 0; i < members.Length; i++)
            values[i] = types != null && types[i] == (byte)NrbfBinaryType.Primitive ? ReadPrimitive((byte)extra![i]!) : ReadValue();
        return Register(id, new NrbfClass(name, members, values));
    }

    private object? ReadExtraInfo(byte binaryType) => binaryType switch
    {
        (byte)NrbfBinaryType.Primitive or (byte)NrbfBinaryType.PrimitiveArray => r.ReadByte(),
        (byte)NrbfBinaryType.SystemClass => r.ReadString(),
        (byte)NrbfBinaryType.Class => ReadClassTypeInfo(),
        <= (byte)NrbfBinaryType.PrimitiveArray => null,
        _ => throw new FormatException($"binary type {binaryType} is not known"),
    };

    private string ReadClassTypeInfo()
    {
        var name = r.ReadString();
        r.ReadInt32(); // library id
        return name;
    }

    private object? ReadPrimitive(byte type) => type switch
    {
        1 => r.ReadBoolean(),
        2 => r.ReadByte(),
        3 => r.ReadChar(),
        5 => decimal.Parse(r.ReadString(), System.Globalization.CultureInfo.InvariantCulture),
        6 => r.ReadDouble(),
        7 => r.ReadInt16(),
        8 => r.ReadInt32(),
        9 => r.ReadInt64(),
        10 => r.ReadSByte(),
        11 => r.ReadSingle(),
        12 => new TimeSpan(r.ReadInt64()),
        13 => r.ReadInt64(), // DateTime ticks and kind, kept as they are
        14 => r.ReadUInt16(),
        15 => r.ReadUInt32(),
        16 => r.ReadUInt64(),
        18 => r.ReadString(),
        _ => throw new FormatException($"primitive type {type} is not known"),
    };

    private static int Size(byte primitive) => primitive switch
    {
        1 or 2 or 3 or 10 => 1,
        7 or 14 => 2,
        8 or 11 or 15 => 4,
        6 or 9 or 12 or 13 or 16 => 8,
        _ => 1, // decimal and strings take at least a byte each
    };

    /// <summary>A count from the file, checked against the bytes left: each item takes at least that many bytes.</summary>
    private int Count(long count, int bytesEach)
    {
        if (count < 0 || count * Math.Max(bytesEach, 1) > Left) throw new FormatException($"a count of {count} is more than the file holds");
        return (int)count;
    }

    private NrbfArray ReadSinglePrimitiveArray()
    {
        var id = r.ReadInt32();
        var count = r.ReadInt32();
        var primitive = r.ReadByte();
        return Register(id, new NrbfArray([count], NrbfBinaryType.Primitive, primitive, ReadPrimitives(primitive, Count(count, Size(primitive)))));
    }

    private Array ReadPrimitives(byte primitive, int count)
    {
        switch (primitive)
        {
            case 1:
            {
                var values = new bool[count];
                for (var i = 0; i < count; i++) values[i] = r.ReadBoolean();
                return values;
            }
            case 8:
            {
                var values = new int[count];
                for (var i = 0; i < count; i++) values[i] = r.ReadInt32();
                return values;
            }
            default:
            {
                var values = new object?[count];
                for (var i = 0; i < count; i++) values[i] = ReadPrimitive(primitive);
                return values;
            }
        }
    }

    private NrbfArray ReadSingleArray(NrbfBinaryType element)
    {
        var id = r.ReadInt32();
        var count = Count(r.ReadInt32(), 1);
        return Register(id, new NrbfArray([count], element, 0, ReadElements(count)));
    }

    /// <summary>Element records, where one null record may stand for a run of nulls.</summary>
    private object?[] ReadElements(int count)
    {
        var values = new object?[count];
        for (var i = 0; i < count;)
        {
            var kind = r.ReadByte();
            if (kind is 13 or 14)
            {
                var nulls = kind == 13 ? r.ReadByte() : r.ReadInt32();
                if (nulls < 0 || nulls > count - i) throw new FormatException("more nulls than the array holds");
                i += nulls;
                continue;
            }
            values[i++] = kind == 12 ? ReadValue() : ReadRecord(kind);
        }
        return values;
    }

    private NrbfArray ReadBinaryArray()
    {
        var id = r.ReadInt32();
        var shape = r.ReadByte();
        if (shape > 5) throw new FormatException($"array shape {shape} is not known");
        var rank = Count(r.ReadInt32(), 4);
        if (rank == 0) throw new FormatException("an array of rank 0");
        var lengths = new int[rank];
        long total = 1;
        for (var i = 0; i < rank; i++)
        {
            lengths[i] = r.ReadInt32();
            if (lengths[i] < 0) throw new FormatException("a negative array length");
            total = Math.Min(total * lengths[i], int.MaxValue);
        }
        // Lower bounds of the offset shapes: the values stay in row order either way.
        if (shape >= 3) for (var i = 0; i < rank; i++) r.ReadInt32();
        var element = r.ReadByte();
        var extra = ReadExtraInfo(element);
        if (element == (byte)NrbfBinaryType.Primitive)
        {
            var primitive = (byte)extra!;
            return Register(id, new NrbfArray(lengths, NrbfBinaryType.Primitive, primitive, ReadPrimitives(primitive, Count(total, Size(primitive)))));
        }
        return Register(id, new NrbfArray(lengths, (NrbfBinaryType)element, 0, ReadElements(Count(total, 1))));
    }
}
