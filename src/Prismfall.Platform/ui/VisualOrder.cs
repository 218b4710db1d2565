using System.Text;

namespace Prismfall.Platform;

/// <summary>
/// A line in the order its characters are drawn, one after the other from the left, for scripts that need more:
/// Arabic letters take the form that joins them to their neighbours (the presentation forms every Arabic font
/// carries), each run of Hebrew or Arabic is reversed in place, so that a name in those scripts reads right to
/// left inside a line that reads left to right, and the vowel signs of Indian scripts written before their
/// consonant move there. Conjuncts and ligatures, which need a font's shaping tables, are not made. A line with
/// none of these scripts comes back as it is, and no memory is taken for it.
/// </summary>
public static class VisualOrder
{
    /// <summary>The line in drawing order.</summary>
    public static string Visual(string line)
    {
        line = PreBaseVowels(line);
        var any = false;
        foreach (var c in line)
            if (IsRtl(c)) { any = true; break; }
        if (!any) return line;
        var shaped = ShapeArabic(line);
        var sb = new StringBuilder(shaped.Length);
        var i = 0;
        while (i < shaped.Length)
        {
            if (!IsRtl(shaped[i])) { sb.Append(shaped[i++]); continue; }
            // The run goes on over spaces and marks while right-to-left letters follow.
            var end = i;
            var last = i;
            while (end < shaped.Length && (IsRtl(shaped[end]) || shaped[end] == ' ' || IsMark(shaped[end])))
            {
                if (IsRtl(shaped[end]) || IsMark(shaped[end])) last = end;
                end++;
            }
            // A mark belongs with the letter before it, and stays after it once reversed.
            var clusters = new List<string>();
            for (var k = i; k <= last; k++)
            {
                if (IsMark(shaped[k]) && clusters.Count > 0) clusters[^1] += shaped[k];
                else clusters.Add(shaped[k].ToString());
            }
            for (var k = clusters.Count - 1; k >= 0; k--) sb.Append(clusters[k]);
            i = last + 1;
        }
        return sb.ToString();
    }

    private static bool IsRtl(char c) => c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF' && !IsMark(c);

    private static bool IsMark(char c) => c is >= '\u0591' and <= '\u05C7' and not '\u05BE' and not '\u05C0' and not '\u05C3' and not '\u05C6'
        or >= '\u064B' and <= '\u065F' or '\u0670' or >= '\u06D6' and <= '\u06ED' and not '\u06DD' and not '\u06DE' and not '\u06E5' and not '\u06E6' and not '\u06E9';

    // The isolated form of each basic Arabic letter in the presentation forms; the final form follows it, and for
    // a letter that joins on both sides the initial and the medial ones. 0: no forms.
    private static readonly bool[] BothSides = new bool[0x4B];
    private static readonly ushort[] Forms = MakeForms();

    private static ushort[] MakeForms()
    {
        var forms = new ushort[0x4B];
        (int Letter, int Isolated, bool Both)[] table =
        [
            (0x21, 0xFE80, false), (0x22, 0xFE81, false), (0x23, 0xFE83, false), (0x24, 0xFE85, false), (0x25, 0xFE87, false),
            (0x26, 0xFE89, true), (0x27, 0xFE8D, false), (0x28, 0xFE8F, true), (0x29, 0xFE93, false), (0x2A, 0xFE95, true),
            (0x2B, 0xFE99, true), (0x2C, 0xFE9D, true), (0x2D, 0xFEA1, true), (0x2E, 0xFEA5, true), (0x2F, 0xFEA9, false),
            (0x30, 0xFEAB, false), (0x31, 0xFEAD, false), (0x32, 0xFEAF, false), (0x33, 0xFEB1, true), (0x34, 0xFEB5, true),
            (0x35, 0xFEB9, true), (0x36, 0xFEBD, true), (0x37, 0xFEC1, true), (0x38, 0xFEC5, true), (0x39, 0xFEC9, true),
            (0x3A, 0xFECD, true), (0x41, 0xFED1, true), (0x42, 0xFED5, true), (0x43, 0xFED9, true), (0x44, 0xFEDD, true),
            (0x45, 0xFEE1, true), (0x46, 0xFEE5, true), (0x47, 0xFEE9, true), (0x48, 0xFEED, false), (0x49, 0xFEEF, false),
            (0x4A, 0xFEF1, true),
        ];
        foreach (var (letter, isolated, both) in table)
        {
            forms[letter] = (ushort)isolated;
            BothSides[letter] = both;
        }
        return forms;
    }

    private const char Tatweel = '\u0640';

    // Whether the letter joins the one after it (to its left) / the one before it (to its right).
    private static bool JoinsNext(char c) => c == Tatweel || (c is >= '\u0621' and <= '\u064A' && BothSides[c - 0x0600]);

    private static bool JoinsPrevious(char c) => c == Tatweel || (c is >= '\u0621' and <= '\u064A' && Forms[c - 0x0600] != 0 && c != '\u0621');

    private static string ShapeArabic(string line)
    {
        var chars = line.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            var c = line[i];
            if (c is < '\u0621' or > '\u064A' || Forms[c - 0x0600] == 0) continue;
            var before = Neighbour(line, i, -1);
            var after = Neighbour(line, i, +1);
            var joinBefore = before != '\0' && JoinsNext(before) && JoinsPrevious(c);
            var joinAfter = after != '\0' && JoinsNext(c) && JoinsPrevious(after);
            var isolated = Forms[c - 0x0600];
            chars[i] = (char)(joinBefore && joinAfter ? isolated + 3 : joinAfter ? isolated + 2 : joinBefore ? isolated + 1 : isolated);
        }
        return new string(chars);
    }

    // The nearest letter on that side, over the marks that sit on letters; none at a space or the end.
    private static char Neighbour(string line, int i, int step)
    {
        for (var k = i + step; k >= 0 && k < line.Length; k += step)
            if (!IsMark(line[k])) return line[k];
        return '\0';
    }

    // Vowel signs drawn before the consonant (cluster) they follow in the text: Devanagari, Bengali, Gurmukhi, Gujarati.
    private static bool IsPreBase(char c) => c is '\u093F' or '\u09BF' or '\u09C7' or '\u09C8' or '\u0A3F' or '\u0ABF';

    private static bool IsVirama(char c) => c is '\u094D' or '\u09CD' or '\u0A4D' or '\u0ACD';

    private static bool IsConsonant(char c) => c is >= '\u0915' and <= '\u0939' or >= '\u0958' and <= '\u095F'
        or >= '\u0995' and <= '\u09B9' or >= '\u0A15' and <= '\u0A39' or >= '\u0A95' and <= '\u0AB9';

    private static string PreBaseVowels(string line)
    {
        var any = false;
        foreach (var c in line)
            if (IsPreBase(c)) { any = true; break; }
        if (!any) return line;
        var chars = line.ToCharArray();
        for (var i = 1; i < chars.Length; i++)
        {
            if (!IsPreBase(chars[i])) continue;
            // Back over the consonant, a nukta on it, and any consonant joined to it by a virama.
            var start = i - 1;
            if (start >= 0 && chars[start] is '\u093C' or '\u09BC' or '\u0A3C' or '\u0ABC') start--;
            if (start < 0 || !IsConsonant(chars[start])) continue;
            while (start >= 2 && IsVirama(chars[start - 1]) && IsConsonant(chars[start - 2])) start -= 2;
            var vowel = chars[i];
            Array.Copy(chars, start, chars, start + 1, i - start);
            chars[start] = vowel;
        }
        return new string(chars);
    }
}
