using System.Net;
using System.Text.Json;
using Prismfall.Rules;

namespace Prismfall.Server.Tests.Online;

/// <summary>The name rule, shared with the game's sign-in form: what it refuses, and what it keeps of what it takes.</summary>
public sealed class PlayerNameTests
{
    private const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467\u200D\U0001F466";
    private const string England = "\U0001F3F4\U000E0067\U000E0062\U000E0065\U000E006E\U000E0067\U000E007F";

    // (why, raw name, the name kept, or null when refused)
    public static TheoryData<string, string, string?> Cases => new()
    {
        { "hangul filler", "\u3164", null },
        { "hangul choseong filler", "\u115F", null },
        { "hangul jungseong filler", "\u1160", null },
        { "braille blank", "\u2800\u2800", null },
        { "a lone combining mark", "\u0301", null },
        { "a mark on a space", " \u0301 ", null },
        { "combining grapheme joiner", "\u034F", null },
        { "object replacement", "\uFFFC", null },
        { "replacement character", "Anna\uFFFD", null },
        { "zero width space", "\u200B", null },
        { "an invisible character inside", "An\u2800na", null },
        { "five marks on a letter", "e\u0301\u0301\u0301\u0301\u0301", null },
        { "a tower of 150 marks", "e" + string.Concat(Enumerable.Repeat("\u0301", 150)), null },
        { "a joiner between letters", "a\u200Db", null },
        { "a joiner at the end", "\U0001F468\u200D", null },
        { "tags never cancelled", "\U0001F3F4\U000E0067\U000E0062", null },
        { "five pictographs joined", Family + "\u200D\U0001F466", null },
        { "a control character", "a\u0007b", null },
        { "a line separator", "a\u2028b", null },
        { "21 letters", new string('a', 21), null },
        { "21 family emoji", string.Concat(Enumerable.Repeat(Family, 21)), null },
        { "braille blanks trimmed", "\u2800Anna\u2800", "Anna" },
        { "every blank trimmed", "\u3000\u00A0\u3164Anna\u2003\u115F", "Anna" },
        { "a space inside", "Anna B.", "Anna B." },
        { "four marks on a letter", "e\u0301\u0301\u0301\u0301", "e\u0301\u0301\u0301\u0301" },
        { "Vietnamese, decomposed", "Nguye\u0302\u0303n", "Nguye\u0302\u0303n" },
        { "Devanagari conjuncts", "\u0915\u094D\u0937\u0924\u094D\u0930\u093F\u092F", "\u0915\u094D\u0937\u0924\u094D\u0930\u093F\u092F" },
        { "Chinese", "李小龙", "李小龙" },
        { "a family emoji", Family, Family },
        { "a flag with tags", England, England },
        { "a country flag", "\U0001F1EE\U0001F1F9", "\U0001F1EE\U0001F1F9" },
        { "a keycap", "1\uFE0F\u20E3", "1\uFE0F\u20E3" },
        { "a skin tone", "\U0001F44B\U0001F3FD", "\U0001F44B\U0001F3FD" },
        { "a heart with its presentation selector", "\u2764\uFE0F", "\u2764\uFE0F" },
        { "20 family emoji count as 20", string.Concat(Enumerable.Repeat(Family, 20)), string.Concat(Enumerable.Repeat(Family, 20)) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_name_is_taken_trimmed_or_refused(string why, string raw, string? kept)
    {
        Assert.True(PlayerName.TryNormalize(raw, out var name) == kept is not null, why);
        if (kept is not null)
            Assert.Equal(kept, name);
        // The form's cleaning always ends in a name the rule takes, and keeps a good name as it is.
        var cleaned = PlayerName.Clean(raw);
        Assert.True(cleaned is null || PlayerName.TryNormalize(cleaned, out var again) && again == cleaned, why);
        if (kept is not null)
            Assert.Equal(kept, cleaned);
    }

    [Theory]
    [InlineData("\u2800Zoe\u3000", "Zoe", 201)]
    [InlineData(Family + England, Family + England, 201)]
    [InlineData("\u3164", null, 400)]
    [InlineData("e\u0301\u0301\u0301\u0301\u0301\u0301", null, 400)]
    public async Task The_server_keeps_names_by_the_rule(string raw, string? kept, int status)
    {
        await using var server = await OnlineServer.StartAsync(Backend.Sqlite);

        var response = await server.SendAsync(HttpMethod.Post, "/v1/players", JsonSerializer.Serialize(new Dictionary<string, string> { ["name"] = raw }));

        Assert.Equal(status, (int)response.StatusCode);
        var answer = await response.JsonAsync();
        if (kept is null)
            Assert.Equal("invalid_name", answer.GetProperty("error").GetString());
        else
            Assert.Equal(kept, answer.GetProperty("name").GetString());
    }
}
