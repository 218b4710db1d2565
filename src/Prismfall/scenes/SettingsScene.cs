using System.Globalization;
using System.Numerics;
using Prismfall.Art;
using Prismfall.Desktop;
using Prismfall.Menus;
using Prismfall.Platform;
using static Prismfall.Scenes.MenuParts;

namespace Prismfall.Scenes;

/// <summary>
/// The settings screen: a card with two pages, general (volumes, display, language, colour-blind symbols, the online
/// player) and controls (every action's key and pad button, a level or the panels at a time). The main menu opens it
/// as a scene of its own; a level or the tutorial keeps it hidden over its pause panel.
/// </summary>
public static class SettingsScene
{
    public const string RootName = "settings_panel";

    /// <summary>Rows of the controls page: a level's six buttons and pause.</summary>
    public const int Rows = 7;

    public const float SliderWidth = 3.0f;
    internal const float ControlX = 2.0f, LabelX = -3.75f, KeyX = 0.95f, PadX = 2.95f;

    /// <summary>The scene of the main menu's settings button.</summary>
    public static void Build(Scene s)
    {
        SceneParts.Background(s);
        Panel(s, overlay: false);
        SceneParts.Transition(s);
    }

    /// <summary>The hidden panel of a play scene, opened from its pause panel.</summary>
    public static void AddOverlay(Scene s) => Panel(s, overlay: true);

    private static void Panel(Scene s, bool overlay)
    {
        var root = s.CreateRoot(RootName);
        root.Layer = overlay ? Layers.Pause + 5 : Layers.Ui;
        if (overlay)
        {
            root.LocalScale = Vector3.Zero;
            Dim(s, root, 235);
        }
        var card = s.Create("settings_card", root);
        card.LocalPosition = new Vector3(0, -0.15f, 0);
        card.Add(new SpriteRenderer { Sprite = Sprites.PanelSized(8.6f, 15.1f), Width = 8.6f, Height = 15.1f, Color = overlay ? Card : new Color32(255, 255, 255, 22) });

        Text(s, root, "settings_title", new Vector2(0, 6.45f), 74, Yellow);
        RoundButton(s, root, "settings_close", new Vector2(3.45f, 6.45f), 1.05f, Slate, overlay ? Sprites.IconPlay : Sprites.IconHome);
        WideButton(s, root, "settings_tab_general", new Vector2(-2.0f, 5.2f), 3.8f, 0.9f, Blue, null, 46);
        WideButton(s, root, "settings_tab_controls", new Vector2(2.0f, 5.2f), 3.8f, 0.9f, Slate, null, 46);

        General(s, root, overlay);
        Controls(s, root);
        Prompt(s, root);
        root.Add(new SettingsScreen { Standalone = !overlay });
    }

    private static void General(Scene s, GameObject root, bool overlay)
    {
        var page = s.Create("settings_general", root);
        Row(s, page, "settings_master_text", 4.0f);
        Slider(s, page, "settings_master", 4.0f);
        Row(s, page, "settings_effects_text", 3.0f);
        Slider(s, page, "settings_effects", 3.0f);
        (string Name, float Y)[] rows =
        [
            ("settings_fullscreen", 1.95f), ("settings_framecap", 0.95f), ("settings_motion", -0.05f),
            ("settings_language", -1.05f), ("settings_colorblind", -2.05f),
        ];
        foreach (var (name, y) in rows)
        {
            Row(s, page, name + "_text", y);
            WideButton(s, page, name, new Vector2(ControlX, y), 3.0f, 0.82f, Slate, null, 40);
        }
        // The online player's name and its two buttons; the erase takes the service's own panel, which the menu's scene shows.
        var online = s.Create("settings_online", page);
        online.LocalScale = overlay ? Vector3.Zero : Vector3.One;
        var rule = s.Create("rule", online);
        rule.LocalPosition = new Vector3(0, -2.85f, 0);
        rule.Add(new SpriteRenderer { Sprite = Sprites.White, Width = 7.4f, Height = 0.04f, Color = new Color32(255, 255, 255, 40) });
        Row(s, online, "settings_online_text", -3.35f);
        // The name on a line of its own: the widest the boards take (twenty W) fills most of the card.
        var player = s.Create("settings_player_name", online);
        player.LocalPosition = new Vector3(LabelX, -3.95f, 0);
        player.Add(new Label { Text = "", FontSize = 46, Color = Yellow, Align = TextAlign.Left });
        WideButton(s, online, "settings_rename", new Vector2(-1.9f, -4.95f), 3.4f, 0.9f, Blue, null, 42);
        WideButton(s, online, "settings_erase", new Vector2(1.9f, -4.95f), 3.4f, 0.9f, Red, null, 42);
        // Typing a new name: the field over the buttons while it is open.
        var field = s.Create("settings_name_field", online);
        field.LocalPosition = new Vector3(0, -6.0f, 0);
        field.LocalScale = Vector3.Zero;
        field.Add(new SpriteRenderer { Sprite = Sprites.ButtonSized(7.2f, 0.9f), Width = 7.2f, Height = 0.9f, Color = new Color32(10, 14, 40, 255) });
        s.Create("text", field).Add(new Label { Text = "", FontSize = 46, Color = Ink });
        var note = s.Create("settings_online_note", online);
        note.LocalPosition = new Vector3(0, -6.95f, 0);
        note.Add(new Label { Text = "", FontSize = 36, Color = SoftInk, Width = 7.6f });
    }

