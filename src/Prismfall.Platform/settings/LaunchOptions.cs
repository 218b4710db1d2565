using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Prismfall.Platform;

/// <summary>A bad option, value or settings file: one clear line for the player, exit code 2.</summary>
public sealed class LaunchException(string message) : Exception(message);

/// <summary>The command line of the game.</summary>
public sealed class LaunchOptions
{
    public string? DataDir { get; private set; }
    public string? CacheDir { get; private set; }
    public string? Scene { get; private set; }
    public string? Language { get; private set; }
    public int? Seed { get; private set; }
    public bool Headless { get; private set; }
    public long Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Every log line on the terminal too, not only warnings and errors.</summary>
    public bool Verbose { get; private set; }

    /// <summary>No vsync and no frame cap (benchmarks).</summary>
    public bool Uncapped { get; private set; }

    /// <summary>Every frame is 1/60 s of game time however long it took: with --uncapped, play runs faster than the clock (soaks).</summary>
    public bool FixedStep { get; private set; }

    /// <summary>Print the run's figures (first frame, frame rate, peak memory) on stdout.</summary>
    public bool Report { get; private set; }

    /// <summary>"--Section:Key=value" settings given on the command line.</summary>
    public Dictionary<string, string?> Overrides { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Options the game itself adds (--autoplay and the like): name to whether it takes a value.</summary>
    public static Dictionary<string, bool> GameOptions { get; } = new(StringComparer.Ordinal);

    // The help line of each of the game's options: what its value is called, and what it does.
    private static readonly Dictionary<string, (string? Value, string Help)> gameHelp = new(StringComparer.Ordinal);

    /// <summary>Values of the game's own options.</summary>
    public Dictionary<string, string?> Extra { get; } = new(StringComparer.Ordinal);

    /// <summary>Declares one of the game's own options with its help line; <paramref name="value"/> names its value, null for a switch.</summary>
    public static void Declare(string name, string? value, string help)
    {
        GameOptions[name] = value != null;
        gameHelp[name] = (value, help);
    }

    private sealed record Option(string Name, string? Value, string Help, Action<LaunchOptions, string, string> Apply, string? Alias = null);

    // The parser and the help both read this table.
    private static readonly Option[] Options =
    [
        new("--scene", "NAME", "start in another scene (Menu, Level1, Level2, Level3, Tutorial, Info, Prototype, Demo, ServiceDemo, ...)", (o, _, v) => o.Scene = v),
        new("--data-dir", "DIR", "where the save file and the game service's records live", (o, a, v) => o.DataDir = Dir(a, v)),
        new("--cache-dir", "DIR", "where screenshots for sharing go", (o, a, v) => o.CacheDir = Dir(a, v)),
        new("--lang", "LANGUAGE", "pretend the system language is this one (it, Italian, en, ...)", (o, _, v) => o.Language = v),
        new("--seed", "N", "seed the random source, so a run plays the same every time", (o, a, v) => o.Seed = Int(a, v, int.MinValue)),
        new("--headless", null, "no window: run --frames N frames of 1/60 s each, then quit", (o, _, _) => o.Headless = true),
        new("--frames", "N", "run N frames, then quit", (o, a, v) => o.Frames = Int(a, v, 1)),
        new("--screenshot", "FILE.png", "in the window: write a PNG of the last frame (after 120 frames unless --frames says)", (o, a, v) => o.Screenshot = Png(a, v)),
        new("--verbose", null, "every log line on the terminal too, not only warnings and errors", (o, _, _) => o.Verbose = true, "-v"),
        new("--uncapped", null, "no vsync and no frame cap (benchmarks)", (o, _, _) => o.Uncapped = true),
        new("--fixed-step", null, "every frame is 1/60 s of game time: with --uncapped, play runs faster than the clock (soaks)", (o, _, _) => o.FixedStep = true),
        new("--report", null, "print the run's figures as name=value lines (first frame, frame rate, memory)", (o, _, _) => o.Report = true),
        new("--help", null, "this list, then quit", (o, _, _) => o.Help = true, "-h"),
    ];

    /// <summary>Every option with one line each, from the same table the parser reads.</summary>
    public static string Usage
    {
        get
        {
            var lines = new List<(string, string)>();
            foreach (var o in Options) lines.Add((Shape(o.Alias != null ? o.Alias + ", " + o.Name : o.Name, o.Value), o.Help));
            foreach (var name in GameOptions.Keys)
            {
                var (value, help) = gameHelp.TryGetValue(name, out var h) ? h : (GameOptions[name] ? "VALUE" : null, "");
                lines.Add((Shape(name, value), help));
            }
            lines.Add(("--Section:Key=value", "override a setting of appsettings.json (see Settings in README.md)"));
            var width = 0;
            foreach (var (left, _) in lines) width = Math.Max(width, left.Length);
            var sb = new System.Text.StringBuilder("usage: Prismfall [OPTION ...]\n");
            foreach (var (left, help) in lines) sb.Append("  ").Append(left.PadRight(width + 2)).Append(help).Append('\n');
            sb.Append("A bad option or setting prints one line and exits with code 2; no window (no display, no OpenGL): code 1.");
            return sb.ToString();
        }
    }

    private static string Shape(string name, string? value) => value == null ? name : name + " " + value;

    /// <summary>Reads the arguments; throws <see cref="LaunchException"/> naming the option and what is wrong.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new LaunchException($"option {a} needs a value");
                return args[++i];
            }
            if (Find(a) is { } known)
            {
                known.Apply(o, a, known.Value != null ? Value() : "");
            }
            else if (a.StartsWith("--", StringComparison.Ordinal) && GameOptions.TryGetValue(a, out var takesValue))
            {
                o.Extra[a] = takesValue ? Value() : null;
            }
            else if (a.StartsWith("--", StringComparison.Ordinal) && a.Contains(':') && a.Contains('='))
            {
                var eq = a.IndexOf('=');
                o.Overrides[a[2..eq]] = a[(eq + 1)..];
            }
            else throw new LaunchException($"unknown option {a} (try --help)");
        }
        if (o.Headless && o.Frames == 0) throw new LaunchException("option --headless needs --frames N");
        if (o.Headless && o.Screenshot != null) throw new LaunchException("option --screenshot needs the window, not --headless");
        if (o.Screenshot != null && o.Frames == 0) o.Frames = 120;
        return o;
    }

    private static Option? Find(string a)
    {
        foreach (var o in Options)
            if (o.Name == a || o.Alias == a) return o;
        return null;
    }

    private static string Dir(string opt, string v)
    {
        if (v.Length == 0 || v.IndexOf('\0') >= 0) throw new LaunchException($"option {opt}: '{v}' is not a folder name");
        try { return Path.GetFullPath(v); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new LaunchException($"option {opt}: '{v}' is not a folder name");
        }
    }

    private static string Png(string opt, string v)
    {
        if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new LaunchException($"option {opt}: '{v}' must be a .png file");
        return Dir(opt, v);
    }

    private static int Int(string opt, string v, int min)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new LaunchException($"option {opt}: '{v}' is not {(min > 0 ? "a positive whole number" : "a whole number")}");
        return n;
    }

    /// <summary>Builds the settings: the JSON file, then PRISMFALL__ variables, then the command line's overrides.</summary>
    public IConfiguration BuildSettings(string jsonPath)
    {
        var b = new ConfigurationBuilder();
        if (File.Exists(jsonPath))
        {
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(jsonPath),
                    new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (System.Text.Json.JsonException e)
            {
                throw new LaunchException($"settings file {jsonPath}: not valid JSON (line {e.LineNumber + 1}: {FirstSentence(e.Message)})");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new LaunchException($"settings file {jsonPath}: cannot be read: {FirstSentence(e.Message)}");
            }
            b.AddJsonFile(jsonPath, optional: false, reloadOnChange: false);
        }
        b.AddEnvironmentVariables("PRISMFALL__");
        b.AddInMemoryCollection(Overrides);
        try { return b.Build(); }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            throw new LaunchException($"settings file {jsonPath}: {FirstSentence(e.Message)}");
        }
    }

    /// <summary>
    /// One setting as the command line or a PRISMFALL__ variable gives it, without building the settings (which
    /// takes a while): a window can wait for this much before it opens. Null when neither gives it.
    /// </summary>
    public Func<string, string?> PeekSettings()
    {
        const string Prefix = "PRISMFALL__";
        var environment = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            if (e.Key is string k && k.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase))
                environment[k[Prefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = e.Value as string;
        return key => Overrides.TryGetValue(key, out var v) ? v : environment.GetValueOrDefault(key);
    }

    /// <summary>
    /// The settings given on the command line or in PRISMFALL__ variables that name nothing the game reads: neither
    /// a key of the settings file nor one of <paramref name="declared"/>. Unknown when there is no settings file.
    /// </summary>
    public IReadOnlyList<string> UnknownSettings(string jsonPath, IEnumerable<string> declared, IEnumerable<string>? environmentKeys = null)
    {
        if (!File.Exists(jsonPath)) return [];
        var known = new HashSet<string>(declared, StringComparer.OrdinalIgnoreCase);
        try
        {
            foreach (var (key, value) in new ConfigurationBuilder().AddJsonFile(jsonPath, optional: true, reloadOnChange: false).Build().AsEnumerable())
                if (value != null) known.Add(key);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            return [];
        }
        var unknown = new List<string>();
        foreach (var key in Overrides.Keys)
            if (!known.Contains(key)) unknown.Add(key);
        foreach (var key in environmentKeys ?? EnvironmentKeys())
            if (!known.Contains(key) && !unknown.Contains(key, StringComparer.OrdinalIgnoreCase)) unknown.Add(key);
        return unknown;
    }

    // PRISMFALL__Section__Key, as the configuration reads it: "Section:Key".
    private static IEnumerable<string> EnvironmentKeys()
    {
        const string Prefix = "PRISMFALL__";
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            if (e.Key is string k && k.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase))
                yield return k[Prefix.Length..].Replace("__", ":", StringComparison.Ordinal);
    }

    private static string FirstSentence(string m)
    {
        var i = m.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? m[..i] : m.TrimEnd('.');
    }
}
