/*
 * Holds the translated tables of ServiceTexts against the English one, property by property
 * through reflection, so a text added later is checked without a change here.
 */
using System.Text.RegularExpressions;
using Prismfall.Platform.Services;

namespace Prismfall.Platform.Tests.Services;

public sealed class ServiceTextsTests
{
    [Theory]
    [InlineData("Italian")]
    [InlineData("French")]
    [InlineData("Spanish")]
    public void Every_table_says_everything_with_the_same_blanks_as_the_english_one(string language)
    {
        var table = ServiceTexts.For(language);
        // An unknown language gets the English table itself, which would pass every comparison
        // below.
        Assert.NotSame(ServiceTexts.En, table);
        foreach (var p in typeof(ServiceTexts).GetProperties().Where(p => p.PropertyType == typeof(string)))
        {
            var en = (string)p.GetValue(ServiceTexts.En)!;
            var text = (string)p.GetValue(table)!;
            Assert.False(string.IsNullOrWhiteSpace(text), p.Name);
            Assert.Equal(Blanks(en), Blanks(text));
            // The font has Latin-1 and Latin Extended-A and a few signs, nothing beyond.
            Assert.All(text, c => Assert.True(c < 0x180 || "€…–—‘’“”•·".Contains(c), $"{p.Name}: '{c}'"));
        }
    }

    [Fact]
    public void Other_languages_read_english() => Assert.Same(ServiceTexts.En, ServiceTexts.For("German"));

    /// <summary>
    /// Sorted, because a translation may reorder its blanks but not drop or repeat one: "{1} of
    /// {0}" and "{0}: {1}" both give {0}, {1}.
    /// </summary>
    private static string[] Blanks(string s) => [.. Regex.Matches(s, @"\{\d\}").Select(m => m.Value).Order()];
}
