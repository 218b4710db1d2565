using System.Numerics;
using Prismfall.Art;
using Prismfall.Desktop;
using Prismfall.Guide;
using Prismfall.Platform;
using Prismfall.Rules;
using Prismfall.Play;
using Prismfall.State;

namespace Prismfall.Scenes;

/// <summary>
/// The tutorial: level 1's board (the column and the buttons A and S), the hint card along the top edge with
/// the hint and the progress, a hint arrow bobbing over each button with a tap marker on it, the count-down and
/// the completion panel. Pieces slide out from under the hint card. The strip below y = -6.8 stays empty for the banner.
/// </summary>
public static class TutorialScene
{
    private static readonly Color32 Ink = new(255, 255, 255, 255);
    private static readonly Color32 Card = new(34, 40, 86, 255);
    private static readonly Color32 Inset = new(255, 255, 255, 26);

    /// <summary>Where each hint arrow's way hangs: its ends (x ±1.7, y -1.5 to -2.5) then lie just above its button.</summary>
    internal static readonly Vector3 Way1 = new(-0.85f, -1.2f, 0), Way2 = new(0.85f, -1.2f, 0);

    /// <summary>Drawn size of a hint arrow and a tap marker before their scale (0.25 when shown).</summary>
    internal const float ArrowArt = 4.4f, MarkerArt = 8f;

    public static void Build(Scene s)
    {
        SceneParts.Background(s);
        PlayDesk.Begin(s, "Tutorial");
        s.CreateRoot("tutorial").Add<Tutorial>();

        LevelScene.Track(s);
        var chain = s.CreateRoot("chain");
        chain.Layer = SceneParts.PlayLayer;
        // One piece at a time and no spawn zone: a piece is judged here at the latest, a few hundredths of a
        // second before its slide ends at y -6, and the next one comes when the column is empty.
        LevelScene.Zone(s, "exit_limit", ColumnRules.ExitLow, ColumnRules.ExitHigh).Add<Colliders2>();

        // Level 1's pieces and buttons; the level's own mover stays off on these pieces, Mover slides them.
        LevelScene.Templates(s);
        LevelScene.ColourButtons(s, 1);
        Markers(s);
        HintArrows(s);
        HintPanel(s);
        Countdown(s);
        CompletionPanel(s);
        SceneParts.Transition(s);
        PlayDesk.AddTo(s, LevelControls.Letters[0], LevelControls.PadButtons[0]);
    }

    // A ring on each button in its darker shade; hidden until an arrow points there.
    private static void Markers(Scene s)
    {
        for (var i = 1; i <= 2; i++)
        {
            var button = s.Find("button" + i)!;
            var marker = s.Create("click" + i, button);
            marker.LocalScale = Vector3.Zero;
            marker.Add(new SpriteRenderer { Sprite = Sprites.Ring, Width = MarkerArt, Height = MarkerArt });
        }
    }

    private static void HintArrows(Scene s)
    {
        (string Name, Vector3 Way, Vector3 Up)[] arrows = [("button1_arrow", Way1, Tutorial.Arrow1Up), ("button2_arrow", Way2, Tutorial.Arrow2Up)];
        foreach (var (name, way, up) in arrows)
        {
            var parent = s.CreateRoot(name + "_way");
            parent.Layer = SceneParts.HudLayer;
            parent.LocalPosition = way;
            var arrow = s.Create(name, parent);
            arrow.LocalPosition = up;
            arrow.LocalScale = Vector3.Zero;
            arrow.Add(new SpriteRenderer { Sprite = Sprites.HintArrow, Width = ArrowArt, Height = ArrowArt });
        }
    }

