/*
 * Checks that font files have a glyph for each character of given sets, by reading the font's own
 * character map rather than drawing text. Each case names a file and a string; GlyphOf looks up
 * one character at a time, and index 0 counts as missing. GlyphOf finds the cmap table, picks its
 * best Unicode subtable and hands over to Format12 or Format4. A second test checks the reader
 * itself, so that a lookup with a constant answer cannot pass.
 */
using System.Buffers.Binary;
using Prismfall.Art;

namespace Prismfall.Tests.Art;

public class FontCoverageTests
{
    // Every character of the five text tables (Italian, English, French, Spanish, German),
    // gathered from the tables themselves, plus what the screens add: digits, "/", ":", "!".
    private const string TextCharacters =
        " '!,/:0123456789ABCDEFGHIJKLMNOPQRSTUVWYZabcdefghiklmnopqrstuvwxyzÉàäèéó";

    // Letters of the same five languages that the tables do not use today, for a later edit of a text.
    private const string OtherLetters = "ÀÈÌÒÙÁÍÓÚÄÖÜÇÑàâçêëîïìíôòöúùûüñßáœ¿¡«»";

    public static TheoryData<string, string> Cases() => new()
    {
        { "Quicksand-Bold.ttf", TextCharacters },
        { "Quicksand-Regular.ttf", TextCharacters },
        { "Quicksand-Bold.ttf", OtherLetters },
        { "Quicksand-Bold.ttf", Ascii() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheFontHasAGlyphForEveryCharacter(string file, string characters)
    {
        // The file name is resolved in the folder of Fonts.Bold, so the fonts under test must lie
        // side by side.
        var path = Path.Combine(Path.GetDirectoryName(Fonts.Bold)!, file);
        var font = File.ReadAllBytes(path);
        // Each char is looked up as a single UTF-16 unit, so a character beyond 0xFFFF would be
        // tried as two surrogate halves.
        var missing = characters.Where(ch => GlyphOf(font, ch) == 0).ToArray();
        Assert.True(missing.Length == 0, $"{file} lacks: {new string(missing)}");
    }

    [Fact]
    public void TheReaderFindsNoGlyphForACharacterOutsideTheFont()
    {
        var font = File.ReadAllBytes(Fonts.Bold);
        Assert.Equal(0, GlyphOf(font, '\u4E2D')); // a CJK ideograph, which a Latin font does not carry
        Assert.NotEqual(GlyphOf(font, 'A'), GlyphOf(font, 'B'));
    }

    private static string Ascii()
    {
        // The 95 printable characters, 0x20 (space) to 0x7E (~); 0x7F is a control character and
        // stays out.
        var s = new char[0x7F - 0x20];
        for (var i = 0; i < s.Length; i++) s[i] = (char)(0x20 + i);
        return new string(s);
    }

    /// <summary>The glyph index of a character by the font's Unicode character map; 0 is the missing glyph.</summary>
    internal static int GlyphOf(byte[] ttf, int codepoint)
    {
        var f = ttf.AsSpan();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            // Table records of 16 bytes follow the 12-byte file header: the tag comes first, the
            // table's offset at byte 8.
            var rec = f[(12 + i * 16)..];
            if (rec[..4].SequenceEqual("cmap"u8)) cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
        }
        if (cmap < 0) throw new InvalidDataException("the font has no character map");

        int subtables = BinaryPrimitives.ReadUInt16BigEndian(f[(cmap + 2)..]);
        int best = -1, bestRank = 0;
        for (var i = 0; i < subtables; i++)
        {
            var rec = f[(cmap + 4 + i * 8)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            // A subtable's offset counts from the start of cmap, whereas the table's own offset
            // counts from the start of the file.
            var at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(f[at..]);
            // Prefer the full Unicode table, then the basic plane one.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) => 3,
                (3, 1, 4) or (0, _, 4) => 2,
                _ => 0,
            };
            // Rank 0 never beats the starting value, so unsupported subtables are passed over;
            // among equals the first one stays.
            if (rank > bestRank) { best = at; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");
        return BinaryPrimitives.ReadUInt16BigEndian(f[best..]) == 12 ? Format12(f[best..], codepoint) : Format4(f[best..], codepoint);
    }

    private static int Format4(ReadOnlySpan<byte> t, int c)
    {
        if (c > 0xFFFF) return 0;
        var segs = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
        // Four parallel arrays of two-byte entries, with two padding bytes after the first. With 3
        // segments: ends at 14, starts at 22, deltas at 28, ranges at 34.
        int ends = 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
        for (var i = 0; i < segs; i++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + i * 2)..]);
            // Segments are sorted by end code, so the first that ends at or after c is the only
            // candidate; if it starts after c, the character falls in a gap.
            if (c > end) continue;
            int start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + i * 2)..]);
            if (c < start) return 0;
            int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + i * 2)..]);
            int range = BinaryPrimitives.ReadUInt16BigEndian(t[(ranges + i * 2)..]);
            // Glyph arithmetic is modulo 65536: c = 65 with delta -29 gives glyph 36.
            if (range == 0) return (c + delta) & 0xFFFF;
            // The range value is a byte distance from its own place in the array, hence the base
            // of ranges + i * 2.
            int g = BinaryPrimitives.ReadUInt16BigEndian(t[(ranges + i * 2 + range + (c - start) * 2)..]);
            // A stored 0 means no glyph and must skip the delta, or a missing character would look
            // present.
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    private static int Format12(ReadOnlySpan<byte> t, int c)
    {
        var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
        for (var i = 0; i < groups; i++)
        {
            var g = t[(16 + i * 12)..];
            uint start = BinaryPrimitives.ReadUInt32BigEndian(g), end = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
            // Glyphs run on through a group: start 65 with first glyph 36 gives 38 for c = 67.
            if (c >= start && c <= end) return (int)(BinaryPrimitives.ReadUInt32BigEndian(g[8..]) + (c - start));
        }
        return 0;
    }
}
