using System.Text;

namespace Prismfall.State;

/// <summary>How a class record declares a member (the binary type of the member list).</summary>
internal enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

/// <summary>Primitive type codes of the format.</summary>
internal enum NrbfPrimitive : byte
{
    Boolean = 1,
    Byte = 2,
    Int32 = 8,
    Int64 = 9,
}

/// <summary>One member of a class record: its name, its binary type and, for primitives, primitive arrays
/// and system classes, the extra type information (an <see cref="NrbfPrimitive"/> or a type name).</summary>
internal readonly record struct NrbfMember(string Name, NrbfBinaryType Type, NrbfPrimitive Primitive = 0, string? ClassName = null);

/// <summary>
/// Writes the records of an MS-NRBF stream one by one, little-endian. Only the record kinds the save
/// file needs are here; the caller decides object ids and the order of the records.
/// </summary>
internal sealed class NrbfWriter(Stream stream) : IDisposable
{
    private readonly BinaryWriter w = new(stream, new UTF8Encoding(false), leaveOpen: true);

    /// <summary>SerializationHeaderRecord: root id, header id -1, version 1.0.</summary>
    public void Header(int rootId)
    {
        w.Write((byte)0);
        w.Write(rootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
    }

    /// <summary>BinaryLibrary: the library that defines the classes that follow.</summary>
    public void Library(int libraryId, string name)
    {
        w.Write((byte)12);
        w.Write(libraryId);
        w.Write(name);
    }

    /// <summary>ClassWithMembersAndTypes: names, binary types, extra type information, library id.
    /// The member values follow as separate calls, in member order.</summary>
    public void ClassWithMembersAndTypes(int objectId, string className, IReadOnlyList<NrbfMember> members, int libraryId)
    {
        w.Write((byte)5);
        w.Write(objectId);
        w.Write(className);
        w.Write(members.Count);
        foreach (var m in members) w.Write(m.Name);
        foreach (var m in members) w.Write((byte)m.Type);
        foreach (var m in members)
        {
            switch (m.Type)
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    w.Write((byte)m.Primitive);
                    break;
                case NrbfBinaryType.SystemClass:
                    w.Write(m.ClassName ?? throw new ArgumentException($"member {m.Name} needs a class name"));
                    break;
                case NrbfBinaryType.Class:
                    throw new NotSupportedException("members of user classes are not written");
            }
        }
        w.Write(libraryId);
    }

    /// <summary>MemberReference: the value is the object with that id, written elsewhere in the stream.</summary>
    public void MemberReference(int idRef)
    {
        w.Write((byte)9);
        w.Write(idRef);
    }

    /// <summary>BinaryObjectString: a string object of its own, UTF-8.</summary>
    public void String(int objectId, string value)
    {
        w.Write((byte)6);
        w.Write(objectId);
        w.Write(value);
    }

    /// <summary>A string member: its own object, or ObjectNull when absent.</summary>
    public void StringOrNull(ref int nextId, string? value)
    {
        if (value == null) Null();
        else String(nextId++, value);
    }

    /// <summary>ObjectNull.</summary>
    public void Null() => w.Write((byte)10);

    /// <summary>The raw value of a Primitive Boolean member.</summary>
    public void Value(bool b) => w.Write(b);

    /// <summary>The raw value of a Primitive Int32 member.</summary>
    public void Value(int i) => w.Write(i);

    /// <summary>ArraySinglePrimitive of Int32.</summary>
    public void Array(int objectId, int[] values)
    {
        ArraySinglePrimitiveHead(objectId, values.Length, NrbfPrimitive.Int32);
        foreach (var v in values) w.Write(v);
    }

    /// <summary>ArraySinglePrimitive of Boolean.</summary>
    public void Array(int objectId, bool[] values)
    {
        ArraySinglePrimitiveHead(objectId, values.Length, NrbfPrimitive.Boolean);
        foreach (var v in values) w.Write(v);
    }

    /// <summary>BinaryArray, rectangular, rank 2, of Int32; values row by row.</summary>
    public void Array(int objectId, int[,] values)
    {
        RectangularHead(objectId, values.GetLength(0), values.GetLength(1), NrbfPrimitive.Int32);
        foreach (var v in values) w.Write(v);
    }

    /// <summary>BinaryArray, rectangular, rank 2, of Boolean; values row by row.</summary>
    public void Array(int objectId, bool[,] values)
    {
        RectangularHead(objectId, values.GetLength(0), values.GetLength(1), NrbfPrimitive.Boolean);
        foreach (var v in values) w.Write(v);
    }

    /// <summary>MessageEnd.</summary>
    public void End() => w.Write((byte)11);

    public void Dispose() => w.Flush();

    private void ArraySinglePrimitiveHead(int objectId, int length, NrbfPrimitive type)
    {
        w.Write((byte)15);
        w.Write(objectId);
        w.Write(length);
        w.Write((byte)type);
    }

    private void RectangularHead(int objectId, int rows, int columns, NrbfPrimitive type)
    {
        w.Write((byte)7);
        w.Write(objectId);
        w.Write((byte)2); // rectangular
        w.Write(2);       // rank
        w.Write(rows);
        w.Write(columns);
        w.Write((byte)NrbfBinaryType.Primitive);
        w.Write((byte)type);
    }
}
