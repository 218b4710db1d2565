using System.Numerics;
using Raylib_cs;

namespace Prismfall.Platform;

/// <summary>
/// The labels' font: rasterised into one atlas with its mipmaps while the window opens, uploaded once the window
/// exists, then the measuring and drawing of single lines (raylib's own line breaks are never used).
/// The built-in font stands in when the file is missing or unreadable.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; labels are drawn smaller or larger from it.</summary>
    private const int AtlasSize = 96;

    private readonly string? path;
    private readonly string characters;
    private readonly Dictionary<string, byte[]> utf8 = new(StringComparer.Ordinal);
    private Task<Bitmap?>? ahead;
    private Font font;
    private bool loaded;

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
        public int Count, Width, Height, Levels;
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
        ahead = Task.Run(() => Rasterise(file, cps));
    }

    // LoadFontEx's steps, with the mipmaps made here and the glyph bitmaps dropped once they are in the atlas.
    private static Bitmap? Rasterise(string path, int[] cps)
    {
        var size = 0;
        var file = Raylib.LoadFileData(path, ref size);
        if (file == null) return null;
        GlyphInfo* glyphs;
        fixed (int* p = cps) glyphs = Raylib.LoadFontData(file, size, AtlasSize, p, cps.Length, FontType.Default);
        Raylib.UnloadFileData(file);
        if (glyphs == null) return null;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, AtlasSize, 4, 0);
        for (var i = 0; i < cps.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var chain = MipChain.Build((byte*)atlas.Data, atlas.Width, atlas.Height, 2, out var levels);
        var bitmap = new Bitmap { Glyphs = glyphs, Recs = recs, Count = cps.Length, Width = atlas.Width, Height = atlas.Height, Levels = levels, Chain = chain };
        Raylib.UnloadImage(atlas);
        return bitmap;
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
            loaded = true;
            return;
        }
        // Raylib measures nothing with a font that has no texture, so the atlas goes up now.
        font = new Font { BaseSize = AtlasSize, GlyphCount = bitmap.Count, GlyphPadding = 4, Recs = bitmap.Recs, Glyphs = bitmap.Glyphs };
        try { font.Texture = TextureCache.Upload(bitmap.Chain, bitmap.Width, bitmap.Height, bitmap.Levels, PixelFormat.UncompressedGrayAlpha); }
        finally { MipChain.Free(bitmap.Chain); }
        loaded = true;
    }

    /// <summary>The gap between letters at a size.</summary>
    public static float Spacing(float px) => px * 0.01f;

    /// <summary>Width in pixels of one line at a size; a rough guess before the font is loaded.</summary>
    public float Measure(string line, float px)
    {
        if (!loaded) return line.Length * px * 0.5f;
        fixed (byte* p = Utf8(line)) return Raylib.MeasureTextEx(font, (sbyte*)p, px, Spacing(px)).X;
    }

    /// <summary>The widths of a label's lines at a size, measured again only when its lines or the size change.</summary>
    public float[] LineWidths(Label l, string[] lines, float px)
    {
        if (ReferenceEquals(l.widthsOf, lines) && l.widthsPx == px) return l.widths;
        if (l.widths.Length != lines.Length) l.widths = new float[lines.Length];
        var spacing = Spacing(px);
        for (var i = 0; i < lines.Length; i++)
            fixed (byte* p = Utf8(lines[i])) l.widths[i] = Raylib.MeasureTextEx(font, (sbyte*)p, px, spacing).X;
        l.widthsOf = lines;
        l.widthsPx = px;
        return l.widths;
    }

    /// <summary>Draws one line with its top-left corner at a point in drawing coordinates.</summary>
    public void Draw(string line, Vector2 topLeft, float px, Color color)
    {
        fixed (byte* p = Utf8(line)) Raylib.DrawTextEx(font, (sbyte*)p, topLeft, px, Spacing(px), color);
    }

    // Raylib wants NUL-terminated UTF-8; the texts a game shows repeat, so their bytes are kept.
    private byte[] Utf8(string s)
    {
        if (utf8.TryGetValue(s, out var b)) return b;
        if (utf8.Count > 2048) utf8.Clear();
        var n = System.Text.Encoding.UTF8.GetByteCount(s);
        b = new byte[n + 1];
        System.Text.Encoding.UTF8.GetBytes(s, b);
        utf8[s] = b;
        return b;
    }

    public void Dispose()
    {
        if (loaded) Raylib.UnloadFont(font);
        loaded = false;
    }
}
