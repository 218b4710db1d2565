using System.Security.Cryptography;

namespace Prismfall.Server.Service.V1;

/// <summary>Player ids and secrets: made from the system's random source; only the secret's hash is stored.</summary>
public static class Credentials
{
    /// <summary>256 bits: guessing one is hopeless, and a plain hash of it is as good as a slow one.</summary>
    private const int SecretBytes = 32;
    private const int IdBytes = 16;

    // Compared against when the id is unknown, so that a bad id costs what a bad secret does.
    private static readonly byte[] Decoy = SHA256.HashData(RandomNumberGenerator.GetBytes(SecretBytes));

    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(IdBytes));

    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(SecretBytes));

    public static byte[] Hash(string secret) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret));

    /// <summary>Splits "Bearer &lt;player&gt;.&lt;secret&gt;"; false when the header has another form.</summary>
    public static bool TryParse(string? header, out string player, out string secret)
    {
        player = secret = "";
        const string Scheme = "Bearer ";
        if (header is null || !header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
            return false;
        var token = header.AsSpan(Scheme.Length).Trim();
        var dot = token.IndexOf('.');
        if (dot <= 0 || dot == token.Length - 1 || token.Length > 200)
            return false;
        var id = token[..dot];
        foreach (var c in id)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
                return false;
        player = id.ToString();
        secret = token[(dot + 1)..].ToString();
        return true;
    }

    /// <summary>Whether <paramref name="secret"/> hashes to <paramref name="stored"/> (null for an unknown player), in constant time.</summary>
    public static bool Matches(string secret, byte[]? stored)
    {
        var hash = Hash(secret);
        var against = stored is { Length: SHA256.HashSizeInBytes } ? stored : Decoy;
        return CryptographicOperations.FixedTimeEquals(hash, against) && stored is not null;
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
