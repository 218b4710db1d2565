/*
 * Checks a command's arguments once, in the constructor, then answers lookups by name from the
 * stored pairs.
 */
using System.Globalization;

namespace Prismfall.ServerBench;

/// <summary>"--name value" pairs of a command line.</summary>
internal sealed class Options
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public Options(string[] args, params string[] known)
    {
        for (var i = 0; i < args.Length; i++)
        {
            if (!known.Contains(args[i]) || i + 1 >= args.Length)
                throw new ArgumentException($"unknown or incomplete option '{args[i]}'");
            // The key is evaluated before ++i moves to the value; a repeated option keeps its last
            // value.
            values[args[i]] = args[++i];
        }
    }

    public string? Text(string name) => values.GetValueOrDefault(name);

    public int Number(string name, int fallback)
    {
        if (!values.TryGetValue(name, out var text))
            return fallback;
        // NumberStyles.None takes digits only, so "-5", "+5" and "1,000" throw, as do 0 and
        // anything above int.MaxValue.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"option {name}: '{text}' is not a positive whole number");
    }
}
