/*
 * Paints one level's statistics onto objects the scene already holds, looked up by name.
 * SceneStart wires the buttons and makes the first Show; after that Frame turns keys into Choose
 * or GoHome, while the level tabs call Show directly. Show stores Level, rewrites the texts and
 * hands Bars and Dots one array each, with a slot per day, oldest first, where 0 means nothing to
 * plot. The list of last games mixes all levels, so changing the level leaves it as it is.
 */
using System.Globalization;
using System.Numerics;
using Prismfall.Menus;
using Prismfall.Platform;
using Prismfall.Scenes;
using Prismfall.State;

namespace Prismfall.Desktop;

/// <summary>
/// The games screen's behaviour (<see cref="GamesScene"/>): fills the plots of the level chosen and the last games from
/// <see cref="GameHistory"/>, so it works offline. Left and Right (or the level tabs) choose the level; Escape or home goes back.
/// </summary>
public sealed class GamesScreen : Behaviour
{
    private static readonly string[] Keys = ["games_level1", "games_level2", "games_level3", "games_home"];
    private readonly KeyboardFocus focus = new();

    /// <summary>The level the plots show, 1 to 3: the last one played, at first.</summary>
    public int Level { get; private set; } = 1;

    /// <summary>The local day the screen counts back from; the clock's today unless a test sets it.</summary>
    internal static Func<DateTime> Today { get; set; } = () => DateTime.Now.Date;

    protected override void SceneStart()
    {
        FadeManager.SceneIsLoaded();
        var games = GameHistory.Current.Games;
        // The list runs oldest to newest, so its last entry is the latest game; with no games
        // Level stays 1.
        if (games.Count > 0) Level = games[^1].Level;
        for (var l = 1; l <= 3; l++)
        {
            // The lambda needs its own copy: a for loop has one variable for all its turns, so
            // capturing l would make every tab ask for level 4.
            var level = l;
            Connect("games_level" + l.ToString(CultureInfo.InvariantCulture), () => Show(level));
        }
        Connect("games_home", GoHome);
        Show(Level);
    }

    protected override void Frame()
    {
        // Once a fade to another scene has begun, keys no longer change the level or move the
        // focus.
        if (FadeManager.IsLeaving) return;
        if (Input.GetKeyDown(Key.Escape)) GoHome();
        else if (Input.GetKeyDown(Key.Left)) Choose(Level == 1 ? 3 : Level - 1);
        else if (Input.GetKeyDown(Key.Right)) Choose(Level == 3 ? 1 : Level + 1);
        // Left and Right already change the level above, so the focus is stepped without them.
        focus.Step(Keys, sidesWalk: false, live: true);
    }

    // A focus left on the old level's tab would take Enter back to it: it follows the level chosen.
    private void Choose(int level)
    {
        Show(level);
        // Only a focus on a level tab moves; one on the home button stays there.
        if (focus.Focused is { Name: var name } && name.StartsWith("games_level", StringComparison.Ordinal))
            focus.Put("games_level" + level.ToString(CultureInfo.InvariantCulture));
    }

    private static void GoHome()
    {
        // Both the home button and Escape end here, so the check keeps a second press from loading
        // the menu twice.
        if (!FadeManager.IsLeaving) FadeManager.LoadScene("Menu");
    }

