using System.Numerics;
using Prismfall.Art;
using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.Rules;

namespace Prismfall.Scenes;

/// <summary>Pieces the menu screens share: coloured buttons with a caption or a glyph, dialog cards, a dimmer.</summary>
internal static class MenuParts
{
    // The boards' palette, one for the levels, the tutorial and the menus.
    public static readonly Color32 Green = PlayColours.Bright(ButtonPalette.Green);
    public static readonly Color32 Yellow = PlayColours.Bright(ButtonPalette.Yellow);
    public static readonly Color32 Red = PlayColours.Bright(ButtonPalette.Red);
    public static readonly Color32 Blue = PlayColours.Bright(ButtonPalette.Blue);
    public static readonly Color32 Orange = PlayColours.Bright(ButtonPalette.Orange);
    public static readonly Color32 Purple = PlayColours.Bright(ButtonPalette.Purple);
    public static readonly Color32 Slate = new(110, 118, 160, 255);
    public static readonly Color32 Card = new(34, 40, 86, 255);
    public static readonly Color32 Ink = new(255, 255, 255, 255);
    public static readonly Color32 SoftInk = new(255, 255, 255, 200);

    /// <summary>A wide button with a caption in its child "Text" (or the child name given) and an optional glyph at its left.</summary>
    public static GameObject WideButton(Scene s, GameObject? parent, string name, Vector2 at, float w, float h, Color32 colour,
        Sprite? glyph, float fontSize, string caption = "", string captionName = "Text")
    {
        var b = parent == null ? s.CreateRoot(name) : s.Create(name, parent);
        b.LocalPosition = new Vector3(at, 0);
        b.Add(new Image { Sprite = Sprites.ButtonSized(w, h), Width = w, Height = h, Color = colour });
        b.Add(new Button { Width = w, Height = h });
        var text = s.Create(captionName, b);
        text.Add(new Label { Text = caption, FontSize = fontSize, Color = Ink });
        if (glyph != null)
        {
            var g = h * 0.5f;
            var icon = s.Create("icon", b);
            icon.LocalPosition = new Vector3(-w / 2 + h * 0.62f, 0.02f * h, 0);
            icon.Add(new SpriteRenderer { Sprite = glyph, Width = g, Height = g });
            text.LocalPosition = new Vector3(h * 0.22f, 0, 0);
        }
        return b;
    }

    /// <summary>A round button with a white glyph in its middle (the child "icon", or the child name given).</summary>
    public static GameObject RoundButton(Scene s, GameObject? parent, string name, Vector2 at, float size, Color32 colour, Sprite glyph,
        string glyphName = "icon", bool glyphAsImage = false)
    {
        var b = parent == null ? s.CreateRoot(name) : s.Create(name, parent);
        b.LocalPosition = new Vector3(at, 0);
        b.Add(new Image { Sprite = Sprites.ButtonRound, Width = size, Height = size, Color = colour });
        b.Add(new Button { Width = size, Height = size, Round = true });
        var icon = s.Create(glyphName, b);
        icon.LocalPosition = new Vector3(0, 0.03f * size, 0);
        var g = size * 0.52f;
        icon.Add(glyphAsImage ? new Image { Sprite = glyph, Width = g, Height = g } : new SpriteRenderer { Sprite = glyph, Width = g, Height = g });
        return b;
    }

    /// <summary>Darkens the screen under a dialog and keeps taps from reaching what lies beneath.</summary>
    public static GameObject Dim(Scene s, GameObject parent, byte alpha = 190)
    {
        var dim = s.Create("dim", parent);
        dim.Add(new SpriteRenderer { Sprite = Sprites.White, Width = Camera.ViewWidth + 0.2f, Height = Camera.ViewHeight + 0.2f, Color = new Color32(6, 8, 24, alpha) });
        dim.Add(new BoxCollider2D { Width = Camera.ViewWidth + 0.2f, Height = Camera.ViewHeight + 0.2f });
        return dim;
    }

    /// <summary>A dialog card: a rounded panel with a title and a wrapped body text.</summary>
    public static GameObject DialogCard(Scene s, GameObject parent, string name, float height, string title, string body, float bodyY)
    {
        const float w = 7.6f;
        var card = s.Create(name, parent);
        card.LocalPosition = new Vector3(0, 0.3f, 0);
        card.Add(new SpriteRenderer { Sprite = Sprites.PanelSized(w, height), Width = w, Height = height, Color = Card });
        var t = s.Create("title", card);
        t.LocalPosition = new Vector3(0, height / 2 - 0.95f, 0);
        // Clear of the card's rounded sides even for the longest title ("Annunci personalizzati?").
        t.Add(new Label { Text = title, FontSize = 74, Color = Ink, Width = w - 1.4f });
        var b = s.Create("body", card);
        b.LocalPosition = new Vector3(0, bodyY, 0);
        b.Add(new Label { Text = body, FontSize = 54, Color = SoftInk, Width = w - 1.3f, LineSpacing = 1.3f });
        return card;
    }
}
