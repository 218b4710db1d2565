/*
 * Builds the complete HTML for a single board, the index and a refusal. Each render method fills
 * one StringBuilder from top to bottom: Open writes the head and page header and leaves the main
 * element open, the content follows, and Close ends it with the language links and the time of the
 * read. PageBoard says which board is shown and gives its path, title and date style. The private
 * helpers append to the same builder, so the order of calls is the order in the page. Nothing here
 * reads the store or keeps state between calls: rows, totals and times come from the snapshots
 * passed in.
 */
using System.Globalization;
using System.Text;
using Prismfall.Rules;
using Prismfall.Server.Storage.Online;

namespace Prismfall.Server.Web;

/// <summary>What a board page shows: a level's span, or today's challenge (whose level is the day's).</summary>
public sealed record PageBoard(int Level, Span Span, bool IsChallenge, DateOnly Day)
{
    /// <summary>
    /// Carries no query: Render hands its ?around= to Close separately, so the language links can
    /// put both parts together.
    /// </summary>
    public string Path => IsChallenge ? BoardPages.Prefix + "/challenge" : BoardPages.PathOf(Level, Span);

    /// <summary>
    /// Level and span joined by a dot. The challenge has its own text because its level changes
    /// with the day.
    /// </summary>
    public string Title(PageTexts t) => IsChallenge ? t.Challenge : Format(t, t.Level, Level) + " · " + SpanName(t, Span);

    /// <summary>
    /// The last case stands for Span.Day, the same fallback as in BoardPages.PathOf.
    /// </summary>
    public static string SpanName(PageTexts t, Span span) => span switch
    {
        Span.All => t.AllTime,
        Span.Week => t.ThisWeek,
        _ => t.Today,
    };

    /// <summary>
    /// Numbers passed as numbers take the language's culture here. Callers that want digit grouping
    /// format with "N0" first and pass the string, which then goes in unchanged.
    /// </summary>
    internal static string Format(PageTexts t, string pattern, params object[] args) => string.Format(t.Culture, pattern, args);
}

/// <summary>
/// The board pages as HTML made on the server: no scripts, readable without styles, every name and text from the
/// database written through <see cref="Html.Text"/>.
/// </summary>
public static class BoardHtml
{
    /// <summary>
    /// Nine letters share six colour classes through i % 6 in Open: the first six get c0 to c5,
    /// then A, L and L start again at c0, c1 and c2.
    /// </summary>
    private static readonly string[] Letters = ["P", "R", "I", "S", "M", "F", "A", "L", "L"];

