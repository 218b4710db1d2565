/*
 * Builds the games screen as an empty frame under one root: level buttons, two plots of daily
 * marks, and a card with rows for the last games. Build reads no record itself; labels start blank
 * and day marks start at zero scale. The Plot and Text helpers give the parts their names, where
 * days and rows count from 0 but level buttons from 1. GamesScreen is added to the root once the
 * panel's objects exist.
 */
using System.Globalization;
using System.Numerics;
using Prismfall.Art;
using Prismfall.Desktop;
using Prismfall.Platform;
using static Prismfall.Scenes.MenuParts;

namespace Prismfall.Scenes;

/// <summary>
/// The player's own games: a level's best of each day over the last four weeks as bars, the world rank seen each of
/// those days as dots, and the last games with how each ended. It reads the games record on this computer only.
/// </summary>
public static class GamesScene
{
    /// <summary>
    /// PlotWidth is shared out over DaysShown, so more days make narrower marks; more rows than
    /// seven would run off the card, whose size is fixed.
    /// </summary>
    public const int DaysShown = 28, RowsShown = 7;
    /// <summary>
    /// Top and height are in world units, y upwards: the best plot runs from 3.9 down to 1.7, the
    /// rank plot from 0.5 down to -1.3.
    /// </summary>
    internal const float PlotWidth = 7.4f, BestTop = 3.9f, BestHeight = 2.2f, RankTop = 0.5f, RankHeight = 1.8f;

    public static void Build(Scene s)
    {
        SceneParts.Background(s);
        var root = s.CreateRoot("games_panel");
        root.Layer = Layers.Ui;
        Text(s, root, "games_title", new Vector2(0, 6.45f), 74, Yellow);
        RoundButton(s, root, "games_home", new Vector2(3.45f, 6.45f), 1.05f, Slate, Sprites.IconHome);
        for (var l = 1; l <= 3; l++)
            WideButton(s, root, "games_level" + l.ToString(CultureInfo.InvariantCulture), new Vector2(-2.75f + 2.75f * (l - 1), 5.3f), 2.5f, 0.85f, Slate, null, 42);

        Text(s, root, "games_best_text", new Vector2(0, 4.45f), 40, SoftInk);
        Plot(s, root, "games_best", BestTop, BestHeight, Yellow, bars: true);
        Text(s, root, "games_best_max", new Vector2(-PlotWidth / 2, BestTop + 0.05f), 32, SoftInk, TextAlign.Left);
        Text(s, root, "games_from", new Vector2(-PlotWidth / 2, BestTop - BestHeight - 0.3f), 30, SoftInk, TextAlign.Left);
        Text(s, root, "games_today", new Vector2(PlotWidth / 2, BestTop - BestHeight - 0.3f), 30, SoftInk, TextAlign.Right);

        // Clear of the day marks under the plot above.
        Text(s, root, "games_rank_text", new Vector2(0, 0.95f), 40, SoftInk);
        Plot(s, root, "games_rank", RankTop, RankHeight, Blue, bars: false);
        Text(s, root, "games_rank_best", new Vector2(-PlotWidth / 2, RankTop + 0.05f), 32, SoftInk, TextAlign.Left);
        Text(s, root, "games_rank_note", new Vector2(0, RankTop - RankHeight / 2), 36, SoftInk);
        Text(s, root, "games_rank_source", new Vector2(0, RankTop - RankHeight - 0.3f), 30, SoftInk);

        Text(s, root, "games_last_text", new Vector2(0, -2.2f), 44, Ink);
        var list = s.Create("games_card", root);
        list.LocalPosition = new Vector3(0, -4.75f, 0);
        // Centred on y -4.75 and 4.6 high, the card covers -2.45 to -7.05, which holds the rows
        // from -2.95 to -6.55.
        list.Add(new SpriteRenderer { Sprite = Sprites.PanelSized(8.0f, 4.6f), Width = 8.0f, Height = 4.6f, Color = new Color32(255, 255, 255, 22), Order = -1 });
        for (var i = 0; i < RowsShown; i++)
        {
            var y = -2.95f - 0.6f * i;
            var n = i.ToString(CultureInfo.InvariantCulture);
            Text(s, root, "games_row_level" + n, new Vector2(-3.6f, y), 38, SoftInk, TextAlign.Left);
            // Right-aligned to end at x -1.2, so scores of different lengths line up on their last
            // digit and keep clear of the date starting at -0.7.
            Text(s, root, "games_row_score" + n, new Vector2(-1.2f, y), 44, Ink, TextAlign.Right);
            Text(s, root, "games_row_date" + n, new Vector2(-0.7f, y), 34, SoftInk, TextAlign.Left);
            Text(s, root, "games_row_end" + n, new Vector2(3.6f, y), 34, SoftInk, TextAlign.Right);
        }
        // Lies across the middle rows, so this label and the rows are not meant to carry text
        // together.
        Text(s, root, "games_none", new Vector2(0, -4.6f), 44, SoftInk);

        root.Add<GamesScreen>();
        SceneParts.Transition(s);
    }

    // A frame of faint guide lines and one bar (or dot) per day, left oldest, right today.
    private static void Plot(Scene s, GameObject root, string name, float top, float height, Color32 colour, bool bars)
    {
        var plot = s.Create(name, root);
        // The origin is the plot's lower edge, so a mark's local y is its height above the base
        // line, from 0 to the plot's height.
        plot.LocalPosition = new Vector3(0, top - height, 0);
        var back = s.Create("back", plot);
        back.LocalPosition = new Vector3(0, height / 2, 0);
        // The extra 0.4 leaves a margin of 0.2 on each side of the plot.
        back.Add(new SpriteRenderer { Sprite = Sprites.PanelSized(PlotWidth + 0.4f, height + 0.4f), Width = PlotWidth + 0.4f, Height = height + 0.4f, Color = new Color32(255, 255, 255, 18), Order = -2 });
        var step = PlotWidth / DaysShown;
        for (var d = 0; d < DaysShown; d++)
        {
            var o = s.Create("day" + d.ToString(CultureInfo.InvariantCulture), plot);
            // Half a step puts each mark in the middle of its slot: a step is 7.4 / 28, about
            // 0.264, so day 0 stands at x -3.57 and day 27 at 3.57.
            o.LocalPosition = new Vector3(-PlotWidth / 2 + step * (d + 0.5f), 0, 0);
            // Zero scale hides a day until it is given a size. A bar is 1 high at full scale, so
            // its y scale equals its height in world units.
            o.LocalScale = Vector3.Zero;
            o.Add(bars
                ? new SpriteRenderer { Sprite = Sprites.White, Width = step * 0.7f, Height = 1, Color = colour }
                : new SpriteRenderer { Sprite = Sprites.Knob, Width = step * 0.9f, Height = step * 0.9f, Color = colour });
        }
    }

    private static void Text(Scene s, GameObject parent, string name, Vector2 at, float size, Color32 colour, TextAlign align = TextAlign.Center)
    {
        var t = s.Create(name, parent);
        t.LocalPosition = new Vector3(at, 0);
        t.Add(new Label { Text = "", FontSize = size, Color = colour, Align = align });
    }
}
