using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Prismfall.Platform;

/// <summary>
/// Draws a frame's draw list into the window: the kept backdrop of unchanged drawables, nothing under a cover
/// over the whole picture, then sprites and labels in picture pixels inside the letterbox; and the capture.
/// The window is drawn into directly: no picture-sized texture stands between the two, which on a software
/// renderer is a whole-window pass saved each frame.
/// </summary>
internal sealed unsafe class PictureRenderer(Letterbox picture, TextureCache textures, FontAtlas font, IHost layout, Color32 background) : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColourBufferBit = 0x4000;

    // Raylib-cs declares rlBlitFramebuffer without its arguments.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    private readonly StaticLayer layer = new();
    // The kept backdrop, its rows top-down and its texels in the window's byte order (see ShowBackdrop).
    private RenderTexture2D backdrop;

    /// <summary>False when the last frame drawn was one colour under a cover (a fade's black frame).</summary>
    public bool ShowedPicture { get; private set; }

    /// <summary>Draws the frame: the kept backdrop is copied in (or the picture cleared), then the drawables not in it over it.</summary>
    public void Draw(DrawList list)
    {
        // Under an opaque cover over the whole picture (a scene arriving from black) nothing shows; a cover
        // of one colour is only a clear, as in the bare window.
        var cover = LastCover(list, out var flat);
        ShowedPicture = flat == null || cover + 1 < list.Count;
        if (flat is { } colour)
        {
            var moved0 = BeginPicture();
            Raylib.ClearBackground(colour);
            for (var i = cover + 1; i < list.Count; i++) Draw(in list[i]);
            EndPicture(moved0);
            return;
        }
        var from = Math.Max(0, cover);
        layer.Begin();
        for (var i = 0; i < list.Count; i++)
        {
            ref readonly var item = ref list[i];
            var draws = Look(in item, i >= from, out var key, out var box);
            layer.Add(item.Component, in key, in box, draws);
        }
        var plan = layer.Decide();
        var moved = BeginPicture();
        if (plan == StaticLayer.Plan.UseBackdrop) ShowBackdrop();
        else Raylib.ClearBackground(ToColor(background));
        if (plan == StaticLayer.Plan.Rebuild)
        {
            // The backdrop's drawables straight into the window, which is then kept as it is: the window shows what
            // it would have shown had everything been drawn, and no picture-sized target comes and goes.
            for (var i = 0; i < list.Count; i++)
                if (layer.InBackdrop(i)) Draw(in list[i]);
            KeepBackdrop();
        }
        for (var i = from; i < list.Count; i++)
            if (plan == StaticLayer.Plan.DrawAll || !layer.InBackdrop(i)) Draw(in list[i]);
        EndPicture(moved);
    }

    /// <summary>
    /// Copies the picture as the window holds it now into the kept backdrop, its rows top-down as the window keeps
    /// them in memory (see <see cref="ShowBackdrop"/>, the same copy the other way): a plain memory copy on a software
    /// renderer.
    /// </summary>
    private void KeepBackdrop()
    {
        int w = picture.Width, h = picture.Height, x = (int)picture.OffsetX;
        var y = picture.RenderHeight - (int)picture.OffsetY - h;
        if (backdrop.Id == 0) backdrop = LoadColourTarget(w, h, windowOrder: true);
        Rlgl.DrawRenderBatchActive();
        if (picture.Bars) Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, backdrop.Id);
        BlitFramebuffer(x, y, x + w, y + h, 0, h, w, 0, (int)ColourBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        if (picture.Bars) Rlgl.EnableScissorTest();
    }

    /// <summary>
    /// The kept backdrop into the window. The window's rows run top-down in memory, as the backdrop's do, and the
    /// copy is named from its last row to its first, which the GL turns back: on a software renderer (Mesa's) the
    /// copy is then one plain memory copy instead of a shader run over every pixel of the window. With the bars'
    /// scissor on, it would not be.
    /// </summary>
    private void ShowBackdrop()
    {
        int w = picture.Width, h = picture.Height, x = (int)picture.OffsetX;
        var y = picture.RenderHeight - (int)picture.OffsetY - h;
        Rlgl.DrawRenderBatchActive();
        if (picture.Bars) Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(ReadFramebuffer, backdrop.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, h, w, 0, x, y, x + w, y + h, (int)ColourBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        if (picture.Bars) Rlgl.EnableScissorTest();
    }

    /// <summary>
    /// The picture as last drawn, drawn once more from scratch into the window's back buffer and read from there, so
    /// that it is the picture the window shows; the next frame draws the whole window again. A minimised window has
    /// no pixels to read, so there it is drawn into a texture of its own.
    /// </summary>
    public RgbImage Capture(DrawList list)
    {
        int w = picture.Width, h = picture.Height;
        if (Raylib.IsWindowMinimized() || Raylib.GetRenderWidth() < w + (int)picture.OffsetX || picture.RenderHeight < h + (int)picture.OffsetY)
            return CaptureInTarget(list);
        // As a frame starts: the drawing placed in window units (see BeginPicture).
        Rlgl.DrawRenderBatchActive();
        Rlgl.LoadIdentity();
        var dpi = Letterbox.Dpi;
        if (dpi != 1f) Rlgl.Scalef(dpi, dpi, 1);
        var moved = BeginPicture();
        Raylib.ClearBackground(ToColor(background));
        for (var i = 0; i < list.Count; i++) Draw(in list[i]);
        EndPicture(moved);
        var img = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            if (img.Width < w + (int)picture.OffsetX || img.Height < h + (int)picture.OffsetY) return CaptureInTarget(list);
            var bytes = new byte[w * h * 3];
            var row = img.Width * 3;
            for (var y = 0; y < h; y++)
                Marshal.Copy((nint)img.Data + (y + (int)picture.OffsetY) * row + (int)picture.OffsetX * 3, bytes, y * w * 3, w * 3);
            return new RgbImage(w, h, bytes);
        }
        finally { Raylib.UnloadImage(img); }
    }

    private RgbImage CaptureInTarget(DrawList list)
    {
        var shot = LoadColourTarget(picture.Width, picture.Height);
        Raylib.BeginTextureMode(shot);
        Raylib.ClearBackground(ToColor(background));
        for (var i = 0; i < list.Count; i++) Draw(in list[i]);
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(shot.Texture);
        Raylib.UnloadRenderTexture(shot);
        Raylib.ImageFlipVertical(ref img);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        var bytes = new byte[img.Width * img.Height * 3];
        Marshal.Copy((nint)img.Data, bytes, 0, bytes.Length);
        var result = new RgbImage(img.Width, img.Height, bytes);
        Raylib.UnloadImage(img);
        return result;
    }

    /// <summary>Forgets the kept backdrop (the picture changed size, or the window closes).</summary>
    public void DropBackdrop()
    {
        if (backdrop.Id != 0) Raylib.UnloadRenderTexture(backdrop);
        backdrop = default;
        layer.Drop();
    }

    public void Dispose()
    {
        DropBackdrop();
    }

    /// <summary>
    /// Clears the bars and keeps the drawing inside the picture; places drawing coordinates in picture pixels.
    /// True when a transform was pushed for <see cref="EndPicture"/> to pop.
    /// </summary>
    private bool BeginPicture()
    {
        if (picture.Bars)
        {
            var bg = background;
            Raylib.ClearBackground(new Color((byte)(bg.R / 2), (byte)(bg.G / 2), (byte)(bg.B / 2), (byte)255));
            // Nothing of the picture reaches the bars, whatever sticks out of the view (clears included).
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)picture.OffsetX, picture.RenderHeight - (int)picture.OffsetY - picture.Height, picture.Width, picture.Height);
        }
        // Drawing coordinates are in window units, which high-DPI screens scale up; the drawables are
        // placed in picture pixels, so the picture's place and the scale are undone here.
        var dpi = Letterbox.Dpi;
        float offsetX = picture.OffsetX, offsetY = picture.OffsetY;
        if (offsetX == 0 && offsetY == 0 && dpi == 1f) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.Translatef(offsetX / dpi, offsetY / dpi, 0);
        Rlgl.Scalef(1 / dpi, 1 / dpi, 1);
        return true;
    }

    private void EndPicture(bool moved)
    {
        Rlgl.DrawRenderBatchActive();
        if (moved) Rlgl.PopMatrix();
        if (picture.Bars) Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// The index of the last drawable that hides the whole picture under opaque pixels, or -1; its colour
    /// when all of its pixels are that one colour.
    /// </summary>
    private int LastCover(DrawList list, out Color? flat)
    {
        flat = null;
        int targetW = picture.Width, targetH = picture.Height;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            ref readonly var item = ref list[i];
            if (item.Component is not SpriteRenderer { Color.A: 255 } r || item.Degrees % 360f != 0) continue;
            var ppu = targetH / Camera.ViewHeight;
            var w = r.Width * MathF.Abs(item.ScaleX) * ppu;
            var h = r.Height * MathF.Abs(item.ScaleY) * ppu;
            var c = picture.ToPixels(item.Center);
            if (c.X - w / 2 > 0 || c.X + w / 2 < targetW || c.Y - h / 2 > 0 || c.Y + h / 2 < targetH) continue;
            var look = LookOf(r.Sprite);
            if (!look.Opaque) continue;
            if (look.Flat)
                flat = new Color((byte)(look.R * r.Color.R / 255), (byte)(look.G * r.Color.G / 255), (byte)(look.B * r.Color.B / 255), (byte)255);
            return i;
        }
        return -1;
    }

    private readonly record struct PictureLook(int Version, bool Opaque, bool Flat, byte R, byte G, byte B);

    // Held weakly: a picture the game lets go of leaves the table with it.
    private readonly ConditionalWeakTable<Sprite, StrongBox<PictureLook>> looks = new();

    // A plain rectangle is opaque and of one colour (white, tinted); a picture is looked at once per version.
    private PictureLook LookOf(Sprite? s)
    {
        if (s == null) return new PictureLook(0, true, true, 255, 255, 255);
        if (looks.TryGetValue(s, out var o) && o.Value.Version == s.Version) return o.Value;
        // The picture keeps its look, so a packed one is not inflated for it.
        var l = s.Look;
        var look = new PictureLook(s.Version, l.Opaque, l.Flat, l.R, l.G, l.B);
        looks.AddOrUpdate(s, new StrongBox<PictureLook>(look));
        // Reading them may have inflated the pixels again; the GPU already has them.
        if (textures.Holds(s)) s.Release();
        return look;
    }

    /// <summary>
    /// What a drawable shows this frame and the pixels it may touch; false when it shows nothing. One that
    /// is not seen (under a cover) gets its key only: its text is not laid out.
    /// </summary>
    private bool Look(in DrawItem item, bool seen, out DrawKey key, out PixelBox box)
    {
        var c = picture.ToPixels(item.Center);
        switch (item.Component)
        {
            case SpriteRenderer r:
            {
                var ppu = picture.Height / Camera.ViewHeight;
                var w = r.Width * item.ScaleX * ppu;
                var h = r.Height * item.ScaleY * ppu;
                key = new DrawKey(r.Sprite, r.Sprite?.Version ?? 0, r.Color, c.X, c.Y, w, h, item.Degrees, 0);
                var rad = item.Degrees * (MathF.PI / 180f);
                float cos = MathF.Abs(MathF.Cos(rad)), sin = MathF.Abs(MathF.Sin(rad));
                // A pixel more on each side for the filter's reach.
                var ex = (cos * w + sin * h) / 2 + 1;
                var ey = (sin * w + cos * h) / 2 + 1;
                box = new PixelBox(c.X - ex, c.Y - ey, c.X + ex, c.Y + ey);
                return seen && w > 0 && h > 0 && r.Color.A != 0;
            }
            case Label l:
            {
                var px = TextLayout.FontPixels(l) * item.ScaleY;
                key = new DrawKey(l.Text, 0, l.Color, c.X, c.Y, px, l.LineSpacing, l.Width, (int)l.Align);
                box = default;
                if (!seen || l.Color.A == 0 || l.Text.Length == 0 || px < 1) return false;
                var lines = TextLayout.Lines(l, layout);
                var widths = font.LineWidths(l, lines, px);
                var widest = 0f;
                for (var i = 0; i < widths.Length; i++) widest = MathF.Max(widest, widths[i]);
                var lineH = px * l.LineSpacing;
                var half = lineH * lines.Length / 2f;
                var (x0, x1) = l.Align switch
                {
                    TextAlign.Left => (c.X, c.X + widest),
                    TextAlign.Right => (c.X - widest, c.X),
                    _ => (c.X - widest / 2, c.X + widest / 2),
                };
                // Glyphs may reach a little beyond their line: a quarter of the size around.
                var m = px / 4 + 2;
                box = new PixelBox(x0 - m, c.Y - half - m, x1 + m, c.Y + half + m);
                return true;
            }
            default:
                key = default;
                box = default;
                return false;
        }
    }

    private void Draw(in DrawItem item)
    {
        switch (item.Component)
        {
            case SpriteRenderer r: DrawSprite(r, in item); break;
            case Label l: DrawLabel(l, in item); break;
        }
    }

    private void DrawSprite(SpriteRenderer r, in DrawItem item)
    {
        var ppu = picture.Height / Camera.ViewHeight;
        var w = r.Width * item.ScaleX * ppu;
        var h = r.Height * item.ScaleY * ppu;
        if (w <= 0 || h <= 0 || r.Color.A == 0) return;
        var c = picture.ToPixels(item.Center);
        var color = ToColor(r.Color);
        if (r.Sprite == null)
        {
            Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, w, h), new Vector2(w / 2, h / 2), -item.Degrees, color);
            return;
        }
        // Sized for its size at rest too, so that a pop-in growing from nothing uploads it once.
        var tex = textures.Of(r.Sprite, MathF.Max(w, r.Width * ppu), MathF.Max(h, r.Height * ppu), w, h, out var source);
        Raylib.DrawTexturePro(tex, source, new Rectangle(c.X, c.Y, w, h), new Vector2(w / 2, h / 2), -item.Degrees, color);
    }

    private void DrawLabel(Label l, in DrawItem item)
    {
        if (l.Color.A == 0 || l.Text.Length == 0) return;
        var lines = TextLayout.Lines(l, layout);
        var px = TextLayout.FontPixels(l) * item.ScaleY;
        if (px < 1) return;
        var lineH = px * l.LineSpacing;
        var c = picture.ToPixels(item.Center);
        var top = c.Y - lineH * lines.Length / 2f + (lineH - px) / 2f;
        var color = ToColor(l.Color);
        var widths = font.LineWidths(l, lines, px);
        for (var i = 0; i < lines.Length; i++)
        {
            var width = widths[i];
            var x = l.Align switch
            {
                TextAlign.Left => c.X,
                TextAlign.Right => c.X - width,
                _ => c.X - width / 2f,
            };
            font.Draw(lines[i], new Vector2(MathF.Round(x), MathF.Round(top + i * lineH)), px, color);
        }
    }

    /// <summary>
    /// A render texture without the depth buffer that LoadRenderTexture adds: 2D drawing never reads it. In the
    /// window's byte order (blue first, as X11 windows keep it), copying it into the window needs no conversion.
    /// </summary>
    private static RenderTexture2D LoadColourTarget(int w, int h, bool windowOrder = false)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var tex = fbo == 0 ? 0 : Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        if (tex != 0)
        {
            if (windowOrder) TexelOrder.BlueFirst(tex, w, h);
            Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (Rlgl.FramebufferComplete(fbo))
            {
                Rlgl.DisableFramebuffer();
                var rt = new RenderTexture2D
                {
                    Id = fbo,
                    Texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                };
                // Copied texel for texel, never scaled.
                Raylib.SetTextureFilter(rt.Texture, TextureFilter.Point);
                return rt;
            }
            Rlgl.UnloadTexture(tex);
        }
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        Rlgl.DisableFramebuffer();
        var fallback = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(fallback.Texture, TextureFilter.Point);
        return fallback;
    }

    private static Color ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);
}

/// <summary>
/// Storage for a texture in blue-green-red-alpha byte order: the GL picks the order of the data it is given when the
/// texture's format leaves it free. Where the GL library cannot be reached the texture keeps its own order.
/// </summary>
internal static unsafe class TexelOrder
{
    private const int Texture2D = 0x0DE1, Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401;
    private static readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void> texImage = Find();

    private static delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void> Find()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll" : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var gl) && NativeLibrary.TryGetExport(gl, "glTexImage2D", out var f)
            ? (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void>)f
            : null;
    }

    /// <summary>Gives the texture new storage of that size in that order; on the window's thread, with its GL current.</summary>
    public static void BlueFirst(uint texture, int w, int h)
    {
        if (texImage == null) return;
        Rlgl.EnableTexture(texture);
        texImage(Texture2D, 0, Rgba, w, h, 0, Bgra, UnsignedByte, null);
        Rlgl.DisableTexture();
    }
}
