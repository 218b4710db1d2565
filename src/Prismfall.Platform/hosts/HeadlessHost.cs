using System.Numerics;

namespace Prismfall.Platform;

/// <summary>
/// Runs the game with no window and no GPU: a fixed time step, a seeded random source and scripted input,
/// so that tests drive scenes frame by frame. Capture gives a blank picture of the screen's size.
/// </summary>
public sealed class HeadlessHost : IHost
{
    private readonly List<(long Frame, Action Act)> script = new();

    public HeadlessHost(int width = 540, int height = 960, int? seed = 0, float step = 1f / 60f)
    {
        Screen.Width = width;
        Screen.Height = height;
        GameRandom.Seed(seed);
        StepSeconds = step;
        Engine = new Engine(this);
    }

    public Engine Engine { get; }

    /// <summary>Seconds of game time per frame.</summary>
    public float StepSeconds { get; set; }

    public bool HasWindow => false;

    /// <summary>The last text put on the clipboard.</summary>
    public string? Clipboard { get; private set; }

    public void SetClipboard(string text) => Clipboard = text;

    /// <summary>A rough width: monospace-like, half the size per character.</summary>
    public float MeasureText(string line, float fontPixels) => line.Length * fontPixels * 0.5f;

    public RgbImage Capture() => new(Screen.Width, Screen.Height, new byte[Screen.Width * Screen.Height * 3]);

    /// <summary>Opens the first scene.</summary>
    public void Start(string scene) => Engine.Start(scene);

    /// <summary>
    /// Stops the game as the window host does while its window is minimised or unfocused: <see cref="Time.Paused"/>
    /// is set and frames do nothing until it is cleared.
    /// </summary>
    public bool WindowPaused
    {
        get => Time.Paused;
        set => Time.Paused = value;
    }

    private bool stoppingFrameRun;

    /// <summary>
    /// Runs one frame (of the fixed step unless told otherwise). While the window is paused only the first frame
    /// does anything, as in the window host: the stopping frame, in which a pause panel opens.
    /// </summary>
    public void Frame(float? dt = null)
    {
        for (var i = 0; i < script.Count; i++)
        {
            if (script[i].Frame != Time.FrameCount + 1) continue;
            script[i].Act();
            script.RemoveAt(i--);
        }
        if (Time.Paused)
        {
            if (stoppingFrameRun) return;
            stoppingFrameRun = true;
            Engine.StoppingFrame();
            Engine.CollectDrawables();
            Engine.EndFrame();
            return;
        }
        stoppingFrameRun = false;
        Engine.Step(dt ?? StepSeconds);
    }

    /// <summary>Runs n frames.</summary>
    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames for that much game time.</summary>
    public void Seconds(float seconds)
    {
        var n = (int)MathF.Ceiling(seconds / StepSeconds - 1e-4f);
        Frames(n);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Clicks the screen where the named object of the running scene is; what lies on top gets the tap.</summary>
    public bool Tap(string name)
    {
        var o = Engine.Scenes.Active?.Find(name);
        if (o == null || !o.Visible) return false;
        ClickWorld(new Vector2(o.Position.X, o.Position.Y));
        return true;
    }

    /// <summary>A click at a world point, delivered in the next frame.</summary>
    public void ClickWorld(Vector2 world)
    {
        var s = Camera.WorldToScreen(new Vector3(world, 0));
        // The pointer is where it clicked, as in a window.
        Input.PointerPosition = new Vector2(s.X, s.Y);
        Input.Tap(new Vector2(s.X, s.Y));
        Input.PointerUp();
    }

    /// <summary>A key going down in the next frame.</summary>
    public void Press(Key key)
    {
        Input.KeyPressed(key);
        Input.KeyReleased(key);
    }

    /// <summary>A fake game controller's button (one of the Pad keys) going down and up in the next frame.</summary>
    public void PressPad(Key button)
    {
        Input.PadPressed(button);
        Input.PadReleased(button);
    }

    /// <summary>Characters typed on the keyboard, arriving in the next frame.</summary>
    public void Type(string text)
    {
        foreach (var r in text.EnumerateRunes()) Input.CharTyped(r.Value);
    }

    /// <summary>Runs an action (a press, a tap) just before the given frame number.</summary>
    public void At(long frame, Action act) => script.Add((frame, act));

    /// <summary>The named object of the running scene, or null.</summary>
    public GameObject? Find(string name) => Engine.Scenes.Active?.Find(name);
}
