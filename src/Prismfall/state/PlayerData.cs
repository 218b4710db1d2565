using System.Formats.Nrbf;

namespace Prismfall.State;

/// <summary>The save record: the eight persisted values, named and ordered as in the file.</summary>
internal sealed class PlayerData
{
    public int[]? best_scores;
    public bool[]? levels_unlocked;
    public int[,]? achievements_unlocked;
    public bool[,]? google_achievements_unlocked;
    public bool isAuthenticated;
    public string? email;
    public bool audio;
    public string? npa;

    /// <summary>The class name in the file; no namespace.</summary>
    public const string ClassName = "PlayerData";

    /// <summary>
    /// The library name we write. Readers accept any name; we keep the one that files already in
    /// players' hands carry, so a reader that binds classes by library finds ours unchanged.
    /// </summary>
    public const string LibraryName = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    private static readonly NrbfMember[] Members =
    [
        new("best_scores", NrbfBinaryType.PrimitiveArray, NrbfPrimitive.Int32),
        new("levels_unlocked", NrbfBinaryType.PrimitiveArray, NrbfPrimitive.Boolean),
        new("achievements_unlocked", NrbfBinaryType.SystemClass, ClassName: "System.Int32[,]"),
        new("google_achievements_unlocked", NrbfBinaryType.SystemClass, ClassName: "System.Boolean[,]"),
        new("isAuthenticated", NrbfBinaryType.Primitive, NrbfPrimitive.Boolean),
        new("email", NrbfBinaryType.String),
        new("audio", NrbfBinaryType.Primitive, NrbfPrimitive.Boolean),
        new("npa", NrbfBinaryType.String),
    ];

    /// <summary>The whole file: header, library, the record, its four arrays, end.</summary>
    public byte[] Encode()
    {
        var ms = new MemoryStream(512);
        using (var w = new NrbfWriter(ms))
        {
            const int root = 1, library = 2;
            w.Header(root);
            w.Library(library, LibraryName);
            w.ClassWithMembersAndTypes(root, ClassName, Members, library);
            // Arrays are referenced here and written after the record, in the same order.
            int bestId = 3, levelsId = 4, countsId = 5, confirmedId = 6, nextId = 7;
            w.MemberReference(bestId);
            w.MemberReference(levelsId);
            w.MemberReference(countsId);
            w.MemberReference(confirmedId);
            w.Value(isAuthenticated);
            w.StringOrNull(ref nextId, email);
            w.Value(audio);
            w.StringOrNull(ref nextId, npa);
            w.Array(bestId, best_scores ?? []);
            w.Array(levelsId, levels_unlocked ?? []);
            w.Array(countsId, achievements_unlocked ?? new int[0, 0]);
            w.Array(confirmedId, google_achievements_unlocked ?? new bool[0, 0]);
            w.End();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Reads a save file written by any MS-NRBF writer: references resolved by id, shared strings
    /// accepted, unknown members skipped, any library name. Throws <see cref="DamagedSaveException"/>
    /// unless the result is a record every screen can use as it stands.
    /// </summary>
    public static PlayerData Decode(Stream stream)
    {
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new DamagedSaveException("it cannot be decoded: " + e.GetType().Name, e);
        }
        if (root is not ClassRecord c || c.TypeName.FullName != ClassName)
            throw new DamagedSaveException("its root object is not a " + ClassName);

        // Missing values other than the arrays take their first-start values; npa is the one
        // member older files lack, and an absent one means the player was not asked yet.
        var d = new PlayerData { audio = true };
        d.best_scores = Single<int>(c, "best_scores", 3);
        d.levels_unlocked = Single<bool>(c, "levels_unlocked", 3);
        d.achievements_unlocked = Rectangular<int[,]>(c, "achievements_unlocked", 3, 2);
        d.google_achievements_unlocked = Rectangular<bool[,]>(c, "google_achievements_unlocked", 3, 6);
        if (c.HasMember("isAuthenticated")) d.isAuthenticated = Value<bool>(c, "isAuthenticated");
        if (c.HasMember("email")) d.email = Text(c, "email");
        if (c.HasMember("audio")) d.audio = Value<bool>(c, "audio");
        if (c.HasMember("npa")) d.npa = Text(c, "npa");

        for (var level = 0; level < 3; level++)
        {
            var reached = d.achievements_unlocked[level, 0];
            // Later screens index the six achievements with this count.
            if (reached < 0 || reached > 6) throw new DamagedSaveException($"achievements_unlocked[{level},0] is outside 0..6");
        }
        return d;
    }

    private static object? Raw(ClassRecord c, string name)
    {
        if (!c.HasMember(name)) throw new DamagedSaveException($"member {name} is missing");
        try { return c.GetRawValue(name); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new DamagedSaveException($"member {name} cannot be read", e); }
    }

    private static T[] Single<T>(ClassRecord c, string name, int length) where T : unmanaged
    {
        if (Raw(c, name) is not SZArrayRecord<T> a || a.Length != length)
            throw new DamagedSaveException($"member {name} is not an array of {length} {typeof(T).Name}");
        try { return a.GetArray(); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new DamagedSaveException($"member {name} cannot be read", e); }
    }

    private static T Rectangular<T>(ClassRecord c, string name, int rows, int columns) where T : class
    {
        if (Raw(c, name) is not ArrayRecord a || a.Rank != 2 || a.Lengths[0] != rows || a.Lengths[1] != columns)
            throw new DamagedSaveException($"member {name} is not a {rows} x {columns} array");
        try
        {
            return a.GetArray(typeof(T), allowNulls: false) as T
                ?? throw new DamagedSaveException($"member {name} is not a {typeof(T).Name}");
        }
        catch (Exception e) when (e is not (OutOfMemoryException or DamagedSaveException))
        {
            throw new DamagedSaveException($"member {name} is not a {typeof(T).Name}", e);
        }
    }

    private static T Value<T>(ClassRecord c, string name) where T : struct =>
        Raw(c, name) is T v ? v : throw new DamagedSaveException($"member {name} is not a {typeof(T).Name}");

    private static string? Text(ClassRecord c, string name) => Raw(c, name) switch
    {
        null => null,
        string s => s,
        _ => throw new DamagedSaveException($"member {name} is not a string"),
    };
}

/// <summary>A save file that exists but holds no usable record; the message says why, without its values.</summary>
internal sealed class DamagedSaveException(string reason, Exception? inner = null) : Exception(reason, inner);
