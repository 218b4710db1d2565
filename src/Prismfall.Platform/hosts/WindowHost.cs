using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Prismfall.Platform;

/// <summary>What the window host needs from the game before it opens.</summary>
public sealed class WindowOptions
{
    public string Title { get; set; } = "Prismfall";
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>TTF file drawn for every label.</summary>
    public string? FontPath { get; set; }

    /// <summary>Every text the game may show, so the font is loaded with all of its characters.</summary>
    public string FontCharacters { get; set; } = "";

    /// <summary>The window's icon, asked for once the first frame is on screen (drawing it can wait).</summary>
    public Func<Sprite>? Icon { get; set; }

    /// <summary>Colour of the picture behind everything (and of the letterbox bars, darkened).</summary>
    public Color32 Background { get; set; } = new(18, 22, 48);

    /// <summary>Frames to run before quitting; 0 runs until the window closes.</summary>
    public long Frames { get; set; }

    /// <summary>Called once the last frame has been drawn (screenshots of a run).</summary>
    public Action<WindowHost>? AfterLastFrame { get; set; }

    public bool VSync { get; set; } = true;

    /// <summary>No vsync and no frame-rate target, whatever the game asks (benchmarks).</summary>
    public bool Uncapped { get; set; }

    /// <summary>Seconds of game time per frame whatever the clock says; 0 follows the clock.</summary>
    public float FixedStep { get; set; }

    /// <summary>Receives "name=value" figures of the run: time to the first presented frame, frame rate, peak memory.</summary>
    public Action<string>? Report { get; set; }
}

/// <summary>
/// The desktop window over Raylib: letterboxed 9:16 picture drawn into the window at the picture's size
/// in framebuffer pixels, mouse mapped back through the same transform, time stopped while minimised or unfocused.
/// Every Raylib call stays on the thread that runs <see cref="Run"/>.
/// </summary>
public sealed unsafe class WindowHost : IHost, IDisposable
{
    private const float MaxFrameTime = 0.1f;
    private const int FontAtlasSize = 96;

    private readonly WindowOptions options;
    private readonly Dictionary<Sprite, (Texture2D Tex, int Version)> textures = new();
    private readonly Dictionary<string, byte[]> utf8 = new(StringComparer.Ordinal);
    private int targetW, targetH;
    private float offsetX, offsetY;
    private int renderH;
    private bool bars;
    private Font font;
    private bool fontLoaded;
    private bool open;
    private bool borderless;
    private int appliedFps = int.MinValue;
    private RaylibAudio? audio;
    private int savedX, savedY, savedW, savedH;

    public WindowHost(WindowOptions options)
    {
        this.options = options;
        NativeHeap.Tune();
        Engine = new Engine(this);
    }

    public Engine Engine { get; }
    public bool HasWindow => true;

    /// <summary>True when a sound device opened; the game stays silent otherwise.</summary>
    public bool AudioReady { get; private set; }

