using System.Text.Json;
using System.Text.Json.Serialization;
using Prismfall.Platform;

namespace Prismfall.State;

/// <summary>
/// Desktop-only preferences kept beside the save file (whose format stays as it is):
/// colour-blind symbols, where the window was, and which levels have shown their first-time hint.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    public bool ColorBlindSymbols { get; set; }
    public WindowPlacement? Window { get; set; }
    /// <summary>The levels whose count-down has shown what a diagonal arrow means.</summary>
    public List<int> ArrowHintsShown { get; set; } = new();

    public sealed class WindowPlacement
    {
        public int X { get; set; }
        public int Y { get; set; }
        public int Width { get; set; }
        public int Height { get; set; }
        public bool FullScreen { get; set; }
    }

    /// <summary>The preferences of this run; loaded once at start.</summary>
    public static Preferences Current { get; private set; } = new();

    public static string PathIn(string dataDir) => System.IO.Path.Combine(dataDir, FileName);

    /// <summary>Reads the file; a damaged one is moved aside and the defaults are used.</summary>
    public static Preferences Load(string dataDir)
    {
        var path = PathIn(dataDir);
        Current = new Preferences();
        if (!File.Exists(path)) return Current;
        try
        {
            Current = JsonSerializer.Deserialize(File.ReadAllText(path), PreferencesJson.Default.Preferences) ?? new Preferences();
            Current.ArrowHintsShown ??= new List<int>();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences file is damaged ({e.Message}); using the defaults");
            try { AtomicFile.MoveAside(path, "damaged"); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { Log.Error("preferences file not moved aside: " + m.Message); }
        }
        return Current;
    }

    /// <summary>Writes the preferences atomically; a failure is logged, never thrown at the player.</summary>
    public static void Save(string dataDir)
    {
        try { AtomicFile.Write(PathIn(dataDir), JsonSerializer.SerializeToUtf8Bytes(Current, PreferencesJson.Default.Preferences)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("preferences not saved: " + e.Message);
        }
    }
}

/// <summary>The preferences' JSON, generated at build time so the native program needs no reflection.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(Preferences))]
internal sealed partial class PreferencesJson : JsonSerializerContext;
