using System.Security.Cryptography;
using System.Text;

namespace Prismfall.Server.Web;

/// <summary>A file the pages use, held in memory, with the hash that names its version in links.</summary>
public sealed record Asset(string Name, string ContentType, byte[] Body, string Version)
{
    public string Url => BoardPages.Prefix + "/assets/" + Name + "?v=" + Version;
    public string ETag => "\"" + Version + "\"";
}

/// <summary>
/// The style sheet and the game's own font (OFL, with its licence), built into the server so that it serves them from
/// whatever folder it runs in. Links carry each file's hash, so a browser may keep a file as long as it likes.
/// </summary>
public sealed class BoardAssets
{
    private readonly Dictionary<string, Asset> files = new(StringComparer.Ordinal);

    public BoardAssets()
    {
        var regular = Add("quicksand-regular.ttf", "font/ttf", Resource("web/quicksand-regular.ttf"));
        var bold = Add("quicksand-bold.ttf", "font/ttf", Resource("web/quicksand-bold.ttf"));
        Add("OFL.txt", "text/plain; charset=utf-8", Resource("web/OFL.txt"));
        var css = Encoding.UTF8.GetString(Resource("web/boards.css"))
            .Replace("{{regular}}", regular.Url, StringComparison.Ordinal)
            .Replace("{{bold}}", bold.Url, StringComparison.Ordinal);
        Style = Add("boards.css", "text/css; charset=utf-8", Encoding.UTF8.GetBytes(css));
    }

    public Asset Style { get; }

    public string StyleUrl => Style.Url;

    public Asset? Find(string name) => files.GetValueOrDefault(name);

    private Asset Add(string name, string type, byte[] body)
    {
        var asset = new Asset(name, type, body, Version(body));
        files[name] = asset;
        return asset;
    }

    /// <summary>The first 12 characters of the body's SHA-256 in base64url: enough to tell versions apart.</summary>
    public static string Version(ReadOnlySpan<byte> body) =>
        Convert.ToBase64String(SHA256.HashData(body)).TrimEnd('=').Replace('+', '-').Replace('/', '_')[..12];

    private static byte[] Resource(string name)
    {
        using var stream = typeof(BoardAssets).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException("the server was built without its resource " + name);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
