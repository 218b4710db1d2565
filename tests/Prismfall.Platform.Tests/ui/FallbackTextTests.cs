using System.Buffers.Binary;

namespace Prismfall.Platform.Tests.Ui;

/// <summary>Names in other scripts: their drawing order, the fonts found for them, the font collections read.</summary>
public class FallbackTextTests
{
    [Theory]
    // Latin stays as it is.
    [InlineData("Anna Müller", "Anna Müller")]
    // Arabic: joined forms (initial, medial, medial, final), then the run reversed: م ح م د.
    [InlineData("\u0645\u062D\u0645\u062F", "\uFEAA\uFEE4\uFEA4\uFEE3")]
    // A letter that joins only to the right breaks the word: ا (final after ل) then ب alone.
    [InlineData("\u0644\u0627\u0628", "\uFE8F\uFE8E\uFEDF")]
    // Hebrew reversed inside a left-to-right line; the space between two right-to-left words goes with them.
    [InlineData("Joy \u05E9\u05DC\u05D5\u05DD 7", "Joy \u05DD\u05D5\u05DC\u05E9 7")]
    [InlineData("\u05D0\u05D1 \u05D2\u05D3", "\u05D3\u05D2 \u05D1\u05D0")]
    // A mark stays after its letter once the run is reversed.
    [InlineData("\u05D0\u05B8\u05D1", "\u05D1\u05D0\u05B8")]
    // Devanagari: the vowel sign i goes before its consonant, and before a conjunct whole (प्र).
    [InlineData("\u0915\u093F", "\u093F\u0915")]
    [InlineData("\u092A\u094D\u0930\u093F\u092F\u093E", "\u093F\u092A\u094D\u0930\u092F\u093E")]
    public void A_line_comes_out_in_drawing_order(string line, string drawn)
    {
        Assert.Equal(drawn, VisualOrder.Visual(line));
    }

    [Fact]
    public void A_line_without_those_scripts_is_the_same_string() =>
        Assert.Same("Signed in as Anna", VisualOrder.Visual("Signed in as Anna"));

    [Fact]
    public void Fontconfig_finds_an_outline_font_for_a_letter_and_none_for_an_unassigned_one()
    {
        // Where there is no fontconfig, or no font with Cyrillic, there is nothing to find.
        if (!OperatingSystem.IsLinux() || !System.Runtime.InteropServices.NativeLibrary.TryLoad("libfontconfig.so.1", out _)) return;
        var cyrillic = FontFallback.FileFor('Ж');
        if (cyrillic == null) return;
        Assert.True(File.Exists(cyrillic));
        Assert.Contains(Path.GetExtension(cyrillic)!.ToLowerInvariant(), new[] { ".ttf", ".otf", ".ttc" });
        Assert.Null(FontFallback.FileFor(0x10FFFD));
    }

    // The CJK fonts come as collections, which raylib cannot read: the first font is taken out whole.
    [Fact]
    public void The_first_font_of_a_collection_comes_out_with_every_table_as_it_was()
    {
        var ttf = File.ReadAllBytes(Path.Combine(RepositoryRoot(), "src", "Prismfall", "assets", "fonts", "Quicksand-Bold.ttf"));
        var ttc = Collection(ttf);

        var single = FontAtlas.FirstOfCollection(ttc);

        Assert.NotNull(single);
        var expected = Tables(ttf, 0);
        var got = Tables(single!, 0);
        Assert.Equal(expected.Keys.Order(), got.Keys.Order());
        foreach (var (tag, data) in expected) Assert.True(data.SequenceEqual(got[tag]), tag);
        Assert.Null(FontAtlas.FirstOfCollection(ttc.AsSpan(0, 40)));
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Prismfall.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no Prismfall.slnx above " + AppContext.BaseDirectory);
    }

    // A collection of one font: its header, then the font with its table offsets moved past the header.
    private static byte[] Collection(byte[] ttf)
    {
        const int Header = 16;
        var ttc = new byte[Header + ttf.Length];
        "ttcf"u8.CopyTo(ttc);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), Header);
        ttf.CopyTo(ttc, Header);
        var tables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (var t = 0; t < tables; t++)
        {
            var at = Header + 12 + 16 * t + 8;
            BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(at), BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(at)) + Header);
        }
        return ttc;
    }

    private static Dictionary<string, byte[]> Tables(byte[] font, int at)
    {
        var tables = new Dictionary<string, byte[]>();
        var n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at + 4));
        for (var t = 0; t < n; t++)
        {
            var r = at + 12 + 16 * t;
            var tag = System.Text.Encoding.ASCII.GetString(font, r, 4);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(r + 8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(r + 12));
            tables[tag] = font.AsSpan(offset, length).ToArray();
        }
        return tables;
    }
}