    private static void Controls(Scene s, GameObject root)
    {
        var page = s.Create("settings_controls", root);
        page.LocalScale = Vector3.Zero;
        WideButton(s, page, "settings_context", new Vector2(0, 4.05f), 4.4f, 0.85f, Purple, null, 44);
        Arrow(s, page, "settings_context_prev", -3.2f, Sprites.CarouselLeft);
        Arrow(s, page, "settings_context_next", 3.2f, Sprites.CarouselRight);
        Text(s, page, "settings_key_head", new Vector2(KeyX, 3.15f), 36, SoftInk);
        Text(s, page, "settings_pad_head", new Vector2(PadX, 3.15f), 36, SoftInk);
        for (var i = 0; i < Rows; i++)
        {
            var y = 2.3f - 0.95f * i;
            var n = i.ToString(CultureInfo.InvariantCulture);
            var row = s.Create("settings_row" + n, page);
            var label = s.Create("settings_action" + n, row);
            label.LocalPosition = new Vector3(LabelX, y, 0);
            // A long name (Spanish, Italian) wraps onto a second line short of the key's button.
            label.Add(new Label { Text = "", FontSize = 38, Color = Ink, Align = TextAlign.Left, Width = KeyX - 0.8f - 0.15f - LabelX, LineSpacing = 1.05f });
            WideButton(s, row, "settings_key" + n, new Vector2(KeyX, y), 1.6f, 0.78f, Slate, null, 40);
            var pad = WideButton(s, row, "settings_pad" + n, new Vector2(PadX, y), 1.3f, 0.78f, Slate, null, 40);
            var icon = s.Create("pad_icon", pad);
            icon.Add(new SpriteRenderer { Sprite = Sprites.PadCap(Key.PadSouth), Width = 0.62f, Height = 0.62f });
        }
        WideButton(s, page, "settings_reset", new Vector2(0, -4.6f), 6.0f, 0.95f, Orange, Sprites.IconRestart, 42);
        var note = s.Create("settings_controls_note", page);
        note.LocalPosition = new Vector3(0, -5.8f, 0);
        note.Add(new Label { Text = "", FontSize = 36, Color = SoftInk, Width = 7.6f });
    }

    // The question of a binding: press a key, or the key is taken, give it anyway?
    private static void Prompt(Scene s, GameObject root)
    {
        var box = s.Create("settings_prompt", root);
        box.LocalScale = Vector3.Zero;
        Dim(s, box, 170);
        var card = s.Create("card", box);
        card.Add(new SpriteRenderer { Sprite = Sprites.PanelSized(7.8f, 6.4f), Width = 7.8f, Height = 6.4f, Color = new Color32(44, 52, 108, 255) });
        var text = s.Create("settings_prompt_text", box);
        // Room for six lines: a taken key named in Spanish, with its holder and the exchange.
        text.LocalPosition = new Vector3(0, 1.1f, 0);
        text.Add(new Label { Text = "", FontSize = 50, Color = Ink, Width = 7.0f, LineSpacing = 1.25f });
        var hint = s.Create("settings_prompt_hint", box);
        hint.LocalPosition = new Vector3(0, -1.3f, 0);
        hint.Add(new Label { Text = "", FontSize = 40, Color = SoftInk, Width = 7.0f });
        WideButton(s, box, "settings_yes", new Vector2(-1.8f, -2.15f), 3.0f, 0.95f, Green, null, 46);
        WideButton(s, box, "settings_no", new Vector2(1.8f, -2.15f), 3.0f, 0.95f, Slate, null, 46);
    }

    private static void Row(Scene s, GameObject page, string name, float y)
    {
        var t = s.Create(name, page);
        t.LocalPosition = new Vector3(LabelX, y, 0);
        t.Add(new Label { Text = "", FontSize = 44, Color = Ink, Align = TextAlign.Left });
    }

    private static void Text(Scene s, GameObject parent, string name, Vector2 at, float size, Color32 colour)
    {
        var t = s.Create(name, parent);
        t.LocalPosition = new Vector3(at, 0);
        t.Add(new Label { Text = "", FontSize = size, Color = colour });
    }

    private static void Arrow(Scene s, GameObject page, string name, float x, Sprite sprite)
    {
        var a = s.Create(name, page);
        a.LocalPosition = new Vector3(x, 4.05f, 0);
        a.Add(new Image { Sprite = sprite, Width = 0.8f, Height = 0.8f, Color = new Color32(219, 194, 79, 255) });
        a.Add(new Button { Width = 1.0f, Height = 1.0f });
    }

    /// <summary>A track with its filled part, a knob and the value in per cent; the whole row takes taps and drags.</summary>
    private static void Slider(Scene s, GameObject page, string name, float y)
    {
        var o = s.Create(name, page);
        o.LocalPosition = new Vector3(ControlX - 0.8f, y, 0);
        o.Add(new Image { Sprite = Sprites.ButtonSized(SliderWidth + 0.3f, 0.3f), Width = SliderWidth + 0.3f, Height = 0.3f, Color = new Color32(255, 255, 255, 50) });
        o.Add(new Button { Width = SliderWidth + 0.6f, Height = 0.9f });
        var fill = s.Create("fill", o);
        fill.Add(new SpriteRenderer { Sprite = Sprites.White, Width = SliderWidth, Height = 0.16f, Color = Yellow });
        var knob = s.Create("knob", o);
        knob.Add(new SpriteRenderer { Sprite = Sprites.Knob, Width = 0.62f, Height = 0.62f, Color = Ink });
        var value = s.Create("value", o);
        value.LocalPosition = new Vector3(SliderWidth / 2 + 0.75f, 0, 0);
        value.Add(new Label { Text = "", FontSize = 38, Color = SoftInk });
    }
}
