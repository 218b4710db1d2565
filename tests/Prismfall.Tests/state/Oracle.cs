using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

namespace Prismfall.Tests.State;

/// <summary>
/// The .NET runtime's own binary formatter, as an independent reader and writer of the save format.
/// </summary>
internal static class Oracle
{
    public const string UsualLibrary = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>Reads a file the way any other program would, binding "PlayerData" to our mirror of it.</summary>
    public static OraclePlayerData Read(byte[] bytes)
    {
        var f = new BinaryFormatter { Binder = new ToMirror() };
        return (OraclePlayerData)f.Deserialize(new MemoryStream(bytes));
    }

    /// <summary>Writes a root object of the class and library given, with exactly these members in this order.</summary>
    public static byte[] Write(string className, string library, params (string Name, object? Value)[] members)
    {
        var f = new BinaryFormatter();
        var ms = new MemoryStream();
        f.Serialize(ms, new AnyRecord(className, library, members));
        return ms.ToArray();
    }

    /// <summary>The eight members in file order, with values taken from a record.</summary>
    public static (string, object?)[] Members(OraclePlayerData d) =>
    [
        ("best_scores", d.best_scores),
        ("levels_unlocked", d.levels_unlocked),
        ("achievements_unlocked", d.achievements_unlocked),
        ("google_achievements_unlocked", d.google_achievements_unlocked),
        ("isAuthenticated", d.isAuthenticated),
        ("email", d.email),
        ("audio", d.audio),
        ("npa", d.npa),
    ];

    private sealed class ToMirror : SerializationBinder
    {
        public override Type? BindToType(string assemblyName, string typeName) =>
            typeName == "PlayerData" ? typeof(OraclePlayerData) : throw new SerializationException("unexpected class " + typeName);
    }

    /// <summary>Lets the formatter write any member list under any class and library name.</summary>
    [Serializable]
    private sealed class AnyRecord(string className, string library, (string Name, object? Value)[] members) : ISerializable
    {
        public void GetObjectData(SerializationInfo info, StreamingContext context)
        {
            info.FullTypeName = className;
            info.AssemblyName = library;
            foreach (var (name, value) in members) info.AddValue(name, value);
        }
    }
}

/// <summary>What a program of the same game would declare: the eight members, in file order.</summary>
[Serializable]
public sealed class OraclePlayerData
{
    public int[]? best_scores;
    public bool[]? levels_unlocked;
    public int[,]? achievements_unlocked;
    public bool[,]? google_achievements_unlocked;
    public bool isAuthenticated;
    public string? email;
    public bool audio;
    public string? npa;
}
