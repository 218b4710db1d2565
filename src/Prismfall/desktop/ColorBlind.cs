using System.Globalization;
using System.Numerics;
using Prismfall.Art;
using Prismfall.Guide;
using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.State;

namespace Prismfall.Desktop;

/// <summary>
/// Colour-blind symbols: every piece's "color" image, every colour button and every tap marker carries a
/// child "symbol" whose picture follows the colour its holder was given, so no answer depends on telling the
/// six colours apart. The game never learns of it: the symbols read the colours back after the game has set them.
/// </summary>
public static class ColorBlind
{
    /// <summary>Setting that turns the symbols on or off for one run without touching the saved choice (screenshots).</summary>
    public const string Setting = "Desktop:ColorBlind";

    public const string SymbolName = "symbol";

    // On a colour square the symbol is the answer, so it sits large in the middle of the face. On arrow and wait
    // squares the colour does not decide the answer; the symbol is smaller and keeps clear: beside the arrow's
    // shaft on its upper side, or above the wait bar.
    private const float CentreSize = 0.62f, SideSize = 0.38f;
    private static readonly Vector3 Centre = new(0, 0.04f, 0), AboveBar = new(0, 0.33f, 0);

    private const float MarkerScale = 0.25f;

    // The switch flipped during this run wins over the setting, which wins over the saved preference.
    private static bool? chosen;

    /// <summary>Whether the symbols are drawn.</summary>
    public static bool On
    {
        get
        {
            if (chosen is bool c) return c;
            var raw = Settings.Get(Setting, "");
            if (bool.TryParse(raw, out var forced)) return forced;
            // A value that is neither says so once, rather than being passed over in silence.
            if (raw.Length > 0 && raw != warnedOf)
            {
                warnedOf = raw;
                Log.Warning($"setting {Setting}: '{raw}' is neither true nor false; the saved choice is used");
            }
            return Preferences.Current.ColorBlindSymbols;
        }
    }

    private static string? warnedOf;

    /// <summary>The info screen's switch: keeps the choice in the preferences file and redraws the running scene.</summary>
    public static void Set(bool on)
    {
        chosen = on;
        Preferences.Current.ColorBlindSymbols = on;
        Preferences.Save(Application.PersistentDataPath);
        var scene = Engine.Current?.Scenes.Active;
        Refresh(scene);
        if (KeyCaps.Instance is { } caps && caps.GameObject.Scene == scene) caps.Apply();
    }

    /// <summary>Forgets a choice made during the run (tests start from the preference).</summary>
    internal static void ResetState()
    {
        chosen = null;
        warnedOf = null;
    }

    /// <summary>Index 0 to 5 of a palette colour (a main colour or the tutorial's darker shade of it), or -1.</summary>
    public static int PaletteIndex(Color32 c)
    {
        var main = GameClass.possible_colors;
        for (var i = 0; i < main.Length; i++)
            if (main[i] == c) return i;
        var shades = Tutorial.possible_colors;
        for (var i = 0; i < shades.GetLength(0); i++)
            if (shades[i, 0] == c || shades[i, 1] == c) return i;
        return -1;
    }

    /// <summary>Gives the master piece, the colour buttons and the tap markers of a play scene their (hidden) symbol.</summary>
    internal static void AddSymbols(Scene s)
    {
        var color = s.Find("button_chains")?.Child("object")?.Child("color");
        if (color != null) Symbol(s, color, Centre, CentreSize);
        for (var k = 1; k <= 6; k++)
        {
            var button = s.Find("button" + k.ToString(CultureInfo.InvariantCulture));
            var face = button?.Get<Button>();
            if (button == null || face == null) continue;
            // The round face sits 6 of its picture's 160 pixels above the middle, over its lip.
            var picture = button.Get<Image>()?.Height ?? face.Height;
            var at = new Vector3(0, picture * 6f / 160f, 0);
            var size = face.Height * 0.42f;
            // The tutorial's tap marker sits on its button and shrinks from a quarter scale as the hint arrow goes down:
            // its symbol, in the marker's darker shade and a little larger, lies under the button's and shrinks with it.
            var marker = button.Child("click" + k.ToString(CultureInfo.InvariantCulture));
            if (marker != null) Symbol(s, marker, at / MarkerScale, size * 1.35f / MarkerScale);
            Symbol(s, button, at, size);
        }
    }

