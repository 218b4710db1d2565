namespace Prismfall.Platform;

/// <summary>Resources loaded by path ("textures/a1", "prefabs/object1"), made on first use by registered factories.</summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<object>> factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);

    /// <summary>Registers how a resource is made; it is made once, when first loaded.</summary>
    public static void Register(string path, Func<object> factory)
    {
        factories[path] = factory;
        loaded.Remove(path);
    }

    /// <summary>The resource at the path, or null when there is none of that type.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (loaded.TryGetValue(path, out var o)) return o as T;
        if (!factories.TryGetValue(path, out var f)) return null;
        o = f();
        loaded[path] = o;
        return o as T;
    }

    public static bool Has(string path) => factories.ContainsKey(path);
}

/// <summary>The application: its directories, version, language and quitting.</summary>
public static class Application
{
    /// <summary>Where the game keeps the files it must not lose.</summary>
    public static string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "prismfall-data");

    /// <summary>Where the game puts files it can lose (screenshots).</summary>
    public static string TemporaryCachePath { get; set; } = Path.Combine(Path.GetTempPath(), "prismfall-cache");

    /// <summary>The version text of the build.</summary>
    public static string Version { get; set; } = "1.0.0";

    /// <summary>The system language by its English name ("English", "Italian", ...).</summary>
    public static string SystemLanguage { get; set; } = "English";

    /// <summary>Asks the host to close after this frame.</summary>
    public static void Quit() => Engine.Current?.Quit();

    /// <summary>The English name of a culture's language, the way the game names system languages.</summary>
    public static string LanguageName(System.Globalization.CultureInfo culture)
    {
        var c = culture;
        while (!c.IsNeutralCulture && c.Parent != System.Globalization.CultureInfo.InvariantCulture) c = c.Parent;
        var n = c.EnglishName;
        var paren = n.IndexOf(" (", StringComparison.Ordinal);
        n = paren > 0 ? n[..paren] : n;
        return string.IsNullOrEmpty(n) || c == System.Globalization.CultureInfo.InvariantCulture ? "English" : n;
    }
}
