/*
 * Splits the raw bytes at '&' and at a pair's first '=' before decoding, so an escaped %26 or %3D
 * stays data. TryParse passes both halves of a pair to TryDecode, which undoes the escapes and
 * makes the text. The first refusal returns false, with earlier pairs still in the dictionary.
 */
using System.Text;

namespace Prismfall.Server.Service;

/// <summary>
/// Strict reader of an application/x-www-form-urlencoded body: broken percent escapes,
/// bytes that are not UTF-8 and repeated field names are refused rather than guessed at.
/// </summary>
public static class FormBody
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static bool TryParse(ReadOnlySpan<byte> body, out Dictionary<string, string> fields)
    {
        fields = new Dictionary<string, string>(StringComparer.Ordinal);
        // Shared by all names and values: decoding never lengthens its input, and each text is
        // made before the next overwrites it.
        var buffer = new byte[body.Length];
        while (!body.IsEmpty)
        {
            var end = body.IndexOf((byte)'&');
            var pair = end < 0 ? body : body[..end];
            body = end < 0 ? [] : body[(end + 1)..];
            if (pair.IsEmpty)
                continue;
            var equals = pair.IndexOf((byte)'=');
            var rawName = equals < 0 ? pair : pair[..equals];
            // Without '=' the whole pair is a name with an empty value.
            var rawValue = equals < 0 ? [] : pair[(equals + 1)..];
            if (!TryDecode(rawName, buffer, out var name) || !TryDecode(rawValue, buffer, out var value))
                return false;
            if (!fields.TryAdd(name, value))
                return false;
        }
        return true;
    }

    private static bool TryDecode(ReadOnlySpan<byte> raw, byte[] buffer, out string text)
    {
        text = "";
        var length = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var b = raw[i];
            if (b == (byte)'+')
            {
                b = (byte)' ';
            }
            else if (b == (byte)'%')
            {
                // Both digits must lie within this slice: "%4" gives 0 + 2 >= 2 and is refused.
                if (i + 2 >= raw.Length || !IsHex(raw[i + 1]) || !IsHex(raw[i + 2]))
                    return false;
                b = (byte)(HexValue(raw[i + 1]) << 4 | HexValue(raw[i + 2]));
                i += 2;
            }
            buffer[length++] = b;
        }
        try
        {
            // Converted only once all bytes are gathered, since one character may span several
            // escapes, as %C3%A9 does.
            text = StrictUtf8.GetString(buffer, 0, length);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    private static bool IsHex(byte b) => char.IsAsciiHexDigit((char)b);

    /// <summary>
    /// Needs a digit IsHex accepted; 0x20 folds case, so 'F' becomes 'f' and gives 15.
    /// </summary>
    private static int HexValue(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;
}