    /// <summary>
    /// The level's pictures of pieces and buttons outside the play: the count-down's hint of a diagonal arrow, and the
    /// game-over panel's copy of the missed piece, which is dressed only when the game ends and so redraws its symbol then.
    /// </summary>
    internal static void AddPictureSymbols(Scene s)
    {
        if (s.Find(DiagonalHint.ObjectName)?.Child("picture") is { } picture)
        {
            for (var k = 1; k <= 6; k++)
                if (picture.Child("dot" + k.ToString(CultureInfo.InvariantCulture)) is { } dot && dot.Get<Image>() is { } face)
                    Symbol(s, dot, new Vector3(0, face.Height * 6f / 160f, 0), face.Height * RoundFaceShare * 0.5f);
            if (picture.Child("piece")?.Child("color") is { } hintColour) Symbol(s, hintColour, Centre, CentreSize);
        }
        if (s.Find("game_over")?.Child("missed_piece") is { } missed && missed.Child("color") is { } missedColour)
        {
            Symbol(s, missedColour, Centre, CentreSize);
            missed.Add<SymbolsWhenShown>();
        }
    }

    // The round face fills 136 of its picture's 160 pixels.
    private const float RoundFaceShare = 136f / 160f;

    /// <summary>Gives the symbols under its object their pictures each time the object comes into view.</summary>
    private sealed class SymbolsWhenShown : Behaviour
    {
        private bool shown;

        protected override void Frame()
        {
            var now = GameObject.LocalScale.X > 0;
            if (now && !shown) Visit(GameObject, On);
            shown = now;
        }
    }

    private static void Symbol(Scene s, GameObject holder, Vector3 at, float size)
    {
        var o = s.Create(SymbolName, holder);
        o.LocalPosition = at;
        o.LocalScale = Vector3.Zero;
        o.Add(new SpriteRenderer { Width = size, Height = size, Color = new Color32(255, 255, 255, 235) });
    }

    /// <summary>Shows or hides every symbol of the scene and gives each the picture of its holder's colour.</summary>
    public static void Refresh(Scene? scene)
    {
        if (scene == null) return;
        var on = On;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], on);
    }

    private static void Visit(GameObject o, bool on)
    {
        if (!o.Exists) return;
        if (o.Name == SymbolName)
        {
            Show(o, on);
            return;
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], on);
    }

    private static void Show(GameObject symbol, bool on)
    {
        var picture = symbol.Get<SpriteRenderer>();
        var holder = symbol.Parent;
        var index = holder?.Get<SpriteRenderer>() is { } tint ? PaletteIndex(tint.Color) : -1;
        if (!on || picture == null || index < 0)
        {
            symbol.LocalScale = Vector3.Zero;
            return;
        }
        picture.Sprite = Sprites.Symbol(index);
        if (holder!.Name.StartsWith("click", StringComparison.Ordinal)) picture.Color = holder.Get<SpriteRenderer>()!.Color;
        if (holder!.Name == "color") Place(symbol, picture, holder.Parent);
        symbol.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Where an arrow piece's symbol goes, from the piece's middle: back along the tail and off the shaft on the
    /// side that faces up, so it never sits under the head at any turn.
    /// </summary>
    internal static Vector3 BesideArrow(float degrees, float side)
    {
        var a = degrees * MathF.PI / 180;
        // The arrow points to -x at rotation 0, so its tail lies towards +x turned by the same angle.
        var tail = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var aside = new Vector2(-tail.Y, tail.X);
        if (aside.Y < 0 || (aside.Y == 0 && aside.X < 0)) aside = -aside;
        var at = (tail * PieceArt.ArrowSymbolAlong + aside * PieceArt.ArrowSymbolAside) * side;
        return new Vector3(at, 0);
    }

    private static GameObject? Shown(GameObject? part) => part != null && part.LocalScale.X != 0 ? part : null;

    private static void Place(GameObject symbol, SpriteRenderer picture, GameObject? piece)
    {
        // A picture of a piece keeps both parts and hides the one it does not show.
        var arrow = Shown(piece?.Child("arrow"));
        var size = SideSize;
        if (arrow != null)
        {
            // In the piece's units the arrow's picture is as wide as its renderer.
            var side = arrow.Get<SpriteRenderer>()?.Width ?? 1;
            symbol.LocalPosition = BesideArrow(arrow.LocalEuler.Z, side);
            size = side * PieceArt.ArrowSymbolSize;
        }
        else if (Shown(piece?.Child("bar")) != null)
        {
            symbol.LocalPosition = AboveBar;
        }
        else
        {
            symbol.LocalPosition = Centre;
            size = CentreSize;
        }
        picture.Width = picture.Height = size;
    }
}