    /// <summary>The window's position and size in screen coordinates, and whether it is in full screen.</summary>
    public (int X, int Y, int W, int H, bool FullScreen) Placement
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return borderless ? (savedX, savedY, savedW, savedH, true) : ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
        }
    }

    /// <summary>Opens the window; the sound device opens once the first frame is on screen.</summary>
    public void Open()
    {
        RaylibLog.Install();
        var fontAhead = StartFont();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (options.VSync && !options.Uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        FitToMonitor();
        LoadFont(fontAhead);
        ResizeTarget();
    }

    // Opening a sound device can take long (tens of milliseconds with a real one), and nothing sounds in the first frame.
    private void OpenAudio()
    {
        SoundLibraryLog.Quiet();
        Raylib.InitAudioDevice();
        AudioReady = Raylib.IsAudioDeviceReady();
        if (AudioReady)
        {
            var muted = Services.ServiceHub.Audio.Muted;
            audio = new RaylibAudio { Muted = muted };
            Services.ServiceHub.Audio = audio;
        }
        else Log.Info("no sound device: the game stays silent");
    }

    /// <summary>Runs frames until the window closes, the game quits, or the frame budget is spent.</summary>
    public void Run()
    {
        if (!open) Open();
        var frames = 0L;
        while (!Raylib.WindowShouldClose() && !Engine.QuitRequested)
        {
            var fps = options.Uncapped ? 0 : Time.TargetFrameRate;
            if (fps != appliedFps)
            {
                appliedFps = fps;
                Raylib.SetTargetFPS(Math.Max(0, appliedFps));
            }
            PollInput();
            ResizeTarget();
            var dt = options.FixedStep > 0 ? options.FixedStep : Math.Min(Raylib.GetFrameTime(), MaxFrameTime);
            var paused = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
            Time.Paused = paused && options.Frames == 0;
            if (!Time.Paused) Engine.Update(dt);
            Engine.CollectDrawables();
            Raylib.BeginDrawing();
            DrawPicture();
            if (!Time.Paused) Engine.EndFrame();
            Raylib.EndDrawing();
            frames++;
            TrimAfterSceneChange(frames);
            if (options.Report != null) Measure(frames);
            if (frames == 1)
            {
                OpenAudio();
                if (options.Icon != null) SetIcon(options.Icon());
            }
            if (options.Frames > 0 && frames >= options.Frames)
            {
                options.AfterLastFrame?.Invoke(this);
                break;
            }
        }
    }

    private Scene? shownScene;
    private long trimAt;

    // A new scene's first frames upload its pictures and drop the buffers they came from; the heap is then given back what it freed.
    private void TrimAfterSceneChange(long frames)
    {
        var active = Engine.Scenes.Active;
        if (!ReferenceEquals(active, shownScene))
        {
            shownScene = active;
            trimAt = frames + 3;
        }
        else if (frames == trimAt) NativeHeap.Trim();
    }

    // The frame rate is taken over the second half of a run with a frame budget (at least 60 frames in),
    // so that a scene's opening (its fade, a count-down, the column filling) stays out of it.
    private long warmFrames;
    private long warmStart;

    private void Measure(long frames)
    {
        if (frames == 1)
        {
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            options.Report!($"first_frame_ms={since.TotalMilliseconds:0}");
            warmFrames = Math.Max(60, options.Frames / 2);
        }
        if (frames == warmFrames) warmStart = System.Diagnostics.Stopwatch.GetTimestamp();
        if (options.Frames > 0 && frames == options.Frames)
        {
            if (frames > warmFrames)
            {
                var secs = System.Diagnostics.Stopwatch.GetElapsedTime(warmStart).TotalSeconds;
                options.Report!($"fps={(frames - warmFrames) / secs:0}");
            }
            options.Report!($"peak_rss_mb={PeakResidentMegabytes():0.0}");
            options.Report!($"managed_mb={GC.GetTotalMemory(false) / 1048576.0:0.0}");
            options.Report!($"managed_committed_mb={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0}");
        }
    }

    /// <summary>The process's peak resident memory (VmHWM on Linux; the working set's peak elsewhere).</summary>
    public static double PeakResidentMegabytes()
    {
        if (OperatingSystem.IsLinux())
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        }
        return System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
    }

    public void Dispose()
    {
        if (!open) return;
        foreach (var t in textures.Values) Raylib.UnloadTexture(t.Tex);
        textures.Clear();
        foreach (var p in prepared.Values) MipChain.Free((byte*)p.Chain);
        prepared.Clear();
        if (fontLoaded) Raylib.UnloadFont(font);
        DropBackdrop();
        if (audio != null)
        {
            Services.ServiceHub.Audio = new Services.SilentAudio { Muted = audio.Muted };
            audio.Dispose();
        }
        if (AudioReady) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        open = false;
    }

    public float MeasureText(string line, float fontPixels)
    {
        if (!fontLoaded) return line.Length * fontPixels * 0.5f;
        fixed (byte* p = Utf8(line)) return Raylib.MeasureTextEx(font, (sbyte*)p, fontPixels, Spacing(fontPixels)).X;
    }

    /// <summary>
    /// The picture as last drawn. The window is drawn into directly, so the picture is drawn once more
    /// into a texture of its own, kept only for the capture.
    /// </summary>
    public RgbImage Capture()
    {
        var shot = LoadColourTarget(targetW, targetH);
        Raylib.BeginTextureMode(shot);
        Raylib.ClearBackground(ToColor(options.Background));
        var list = Engine.Drawables;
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

    /// <summary>Pictures held on the GPU, and their mipmaps made ahead and not yet uploaded (soaks look for growth).</summary>
    public (int Textures, int Prepared) TextureCensus => (textures.Count, prepared.Count);

    public void SetClipboard(string text) => Raylib.SetClipboardText(text);

    /// <summary>Drops the GPU copy of a sprite that the game no longer shows (a screenshot preview).</summary>
    public void Forget(Sprite sprite)
    {
        if (textures.Remove(sprite, out var t)) Raylib.UnloadTexture(t.Tex);
    }

    /// <summary>Places the window as it was last time (clamped to the monitor by the window manager).</summary>
    public void Restore(int x, int y, int w, int h, bool fullScreen)
    {
        if (w >= 180 && h >= 320) Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(x, y);
        if (fullScreen) ToggleFullScreen();
    }

    private static float Spacing(float px) => px * 0.01f;

    private void FitToMonitor()
    {
        var m = Raylib.GetCurrentMonitor();
        var mh = Raylib.GetMonitorHeight(m);
        var mw = Raylib.GetMonitorWidth(m);
        if (mh <= 0 || mw <= 0) return;
        var h = options.Height;
        if (h > mh * 0.9f)
        {
            h = (int)(mh * 0.85f);
            var w = h * 9 / 16;
            Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
        }
        Raylib.SetWindowMinSize(180, 320);
    }

    private void SetIcon(Sprite s)
    {
        fixed (byte* p = s.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(img);
        }
    }

    /// <summary>A font rasterised into its atlas, with the atlas's mipmaps, still in CPU memory.</summary>
    private sealed class FontBitmap
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count, Width, Height, Levels;
        public byte* Chain;
    }

    /// <summary>
    /// Rasterises the font on another thread while the window opens: raylib's font functions used here read
    /// the file and fill CPU memory only, touching neither the window nor GL (the upload stays on this thread).
    /// </summary>
    private Task<FontBitmap?>? StartFont()
    {
        if (options.FontPath == null || !File.Exists(options.FontPath)) return null;
        var path = options.FontPath;
        var set = new SortedSet<int>();
        for (var c = 32; c < 127; c++) set.Add(c);
        foreach (var r in options.FontCharacters.EnumerateRunes()) if (r.Value >= 32) set.Add(r.Value);
        var cps = set.ToArray();
        return Task.Run(() => RasteriseFont(path, cps));
    }

    // LoadFontEx's steps, with the mipmaps made here and the glyph bitmaps dropped once they are in the atlas.
    private static FontBitmap? RasteriseFont(string path, int[] cps)
    {
        var size = 0;
        var file = Raylib.LoadFileData(path, ref size);
        if (file == null) return null;
        GlyphInfo* glyphs;
        fixed (int* p = cps) glyphs = Raylib.LoadFontData(file, size, FontAtlasSize, p, cps.Length, FontType.Default);
        Raylib.UnloadFileData(file);
        if (glyphs == null) return null;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, FontAtlasSize, 4, 0);
        for (var i = 0; i < cps.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var chain = MipChain.Build((byte*)atlas.Data, atlas.Width, atlas.Height, 2, out var levels);
        var bitmap = new FontBitmap { Glyphs = glyphs, Recs = recs, Count = cps.Length, Width = atlas.Width, Height = atlas.Height, Levels = levels, Chain = chain };
        Raylib.UnloadImage(atlas);
        return bitmap;
    }

    private void LoadFont(Task<FontBitmap?>? ahead)
    {
        FontBitmap? bitmap = null;
        try { bitmap = ahead?.GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Error($"font '{options.FontPath}' could not be read: {e.Message}"); }
        if (bitmap == null)
        {
            Log.Error($"font '{options.FontPath}' not found or unreadable: using the built-in font");
            font = Raylib.GetFontDefault();
            fontLoaded = true;
            return;
        }
        // Raylib measures nothing with a font that has no texture, so the atlas goes up now.
        font = new Font { BaseSize = FontAtlasSize, GlyphCount = bitmap.Count, GlyphPadding = 4, Recs = bitmap.Recs, Glyphs = bitmap.Glyphs };
        try { font.Texture = Upload(bitmap.Chain, bitmap.Width, bitmap.Height, bitmap.Levels, PixelFormat.UncompressedGrayAlpha); }
        finally { MipChain.Free(bitmap.Chain); }
        fontLoaded = true;
    }

    private static Texture2D Upload(byte* chain, int width, int height, int levels, PixelFormat format)
    {
        var img = new Raylib_cs.Image { Data = chain, Width = width, Height = height, Mipmaps = levels, Format = format };
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>A texture with its mipmaps made on the CPU, filtered trilinearly: a software renderer is slow at making them.</summary>
    private static Texture2D UploadWithMipmaps(byte* pixels, int width, int height, PixelFormat format)
    {
        var chain = MipChain.Build(pixels, width, height, format == PixelFormat.UncompressedGrayAlpha ? 2 : 4, out var levels);
        try { return Upload(chain, width, height, levels, format); }
        finally { MipChain.Free(chain); }
    }

    private void ResizeTarget()
    {
        var rw = Raylib.GetRenderWidth();
        var rh = Raylib.GetRenderHeight();
        if (rw <= 0 || rh <= 0) return;
        // The picture keeps 9:16 with bars, sized in framebuffer pixels so it stays sharp on high-DPI screens.
        var scale = Math.Min(rw / Camera.ViewWidth, rh / Camera.ViewHeight);
        var w = Math.Max(9, (int)(Camera.ViewWidth * scale));
        var h = Math.Max(16, (int)(Camera.ViewHeight * scale));
        // Whole pixels, so that the picture is copied to the window texel for texel.
        offsetX = (rw - w) / 2;
        offsetY = (rh - h) / 2;
        bars = w != rw || h != rh;
        renderH = rh;
        if (w == targetW && h == targetH) return;
        DropBackdrop();
        targetW = w; targetH = h;
        Screen.Width = w;
        Screen.Height = h;
    }

    /// <summary>A render texture without the depth buffer that LoadRenderTexture adds: 2D drawing never reads it.</summary>
    private static RenderTexture2D LoadColourTarget(int w, int h)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var tex = fbo == 0 ? 0 : Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        if (tex != 0)
        {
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

    private void PollInput()
    {
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = MapKey((KeyboardKey)k);
            if (key == Key.F11 || (key == Key.Enter && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))))
            {
                ToggleFullScreen();
                continue;
            }
            if (key != Key.None) Input.KeyPressed(key);
        }
        foreach (var (rk, key) in KeyMap)
            if (Raylib.IsKeyReleased(rk)) Input.KeyReleased(key);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) Input.CharTyped(c);
        Input.AltHeld = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

        var dpi = Raylib.GetScreenWidth() > 0 ? (float)Raylib.GetRenderWidth() / Raylib.GetScreenWidth() : 1f;
        var m = Raylib.GetMousePosition();
        var pointer = ToPicture(m * dpi);
        Input.PointerPosition = pointer;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Input.Tap(pointer);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Input.PointerUp();
    }

    /// <summary>Framebuffer pixels (y down) to picture pixels (y up from the bottom).</summary>
    private Vector2 ToPicture(Vector2 fb) => new(fb.X - offsetX, targetH - (fb.Y - offsetY));

    private void ToggleFullScreen()
    {
        var m = Raylib.GetCurrentMonitor();
        if (!borderless)
        {
            var p = Raylib.GetWindowPosition();
            savedX = (int)p.X; savedY = (int)p.Y; savedW = Raylib.GetScreenWidth(); savedH = Raylib.GetScreenHeight();
            var mp = Raylib.GetMonitorPosition(m);
            Raylib.SetWindowState(ConfigFlags.UndecoratedWindow);
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.SetWindowPosition((int)mp.X, (int)mp.Y);
            borderless = true;
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow);
            Raylib.SetWindowSize(savedW, savedH);
            Raylib.SetWindowPosition(savedX, savedY);
            borderless = false;
        }
    }

    /// <summary>
    /// Draws the frame straight into the window: the kept backdrop is copied in (or the picture cleared),
    /// then the drawables not in it are drawn over it. No picture-sized texture stands between the two,
    /// which on a software renderer is a whole-window pass saved each frame.
    /// </summary>
    private void DrawPicture()
    {
        var list = Engine.Drawables;
        // Under an opaque cover over the whole picture (a scene arriving from black) nothing shows; a cover
        // of one colour is only a clear, as in the bare window.
        var cover = LastCover(list, out var flat);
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
        if (plan == StaticLayer.Plan.Rebuild)
        {
            if (backdrop.Id == 0) backdrop = LoadColourTarget(targetW, targetH);
            Raylib.BeginTextureMode(backdrop);
            Raylib.ClearBackground(ToColor(options.Background));
            for (var i = 0; i < list.Count; i++)
                if (layer.InBackdrop(i)) Draw(in list[i]);
            Raylib.EndTextureMode();
        }
        var moved = BeginPicture();
        if (plan == StaticLayer.Plan.DrawAll) Raylib.ClearBackground(ToColor(options.Background));
        else
        {
            // Both count rows from the bottom, so the copy needs no flip.
            var y = renderH - (int)offsetY - targetH;
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(ReadFramebuffer, backdrop.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            BlitFramebuffer(0, 0, targetW, targetH, (int)offsetX, y, (int)offsetX + targetW, y + targetH, (int)ColourBufferBit);
            Rlgl.BindFramebuffer(Framebuffer, 0);
        }
        for (var i = from; i < list.Count; i++)
            if (plan == StaticLayer.Plan.DrawAll || !layer.InBackdrop(i)) Draw(in list[i]);
        EndPicture(moved);
    }

    /// <summary>
    /// Clears the bars and keeps the drawing inside the picture; places drawing coordinates in picture pixels.
    /// True when a transform was pushed for <see cref="EndPicture"/> to pop.
    /// </summary>
    private bool BeginPicture()
    {
        if (bars)
        {
            var bg = options.Background;
            Raylib.ClearBackground(new Color((byte)(bg.R / 2), (byte)(bg.G / 2), (byte)(bg.B / 2), (byte)255));
            // Nothing of the picture reaches the bars, whatever sticks out of the view (clears included).
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)offsetX, renderH - (int)offsetY - targetH, targetW, targetH);
        }
        // Drawing coordinates are in window units, which high-DPI screens scale up; the drawables are
        // placed in picture pixels, so the picture's place and the scale are undone here.
        var dpi = Raylib.GetScreenWidth() > 0 ? (float)Raylib.GetRenderWidth() / Raylib.GetScreenWidth() : 1f;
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
        if (bars) Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// The index of the last drawable that hides the whole picture under opaque pixels, or -1; its colour
    /// when all of its pixels are that one colour.
    /// </summary>
    private int LastCover(DrawList list, out Color? flat)
    {
        flat = null;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            ref readonly var item = ref list[i];
            if (item.Component is not SpriteRenderer { Color.A: 255 } r || item.Degrees % 360f != 0) continue;
            var ppu = targetH / Camera.ViewHeight;
            var w = r.Width * MathF.Abs(item.ScaleX) * ppu;
            var h = r.Height * MathF.Abs(item.ScaleY) * ppu;
            var c = ToPixels(item.Center);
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
        var px = s.Pixels;
        bool opaque = true, flat = px.Length >= 4;
        for (var i = 0; i + 3 < px.Length && opaque; i += 4)
        {
            opaque = px[i + 3] == 255;
            flat &= px[i] == px[0] && px[i + 1] == px[1] && px[i + 2] == px[2];
        }
        var look = new PictureLook(s.Version, opaque, opaque && flat, px.Length >= 4 ? px[0] : (byte)0, px.Length >= 4 ? px[1] : (byte)0, px.Length >= 4 ? px[2] : (byte)0);
        looks.AddOrUpdate(s, new StrongBox<PictureLook>(look));
        return look;
    }

    private void Draw(in DrawItem item)
    {
        switch (item.Component)
        {
            case SpriteRenderer r: DrawSprite(r, in item); break;
            case Label l: DrawLabel(l, in item); break;
        }
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColourBufferBit = 0x4000;

    // Raylib-cs declares rlBlitFramebuffer without its arguments.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    private readonly StaticLayer layer = new();
    private RenderTexture2D backdrop;

    private void DropBackdrop()
    {
        if (backdrop.Id != 0) Raylib.UnloadRenderTexture(backdrop);
        backdrop = default;
        layer.Drop();
    }

    /// <summary>
    /// What a drawable shows this frame and the pixels it may touch; false when it shows nothing. One that
    /// is not seen (under a cover) gets its key only: its text is not laid out.
    /// </summary>
    private bool Look(in DrawItem item, bool seen, out DrawKey key, out PixelBox box)
    {
        var c = ToPixels(item.Center);
        switch (item.Component)
        {
            case SpriteRenderer r:
            {
                var ppu = targetH / Camera.ViewHeight;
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
                var lines = TextLayout.Lines(l, this);
                var widths = LineWidths(l, lines, px, Spacing(px));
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

    private Vector2 ToPixels(Vector2 world) => new(
        (world.X / Camera.ViewWidth + 0.5f) * targetW,
        (0.5f - world.Y / Camera.ViewHeight) * targetH);

    private void DrawSprite(SpriteRenderer r, in DrawItem item)
    {
        var ppu = targetH / Camera.ViewHeight;
        var w = r.Width * item.ScaleX * ppu;
        var h = r.Height * item.ScaleY * ppu;
        if (w <= 0 || h <= 0 || r.Color.A == 0) return;
        var c = ToPixels(item.Center);
        var color = ToColor(r.Color);
        if (r.Sprite == null)
        {
            Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, w, h), new Vector2(w / 2, h / 2), -item.Degrees, color);
            return;
        }
        var tex = TextureOf(r.Sprite);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(c.X, c.Y, w, h), new Vector2(w / 2, h / 2), -item.Degrees, color);
    }

    private void DrawLabel(Label l, in DrawItem item)
    {
        if (l.Color.A == 0 || l.Text.Length == 0) return;
        var lines = TextLayout.Lines(l, this);
        var px = TextLayout.FontPixels(l) * item.ScaleY;
        if (px < 1) return;
        var lineH = px * l.LineSpacing;
        var c = ToPixels(item.Center);
        var top = c.Y - lineH * lines.Length / 2f + (lineH - px) / 2f;
        var color = ToColor(l.Color);
        var spacing = Spacing(px);
        var widths = LineWidths(l, lines, px, spacing);
        for (var i = 0; i < lines.Length; i++)
        {
            var width = widths[i];
            var x = l.Align switch
            {
                TextAlign.Left => c.X,
                TextAlign.Right => c.X - width,
                _ => c.X - width / 2f,
            };
            fixed (byte* p = Utf8(lines[i]))
                Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(top + i * lineH)), px, spacing, color);
        }
    }

    /// <summary>The widths of a label's lines at a size, measured again only when its lines or the size change.</summary>
    private float[] LineWidths(Label l, string[] lines, float px, float spacing)
    {
        if (ReferenceEquals(l.widthsOf, lines) && l.widthsPx == px) return l.widths;
        if (l.widths.Length != lines.Length) l.widths = new float[lines.Length];
        for (var i = 0; i < lines.Length; i++)
            fixed (byte* p = Utf8(lines[i])) l.widths[i] = Raylib.MeasureTextEx(font, (sbyte*)p, px, spacing).X;
        l.widthsOf = lines;
        l.widthsPx = px;
        return l.widths;
    }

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

    private Texture2D TextureOf(Sprite s)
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

    private readonly System.Collections.Concurrent.ConcurrentDictionary<Sprite, (int Version, nint Chain, int Levels)> prepared = new();

    /// <summary>
    /// Makes the mipmaps of the pictures a scene shows (any thread, before the scene starts), so that their
    /// upload in its first frame is only a copy.
    /// </summary>
    public void PrepareTextures(Scene scene)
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

    private static Color ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);

    private static readonly (KeyboardKey Raylib, Key Key)[] KeyMap =
    [
        (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D), (KeyboardKey.F, Key.F),
        (KeyboardKey.J, Key.J), (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L), (KeyboardKey.P, Key.P),
        (KeyboardKey.Q, Key.Q), (KeyboardKey.W, Key.W), (KeyboardKey.E, Key.E), (KeyboardKey.R, Key.R),
        (KeyboardKey.H, Key.H), (KeyboardKey.Z, Key.Z), (KeyboardKey.X, Key.X),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.One, Key.D1), (KeyboardKey.Two, Key.D2), (KeyboardKey.Three, Key.D3), (KeyboardKey.Four, Key.D4),
        (KeyboardKey.Five, Key.D5), (KeyboardKey.Six, Key.D6), (KeyboardKey.Seven, Key.D7), (KeyboardKey.Eight, Key.D8),
        (KeyboardKey.Nine, Key.D9), (KeyboardKey.Zero, Key.D0),
        (KeyboardKey.Kp1, Key.D1), (KeyboardKey.Kp2, Key.D2), (KeyboardKey.Kp3, Key.D3), (KeyboardKey.Kp4, Key.D4),
        (KeyboardKey.Kp5, Key.D5), (KeyboardKey.Kp6, Key.D6),
    ];

    private static Key MapKey(KeyboardKey k)
    {
        foreach (var (rk, key) in KeyMap)
            if (rk == k) return key;
        return Key.None;
    }
}

/// <summary>Routes Raylib's own messages into our log.</summary>
internal static unsafe class RaylibLog
{
    private static bool installed;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        string line;
        try
        {
            var buffer = stackalloc byte[1024];
            var n = OperatingSystem.IsWindows() ? WinVsnprintf(buffer, 1024, text, args) : Vsnprintf(buffer, 1024, text, args);
            line = n >= 0 ? Marshal.PtrToStringUTF8((nint)buffer) ?? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
        }
        catch
        {
            line = Marshal.PtrToStringUTF8((nint)text) ?? "";
        }
        if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: " + line);
        else if (level == (int)TraceLogLevel.Warning) Log.Warning("raylib: " + line);
        else if (level >= (int)TraceLogLevel.Info) Log.Info("raylib: " + line);
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int Vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int WinVsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
