using System.Numerics;
using Prismfall.Art;
using Prismfall.Menus;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Play;
using static Prismfall.Scenes.MenuParts;

namespace Prismfall.Scenes;

/// <summary>
/// The main menu: the logo, four main buttons, the info button with its info and home faces, three social
/// links, the level carousel waiting off to the right, and the consent and update dialogs in Italian and English.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Scale of the group that holds the sliding parts. Their designed places (the carousel at x 6, the buttons
    /// going to x -6) are in this group's units, so both lie fully outside the 9-unit-wide view when away.
    /// </summary>
    public const float SlideScale = 1.5f;

    private static float U(float world) => world / SlideScale;

    public static void Build(Scene s)
    {
        SceneParts.Background(s);

        var logo = s.CreateRoot("logo");
        logo.Layer = Layers.Ui;
        logo.LocalPosition = new Vector3(0, 5.35f, 0);
        logo.Add(new SpriteRenderer { Sprite = Sprites.Logo, Width = 7.0f, Height = 7.0f * 320f / 1024f });

        var info = RoundButton(s, null, "info_button", new Vector2(3.45f, 7.05f), 1.2f, Purple, Sprites.IconInfo, "info_text");
        info.Layer = Layers.Ui;
        info.Add<Click>();
        // Drawn large and scaled down to 0.28 by the carousel's slide, so at 0.28 it matches the info face.
        var home = s.Create("home_sprite", info);
        home.LocalPosition = new Vector3(0, 0.03f * 1.2f, 0);
        home.LocalScale = Vector3.Zero;
        home.Add(new SpriteRenderer { Sprite = Sprites.IconHome, Width = 0.62f / 0.28f, Height = 0.62f / 0.28f });

        // The settings, at the corner opposite the info button.
        var settings = RoundButton(s, null, "settings_button", new Vector2(-3.45f, 7.05f), 1.2f, Slate, Sprites.IconSettings);
        settings.Layer = Layers.Ui;
        settings.Add<Click>();
        // The player's own games beside it.
        var games = RoundButton(s, null, "games_button", new Vector2(-2.05f, 7.05f), 1.2f, Blue, Sprites.IconGames);
        games.Layer = Layers.Ui;
        games.Add<Click>();

        var slide = s.CreateRoot("slide");
        slide.Layer = Layers.Ui;
        slide.LocalScale = new Vector3(SlideScale, SlideScale, 1);
        MainButtons(s, slide);
        Watch.ChallengeEntry.Build(s, slide, U(-4.85f), U(6.6f), U(1.05f), 46 / SlideScale);
        Carousel(s, slide);

        Social(s);
        QuitHint(s);
        // The consent question, quick to answer, comes over an update dialog that arrives meanwhile.
        Update(s);
        Consent(s);

        // The caps of the buttons that have a key of their own (today's challenge), shown as in play while the
        // keyboard or a pad is in use.
        Desktop.KeyCaps.Build(s);
        ChallengeCaps(s);
        // Before the menu, whose keys it takes while the save file's notice shows.
        Desktop.NoticeBoard.AddTo(s);
        // Before the menu: its start step reads the signed-in state that the game-service component refreshes.
        Login.AddTo(s);
        s.CreateRoot("main_menu").Add<MainMenu>();
        SceneParts.Transition(s);
    }

    // The entry's caption fills it from its star to its right end: its caps stand just outside that end, where
    // they cover nothing (inside it, as on a panel's button, a cap hid the level's number), drawn at the size caps
    // have in play rather than enlarged with the sliding group (a pad's cap ran off the screen).
    private static void ChallengeCaps(Scene s)
    {
        if (s.Find(Watch.ChallengeEntry.ButtonName) is not { } entry || entry.Get<Button>() is not { } button) return;
        foreach (var cap in entry.Children)
        {
            if (cap.Name is not (Desktop.KeyCaps.CapName or Desktop.KeyCaps.PadCapName)) continue;
            // Its own scale is the caps' switch, so the parts are drawn smaller instead.
            Shrink(cap, 1 / SlideScale);
            var width = cap.Get<SpriteRenderer>()?.Width ?? 0;
            cap.LocalPosition = new Vector3(button.Width / 2 + U(0.12f) + width / 2, 0, 0);
        }
    }

    private static void Shrink(GameObject o, float k)
    {
        if (o.Get<SpriteRenderer>() is { } r) (r.Width, r.Height) = (r.Width * k, r.Height * k);
        if (o.Get<Label>() is { } l) l.FontSize *= k;
        foreach (var child in o.Children)
        {
            child.LocalPosition *= k;
            Shrink(child, k);
        }
    }

    private static void MainButtons(Scene s, GameObject slide)
    {
        (string Name, float Y, float H, Color32 Colour, Sprite Glyph)[] rows =
        [
            ("level_button", 2.35f, 1.75f, Green, Sprites.IconPlay),
            ("achievements_button", 0.3f, 1.45f, Blue, Sprites.IconTrophy),
            ("leaderboard_button", -1.5f, 1.45f, Purple, Sprites.IconLeaderboard),
            ("tutorial_button", -3.3f, 1.45f, Orange, Sprites.Square),
        ];
        foreach (var (name, y, h, colour, glyph) in rows)
        {
            var b = WideButton(s, slide, name, new Vector2(0, U(y)), U(6.6f), U(h), colour, glyph, (name == "level_button" ? 86 : 66) / SlideScale);
            b.Add<Click>();
            if (name == "tutorial_button")
            {
                // The tutorial's glyph is a little arrow piece: a white square with an arrow of the button's colour.
                var icon = b.Child("icon")!;
                var size = U(h) * 0.62f;
                icon.Get<SpriteRenderer>()!.Sprite = Sprites.Square;
                icon.Get<SpriteRenderer>()!.Width = size;
                icon.Get<SpriteRenderer>()!.Height = size;
                var arrow = s.Create("arrow", icon);
                arrow.LocalEuler = new Vector3(0, 0, 180);
                arrow.Add(new SpriteRenderer { Sprite = Sprites.Arrow, Width = size, Height = size, Color = colour });
            }
        }
    }

    private static void Carousel(Scene s, GameObject slide)
    {
        var levels = s.Create("levels", slide);
        levels.LocalPosition = new Vector3(6, U(-0.35f), 0);

        Arrow(s, levels, "left_arrow", -3.75f, Sprites.CarouselLeft);
        Arrow(s, levels, "right_arrow", 3.75f, Sprites.CarouselRight);

        const float w = 6.1f, h = 8.8f;
        var panel = s.Create("level_panel", levels);
        panel.Add(new SpriteRenderer { Sprite = Sprites.PanelSized(w, h), Width = U(w), Height = U(h), Color = Card });

        var title = s.Create("level_title", panel);
        title.LocalPosition = new Vector3(0, U(3.5f), 0);
        title.Add(new Label { Text = "", FontSize = 96 / SlideScale, Color = Yellow });
        var rule = s.Create("rule", panel);
        rule.LocalPosition = new Vector3(0, U(2.8f), 0);
        rule.Add(new SpriteRenderer { Sprite = Sprites.White, Width = U(4.2f), Height = U(0.05f), Color = new Color32(255, 255, 255, 40) });

        var open = s.Create("level_unlocked", panel);
        Text(s, open, "best_text", 2.0f, 54, SoftInk);
        Text(s, open, "best_score", 1.0f, 150, Ink);
        Text(s, open, "achievement_text", -0.2f, 54, SoftInk);
        Text(s, open, "achievement_label", -1.0f, 100, Ink);
        // What the count counts.
        Text(s, open, "achievement_unit", -1.75f, 46, SoftInk);
        WideButton(s, open, "play_button", new Vector2(0, U(-3.0f)), U(4.9f), U(1.4f), Green, Sprites.IconPlay, 68 / SlideScale, captionName: "text")
            .Add<Click>();

        var locked = s.Create("level_locked", panel);
        locked.LocalScale = Vector3.Zero;
        var padlock = s.Create("lock", locked);
        padlock.LocalPosition = new Vector3(0, U(1.45f), 0);
        padlock.Add(new SpriteRenderer { Sprite = Sprites.Lock, Width = U(1.5f), Height = U(1.5f), Color = new Color32(255, 255, 255, 210) });
        // The unlock texts bring their own line breaks.
        Text(s, locked, "message", -1.55f, 60, SoftInk);
    }

    private static void Arrow(Scene s, GameObject levels, string name, float x, Sprite sprite)
    {
        var a = s.Create(name, levels);
        a.LocalPosition = new Vector3(U(x), 0, 0);
        a.Add(new SpriteRenderer { Sprite = sprite, Width = U(1.1f), Height = U(1.1f), Color = new Color32(219, 194, 79, 255) });
        a.Add(new BoxCollider2D { Width = U(1.3f), Height = U(2.4f) });
        a.Add<Click>();
    }

    private static void Text(Scene s, GameObject parent, string name, float y, float size, Color32 colour)
    {
        var t = s.Create(name, parent);
        t.LocalPosition = new Vector3(0, U(y), 0);
        t.Add(new Label { Text = "", FontSize = size / SlideScale, Color = colour });
    }

    private static void Social(Scene s)
    {
        (string Name, float X, Color32 Colour, Sprite Glyph)[] links =
        [
            ("facebook", -1.7f, Blue, Sprites.IconFacebook),
            ("twitter", 0, Green, Sprites.IconTwitter),
            ("instagram", 1.7f, Red, Sprites.IconInstagram),
        ];
        foreach (var (name, x, colour, glyph) in links)
        {
            var b = RoundButton(s, null, name, new Vector2(x, -6.25f), 1.25f, colour, glyph);
            b.Layer = Layers.Ui;
            b.Add<Click>();
        }
    }

    private static void QuitHint(Scene s)
    {
        var hint = s.CreateRoot("quit_hint");
        hint.Layer = Layers.Overlay;
        hint.LocalPosition = new Vector3(0, -7.45f, 0);
        hint.LocalScale = Vector3.Zero;
        hint.Add(new SpriteRenderer { Sprite = Sprites.ButtonSized(7.2f, 0.8f), Width = 7.2f, Height = 0.8f, Color = new Color32(8, 10, 28, 220) });
        s.Create("text", hint).Add(new Label { Text = "", FontSize = 50, Color = Ink });
    }

    private static void Consent(Scene s)
    {
        var box = s.CreateRoot("privacy_container");
        box.Layer = Layers.Panel;
        box.LocalScale = Vector3.Zero;
        Dim(s, box);
        foreach (var (lang, t) in new[] { ("it", MenuTexts.Italian), ("en", MenuTexts.English) })
        {
            // The button follows the notice closely: six lines of Italian, five of English.
            var privacy = DialogCard(s, box, "privacy_" + lang, 7.6f, t.PrivacyTitle, t.PrivacyBody, 0.55f);
            WideButton(s, privacy, "policy_accept_" + lang, new Vector2(0, -2.25f), 5.4f, 1.4f, Green, null, 70, t.Accept);

            var ads = DialogCard(s, box, "ads_" + lang, 7.8f, t.AdsTitle, t.AdsBody, 1.2f);
            ads.LocalScale = Vector3.Zero;
            WideButton(s, ads, "allow_" + lang, new Vector2(0, -0.95f), 5.4f, 1.3f, Green, null, 66, t.Allow);
            WideButton(s, ads, "not_allow_" + lang, new Vector2(0, -2.5f), 5.4f, 1.3f, Slate, null, 66, t.Refuse);
        }
    }

    private static void Update(Scene s)
    {
        var box = s.CreateRoot("update_container");
        box.Layer = Layers.Panel;
        box.LocalScale = Vector3.Zero;
        Dim(s, box);
        foreach (var (lang, t) in new[] { ("it", MenuTexts.Italian), ("en", MenuTexts.English) })
        {
            var card = DialogCard(s, box, "update_" + lang, 7.6f, t.UpdateTitle, t.UpdateBody, 1.1f);
            var store = WideButton(s, card, "download_" + lang, new Vector2(0, -0.85f), 5.4f, 1.3f, Green, Sprites.IconStore, 66, t.Update);
            store.Child("Text")!.LocalPosition = new Vector3(0.35f, 0, 0);
            WideButton(s, card, "not_download_" + lang, new Vector2(0, -2.4f), 5.4f, 1.3f, Slate, null, 66, t.NotNow);
            // Where the dismiss button was, a required update says why there is none.
            var note = s.Create("required_" + lang, card);
            note.LocalPosition = new Vector3(0, -2.4f, 0);
            note.LocalScale = Vector3.Zero;
            note.Add(new Label { Text = t.Required, FontSize = 52, Color = Yellow, Width = 6.4f });
        }
    }
}