    /// <summary>Fills every text and plot for a level.</summary>
    public void Show(int level)
    {
        Level = level;
        var t = SettingsTexts.Current;
        var h = GameHistory.Current;
        SetText("games_title", t.Games);
        for (var l = 1; l <= 3; l++)
        {
            var name = "games_level" + l.ToString(CultureInfo.InvariantCulture);
            SetText(name, string.Format(CultureInfo.InvariantCulture, t.Level, l), "Text");
            if (Find(name)?.Get<Image>() is { } face) face.Color = l == level ? MenuParts.Blue : MenuParts.Slate;
        }
        SetText("games_best_text", t.BestPerDay);
        SetText("games_rank_text", t.RankPerDay);
        SetText("games_from", t.Ago);
        SetText("games_today", t.Today);

        var today = Today();
        var best = new int[GamesScene.DaysShown];
        var rank = new long[GamesScene.DaysShown];
        for (var d = 0; d < GamesScene.DaysShown; d++)
        {
            // The last slot is today and slot 0 is DaysShown - 1 days back.
            var day = h.Find(GameHistory.DateOf(today.AddDays(d - GamesScene.DaysShown + 1)));
            // A day without a record counts as 0; level runs from 1, the arrays from 0.
            best[d] = day?.Best[level - 1] ?? 0;
            rank[d] = day?.Rank[level - 1] ?? 0;
        }
        Bars(best);
        SetText("games_best_max", Max(best) > 0 ? string.Format(CultureInfo.InvariantCulture, t.Best, Max(best)) : "");
        // Dots must run first: its result tells whether BestRank has a rank to find.
        var seen = Dots(rank);
        SetText("games_rank_note", seen ? "" : t.NoRanks);
        SetText("games_rank_best", seen ? "#" + BestRank(rank).ToString("N0", CultureInfo.InvariantCulture) : "");
        SetText("games_rank_source", t.RanksLocal);

        SetText("games_last_text", t.LastGames);
        var games = h.Games;
        for (var i = 0; i < GamesScene.RowsShown; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            // Newest first: with 3 games, row 0 takes games[2], row 2 takes games[0] and later
            // rows are blanked.
            var g = i < games.Count ? games[games.Count - 1 - i] : null;
            SetText("games_row_level" + n, g == null ? "" : string.Format(CultureInfo.InvariantCulture, t.Level, g.Level));
            SetText("games_row_score" + n, g == null ? "" : g.Score.ToString(CultureInfo.InvariantCulture));
            SetText("games_row_date" + n, g == null ? "" : g.At.ToLocalTime().ToString("dd/MM HH:mm", CultureInfo.InvariantCulture));
            // Any ending other than "left" or "late" is shown as a wrong answer.
            SetText("games_row_end" + n, g == null ? "" : g.Ended switch { "left" => t.EndLeft, "late" => t.EndLate, _ => t.EndWrong });
        }
        SetText("games_none", games.Count == 0 ? t.NoGames : "");
    }

    private void Bars(int[] best)
    {
        // At least 1, so a level with no scores does not divide by zero.
        var max = Math.Max(1, Max(best));
        for (var d = 0; d < best.Length; d++)
        {
            if (Find("games_best")?.Child("day" + d.ToString(CultureInfo.InvariantCulture)) is not { } bar) continue;
            var height = GamesScene.BestHeight * best[d] / max;
            bar.LocalScale = best[d] > 0 ? new Vector3(1, Math.Max(0.05f, height), 1) : Vector3.Zero;
            // The centre rises by half the height, which keeps the bar's foot at 0; the 0.05 floor
            // matches the scale's, so a tiny score still shows.
            bar.LocalPosition = new Vector3(bar.LocalPosition.X, Math.Max(0.05f, height) / 2, 0);
        }
    }

    // The best rank (1) at the top; a single rank seen sits in the middle.
    private bool Dots(long[] rank)
    {
        long lo = long.MaxValue, hi = 0;
        foreach (var r in rank)
            if (r > 0) { lo = Math.Min(lo, r); hi = Math.Max(hi, r); }
        for (var d = 0; d < rank.Length; d++)
        {
            if (Find("games_rank")?.Child("day" + d.ToString(CultureInfo.InvariantCulture)) is not { } dot) continue;
            if (rank[d] <= 0)
            {
                dot.LocalScale = Vector3.Zero;
                continue;
            }
            // For ranks 10, 20 and 40, u is 1, about 0.67 and 0. The equal case avoids 0 / 0, and
            // the cast keeps the division from being done in whole numbers.
            var u = hi == lo ? 0.5f : 1 - (float)(rank[d] - lo) / (hi - lo);
            dot.LocalScale = Vector3.One;
            // Leaves a margin of 0.1 at the bottom and top of the plot.
            dot.LocalPosition = new Vector3(dot.LocalPosition.X, 0.1f + (GamesScene.RankHeight - 0.2f) * u, 0);
        }
        return hi > 0;
    }

    private static long BestRank(long[] rank)
    {
        var best = long.MaxValue;
        foreach (var r in rank)
            if (r > 0) best = Math.Min(best, r);
        // With no positive rank this is long.MaxValue, so Show calls it only when Dots found one.
        return best;
    }

    private static int Max(int[] values)
    {
        var m = 0;
        foreach (var v in values) m = Math.Max(m, v);
        return m;
    }

    private GameObject? Find(string name) => GameObject.Scene?.Find(name);

    private void SetText(string name, string text, string? child = null)
    {
        // A missing object, child or label is passed over without an error, so a misspelt name
        // shows only as text that never changes.
        var o = Find(name);
        if (child != null) o = o?.Child(child);
        if (o?.Get<Label>() is { } label) label.Text = text;
    }

    private void Connect(string name, Action act)
    {
        if (Find(name)?.Get<Button>() is not { } b) return;
        b.AddListener(act);
        b.AddListener(MenuSound.Click);
    }
}
