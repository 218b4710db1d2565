using Raylib_cs;

namespace Prismfall.Platform;

/// <summary>
/// The desktop window over Raylib: opens the window and the sound device, runs the frame loop and wires its
/// parts together (input, letterbox, renderer, textures, font, placement, memory). Time stops while the window
/// is minimised or unfocused. Every Raylib call stays on the thread that runs <see cref="Run"/>.
/// </summary>
public sealed unsafe class WindowHost : IHost, IDisposable
{
    private const float MaxFrameTime = 0.1f;

    private readonly WindowOptions options;
    private readonly Letterbox picture = new();
    private readonly WindowPlacement placement = new();
    private readonly TextureCache textures = new();
    private readonly FontAtlas font;
    private readonly PictureRenderer renderer;
    private readonly WindowInput input;
    private readonly WindowMemory memory;
    private bool open;
    private int appliedFps = int.MinValue;
    private bool vsyncOn;
    private RaylibAudio? audio;

    public WindowHost(WindowOptions options)
    {
        this.options = options;
        NativeHeap.Tune();
        font = new FontAtlas(options.FontPath, options.FontCharacters);
        renderer = new PictureRenderer(picture, textures, font, this, options.Background);
        input = new WindowInput(picture, placement);
        memory = new WindowMemory(options);
        Engine = new Engine(this);
    }

    public Engine Engine { get; }
    public bool HasWindow => true;

    /// <summary>True when a sound device opened; the game stays silent otherwise.</summary>
    public bool AudioReady { get; private set; }

    /// <summary>The window's position and size in screen coordinates, and whether it is in full screen.</summary>
    public (int X, int Y, int W, int H, bool FullScreen) Placement => placement.Current;

    /// <summary>Why no window can open here (no display, no OpenGL), or null; asked before raylib is.</summary>
    public static string? Unavailable() => DisplayCheck.WhyNot();

    /// <summary>
    /// Opens the window; the sound device opens once the first frame that shows the scene is on screen. Throws
    /// <see cref="WindowUnavailableException"/> when there is no display or no OpenGL.
    /// </summary>
    public void Open()
    {
        if (Unavailable() is { } why) throw new WindowUnavailableException(why);
        RaylibLog.Install();
        font.Start();
        input.Start();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (options.VSync && !options.Uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("the window library could not open a window with OpenGL");
        open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        placement.FitToMonitor(options.Height);
        var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        if (rate > 0) Display.RefreshRate = rate;
        vsyncOn = options.VSync && !options.Uncapped;
        font.Upload();
        textures.UseForShapes();
        Resize();
    }

    // Opening a sound device can take long (tens of milliseconds with a real one), and nothing sounds in the first frame.
    private void OpenAudio()
    {
        SoundLibraryLog.Quiet();
        Raylib.InitAudioDevice();
        AudioReady = Raylib.IsAudioDeviceReady();
        if (AudioReady)
        {
            var before = Services.ServiceHub.Audio;
            audio = new RaylibAudio { Muted = before.Muted, MasterVolume = before.MasterVolume };
            Services.ServiceHub.Audio = audio;
        }
        else Log.Info("no sound device: the game stays silent");
    }

    private readonly FramePacing pacing = new();

    // The rate the display shows frames at when they wait for it (vsync); none when uncapped.
    private double DisplayRate() => options.Uncapped || !options.VSync ? 0 : Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());

