namespace Prismfall.Platform;

/// <summary>Draws a sprite (or a plain box when it has none) centred on its object, tinted by a colour.</summary>
public class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Size in world units before the object's scale.</summary>
    public float Width { get; set; } = 1;
    public float Height { get; set; } = 1;

    /// <summary>Order among the drawables of the same object (lower first).</summary>
    public int Order { get; set; }
}

/// <summary>A widget image: a sprite renderer that the screens colour and swap.</summary>
public sealed class Image : SpriteRenderer;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A text label. Font sizes are in canvas pixels of a 1080 × 1920 screen (120 to a world unit);
/// "\n" breaks lines, and a width above zero wraps words to it.
/// </summary>
public sealed class Label : Component
{
    private string text = "";
    internal string[] lines = [""];
    internal float linesFor = -1;
    internal float linesWidth = -1;
    // Drawn widths of the lines above, kept by the window host.
    internal float[] widths = [];
    internal string[]? widthsOf;
    internal float widthsPx;

    public string Text
    {
        get => text;
        set { if (!ReferenceEquals(value, text) && value != text) { text = value ?? ""; linesFor = -1; } }
    }

    public float FontSize { get; set; } = 60;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Wrapping width in world units; 0 keeps every line whole.</summary>
    public float Width { get; set; }

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    protected internal override Component CloneComponent()
    {
        var c = (Label)base.CloneComponent();
        c.linesFor = -1;
        c.widths = [];
        c.widthsOf = null;
        return c;
    }
}

/// <summary>A tappable widget: its listeners run when a press lands on its box.</summary>
public sealed class Button : Component
{
    private List<Action> listeners = new();

    /// <summary>Tap box in world units before the object's scale.</summary>
    public float Width { get; set; } = 1;
    public float Height { get; set; } = 1;

    public bool Interactable { get; set; } = true;

    /// <summary>Round face: only presses inside the ellipse within the tap box count.</summary>
    public bool Round { get; set; }

    /// <summary>True while a pointer that went down on the button is held.</summary>
    public bool Pressed { get; internal set; }

    /// <summary>Shortcut label the screens may draw on the button while the keyboard is in use.</summary>
    public string? KeyCap { get; set; }

    /// <summary>The pad's button that works this one (a Pad key), drawn instead of the key cap while a pad is in use; None for none.</summary>
    public Key PadCap { get; set; }

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    /// <summary>Runs the listeners as a tap does.</summary>
    public void Click()
    {
        if (!Interactable) return;
        // A listener may add or remove listeners; run the ones present at the tap.
        var count = listeners.Count;
        for (var i = 0; i < count && i < listeners.Count; i++) listeners[i]();
    }

    protected internal override Component CloneComponent()
    {
        var c = (Button)base.CloneComponent();
        c.listeners = new List<Action>();
        c.Pressed = false;
        return c;
    }
}

/// <summary>A box for taps, or, as a trigger, a zone that reports the bodies entering it.</summary>
public sealed class BoxCollider2D : Component
{
    public float Width { get; set; } = 1;
    public float Height { get; set; } = 1;
    public float OffsetX { get; set; }
    public float OffsetY { get; set; }
    public bool IsTrigger { get; set; }

    /// <summary>Whether taps stop at this box; pieces and zones let taps through.</summary>
    public bool ReceivesTaps { get; set; } = true;
}

/// <summary>A body that trigger zones notice. It moves only where the game puts it; the gravity scale is kept for the game to read.</summary>
public sealed class Body2D : Component
{
    public float GravityScale { get; set; } = 1;
}