    /// <summary>
    /// The snapshot must have been read for the same board and the same aroundId: the id decides
    /// the links and the "not on board" note, while the player's standing and rows come from the
    /// view. BoardPages keeps this by building the cache key from the same values.
    /// </summary>
    public static string Render(PageTexts t, PageBoard board, BoardSnapshot snapshot, string? aroundId, BoardAssets assets)
    {
        var view = snapshot.View;
        var html = new StringBuilder(16 * 1024);
        // Joined to links as it stands, which works because BoardPages lets through only 32
        // hexadecimal digits or null.
        var query = aroundId is null ? "" : "?around=" + aroundId;
        Open(html, t, board.Title(t), assets, board.IsChallenge ? "challenge" : "level" + board.Level.ToString(CultureInfo.InvariantCulture));

        html.Append("<nav class=\"levels\" aria-label=\"").Text(t.Leaderboards).Append("\">");
        for (var level = 1; level <= Levels.Count; level++)
        {
            // Going from level to level keeps the chosen span. The challenge page has no span to
            // pass on, so its level links lead to the all-time boards.
            var span = board.IsChallenge ? Span.All : board.Span;
            Tab(html, BoardPages.PathOf(level, span), PageBoard.Format(t, t.Level, level), "level" + level.ToString(CultureInfo.InvariantCulture),
                !board.IsChallenge && board.Level == level);
        }
        Tab(html, BoardPages.Prefix + "/challenge", t.Challenge, "challenge", board.IsChallenge);
        html.Append("</nav>");

        if (board.IsChallenge)
        {
            html.Append("<h1>").Text(t.Challenge).Append("</h1>");
            html.Append("<p class=\"note\">").Text(ChallengeNote(t, board.Level, board.Day)).Append("</p>");
        }
        else
        {
            html.Append("<h1>").Text(PageBoard.Format(t, t.Level, board.Level)).Append("</h1>");
            html.Append("<nav class=\"spans\" aria-label=\"").Text(PageBoard.Format(t, t.Level, board.Level)).Append("\">");
            // These links keep the asked-for player, unlike the level tabs above, so a visitor can
            // follow one player through day, week and all time.
            foreach (var span in new[] { Span.Day, Span.Week, Span.All })
                Tab(html, BoardPages.PathOf(board.Level, span) + query, PageBoard.SpanName(t, span), "span", board.Span == span);
            html.Append("</nav>");
        }

        html.Append("<section class=\"card\">");
        html.Append("<p class=\"total\">").Text(Players(t, view.Total));
        // Me is the asked-for player's own row. It is null when nobody was asked for or the player
        // has no row on this board, and only the second case gets the note below.
        if (view.Me is { } me)
        {
            html.Append(" · <span class=\"standing\">").Name(me.Name).Append(": ")
                .Text(PageBoard.Format(t, t.RankOf, me.Rank.ToString("N0", t.Culture), view.Total.ToString("N0", t.Culture))).Append("</span>");
        }
        html.Append("</p>");
        if (aroundId is not null && view.Me is null)
            html.Append("<p class=\"missing\">").Text(t.NotOnBoard).Append("</p>");

        if (view.Top.Count == 0)
        {
            html.Append("<p class=\"empty\">").Text(t.NobodyYet).Append("</p>");
        }
        else
        {
            // Looks for the player among the top rows. If found, the highlighted row there is
            // enough and the second table is left out, which also keeps the id "player" from
            // appearing twice in the page.
            var meShown = view.Me is { } m && view.Top.Any(r => r.Player == m.Player);
            Table(html, t, board, view.Top, view.Me?.Player, "top");
            // With 50 top rows and a player ranked 120, the page shows the top 50 and then a
            // second table with the rows around 120.
            if (view.Me is { } mine && !meShown && view.Around.Count > 0)
            {
                // The name is written by Name and the words around it by Text, so the sentence has
                // to be cut where the name belongs. Formatting with a NUL character marks that
                // place and Split gives the words before and after it; either may be empty.
                var around = PageBoard.Format(t, t.Around, "\0").Split('\0');
                html.Append("<h2>").Text(around[0]).Name(mine.Name).Text(around[^1]).Append("</h2>");
                Table(html, t, board, view.Around, mine.Player, "around");
            }
        }
        html.Append("</section>");
        Close(html, t, board.Path, query, snapshot.ReadAt);
        return html.ToString();
    }

    /// <summary>The index: today's challenge and each level, with their first three.</summary>
    public static string RenderIndex(PageTexts t, PageBoard challenge, BoardSnapshot challengeBoard, IReadOnlyList<BoardSnapshot> levels, BoardAssets assets)
    {
        // Only a starting capacity; the builder grows when a page is longer.
        var html = new StringBuilder(12 * 1024);
        Open(html, t, t.Leaderboards, assets, "index");
        html.Append("<h1>").Text(t.Leaderboards).Append("</h1>");
        html.Append("<p class=\"note\">").Text(t.Tagline).Append("</p>");
        html.Append("<div class=\"cards\">");

        html.Append("<section class=\"card challenge\"><h2><a href=\"").Text(challenge.Path).Append("\">").Text(t.Challenge).Append("</a></h2>");
        html.Append("<p class=\"note\">").Text(ChallengeNote(t, challenge.Level, challenge.Day)).Append("</p>");
        Podium(html, t, challenge, challengeBoard.View);
        html.Append("<p class=\"links\">");
        Tab(html, challenge.Path, t.SeeBoard, "challenge", false);
        html.Append("</p></section>");

        // The list is in level order from level 1, so level n is at index n - 1. A list in another
        // order would put scores under the wrong heading.
        for (var level = 1; level <= levels.Count; level++)
        {
            // The day only fills the constructor here: it is shown for the challenge alone.
            var board = new PageBoard(level, Span.All, false, challenge.Day);
            var cls = "level" + level.ToString(CultureInfo.InvariantCulture);
            html.Append("<section class=\"card ").Append(cls).Append("\"><h2><a href=\"").Text(board.Path).Append("\">")
                .Text(PageBoard.Format(t, t.Level, level)).Append("</a></h2>");
            html.Append("<p class=\"note\">").Text(t.AllTime).Append(" · ").Text(Players(t, levels[level - 1].View.Total)).Append("</p>");
            Podium(html, t, board, levels[level - 1].View);
            html.Append("<p class=\"links\">");
            foreach (var span in new[] { Span.Day, Span.Week, Span.All })
                Tab(html, BoardPages.PathOf(level, span), PageBoard.SpanName(t, span), cls, false);
            html.Append("</p></section>");
        }
        html.Append("</div>");
        // The footer gives the time of the challenge's read. The levels are cached on their own
        // and may have been read at slightly different moments.
        Close(html, t, BoardPages.Prefix, "", challengeBoard.ReadAt);
        return html.ToString();
    }

