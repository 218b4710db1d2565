using System.Globalization;
using System.Numerics;
using Prismfall.Art;
using Prismfall.Desktop;
using Prismfall.Platform;
using Prismfall.Play;
using Prismfall.Rules;
using Prismfall.State;

namespace Prismfall.Scenes;

/// <summary>
/// The three level scenes: one column down the middle, the colour buttons around its foot where the arrows
/// point (arrow art points to -x at rotation 0), the score at the top right, the count-down, the game-over
/// panel. The strip below y = -6.8 stays empty for the banner.
/// </summary>
public static class LevelScene
{
    /// <summary>Side of a piece's body in world units.</summary>
    public const float PieceSize = ColumnRules.PieceSide / 100f;
    public const float ColumnWidth = 1.75f;
    /// <summary>Top of the banner strip: nothing of the play lies below it.</summary>
    public const float BannerTop = -6.8f;

    /// <summary>Centre of each colour button and the size of its round face, per level.</summary>
    internal static (Vector2[] At, float Size) Buttons(int level) => level switch
    {
        1 => ([new(-2.55f, -5.3f), new(2.55f, -5.3f)], 2.3f),
        2 => ([new(-2.4f, -3.7f), new(2.4f, -3.7f), new(-2.4f, -5.6f), new(2.4f, -5.6f)], 1.75f),
        3 => ([new(-2.45f, -2.3f), new(2.45f, -2.3f), new(-2.45f, -4.0f), new(2.45f, -4.0f), new(-2.45f, -5.7f), new(2.45f, -5.7f)], 1.55f),
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "levels run from 1 to 3"),
    };

    // The round face fills 136 of its picture's 160 pixels; the rest is its shadow.
    private const float RoundFace = 136f / 160f;

    private static readonly Color32 Ink = new(255, 255, 255, 255);
    private static readonly Color32 Card = new(34, 40, 86, 255);
    private static readonly Color32 Inset = new(255, 255, 255, 26);

    public static void Build(Scene s, int level) => Build(s, level, configFirst: true);

    /// <summary>The configuration object comes before or after the play object; the game starts either way.</summary>
    internal static void Build(Scene s, int level, bool configFirst)
    {
        SceneParts.Background(s);
        PlayDesk.Begin(s, "Level" + level.ToString(CultureInfo.InvariantCulture));
        if (configFirst) Config(s, level);
        s.CreateRoot("game").Add<GameClass>();
        if (!configFirst) Config(s, level);

        Column(s);
        Templates(s);
        ColourButtons(s, level);
        Hud(s, level);
        if (level >= 2) DiagonalHintCard(s, level);
        GameOverPanel(s);
        SceneParts.Transition(s);
        PlayDesk.AddTo(s, LevelControls.Letters[level - 1], LevelControls.PadButtons[level - 1]);
    }

    private static void Config(Scene s, int level)
    {
        var o = s.CreateRoot("level");
        switch (level)
        {
            case 1: o.Add<Level1>(); break;
            case 2: o.Add<Level2>(); break;
            default: o.Add<Level3>(); break;
        }
    }

    private static void Column(Scene s)
    {
        Track(s);
        var chain = s.CreateRoot("chain");
        chain.Layer = SceneParts.PlayLayer;
        chain.Add<ColumnStep>();

        // The next piece enters when the falling one's lower edge reaches y 0.3, a little before half way.
        Zone(s, "spawn_zone", ColumnRules.SpawnLow, ColumnRules.SpawnHigh).Add<Colliders>();
        // Every piece overlaps it at the end of its slide (y -6), a few hundredths of a second before.
        Zone(s, "exit_limit", ColumnRules.ExitLow, ColumnRules.ExitHigh).Add<Colliders>();
    }

    /// <summary>The column's track, drawn alike in the levels and the tutorial.</summary>
    internal static void Track(Scene s)
    {
        var track = s.CreateRoot("column");
        track.Layer = SceneParts.BackLayer + 1;
        track.LocalPosition = new Vector3(0, 0, 0);
        track.Add(new SpriteRenderer { Sprite = Sprites.PanelSized(ColumnWidth, 13.5f), Width = ColumnWidth, Height = 13.5f, Color = new Color32(255, 255, 255, 20) });
    }

    /// <summary>A zone across the column between two heights of the rules (hundredths): the column's rules hold the edges, the object shows them.</summary>
    internal static GameObject Zone(Scene s, string name, int low, int high)
    {
        var zone = s.CreateRoot(name);
        zone.LocalPosition = new Vector3(0, (low + high) / 200f, 0);
        zone.Add(new BoxCollider2D { Width = ColumnWidth, Height = (high - low) / 100f, IsTrigger = true });
        return zone;
    }

    internal static void Templates(Scene s)
    {
        // Out of view and hidden: neither drawn, nor tapped, nor seen by the zones.
        var chains = s.CreateRoot("button_chains");
        chains.LocalPosition = new Vector3(20, 0, 0);
        chains.LocalScale = Vector3.Zero;
        var master = s.Create("object", chains);
        master.Add(new BoxMovement());
        master.Add(new Body2D { GravityScale = 0 });
        master.Add(new BoxCollider2D { Width = PieceSize, Height = PieceSize, ReceivesTaps = false });
        var picture = PieceSize / Sprites.SquareBody;
        s.Create("color", master).Add(new Image { Sprite = Sprites.Square, Width = picture, Height = picture });
        s.Create("arrow", master).Add(new SpriteRenderer { Sprite = Sprites.Arrow, Width = picture, Height = picture });
        s.Create("bar", master).Add(new SpriteRenderer { Sprite = Sprites.Bar, Width = PieceSize * 0.78f, Height = PieceSize * 0.78f * 48f / 160f });
    }

    internal static void ColourButtons(Scene s, int level)
    {
        var (at, size) = Buttons(level);
        for (var i = 0; i < at.Length; i++)
        {
            var b = s.CreateRoot("button" + (i + 1).ToString(CultureInfo.InvariantCulture));
            b.Layer = SceneParts.PlayLayer;
            b.LocalPosition = new Vector3(at[i], 0);
            b.Add(new Image { Sprite = Sprites.ButtonRound, Width = size / RoundFace, Height = size / RoundFace });
            b.Add(new Button { Width = size, Height = size, Round = true, KeyCap = level == 1 ? (i == 0 ? "A" : "S") : null });
            if (level == 1)
            {
                var key = s.Create("key", b);
                key.LocalPosition = new Vector3(0, -0.05f, 0);
                key.Add(new Label { Text = i == 0 ? "A" : "S", FontSize = 90, Color = new Color32(255, 255, 255, 150) });
            }
        }
    }

    private static void Hud(Scene s, int level)
    {
        var title = s.CreateRoot("level_title");
        title.Layer = SceneParts.HudLayer;
        title.LocalPosition = new Vector3(-4.1f, 7.2f, 0);
        title.Add(new Label { Text = Exchange.language[6] + level.ToString(CultureInfo.InvariantCulture), FontSize = 56, Align = TextAlign.Left, Color = new Color32(255, 255, 255, 200) });

        // Placed on the screen's top right corner when the play object is created; its parts hang inside.
        var group = s.CreateRoot("score_label");
        group.Layer = SceneParts.HudLayer;
        group.LocalPosition = new Vector3(4.5f, 8, 0);
        var back = s.Create("score_back", group);
        back.LocalPosition = new Vector3(-1.3f, -0.8f, 0);
        back.Add(new SpriteRenderer { Sprite = Sprites.PanelSized(2.2f, 1.1f), Width = 2.2f, Height = 1.1f, Color = Inset });
        var text = s.Create("score_text", group);
        text.LocalPosition = new Vector3(-1.3f, -0.8f, 0);
        text.Add(new Label { Text = "0", FontSize = 100, Color = Ink });

        var countdown = s.CreateRoot("countdown_text");
        countdown.Layer = SceneParts.HudLayer;
        countdown.LocalPosition = new Vector3(0, 1.6f, 0);
        countdown.Add(new Label { Text = "", FontSize = 0, Color = Ink });
    }

    // Above the count-down, where no piece is yet: the level's buttons in small, an arrow piece turned to the first.
    private static void DiagonalHintCard(Scene s, int level)
    {
        var hint = s.CreateRoot(DiagonalHint.ObjectName);
        hint.Layer = SceneParts.HudLayer;
        hint.LocalPosition = new Vector3(0, 4.7f, 0);
        hint.LocalScale = Vector3.Zero;
        hint.Add<DiagonalHint>();
        hint.Add(new SpriteRenderer { Sprite = Sprites.PanelSized(8.2f, 3.1f), Width = 8.2f, Height = 3.1f, Color = Card });

        var picture = s.Create("picture", hint);
        picture.LocalPosition = new Vector3(-2.3f, 0.05f, 0);
        // Spread a little wider than they are shrunk, so the piece fits between them.
        const float spread = 0.45f, shrink = 0.34f;
        var (at, size) = Buttons(level);
        var middle = Vector2.Zero;
        foreach (var p in at) middle += p / at.Length;
        var dot = size * shrink;
        var ring = s.Create("ring", picture);
        ring.LocalPosition = new Vector3((at[0] - middle) * spread, 0);
        ring.Add(new SpriteRenderer { Sprite = Sprites.Ring, Width = dot * 1.9f, Height = dot * 1.9f, Color = Ink });
        for (var i = 0; i < at.Length; i++)
        {
            var d = s.Create("dot" + (i + 1).ToString(CultureInfo.InvariantCulture), picture);
            d.LocalPosition = new Vector3((at[i] - middle) * spread, 0);
            d.Add(new Image { Sprite = Sprites.ButtonRound, Width = dot / RoundFace, Height = dot / RoundFace });
        }
        var piece = s.Create("piece", picture);
        const float side = 0.8f;
        var art = side / Sprites.SquareBody;
        s.Create("color", piece).Add(new Image { Sprite = Sprites.Square, Width = art, Height = art });
        s.Create("arrow", piece).Add(new SpriteRenderer { Sprite = Sprites.Arrow, Width = art, Height = art });

        var text = s.Create("text", hint);
        text.LocalPosition = new Vector3(1.35f, 0.05f, 0);
        text.Add(new Label { Text = "", FontSize = 46, Width = 4.1f, Color = Ink });
    }

    private static void GameOverPanel(Scene s)
    {
        var panel = s.CreateRoot("game_over");
        panel.Layer = SceneParts.PanelLayer;
        panel.LocalPosition = new Vector3(0, 0.6f, 0);
        panel.LocalScale = Vector3.Zero;

        // Dims the play and keeps taps from the colour buttons underneath.
        MenuParts.Dim(s, panel, 180).LocalPosition = new Vector3(0, -0.6f, 0);

        // Tall enough that the key caps under the bottom row stay on the card.
        s.Create("card", panel).Add(new SpriteRenderer { Sprite = Sprites.PanelSized(8f, 12.4f), Width = 8f, Height = 12.4f, Color = Card });

        var title = s.Create("game_over_title", panel);
        title.LocalPosition = new Vector3(0, 5.25f, 0);
        title.Add(new Label { Text = "", FontSize = 76, Color = new Color32(255, 214, 102, 255) });

        MissedPiece(s, panel, new Vector2(-2.6f, 4.1f));
        var reason = s.Create("game_over_reason", panel);
        reason.LocalPosition = new Vector3(0.65f, 4.1f, 0);
        reason.Add(new Label { Text = "", FontSize = 44, Width = 5.4f, Color = new Color32(255, 255, 255, 225) });

        var final = s.Create("final_score", panel);
        final.LocalPosition = new Vector3(0, 2.45f, 0);
        final.Add(new Label { Text = "0", FontSize = 220, Color = Ink });

        var best = Side(s, panel, "best_side", -1.85f);
        var bestScore = s.Create("best_score", best);
        bestScore.LocalPosition = new Vector3(0, -0.3f, 0);
        bestScore.Add(new Label { Text = "0", FontSize = 150, Color = Ink });

        // The badge and its halo are hidden together when nothing was earned; the line below says which it is.
        var reward = Side(s, panel, "reward_side", 1.85f);
        var frame = s.Create("Image", reward);
        frame.LocalPosition = new Vector3(0, -0.15f, 0);
        frame.Add(new Image { Sprite = Sprites.Ring, Width = 2.0f, Height = 2.0f, Color = new Color32(255, 255, 255, 60) });
        s.Create("Image", frame).Add(new Image { Width = 1.75f, Height = 1.75f });
        var note = s.Create("reward_note", reward);
        note.LocalPosition = new Vector3(0, -1.15f, 0);
        note.Add(new Label { Text = "", FontSize = 40, Width = 3.0f, Color = new Color32(255, 255, 255, 210) });

        var share = PanelButton(s, panel, "share_button", new Vector2(0, -2.7f), 6.2f, 1.3f, MenuParts.Blue, Sprites.IconShare, round: false);
        share.Child("icon")!.LocalPosition = new Vector3(-2.2f, 0, 0);
        var caption = s.Create("Text", share);
        caption.LocalPosition = new Vector3(0.3f, 0, 0);
        caption.Add(new Label { Text = "", FontSize = 70, Color = Ink });

        const float row = -4.4f;
        PanelButton(s, panel, "restart_button", new Vector2(-2.7f, row), 1.45f, 1.45f, MenuParts.Green, Sprites.IconRestart, round: true);
        PanelButton(s, panel, "home_button", new Vector2(-0.9f, row), 1.45f, 1.45f, MenuParts.Orange, Sprites.IconHome, round: true);
        PanelButton(s, panel, "achievements_button", new Vector2(0.9f, row), 1.45f, 1.45f, MenuParts.Yellow, Sprites.IconTrophy, round: true);
        PanelButton(s, panel, "leaderboard_button", new Vector2(2.7f, row), 1.45f, 1.45f, MenuParts.Purple, Sprites.IconLeaderboard, round: true);
    }

    // A still copy of the piece that ended the game, dressed by the game over, with a red ring that fades.
    private static void MissedPiece(Scene s, GameObject panel, Vector2 at)
    {
        var piece = s.Create("missed_piece", panel);
        piece.LocalPosition = new Vector3(at, 0);
        piece.LocalScale = Vector3.Zero;
        const float size = 1.0f;
        var picture = size / Sprites.SquareBody;
        s.Create("mark", piece).Add(new SpriteRenderer { Sprite = Sprites.Ring, Width = size * 1.75f, Height = size * 1.75f, Color = new Color32(255, 92, 92, 230) });
        s.Create("color", piece).Add(new Image { Sprite = Sprites.Square, Width = picture, Height = picture, Order = 1 });
        s.Create("arrow", piece).Add(new SpriteRenderer { Sprite = Sprites.Arrow, Width = picture, Height = picture, Order = 2 });
        s.Create("bar", piece).Add(new SpriteRenderer { Sprite = Sprites.Bar, Width = size * 0.78f, Height = size * 0.78f * 48f / 160f, Order = 2 });
    }

    private static GameObject Side(Scene s, GameObject panel, string name, float x)
    {
        var side = s.Create(name, panel);
        side.LocalPosition = new Vector3(x, -0.35f, 0);
        side.Add(new SpriteRenderer { Sprite = Sprites.PanelSized(3.3f, 3.0f), Width = 3.3f, Height = 3.0f, Color = Inset });
        var caption = s.Create("Text", side);
        caption.LocalPosition = new Vector3(0, 1.0f, 0);
        caption.Add(new Label { Text = "", FontSize = 52, Color = new Color32(255, 255, 255, 210) });
        return side;
    }

    internal static GameObject PanelButton(Scene s, GameObject panel, string name, Vector2 at, float w, float h, Color32 color, Sprite icon, bool round)
    {
        var b = s.Create(name, panel);
        b.LocalPosition = new Vector3(at, 0);
        if (round)
        {
            b.Add(new Image { Sprite = Sprites.ButtonRound, Width = w / RoundFace, Height = h / RoundFace, Color = color });
        }
        else
        {
            // The wide face leaves 8 pixels a side and 18 of its 128 in height for the shadow.
            float pw = w + h * 16f / 110f, ph = h * 128f / 110f;
            b.Add(new Image { Sprite = Sprites.ButtonSized(pw, ph), Width = pw, Height = ph, Color = color });
        }
        b.Add(new Button { Width = w, Height = h, Round = round });
        var glyph = s.Create("icon", b);
        var g = MathF.Min(w, h) * 0.55f;
        glyph.Add(new SpriteRenderer { Sprite = icon, Width = g, Height = g });
        return b;
    }
}
