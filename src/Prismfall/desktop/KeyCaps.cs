using System.Numerics;
using Prismfall.Art;
using Prismfall.Platform;

namespace Prismfall.Desktop;

/// <summary>
/// Small caps with a button's key (<see cref="Button.KeyCap"/>), drawn as part of the button while the keyboard
/// is in use, or with its pad button (<see cref="Button.PadCap"/>) while a pad is, and hidden once the pointer is
/// used again. They change only when that changes, so a steady frame costs one comparison. Level 1's faint face letter steps aside while a cap or a colour-blind symbol shows.
/// </summary>
public sealed class KeyCaps : Behaviour
{
    public const string CapName = "key_cap";
    public const string PadCapName = "pad_cap";

    private static readonly Color32 CapColour = new(21, 27, 61, 220);
    private static readonly Color32 Ink = new(255, 255, 255, 240);
    private const float CapHeight = 0.5f;
    // How far a cap under the middle of a round button reaches below its rim.
    private const float BelowRim = (CapHeight + 0.1f) / 2;
    private const float SmallButton = 1.2f;

    private readonly List<GameObject> caps = new();
    private readonly List<GameObject> padCaps = new();
    private readonly List<GameObject> faceLetters = new();
    private InputDevice? shown;

    /// <summary>The running scene's caps, for the colour-blind switch.</summary>
    public static KeyCaps? Instance { get; private set; }

    /// <summary>Whether the caps are shown now.</summary>
    public bool Shown => shown is InputDevice.Keyboard or InputDevice.Pad;

    public override bool RunsWhilePaused => true;

    /// <summary>Gives every button of the scene that has a key its hidden cap, and the scene the object that shows them.</summary>
    internal static void Build(Scene s)
    {
        var roots = s.Roots;
        for (var i = 0; i < roots.Count; i++) AddCaps(s, roots[i]);
        s.CreateRoot("key_caps").Add<KeyCaps>();
    }

    private static void AddCaps(Scene s, GameObject o)
    {
        if (o.Get<Button>() is { KeyCap: { Length: > 0 } key } button && o.Child(CapName) == null) AddCap(s, o, button, key);
        if (o.Get<Button>() is { PadCap: not Key.None } padded && o.Child(PadCapName) == null) AddPadCap(s, o, padded);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].Name is not (CapName or PadCapName)) AddCaps(s, children[i]);
    }

    private static void AddPadCap(Scene s, GameObject o, Button button)
    {
        const float width = 0.74f;
        var cap = s.Create(PadCapName, o);
        cap.LocalPosition = Spot(o, button, width, width + 0.1f);
        cap.LocalScale = Vector3.Zero;
        cap.Add(new SpriteRenderer { Sprite = Sprites.PanelSized(width, width), Width = width + 0.1f, Height = width + 0.1f, Color = CapColour });
        var icon = s.Create("icon", cap);
        icon.Add(new SpriteRenderer { Sprite = Sprites.PadCap(button.PadCap), Width = width * 0.92f, Height = width * 0.92f, Color = Ink });
    }

    private static void AddCap(Scene s, GameObject o, Button button, string key)
    {
        var width = 0.3f + 0.2f * key.Length;
        var cap = s.Create(CapName, o);
        cap.LocalPosition = Spot(o, button, width, CapHeight + 0.1f);
        cap.LocalScale = Vector3.Zero;
        cap.Add(new SpriteRenderer { Sprite = Sprites.PanelSized(width, CapHeight), Width = width + 0.1f, Height = CapHeight + 0.1f, Color = CapColour });
        var text = s.Create("Text", cap);
        text.LocalPosition = new Vector3(0, 0.01f, 0);
        text.Add(new Label { Text = key, FontSize = key.Length > 1 ? 38 : 44, Color = Ink });
    }

    // Round buttons wear the cap on their lower rim, on the side away from the middle of the screen;
    // wide ones inside their right end. A cap under the middle of a button (the panels' bottom rows) ends
    // as far below the rim as a key cap does, whatever its height, so a taller pad cap stays on the card too.
    private static Vector3 Spot(GameObject o, Button button, float width, float height)
    {
        if (!button.Round) return new Vector3(button.Width / 2 - width / 2 - 0.2f, 0, 0);
        var r = button.Width / 2;
        // On the rim of a button as small as the pause button's a cap would hide its glyph: it hangs under it.
        if (button.Width < SmallButton) return new Vector3(0, -r - height / 2 + 0.12f, 0);
        var side = MathF.Sign(o.Position.X);
        if (side == 0) return new Vector3(0, -r - BelowRim + height / 2, 0);
        return new Vector3(side * r * 0.72f, -r * 0.72f, 0);
    }

    protected override void Created() => Instance = this;

    protected override void SceneStart()
    {
        var roots = GameObject.Scene!.Roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i]);
        ColorBlind.Refresh(GameObject.Scene);
        Apply();
    }

    /// <summary>Makes the caps again from the buttons' keys, after a binding changed while the scene runs.</summary>
    public void Rebuild()
    {
        var s = GameObject.Scene!;
        foreach (var c in caps) GameObject.Destroy(c);
        foreach (var c in padCaps) GameObject.Destroy(c);
        caps.Clear();
        padCaps.Clear();
        faceLetters.Clear();
        var roots = s.Roots;
        for (var i = 0; i < roots.Count; i++) AddCaps(s, roots[i]);
        for (var i = 0; i < roots.Count; i++) Collect(roots[i]);
        Apply();
    }

    private void Collect(GameObject o)
    {
        if (o.Name == CapName) caps.Add(o);
        else if (o.Name == PadCapName) padCaps.Add(o);
        else if (o.Name == "key" && o.Parent?.Get<Button>() != null) faceLetters.Add(o);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }

    protected override void Frame()
    {
        if (Input.Device != shown) Apply();
    }

    /// <summary>
    /// Shows the key caps while the keyboard is in use, the pad's while a pad is, and the face letters while neither
    /// a cap nor a symbol covers them.
    /// </summary>
    public void Apply()
    {
        var device = Input.Device;
        shown = device;
        var keys = device == InputDevice.Keyboard;
        var pad = device == InputDevice.Pad;
        for (var i = 0; i < caps.Count; i++)
            if (GameObject.Alive(caps[i])) caps[i].LocalScale = keys ? Vector3.One : Vector3.Zero;
        for (var i = 0; i < padCaps.Count; i++)
            if (GameObject.Alive(padCaps[i])) padCaps[i].LocalScale = pad ? Vector3.One : Vector3.Zero;
        var letters = !keys && !pad && !ColorBlind.On;
        for (var i = 0; i < faceLetters.Count; i++)
            if (GameObject.Alive(faceLetters[i])) faceLetters[i].LocalScale = letters ? Vector3.One : Vector3.Zero;
    }
}