    /// <summary>A refusal as a page: the message and a way back to the index.</summary>
    public static string RenderMessage(PageTexts t, string message, BoardAssets assets)
    {
        // Ends the document itself instead of calling Close, since a refusal has no read time to
        // show and no board path for language links.
        var html = new StringBuilder(4 * 1024);
        Open(html, t, t.Leaderboards, assets, "message");
        html.Append("<section class=\"card\"><p class=\"empty\">").Text(message).Append("</p><p class=\"links\">");
        Tab(html, BoardPages.Prefix, t.AllBoards, "level1", false);
        html.Append("</p></section></main></body></html>");
        return html.ToString();
    }

    /// <summary>
    /// Two steps: the level's name is made first, then placed in the note with the date, which uses
    /// the language's own day format.
    /// </summary>
    private static string ChallengeNote(PageTexts t, int level, DateOnly day) =>
        PageBoard.Format(t, t.ChallengeNote, PageBoard.Format(t, t.Level, level), day.ToString(t.DayFormat, t.Culture));

    /// <summary>
    /// Only exactly 1 takes the singular text; 0 goes through the plural pattern like 2 or 1,000.
    /// </summary>
    private static string Players(PageTexts t, long total) =>
        total == 1 ? t.OnePlayer : PageBoard.Format(t, t.Players, total.ToString("N0", t.Culture));

    /// <summary>
    /// Leaves the main element open, so each caller must end it, through Close or by hand as
    /// RenderMessage does. The title goes through Text; pageClass is written raw and must be a
    /// plain class name.
    /// </summary>
    private static void Open(StringBuilder html, PageTexts t, string title, BoardAssets assets, string pageClass)
    {
        html.Append("<!doctype html><html lang=\"").Append(t.Code).Append("\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<meta name=\"color-scheme\" content=\"dark\">")
            .Append("<title>").Text(title).Append(" · Prismfall</title>")
            .Append("<link rel=\"stylesheet\" href=\"").Append(assets.StyleUrl).Append("\">")
            .Append("</head><body class=\"").Append(pageClass).Append("\"><header class=\"top\"><a class=\"brand\" href=\"")
            .Append(BoardPages.Prefix).Append("\" aria-label=\"Prismfall\">");
        for (var i = 0; i < Letters.Length; i++)
            html.Append("<span class=\"c").Append(i % 6).Append("\" aria-hidden=\"true\">").Append(Letters[i]).Append("</span>");
        html.Append("</a><span class=\"dots\" aria-hidden=\"true\"><i class=\"c0\"></i><i class=\"c1\"></i><i class=\"c2\"></i><i class=\"c3\"></i><i class=\"c4\"></i><i class=\"c5\"></i></span></header><main>");
    }

