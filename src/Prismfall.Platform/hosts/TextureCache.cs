using System.Collections.Concurrent;
using Raylib_cs;

namespace Prismfall.Platform;

/// <summary>
/// The sprites' textures on the GPU: uploaded on first use with mipmaps made on the CPU, the chains made
/// ahead for a scene about to start, and a census of both. Uploads happen on the window's thread only.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<Sprite, (Texture2D Tex, int Version, int Skip, bool Mipped)> textures = new();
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
    /// the same bilinear one there; the first smaller draw uploads them.
    /// </summary>
    public Texture2D Of(Sprite s, float drawnWidth, float drawnHeight, float shownWidth, float shownHeight)
    {
        var skip = Unread(s.Width, s.Height, drawnWidth, drawnHeight);
        var smaller = Smaller(s.Width, s.Height, skip, shownWidth, shownHeight);
        if (textures.TryGetValue(s, out var t) && t.Version == s.Version && t.Skip <= skip && (t.Mipped || !smaller)) return t.Tex;
        if (t.Tex.Id != 0) Raylib.UnloadTexture(t.Tex);
        // Once drawn smaller, a picture keeps its levels: a scale animation uploads it once, not every way.
        var mipped = smaller || (t.Tex.Id != 0 && t.Mipped);
        Texture2D tex;
        if (prepared.TryRemove(s, out var p) && p.Version == s.Version)
        {
            try { tex = UploadFrom((byte*)p.Chain, s.Width, s.Height, mipped ? p.Levels : skip + 1, skip); }
            finally { MipChain.Free((byte*)p.Chain); }
        }
        else
        {
            if (p.Chain != 0) MipChain.Free((byte*)p.Chain);
            var chain = MipChain.Build(s, out var levels);
            try { tex = UploadFrom(chain, s.Width, s.Height, mipped ? levels : skip + 1, skip); }
            finally { MipChain.Free(chain); }
        }
        textures[s] = (tex, s.Version, skip, mipped);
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
    private static Texture2D UploadFrom(byte* chain, int width, int height, int levels, int skip)
    {
        skip = Math.Min(skip, levels - 1);
        for (var k = 0; k < skip; k++)
        {
            chain += (long)width * height * 4;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return Upload(chain, width, height, levels - skip, PixelFormat.UncompressedR8G8B8A8);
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

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t.Tex);
        textures.Clear();
        foreach (var p in prepared.Values) MipChain.Free((byte*)p.Chain);
        prepared.Clear();
    }
}
