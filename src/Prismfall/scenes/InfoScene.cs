/*
 * Builds the info screen from separate root objects: logo, home button, a card of social links, a
 * card of settings and the version line. Caption and Group make the blank labels and the card
 * backs, and the buttons come from MenuParts. Having no common parent, the pieces are put on the
 * Ui layer one by one. Info is added after them, on an object of its own.
 */
using System.Numerics;
using Prismfall.Art;
using Prismfall.Menus;
using Prismfall.Online;
using Prismfall.Platform;
using static Prismfall.Scenes.MenuParts;

namespace Prismfall.Scenes;

/// <summary>
/// The info screen: the maker's three social pages, its other games in the store, the sound switch and the
/// colour-blind switch (their glyphs "Image" dim when off) and the home button where the menu's info button sits.
/// </summary>
public static class InfoScene
{
    public static void Build(Scene s)
    {
        SceneParts.Background(s);

        var logo = s.CreateRoot("logo");
        logo.Layer = Layers.Ui;
        logo.LocalPosition = new Vector3(0, 5.45f, 0);
        // The height follows from the picture's 1024 by 320 shape, about 1.94 for a width of 6.2;
        // change both together or the logo is stretched.
        logo.Add(new SpriteRenderer { Sprite = Sprites.Logo, Width = 6.2f, Height = 6.2f * 320f / 1024f });

        RoundButton(s, null, "home", new Vector2(3.45f, 7.05f), 1.2f, Green, Sprites.IconHome).Layer = Layers.Ui;

        Caption(s, "follow_text", 0, 3.75f, 56);
        // Covers y 3.2 to -0.1, so the caption at 3.75 stays above it and the links sit at its
        // centre.
        Group(s, "links_card", 1.55f, 3.3f);
        (string Name, float X, Color32 Colour, Sprite Glyph)[] links =
        [
            ("facebook", -2.3f, Blue, Sprites.IconFacebook),
            ("twitter", 0, Green, Sprites.IconTwitter),
            ("instagram", 2.3f, Red, Sprites.IconInstagram),
        ];
        foreach (var (name, x, colour, glyph) in links)
            RoundButton(s, null, name, new Vector2(x, 1.55f), 1.8f, colour, glyph).Layer = Layers.Ui;

        Group(s, "settings_card", -2.3f, 3.9f);
        const float col = 2.4f;
        RoundButton(s, null, "other_games", new Vector2(-col, -2.0f), 1.7f, Orange, Sprites.IconStore).Layer = Layers.Ui;
        // The starting glyphs here and on the next button show sound on and colour-blind off
        // whatever the settings are, as Build reads neither.
        RoundButton(s, null, "audio", new Vector2(0, -2.0f), 1.7f, Purple, Sprites.IconSoundOn, "Image", glyphAsImage: true).Layer = Layers.Ui;
        RoundButton(s, null, "color_blind", new Vector2(col, -2.0f), 1.7f, Blue, Sprites.IconColorBlindOff, "Image", glyphAsImage: true).Layer = Layers.Ui;
        Caption(s, "games_text", -col, -3.5f, 42);
        Caption(s, "audio_text", 0, -3.5f, 42);
        Caption(s, "color_blind_text", col, -3.5f, 42);

        // Shown by the screen only when the online game service keeps a player on this computer.
        var online = WideButton(s, null, "online_player", new Vector2(0, -5.25f), 4.6f, 0.95f, Slate, null, 40);
        online.Layer = Layers.Ui;
        // Zero scale hides the button but keeps the object in the scene, ready to be found and
        // shown.
        online.LocalScale = Vector3.Zero;

        var version = s.CreateRoot("version");
        version.Layer = Layers.Ui;
        version.LocalPosition = new Vector3(0, -6.6f, 0);
        // Unlike the captions, this text is complete as soon as the scene is built.
        version.Add(new Label { Text = "Prismfall " + Application.Version, FontSize = 44, Color = new Color32(255, 255, 255, 130) });

        s.CreateRoot("info").Add<Info>();
        SceneParts.Transition(s);
    }

    private static void Caption(Scene s, string name, float x, float y, float size)
    {
        var t = s.CreateRoot(name);
        t.Layer = Layers.Ui;
        t.LocalPosition = new Vector3(x, y, 0);
        t.Add(new Label { Text = "", FontSize = size, Color = SoftInk });
    }

    /// <summary>
    /// Here y is the card's centre, so it reaches h / 2 up and down: the settings card, at -2.3 and
    /// 3.9 high, ends at -0.35 and -4.25.
    /// </summary>
    private static void Group(Scene s, string name, float y, float h)
    {
        var card = s.CreateRoot(name);
        card.Layer = Layers.Ui;
        card.LocalPosition = new Vector3(0, y, 0);
        card.Add(new SpriteRenderer { Sprite = Sprites.PanelSized(7.6f, h), Width = 7.6f, Height = h, Color = new Color32(255, 255, 255, 22), Order = -1 });
    }
}
