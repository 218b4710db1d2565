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

    /// <summary>The window's icon, asked for once the first frame that shows the scene is on screen (drawing it can wait).</summary>
    public Func<Sprite>? Icon { get; set; }

    /// <summary>Colour of the picture behind everything (and of the letterbox bars, darkened).</summary>
    public Color32 Background { get; set; } = new(18, 22, 48);

    /// <summary>Frames to run before quitting; 0 runs until the window closes.</summary>
    public long Frames { get; set; }

    /// <summary>Called once the last frame has been drawn (screenshots of a run).</summary>
    public Action<WindowHost>? AfterLastFrame { get; set; }

    /// <summary>Called with the last frame drawn and not yet on screen, when <see cref="WindowHost.ReadWindow"/> reads it (tests).</summary>
    public Action<WindowHost>? BeforeLastShown { get; set; }

    public bool VSync { get; set; } = true;

    /// <summary>No vsync and no frame-rate target, whatever the game asks (benchmarks).</summary>
    public bool Uncapped { get; set; }

    /// <summary>Seconds of game time per frame whatever the clock says; 0 follows the clock.</summary>
    public float FixedStep { get; set; }

    /// <summary>
    /// Called before the window collects the garbage of a burst of drawing (pictures drawn on first use): lets the
    /// game drop caches of drawing buffers, so that the collection can hand their memory back.
    /// </summary>
    public Action? BeforeCollect { get; set; }

    /// <summary>Receives "name=value" figures of the run: time to the first presented frame, frame rate, peak memory.</summary>
    public Action<string>? Report { get; set; }
}
