using System.Numerics;
using System.Runtime.InteropServices;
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
        try
        {
            var format = bitmap.Channels == 1 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha;
            font.Texture = TextureCache.Upload(bitmap.Chain, bitmap.Width, bitmap.Height, bitmap.Levels, format);
            if (bitmap.Channels == 1) AlphaOnly.Apply(font.Texture.Id);
        }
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
