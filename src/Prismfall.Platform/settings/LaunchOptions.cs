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

    /// <summary>Values of the game's own options.</summary>
    public Dictionary<string, string?> Extra { get; } = new(StringComparer.Ordinal);

    public const string Usage =
        "usage: Prismfall [--scene NAME] [--data-dir DIR] [--cache-dir DIR] [--lang LANGUAGE] [--seed N]\n" +
        "                 [--headless --frames N] [--frames N --screenshot FILE.png] [--verbose] [--Section:Key=value ...]";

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
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--data-dir": o.DataDir = Dir(a, Value()); break;
                case "--cache-dir": o.CacheDir = Dir(a, Value()); break;
                case "--scene": o.Scene = Value(); break;
                case "--lang": o.Language = Value(); break;
                case "--seed": o.Seed = Int(a, Value(), int.MinValue); break;
                case "--headless": o.Headless = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--report": o.Report = true; break;
                case "--verbose" or "-v": o.Verbose = true; break;
                case "--frames": o.Frames = Int(a, Value(), 1); break;
                case "--screenshot": o.Screenshot = Png(a, Value()); break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal) && GameOptions.TryGetValue(a, out var takesValue))
                    {
                        o.Extra[a] = takesValue ? Value() : null;
                    }
                    else if (a.StartsWith("--", StringComparison.Ordinal) && a.Contains(':') && a.Contains('='))
                    {
                        var eq = a.IndexOf('=');
                        o.Overrides[a[2..eq]] = a[(eq + 1)..];
                    }
                    else throw new LaunchException($"unknown option {a} (try --help)");
                    break;
            }
        }
        if (o.Headless && o.Frames == 0) throw new LaunchException("option --headless needs --frames N");
        if (o.Headless && o.Screenshot != null) throw new LaunchException("option --screenshot needs the window, not --headless");
        if (o.Screenshot != null && o.Frames == 0) o.Frames = 120;
        return o;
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