    // Hangs from the top edge; the scene-start step puts it there for the window's shape.
    private static void HintPanel(Scene s)
    {
        var panel = s.CreateRoot("hint_panel");
        panel.Layer = SceneParts.HudLayer;
        panel.LocalPosition = new Vector3(0, Camera.ViewHeight / 2, 0);

        const float width = 8.7f, height = 2.05f, middle = -1.12f;
        var card = s.Create("hint_card", panel);
        card.LocalPosition = new Vector3(0, middle, 0);
        card.Add(new SpriteRenderer { Sprite = Sprites.PanelSized(width, height), Width = width, Height = height, Color = Card });

        var hint = s.Create("hint", panel);
        hint.LocalPosition = new Vector3(-3.95f, middle, 0);
        hint.Add(new Label { Text = Exchange.language[8], FontSize = 50, Align = TextAlign.Left, Width = 6.2f, Color = Ink, LineSpacing = 1.1f });

        var back = s.Create("progress_back", panel);
        back.LocalPosition = new Vector3(3.2f, middle, 0);
        back.Add(new SpriteRenderer { Sprite = Sprites.PanelSized(1.7f, 1.25f), Width = 1.7f, Height = 1.25f, Color = Inset });
        var progress = s.Create("hint_progress", panel);
        progress.LocalPosition = new Vector3(3.2f, middle, 0);
        progress.Add(new Label { Text = "", FontSize = 64, Color = Ink });
    }

    private static void Countdown(Scene s)
    {
        var countdown = s.CreateRoot("countdown_text");
        countdown.Layer = SceneParts.HudLayer;
        countdown.LocalPosition = new Vector3(0, 1.2f, 0);
        countdown.Add(new Label { Text = "", FontSize = 0, Color = Ink });

        // The tutorial keeps no score; the text is there for the engine's score writer and never shown.
        var score = s.CreateRoot("score_text");
        score.LocalScale = Vector3.Zero;
        score.Add(new Label { Text = "", FontSize = 100, Color = Ink });
    }

    private static void CompletionPanel(Scene s)
    {
        var panel = s.CreateRoot("game_over");
        panel.Layer = SceneParts.PanelLayer;
        panel.LocalPosition = new Vector3(0, 0.4f, 0);
        panel.LocalScale = Vector3.Zero;
        // Dims the play and keeps taps from the colour buttons underneath, as the levels' panel does.
        MenuParts.Dim(s, panel, 180).LocalPosition = new Vector3(0, -0.4f, 0);

        s.Create("card", panel).Add(new SpriteRenderer { Sprite = Sprites.PanelSized(8f, 9f), Width = 8f, Height = 9f, Color = Card });

        // Three squares of the palette over the title: the pieces the player has just learnt.
        Color32[] squares = [Tutorial.possible_colors[0, 0], Tutorial.possible_colors[3, 0], Tutorial.possible_colors[1, 0]];
        for (var i = 0; i < squares.Length; i++)
        {
            var sq = s.Create("square" + i, panel);
            sq.LocalPosition = new Vector3((i - 1) * 1.25f, 2.95f, 0);
            var size = LevelScene.PieceSize / Sprites.SquareBody * 0.9f;
            sq.Add(new SpriteRenderer { Sprite = Sprites.Square, Width = size, Height = size, Color = squares[i] });
        }
        s.Create("arrow", panel.Child("square1")!).Add(new SpriteRenderer { Sprite = Sprites.Arrow, Width = 1.13f, Height = 1.13f });

        var title = s.Create("Text", panel);
        title.LocalPosition = new Vector3(0, 1.25f, 0);
        title.Add(new Label { Text = "", FontSize = 100, Color = Ink });

        var play = LevelScene.PanelButton(s, panel, "play_button", new Vector2(0, -0.85f), 6.2f, 1.4f, MenuParts.Green, Sprites.IconPlay, round: false);
        play.Child("icon")!.LocalPosition = new Vector3(-2.2f, 0, 0);
        var caption = s.Create("Text", play);
        caption.LocalPosition = new Vector3(0.3f, 0, 0);
        caption.Add(new Label { Text = "", FontSize = 80, Color = Ink });

        LevelScene.PanelButton(s, panel, "restart_button", new Vector2(-2.6f, -2.6f), 1.25f, 1.25f, MenuParts.Blue, Sprites.IconRestart, round: true);
        LevelScene.PanelButton(s, panel, "home_button", new Vector2(-0.87f, -2.6f), 1.25f, 1.25f, MenuParts.Orange, Sprites.IconHome, round: true);
        LevelScene.PanelButton(s, panel, "achievements_button", new Vector2(0.87f, -2.6f), 1.25f, 1.25f, MenuParts.Yellow, Sprites.IconTrophy, round: true);
        LevelScene.PanelButton(s, panel, "leaderboard_button", new Vector2(2.6f, -2.6f), 1.25f, 1.25f, MenuParts.Purple, Sprites.IconLeaderboard, round: true);
    }
}
