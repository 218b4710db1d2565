using System.Globalization;

namespace Prismfall.Platform;

/// <summary>
/// The settings that have a shape (an address, a number in a range, a choice), checked once at start: a value the
/// game would refuse or quietly replace stops the run with one line, as a bad option does.
/// </summary>
public static class SettingsCheck
{
    /// <summary>One setting and what it must be; the check answers why a value is refused, or null.</summary>
    public sealed record Rule(string Key, Func<string, string?> Check);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/> (above <paramref name="min"/> when <paramref name="open"/>).</summary>
    public static Rule Number(string key, double min, double max, bool open = false) => new(key, v =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && (open ? d > min : d >= min) && d <= max
            ? null
            : $"is not a number {(open ? "above" : "from")} {min.ToString(CultureInfo.InvariantCulture)} {(open ? "up " : "")}to {max.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Rule Whole(string key, int min, int max) => new(key, v =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? null : $"is not a whole number from {min} to {max}");

    /// <summary>true or false.</summary>
    public static Rule Switch(string key) => new(key, v => bool.TryParse(v, out _) ? null : "is neither true nor false");

    /// <summary>One of <paramref name="choices"/>, in any case.</summary>
    public static Rule OneOf(string key, params string[] choices) => new(key, v =>
    {
        foreach (var c in choices)
            if (string.Equals(v.Trim(), c, StringComparison.OrdinalIgnoreCase)) return null;
        return "is none of " + string.Join(", ", choices);
    });

    /// <summary>An address the game may post to: https, or plain http to a loopback host.</summary>
    public static Rule Address(string key) => new(key, v => Services.HttpService.IsAllowed(v, out _, out var why) ? null : "is refused: " + why);

    /// <summary>The settings of the platform's own services.</summary>
    public static readonly Rule[] Platform =
    [
        OneOf("GameService:Mode", "online", "local"),
        Number("GameService:TimeoutSeconds", 0, 600, open: true),
        Switch("GameService:Offline"),
        Switch("GameService:SignInFails"),
        Number("GameService:SignInSeconds", 0, 30),
        Address("Web:ServerUrl"),
        Number("Web:TimeoutSeconds", 0, 3600, open: true),
        Number("Ads:LoadSeconds", 0, 60),
        Number("Ads:FillRate", 0, 1),
        Number("Ads:CloseDelaySeconds", 0, 30),
    ];

    /// <summary>
    /// Throws <see cref="LaunchException"/> for the first setting that breaks its rule; a setting left empty or out
    /// keeps its default. The online service's address counts only when the game plays online.
    /// </summary>
    public static void Run(IEnumerable<Rule> rules, Func<string, string?> setting)
    {
        foreach (var rule in rules) Apply(rule, setting);
        if (!string.Equals(setting("GameService:Mode")?.Trim(), "local", StringComparison.OrdinalIgnoreCase))
            Apply(Address("GameService:ServerUrl"), setting);
    }

    private static void Apply(Rule rule, Func<string, string?> setting)
    {
        var v = setting(rule.Key);
        if (string.IsNullOrEmpty(v)) return;
        if (rule.Check(v) is { } why) throw new LaunchException($"setting {rule.Key}: '{Shorten(v)}' {why}");
    }

    // A wrong value can be long, or a whole address with a secret in its query: the line shows its start only.
    private static string Shorten(string v)
    {
        if (Uri.TryCreate(v, UriKind.Absolute, out var u) && u.IsAbsoluteUri && (u.Query.Length > 0 || u.UserInfo.Length > 0))
            return u.GetLeftPart(UriPartial.Scheme) + u.Host + "/...";
        return v.Length > 60 ? v[..60] + "..." : v;
    }
}
