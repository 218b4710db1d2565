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
        object root;
        Func<object?, object?> resolve;
        try
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            root = NrbfReader.Read(copy.ToArray(), out resolve);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new DamagedSaveException("it cannot be decoded: " + e.GetType().Name, e);
        }
        if (root is not NrbfClass c || c.Name != ClassName)
            throw new DamagedSaveException("its root object is not a " + ClassName);
        var record = new Record(c, resolve);

        // Missing values other than the arrays take their first-start values; npa is the one
        // member older files lack, and an absent one means the player was not asked yet.
        var d = new PlayerData { audio = true };
        d.best_scores = record.Single<int>("best_scores", 3);
        d.levels_unlocked = record.Single<bool>("levels_unlocked", 3);
        d.achievements_unlocked = record.Rectangular<int>("achievements_unlocked", 3, 2);
        d.google_achievements_unlocked = record.Rectangular<bool>("google_achievements_unlocked", 3, 6);
        if (c.HasMember("isAuthenticated")) d.isAuthenticated = record.Value<bool>("isAuthenticated");
        if (c.HasMember("email")) d.email = record.Text("email");
        if (c.HasMember("audio")) d.audio = record.Value<bool>("audio");
        if (c.HasMember("npa")) d.npa = record.Text("npa");

        for (var level = 0; level < 3; level++)
        {
            var reached = d.achievements_unlocked[level, 0];
            // Later screens index the six achievements with this count.
            if (reached < 0 || reached > 6) throw new DamagedSaveException($"achievements_unlocked[{level},0] is outside 0..6");
        }
        return d;
    }

    /// <summary>Typed reads of the root record's members; a member of another type or shape is a damaged file.</summary>
    private readonly struct Record(NrbfClass c, Func<object?, object?> resolve)
    {
        private object? Raw(string name)
        {
            var i = -1;
            for (var k = 0; k < c.MemberNames.Count && i < 0; k++) if (c.MemberNames[k] == name) i = k;
            if (i < 0) throw new DamagedSaveException($"member {name} is missing");
            try { return resolve(c.Values[i]); }
            catch (FormatException e) { throw new DamagedSaveException($"member {name} cannot be read", e); }
        }

        private NrbfArray? Array<T>(string name, int rank) where T : unmanaged =>
            Raw(name) is NrbfArray { ElementType: NrbfBinaryType.Primitive, Values: T[] } a && a.Lengths.Length == rank ? a : null;

        public T[] Single<T>(string name, int length) where T : unmanaged
        {
            // A one-dimensional array of the right element type, written either way the format allows.
            if (Array<T>(name, 1) is not { } a || a.Lengths[0] != length)
                throw new DamagedSaveException($"member {name} is not an array of {length} {typeof(T).Name}");
            return (T[])((T[])a.Values).Clone();
        }

        public T[,] Rectangular<T>(string name, int rows, int columns) where T : unmanaged
        {
            if (Array<T>(name, 2) is not { } a || a.Lengths[0] != rows || a.Lengths[1] != columns)
                throw new DamagedSaveException($"member {name} is not a {rows} x {columns} array of {typeof(T).Name}");
            var flat = (T[])a.Values;
            var result = new T[rows, columns];
            for (var row = 0; row < rows; row++)
                for (var column = 0; column < columns; column++)
                    result[row, column] = flat[row * columns + column];
            return result;
        }

        public T Value<T>(string name) where T : struct =>
            Raw(name) is T v ? v : throw new DamagedSaveException($"member {name} is not a {typeof(T).Name}");

        public string? Text(string name) => Raw(name) switch
        {
            null => null,
            string s => s,
            _ => throw new DamagedSaveException($"member {name} is not a string"),
        };
    }
}

/// <summary>A save file that exists but holds no usable record; the message says why, without its values.</summary>
internal sealed class DamagedSaveException(string reason, Exception? inner = null) : Exception(reason, inner);