    private static void Close(StringBuilder html, PageTexts t, string path, string query, DateTimeOffset readAt)
    {
        html.Append("</main><footer><nav class=\"langs\" aria-label=\"Language\">");
        foreach (var other in PageTexts.All)
        {
            // The first parameter needs "?" and later ones "&": /boards/3/all becomes
            // /boards/3/all?lang=.., and with a player /boards/3/all?around=..&lang=... Text then
            // escapes the "&" for the attribute.
            var href = path + (query.Length == 0 ? "?lang=" : query + "&lang=") + other.Code;
            // Compares by reference, so t must be one of the objects in PageTexts.All; a copy
            // would be shown as a link to itself.
            if (ReferenceEquals(other, t))
                html.Append("<span class=\"lang current\" lang=\"").Append(other.Code).Append("\">").Text(other.Own).Append("</span>");
            else
                html.Append("<a class=\"lang\" lang=\"").Append(other.Code).Append("\" hreflang=\"").Append(other.Code).Append("\" href=\"").Text(href).Append("\">").Text(other.Own).Append("</a>");
        }
        html.Append("</nav><p>").Text(PageBoard.Format(t, t.AsOf, readAt.UtcDateTime.ToString("HH:mm:ss", CultureInfo.InvariantCulture))).Append("</p></footer></body></html>");
    }

    private static void Tab(StringBuilder html, string href, string text, string cls, bool current)
    {
        html.Append("<a class=\"tab ").Append(cls);
        // Closes the class attribute early and leaves aria-current open; the quote that starts the
        // next append closes it. Both lines must change together.
        if (current) html.Append(" current\" aria-current=\"page");
        html.Append("\" href=\"").Text(href).Append("\">").Text(text).Append("</a>");
    }

    /// <summary>
    /// The caller picks highlight and cls: null marks no row, as on the index, and cls tells the
    /// style sheet which kind of table this is.
    /// </summary>
    private static void Table(StringBuilder html, PageTexts t, PageBoard board, IReadOnlyList<BoardRow> rows, string? highlight, string cls)
    {
        html.Append("<table class=\"board ").Append(cls).Append("\"><thead><tr><th scope=\"col\" class=\"rank\">").Text(t.Rank)
            .Append("</th><th scope=\"col\" class=\"name\">").Text(t.Player)
            .Append("</th><th scope=\"col\" class=\"score\">").Text(t.Score)
            .Append("</th><th scope=\"col\" class=\"date\">").Text(board.Span == Span.Day ? t.Time : t.Date)
            .Append("</th></tr></thead><tbody>");
        foreach (var row in rows)
            Row(html, t, board, row, row.Player == highlight);
        html.Append("</tbody></table>");
    }

    private static void Row(StringBuilder html, PageTexts t, PageBoard board, BoardRow row, bool me)
    {
        html.Append("<tr");
        if (me) html.Append(" class=\"me\" id=\"player\" aria-current=\"true\"");
        html.Append("><td class=\"rank\"><span class=\"chip");
        // Ranks 1 to 3 get the classes r1 to r3. The test is on the rank and not the position, so
        // rows in the "around" table are judged the same way.
        if (row.Rank <= 3) html.Append(" r").Append(row.Rank);
        html.Append("\">").Append(row.Rank.ToString("N0", t.Culture)).Append("</span></td><td class=\"name\">").Text(row.Name)
            .Append("</td><td class=\"score\">").Append(row.Score.ToString("N0", t.Culture)).Append("</td><td class=\"date\">");
        var at = DateTimeOffset.FromUnixTimeMilliseconds(row.AtMs).UtcDateTime;
        // The shorter the span, the finer the time: a date with its year for all time, weekday and
        // date for a week, hour and minute for a day. All are UTC, and the datetime attribute
        // holds the full moment.
        var shown = board.Span switch
        {
            Span.All => at.ToString("d MMM yyyy", t.Culture),
            Span.Week => at.ToString("ddd d MMM", t.Culture),
            _ => at.ToString("HH:mm", t.Culture),
        };
        html.Append("<time datetime=\"").Append(at.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)).Append("\">").Text(shown).Append("</time></td></tr>");
    }

    private static void Podium(StringBuilder html, PageTexts t, PageBoard board, BoardView view)
    {
        // The index uses the same reads as the full boards, which may hold many rows, so only the
        // first three are taken. With three or fewer the list is used as it is.
        if (view.Top.Count == 0)
            html.Append("<p class=\"empty\">").Text(t.NobodyYet).Append("</p>");
        else
            Table(html, t, board, view.Top.Count <= 3 ? view.Top : [view.Top[0], view.Top[1], view.Top[2]], null, "podium");
    }
}
