using System.Globalization;
using System.Text;

namespace Prismfall.Rules;

/// <summary>
/// A player's shown name, the same rule for the game's sign-in form and for the server: 1 to 20 characters as a
/// player counts them (a letter with its accents, a flag, an emoji sequence are one each), after trimming every
/// blank at both ends, with at least one visible letter, number, punctuation or symbol.
/// </summary>
/// <remarks>
/// A "character" is a grapheme cluster. Refused: control, private-use, unassigned and separator characters, the
/// invisible characters that pass for letters or symbols (the Hangul fillers, the braille blank, U+FFFC, U+FFFD),
/// a mark with nothing visible to carry it, more than <see cref="MaxMarks"/> marks on one letter, and format
/// characters except where an emoji sequence needs them: U+200D between pictographs, tags after the black flag.
/// Inside a name the only blanks are ordinary spaces (Unicode's space separators).
/// </remarks>
public static class PlayerName
{
    public const int MaxCharacters = 20;

    /// <summary>Marks one letter may carry: enough for Vietnamese, Thai or pointed Hebrew, not for a tower over the rows above.</summary>
    public const int MaxMarks = 4;

    /// <summary>Pictographs one emoji sequence may join with U+200D: a family of four is the longest in use.</summary>
    public const int MaxJoined = 4;

    // One character's UTF-16 length at most: the England flag takes 14, a kiss with two skin tones 15.
    private const int MaxCharacterLength = 32;

    /// <summary>The trimmed name when <paramref name="raw"/> is one, else false.</summary>
    public static bool TryNormalize(string? raw, out string name)
    {
        name = "";
        if (raw is null || raw.Length > MaxCharacters * MaxCharacterLength * 2)
            return false;
        var characters = Characters(raw);
        var start = 0;
        var end = characters.Count;
        while (start < end && IsBlank(characters[start])) start++;
        while (end > start && IsBlank(characters[end - 1])) end--;
        if (end == start || end - start > MaxCharacters)
            return false;
        for (var i = start; i < end; i++)
            if (!IsSpace(characters[i]) && !IsAllowed(characters[i]))
                return false;
        name = string.Concat(characters.GetRange(start, end - start));
        return true;
    }

    /// <summary>
    /// For a form: what is left of <paramref name="raw"/> once every refused character is dropped, blanks become
    /// single spaces and the length is cut to <see cref="MaxCharacters"/>; null when nothing visible is left.
    /// Whatever it returns, <see cref="TryNormalize"/> takes.
    /// </summary>
    public static string? Clean(string raw)
    {
        var kept = new List<string>();
        foreach (var character in Characters(raw))
        {
            if (IsBlank(character))
            {
                if (kept.Count > 0 && kept[^1] != " ") kept.Add(" ");
            }
            else if (IsAllowed(character))
            {
                kept.Add(character);
            }
        }
        while (kept.Count > 0 && kept[^1] == " ") kept.RemoveAt(kept.Count - 1);
        if (kept.Count > MaxCharacters)
            kept.RemoveRange(MaxCharacters, kept.Count - MaxCharacters);
        return TryNormalize(string.Concat(kept), out var name) ? name : null;
    }

    private static List<string> Characters(string text)
    {
        var list = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
            list.Add(e.GetTextElement());
        return list;
    }

    private static bool IsSpace(string character) =>
        Rune.TryGetRuneAt(character, 0, out var r) && r.Utf16SequenceLength == character.Length
        && Rune.GetUnicodeCategory(r) == UnicodeCategory.SpaceSeparator;

    /// <summary>A character of nothing but blanks: white space, the invisible fillers, ignorable code points.</summary>
    private static bool IsBlank(string character)
    {
        foreach (var r in character.EnumerateRunes())
            if (!IsBlankRune(r))
                return false;
        return true;
    }

    private static bool IsBlankRune(Rune r) => Rune.IsWhiteSpace(r) || IsInvisible(r.Value);

    // Drawn as nothing although they are not white space: the braille blank, the Hangul fillers, and Unicode's
    // default-ignorable code points (which include U+034F, the joiners, the variation selectors and the tags).
    private static bool IsInvisible(int c) =>
        c is 0x2800 or 0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0xFEFF
        || c is >= 0x17B4 and <= 0x17B5
        || c is >= 0x180B and <= 0x180F
        || c is >= 0x200B and <= 0x200F
        || c is >= 0x202A and <= 0x202E
        || c is >= 0x2060 and <= 0x206F
        || c is >= 0xFE00 and <= 0xFE0F
        || c is >= 0xFFF0 and <= 0xFFF8
        || c is >= 0x1BCA0 and <= 0x1BCA3
        || c is >= 0x1D173 and <= 0x1D17A
        || c is >= 0xE0000 and <= 0xE0FFF;

    private static bool IsVisibleBase(Rune r)
    {
        if (IsBlankRune(r) || r.Value is 0xFFFC or 0xFFFD)
            return false;
        return Rune.GetUnicodeCategory(r) switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
                or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber
                or UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
                or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
                or UnicodeCategory.OtherPunctuation
                or UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol => true,
            _ => false,
        };
    }

    private static bool IsSymbol(Rune r) => Rune.GetUnicodeCategory(r) is UnicodeCategory.OtherSymbol or UnicodeCategory.ModifierSymbol;

    /// <summary>One visible character: a base, its marks, and the joiners and tags of an emoji sequence.</summary>
    private static bool IsAllowed(string character)
    {
        if (character.Length > MaxCharacterLength)
            return false;
        var runes = character.EnumerateRunes();
        if (!runes.MoveNext() || !IsVisibleBase(runes.Current))
            return false;
        var first = runes.Current;
        var emoji = IsSymbol(first);
        var marks = 0;
        var joined = 1;
        var tags = false;
        var last = first;
        while (runes.MoveNext())
        {
            var r = runes.Current;
            switch (Rune.GetUnicodeCategory(r))
            {
                case UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark:
                    if (++marks > MaxMarks) return false;
                    break;
                case UnicodeCategory.Format when r.Value == 0x200D && emoji && !tags:
                    if (++joined > MaxJoined) return false;
                    break;
                case UnicodeCategory.Format when r.Value is >= 0xE0020 and <= 0xE007F && first.Value == 0x1F3F4 && joined == 1:
                    tags = true;
                    break;
                case var _ when IsVisibleBase(r):
                    // A letter inside one character (a conjunct, Hangul jamo) or the next pictograph after U+200D.
                    if (last.Value == 0x200D && !IsSymbol(r)) return false;
                    marks = 0;
                    break;
                default:
                    return false;
            }
            last = r;
        }
        // A joiner with nothing after it, or tags that are never closed by the cancel tag.
        return last.Value != 0x200D && (!tags || last.Value == 0xE007F);
    }
}
