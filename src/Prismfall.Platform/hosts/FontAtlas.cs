using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Prismfall.Platform;

/// <summary>
/// The labels' font: rasterised into one atlas with its mipmaps while the window opens, uploaded once the window
/// exists, then the measuring and drawing of single lines (raylib's own line breaks are never used).
/// The built-in font stands in when the file is missing or unreadable. A character the font lacks (a player's
/// name in another script) is drawn from a system font that has it (<see cref="FontFallback"/>), rasterised
/// into an atlas of its own the first time a line needs it; where no font has it, a box.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; labels are drawn smaller or larger from it.</summary>
    private const int AtlasSize = 96;

    private readonly string? path;
    private readonly string characters;
    private Task<Bitmap?>? ahead;
    private Font font;
    private bool loaded;

    // Every font a line can be drawn with: the game's own first, then the system's for what it lacks.
    private readonly List<Font> fonts = [];
    private readonly HashSet<int> own = [];
    // For each character met that the game's font lacks: the font that draws it, Box, or Nothing (it takes no room).
    private readonly Dictionary<int, int> fontOf = new();
    private const int Box = -1, Nothing = -2;

    /// <summary>A stretch of a line drawn with one font (its NUL-terminated UTF-8), or a row of boxes.</summary>
    private sealed class Piece
    {
        public int Font;
        public byte[]? Utf8;
        public int Boxes;
    }

    // The lines a game shows repeat: how each is cut into pieces is kept, so a steady frame takes no memory.
    private readonly Dictionary<string, Piece[]> pieces = new(StringComparer.Ordinal);

    public FontAtlas(string? path, string characters)
    {
        this.path = path;
        this.characters = characters;
    }

    /// <summary>A font rasterised into its atlas, with the atlas's mipmaps, still in CPU memory.</summary>
    private sealed class Bitmap
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count, Width, Height, Levels, Channels;
        public byte* Chain;
    }

    /// <summary>
    /// Rasterises the font on another thread while the window opens: raylib's font functions used here read
    /// the file and fill CPU memory only, touching neither the window nor GL (the upload stays on the window's thread).
    /// </summary>
    public void Start()
    {
        if (path == null || !File.Exists(path)) return;
        var file = path;
        var set = new SortedSet<int>();
        for (var c = 32; c < 127; c++) set.Add(c);
        foreach (var r in characters.EnumerateRunes()) if (r.Value >= 32) set.Add(r.Value);
        var cps = set.ToArray();
        own.UnionWith(cps);
        ahead = Task.Run(() => Rasterise(file, cps));
    }

    // LoadFontEx's steps, with the mipmaps made here and the glyph bitmaps dropped once they are in the atlas.
    private static Bitmap? Rasterise(string path, int[] cps)
    {
        var size = 0;
        var file = Raylib.LoadFileData(path, ref size);
        if (file == null) return null;
        GlyphInfo* glyphs;
        if (size > 4 && file[0] == 't' && file[1] == 't' && file[2] == 'c' && file[3] == 'f')
        {
            // A collection (the CJK fonts come so): raylib reads a single font, so the first one is taken out.
            var single = FirstOfCollection(new ReadOnlySpan<byte>(file, size));
            Raylib.UnloadFileData(file);
            if (single == null) return null;
            fixed (byte* f = single)
            fixed (int* p = cps)
                glyphs = Raylib.LoadFontData(f, single.Length, AtlasSize, p, cps.Length, FontType.Default);
        }
        else
        {
            fixed (int* p = cps) glyphs = Raylib.LoadFontData(file, size, AtlasSize, p, cps.Length, FontType.Default);
            Raylib.UnloadFileData(file);
        }
        if (glyphs == null) return null;
        // A mark that sits on the letter before it has no advance, which raylib reads as "as wide as its picture".
        for (var i = 0; i < cps.Length; i++)
            if (glyphs[i].AdvanceX == 0 && System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cps[i]) is
                System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark)
                glyphs[i].AdvanceX = 1;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, AtlasSize, 4, 0);
        for (var i = 0; i < cps.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        // The atlas's grey is white throughout: with the GL able to read one channel as alpha, only the alpha is kept.
        byte* chain;
        int levels;
        var channels = AlphaOnly.Available ? 1 : 2;
        if (channels == 1)
        {
            var n = atlas.Width * atlas.Height;
            var alpha = (byte*)NativeMemory.Alloc((nuint)n);
            var src = (byte*)atlas.Data;
            for (var i = 0; i < n; i++) alpha[i] = src[2 * i + 1];
            try { chain = MipChain.Build(alpha, atlas.Width, atlas.Height, 1, out levels); }
            finally { NativeMemory.Free(alpha); }
        }
        else chain = MipChain.Build((byte*)atlas.Data, atlas.Width, atlas.Height, 2, out levels);
        var bitmap = new Bitmap { Glyphs = glyphs, Recs = recs, Count = cps.Length, Width = atlas.Width, Height = atlas.Height, Levels = levels, Chain = chain, Channels = channels };
        Raylib.UnloadImage(atlas);
        return bitmap;
    }

    /// <summary>The first font of a TrueType or OpenType collection as a file of its own, or null when the bytes are not one.</summary>
    internal static byte[]? FirstOfCollection(ReadOnlySpan<byte> ttc)
    {
        static uint U32(ReadOnlySpan<byte> b, long at) => at + 4 <= b.Length ? System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b[(int)at..]) : throw new FormatException();
        try
        {
            if (ttc.Length < 16 || U32(ttc, 8) == 0) return null;
            long font = U32(ttc, 12);
            if (font + 12 > ttc.Length) return null;
            int tables = (ttc[(int)font + 4] << 8) | ttc[(int)font + 5];
            var head = 12 + 16 * tables;
            long total = head;
            for (var t = 0; t < tables; t++) total += (U32(ttc, font + 12 + 16 * t + 12) + 3) & ~3u;
            if (total > int.MaxValue) return null;
            var one = new byte[total];
            ttc.Slice((int)font, 12).CopyTo(one);
            var at = head;
            for (var t = 0; t < tables; t++)
            {
                var record = (int)font + 12 + 16 * t;
                uint offset = U32(ttc, record + 8), length = U32(ttc, record + 12);
                if (offset + (long)length > ttc.Length) return null;
                ttc.Slice(record, 8).CopyTo(one.AsSpan(12 + 16 * t));
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(one.AsSpan(12 + 16 * t + 8), (uint)at);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(one.AsSpan(12 + 16 * t + 12), length);
                ttc.Slice((int)offset, (int)length).CopyTo(one.AsSpan(at));
                at += (int)((length + 3) & ~3u);
            }
            return one;
        }
        catch (FormatException) { return null; }
    }

    /// <summary>Waits for the rasterising and uploads the atlas; call on the window's thread once the window is open.</summary>
    public void Upload()
    {
        Bitmap? bitmap = null;
        try { bitmap = ahead?.GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Error($"font '{path}' could not be read: {e.Message}"); }
        ahead = null;
        if (bitmap == null)
        {
            Log.Error($"font '{path}' not found or unreadable: using the built-in font");
            font = Raylib.GetFontDefault();
            own.Clear();
            for (var c = 32; c < 127; c++) own.Add(c);
            fonts.Add(font);
            loaded = true;
            return;
        }
        // Raylib measures nothing with a font that has no texture, so the atlas goes up now.
        font = Make(bitmap);
        fonts.Add(font);
        loaded = true;
    }

    private static Font Make(Bitmap bitmap)
    {
        var made = new Font { BaseSize = AtlasSize, GlyphCount = bitmap.Count, GlyphPadding = 4, Recs = bitmap.Recs, Glyphs = bitmap.Glyphs };
        try
        {
            var format = bitmap.Channels == 1 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha;
            made.Texture = TextureCache.Upload(bitmap.Chain, bitmap.Width, bitmap.Height, bitmap.Levels, format);
            if (bitmap.Channels == 1) AlphaOnly.Apply(made.Texture.Id);
        }
        finally { MipChain.Free(bitmap.Chain); }
        return made;
    }

    /// <summary>The gap between letters at a size.</summary>
    public static float Spacing(float px) => px * 0.01f;

    /// <summary>Width in pixels of one line at a size; a rough guess before the font is loaded.</summary>
    public float Measure(string line, float px)
    {
        if (!loaded) return line.Length * px * 0.5f;
        return Width(PiecesOf(line), px);
    }

    /// <summary>The widths of a label's lines at a size, measured again only when its lines or the size change.</summary>
    public float[] LineWidths(Label l, string[] lines, float px)
    {
        if (ReferenceEquals(l.widthsOf, lines) && l.widthsPx == px) return l.widths;
        if (l.widths.Length != lines.Length) l.widths = new float[lines.Length];
        for (var i = 0; i < lines.Length; i++) l.widths[i] = Width(PiecesOf(lines[i]), px);
        l.widthsOf = lines;
        l.widthsPx = px;
        return l.widths;
    }

    /// <summary>Draws one line with its top-left corner at a point in drawing coordinates.</summary>
    public void Draw(string line, Vector2 topLeft, float px, Color color)
    {
        var spacing = Spacing(px);
        var x = topLeft.X;
        foreach (var piece in PiecesOf(line))
        {
            var w = Width(piece, px);
            if (piece.Utf8 is { } bytes)
            {
                fixed (byte* p = bytes) Raylib.DrawTextEx(fonts[piece.Font], (sbyte*)p, new Vector2(x, topLeft.Y), px, spacing, color);
            }
            else
            {
                // A plain outlined box in the text's colour, one per character no font on this system draws.
                var one = BoxWidth(px);
                for (var i = 0; i < piece.Boxes; i++)
                    Raylib.DrawRectangleLinesEx(new Rectangle(x + i * one + px * 0.08f, topLeft.Y + px * 0.22f, one - px * 0.16f, px * 0.62f),
                        MathF.Max(1, px * 0.06f), color);
            }
            x += w + spacing;
        }
    }

    private static float BoxWidth(float px) => px * 0.6f;

    private float Width(Piece[] line, float px)
    {
        var w = 0f;
        foreach (var piece in line) w += Width(piece, px);
        return w + Spacing(px) * Math.Max(0, line.Length - 1);
    }

    private float Width(Piece piece, float px)
    {
        if (piece.Utf8 == null) return piece.Boxes * BoxWidth(px);
        fixed (byte* p = piece.Utf8) return Raylib.MeasureTextEx(fonts[piece.Font], (sbyte*)p, px, Spacing(px)).X;
    }

    // The line in drawing order, cut where the font changes; characters no font has met before are looked up first.
    private Piece[] PiecesOf(string line)
    {
        if (pieces.TryGetValue(line, out var known)) return known;
        if (pieces.Count > 2048) pieces.Clear();
        var visual = VisualOrder.Visual(line);
        List<int>? missing = null;
        foreach (var r in visual.EnumerateRunes())
            if (!own.Contains(r.Value) && !fontOf.ContainsKey(r.Value) && (missing ??= []).IndexOf(r.Value) < 0) missing.Add(r.Value);
        if (missing != null) Resolve(missing);
        var cut = new List<Piece>();
        var text = new System.Text.StringBuilder();
        var current = int.MinValue;
        foreach (var r in visual.EnumerateRunes())
        {
            var f = own.Contains(r.Value) ? 0 : fontOf[r.Value];
            if (f == Nothing) continue;
            if (f != current)
            {
                Close(cut, text, current);
                if (f == Box) cut.Add(new Piece { Font = Box });
                current = f;
            }
            if (f == Box) cut[^1].Boxes++;
            else text.Append(r.ToString());
        }
        Close(cut, text, current);
        known = cut.ToArray();
        pieces[line] = known;
        return known;

        static void Close(List<Piece> cut, System.Text.StringBuilder text, int f)
        {
            if (f == int.MinValue) return;
            if (f != Box)
            {
                var n = System.Text.Encoding.UTF8.GetByteCount(text.ToString());
                var b = new byte[n + 1];
                System.Text.Encoding.UTF8.GetBytes(text.ToString(), b);
                cut.Add(new Piece { Font = f, Utf8 = b });
                text.Clear();
            }
        }
    }

    // Finds a system font for each character and rasterises, per font file, the characters it draws.
    private void Resolve(List<int> missing)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var byFile = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        foreach (var cp in missing)
        {
            if (TakesNoRoom(cp)) { fontOf[cp] = Nothing; continue; }
            if (FontFallback.FileFor(cp) is { } file)
            {
                if (!byFile.TryGetValue(file, out var list)) byFile[file] = list = [];
                list.Add(cp);
            }
            else fontOf[cp] = Box;
        }
        foreach (var (file, cps) in byFile)
        {
            Bitmap? bitmap = null;
            try { bitmap = Rasterise(file, [.. cps]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (bitmap == null)
            {
                Log.Info($"font: {Path.GetFileName(file)} could not be read: {cps.Count} characters are drawn as boxes");
                foreach (var cp in cps) fontOf[cp] = Box;
                continue;
            }
            fonts.Add(Make(bitmap));
            foreach (var cp in cps) fontOf[cp] = fonts.Count - 1;
            Log.Info($"font: {cps.Count} characters from {Path.GetFileName(file)} ({System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms since the line needed them)");
        }
    }

    // Joiners, variation selectors and other format characters shape their neighbours and are not drawn themselves.
    private static bool TakesNoRoom(int cp) =>
        cp is >= 0xFE00 and <= 0xFE0F or >= 0xE0000 and <= 0xE0FFF or 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF
        || System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp) == System.Globalization.UnicodeCategory.Format;

    public void Dispose()
    {
        if (loaded)
            foreach (var f in fonts) Raylib.UnloadFont(f);
        fonts.Clear();
        loaded = false;
    }
}

/// <summary>
/// A one-channel texture read as white with that channel as its alpha (GL's texture swizzle): the font atlas in
/// half the memory of grey and alpha. Only where the GL library offers the call; else the atlas keeps both channels.
/// </summary>
internal static unsafe class AlphaOnly
{
    private const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;
    private static readonly delegate* unmanaged[Cdecl]<int, uint, void> bind;
    private static readonly delegate* unmanaged[Cdecl]<int, int, int*, void> parameters;

    static AlphaOnly()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl)) return;
        if (NativeLibrary.TryGetExport(gl, "glBindTexture", out var b) && NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var p))
        {
            bind = (delegate* unmanaged[Cdecl]<int, uint, void>)b;
            parameters = (delegate* unmanaged[Cdecl]<int, int, int*, void>)p;
        }
    }

    public static bool Available => parameters != null;

    /// <summary>Makes a texture of one channel read as (1, 1, 1, channel); on the window's thread, with its GL current.</summary>
    public static void Apply(uint texture)
    {
        int* swizzle = stackalloc int[] { One, One, One, Red };
        bind(Texture2D, texture);
        parameters(Texture2D, SwizzleRgba, swizzle);
        bind(Texture2D, 0);
    }
}
