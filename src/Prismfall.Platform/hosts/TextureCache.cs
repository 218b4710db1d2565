using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Prismfall.Platform;

/// <summary>
/// The sprites' textures on the GPU: uploaded on first use with mipmaps made on the CPU, the chains made
/// ahead for a scene about to start, and a census of both. Uploads happen on the window's thread only.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<Sprite, (Texture2D Tex, int Version, int Skip, bool Mipped, Rectangle Source)> textures = new();
    private readonly ConcurrentDictionary<Sprite, (int Version, nint Chain, int Levels)> prepared = new();

    /// <summary>Pictures held on the GPU, and their mipmaps made ahead and not yet uploaded.</summary>
    public (int Textures, int Prepared) Census => (textures.Count, prepared.Count);

    /// <summary>
    /// The sprite's texture as of its current version, for drawing it <paramref name="shownWidth"/> by
    /// <paramref name="shownHeight"/> pixels now and as large as <paramref name="drawnWidth"/> by
    /// <paramref name="drawnHeight"/> at rest: uploaded when it is new, has changed, is drawn larger than the texture
    /// holds, or is first drawn smaller than it. Mip levels the filter never reads at that size (the next level is still
    /// as large) are left out: the picture is the same, and each level left out quarters its memory. A picture never
    /// drawn smaller than its texture has no smaller levels at all (a third less memory): the filter reads none, and is
    /// the same bilinear one there; the first smaller draw uploads them. The texels the picture covers come in
    /// <paramref name="source"/>: the texture may be larger (see <see cref="Sides"/>).
    /// </summary>
    public Texture2D Of(Sprite s, float drawnWidth, float drawnHeight, float shownWidth, float shownHeight, out Rectangle source)
    {
        var skip = Unread(s.Width, s.Height, drawnWidth, drawnHeight);
        var smaller = Smaller(s.Width, s.Height, skip, shownWidth, shownHeight);
        if (textures.TryGetValue(s, out var t) && t.Version == s.Version && t.Skip <= skip && (t.Mipped || !smaller))
        {
            source = t.Source;
            return t.Tex;
        }
        if (t.Tex.Id != 0) Raylib.UnloadTexture(t.Tex);
        // Once drawn smaller, a picture keeps its levels: a scale animation uploads it once, not every way.
        var mipped = smaller || (t.Tex.Id != 0 && t.Mipped);
        Texture2D tex;
        if (prepared.TryRemove(s, out var p) && p.Version == s.Version)
        {
            try { tex = UploadFrom((byte*)p.Chain, s.Width, s.Height, mipped ? p.Levels : skip + 1, skip, out source); }
            finally { MipChain.Free((byte*)p.Chain); }
        }
        else
        {
            if (p.Chain != 0) MipChain.Free((byte*)p.Chain);
            var chain = MipChain.Build(s, out var levels);
            try { tex = UploadFrom(chain, s.Width, s.Height, mipped ? levels : skip + 1, skip, out source); }
            finally { MipChain.Free(chain); }
        }
        textures[s] = (tex, s.Version, skip, mipped, source);
        // The GPU holds the picture now; a packed one lets its pixels go (a larger draw inflates them again).
        s.Release();
        return tex;
    }

    /// <summary>True when a draw of that size is smaller, in width or height, than the texture of the picture from level <paramref name="skip"/> on.</summary>
    public static bool Smaller(int width, int height, int skip, float shownWidth, float shownHeight) =>
        MathF.Abs(shownWidth) < Math.Max(1, width >> skip) || MathF.Abs(shownHeight) < Math.Max(1, height >> skip);

    /// <summary>How many of a picture's largest mip levels a draw of that size never reads: those whose next level is still as large as the draw.</summary>
    public static int Unread(int width, int height, float drawnWidth, float drawnHeight)
    {
        var skip = 0;
        while (skip < 16 && width >> (skip + 1) >= Math.Max(drawnWidth, 1) && height >> (skip + 1) >= Math.Max(drawnHeight, 1)) skip++;
        return skip;
    }

    // Uploads a chain from one of its levels on: the levels before it are passed over.
    private static Texture2D UploadFrom(byte* chain, int width, int height, int levels, int skip, out Rectangle source)
    {
        skip = Math.Min(skip, levels - 1);
        for (var k = 0; k < skip; k++)
        {
            chain += (long)width * height * 4;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        source = new Rectangle(0, 0, width, height);
        levels -= skip;
        var (tw, th) = Sides(width, height, levels > 1);
        if (tw == width && th == height) return Upload(chain, width, height, levels, PixelFormat.UncompressedR8G8B8A8);
        long from = levels > 1 ? MipChain.Bytes(width, height, 4) : (long)width * height * 4;
        long into = levels > 1 ? MipChain.Bytes(tw, th, 4) : (long)tw * th * 4;
        var padded = (byte*)NativeMemory.Alloc((nuint)into);
        try
        {
            var n = Pad(new ReadOnlySpan<uint>(chain, (int)(from / 4)), width, height, levels, new Span<uint>(padded, (int)(into / 4)), tw, th);
            return Upload(padded, tw, th, n, PixelFormat.UncompressedR8G8B8A8);
        }
        finally { NativeMemory.Free(padded); }
    }

    /// <summary>
    /// The sides of the texture that holds a picture of these sides. A software renderer (Mesa's llvmpipe) compiles a
    /// shader for each kind of texture it samples, and whether each side is a power of two is part of the kind: at a
    /// first start, with no shader cached, each kind costs a frame tens of milliseconds. So every picture's texture has
    /// sides that are not powers of two: a side that is gets texels added past the picture, the picture's own edge
    /// repeated, which the draw never reaches and the filter reads as clamping would. A single level gains one texel. A
    /// mipped side of 64 or more gains an eighth, so that each level holds the level of the picture exactly while that
    /// is at least eight texels across: the smaller ones, read only by a draw an eighth of the picture's size or less
    /// (a pop-in's first frames), nearly so. A smaller mipped side is tripled, which keeps every level exact.
    /// </summary>
    public static (int Width, int Height) Sides(int width, int height, bool mipped) => (Side(width, mipped), Side(height, mipped));

    private static int Side(int side, bool mipped) =>
        !BitOperations.IsPow2(side) ? side : !mipped ? (side == 1 ? 3 : side + 1) : side < 64 ? 3 * side : side + side / 8;

    /// <summary>
    /// Copies a chain of <paramref name="levels"/> levels of a picture into a chain of larger levels, each level of the
    /// picture in the corner of the level of the same index, its last column and row repeated into the rest; past the
    /// picture's last level its 1 x 1 is repeated. The number of levels written: all down to 1 x 1 when the picture is
    /// mipped, else one.
    /// </summary>
    public static int Pad(ReadOnlySpan<uint> picture, int width, int height, int levels, Span<uint> into, int toWidth, int toHeight)
    {
        var n = levels > 1 ? MipChain.Levels(toWidth, toHeight) : 1;
        int src = 0, dst = 0;
        for (var k = 0; k < n; k++)
        {
            int w = Math.Max(1, width >> Math.Min(k, levels - 1)), h = Math.Max(1, height >> Math.Min(k, levels - 1));
            int tw = Math.Max(1, toWidth >> k), th = Math.Max(1, toHeight >> k);
            PadLevel(picture.Slice(src, w * h), w, h, into.Slice(dst, tw * th), tw, th);
            dst += tw * th;
            if (k < levels - 1) src += w * h;
        }
        return n;
    }

    /// <summary>Each texel of <paramref name="into"/> is the picture's texel nearest to it: the picture where it lies, its edge beyond.</summary>
    public static void PadLevel(ReadOnlySpan<uint> picture, int width, int height, Span<uint> into, int toWidth, int toHeight)
    {
        var w = Math.Min(width, toWidth);
        for (var y = 0; y < toHeight; y++)
        {
            var from = picture.Slice(Math.Min(y, height - 1) * width, w);
            var row = into.Slice(y * toWidth, toWidth);
            from.CopyTo(row);
            row[w..].Fill(from[w - 1]);
        }
    }

    /// <summary>True when the GPU holds the sprite as of its current version.</summary>
    public bool Holds(Sprite s) => textures.TryGetValue(s, out var t) && t.Version == s.Version;

    /// <summary>Drops the GPU copy of a sprite that the game no longer shows.</summary>
    public void Forget(Sprite sprite)
    {
        if (textures.Remove(sprite, out var t)) Raylib.UnloadTexture(t.Tex);
    }

    /// <summary>Makes the mipmaps of the pictures a scene shows (any thread), so that their upload is only a copy.</summary>
    public void Prepare(Scene scene)
    {
        foreach (var root in scene.Roots) Prepare(root);
    }

    private void Prepare(GameObject o)
    {
        var scale = o.LocalScale;
        if (!o.Exists || scale.X == 0 || scale.Y == 0) return;
        foreach (var c in o.Components)
        {
            if (c is not SpriteRenderer { Sprite: { } s } r || r.Color.A == 0 || prepared.ContainsKey(s)) continue;
            var chain = MipChain.Build(s, out var levels);
            if (!prepared.TryAdd(s, (s.Version, (nint)chain, levels))) MipChain.Free(chain);
            // The upload copies the chain: a packed picture need not hold its pixels until then.
            s.Release();
        }
        foreach (var ch in o.Children) Prepare(ch);
    }

    /// <summary>
    /// A texture from a chain of mip levels (see <see cref="MipChain"/>), clamped at its edges and filtered trilinearly;
    /// a single level bilinearly, which is what trilinear filtering does when it reads only that level.
    /// </summary>
    public static Texture2D Upload(byte* chain, int width, int height, int levels, PixelFormat format)
    {
        var img = new Raylib_cs.Image { Data = chain, Width = width, Height = height, Mipmaps = levels, Format = format };
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.SetTextureFilter(tex, levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    private Texture2D shapes;

    /// <summary>
    /// Shapes (a box with no picture, a missing glyph's frame) are drawn with a white texture of the pictures' own kind
    /// (see <see cref="Sides"/>) instead of the library's 1 x 1 one, which is one more kind. Call once the window is open.
    /// </summary>
    public void UseForShapes()
    {
        var white = stackalloc uint[9];
        new Span<uint>(white, 9).Fill(uint.MaxValue);
        shapes = Upload((byte*)white, 3, 3, 1, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetShapesTexture(shapes, new Rectangle(1, 1, 1, 1));
    }

    public void Dispose()
    {
        if (shapes.Id != 0) Raylib.UnloadTexture(shapes);
        shapes = default;
        foreach (var t in textures.Values) Raylib.UnloadTexture(t.Tex);
        textures.Clear();
        foreach (var p in prepared.Values) MipChain.Free((byte*)p.Chain);
        prepared.Clear();
    }
}