    private bool stoppingFrameRun;
    private bool started;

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
            ApplyDisplay();
            input.Poll();
            placement.KeepMinimum();
            Resize();
            var dt = options.FixedStep > 0 ? options.FixedStep : Math.Min(pacing.Step(Raylib.GetFrameTime(), DisplayRate(), options.Uncapped ? 0 : fps), MaxFrameTime);
            var paused = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
            Time.Paused = paused && options.Frames == 0;
            // The first stopped frame still lets the pause panel open, and draws it: the window shows the pause.
            var stopping = Time.Paused && !stoppingFrameRun;
            stoppingFrameRun = Time.Paused;
            if (!Time.Paused) Engine.Update(dt);
            else if (stopping) Engine.StoppingFrame();
            Engine.CollectDrawables();
            Raylib.BeginDrawing();
            renderer.Draw(Engine.Drawables);
            if (options.Frames > 0 && frames + 1 >= options.Frames) options.BeforeLastShown?.Invoke(this);
            if (!Time.Paused || stopping) Engine.EndFrame();
            Raylib.EndDrawing();
            frames++;
            memory.AfterFrame(frames, Engine.Scenes.Active, renderer.ShowedPicture);
            // After the first frame that shows the scene (a fade's black one comes before it): both would hold it back.
            if (!started && (renderer.ShowedPicture || frames >= 2))
            {
                started = true;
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

    // The game's wishes for the display (the settings screen's), then what is in force for it to read.
    private void ApplyDisplay()
    {
        if (Display.TakeWish(out var full) && full != placement.Current.FullScreen) placement.ToggleFullScreen();
        var vsync = Display.VSync && options.VSync && !options.Uncapped;
        if (vsync != vsyncOn)
        {
            vsyncOn = vsync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        Display.FullScreen = placement.Current.FullScreen;
    }

    // A picture of another size keeps nothing of the last one.
    private void Resize()
    {
        if (picture.Fit()) renderer.DropBackdrop();
    }

    /// <summary>The process's peak resident memory (VmHWM on Linux; the working set's peak elsewhere).</summary>
    public static double PeakResidentMegabytes() => WindowMemory.PeakResidentMegabytes();

    public void Dispose()
    {
        if (!open) return;
        textures.Dispose();
        font.Dispose();
        renderer.Dispose();
        if (audio != null)
        {
            Services.ServiceHub.Audio = new Services.SilentAudio { Muted = audio.Muted, MasterVolume = audio.MasterVolume };
            audio.Dispose();
        }
        if (AudioReady) Raylib.CloseAudioDevice();
        ClickQueue.Forget();
        Raylib.CloseWindow();
        DisplayCheck.Release();
        open = false;
    }

    public float MeasureText(string line, float fontPixels) => font.Measure(line, fontPixels);

    /// <summary>The window's own pixels, bars included, as drawn so far in this frame (from <see cref="WindowOptions.BeforeLastShown"/>).</summary>
    public RgbImage ReadWindow()
    {
        var img = Raylib.LoadImageFromScreen();
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        var bytes = new byte[img.Width * img.Height * 3];
        System.Runtime.InteropServices.Marshal.Copy((nint)img.Data, bytes, 0, bytes.Length);
        Raylib.UnloadImage(img);
        return new RgbImage(img.Width, img.Height, bytes);
    }

    /// <summary>The picture as last drawn, drawn once more from scratch: what the window shows.</summary>
    public RgbImage Capture() => renderer.Capture(Engine.Drawables);

    /// <summary>Pictures held on the GPU, and their mipmaps made ahead and not yet uploaded (soaks look for growth).</summary>
    public (int Textures, int Prepared) TextureCensus => textures.Census;

    public void SetClipboard(string text) => Raylib.SetClipboardText(text);

    /// <summary>Drops the GPU copy of a sprite that the game no longer shows (a screenshot preview).</summary>
    public void Forget(Sprite sprite) => textures.Forget(sprite);

    /// <summary>Places the window as it was last time (clamped to the monitor by the window manager).</summary>
    public void Restore(int x, int y, int w, int h, bool fullScreen) => placement.Restore(x, y, w, h, fullScreen);

    /// <summary>
    /// Makes the mipmaps of the pictures a scene shows (any thread, before the scene starts), so that their
    /// upload in its first frame is only a copy.
    /// </summary>
    public void PrepareTextures(Scene scene) => textures.Prepare(scene);

    private static void SetIcon(Sprite s)
    {
        fixed (byte* p = s.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(img);
        }
        // The window keeps its own copy.
        s.Release();
    }
}
