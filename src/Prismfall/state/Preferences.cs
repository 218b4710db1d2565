using System.Text.Json;
using System.Text.Json.Serialization;
using Prismfall.Platform;

namespace Prismfall.State;

/// <summary>
/// Desktop-only preferences kept beside the save file (whose format stays as it is):
/// colour-blind symbols, where the window was, which levels have shown their first-time hint, and the settings
/// screen's choices (volumes, bindings, frame cap, reduced motion, language). A member an older file lacks keeps its default.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    public bool ColorBlindSymbols { get; set; }
    public WindowPlacement? Window { get; set; }
    /// <summary>The levels whose count-down has shown what a diagonal arrow means.</summary>
    public List<int> ArrowHintsShown { get; set; } = new();

    /// <summary>Every sound's volume, 0 to 1.</summary>
    public float MasterVolume { get; set; } = 1f;
    /// <summary>The effects' volume under the master, 0 to 1.</summary>
    public float EffectsVolume { get; set; } = 1f;
    /// <summary>"display" (the display's rate), "double" (twice it) or "none".</summary>
    public string FrameCap { get; set; } = "display";
    /// <summary>Shorter fades, no pulsing, no shaking or flashing.</summary>
    public bool ReducedMotion { get; set; }
    /// <summary>"it", "en", "fr", "es", or null for the system's.</summary>
    public string? Language { get; set; }
    /// <summary>The actions bound away from their defaults: action id to key name (Key enum), and to pad button.</summary>
    public Dictionary<string, string> Keys { get; set; } = new();
    public Dictionary<string, string> PadButtons { get; set; } = new();

    /// <summary>Where the last load set a damaged file aside, until the notice has told the player; null for nothing to tell.</summary>
    [JsonIgnore] public static string? DamagedAside { get; set; }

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
        // A damage found in another folder (an earlier test's) is not this one's to tell.
        if (dataDir != loadedFrom) DamagedAside = null;
        loadedFrom = dataDir;
        Current = new Preferences();
        if (!File.Exists(path)) return Current;
        try
        {
            Current = JsonSerializer.Deserialize(File.ReadAllText(path), PreferencesJson.Default.Preferences) ?? new Preferences();
            Current.ArrowHintsShown ??= new List<int>();
            Current.Keys ??= new Dictionary<string, string>();
            Current.PadButtons ??= new Dictionary<string, string>();
            // A hand-edited value out of range falls back rather than making the game silent or deafening.
            Current.MasterVolume = Clamp01(Current.MasterVolume, 1f);
            Current.EffectsVolume = Clamp01(Current.EffectsVolume, 1f);
            if (Current.FrameCap is not ("display" or "double" or "none")) Current.FrameCap = "display";
            if (Current.Language is not (null or "it" or "en" or "fr" or "es")) Current.Language = null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences file is damaged ({e.Message}); using the defaults");
            Current = new Preferences();
            try { DamagedAside = AtomicFile.MoveAside(path, "damaged"); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { Log.Error("preferences file not moved aside: " + m.Message); }
        }
        return Current;
    }

    private static string? loadedFrom;

    private static float Clamp01(float v, float otherwise) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : otherwise;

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
