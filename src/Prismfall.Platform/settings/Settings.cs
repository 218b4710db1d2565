using Microsoft.Extensions.Configuration;

namespace Prismfall.Platform;

/// <summary>
/// The settings of the build: appsettings.json beside the executable, then PRISMFALL__Section__Key
/// environment variables, then the command line; the last one wins.
/// </summary>
public static class Settings
{
    /// <summary>The merged settings; tests may replace it with their own.</summary>
    public static IConfiguration Root { get; set; } = new ConfigurationBuilder().Build();

    /// <summary>The text at "Section:Key", or the fallback when it is missing or empty.</summary>
    public static string Get(string key, string fallback = "")
    {
        var v = Root[key];
        return string.IsNullOrEmpty(v) ? fallback : v;
    }

    public static int GetInt(string key, int fallback) =>
        int.TryParse(Root[key], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static double GetDouble(string key, double fallback) =>
        double.TryParse(Root[key], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static bool GetBool(string key, bool fallback) => bool.TryParse(Root[key], out var v) ? v : fallback;

    /// <summary>Replaces the settings with in-memory values (tests, the bench).</summary>
    public static void UseValues(IEnumerable<KeyValuePair<string, string?>> values) =>
        Root = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
}
