using System.Collections.Concurrent;
using Raylib_cs;

namespace Prismfall.Platform;

/// <summary>
/// The sprites' textures on the GPU: uploaded on first use with mipmaps made on the CPU, the chains made
/// ahead for a scene about to start, and a census of both. Uploads happen on the window's thread only.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<Sprite, (Texture2D Tex, int Version)> textures = new();
    private readonly ConcurrentDictionary<Sprite, (int Version, nint Chain, int Levels)> prepared = new();

    /// <summary>Pictures held on the GPU, and their mipmaps made ahead and not yet uploaded.</summary>
    public (int Textures, int Prepared) Census => (textures.Count, prepared.Count);

    /// <summary>The sprite's texture as of its current version, uploaded when it is new or has changed.</summary>
    public Texture2D Of(Sprite s)
    {
        if (textures.TryGetValue(s, out var t) && t.Version == s.Version) return t.Tex;
        if (t.Tex.Id != 0) Raylib.UnloadTexture(t.Tex);
        Texture2D tex;
        if (prepared.TryRemove(s, out var p) && p.Version == s.Version)
        {
            try { tex = Upload((byte*)p.Chain, s.Width, s.Height, p.Levels, PixelFormat.UncompressedR8G8B8A8); }
            finally { MipChain.Free((byte*)p.Chain); }
        }
        else
        {
            if (p.Chain != 0) MipChain.Free((byte*)p.Chain);
            fixed (byte* px = s.Pixels) tex = UploadWithMipmaps(px, s.Width, s.Height, PixelFormat.UncompressedR8G8B8A8);
        }
        textures[s] = (tex, s.Version);
        return tex;
    }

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
            byte* chain;
            int levels;
            fixed (byte* px = s.Pixels) chain = MipChain.Build(px, s.Width, s.Height, 4, out levels);
            if (!prepared.TryAdd(s, (s.Version, (nint)chain, levels))) MipChain.Free(chain);
        }
        foreach (var ch in o.Children) Prepare(ch);
    }

    /// <summary>A texture from a chain of mip levels (see <see cref="MipChain"/>), filtered trilinearly, clamped at its edges.</summary>
    public static Texture2D Upload(byte* chain, int width, int height, int levels, PixelFormat format)
    {
        var img = new Raylib_cs.Image { Data = chain, Width = width, Height = height, Mipmaps = levels, Format = format };
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    // A software renderer is slow at making mipmaps itself.
    private static Texture2D UploadWithMipmaps(byte* pixels, int width, int height, PixelFormat format)
    {
        var chain = MipChain.Build(pixels, width, height, format == PixelFormat.UncompressedGrayAlpha ? 2 : 4, out var levels);
        try { return Upload(chain, width, height, levels, format); }
        finally { MipChain.Free(chain); }
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t.Tex);
        textures.Clear();
        foreach (var p in prepared.Values) MipChain.Free((byte*)p.Chain);
        prepared.Clear();
    }
}
