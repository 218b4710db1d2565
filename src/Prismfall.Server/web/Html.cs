using System.Text;
using Microsoft.Net.Http.Headers;

namespace Prismfall.Server.Web;

/// <summary>Text into HTML, and the language a browser asks for.</summary>
public static class Html
{
    /// <summary>
    /// Appends <paramref name="text"/> so that it reads as those characters in an element's content or in a quoted
    /// attribute value, whatever it holds: the five characters that can end either become entities.
    /// </summary>
    /// <summary>
    /// A player's name within a line of the page's own words: isolated, so that a right-to-left name, or one ending in
    /// digits, neither takes the rank beside it into its direction nor is reordered by it.
    /// </summary>
    public static StringBuilder Name(this StringBuilder html, string name) => html.Append("<bdi>").Text(name).Append("</bdi>");

    public static StringBuilder Text(this StringBuilder html, string text)
    {
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var entity = text[i] switch
            {
                '&' => "&amp;",
                '<' => "&lt;",
                '>' => "&gt;",
                '"' => "&quot;",
                '\'' => "&#39;",
                _ => null,
            };
            if (entity is null) continue;
            html.Append(text, start, i - start).Append(entity);
            start = i + 1;
        }
        return html.Append(text, start, text.Length - start);
    }

    public static string Encode(string text) => new StringBuilder(text.Length + 16).Text(text).ToString();

    /// <summary>
    /// The table of the first language the browser takes (by its q-values, then its order) among the four, English
    /// when it names none of them or sends no header.
    /// </summary>
    public static PageTexts Choose(string? acceptLanguage)
    {
        if (string.IsNullOrWhiteSpace(acceptLanguage) || acceptLanguage.Length > 1000
            || !StringWithQualityHeaderValue.TryParseList([acceptLanguage], out var ranges))
            return PageTexts.En;
        PageTexts? best = null;
        var bestQuality = 0.0;
        foreach (var range in ranges)
        {
            var quality = range.Quality ?? 1.0;
            if (quality <= bestQuality) continue;
            var tag = range.Value.AsSpan();
            var dash = tag.IndexOf('-');
            var primary = (dash < 0 ? tag : tag[..dash]).ToString();
            var texts = primary == "*" ? PageTexts.En : PageTexts.ByCode(primary);
            if (texts is null) continue;
            best = texts;
            bestQuality = quality;
        }
        return best ?? PageTexts.En;
    }
}
