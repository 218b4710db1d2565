using System.Globalization;
using System.Text;

namespace Prismfall.Server.Service.V1;

/// <summary>A player's shown name: 1 to 20 visible characters after trimming, none of them control or format characters.</summary>
public static class NameRule
{
    public const int MaxCharacters = 20;

    public static bool TryNormalize(string? raw, out string name)
    {
        name = (raw ?? "").Trim();
        if (name.Length == 0)
            return false;
        foreach (var rune in name.EnumerateRunes())
        {
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                    return false;
            }
        }
        // Characters as a player counts them: a letter with its accents, a flag, one emoji.
        var shown = new StringInfo(name).LengthInTextElements;
        return shown <= MaxCharacters && name.Length <= MaxCharacters * 8;
    }
}
