using System.Text;

namespace Prismfall.Server.Service;

/// <summary>Whether a text is worth storing as an e-mail address. Deliberately loose: the address is stored exactly as sent.</summary>
public static class EmailRule
{
    public const int MaxLength = 254;

    public static bool IsPlausible(string address)
    {
        if (address.Length == 0 || !address.Contains('@'))
            return false;
        var count = 0;
        foreach (var rune in address.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || ++count > MaxLength)
                return false;
        }
        return true;
    }
}
